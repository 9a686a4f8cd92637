using QM.Platform;
using QM.Platform.UI;

namespace QM.Toolkit;

/// <summary>Sizes its rectangle to its label's preferred size, late in every frame.</summary>
public sealed class TextWidthHelper : Component
{
    public RectTransform? rt;
    public Label? text;

    protected override void OnLateFrame()
    {
        if (!rt.IsAlive() || !text.IsAlive()) return;
        rt!.SizeDelta = text!.PreferredSize;
    }
}
