using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>The pieces the daily, battle pass and rift templates share: reward rows, marks, icons and a vertical list.</summary>
public static class MetaWidgets
{
    /// <summary>A row of reward icons of <paramref name="columns"/> at three-quarter size, centred at <paramref name="at"/>.</summary>
    public static StonkList Rewards(Transform parent, int columns, Vector2 at, StonkDrawSize size = StonkDrawSize.ThreeQuarter)
    {
        float scale = size == StonkDrawSize.Half ? 0.5f : size == StonkDrawSize.ThreeQuarter ? 0.75f : 1f;
        float width = scale * (2 * StonkBaseRenderer.BasePadding + columns * StonkBaseRenderer.BaseHeight + (columns - 1) * StonkBaseRenderer.BaseSpacing);
        float height = scale * (2 * StonkBaseRenderer.BasePadding + StonkBaseRenderer.BaseHeight);
        var container = UiFactory.Rect("Rewards", parent, new Vector2(width, height), at);
        return container.SceneObject.AddComponent<StonkList>(l =>
        {
            l.rewardContainer = container;
            l.useNewRendering = true;
            l.numColumns = columns;
            l.drawSize = size;
            l.alignment = StonkListAlignment.TopCenter;
        });
    }

    /// <summary>A gentle swell of a claimable button (back to its size when stopped).</summary>
    public static PulseAnim Beat(SceneObject button) =>
        button.AddComponent<PulseAnim>(p => { p.minSize = 1f; p.maxSize = 1.1f; p.duration = 1.2f; p.cyclic = true; });

    /// <summary>A drawn icon of <paramref name="key"/> that takes no taps.</summary>
    public static Image Icon(string name, Transform parent, string key, Vector2 size, Vector2 at, Color tint)
    {
        var image = UiFactory.Image(UiFactory.Rect(name, parent, size, at), tint, AssetController.LoadAssetSync<Sprite>(key));
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>The claimed mark, green.</summary>
    public static SceneObject Checkmark(Transform parent, Vector2 at, float side = 90) =>
        Icon("Checkmark", parent, MetaArt.CheckmarkKey, new Vector2(side, side), at, QMColor.MdGreen400).SceneObject;

    /// <summary>A vertical list that scrolls: the view and its content, laid out top down and sized to its rows.</summary>
    public static ScrollRect List(string name, Transform parent, Vector2 size, Vector2 at, float spacing = 18)
    {
        var scroll = UiFactory.ScrollView(name, parent, size, new Color(0, 0, 0, 0));
        scroll.GetComponent<RectTransform>()!.AnchoredPosition = at;
        var content = scroll.Content!;
        content.SceneObject.AddComponent<VerticalLayoutGroup>(v => { v.Spacing = spacing; v.ChildAlignment = TextAnchor.UpperCenter; v.Padding = new Padding(0, 0, 10, 10); });
        content.SceneObject.AddComponent<ContentSizeFitter>(f => { f.HorizontalFit = FitMode.Unconstrained; f.VerticalFit = FitMode.PreferredSize; });
        return scroll;
    }

    /// <summary>An empty row that keeps the last row of a list clear of the bottom.</summary>
    public static SceneObject Padding(Transform parent, float height = 80)
    {
        var rt = UiFactory.Rect("Padding", parent, new Vector2(10, height));
        rt.SceneObject.SetActive(false);
        return rt.SceneObject;
    }

    /// <summary>A row template: a panel with the accent band on its left edge, inactive until copied.</summary>
    public static RectTransform Row(string name, Transform parent, Vector2 size, Color band)
    {
        var rt = UiFactory.Rect(name, parent, size);
        UiFactory.Image(rt, QMColor.MdBlueGrey800);
        ClientUi.Band("Band", rt.Transform, new Vector2(10, size.Y), new Vector2(-size.X / 2 + 5, 0), band);
        return rt;
    }
}
