using System.Numerics;

namespace QM.Platform;

/// <summary>
/// The 3D side of one engine: cameras, mesh renderers, the light, the ambient terms, global shader
/// values, and the draws queued for this frame. In the engine's 3D render phase every enabled
/// camera, in rising depth, draws the enabled mesh renderers and the queued draws whose layer is in
/// its culling mask; queued draws are dropped at the end of the frame whether drawn or not.
/// </summary>
public sealed class RenderWorld : IDisposable
{
    readonly List<Camera> cameras = new();
    // in the order they were enabled; a disabled renderer leaves a hole (null), and the holes are
    // closed once they are a quarter of the list, so that enabling and disabling pooled objects
    // neither searches nor shifts the list
    readonly List<MeshRenderer?> renderers = new();
    int rendererHoles;
    readonly List<Light> lights = new();
    readonly List<Queued> queue = new();
    readonly List<(RenderTexture Texture, float X, float Y, float W, float H)> overlays = new();
    readonly List<string> screenshots = new();
    readonly List<object> releases = new();
    readonly List<Camera> sortedScratch = new();
    // the renderers the camera being drawn sees, in list order, with what their draws need, written
    // in place: both passes read them front to back
    VisibleRenderer[] visible = new VisibleRenderer[256];
    int visibleCount, visibleHeld;
    Matrix4x4[] matrixArena = new Matrix4x4[256];
    Vector4[] colourArena = new Vector4[256];
    int matrixUsed, colourUsed;
    readonly List<MaterialPropertyBlock> propertyPool = new();
    int propertiesUsed;
    long nextCameraOrder;
    IRenderBackend backend = new NullRenderBackend();
    RenderTexture? scaleBuffer;
    float renderScale = 1f;
    int sampleCount = 1;

    enum QueuedKind { Mesh, Instanced, Dynamic }

    /// <summary>A visible renderer as its draws need it: copied out of the renderer, its draw record
    /// and its transform while culling, so that the passes read one array in order.</summary>
    struct VisibleRenderer
    {
        public Matrix4x4 ToWorld;
        public Color Tint;
        public Mesh Mesh;
        // the first sub-mesh's material and pass, and the other sub-meshes (most meshes have none)
        public Material Material;
        public bool Transparent;
        public MeshRenderer.RecordedSubMesh[] More;
        public MaterialPropertyBlock? Properties;
    }

    struct Queued
    {
        public QueuedKind Kind;
        public Mesh? Mesh;
        public DynamicMesh? Dynamic;
        public int SubMesh, Layer, MatrixStart, Count, ColourStart, ColourCount;
        public Material Material;
        public Matrix4x4 Matrix;
        public Color Tint;
        public MaterialPropertyBlock? Properties;
    }

    internal RenderWorld(Engine engine) { Engine = engine; }

    /// <summary>Frees what the backend holds on the GPU (the window host calls it as the window closes).</summary>
    public void Dispose() => backend.Dispose();

    public Engine Engine { get; }

    /// <summary>The drawing backend; the window host puts the GPU one here, otherwise a <see cref="NullRenderBackend"/>.</summary>
    public IRenderBackend Backend
    {
        get => backend;
        set
        {
            if (value == null || value == backend) return;
            backend = value;
            scaleBuffer = null;
        }
    }

    public bool SupportsInstancing => backend.SupportsInstancing;
    readonly Dictionary<string, ShaderSource> shaderSources = new(StringComparer.Ordinal);

    /// <summary>Makes a shader available to materials by its name (replacing one of the same name).</summary>
    public void RegisterShader(ShaderSource source)
    {
        if (string.IsNullOrWhiteSpace(source.Name) || string.IsNullOrWhiteSpace(source.FragmentSource))
        {
            PlatformLog.Error("A shader needs a name and a fragment source");
            return;
        }
        shaderSources[source.Name] = source;
    }

    public bool HasShader(string name) => shaderSources.ContainsKey(name) || name is Shaders.Lit or Shaders.Unlit or Shaders.UnlitTransparent;
    public ShaderGlobals Globals { get; } = new();
    public AmbientLight Ambient { get; set; } = AmbientLight.Default;

