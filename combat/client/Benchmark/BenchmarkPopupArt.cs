using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>The look the benchmark popups share: a dark box with an amber band and a title.</summary>
static class BenchmarkPopupArt
{
    public const float Width = 900f;

    /// <summary>The popup's box under the dimmed root, scaled in when shown; returns its transform.</summary>
    public static Transform Box(RectTransform root, string title, float height)
    {
        var box = UiFactory.Rect("Box", root.Transform, new Vector2(Width, height));
        UiFactory.Image(box, QMColor.MdBlueGrey800);
        var band = UiFactory.Rect("Band", box.Transform, new Vector2(Width, 12), new Vector2(0, height / 2 - 6));
        UiFactory.Image(band, QMColor.MdAmber500);
        var caption = UiFactory.Rect("Title", box.Transform, new Vector2(Width - 100, 90), new Vector2(0, height / 2 - 70));
        UiFactory.Label(caption, title, 52, QMColor.MdGrey050).RaycastTarget = false;
        box.SceneObject.AddComponent<ScaleInAnimation>(a => a.duration = 0.2f);
        return box.Transform;
    }

    /// <summary>One line of text in the box at a height.</summary>
    public static Label Line(Transform box, string name, float y, float size, Color color)
    {
        var label = UiFactory.Label(UiFactory.Rect(name, box, new Vector2(Width - 100, size * 1.6f), new Vector2(0, y)), "", size, color);
        label.RaycastTarget = false;
        return label;
    }
}
