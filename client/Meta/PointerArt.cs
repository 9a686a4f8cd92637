using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit.Art;
using static QM.Toolkit.Art.Glyphs;
using static QM.Toolkit.Art.Shapes;

namespace QM.Client;

/// <summary>
/// The arrows of the meta screens (a tutorial's pointer, the step from an old value to a new one),
/// drawn in code so that they never depend on a font's symbols: one broad arrow in each direction.
/// </summary>
public static class PointerArt
{
    public const string Right = "ui/pointer_right";
    public const string Left = "ui/pointer_left";
    public const string Down = "ui/pointer_down";

    static readonly KeyValuePair<string, Action<IconPainter>>[] Drawings =
    {
        new(Right, p => p.Fill(Turn(At(ArrowUp(), 0.5f, 0.5f, 1f), 0.5f, 0.5f, 90f))),
        new(Left, p => p.Fill(Turn(At(ArrowUp(), 0.5f, 0.5f, 1f), 0.5f, 0.5f, -90f))),
        new(Down, p => p.Fill(Turn(At(ArrowUp(), 0.5f, 0.5f, 1f), 0.5f, 0.5f, 180f))),
    };

    public static void Register(AssetRegistry assets) => IconArt.Register(assets, Drawings);

    /// <summary>An arrow image of <paramref name="key"/> under <paramref name="parent"/>, tinted <paramref name="tint"/>.</summary>
    public static Image Build(string name, Transform parent, string key, System.Numerics.Vector2 size, System.Numerics.Vector2 at, Color tint)
    {
        var image = UiFactory.Image(UiFactory.Rect(name, parent, size, at), tint);
        image.Sprite = AssetController.LoadAssetSync<Sprite>(key);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }
}
