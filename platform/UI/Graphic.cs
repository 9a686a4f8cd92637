using System.Numerics;

namespace QM.Platform.UI;

/// <summary>
/// Base of everything the UI draws: it fills a mesh in its own rectangle when that mesh is marked
/// dirty (or the rectangle changed), and the canvas draws it with its texture and material. A graphic
/// with <see cref="RaycastTarget"/> is hit by the pointer inside its rectangle, also when transparent.
/// </summary>
public abstract class Graphic : Component
{
    Color color = Color.White;
    UiMesh mesh = new();
    bool dirty = true;
    Rect builtRect;
    // multiplier of the colour kept apart from it: button transitions and cross-fades write here
    Color rendererColor = Color.White, fadeFrom = Color.White, fadeTo = Color.White;
    float fadeTime, fadeDuration;
    bool fadeIgnoresTimeScale, fading;

    public Color Color { get => color; set { if (color != value) { color = value; SetVerticesDirty(); } } }
    public bool RaycastTarget { get; set; } = true;
    public Material? Material { get; set; }

    /// <summary>The texture drawn; null draws untextured (plain colour).</summary>
    public virtual Texture? MainTexture => null;
    /// <summary>A GPU-only texture to draw instead of <see cref="MainTexture"/>.</summary>
    public virtual IUiTextureSource? TextureSource => null;

    /// <summary>Colour multiplier on top of <see cref="Color"/> (transitions and cross-fades).</summary>
    public Color RendererColor { get => rendererColor; set { rendererColor = value; fading = false; } }

    RectTransform? rectTransform;
    /// <summary>The object's rectangle (added when the object has none).</summary>
    public RectTransform RectTransform => rectTransform ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void OnCreated()
    {
        // a copy of a live graphic (a template kept in the scene) starts with a mesh of its own
        mesh = new UiMesh();
        dirty = true;
        _ = RectTransform;
    }

    /// <summary>Marks the mesh for a rebuild before the next draw.</summary>
    public void SetVerticesDirty() { dirty = true; OnVerticesDirty(); }

    /// <summary>Called whenever the mesh is marked dirty (for caches of derived graphics).</summary>
    protected virtual void OnVerticesDirty() { }

    /// <summary>Fills the mesh in local space over <paramref name="rect"/> (the graphic's rectangle).</summary>
    protected abstract void OnPopulateMesh(UiMesh mesh, Rect rect);

    /// <summary>Whether a point in local space hits this graphic; the default is its rectangle (an empty one is never hit).</summary>
    public virtual bool HitTest(Vector2 local)
    {
        var r = RectTransform.Rect;
        return r.Width > 0 && r.Height > 0 && r.Contains(local);
    }

    /// <summary>The mesh, rebuilt when dirty or when the rectangle changed.</summary>
    public UiMesh GetMesh()
    {
        var r = RectTransform.Rect;
        if (dirty || r != builtRect)
        {
            dirty = false;
            builtRect = r;
            mesh.Clear();
            // a rectangle squeezed below zero (insets wider than the parent) shows nothing, not a mirror image
            if (r.Width < 0 || r.Height < 0) return mesh;
            OnPopulateMesh(mesh, r);
            foreach (var c in SceneObject.Components)
                if (c is IMeshModifier m && c.IsActiveAndEnabled)
                {
                    try { m.ModifyMesh(mesh, r); }
                    catch (Exception e) { PlatformLog.Error("Exception in mesh modifier of " + SceneObject.Name + ": " + e); }
                }
        }
        return mesh;
    }

    /// <summary>Fades <see cref="RendererColor"/> to <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha = true)
    {
        if (!useAlpha) target = target with { A = rendererColor.A };
        if (duration <= 0) { RendererColor = target; return; }
        fadeFrom = rendererColor;
        fadeTo = target;
        fadeTime = 0;
        fadeDuration = duration;
        fadeIgnoresTimeScale = ignoreTimeScale;
        fading = true;
    }

    /// <summary>Fades the alpha of <see cref="RendererColor"/> to <paramref name="alpha"/>.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(rendererColor with { A = alpha }, duration, ignoreTimeScale);

    internal void AdvanceFade(GameTime time)
    {
        if (!fading) return;
        fadeTime += fadeIgnoresTimeScale ? time.UnscaledDeltaTime : time.DeltaTime;
        float t = Math.Clamp(fadeTime / fadeDuration, 0f, 1f);
        rendererColor = new Color(fadeFrom.R + (fadeTo.R - fadeFrom.R) * t, fadeFrom.G + (fadeTo.G - fadeFrom.G) * t,
                                  fadeFrom.B + (fadeTo.B - fadeFrom.B) * t, fadeFrom.A + (fadeTo.A - fadeFrom.A) * t);
        if (t >= 1) fading = false;
    }
}
