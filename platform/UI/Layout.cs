using System.Numerics;

namespace QM.Platform.UI;

/// <summary>Space kept free inside a layout group's rectangle, in canvas units.</summary>
public record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Overrides what the layout knows of an object: its preferred size (negative: none) or that it takes no part.</summary>
public sealed class LayoutElement : Component
{
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    public bool IgnoreLayout { get; set; }
}

/// <summary>How the layout reads sizes.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// Preferred size of a rectangle: a <see cref="LayoutElement"/>'s value where set, else the largest
    /// preference of the object's layout sources (labels, layout groups), else the current size.
    /// </summary>
    public static Vector2 PreferredSize(RectTransform rt)
    {
        var current = rt.Size;
        float w = -1, h = -1;
        foreach (var c in rt.SceneObject.Components)
        {
            if (c is not ILayoutSource src || !c.IsActiveAndEnabled) continue;
            var p = src.PreferredSize;
            w = Math.Max(w, p.X);
            h = Math.Max(h, p.Y);
        }
        var le = rt.GetComponent<LayoutElement>();
        if (le != null && le.IsActiveAndEnabled)
        {
            if (le.PreferredWidth >= 0) w = le.PreferredWidth;
            if (le.PreferredHeight >= 0) h = le.PreferredHeight;
        }
        return new Vector2(w >= 0 ? w : current.X, h >= 0 ? h : current.Y);
    }

    public static float Flexible(RectTransform rt, int axis)
    {
        var le = rt.GetComponent<LayoutElement>();
        if (le == null || !le.IsActiveAndEnabled) return 0;
        return Math.Max(0, axis == 0 ? le.FlexibleWidth : le.FlexibleHeight);
    }

    /// <summary>The children a layout group places: active, with a rectangle, not ignoring the layout.</summary>
    public static List<RectTransform> LayoutChildren(Transform parent)
    {
        var list = new List<RectTransform>();
        foreach (var t in parent.Children)
        {
            var so = t.SceneObject;
            if (!so.ActiveSelf || so.IsDestroyPending) continue;
            var rt = so.GetComponent<RectTransform>();
            if (rt == null) continue;
            var le = so.GetComponent<LayoutElement>();
            if (le != null && le.Enabled && le.IgnoreLayout) continue;
            list.Add(rt);
        }
        return list;
    }
}

/// <summary>Base of the layout groups: places the children inside the padded rectangle.</summary>
public abstract class LayoutGroup : Component, ILayoutSource
{
    public Padding Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    RectTransform? rectTransform;
    public RectTransform RectTransform => rectTransform ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void OnCreated() => _ = RectTransform;

    public abstract Vector2 PreferredSize { get; }

    /// <summary>Sets the size and place of every layout child; runs in each layout pass, parents first.</summary>
    public abstract void ApplyLayout();

    /// <summary>Fraction (0 left/top .. 1 right/bottom) of free space put before the children along an axis.</summary>
    protected float AlignFraction(int axis)
    {
        int a = (int)ChildAlignment;
        return axis == 0 ? (a % 3) / 2f : (a / 3) / 2f;
    }

    /// <summary>Places a child with its top-left corner at (x, y) below the group's top-left corner.</summary>
    protected void Place(RectTransform child, float x, float y, Vector2 size) => child.PlaceTopLeft(x, y, size);
}

