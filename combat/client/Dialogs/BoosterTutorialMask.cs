using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Toolkit;
using Color = QM.Platform.Color;

namespace Quillmarsh;

/// <summary>
/// The amber frame the tutorial lays over one booster card to point at the choice it wants made:
/// corner brackets joined by thin edges, drawn in the menu tutorials' highlight. It sits over the
/// card without taking its taps and breathes on unscaled time, since the combat is paused under the
/// dialog.
/// </summary>
public sealed class BoosterTutorialMask : Component
{
    /// <summary>How far the frame stands out round its card, in canvas units.</summary>
    public const float Margin = 14f;

    /// <summary>The frame's colour: the palette's amber, as the menu tutorials use it.</summary>
    public static readonly Color Highlight = QMColor.MdAmber300;

    const float Edge = 6f;
    const float Bracket = 70f;
    const float BracketWidth = 16f;
    const float PulsePeriod = 0.9f;
    const float PulseGrowth = 0.025f;

    RectTransform? rt;
    RectTransform? target;

    /// <summary>The card the mask frames; null while hidden.</summary>
    public RectTransform? Target => target;

    /// <summary>Frames <paramref name="card"/>: the mask moves beside it, over it in drawing order, and shows.</summary>
    public void Over(RectTransform card)
    {
        target = card;
        rt ??= GetComponent<RectTransform>();
        if (rt == null)
            return;
        if (card.Transform.Parent != Transform.Parent)
            Transform.SetParent(card.Transform.Parent, keepWorldPose: false);
        Transform.SetAsLastSibling();
        rt.AnchorMin = card.AnchorMin;
        rt.AnchorMax = card.AnchorMax;
        rt.Pivot = card.Pivot;
        rt.AnchoredPosition = card.AnchoredPosition;
        rt.SizeDelta = card.SizeDelta + new Vector2(2f * Margin, 2f * Margin);
        Transform.LocalScale = Vector3.One;
        SceneObject.SetActive(true);
    }

    public void Hide()
    {
        target = null;
        SceneObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (target == null)
            return;
        float phase = (float)(Time.UnscaledTime % PulsePeriod) / PulsePeriod;
        float grow = 1f + PulseGrowth * (0.5f - 0.5f * MathF.Cos(phase * 2f * MathF.PI));
        Transform.LocalScale = new Vector3(grow, grow, 1f);
    }

    /// <summary>A hidden mask under <paramref name="parent"/>, its frame built from plain bars so it stays crisp on a card of any shape.</summary>
    public static BoosterTutorialMask Build(Transform parent)
    {
        var root = UiFactory.Rect("TutorialMask", parent, new Vector2(100, 100));
        var faint = Highlight with { A = 0.7f };
        // the thin edges, stretched along the frame's sides
        Bar(root, "Top", faint, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -Edge), Vector2.Zero);
        Bar(root, "Bottom", faint, Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, Edge));
        Bar(root, "Left", faint, Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(Edge, 0));
        Bar(root, "Right", faint, new Vector2(1, 0), Vector2.One, new Vector2(-Edge, 0), Vector2.Zero);
        // a bracket in each corner: one bar along x and one along y, both from the corner inwards
        for (int corner = 0; corner < 4; corner++)
        {
            var at = new Vector2(corner & 1, corner >> 1);
            var inward = new Vector2(1f - 2f * at.X, 1f - 2f * at.Y);
            Bar(root, "Bracket", Highlight, at, at, Span(inward, new Vector2(Bracket, BracketWidth)));
            Bar(root, "Bracket", Highlight, at, at, Span(inward, new Vector2(BracketWidth, Bracket)));
        }
        var mask = root.SceneObject.AddComponent<BoosterTutorialMask>();
        mask.rt = root;
        root.SceneObject.SetActive(false);
        return mask;
    }

    /// <summary>The offsets of a bar of <paramref name="size"/> that starts at its anchor and runs along <paramref name="inward"/>.</summary>
    static (Vector2 Min, Vector2 Max) Span(Vector2 inward, Vector2 size)
    {
        var end = inward * size;
        return (Vector2.Min(Vector2.Zero, end), Vector2.Max(Vector2.Zero, end));
    }

    static void Bar(RectTransform parent, string name, Color color, Vector2 anchorMin, Vector2 anchorMax, (Vector2 Min, Vector2 Max) offsets) =>
        Bar(parent, name, color, anchorMin, anchorMax, offsets.Min, offsets.Max);

    static void Bar(RectTransform parent, string name, Color color, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var bar = UiFactory.Rect(name, parent.Transform, Vector2.Zero);
        bar.AnchorMin = anchorMin;
        bar.AnchorMax = anchorMax;
        bar.OffsetMin = offsetMin;
        bar.OffsetMax = offsetMax;
        UiFactory.Image(bar, color).RaycastTarget = false;
    }
}
