namespace QM.Platform.UI;

// The layout pass: fitters, anchors and layout groups of every canvas.
public sealed partial class UiSystem
{
    /// <summary>Lays out every canvas now: roots over the screen, then fitters, anchors and groups, parents first.</summary>
    public void UpdateLayout()
    {
        RootCanvases(rootScratch);
        foreach (var c in rootScratch) LayoutCanvas(c);
    }

    void LayoutCanvas(Canvas c)
    {
        c.UpdateRoot();
        FitNode(c.Transform);
        LayoutNode(c.Transform);
    }

    /// <summary>Sizes fitted rectangles children first, so a group above places them at the size they
    /// take in this pass (a fitted row inside a column) and not at last frame's.</summary>
    void FitNode(Transform t)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf || so.IsDestroyPending) return;
        foreach (var child in t.children) FitNode(child);
        var fitter = so.GetComponent<ContentSizeFitter>();
        if (fitter != null && fitter.IsActiveAndEnabled) Fit(fitter);
    }

    void LayoutNode(Transform t)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf || so.IsDestroyPending) return;
        // the first of each kind, as GetComponent finds them, in one pass over the components
        RectTransform? rt = null;
        ContentSizeFitter? fitter = null;
        LayoutGroup? group = null;
        foreach (var c in so.components)
        {
            if (c.destroyed) continue;
            if (c is RectTransform r) rt ??= r;
            else if (c is ContentSizeFitter f) fitter ??= f;
            else if (c is LayoutGroup g) group ??= g;
        }
        if (rt != null)
        {
            if (fitter != null && fitter.IsActiveAndEnabled) Fit(fitter);
            rt.Sync();
            if (group != null && group.IsActiveAndEnabled)
            {
                try { group.ApplyLayout(); }
                catch (Exception e) { Report(group, "layout", e); }
            }
        }
        foreach (var child in t.children) LayoutNode(child);
    }

    void Fit(ContentSizeFitter fitter)
    {
        try { fitter.ApplyFit(); }
        catch (Exception e) { Report(fitter, "layout", e); }
    }
}
