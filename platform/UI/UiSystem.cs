using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QM.Platform.UI;

/// <summary>A graphic under a screen point; lists of hits start with the topmost.</summary>
public readonly record struct UiHit(Graphic Graphic, Canvas Canvas);

/// <summary>
/// The UI of one engine: its canvases, the layout pass, drawing and hit testing, the event system
/// and the hidden canvas sets. Created on first use; it plugs into the engine's input phase, where it
/// lays out every canvas and then hands the frame's input to the <see cref="EventSystem"/>. Canvases
/// are laid out again and drawn in the UI render phase.
/// </summary>
public sealed class UiSystem
{
    static readonly ConditionalWeakTable<Engine, UiSystem> systems = new();

    readonly List<Canvas> canvases = new();
    readonly HashSet<string> hiddenSets = new(StringComparer.Ordinal);
    readonly List<UiScreenVertex> scratch = new();
    readonly List<int> scratchIndices = new();
    readonly HashSet<Component> failed = new(ReferenceEqualityComparer.Instance);  // logged once each
    Rect? safeArea;
    Rect? activeClip;
    IUiBackend? backend;

    UiSystem(Engine engine)
    {
        Engine = engine;
        Events = new EventSystem(this);
        engine.AddInputHandler(OnInputPhase);
    }

    public static UiSystem For(Engine engine) => systems.GetValue(engine, e => new UiSystem(e));

    /// <summary>The safe area of <paramref name="engine"/> without creating its UI: the whole screen when nothing set one.</summary>
    internal static Rect SafeAreaOf(Engine engine) =>
        systems.TryGetValue(engine, out var ui) ? ui.SafeArea : new Rect(0, 0, engine.ScreenWidth, engine.ScreenHeight);

    /// <summary>The UI of the current engine.</summary>
    public static UiSystem Current => For(Engine.Current ?? throw new InvalidOperationException("no engine: create a host first"));

    public Engine Engine { get; }
    public EventSystem Events { get; }

    /// <summary>Draws the canvases; null draws through the engine's <see cref="Engine.UiBackend"/>, the one its host set.</summary>
    public IUiBackend? Backend { get => backend; set => backend = value; }

