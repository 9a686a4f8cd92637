using System.Numerics;

namespace QM.Platform.UI;

/// <summary>One vertex of a UI mesh, in the graphic's local space (y up). Texture coordinates have
/// v up: (0, 0) is the bottom-left corner of the texture.</summary>
public struct UiVertex
{
    public Vector3 Position;
    public Color Color;
    public Vector4 Uv0;
    public Vector2 Uv1;
    public Vector3 Normal;
    public Vector4 Tangent;

    public UiVertex(Vector3 position, Color color, Vector2 uv0)
    {
        Position = position;
        Color = color;
        Uv0 = new Vector4(uv0, 0, 0);
        Uv1 = default;
        Normal = new Vector3(0, 0, -1);
        Tangent = new Vector4(1, 0, 0, -1);
    }
}

/// <summary>Vertices and triangles of one graphic.</summary>
public sealed class UiMesh
{
    public List<UiVertex> Vertices { get; } = new();
    public List<int> Indices { get; } = new();

    public int VertexCount => Vertices.Count;
    public void Clear() { Vertices.Clear(); Indices.Clear(); }
    public void AddVert(UiVertex v) => Vertices.Add(v);
    public void AddVert(Vector3 position, Color color, Vector2 uv) => Vertices.Add(new UiVertex(position, color, uv));
    public void AddTriangle(int a, int b, int c) { Indices.Add(a); Indices.Add(b); Indices.Add(c); }

    /// <summary>Four vertices and the triangles (0, 1, 2) and (2, 3, 0) of them.</summary>
    public void AddQuad(UiVertex a, UiVertex b, UiVertex c, UiVertex d)
    {
        int i = Vertices.Count;
        Vertices.Add(a); Vertices.Add(b); Vertices.Add(c); Vertices.Add(d);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>An axis-aligned quad over <paramref name="r"/> with texture coordinates over <paramref name="uv"/>.</summary>
    public void AddRect(Rect r, Color color, Rect uv)
    {
        AddQuad(new UiVertex(new Vector3(r.X, r.Y, 0), color, new Vector2(uv.X, uv.Y)),
                new UiVertex(new Vector3(r.X, r.YMax, 0), color, new Vector2(uv.X, uv.YMax)),
                new UiVertex(new Vector3(r.XMax, r.YMax, 0), color, new Vector2(uv.XMax, uv.YMax)),
                new UiVertex(new Vector3(r.XMax, r.Y, 0), color, new Vector2(uv.XMax, uv.Y)));
    }
}

/// <summary>A component beside a graphic that changes its mesh after the graphic built it (skew, shadow).
/// Call <see cref="Graphic.SetVerticesDirty"/> when its parameters change.</summary>
public interface IMeshModifier
{
    void ModifyMesh(UiMesh mesh, Rect rect);
}

/// <summary>A texture the UI can draw that lives on the GPU only (a render texture of the renderer).</summary>
public interface IUiTextureSource
{
    int Width { get; }
    int Height { get; }
    /// <summary>The GPU texture id; 0 when not available.</summary>
    uint TextureId { get; }
    /// <summary>True when row 0 of the texture is its bottom row (render targets).</summary>
    bool BottomUp { get; }
}

/// <summary>
/// Base of everything the UI draws: it fills a mesh in its own rectangle when that mesh is marked
/// dirty (or the rectangle changed), and the canvas draws it with its texture and material. A graphic
/// with <see cref="RaycastTarget"/> is hit by the pointer inside its rectangle, also when transparent.
/// </summary>
public abstract class Graphic : Component
{
    Color color = Color.White;
    readonly UiMesh mesh = new();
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

