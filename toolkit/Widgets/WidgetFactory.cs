using System.Numerics;
using QM.Platform;
using QM.Platform.UI;

namespace QM.Toolkit;

/// <summary>Builds the toolkit's widgets in code, laid out as the menus expect them.</summary>
public static class WidgetFactory
{
    /// <summary>
    /// A text button: the root holds the hit area, the engine button, its sidecar and the
    /// <see cref="UIButton"/>; the child "Body" (the part that shrinks while held) holds the body
    /// picture and the caption "Label".
    /// </summary>
    public static UIButton TextButton(string name, Transform parent, Vector2 size, string text, ButtonColor scheme, float fontSize = 40)
    {
        var rt = UiFactory.Rect(name, parent, size);
        var so = rt.SceneObject;
        so.AddComponent<HitArea>();
        var body = UiFactory.Stretched("Body", rt.Transform);
        var image = UiFactory.Image(body, QMColor.ButtonBackgroundColor(scheme));
        var caption = UiFactory.Label(UiFactory.Stretched("Label", body.Transform, 8, 4, 8, 4), text, fontSize, QMColor.ButtonForegroundColor(scheme));
        var button = so.AddComponent<Button>(b => { b.TargetGraphic = image; b.Transition = SelectionTransition.None; });
        var sidecar = so.AddComponent<QMButtonSidecar>(s =>
        {
            s.button = button;
            s.image = image;
            s.scaleRoot = body.Transform;
            s.buttonColor = scheme;
        });
        so.AddComponent<LabelTint>(t => { t.label = caption; t.sidecar = sidecar; });
        return so.AddComponent<UIButton>(b =>
        {
            b.actionText = text;
            b.buttonColor = scheme;
            b.actionLabel = caption;
            b.button = button;
            b.sidecar = sidecar;
        });
    }
}

/// <summary>Colours a caption with its button's foreground, blended to the pressed colour like the sidecar's pictures.</summary>
public sealed class LabelTint : Component
{
    public Label? label;
    public QMButtonSidecar? sidecar;

    protected override void OnLateFrame()
    {
        if (!label.IsAlive() || !sidecar.IsAlive()) return;
        var scheme = sidecar!.buttonColor;
        float p = sidecar.PressAmount;
        var fore = QMColor.ButtonForegroundColor(scheme);
        // the pressed body takes the down colour: the caption brightens a little so it stays readable on it
        label!.Color = new Color(fore.R + (1 - fore.R) * p * 0.5f, fore.G + (1 - fore.G) * p * 0.5f, fore.B + (1 - fore.B) * p * 0.5f, fore.A);
    }
}
