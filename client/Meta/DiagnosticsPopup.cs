using QM.Platform;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The diagnostics popup "ui_popup/diagnostic": one button per switch under <see cref="container"/>,
/// made from <see cref="buttonTemplate"/>; a tap flips the switch and repaints its button.
/// </summary>
public sealed class DiagnosticsPopup : Popup
{
    public const string AssetKey = QMPopupManager.DiagnosticKey;

    public Transform? container;

    /// <summary>An inactive object holding a <see cref="UIButton"/>; each switch's button is a copy.</summary>
    public SceneObject? buttonTemplate;

    protected override void OnStarted() => Wiring.Check(this);

    public override void SetContext(BasePopupContext? context)
    {
        container!.DestroyChildren();
        if (buttonTemplate!.GetComponent<UIButton>() == null) return;
        foreach (var entry in DiagnosticSwitch.All)
        {
            var copy = ObjectCopier.Instantiate(buttonTemplate, container);
            copy.SetActive(true);
            copy.Name = entry.IsLanguage ? "Language" : entry.Label;
            var button = copy.GetComponent<UIButton>()!;
            Paint(button, entry);
            button.onClick = new QM.Platform.UI.UiEvent();
            button.onClick.AddListener(() =>
            {
                entry.Toggle();
                Paint(button, entry);
            });
        }
    }

    static void Paint(UIButton button, DiagnosticSwitch entry)
    {
        button.SetText(entry.Text);
        button.SetColor(entry.Color);
    }
}
