using System.Numerics;

namespace QM.Platform.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the whole screen: canvas units are pixels divided by the scale factor.</summary>
    ScreenOverlay,
    /// <summary>Placed in the world by its transform and seen through <see cref="Canvas.WorldCamera"/>
    /// (or <see cref="Canvas.WorldToScreenHook"/>, else the engine's top-down view).</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. Everything below it with a <see cref="RectTransform"/> is laid out and drawn
/// by it. Canvases are drawn in rising <see cref="SortOrder"/> (ties: the one started first is drawn
/// first), and the event system looks for the topmost hit in the opposite order. Within a canvas
/// later siblings are drawn over earlier ones. A canvas below another canvas is part of its tree.
/// <para>UI space has y up. An overlay canvas puts its root rectangle over the screen: world units are
/// pixels from the bottom-left corner; screen points (input, drawing) are pixels from the top left.</para>
/// </summary>
public sealed class Canvas : Component, IRenderUI
{
    float scaleFactor = 1f;

    CanvasRenderMode renderMode = CanvasRenderMode.ScreenOverlay;
    bool posedAsOverlay;   // the transform holds the screen pose an overlay gave it

    /// <summary>How the canvas is placed. Turning an overlay into a world canvas puts it at the world
    /// origin at scale 1 (not at the screen-pixel pose the overlay had); place it from there.</summary>
    public CanvasRenderMode RenderMode
    {
        get => renderMode;
        set
        {
            if (renderMode == value) return;
            renderMode = value;
            if (value == CanvasRenderMode.WorldSpace && posedAsOverlay)
            {
                posedAsOverlay = false;
                RectTransform.DrivenByCanvas = false;
                Transform.LocalPosition = Vector3.Zero;
                Transform.LocalRotation = Quaternion.Identity;
                Transform.LocalScale = Vector3.One;
            }
        }
    }
    public int SortOrder { get; set; }

    /// <summary>Content scale: canvas units are drawn this many pixels large. Non-positive values are refused.</summary>
    public float ScaleFactor
    {
        get => scaleFactor;
        set
        {
            if (float.IsFinite(value) && value > 0) scaleFactor = value;
            else PlatformLog.Warn("Refused canvas scale factor " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>World point to screen pixels (y down) for a world canvas; it wins over <see cref="WorldCamera"/>.
    /// Without either the engine's top-down view is used.</summary>
    public Func<Vector3, Vector2>? WorldToScreenHook { get; set; }

    /// <summary>The camera a world canvas is seen through: it projects the canvas for drawing and turns
    /// pointer positions into rays for hit testing. Not used by overlay canvases.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>The camera of a world canvas when it is usable (enabled, not destroyed) and no hook overrides it.</summary>
    internal Camera? ActiveCamera =>
        RenderMode == CanvasRenderMode.WorldSpace && WorldToScreenHook == null && WorldCamera is { } cam && cam.IsAlive() && cam.IsActiveAndEnabled ? cam : null;

    /// <summary>Name of the set this canvas belongs to; <see cref="UiSystem.SetHidden"/> hides a whole set.</summary>
    public string HideSet { get; set; } = "";

    public int UiOrder => SortOrder;

    RectTransform? rectTransform;
    public RectTransform RectTransform => rectTransform ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    internal long Order => startOrder < 0 ? long.MaxValue : startOrder;

    /// <summary>True when no canvas lies above this one.</summary>
    public bool IsRoot => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>(true) == null;

    public bool IsHidden => UiSystem.For(Engine).IsSetHidden(HideSet);

    protected internal override void OnCreated()
    {
        _ = RectTransform;
        UpdateRoot();
    }

    protected internal override void OnEnabled() => UiSystem.For(Engine).Register(this);
    protected internal override void OnDisabled() => UiSystem.For(Engine).Unregister(this);

    /// <summary>Places an overlay canvas over the screen at its scale; a world canvas keeps its own pose and size.</summary>
    internal void UpdateRoot()
    {
        if (RenderMode != CanvasRenderMode.ScreenOverlay || !IsRoot) { RectTransform.DrivenByCanvas = false; return; }
        var e = Engine;
        float w = e.ScreenWidth, h = e.ScreenHeight;
        RectTransform.DrivenByCanvas = true;
        RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        RectTransform.SizeDelta = new Vector2(w / scaleFactor, h / scaleFactor);
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = new Vector3(scaleFactor, scaleFactor, 1);
        Transform.Position = new Vector3(w / 2f, h / 2f, 0);
        posedAsOverlay = true;
    }

    /// <summary>A world point of this canvas in screen pixels (origin top left, y down).</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        if (RenderMode == CanvasRenderMode.ScreenOverlay) return new Vector2(world.X, Engine.ScreenHeight - world.Y);
        if (WorldToScreenHook != null) return WorldToScreenHook(world);
        if (ActiveCamera is { } cam)
        {
            var p = cam.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }
        // no camera at all: seen from above, world (x, z) on the screen with +z up, 40 pixels a unit
        const float PixelsPerUnit = 40f;
        return new Vector2(Engine.ScreenWidth / 2f + world.X * PixelsPerUnit, Engine.ScreenHeight / 2f - world.Z * PixelsPerUnit);
    }

    /// <summary>A screen point on the plane of an overlay canvas (z = 0).</summary>
    public Vector3 ScreenToWorld(Vector2 screen) => new(screen.X, Engine.ScreenHeight - screen.Y, 0);

    public void RenderUI(IDrawSurface surface) => UiSystem.For(Engine).Render(this, surface);

    /// <summary>The root canvas that draws the object of <paramref name="t"/>, or null.</summary>
    public static Canvas? RootOf(Transform t)
    {
        Canvas? found = null;
        for (var p = t; p != null; p = p.Parent)
        {
            var c = p.SceneObject.GetComponent<Canvas>();
            if (c != null) found = c;
        }
        return found;
    }
}

/// <summary>
/// Fades and locks a subtree: its alpha multiplies the alpha of everything below; with
/// <see cref="Interactable"/> off no selectable below reacts; with <see cref="BlocksRaycasts"/> off
/// nothing below is hit by the pointer. <see cref="IgnoreParentGroups"/> stops the effect of groups above.
/// </summary>
public sealed class CanvasGroup : Component
{
    float alpha = 1f;

    public float Alpha { get => alpha; set => alpha = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Product of the alphas of the enabled groups on and above the object.</summary>
    public static float AlphaOf(Transform t)
    {
        float a = 1f;
        for (var p = t; p != null; p = p.Parent)
        {
            var g = p.SceneObject.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            a *= g.alpha;
            if (g.IgnoreParentGroups) break;
        }
        return a;
    }

    public static bool InteractableOf(Transform t) => AllGroups(t, g => g.Interactable);
    public static bool BlocksRaycastsOf(Transform t) => AllGroups(t, g => g.BlocksRaycasts);

    static bool AllGroups(Transform t, Func<CanvasGroup, bool> test)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var g = p.SceneObject.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            if (!test(g)) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}
