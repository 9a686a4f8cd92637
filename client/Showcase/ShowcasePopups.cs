/*
 * Supplies the catalogue's error popup from code. BuildMessage creates the widgets under the given
 * parent and hands the label and button to a MessagePopup. Its SetContext then fills in the text
 * and makes the button hide the popup.
 */
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>A message popup with one button; it shows the text of an <see cref="ErrorPopupContext"/>.</summary>
public sealed class MessagePopup : Popup
{
    public Label? text;
    public UIButton? ok;

    public override void SetContext(BasePopupContext? context)
    {
        // Any other context, or null, leaves the label's text as it was built, which is empty.
        if (context is ErrorPopupContext c && text.IsAlive()) text!.Text = c.Text;
        ok?.onClick?.AddListener(Hide);
    }
}

/// <summary>The popups the showcase queues through the catalogue, built in code.</summary>
public static class ShowcasePopups
{
    public static void Register(AssetRegistry assets) => assets.RegisterTemplate(QMPopupManager.ErrorKey, BuildMessage);

    static Component BuildMessage(Transform? parent)
    {
        var root = UiFactory.Stretched("MessagePopup", parent!);
        UiFactory.Image(root, new Color(0.02f, 0.03f, 0.06f, 0.6f));
        var box = UiFactory.Rect("Box", root.Transform, new Vector2(820, 460));
        UiFactory.Image(box, QMColor.MdBlueGrey800);
        // The offset 224 is half the box height less half the band's, 230 - 6, so the band lies
        // flush with the top edge.
        var band = UiFactory.Rect("Band", box.Transform, new Vector2(820, 12), new Vector2(0, 224));
        UiFactory.Image(band, QMColor.MdAmber500);
        var textRt = UiFactory.Rect("Text", box.Transform, new Vector2(720, 220), new Vector2(0, 60));
        var label = UiFactory.Label(textRt, "", 44, QMColor.MdGrey050);
        label.Wrap = true;
        var ok = WidgetFactory.TextButton("Ok", box.Transform, new Vector2(360, 110), "OK", ButtonColor.FLAT_AFFIRMATIVE, 48);
        ok.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -140);
        // Sits on the box, not the root, so the full-screen dimming layer is not animated.
        box.SceneObject.AddComponent<ScaleInAnimation>(a => a.duration = 0.2f);
        return root.SceneObject.AddComponent<MessagePopup>(p => { p.text = label; p.ok = ok; });
    }
}
