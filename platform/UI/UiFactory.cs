using System.Numerics;

namespace QM.Platform.UI;

/// <summary>Builds the common UI objects in code (what authored templates hold elsewhere).</summary>
public static class UiFactory
{
    /// <summary>A root overlay canvas.</summary>
    public static Canvas Canvas(string name, int sortOrder = 0, float scale = 1f)
    {
        var so = new SceneObject(name);
        so.AddComponent<RectTransform>();
        return so.AddComponent<Canvas>(c => { c.SortOrder = sortOrder; c.ScaleFactor = scale; });
    }

    /// <summary>An empty rectangle under <paramref name="parent"/>, anchored at its centre.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2? anchoredPosition = null)
    {
        var so = new SceneObject(name, parent);
        var rt = so.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchoredPosition ?? Vector2.Zero;
        return rt;
    }

    /// <summary>A rectangle stretched over its parent with insets (left, bottom, right, top).</summary>
    public static RectTransform Stretched(string name, Transform parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var so = new SceneObject(name, parent);
        var rt = so.AddComponent<RectTransform>();
        rt.Stretch(left, bottom, right, top);
        return rt;
    }

    public static Image Image(RectTransform rt, Color color, Sprite? sprite = null) =>
        rt.SceneObject.AddComponent<Image>(i => { i.Color = color; i.Sprite = sprite; });

    public static Label Label(RectTransform rt, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool rich = true)
    {
        var l = rt.SceneObject.AddComponent<Label>(l => { l.FontSize = size; l.Color = color; l.Alignment = align; l.RichText = rich; l.RaycastTarget = false; });
        l.Text = text;
        return l;
    }

    /// <summary>A button: a coloured body with a centred caption in a child named "Label".</summary>
    public static Button Button(string name, Transform parent, Vector2 size, string caption, Color body, Color text, float fontSize = 26)
    {
        var rt = Rect(name, parent, size);
        var image = Image(rt, body);
        var button = rt.SceneObject.AddComponent<Button>(b => b.TargetGraphic = image);
        var captionRt = Stretched("Label", rt.Transform, 6, 4, 6, 4);
        Label(captionRt, caption, fontSize, text);
        return button;
    }

    /// <summary>
    /// A scroll view: "Viewport" (clipping, stretched over the view) holding "Content", anchored at the
    /// top-left and as wide as the viewport. Returns the scroll component.
    /// </summary>
    public static ScrollRect ScrollView(string name, Transform parent, Vector2 size, Color background, bool horizontal = false, bool vertical = true)
    {
        var rt = Rect(name, parent, size);
        Image(rt, background);
        var viewport = Stretched("Viewport", rt.Transform);
        viewport.SceneObject.AddComponent<RectMask>();
        var content = new SceneObject("Content", viewport.Transform).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(horizontal ? 0 : 1, 1);
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(horizontal ? size.X : 0, size.Y);
        content.AnchoredPosition = Vector2.Zero;
        return rt.SceneObject.AddComponent<ScrollRect>(s =>
        {
            s.Viewport = viewport;
            s.Content = content;
            s.Horizontal = horizontal;
            s.Vertical = vertical;
        });
    }
}
