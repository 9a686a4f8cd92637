using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>A message with one button; any context other than an error's hides it.</summary>
public sealed class ErrorPopup : Popup
{
    public Label? text;
    bool refused;

    public override void SetContext(BasePopupContext? context)
    {
        refused = context is not ErrorPopupContext;
        if (context is ErrorPopupContext error && text.IsAlive()) text!.Text = error.Text;
        if (refused) Hide();
    }

    /// <summary>A popup that refused its context stays hidden, so the queue moves on.</summary>
    public override void Show()
    {
        if (!refused) base.Show();
    }
}