    /// <summary>Draw calls and triangles handed to the backend in the last render phase.</summary>
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }
    long statsFrame = -1;

    /// <summary>The part of the screen free of notches and rounded corners, in pixels from the bottom-left corner (y up).
    /// The whole screen unless set. The one safe area of the engine: <see cref="Screen.SafeArea"/> reads it.</summary>
    public Rect SafeArea
    {
        get => safeArea ?? new Rect(0, 0, Engine.ScreenWidth, Engine.ScreenHeight);
        set => safeArea = value;
    }

    public void ResetSafeArea() => safeArea = null;

    /// <summary>Hides (or shows again) every canvas whose <see cref="Canvas.HideSet"/> is <paramref name="set"/>.</summary>
    public void SetHidden(string set, bool hidden)
    {
        if (string.IsNullOrEmpty(set)) return;
        if (hidden) hiddenSets.Add(set); else hiddenSets.Remove(set);
    }

    public bool IsSetHidden(string set) => !string.IsNullOrEmpty(set) && hiddenSets.Contains(set);

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Unregister(Canvas c) => canvases.Remove(c);

    /// <summary>Enabled root canvases from the bottom (drawn first) to the top.</summary>
    public List<Canvas> RootCanvases()
    {
        var list = canvases.Where(c => c.IsActiveAndEnabled && c.IsRoot).ToList();
        list.Sort((a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Order.CompareTo(b.Order));
        return list;
    }

    void OnInputPhase()
    {
        UpdateLayout();
        Events.Process();
    }

    // ---- layout ---------------------------------------------------------------------------------

    /// <summary>Lays out every canvas now: roots over the screen, then fitters, anchors and groups, parents first.</summary>
    public void UpdateLayout()
    {
        foreach (var c in RootCanvases()) LayoutCanvas(c);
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
        foreach (var child in t.Children) FitNode(child);
        var fitter = so.GetComponent<ContentSizeFitter>();
        if (fitter != null && fitter.IsActiveAndEnabled) Guarded(fitter, "layout", fitter.ApplyFit);
    }

    void LayoutNode(Transform t)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf || so.IsDestroyPending) return;
        var rt = so.GetComponent<RectTransform>();
        if (rt != null)
        {
            var fitter = so.GetComponent<ContentSizeFitter>();
            if (fitter != null && fitter.IsActiveAndEnabled) Guarded(fitter, "layout", fitter.ApplyFit);
            rt.Sync();
            var group = so.GetComponent<LayoutGroup>();
            if (group != null && group.IsActiveAndEnabled) Guarded(group, "layout", group.ApplyLayout);
        }
        foreach (var child in t.Children) LayoutNode(child);
    }

    /// <summary>Runs UI code of a component; a failure is logged once per component and the rest of the UI goes on.</summary>
    void Guarded(Component c, string what, Action a)
    {
        try { a(); }
        catch (Exception e) { Report(c, what, e); }
    }

    void Report(Component c, string what, Exception e)
    {
        if (failed.Add(c)) PlatformLog.Error("Exception in UI " + what + " of " + c.SceneObject.Name + "/" + c.GetType().Name + ": " + e);
    }

    // ---- drawing --------------------------------------------------------------------------------

    internal void Render(Canvas canvas, IDrawSurface surface)
    {
        if (!canvas.IsRoot || canvas.IsHidden) return;
        if (statsFrame != Engine.Time.FrameCount) { statsFrame = Engine.Time.FrameCount; DrawCalls = 0; Triangles = 0; }
        LayoutCanvas(canvas);
        var b = backend ?? Engine.UiBackend;
        b.Begin(surface.Width, surface.Height);
        activeClip = null;
        try { DrawNode(b, canvas, canvas.Transform, 1f, null); }
        finally
        {
            if (activeClip != null) b.SetClip(null);
            activeClip = null;
            b.End();
        }
    }

    void DrawNode(IUiBackend b, Canvas canvas, Transform t, float alpha, Rect? clip)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf || so.IsDestroyPending) return;
        var group = so.GetComponent<CanvasGroup>();
        if (group != null && group.IsActiveAndEnabled) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        var mask = so.GetComponent<RectMask>();
        if (mask != null && mask.IsActiveAndEnabled)
        {
            var r = mask.RectTransform.ScreenRect;
            if (r != null) clip = clip == null ? r.Value : clip.Value.Intersect(r.Value);
            if (clip is { Width: <= 0 } or { Height: <= 0 }) return;
        }
        if (alpha > 0)
        {
            foreach (var c in so.Components)
                if (c is Graphic g && g.IsActiveAndEnabled)
                {
                    try { DrawGraphic(b, canvas, g, alpha, clip); }
                    catch (Exception e) { Report(g, "drawing", e); }
                }
        }
        foreach (var child in t.Children) DrawNode(b, canvas, child, alpha, clip);
    }

    void DrawGraphic(IUiBackend b, Canvas canvas, Graphic g, float alpha, Rect? clip)
    {
        g.AdvanceFade(Engine.Time);
        var mesh = g.GetMesh();
        if (mesh.Indices.Count == 0) return;
        var tint = g.RendererColor;
        float a = alpha * tint.A;
        if (a <= 0) return;
        var texture = g.MainTexture;
        var source = g.TextureSource;
        if (g is Label && texture == null) return;  // a metrics-only font draws nothing
        var m = g.Transform.LocalToWorldMatrix;
        scratch.Clear();
        scratchIndices.Clear();
        foreach (var v in mesh.Vertices)
        {
            var world = Vector3.Transform(v.Position, m);
            if (!canvas.InFrontOfCamera(world)) return;   // a world graphic reaching behind its camera is not drawn
            var c = v.Color;
            var col = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * a);
            scratch.Add(new UiScreenVertex(canvas.WorldToScreen(world), col.ToBytes(), new Vector2(v.Uv0.X, v.Uv0.Y)));
        }
        scratchIndices.AddRange(mesh.Indices);
        if (clip != activeClip) { b.SetClip(clip); activeClip = clip; }
        b.DrawTriangles(CollectionsMarshal.AsSpan(scratch), CollectionsMarshal.AsSpan(scratchIndices), texture, source, g.Material);
        DrawCalls++;
        Triangles += mesh.Indices.Count / 3;
    }

    // ---- hit testing ----------------------------------------------------------------------------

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

    /// <param name="passThrough">a canvas group above lets the pointer through; a group that ignores
    /// the groups above decides again for its own subtree</param>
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
