using System.Numerics;

namespace QM.Platform.UI;

/// <summary>A graphic under a screen point; lists of hits start with the topmost.</summary>
public readonly record struct UiHit(Graphic Graphic, Canvas Canvas);

// Hit testing: the raycast-target graphics under a screen point.
public sealed partial class UiSystem
{
    /// <summary>Every raycast-target graphic under a screen point (pixels, y down), the topmost first:
    /// canvases from the highest sort order, within a canvas the last drawn first.</summary>
    public List<UiHit> RaycastAll(Vector2 screen)
    {
        var hits = new List<UiHit>();
        var roots = RootCanvases();
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var c = roots[i];
            if (c.IsHidden) continue;
            var inCanvas = new List<UiHit>();
            HitNode(c, c.Transform, screen, inCanvas, false);
            inCanvas.Reverse();
            hits.AddRange(inCanvas);
        }
        return hits;
    }

    // passThrough: a canvas group above lets the pointer through; a group that ignores the groups
    // above decides again for its own subtree
    void HitNode(Canvas canvas, Transform t, Vector2 screen, List<UiHit> into, bool passThrough)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf || so.IsDestroyPending) return;
        var group = so.GetComponent<CanvasGroup>();
        if (group != null && group.IsActiveAndEnabled)
            passThrough = group.IgnoreParentGroups ? !group.BlocksRaycasts : passThrough || !group.BlocksRaycasts;
        var mask = so.GetComponent<RectMask>();
        if (mask != null && mask.IsActiveAndEnabled && !mask.RectTransform.ContainsScreenPoint(screen)) return;
        foreach (var c in so.Components)
        {
            if (passThrough) break;
            if (c is not Graphic g || !g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            bool hit;
            try { hit = g.RectTransform.ScreenPointToLocal(screen, out var local) && g.HitTest(local); }
            catch (Exception e) { Report(g, "hit test", e); hit = false; }
            if (hit) into.Add(new UiHit(g, canvas));
        }
        foreach (var child in t.Children) HitNode(canvas, child, screen, into, passThrough);
    }
}
