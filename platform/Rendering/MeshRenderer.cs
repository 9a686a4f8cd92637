using System.Numerics;

namespace QM.Platform;

/// <summary>Holds the mesh its object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? mesh;

    // a filter coming or going, or its mesh changing, changes what the renderers draw
    public MeshFilter() => RenderInputs.Changed();

    public Mesh? Mesh
    {
        get => mesh;
        set { if (!ReferenceEquals(mesh, value)) { mesh = value; RenderInputs.Changed(); } }
    }

    protected internal override void OnDestroyed() => RenderInputs.Changed();
}

/// <summary>
/// A counter moved by every write to what a renderer's draw record is made of: a mesh filter's mesh
/// (and filters coming and going), a renderer's material list, a material's shader, a mesh changed
/// in place. Records stamped with the current value are still good; one write makes every renderer
/// look its inputs up again once, which is cheap next to looking them up every frame.
/// </summary>
internal static class RenderInputs
{
    internal static long Version { get; private set; }
    internal static void Changed() => Version++;
}

/// <summary>A renderer's materials: a list whose every change is noticed by the render walk.</summary>
public sealed class MaterialList : System.Collections.ObjectModel.Collection<Material>
{
    public MaterialList() { }
    public MaterialList(IEnumerable<Material> materials) { foreach (var m in materials) Items.Add(m); }

    public void AddRange(IEnumerable<Material> materials) { foreach (var m in materials) Add(m); }

    protected override void InsertItem(int index, Material item) { base.InsertItem(index, item); RenderInputs.Changed(); }
    protected override void SetItem(int index, Material item) { base.SetItem(index, item); RenderInputs.Changed(); }
    protected override void RemoveItem(int index) { base.RemoveItem(index); RenderInputs.Changed(); }
    protected override void ClearItems() { base.ClearItems(); RenderInputs.Changed(); }
}

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on the same object with its materials: sub-mesh i
/// with material i (the last material for sub-meshes beyond the list). Drawn by every camera whose
/// culling mask holds the object's layer.
/// </summary>
public sealed class MeshRenderer : Component
{
    public MaterialList Materials { get; } = new();

    /// <summary>The first material; setting it replaces the first entry (or adds one).</summary>
    public Material? Material
    {
        get => Materials.Count > 0 ? Materials[0] : null;
        set
        {
            if (value == null) { if (Materials.Count > 0) Materials.RemoveAt(0); return; }
            if (Materials.Count > 0) Materials[0] = value; else Materials.Add(value);
        }
    }

    /// <summary>Kept for content that sets them; the backends draw no shadows.</summary>
    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;
    /// <summary>Multiplied with the material colour (animators and effects tint through it).</summary>
    public Color Tint { get; set; } = Color.White;
    /// <summary>Per-renderer values that override the material's, or null.</summary>
    public MaterialPropertyBlock? Properties { get; set; }

    internal MeshFilter? filter;
    // the mesh's own bounds, as last looked up
    Mesh? boundsMesh;
    long boundsVersion;
    Vector3 boundsCentre;
    float boundsRadius;
    // the world bounds made from them, good while the transform's world version and the mesh's
    // bounds above stay as they were (stage statics and idle props never recompute them)
    long worldBoundsAt = -1;
    Vector3 worldCentre;
    float worldRadius;
    internal bool ownsMaterials;
    // where this renderer is in its render world's list (see RenderWorld.AddRenderer)
    internal int renderSlot = -1;

    // the object's layer and transform, copied here so that the render walk need not visit the
    // object itself: the layer's setter keeps the copy current
    internal int layer;
    internal Transform? transform;

    // The draw record: the mesh and, per sub-mesh, its material and pass, as the render walk needs
    // them, so that it does not go through the filter, the list and each material every frame.
    // Good while RenderInputs.Version equals the stamp (every input's writer moves it).
    long recordAt = -1;
    internal Mesh? recordMesh;
    // the first sub-mesh's material and pass kept here (most meshes have one), the others in a list
    internal Material? recordMaterial;
    internal bool recordTransparent;
    internal RecordedSubMesh[] recordMore = Array.Empty<RecordedSubMesh>();

    internal readonly record struct RecordedSubMesh(int Index, Material Material, bool Transparent);

    /// <summary>Brings the draw record up to date; no mesh when there is nothing to draw.</summary>
    internal void RefreshRecord()
    {
        if (recordAt == RenderInputs.Version) return;
        recordAt = RenderInputs.Version;
        var mesh = Mesh;
        int count = Materials.Count;
        recordMesh = null;
        recordMaterial = null;
        if (mesh == null || count == 0) return;
        int subs = Math.Max(1, mesh.SubMeshes.Count);
        if (recordMore.Length != subs - 1) recordMore = subs == 1 ? Array.Empty<RecordedSubMesh>() : new RecordedSubMesh[subs - 1];
        for (int s = 1; s < subs; s++)
        {
            var mat = Materials[Math.Min(s, count - 1)];
            recordMore[s - 1] = new RecordedSubMesh(s, mat, mat.IsTransparent);
        }
        recordMaterial = Materials[0];
        recordTransparent = recordMaterial.IsTransparent;
        recordMesh = mesh;
    }

    protected internal override void OnEnabled()
    {
        // a copy carries its original's record, and a filter may have gone while it was off
        recordAt = -1;
        filter = GetComponent<MeshFilter>();
        layer = SceneObject.Layer;
        transform = Transform;
        Engine.Graphics.AddRenderer(this);
    }

    protected internal override void OnDisabled() => Engine.Graphics.RemoveRenderer(this);

    public Mesh? Mesh => (filter != null && filter.IsAlive() ? filter : filter = GetComponent<MeshFilter>())?.Mesh;

