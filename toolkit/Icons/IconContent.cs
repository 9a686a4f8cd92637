using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Toolkit.Art;

namespace QM.Toolkit;

/// <summary>The icon assets (pictures, the icon font, the layer material) and the widget templates built in code.</summary>
public static class IconContent
{
    /// <summary>Registers every icon, the icon font and its material, and the layer material.</summary>
    public static void Register(AssetRegistry assets)
    {
        IconArt.Register(assets);
        StonkFonts.Register(assets);
        assets.RegisterFactory(StonkBaseRenderer.MaterialKey, () => new Material { Name = "stonkmat" });
    }

    /// <summary>
    /// A <see cref="StonkButton"/> of the given side under <paramref name="parent"/>: background, icon,
    /// amount band and frame in a part that grows in, inside a part that shrinks while pressed.
    /// </summary>
    public static StonkButton StonkButton(Transform parent, float side = StonkBaseRenderer.BaseHeight, string name = "StonkButton")
    {
        var rt = UiFactory.Rect(name, parent, new Vector2(side, side));
        var so = rt.SceneObject;
        so.AddComponent<HitArea>();
        var group = so.AddComponent<CanvasGroup>();
        var grow = UiFactory.Stretched("Grow", rt.Transform);
        var press = UiFactory.Stretched("Press", grow.Transform);
        var background = UiFactory.Image(UiFactory.Stretched("Background", press.Transform), Color.White, Sprite("icon/stonkbg"));
        var icon = UiFactory.Image(UiFactory.Stretched("Icon", press.Transform), Color.White);
        icon.PreserveAspect = true;
        var box = UiFactory.Stretched("AmountBox", press.Transform);
        box.AnchorMax = new Vector2(1, 0.27f);
        UiFactory.Image(box, new Color(0, 0, 0, 196 / 255f)).RaycastTarget = false;
        var amount = UiFactory.Label(UiFactory.Stretched("Amount", box.Transform), "", side * 0.2f, Color.White);
        if (StonkFonts.Load(StonkFonts.IconFontKey) is { } font)
        {
            amount.Font = font;
            amount.Material = SdfText.MaterialFor(font);
        }
        var frame = UiFactory.Image(UiFactory.Stretched("Frame", press.Transform), Color.White, Sprite("icon/stonkframe"));
        foreach (var g in new Graphic[] { background, icon, amount, frame }) g.RaycastTarget = false;
        var button = so.AddComponent<Button>(b => { b.TargetGraphic = frame; b.Transition = SelectionTransition.None; });
        var sidecar = so.AddComponent<QMButtonSidecar>(s =>
        {
            s.button = button;
            s.image = frame;
            s.bgImages = new Image?[] { background };
            s.fgImages = new Image?[] { icon };
            s.scaleRoot = press.Transform;
        });
        return so.AddComponent<StonkButton>(b =>
        {
            b.amountLabel = amount;
            b.amountBox = box.SceneObject;
            b.background = background;
            b.frame = frame;
            b.icon = icon;
            b.button = button;
            b.sidecar = sidecar;
            b.canvasGroup = group;
            b.scaleRoot = grow.Transform;
        });
    }

    static Sprite? Sprite(string key) => QM.Runtime.Engine.AssetController.LoadAssetSync<Sprite>(key, true);
}
