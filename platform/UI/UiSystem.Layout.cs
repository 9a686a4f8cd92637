using System.Runtime.InteropServices;

namespace QM.Platform.UI;

// The layout pass: fitters, anchors and layout groups of every canvas.
public sealed partial class UiSystem
{
    /// <summary>One active object of the canvas being laid out and drawn, with the first component of each
    /// kind the passes use (as GetComponent finds them) and what the drawing passes down to its subtree.</summary>
    struct UiNode
    {
        public Transform Transform;
        public int Parent;     // index of the parent node; -1 for the canvas
        public int End;        // index just past the last node of the subtree
        public RectTransform? Rect;
        public ContentSizeFitter? Fitter;
        public LayoutGroup? Group;
        public CanvasGroup? CanvasGroup;
        public RectMask? Mask;
        public bool HasGraphic;
        public bool AreaKnown; // Area holds the rectangle, measured for the first child laid out
        public Rect Area;
        public float Alpha;    // written while drawing
        public Rect? Clip;
    }

    // The canvas's active objects, gathered once for its layout and its drawing: a frame's HUD has
    // a thousand objects of which most are hidden numbers, and three walks over them all cost more
    // than the work done on the few that show. Parents come first (the order of layout and drawing);
    // fitOrder lists the same nodes children first. Layout and drawing neither add, move nor hide
    // objects, so what was gathered stays true through both.
    readonly List<UiNode> nodes = new();
    readonly List<int> fitOrder = new();

    /// <summary>Lays out every canvas now: roots over the screen, then fitters, anchors and groups, parents first.</summary>
    public void UpdateLayout()
    {
        RootCanvases(rootScratch);
        foreach (var c in rootScratch) LayoutCanvas(c);
    }

    void LayoutCanvas(Canvas c)
    {
        c.UpdateRoot();
        nodes.Clear();
        fitOrder.Clear();
        Gather(c.Transform, -1);
        var all = CollectionsMarshal.AsSpan(nodes);
        // fitted rectangles are sized children first, so a group above places them at the size they
        // take in this pass (a fitted row inside a column) and not at last frame's
        foreach (int i in fitOrder)
        {
            var fitter = all[i].Fitter;
            if (fitter != null && fitter.IsActiveAndEnabled) Fit(fitter);
        }
        for (int i = 0; i < all.Length; i++)
        {
            ref readonly var n = ref all[i];
            // the canvas looks for its own parent rectangle
            if (n.Parent < 0) { LayoutNode(n, n.Rect?.ParentRectTransform, null); continue; }
            // the parent node's rectangle is the one the rectangle would look up. It is final once
            // the parent is laid out (below it only children are fitted and placed, never their
            // parents), so it is measured once for all its children: a stretched parent would look
            // up its own parent's rectangle again for each of hundreds of numbers
            ref var p = ref all[n.Parent];
            if (p.Rect != null && !p.AreaKnown) { p.Area = p.Rect.Rect; p.AreaKnown = true; }
            LayoutNode(n, p.Rect, p.AreaKnown ? p.Area : null);
        }
    }

    void Gather(Transform t, int parent)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf || so.IsDestroyPending) return;
        var node = new UiNode { Transform = t, Parent = parent };
        bool childrenHidden = false;
        foreach (var c in so.components)
        {
            // the common kinds first: every object has its transform and a rectangle, many a graphic, few the rest
            if (c is Transform) continue;
            if (c is RectTransform r) { if (!c.destroyed) node.Rect ??= r; continue; }
            if (c is Graphic) { node.HasGraphic = true; continue; }   // drawn or not, as drawing decides
            if (c.destroyed) continue;
            if (c is ContentSizeFitter f) node.Fitter ??= f;
            else if (c is CanvasGroup cg) node.CanvasGroup ??= cg;
            else if (c is RectMask m) node.Mask ??= m;
            else if (c is LayoutGroup g) node.Group ??= g;
            else if (c is IHiddenChildren h && c.IsActiveAndEnabled && ClaimsHidden(h, c)) childrenHidden = true;
        }
        int index = nodes.Count;
        nodes.Add(node);
        if (!childrenHidden)
            foreach (var child in t.children) Gather(child, index);
        CollectionsMarshal.AsSpan(nodes)[index].End = nodes.Count;
        fitOrder.Add(index);
    }

    /// <summary>A claim that fails counts as none: the children are visited as usual.</summary>
    bool ClaimsHidden(IHiddenChildren h, Component c)
    {
        try { return h.ChildrenHidden; }
        catch (Exception e) { Report(c, "layout", e); return false; }
    }

    void LayoutNode(in UiNode n, RectTransform? parentRect, Rect? parentArea)
    {
        var rt = n.Rect;
        if (rt == null) return;
        if (n.Fitter != null && n.Fitter.IsActiveAndEnabled) Fit(n.Fitter);
        if (parentArea is { } area) rt.SyncIn(area);
        else rt.Sync(parentRect);
        if (n.Group != null && n.Group.IsActiveAndEnabled)
        {
            try { n.Group.ApplyLayout(); }
            catch (Exception e) { Report(n.Group, "layout", e); }
        }
    }

    void Fit(ContentSizeFitter fitter)
    {
        try { fitter.ApplyFit(); }
        catch (Exception e) { Report(fitter, "layout", e); }
    }
}