    /// <summary>World bounding sphere of the mesh (centre, radius).</summary>
    public (Vector3 Center, float Radius) WorldBounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh == null) return (Transform.Position, 0);
            return WorldBoundsFor(mesh, Transform);
        }
    }

    /// <summary>The world bounds of the renderer's <paramref name="mesh"/> placed by <paramref name="placement"/>, its object's transform.</summary>
    internal (Vector3 Center, float Radius) WorldBoundsFor(Mesh mesh, Transform placement)
    {
        // the mesh itself is not looked at while it and the bounds' version stay (a new vertex array
        // moves the version): the render walk asks this of every renderer every frame
        if (!ReferenceEquals(mesh, boundsMesh) || boundsVersion != MeshBounds.Version)
        {
            (boundsCentre, boundsRadius) = MeshBounds.Sphere(mesh);
            boundsMesh = mesh;
            boundsVersion = MeshBounds.Version;
            worldBoundsAt = -1;
        }
        long at = placement.WorldVersion;
        if (at != worldBoundsAt)
        {
            var s = placement.LossyScale;
            float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            worldCentre = Vector3.Transform(boundsCentre, placement.LocalToWorldMatrix);
            worldRadius = boundsRadius * k;
            worldBoundsAt = at;
        }
        return (worldCentre, worldRadius);
    }
}

/// <summary>Named values that override a material's for one draw (per renderer or per instanced draw).</summary>
public sealed class MaterialPropertyBlock
{
    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Vector4> Vectors { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Vector4[]> VectorArrays { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Texture> Textures { get; } = new(StringComparer.Ordinal);

    public bool IsEmpty => Floats.Count == 0 && Vectors.Count == 0 && VectorArrays.Count == 0 && Textures.Count == 0;

    public void SetFloat(string name, float v) => Floats[name] = v;
    public void SetVector(string name, Vector4 v) => Vectors[name] = v;
    public void SetColor(string name, Color c) => Vectors[name] = new Vector4(c.R, c.G, c.B, c.A);
    public void SetTexture(string name, Texture t) => Textures[name] = t;
    /// <summary>Keeps a reference to the array (not a copy), as the draw reads it.</summary>
    public void SetVectorArray(string name, Vector4[] values) => VectorArrays[name] = values;
    public void Clear() { Floats.Clear(); Vectors.Clear(); VectorArrays.Clear(); Textures.Clear(); }
}

/// <summary>Material helpers.</summary>
public static class Materials
{
    /// <summary>Name of the per-instance colour vector array of instanced draws.</summary>
    public const string BaseColor = "_BaseColor";

    public static Material Lit(Color color, string name = "lit") => new() { Name = name, Shader = Shaders.Lit, Color = color };
    public static Material Unlit(Color color, string name = "unlit") => new() { Name = name, Shader = Shaders.Unlit, Color = color };
    /// <summary>Vertex colours times material colour, blended by alpha, no depth writes (lines, trails, sprites).</summary>
    public static Material Transparent(Color color, string name = "transparent") => new() { Name = name, Shader = Shaders.UnlitTransparent, Color = color };
}

/// <summary>Names of the shaders every backend knows.</summary>
public static class Shaders
{
    /// <summary>Diffuse lighting from the directional light plus the ambient terms.</summary>
    public const string Lit = "lit";
    /// <summary>Material colour times vertex colour times texture.</summary>
    public const string Unlit = "unlit";
    public const string UnlitTransparent = "unlit_transparent";

    public static bool IsTransparent(string shader) => shader == UnlitTransparent || shader.EndsWith("_transparent", StringComparison.Ordinal);
}

/// <summary>The scene's one directional light; the first enabled one wins.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>The direction the light travels (its object's forward).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnabled() => Engine.Graphics.AddLight(this);
    protected internal override void OnDisabled() => Engine.Graphics.RemoveLight(this);
}

/// <summary>Ambient light as three terms: from the sky (up), the horizon and the ground (down).</summary>
public readonly record struct AmbientLight(Color Sky, Color Equator, Color Ground)
{
    public static readonly AmbientLight Default = new(new Color(0.35f, 0.38f, 0.45f), new Color(0.25f, 0.25f, 0.27f), new Color(0.12f, 0.11f, 0.1f));
    public static AmbientLight Flat(Color c) => new(c, c, c);

    /// <summary>Ambient colour for a surface normal: sky above, ground below, the horizon between.</summary>
    public Color Evaluate(Vector3 normal)
    {
        float y = Math.Clamp(normal.Y, -1f, 1f);
        Color a = Equator, b = y >= 0 ? Sky : Ground;
        float t = MathF.Abs(y);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1);
    }
}

/// <summary>Values every shader can read unless its material sets its own (global shader values).</summary>
public sealed class ShaderGlobals
{
    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Vector4> Vectors { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Texture> Textures { get; } = new(StringComparer.Ordinal);
    /// <summary>Bumped on every change; backends re-send the values when it moved.</summary>
    public int Version { get; private set; }

    public void SetFloat(string name, float v) { Floats[name] = v; Version++; }
    public void SetVector(string name, Vector4 v) { Vectors[name] = v; Version++; }
    public void SetColor(string name, Color c) { Vectors[name] = new Vector4(c.R, c.G, c.B, c.A); Version++; }
    public void SetTexture(string name, Texture t) { Textures[name] = t; Version++; }

    public float GetFloat(string name, float fallback = 0) => Floats.TryGetValue(name, out var v) ? v : fallback;
    public Vector4 GetVector(string name, Vector4 fallback = default) => Vectors.TryGetValue(name, out var v) ? v : fallback;
}