    protected internal override void OnCreated() => _ = RectTransform;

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

/// <summary>A clipping rectangle: graphics below it are drawn and hit only inside it.</summary>
public sealed class RectMask : Component
{
    RectTransform? rectTransform;
    public RectTransform RectTransform => rectTransform ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
    protected internal override void OnCreated() => _ = RectTransform;
}

/// <summary>Draws nothing but is hit by the pointer: a transparent touch surface.</summary>
public sealed class HitArea : Graphic
{
    protected override void OnPopulateMesh(UiMesh mesh, Rect rect) { }
}

/// <summary>
/// A graphic whose mesh is built by code: <see cref="Build"/> fills it whenever it is dirty. Set
/// <see cref="Graphic.RaycastTarget"/> off for pure decoration.
/// </summary>
public class MeshGraphic : Graphic
{
    Action<UiMesh, Rect>? build;
    Texture? texture;

    public Action<UiMesh, Rect>? Build { get => build; set { build = value; SetVerticesDirty(); } }
    public Texture? Texture { get => texture; set => texture = value; }
    public IUiTextureSource? Source { get; set; }
    public override Texture? MainTexture => texture ?? Material?.MainTexture;
    public override IUiTextureSource? TextureSource => Source;

    protected override void OnPopulateMesh(UiMesh mesh, Rect rect) => build?.Invoke(mesh, rect);
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite (or plain colour) over the rectangle, tinted by its colour. A filled image shows only
/// <see cref="FillAmount"/> of itself: horizontally (from the left, or the right with
/// <see cref="FillOrigin"/> 1), vertically (from the bottom, or the top) or radially from the top, clockwise by default.
/// </summary>
public class Image : Graphic
{
    Sprite? sprite;
    ImageType type;
    FillMethod fillMethod;
    float fillAmount = 1f;
    int fillOrigin;
    bool clockwise = true, preserveAspect;

    public Sprite? Sprite { get => sprite; set { sprite = value; SetVerticesDirty(); } }
    public ImageType Type { get => type; set { type = value; SetVerticesDirty(); } }
    public FillMethod FillMethod { get => fillMethod; set { fillMethod = value; SetVerticesDirty(); } }
    public float FillAmount { get => fillAmount; set { fillAmount = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); SetVerticesDirty(); } }
    public int FillOrigin { get => fillOrigin; set { fillOrigin = value; SetVerticesDirty(); } }
    public bool FillClockwise { get => clockwise; set { clockwise = value; SetVerticesDirty(); } }
    public bool PreserveAspect { get => preserveAspect; set { preserveAspect = value; SetVerticesDirty(); } }
    /// <summary>Alpha of the graphic colour, as a shortcut.</summary>
    public float Alpha { get => Color.A; set => Color = Color with { A = value } ; }

    public override Texture? MainTexture => sprite?.Texture ?? Material?.MainTexture;

    /// <summary>Texture coordinates of the sprite (v up), the whole texture without one.</summary>
    Rect SpriteUv()
    {
        var t = sprite?.Texture;
        if (sprite == null || t == null || t.Width <= 0 || t.Height <= 0) return new Rect(0, 0, 1, 1);
        float u0 = sprite.X / t.Width, u1 = (sprite.X + sprite.Width) / t.Width;
        float vTop = 1 - sprite.Y / t.Height, vBottom = 1 - (sprite.Y + sprite.Height) / t.Height;
        return new Rect(u0, vBottom, u1 - u0, vTop - vBottom);
    }

    Rect DrawRect(Rect r)
    {
        if (!preserveAspect || sprite == null || sprite.Width <= 0 || sprite.Height <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float aspect = sprite.Width / sprite.Height;
        if (r.Width / r.Height > aspect) { float w = r.Height * aspect; return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height); }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    protected override void OnPopulateMesh(UiMesh mesh, Rect rect)
    {
        var r = DrawRect(rect);
        var uv = SpriteUv();
        if (type == ImageType.Simple || fillAmount >= 1f) { mesh.AddRect(r, Color, uv); return; }
        if (fillAmount <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * fillAmount, uw = uv.Width * fillAmount;
                if (fillOrigin == 1) mesh.AddRect(new Rect(r.XMax - w, r.Y, w, r.Height), Color, new Rect(uv.XMax - uw, uv.Y, uw, uv.Height));
                else mesh.AddRect(new Rect(r.X, r.Y, w, r.Height), Color, new Rect(uv.X, uv.Y, uw, uv.Height));
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * fillAmount, uh = uv.Height * fillAmount;
                if (fillOrigin == 1) mesh.AddRect(new Rect(r.X, r.YMax - h, r.Width, h), Color, new Rect(uv.X, uv.YMax - uh, uv.Width, uh));
                else mesh.AddRect(new Rect(r.X, r.Y, r.Width, h), Color, new Rect(uv.X, uv.Y, uv.Width, uh));
                break;
            }
            default:
                AddRadial(mesh, r, uv);
                break;
        }
    }