/// <summary>Children in a row (horizontal) or a column (vertical), with spacing between them.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    readonly int axis;
    protected LinearLayoutGroup(int axis) { this.axis = axis; }

    public float Spacing { get; set; }
    /// <summary>Child sizes along each axis are set from their preferred size (else kept).</summary>
    public bool ControlChildWidth { get; set; }
    public bool ControlChildHeight { get; set; }
    /// <summary>Children share the free space along each axis (needs the matching control flag).</summary>
    public bool ForceExpandWidth { get; set; }
    public bool ForceExpandHeight { get; set; }

    bool Control(int a) => a == 0 ? ControlChildWidth : ControlChildHeight;
    bool Expand(int a) => a == 0 ? ForceExpandWidth : ForceExpandHeight;
    float PadStart(int a) => a == 0 ? Padding.Left : Padding.Top;
    float PadTotal(int a) => a == 0 ? Padding.Horizontal : Padding.Vertical;

    // built whole: writing one component through the indexer with a variable index is miscompiled
    // by the optimising runtime after a read of the same kind
    static Vector2 WithAxis(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    Vector2 ChildSize(RectTransform c) => (ControlChildWidth || ControlChildHeight) ? LayoutUtility.PreferredSize(c) : c.Size;

    public override Vector2 PreferredSize
    {
        get
        {
            var kids = LayoutUtility.LayoutChildren(Transform);
            float main = 0, cross = 0;
            foreach (var k in kids)
            {
                var p = Control(0) || Control(1) ? LayoutUtility.PreferredSize(k) : k.Size;
                main += p[axis];
                cross = Math.Max(cross, p[1 - axis]);
            }
            if (kids.Count > 1) main += Spacing * (kids.Count - 1);
            main += PadTotal(axis);
            cross += PadTotal(1 - axis);
            return axis == 0 ? new Vector2(main, cross) : new Vector2(cross, main);
        }
    }

    public override void ApplyLayout()
    {
        var kids = LayoutUtility.LayoutChildren(Transform);
        if (kids.Count == 0) return;
        var inner = RectTransform.Size - new Vector2(Padding.Horizontal, Padding.Vertical);
        int cross = 1 - axis;

        var sizes = new Vector2[kids.Count];
        float used = 0, flexTotal = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            // a stretched cross size is given first: a wrapping label's preferred height depends on its width
            if (Control(cross) && Expand(cross) && kids[i].Size[cross] != inner[cross])
            {
                kids[i].SetSize(WithAxis(kids[i].Size, cross, inner[cross]));
            }
            var pref = LayoutUtility.PreferredSize(kids[i]);
            var cur = kids[i].Size;
            var s = new Vector2(Control(0) ? pref.X : cur.X, Control(1) ? pref.Y : cur.Y);
            if (Control(cross) && Expand(cross)) s = WithAxis(s, cross, inner[cross]);
            sizes[i] = s;
            used += s[axis];
            float flex = LayoutUtility.Flexible(kids[i], axis);
            if (Expand(axis)) flex = Math.Max(flex, 1);
            flexTotal += Control(axis) ? flex : 0;
        }
        used += Spacing * (kids.Count - 1);
        float free = inner[axis] - used;
        if (free > 0 && flexTotal > 0)
        {
            for (int i = 0; i < kids.Count; i++)
            {
                float flex = LayoutUtility.Flexible(kids[i], axis);
                if (Expand(axis)) flex = Math.Max(flex, 1);
                sizes[i] = WithAxis(sizes[i], axis, sizes[i][axis] + free * flex / flexTotal);
            }
            free = 0;
        }
        float pos = PadStart(axis) + Math.Max(0, free) * AlignFraction(axis);
        for (int i = 0; i < kids.Count; i++)
        {
            float crossPos = PadStart(cross) + (inner[cross] - sizes[i][cross]) * AlignFraction(cross);
            if (axis == 0) Place(kids[i], pos, crossPos, sizes[i]);
            else Place(kids[i], crossPos, pos, sizes[i]);
            pos += sizes[i][axis] + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup { public HorizontalLayoutGroup() : base(0) { } }
public sealed class VerticalLayoutGroup : LinearLayoutGroup { public VerticalLayoutGroup() : base(1) { } }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    public int ConstraintCount { get; set; } = 2;

    /// <summary>Columns and rows for <paramref name="count"/> children in the current width.</summary>
    public (int Columns, int Rows) GridSize(int count)
    {
        if (count <= 0) return (0, 0);
        int cols;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: cols = Math.Max(1, ConstraintCount); break;
            case GridConstraint.FixedRowCount: cols = (count + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount); break;
            default:
                float inner = RectTransform.Size.X - Padding.Horizontal;
                cols = Math.Max(1, (int)MathF.Floor((inner + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                break;
        }
        cols = Math.Min(cols, count);
        return (cols, (count + cols - 1) / cols);
    }

    public override Vector2 PreferredSize
    {
        get
        {
            int n = LayoutUtility.LayoutChildren(Transform).Count;
            var (cols, rows) = GridSize(n);
            float w = Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
            float h = Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
            return new Vector2(w, h);
        }
    }

    public override void ApplyLayout()
    {
        var kids = LayoutUtility.LayoutChildren(Transform);
        var (cols, rows) = GridSize(kids.Count);
        if (cols == 0) return;
        var inner = RectTransform.Size - new Vector2(Padding.Horizontal, Padding.Vertical);
        float blockW = cols * CellSize.X + (cols - 1) * Spacing.X;
        float blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        float x0 = Padding.Left + (inner.X - blockW) * AlignFraction(0);
        float y0 = Padding.Top + (inner.Y - blockH) * AlignFraction(1);
        for (int i = 0; i < kids.Count; i++)
        {
            int col = i % cols, row = i / cols;
            Place(kids[i], x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize);
        }
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its own rectangle to its preferred size on the chosen axes; disable it to keep the size as set.</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; } = FitMode.PreferredSize;

    public void ApplyFit()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        if (HorizontalFit == FitMode.Unconstrained && VerticalFit == FitMode.Unconstrained) return;
        var pref = LayoutUtility.PreferredSize(rt);
        var size = rt.Size;
        if (HorizontalFit == FitMode.PreferredSize && size.X != pref.X)
        {
            // the width first: the preferred height of wrapping text depends on it
            size.X = pref.X;
            rt.SetSize(size);
            pref = LayoutUtility.PreferredSize(rt);
        }
        if (VerticalFit == FitMode.PreferredSize) size.Y = pref.Y;
        if (size != rt.Size) rt.SetSize(size);
    }
}
