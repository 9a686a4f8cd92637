using System.Numerics;

namespace QM.Platform;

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