    /// <summary>Share of the screen resolution the screen cameras draw at (0.25 to 1); the picture is stretched to the screen.</summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 1f;
    }

    /// <summary>
    /// Samples per pixel of anti-aliasing the screen asks for (1 to 8; 1 is none). The window host
    /// applies it when the window opens; a change after that is logged and applies at the next start.
    /// </summary>
    public int SampleCount
    {
        get => sampleCount;
        set
        {
            int n = Math.Clamp(value, 1, 8);
            if (n == sampleCount) return;
            sampleCount = n;
            if (AppliedSampleCount is int applied && applied != n)
                PlatformLog.Info("Anti-aliasing of " + n + " samples applies at the next start (the window opened with " + applied + ")");
        }
    }

    /// <summary>The sample count the window opened with; null while no window applied one (headless runs).</summary>
    public int? AppliedSampleCount { get; private set; }

    /// <summary>Called by the window host once the window is open with <paramref name="samples"/> per pixel.</summary>
    public void MarkSampleCountApplied(int samples) => AppliedSampleCount = Math.Max(1, samples);

    public int ScaledWidth => Math.Max(1, (int)MathF.Round(Engine.ScreenWidth * renderScale));
    public int ScaledHeight => Math.Max(1, (int)MathF.Round(Engine.ScreenHeight * renderScale));

    /// <summary>Draw calls and instances handed to the backend in the last rendered frame.</summary>
    public int LastDrawCalls { get; private set; }
    public int LastInstances { get; private set; }

    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Lines and outlines in the world for this frame, drawn by every camera.</summary>
    public DebugDraw Debug { get; } = new();
    public Light? MainLight => lights.Count > 0 ? lights[0] : null;

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras) if (c.SceneObject.Tag == "MainCamera") return c;
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    internal void AddCamera(Camera c) { if (c.order < 0) c.order = nextCameraOrder++; if (!cameras.Contains(c)) cameras.Add(c); }
    internal void RemoveCamera(Camera c) => cameras.Remove(c);
    internal void AddRenderer(MeshRenderer r)
    {
        if (Listed(r)) return;
        if (rendererHoles > 64 && rendererHoles > renderers.Count / 4) CloseRendererHoles();
        r.renderSlot = renderers.Count;
        renderers.Add(r);
    }

    internal void RemoveRenderer(MeshRenderer r)
    {
        if (!Listed(r)) return;
        renderers[r.renderSlot] = null;
        r.renderSlot = -1;
        rendererHoles++;
    }

    // the slot is checked against the list: a copied renderer carries its original's slot
    bool Listed(MeshRenderer r) => r.renderSlot >= 0 && r.renderSlot < renderers.Count && ReferenceEquals(renderers[r.renderSlot], r);

    void CloseRendererHoles()
    {
        int n = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r == null) continue;
            r.renderSlot = n;
            renderers[n++] = r;
        }
        renderers.RemoveRange(n, renderers.Count - n);
        rendererHoles = 0;
    }
    internal void AddLight(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void RemoveLight(Light l) => lights.Remove(l);
    internal void QueueRelease(object resource) => releases.Add(resource);

    /// <summary>Call after changing a mesh's arrays in place: its bounds and GPU copy are made again.</summary>
    public void MeshChanged(Mesh mesh)
    {
        MeshBounds.Invalidate(mesh);
        releases.Add(mesh);
    }

    /// <summary>Call after changing a texture's pixels in place: its GPU copy is made again.</summary>
    public void TextureChanged(Texture texture) => releases.Add(texture);

    // ---- queued draws -----------------------------------------------------------------------

    /// <summary>
    /// Draws a mesh once this frame with a matrix to world space. The property block is copied now,
    /// so the caller may change it for its next draw; a vector "_BaseColor" in it tints the draw.
    /// </summary>
    public void DrawMesh(Mesh? mesh, in Matrix4x4 toWorld, Material? material, int layer = 0, MaterialPropertyBlock? properties = null, int subMesh = 0, Color? tint = null)
    {
        if (mesh == null || material == null) return;
        var t = tint ?? Color.White;
        if (properties != null && properties.Vectors.TryGetValue(Materials.BaseColor, out var bc)) t = new Color(t.R * bc.X, t.G * bc.Y, t.B * bc.Z, t.A * bc.W);
        queue.Add(new Queued { Kind = QueuedKind.Mesh, Mesh = mesh, Material = material, Matrix = toWorld, Layer = layer, Properties = Snapshot(properties), SubMesh = subMesh, Tint = t });
    }

    MaterialPropertyBlock? Snapshot(MaterialPropertyBlock? p)
    {
        if (p == null || p.IsEmpty) return null;
        if (propertiesUsed == propertyPool.Count) propertyPool.Add(new MaterialPropertyBlock());
        var copy = propertyPool[propertiesUsed++];
        copy.Clear();
        foreach (var (k, v) in p.Floats) copy.Floats[k] = v;
        foreach (var (k, v) in p.Vectors) copy.Vectors[k] = v;
        foreach (var (k, v) in p.VectorArrays) copy.VectorArrays[k] = v;
        foreach (var (k, v) in p.Textures) copy.Textures[k] = v;
        return copy;
    }

    /// <summary>Draws <paramref name="source"/> through <paramref name="material"/> into the whole of <paramref name="target"/> now (post passes such as blurs).</summary>
    public void Blit(Texture source, RenderTexture target, Material material)
    {
        if (target.IsReleased) return;
        backend.Blit(source, target, material);
    }

    /// <summary>
    /// Draws a mesh once per matrix this frame, in one call where the backend supports instancing and
    /// one call per instance otherwise. A vector array <see cref="Materials.BaseColor"/> in
    /// <paramref name="properties"/> gives each instance its colour (entries past the count are not read).
    /// The matrices and colours are copied: the caller may reuse its arrays at once.
    /// </summary>
    public void DrawMeshInstanced(Mesh? mesh, int subMesh, Material? material, ReadOnlySpan<Matrix4x4> toWorld, MaterialPropertyBlock? properties = null, int layer = 0)
    {
        if (mesh == null || material == null || toWorld.IsEmpty) return;
        int count = toWorld.Length;
        int mStart = Reserve(ref matrixArena, ref matrixUsed, count);
        toWorld.CopyTo(matrixArena.AsSpan(mStart, count));
        int cStart = 0, cCount = 0;
        if (properties != null && properties.VectorArrays.TryGetValue(Materials.BaseColor, out var colours) && colours.Length > 0)
        {
            cCount = count;
            cStart = Reserve(ref colourArena, ref colourUsed, count);
            int have = Math.Min(count, colours.Length);
            colours.AsSpan(0, have).CopyTo(colourArena.AsSpan(cStart, have));
            colourArena.AsSpan(cStart + have, count - have).Fill(Vector4.One);
        }
        queue.Add(new Queued { Kind = QueuedKind.Instanced, Mesh = mesh, SubMesh = subMesh, Material = material, Layer = layer, Properties = Snapshot(properties),
            MatrixStart = mStart, Count = count, ColourStart = cStart, ColourCount = cCount });
    }

    /// <summary>Draws a dynamic mesh as it is filled now (its content is read at render time of this frame).</summary>
    public void DrawDynamic(DynamicMesh? mesh, Material? material, int layer = 0)
    {
        if (mesh == null || material == null || mesh.IndexCount == 0) return;
        queue.Add(new Queued { Kind = QueuedKind.Dynamic, Dynamic = mesh, Material = material, Layer = layer });
    }

    /// <summary>Shows a render texture on the screen this frame after the cameras, stretched to the rectangle.</summary>
    public void DrawTextureToScreen(RenderTexture texture, float x, float y, float width, float height)
    {
        if (!texture.IsReleased) overlays.Add((texture, x, y, width, height));
    }

    /// <summary>Saves the screen as a PNG at the end of this frame (after the UI).</summary>
    public void CaptureScreenshot(string path)
    {
        if (!string.IsNullOrWhiteSpace(path)) screenshots.Add(path);
    }

    /// <summary>Draws one camera into its target now and copies the result (for captures such as blurs).</summary>
    public Texture? RenderToTexture(Camera camera, RenderTexture target)
    {
        var saved = camera.TargetTexture;
        camera.TargetTexture = target;
        try
        {
            backend.BeginFrame(FrameSetupNow());
            DrawCamera(camera, target);
            return backend.ReadPixels(target);
        }
        finally { camera.TargetTexture = saved; }
    }

    static int Reserve<T>(ref T[] arena, ref int used, int count)
    {
        if (used + count > arena.Length) Array.Resize(ref arena, Math.Max(arena.Length * 2, used + count));
        int start = used;
        used += count;
        return start;
    }

    // ---- the render phase -------------------------------------------------------------------

    FrameSetup FrameSetupNow()
    {
        var light = MainLight;
        return new FrameSetup(Engine.ScreenWidth, Engine.ScreenHeight, light != null,
            light?.Direction ?? new Vector3(0, -1, 0),
            light == null ? Color.Black : new Color(light.Color.R * light.Intensity, light.Color.G * light.Intensity, light.Color.B * light.Intensity, light.Color.A),
            Ambient, Globals, shaderSources);
    }

    /// <summary>The engine's 3D phase: every camera in depth order, then the textures shown on the screen.</summary>
    internal void Render()
    {
        foreach (var r in releases) backend.Release(r);
        releases.Clear();
        LastDrawCalls = 0;
        LastInstances = 0;
        backend.BeginFrame(FrameSetupNow());

        sortedScratch.Clear();
        sortedScratch.AddRange(cameras);
        sortedScratch.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.order.CompareTo(b.order));

        bool scaled = renderScale < 0.999f;
        bool anyScreenCamera = false;
        if (scaled)
        {
            int w = ScaledWidth, h = ScaledHeight;
            if (scaleBuffer == null || scaleBuffer.Width != w || scaleBuffer.Height != h)
            {
                if (scaleBuffer != null) backend.Release(scaleBuffer);
                scaleBuffer = new RenderTexture(w, h) { Name = "render-scale" };
            }
        }
        else if (scaleBuffer != null) { backend.Release(scaleBuffer); scaleBuffer = null; }

        foreach (var cam in sortedScratch)
        {
            if (!cam.IsAlive() || !cam.IsActiveAndEnabled) continue;
            var target = cam.TargetTexture;
            if (target != null && target.IsReleased) continue;
            if (target == null) { anyScreenCamera = true; target = scaled ? scaleBuffer : null; }
            DrawCamera(cam, target);
        }
        if (scaled && anyScreenCamera && scaleBuffer != null)
            backend.DrawTexture(scaleBuffer, 0, 0, Engine.ScreenWidth, Engine.ScreenHeight);
        foreach (var o in overlays) backend.DrawTexture(o.Texture, o.X, o.Y, o.W, o.H);
    }

    void DrawCamera(Camera cam, RenderTexture? target)
    {
        int pw = target?.Width ?? Engine.ScreenWidth, ph = target?.Height ?? Engine.ScreenHeight;
        backend.BeginView(new ViewSetup(cam.Name, cam.WorldToCameraMatrix, cam.ProjectionMatrix, cam.Transform.Position,
            pw, ph, target, cam.Clear, cam.BackgroundColor));
        int mask = cam.CullingMask;
        // the renderers this camera sees, culled once for both passes (a walk that threw part way left
        // entries past what it held: count them as held, so that they are cleared below)
        if (visibleCount > visibleHeld) visibleHeld = visibleCount;
        visibleCount = 0;
        var frustum = cam.Frustum();
        // the colour of the last property block looked at: renderers of one object share a block and
        // sit side by side in the list, and nothing writes to a block while this loop runs
        MaterialPropertyBlock? tintBlock = null;
        bool blockTints = false;
        Vector4 blockTint = default;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r == null || !r.IsActiveAndEnabled || (mask & (1 << (r.layer & 31))) == 0) continue;
            r.RefreshRecord();
            var mesh = r.recordMesh;
            if (mesh == null) continue;
            var xf = r.transform!;
            var (c, radius) = r.WorldBoundsFor(mesh, xf);
            if (!frustum.SphereVisible(c, radius)) continue;
            if (visibleCount == visible.Length) Array.Resize(ref visible, visible.Length * 2);
            ref var e = ref visible[visibleCount++];
            e.ToWorld = xf.LocalToWorldMatrix;
            var tint = r.Tint;
            var properties = r.Properties;
            if (properties != null)
            {
                if (!ReferenceEquals(properties, tintBlock))
                {
                    tintBlock = properties;
                    blockTints = properties.Vectors.TryGetValue(Materials.BaseColor, out blockTint);
                }
                if (blockTints) tint = new Color(tint.R * blockTint.X, tint.G * blockTint.Y, tint.B * blockTint.Z, tint.A * blockTint.W);
            }
            e.Tint = tint;
            e.Mesh = mesh;
            e.Material = r.recordMaterial!;
            e.Transparent = r.recordTransparent;
            e.More = r.recordMore;
            e.Properties = properties;
        }
        // entries past the count from a busier frame would keep meshes and blocks alive
        if (visibleHeld > visibleCount) Array.Clear(visible, visibleCount, visibleHeld - visibleCount);
        visibleHeld = visibleCount;
        // opaque things first, then the blended ones (which do not write depth) over them
        for (int pass = 0; pass < 2; pass++)
        {
            bool transparentPass = pass == 1;
            // each renderer's sub-meshes of this pass, in sub-mesh order
            for (int v = 0; v < visibleCount; v++)
            {
                ref readonly var e = ref visible[v];
                if (e.Transparent == transparentPass)
                {
                    backend.DrawMesh(e.Mesh, 0, e.ToWorld, e.Material, e.Tint, e.Properties);
                    LastDrawCalls++;
                    LastInstances++;
                }
                foreach (var sub in e.More)
                {
                    if (sub.Transparent != transparentPass) continue;
                    backend.DrawMesh(e.Mesh, sub.Index, e.ToWorld, sub.Material, e.Tint, e.Properties);
                    LastDrawCalls++;
                    LastInstances++;
                }
            }
            // by reference: a queued draw is a large struct, not to be copied twice a camera
            foreach (ref readonly var q in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(queue))
            {
                if ((mask & (1 << (q.Layer & 31))) == 0 || q.Material.IsTransparent != transparentPass) continue;
                switch (q.Kind)
                {
                    case QueuedKind.Mesh:
                        backend.DrawMesh(q.Mesh!, q.SubMesh, q.Matrix, q.Material, q.Tint, q.Properties);
                        LastDrawCalls++; LastInstances++;
                        break;
                    case QueuedKind.Dynamic:
                        backend.DrawDynamic(q.Dynamic!, q.Material);
                        LastDrawCalls++; LastInstances++;
                        break;
                    default:
                        DrawInstanced(q);
                        break;
                }
            }
            // the debug lines go over the opaque world, as seen by this camera
            if (transparentPass && (mask & (1 << (Debug.Layer & 31))) != 0 && Debug.Build(cam.Transform.Forward) is { } lines)
            {
                backend.DrawDynamic(lines, Debug.Material);
                LastDrawCalls++; LastInstances++;
            }
        }
        backend.EndView();
    }

    void DrawInstanced(in Queued q)
    {
        var matrices = matrixArena.AsSpan(q.MatrixStart, q.Count);
        var colours = q.ColourCount > 0 ? colourArena.AsSpan(q.ColourStart, q.ColourCount) : Span<Vector4>.Empty;
        LastInstances += q.Count;
        if (backend.SupportsInstancing)
        {
            backend.DrawMeshInstanced(q.Mesh!, q.SubMesh, q.Material, matrices, colours, q.Properties);
            LastDrawCalls++;
            return;
        }
        for (int i = 0; i < matrices.Length; i++)
        {
            var tint = colours.IsEmpty ? Color.White : new Color(colours[i].X, colours[i].Y, colours[i].Z, colours[i].W);
            backend.DrawMesh(q.Mesh!, q.SubMesh, matrices[i], q.Material, tint, q.Properties);
            LastDrawCalls++;
        }
    }

    /// <summary>End of the frame: screenshots asked for, then the queued draws are dropped.</summary>
    internal void EndFrame()
    {
        foreach (var path in screenshots)
        {
            try
            {
                var full = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (!backend.SaveScreenshot(full)) PlatformLog.Warn("Screenshot not written (" + backend.Name + " backend): " + full);
            }
            catch (Exception e) { PlatformLog.Error("Screenshot failed: " + e.Message); }
        }
        screenshots.Clear();
        Debug.EndFrame();
        queue.Clear();
        overlays.Clear();
        matrixUsed = 0;
        colourUsed = 0;
        propertiesUsed = 0;
    }
}
