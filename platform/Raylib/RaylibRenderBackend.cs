/*
 * Draws meshes, dynamic triangles and full-texture passes with Raylib, making the GPU copy of a
 * mesh, texture, render target or shader when it is first needed. BeginFrame stores the frame's
 * light, globals and registered shaders; BeginView then sets target, clear and camera, the draw
 * calls follow, and EndView sends out what is still batched. Material draws go through Prepare,
 * which picks the compiled shader and writes its uniforms and textures. Weak tables lead from a
 * mesh or texture to its GPU copy, while separate collections hold what Dispose has to free.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlColor = Raylib_cs.Color;
using RlRenderTexture = Raylib_cs.RenderTexture2D;

namespace QM.Platform;

/// <summary>
/// Draws through Raylib and OpenGL 3.3. Meshes and textures go to the GPU on first use (call
/// <see cref="IRenderBackend.Release"/> after changing a mesh in place); back-face culling is off,
/// so both sides of every triangle are drawn. Needs an open window.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    /// <summary>
    /// Parts has one entry per submesh, in the same order, so a subMesh number indexes it directly.
    /// </summary>
    sealed class GpuMesh { public RlMesh[] Parts = Array.Empty<RlMesh>(); }
    /// <summary>
    /// One compiled shader with what is known of its uniforms. A GL program keeps uniform values
    /// between draws, so the set records what was written last and Prepare can skip or undo it.
    /// </summary>
    sealed class ShaderSet
    {
        public Shader Shader;
        public RlMaterial Material;
        /// <summary>
        /// Names the shader does not have are cached too, as a negative location.
        /// </summary>
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
        public int GlobalsVersion = -1;
        /// <summary>
        /// Starts at -1, which no frame number equals, so the first Prepare writes the globals.
        /// </summary>
        public long GlobalsFrame = -1;
        /// <summary>
        /// The values written by the last draw with this shader; Prepare resets those the next draw
        /// does not set.
        /// </summary>
        public readonly List<(string Name, bool IsFloat)> MaterialKeys = new();
        /// <summary>
        /// Maps a sampler name to its material slot; -1 marks a name that gets no slot.
        /// </summary>
        public readonly Dictionary<string, int> TextureSlots = new(StringComparer.Ordinal);
        /// <summary>
        /// Null when a built-in shader is in use; named textures are then not bound and DrawDynamic
        /// stays with Raylib's batch shader.
        /// </summary>
        public ShaderSource? Source;
    }

    // material map slots free for named textures (the cube map slots are left alone)
    const int FirstNamedSlot = 1, NamedSlots = 6;

    readonly ConditionalWeakTable<Mesh, GpuMesh> meshes = new();
    readonly ConditionalWeakTable<Texture, Box<Texture2D>> textures = new();
    readonly List<IDisposable> owned = new();
    /// <summary>
    /// Keyed by shader name and whether it is the instanced variant, as the two need different
    /// vertex stages.
    /// </summary>
    readonly Dictionary<(string, bool), ShaderSet> shaders = new();
    readonly List<RlMesh> allMeshes = new();
    // every GPU texture and render target made here, so that Dispose frees them even when their owner was collected
    readonly Dictionary<uint, Texture2D> allTextures = new();
    readonly Dictionary<uint, RlRenderTexture> allTargets = new();
    Matrix4x4[] instanceBuffer = new Matrix4x4[256];
    FrameSetup frame;
    ViewSetup view;
    bool inView;
    long frameNo;
    bool depthClearAvailable = true;
    /// <summary>
    /// Raylib's own default texture. It is kept out of allTextures so that it is not unloaded here.
    /// </summary>
    Texture2D white;

    /// <summary>
    /// ConditionalWeakTable takes only reference types as values, and Texture2D is a struct.
    /// </summary>
    sealed class Box<T> { public T Value; public Box(T v) { Value = v; } }

    public RaylibRenderBackend()
    {
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public string Name => "raylib";
    public bool SupportsInstancing { get; set; } = true;

    /// <summary>
    /// The new number makes the GlobalsFrame of the shader sets stale, so each writes the new
    /// globals at its first draw of the frame.
    /// </summary>
    public void BeginFrame(in FrameSetup f) { frame = f; frameNo++; }

    public void BeginView(in ViewSetup v)
    {
        view = v;
        // The target is bound before the clear, which would otherwise wipe the window instead.
        if (v.Target != null) Raylib.BeginTextureMode(Target(v.Target));
        switch (v.Clear)
        {
            case CameraClear.SolidColor: Raylib.ClearBackground(C(v.Background)); break;
            case CameraClear.DepthOnly: ClearDepth(); break;
        }
        // any camera will do here: the matrices are replaced right after
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        // The matrices come with the translation in the last row, and Raylib wants it in the last
        // column; hence the transposes here and in the mesh draws.
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(v.WorldToCamera));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(v.Projection));
        Rlgl.DisableBackfaceCulling();
        inView = true;
    }

    public void EndView()
    {
        if (!inView) return;
        // Batched triangles are drawn only when the batch is sent, so this must happen while the
        // view's matrices and disabled culling still hold.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        if (view.Target != null) Raylib.EndTextureMode();
        else Flush();
        inView = false;
    }

    public void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 toWorld, Material material, Color tint, MaterialPropertyBlock? properties)
    {
        var gpu = Upload(mesh);
        // A submesh number out of range draws nothing, but the mesh has been uploaded by then.
        if (subMesh < 0 || subMesh >= gpu.Parts.Length) return;
        var set = Prepare(material, false, properties, Mul(material.Color, tint));
        bool t = BeginBlend(material);
        Raylib.DrawMesh(gpu.Parts[subMesh], set.Material, Matrix4x4.Transpose(toWorld));
        EndBlend(t);
    }

    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> toWorld, ReadOnlySpan<Vector4> colours, MaterialPropertyBlock? properties)
    {
        var gpu = Upload(mesh);
        if (subMesh < 0 || subMesh >= gpu.Parts.Length || toWorld.IsEmpty) return;
        var set = Prepare(material, true, properties, material.Color);
        // At least doubles, so that slowly rising counts do not allocate each time: from 256, a
        // draw of 300 gives 512 and a draw of 2000 gives 2000.
        if (instanceBuffer.Length < toWorld.Length) instanceBuffer = new Matrix4x4[Math.Max(toWorld.Length, instanceBuffer.Length * 2)];
        for (int i = 0; i < toWorld.Length; i++)
        {
            // Once transposed, an affine matrix ends in the row 0, 0, 0, 1. That row carries no
            // information, which leaves it free for the colour.
            var m = Matrix4x4.Transpose(toWorld[i]);
            // Without colours the instances are white; otherwise there must be at least one colour
            // per matrix, or the index throws.
            var c = colours.IsEmpty ? Vector4.One : colours[i];
            // the shader reads the colour from the last row and restores it
            m.M41 = c.X; m.M42 = c.Y; m.M43 = c.Z; m.M44 = c.W;
            instanceBuffer[i] = m;
        }
        var part = gpu.Parts[subMesh];
        int count = toWorld.Length;
        bool t = BeginBlend(material);
        // The buffer may be longer than this draw and hold matrices of earlier ones; count limits
        // what is read.
        fixed (Matrix4x4* p = instanceBuffer) Raylib.DrawMeshInstanced(part, set.Material, p, count);
        EndBlend(t);
    }

    /// <summary>
    /// Sends the triangles through Raylib's batch instead of uploading a mesh, so nothing is cached
    /// and the vertices may change from call to call.
    /// </summary>
    public void DrawDynamic(DynamicMesh mesh, Material material)
    {
        if (mesh.IndexCount == 0) return;
        // Triangles batched earlier must go out with the depth mask and shader they were meant
        // for.
        Rlgl.DrawRenderBatchActive();
        bool transparent = Shaders.IsTransparent(material.Shader);
        if (transparent) Rlgl.DisableDepthMask();
        var tex = material.MainTexture != null ? TextureOf(material.MainTexture) : white;
        var mc = material.Color;
        // a registered shader draws the batch with its values (the vertex colours carry the material colour)
        ShaderSet? custom = null;
        if (frame.Shaders.ContainsKey(material.Shader))
        {
            // White, because the loop below multiplies the material colour into the vertices.
            var set = Prepare(material, false, null, Color.White);
            if (set.Source != null)
            {
                custom = set;
                var one = Vector4.One;
                // The uniform may still hold the colour of an earlier mesh draw. Setting it to one
                // keeps the material colour from being applied twice.
                int loc = Loc(set, "colDiffuse");
                if (loc >= 0) Raylib.SetShaderValue(set.Shader, loc, &one, ShaderUniformDataType.Vec4);
                Raylib.BeginShaderMode(set.Shader);
            }
        }
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);   // after Begin: a new draw mode starts with the default texture
        var verts = mesh.Vertices;
        // Indices are resolved here, one batch vertex per index, so a shared vertex is sent again
        // for each triangle that uses it.
        foreach (uint i in mesh.Indices)
        {
            ref readonly var v = ref verts[(int)i];
            Rlgl.Color4ub(Mul8(v.R, mc.R), Mul8(v.G, mc.G), Mul8(v.B, mc.B), Mul8(v.A, mc.A));
            Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
            Rlgl.Vertex3f(v.Pos.X, v.Pos.Y, v.Pos.Z);
        }
        Rlgl.End();
        // Draws the triangles while the custom shader and the depth mask setting are still in
        // force; both are undone below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        if (custom != null) Raylib.EndShaderMode();
        if (transparent) Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// The negative source height below is what turns the picture upright. A texture without a GPU
    /// side gets one from Target first.
    /// </summary>
    public void DrawTexture(RenderTexture texture, float x, float y, float width, float height)
    {
        var rt = Target(texture);
        // render textures are stored bottom up
        Raylib.DrawTexturePro(rt.Texture, new Rectangle(0, 0, rt.Texture.Width, -rt.Texture.Height),
            new Rectangle(x, y, width, height), Vector2.Zero, 0, RlColor.White);
    }

    /// <summary>
    /// Runs source through the material's shader into target, replacing its contents. Call it
    /// between views: BeginTextureMode and EndTextureMode replace the framebuffer and matrices that
    /// a running view has set up, and EndTextureMode returns to the window.
    /// </summary>
    public void Blit(Texture source, RenderTexture target, Material material)
    {
        var set = Prepare(material, false, null, material.Color);
        var tex = TextureOf(source);
        var rt = Target(target);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        Raylib.BeginShaderMode(set.Shader);
        var diffuse = V(material.Color);
        // DrawTexturePro goes through the batch and does not read the material, so the colour
        // Prepare stored there has to be written to the shader by hand.
        int loc = Loc(set, "colDiffuse");
        if (loc >= 0) Raylib.SetShaderValue(set.Shader, loc, &diffuse, ShaderUniformDataType.Vec4);
        // drawn upright in the target's top-down pixel space; ReadPixels turns the rows back
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(0, 0, target.Width, target.Height), Vector2.Zero, 0, RlColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    public bool SaveScreenshot(string path)
    {
        // Sends out pending triangles first, or they would be missing from the picture.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try { return Raylib.ExportImage(img, path); }
        finally { Raylib.UnloadImage(img); }
    }

    public Texture? ReadPixels(RenderTexture texture)
    {
        // Checked first because Target would create a fresh render texture for a released one.
        if (texture.IsReleased) return null;
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromTexture(Target(texture).Texture);
        try
        {
            Raylib.ImageFlipVertical(ref img);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            // Four bytes per pixel holds only after the ImageFormat call above.
            int n = img.Width * img.Height * 4;
            var bytes = new byte[n];
            Marshal.Copy((IntPtr)img.Data, bytes, 0, n);
            return new Texture { Name = texture.Name, Width = img.Width, Height = img.Height, Pixels = bytes };
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// Frees the GPU copy of one resource and forgets it, so its next use uploads it anew. A
    /// resource that was not uploaded matches no case and is ignored.
    /// </summary>
    public void Release(object resource)
    {
        switch (resource)
        {
            case RenderTexture rt when rt.BackendData is RlRenderTexture r:
                // The entry is gone once Dispose has run, so a late Release does not unload the
                // target a second time.
                if (allTargets.Remove(r.Id)) Raylib.UnloadRenderTexture(r);
                rt.BackendData = null;
                rt.ColourTextureId = 0;
                break;
            case Mesh m when meshes.TryGetValue(m, out var g):
                // Also taken out of allMeshes, or Dispose would unload the part again.
                foreach (var part in g.Parts) { Raylib.UnloadMesh(part); allMeshes.Remove(part); }
                meshes.Remove(m);
                break;
            case Texture t when textures.TryGetValue(t, out var b):
                // a texture without pixels was drawn with the shared white one, which is not ours to free
                if (allTextures.Remove(b.Value.Id)) Raylib.UnloadTexture(b.Value);
                textures.Remove(t);
                break;
        }
    }

    /// <summary>
    /// The unload calls need the GL context, so this has to run before the window closes.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in allMeshes) Raylib.UnloadMesh(m);
        allMeshes.Clear();
        foreach (var t in allTextures.Values) Raylib.UnloadTexture(t);
        allTextures.Clear();
        foreach (var rt in allTargets.Values) Raylib.UnloadRenderTexture(rt);
        allTargets.Clear();
        foreach (var s in shaders.Values)
        {
            // The shader and the map array are freed separately because Raylib's UnloadMaterial
            // would also unload the textures in the maps.
            Raylib.UnloadShader(s.Shader);
            // the material's map array; its textures are freed above or are the shared default
            if (s.Material.Maps != null) Raylib.MemFree(s.Material.Maps);
        }
        shaders.Clear();
    }

    // ---- helpers ----------------------------------------------------------------------------

    static RlColor C(Color c) { var (r, g, b, a) = c.ToBytes(); return new RlColor(r, g, b, a); }
    static Color Mul(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales a colour byte by a factor held to 0..1, so it can darken but not brighten: 255 by
    /// 0.25 is 63.75 and rounds to 64, while 200 by 3 stays 200.
    /// </summary>
    static byte Mul8(byte v, float k) => (byte)Math.Clamp((int)MathF.Round(v * Math.Clamp(k, 0f, 1f)), 0, 255);

    /// <summary>
    /// Transparent surfaces are tested against the depth buffer but do not write to it, so they do
    /// not hide what is drawn behind them later. The batch is sent first because the mask applies
    /// when triangles are drawn, not when they are queued. The result tells EndBlend whether there
    /// is anything to undo.
    /// </summary>
    static bool BeginBlend(Material material)
    {
        if (!Shaders.IsTransparent(material.Shader)) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        return true;
    }

    static void EndBlend(bool transparent)
    {
        if (!transparent) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Called directly because Raylib's own clear wipes colour and depth together.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    static extern void GlClear(uint mask);

    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    static extern void GlFlush();

    /// <summary>
    /// Cleared at the first failure, so the missing function is tried and logged once and not in
    /// each view.
    /// </summary>
    bool flushAvailable = true;

    /// <summary>
    /// Hands the drawn view to the driver now instead of at the swap: a software rasteriser then fills
    /// its tiles on its own threads while the UI of the frame is still being built.
    /// </summary>
    void Flush()
    {
        if (!flushAvailable) return;
        try { GlFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            flushAvailable = false;
            PlatformLog.Warn("glFlush is not available: " + e.Message);
        }
    }

    void ClearDepth()
    {
        if (!depthClearAvailable) return;
        // Triangles queued so far must be tested against the old depth values before these are
        // wiped.
        Rlgl.DrawRenderBatchActive();
        try { GlClear(0x00000100); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            depthClearAvailable = false;
            PlatformLog.Warn("Depth-only camera clear is not available: " + e.Message);
        }
    }

    /// <summary>
    /// Returns the GPU side of a render texture, creating it on first use and storing it in
    /// BackendData. The size is read only then; a later change of Width or Height takes effect
    /// after Release.
    /// </summary>
    RlRenderTexture Target(RenderTexture rt)
    {
        if (rt.BackendData is RlRenderTexture r) return r;
        var made = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        rt.BackendData = made;
        rt.ColourTextureId = made.Texture.Id;
        if (made.Id != 0) allTargets[made.Id] = made;
        return made;
    }

    /// <summary>
    /// Returns the GPU copy of a texture, uploading it on first use. The pixel array must hold at
    /// least 4 bytes per pixel: 64 by 64 needs 16384.
    /// </summary>
    Texture2D TextureOf(Texture t)
    {
        if (textures.TryGetValue(t, out var b)) return b.Value;
        Texture2D tex = white;
        if (t.Width > 0 && t.Height > 0 && t.Pixels.Length >= t.Width * t.Height * 4)
        {
            fixed (byte* p = t.Pixels)
            {
                // The image only borrows the pinned managed array for the upload, so it must not
                // be passed to UnloadImage.
                var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(img);
            }
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            if (tex.Id != 0 && tex.Id != white.Id) allTextures[tex.Id] = tex;
        }
        else PlatformLog.Warn("Texture " + t.Name + " has no pixels; drawing it white");
        textures.AddOrUpdate(t, new Box<Texture2D>(tex));
        return tex;
    }

    /// <summary>
    /// Compiles a shader on first use and keeps the result, fallback included, until Dispose. A
    /// source registered later under the same name is therefore not picked up.
    /// </summary>
    ShaderSet ShaderFor(string name, bool instanced)
    {
        if (shaders.TryGetValue((name, instanced), out var set)) return set;
        frame.Shaders.TryGetValue(name, out var source);
        bool lit = name == Shaders.Lit;
        Shader shader = default;
        bool made = false;
        if (source != null)
        {
            // A source may leave out its vertex stage; the built-in one is then paired with its
            // fragment stage, which has to accept that stage's outputs.
            var vs = instanced ? source.InstancedVertexSource ?? BuiltinShaders.InstancedVertex : source.VertexSource ?? BuiltinShaders.Vertex;
            shader = Raylib.LoadShaderFromMemory(vs, source.FragmentSource);
            // Raylib hands back its default shader when compiling fails, so the id tells success
            // from failure.
            made = shader.Id != Rlgl.GetShaderIdDefault();
            if (!made) PlatformLog.Error("Shader " + name + " did not compile; drawing unlit");
        }
        else if (!lit && name != Shaders.Unlit && !Shaders.IsTransparent(name))
            PlatformLog.Warn("Unknown shader " + name + "; drawing unlit");
        if (!made)
        {
            if (source != null) Raylib.UnloadShader(shader);
            shader = Raylib.LoadShaderFromMemory(instanced ? BuiltinShaders.InstancedVertex : BuiltinShaders.Vertex,
                lit ? BuiltinShaders.LitFragment : BuiltinShaders.UnlitFragment);
        }
        // DrawMeshInstanced takes the attribute for the per-instance matrices from the MatrixModel
        // slot, so that slot must point at instanceTransform.
        if (instanced)
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        var mat = Raylib.LoadMaterialDefault();
        mat.Shader = shader;
        // Shader and Material.Shader are copies of one struct but share its Locs pointer, so a
        // location written through one is seen by the other.
        set = new ShaderSet { Shader = shader, Material = mat, Source = made ? source : null };
        shaders[(name, instanced)] = set;
        return set;
    }

    /// <summary>Binds a named texture to the sampler of the same name, giving it a material slot on first use.</summary>
    void SetTexture(ShaderSet s, string name, Texture texture)
    {
        if (!s.TextureSlots.TryGetValue(name, out int slot))
        {
            int loc = Loc(s, name);
            if (loc < 0 || s.TextureSlots.Count >= NamedSlots) { s.TextureSlots[name] = -1; return; }
            // Slots are given out in order of first use: with two names already placed, the third
            // gets 1 + 2 = 3. Slot 0 stays with the main texture.
            slot = FirstNamedSlot + s.TextureSlots.Count(kv => kv.Value >= 0);
            s.TextureSlots[name] = slot;
            // DrawMesh binds the texture of each material map to the sampler location stored at
            // the matching place in Locs.
            s.Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + slot] = loc;
        }
        if (slot >= 0) s.Material.Maps[slot].Texture = TextureOf(texture);
    }

    int Loc(ShaderSet s, string name)
    {
        if (!s.Locations.TryGetValue(name, out int loc)) s.Locations[name] = loc = Raylib.GetShaderLocation(s.Shader, name);
        return loc;
    }

    /// <summary>
    /// Size 3 writes the first three components as a Vec3 and any other size writes a Vec4; it has
    /// to match the type declared in the shader. A name the shader lacks is skipped.
    /// </summary>
    void SetVec(ShaderSet s, string name, Vector4 v, int size)
    {
        int loc = Loc(s, name);
        if (loc < 0) return;
        var type = size == 3 ? ShaderUniformDataType.Vec3 : ShaderUniformDataType.Vec4;
        Raylib.SetShaderValue(s.Shader, loc, &v, type);
    }

    void SetFloat(ShaderSet s, string name, float v)
    {
        int loc = Loc(s, name);
        if (loc >= 0) Raylib.SetShaderValue(s.Shader, loc, &v, ShaderUniformDataType.Float);
    }

    static Vector4 V(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Brings the shader for a material into the state one draw needs: frame globals, leftovers of
    /// the last draw reset, material values, property block values, then textures. Later writes
    /// win, so a property block overrides the material and the material overrides the globals. The
    /// returned set is shared by later draws with the same shader and must be used before the next
    /// Prepare.
    /// </summary>
    ShaderSet Prepare(Material material, bool instanced, MaterialPropertyBlock? props, Color colour)
    {
        var s = ShaderFor(material.Shader, instanced);
        // Uniforms stay in the program, so the globals are written once per frame and shader set.
        if (s.GlobalsFrame != frameNo)
        {
            s.GlobalsFrame = frameNo;
            // Without a light the direction is straight down. With one it must not be zero, as
            // normalising a zero vector gives NaN.
            var d = frame.HasLight ? Vector3.Normalize(frame.LightDirection) : new Vector3(0, -1, 0);
            SetVec(s, "_LightDirection", new Vector4(d, 0), 3);
            SetVec(s, "_LightColor", V(frame.LightColor), 4);
            SetVec(s, "_AmbientSky", V(frame.Ambient.Sky), 3);
            SetVec(s, "_AmbientEquator", V(frame.Ambient.Equator), 3);
            SetVec(s, "_AmbientGround", V(frame.Ambient.Ground), 3);
            foreach (var (k, v) in frame.Globals.Floats) SetFloat(s, k, v);
            foreach (var (k, v) in frame.Globals.Vectors) SetVec(s, k, v, 4);
        }
        // values of the last draw that this one does not set go back to their global value, or to zero
        foreach (var (k, isFloat) in s.MaterialKeys)
        {
            // Names this material sets are overwritten below. For the others, a value of 0.5 left
            // by the last draw becomes the global value, or 0 where there is none.
            if (material.Floats.ContainsKey(k) || material.Vectors.ContainsKey(k) || material.Colors.ContainsKey(k)) continue;
            if (isFloat) SetFloat(s, k, frame.Globals.Floats.TryGetValue(k, out var gf) ? gf : 0f);
            else SetVec(s, k, frame.Globals.Vectors.TryGetValue(k, out var gv) ? gv : Vector4.Zero, 4);
        }
        s.MaterialKeys.Clear();
        foreach (var (k, v) in material.Floats) { SetFloat(s, k, v); s.MaterialKeys.Add((k, true)); }
        foreach (var (k, v) in material.Vectors) { SetVec(s, k, v, 4); s.MaterialKeys.Add((k, false)); }
        foreach (var (k, v) in material.Colors) { SetVec(s, k, V(v), 4); s.MaterialKeys.Add((k, false)); }
        if (props != null)
        {
            foreach (var (k, v) in props.Floats) { SetFloat(s, k, v); s.MaterialKeys.Add((k, true)); }
            foreach (var (k, v) in props.Vectors) { SetVec(s, k, v, 4); s.MaterialKeys.Add((k, false)); }
        }
        if (s.Source != null)
        {
            // Empties the named slots to white first, so that a texture of the previous draw does
            // not show up in this one.
            foreach (int slot in s.TextureSlots.Values) if (slot >= 0) s.Material.Maps[slot].Texture = white;
            // Globals the material overrides are skipped, which saves uploading a texture that
            // would not be seen.
            foreach (var (k, v) in frame.Globals.Textures) if (!material.Textures.ContainsKey(k)) SetTexture(s, k, v);
            foreach (var (k, v) in material.Textures) SetTexture(s, k, v);
            if (props != null) foreach (var (k, v) in props.Textures) SetTexture(s, k, v);
        }
        // The main texture comes from the property block, then MainTexture, then the material's
        // own _MainTex entry; with none of them it is white.
        var tex = props != null && props.Textures.TryGetValue("_MainTex", out var pt) ? pt
            : material.MainTexture ?? (material.Textures.TryGetValue("_MainTex", out var mt) ? mt : null);
        s.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex != null ? TextureOf(tex) : white;
        // DrawMesh passes this colour to the shader as colDiffuse.
        s.Material.Maps[(int)MaterialMapIndex.Albedo].Color = C(colour);
        return s;
    }

    GpuMesh Upload(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var g)) return g;
        g = new GpuMesh();
        // A mesh without submeshes is drawn as one part from its vertices in order, cut to whole
        // triangles: 10 vertices give 9 indices.
        var subs = mesh.SubMeshes.Count > 0 ? mesh.SubMeshes : new List<int[]> { Enumerable.Range(0, mesh.Vertices.Length - mesh.Vertices.Length % 3).ToArray() };
        var parts = new List<RlMesh>();
        foreach (var idx in subs) parts.Add(UploadPart(mesh, idx));
        g.Parts = parts.ToArray();
        // Recorded for Dispose, since the weak table loses its entry when the mesh is collected.
        allMeshes.AddRange(g.Parts);
        meshes.AddOrUpdate(mesh, g);
        return g;
    }

    /// <summary>
    /// Builds and uploads one submesh: invalid triangles are dropped, the vertices used are
    /// gathered and renumbered, and the attributes are copied into native arrays that UnloadMesh
    /// frees later.
    /// </summary>
    RlMesh UploadPart(Mesh mesh, int[] idx)
    {
        // keep only the vertices this part uses; beyond 16-bit indices the triangles are unrolled
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        var valid = new List<int>(idx.Length);
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            // The cast to uint turns a negative index into a huge one, so one comparison catches
            // both ends. One bad index drops the whole triangle; one or two indices left over at
            // the end are ignored by the loop condition.
            if ((uint)idx[i] >= (uint)mesh.Vertices.Length || (uint)idx[i + 1] >= (uint)mesh.Vertices.Length || (uint)idx[i + 2] >= (uint)mesh.Vertices.Length) continue;
            valid.Add(idx[i]); valid.Add(idx[i + 1]); valid.Add(idx[i + 2]);
        }
        // Numbers the vertices in order of first use: 7, 9, 12, 12, 9, 15 gives the order 7, 9,
        // 12, 15 and the new indices 0, 1, 2, 2, 1, 3.
        foreach (int i in valid) if (remap.TryAdd(i, order.Count)) order.Add(i);
        // With 65535 vertices the highest index is 65534, which fits a ushort. Above that, each
        // triangle gets three vertices of its own and no index buffer.
        bool indexed = order.Count <= 65535;
        var source = indexed ? order : valid;
        var rm = new RlMesh(source.Count, valid.Count / 3);
        rm.AllocVertices(); rm.AllocTexCoords(); rm.AllocNormals(); rm.AllocColors();
        var pos = rm.VerticesAs<Vector3>(); var uv = rm.TexCoordsAs<Vector2>(); var nor = rm.NormalsAs<Vector3>(); var col = rm.ColorsAs<RlColor>();
        for (int k = 0; k < source.Count; k++)
        {
            int i = source[k];
            pos[k] = mesh.Vertices[i];
            // Attribute arrays may be shorter than the vertex array; the missing entries become a
            // zero UV, an upward normal and white.
            uv[k] = i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero;
            nor[k] = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
            col[k] = i < mesh.Colors.Length ? C(mesh.Colors[i]) : RlColor.White;
        }
        if (indexed)
        {
            rm.AllocIndices();
            var ind = rm.IndicesAs<ushort>();
            for (int k = 0; k < valid.Count; k++) ind[k] = (ushort)remap[valid[k]];
        }
        // Passed by reference because the upload writes the GPU buffer ids into rm, which drawing
        // and UnloadMesh need; false marks the buffers as static.
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }
}