    /// <summary>A fan from the centre over the part of the rectangle swept from the top by the fill angle.</summary>
    void AddRadial(UiMesh mesh, Rect r, Rect uv)
    {
        var c = r.Center;
        int centre = mesh.VertexCount;
        mesh.AddVert(new Vector3(c, 0), Color, Map(c, r, uv));
        // the sweep runs from the top centre over the border; the corners it passes are points of the fan
        float total = fillAmount * MathF.PI * 2f;
        float k = MathF.Atan2(r.Width / 2f, r.Height / 2f);
        var angles = new List<float> { 0f };
        foreach (var corner in new[] { k, MathF.PI - k, MathF.PI + k, 2 * MathF.PI - k })
            if (corner > 0 && corner < total) angles.Add(corner);
        angles.Add(total);
        int prev = -1;
        foreach (var a in angles)
        {
            float dirX = MathF.Sin(a) * (clockwise ? 1 : -1), dirY = MathF.Cos(a);
            // scale the direction until it meets the border of the rectangle
            float sx = MathF.Abs(dirX) < 1e-6f ? float.MaxValue : (r.Width / 2f) / MathF.Abs(dirX);
            float sy = MathF.Abs(dirY) < 1e-6f ? float.MaxValue : (r.Height / 2f) / MathF.Abs(dirY);
            var p = c + new Vector2(dirX, dirY) * Math.Min(sx, sy);
            int idx = mesh.VertexCount;
            mesh.AddVert(new Vector3(p, 0), Color, Map(p, r, uv));
            if (prev >= 0) mesh.AddTriangle(centre, prev, idx);
            prev = idx;
        }
    }

    static Vector2 Map(Vector2 p, Rect r, Rect uv) =>
        new(uv.X + (r.Width == 0 ? 0 : (p.X - r.X) / r.Width) * uv.Width, uv.Y + (r.Height == 0 ? 0 : (p.Y - r.Y) / r.Height) * uv.Height);
}

/// <summary>A texture (or a GPU-only texture such as a render target) over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    Texture? texture;
    Rect uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => texture; set { texture = value; SetVerticesDirty(); } }
    public IUiTextureSource? Source { get; set; }
    /// <summary>Part of the texture shown (v up).</summary>
    public Rect UvRect { get => uvRect; set { uvRect = value; SetVerticesDirty(); } }

    public override Texture? MainTexture => texture;
    public override IUiTextureSource? TextureSource => Source;

    /// <summary>Shows what a camera drew into <paramref name="target"/> (a minimap, a preview); null shows <see cref="Texture"/> again.</summary>
    public RenderTexture? RenderTexture
    {
        get => (Source as RenderTextureSource)?.Target;
        set { Source = value == null ? null : new RenderTextureSource(value); SetVerticesDirty(); }
    }

    /// <summary>Alpha of the graphic colour, as a shortcut.</summary>
    public float Alpha { get => Color.A; set => Color = Color with { A = value }; }

    protected override void OnPopulateMesh(UiMesh mesh, Rect rect) => mesh.AddRect(rect, Color, uvRect);
}

/// <summary>A render texture as the UI sees it: its colour buffer once the renderer has made it (id 0 before and after release).</summary>
public sealed class RenderTextureSource : IUiTextureSource
{
    public RenderTextureSource(RenderTexture target) => Target = target;

    public RenderTexture Target { get; }
    public int Width => Target.Width;
    public int Height => Target.Height;
    public uint TextureId => Target.IsReleased ? 0 : Target.ColourTextureId;
    public bool BottomUp => true;
}
