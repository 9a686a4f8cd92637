using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;
using QM.Toolkit.Art;
using static QM.Toolkit.Art.Shapes;

namespace QM.Client;

/// <summary>
/// The tutorial's templates and art: the load-tutorial popup, and the arrow and mask the menu
/// tutorials lay over the screens. The art is drawn with the icon painter in the icons' style (light
/// shapes, tinted by the image) and registered as textures and sprites.
/// </summary>
public static class TutorialTemplates
{
    public const string ArrowKey = "ui/tutorial_arrow";
    public const string MaskKey = "ui/tutorial_mask";

    /// <summary>The tint of the tutorial's arrow and mask frame.</summary>
    public static readonly Color Highlight = QMColor.MdAmber300;

    /// <summary>Every drawing of the tutorial art, by key.</summary>
    public static readonly IReadOnlyDictionary<string, Action<IconPainter>> Drawings = new Dictionary<string, Action<IconPainter>>(StringComparer.Ordinal)
    {
        // an arrow pointing down, a lighter chevron riding on its tail
        [ArrowKey] = p => p.Fill(Turn(Glyphs.ArrowUp(), 0.5f, 0.5f, 180f))
            .Fill(Glyphs.At(Glyphs.ChevronUp(0.5f, 0.5f, 0.28f), 0.5f, 0.2f, 0.8f), IconPainter.Shade),
        // four corner brackets round an open middle: the frame keeps the target visible
        [MaskKey] = p => p.Fill(Subtract(Box(0.5f, 0.5f, 0.94f, 0.94f, 0.08f), Union(
                Box(0.5f, 0.5f, 0.8f, 0.8f, 0.04f), Box(0.5f, 0.5f, 0.94f, 0.46f, 0f), Box(0.5f, 0.5f, 0.46f, 0.94f, 0f))))
            .Stroke(Box(0.5f, 0.5f, 0.86f, 0.86f, 0.06f), IconPainter.Shade, IconPainter.Line * 0.35f),
    };

    public static void Register(AssetRegistry assets)
    {
        IconArt.Register(assets, Drawings);
        assets.RegisterTemplate(LoadTutorialPopup.AssetKey, BuildLoadTutorial);
    }

    static LoadTutorialPopup BuildLoadTutorial(Transform? parent)
    {
        var (root, box) = ShellTemplates.Frame(parent, "LoadTutorialPopup", new Vector2(860, 520), "Basic training");
        ClientUi.Text("Text", box.Transform, new Vector2(760, 120), new Vector2(0, 40), "Getting your first mission ready...", 42, QMColor.MdGrey100);
        Spinner.Build(box.Transform, new Vector2(0, -130), 110);
        return root.SceneObject.AddComponent<LoadTutorialPopup>();
    }

    /// <summary>A bouncing tutorial arrow of <paramref name="size"/> units under <paramref name="parent"/>.</summary>
    public static ArrowAnim Arrow(Transform parent, Vector2 at, float size = 120)
    {
        var rt = UiFactory.Rect("TutorialArrow", parent, new Vector2(size, size), at);
        rt.Pivot = new Vector2(0.5f, 0f);
        var image = UiFactory.Image(rt, Highlight, AssetController.LoadAssetSync<Sprite>(ArrowKey));
        image.RaycastTarget = false;
        return rt.SceneObject.AddComponent<ArrowAnim>();
    }

    /// <summary>A mask frame under <paramref name="parent"/> that follows <paramref name="target"/>.</summary>
    public static TutorialMask Mask(Transform parent, RectTransform? target)
    {
        var rt = UiFactory.Rect("TutorialMask", parent, new Vector2(100, 100));
        var image = UiFactory.Image(rt, Highlight, AssetController.LoadAssetSync<Sprite>(MaskKey));
        image.RaycastTarget = false;
        var mask = rt.SceneObject.AddComponent<TutorialMask>();
        mask.Target = target;
        return mask;
    }
}
