using System.Numerics;

namespace QM.Platform;

/// <summary>What a frame's views share: screen size, the light, the ambient terms, the global shader values and the registered shaders.</summary>
public readonly record struct FrameSetup(
    int ScreenWidth, int ScreenHeight, bool HasLight, Vector3 LightDirection, Color LightColor,
    AmbientLight Ambient, ShaderGlobals Globals, IReadOnlyDictionary<string, ShaderSource> Shaders);

/// <summary>
/// A shader written for the GPU backend (GLSL 330). The fragment stage is required; without vertex
/// sources the built-in ones are used (they pass fragTexCoord, fragColor, fragNormal, the world
/// normal, and fragPosition, the world position; the uniform matView holds the view of the camera). Named float values of materials, property blocks and globals reach float uniforms, vectors and colours vec4 uniforms of the
/// same name; named textures reach sampler uniforms of the same name (up to six per shader);
/// texture0 and colDiffuse are the main texture and the material colour. A shader whose name ends
/// in "_transparent" is blended without depth writes. Dynamic meshes drawn with such a shader get its
/// named values and the main texture; their vertex colour already carries the material colour, and
/// fragNormal and fragPosition have no meaning for them.
/// </summary>
public sealed record ShaderSource(string Name, string FragmentSource, string? VertexSource = null, string? InstancedVertexSource = null);

/// <summary>One camera's view: matrices, output size and target, clearing.</summary>
public readonly record struct ViewSetup(
    string CameraName, Matrix4x4 WorldToCamera, Matrix4x4 Projection, Vector3 CameraPosition,
    int PixelWidth, int PixelHeight, RenderTexture? Target, CameraClear Clear, Color Background);

/// <summary>
/// Draws for the render world. Call order per frame: <see cref="BeginFrame"/>, then for every
/// camera <see cref="BeginView"/>, draws, <see cref="EndView"/>; then <see cref="DrawTexture"/>
/// for textures shown on the screen. Matrices use row vectors (see <see cref="Transform"/>).
/// </summary>
public interface IRenderBackend : IDisposable
{
    string Name { get; }
    /// <summary>Whether one call can draw many instances; without it the render world draws them one by one.</summary>
    bool SupportsInstancing { get; }
    void BeginFrame(in FrameSetup frame);
    void BeginView(in ViewSetup view);
    void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 toWorld, Material material, Color tint, MaterialPropertyBlock? properties);
    /// <summary>One draw of many instances; <paramref name="colours"/> is empty or holds one colour per instance.</summary>
    void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> toWorld, ReadOnlySpan<Vector4> colours, MaterialPropertyBlock? properties);
    void DrawDynamic(DynamicMesh mesh, Material material);
    void EndView();
    /// <summary>Shows a render texture on the screen, stretched to the rectangle (pixels, top left origin).</summary>
    void DrawTexture(RenderTexture texture, float x, float y, float width, float height);
    /// <summary>Draws a texture through a material into the whole of a render texture.</summary>
    void Blit(Texture source, RenderTexture target, Material material);
    /// <summary>Writes what is on the screen as a PNG; false when it could not.</summary>
    bool SaveScreenshot(string path);
    /// <summary>Copies a render texture's pixels into a texture (rows from the top), or null.</summary>
    Texture? ReadPixels(RenderTexture texture);
    /// <summary>Frees what the backend holds for a render texture or a mesh.</summary>
    void Release(object resource);
}

public enum RenderCallKind { BeginView, Mesh, Instanced, Dynamic, EndView, Texture, Blit, Screenshot }

/// <summary>One recorded call of the null backend.</summary>
public sealed record RenderCall(
    RenderCallKind Kind, string Camera, string Mesh = "", string Material = "", int Instances = 0,
    Color Tint = default, Vector4[]? InstanceColours = null, Matrix4x4 ToWorld = default, int Triangles = 0, string Target = "",
    DynamicMesh? DynamicMesh = null);

/// <summary>
/// Draws nothing and records every call of the last frame (headless runs and tests). Screenshots are
/// refused: there is no picture; read-backs give transparent black pixels of the right size.
/// </summary>
public sealed class NullRenderBackend : IRenderBackend
{
    string camera = "";

    public string Name => "null";
    public bool SupportsInstancing { get; set; } = true;
    /// <summary>Keeps the calls of the last frame; off saves the copying in benchmarks.</summary>
    public bool Recording { get; set; } = true;
    public List<RenderCall> Calls { get; } = new();
    public FrameSetup LastFrame { get; private set; }
    public int Frames { get; private set; }
    public int ReleasedResources { get; private set; }

    public IEnumerable<RenderCall> Draws => Calls.Where(c => c.Kind is RenderCallKind.Mesh or RenderCallKind.Instanced or RenderCallKind.Dynamic);

    public void BeginFrame(in FrameSetup frame) { Calls.Clear(); LastFrame = frame; Frames++; }

    public void BeginView(in ViewSetup view)
    {
        camera = view.CameraName;
        if (Recording) Add(new RenderCall(RenderCallKind.BeginView, camera, Target: view.Target?.Name ?? ""));
    }

    public void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 toWorld, Material material, Color tint, MaterialPropertyBlock? properties)
    {
        if (Recording) Add(new RenderCall(RenderCallKind.Mesh, camera, mesh.Name, material.Name, 1, tint, ToWorld: toWorld,
            Triangles: subMesh < mesh.SubMeshes.Count ? mesh.SubMeshes[subMesh].Length / 3 : 0));
    }

    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> toWorld, ReadOnlySpan<Vector4> colours, MaterialPropertyBlock? properties)
    {
        if (!Recording) return;
        Add(new RenderCall(RenderCallKind.Instanced, camera, mesh.Name, material.Name, toWorld.Length, material.Color,
            colours.IsEmpty ? null : colours.ToArray(), toWorld.IsEmpty ? default : toWorld[0]));
    }

    public void DrawDynamic(DynamicMesh mesh, Material material)
    {
        if (Recording) Add(new RenderCall(RenderCallKind.Dynamic, camera, mesh.Name, material.Name, 1, material.Color, Triangles: mesh.TriangleCount, DynamicMesh: mesh));
    }

    public void EndView() { if (Recording) Add(new RenderCall(RenderCallKind.EndView, camera)); }

    public void DrawTexture(RenderTexture texture, float x, float y, float width, float height)
    {
        if (Recording) Add(new RenderCall(RenderCallKind.Texture, "", texture.Name));
    }

    public void Blit(Texture source, RenderTexture target, Material material)
    {
        if (Recording) Add(new RenderCall(RenderCallKind.Blit, "", source.Name, material.Name, Target: target.Name));
    }

    public bool SaveScreenshot(string path) { if (Recording) Add(new RenderCall(RenderCallKind.Screenshot, "", path)); return false; }

    public Texture? ReadPixels(RenderTexture texture) =>
        new() { Name = texture.Name, Width = texture.Width, Height = texture.Height, Pixels = new byte[texture.Width * texture.Height * 4] };

    public void Release(object resource) => ReleasedResources++;

    public void Dispose() { }

    void Add(RenderCall c) { if (Recording) Calls.Add(c); }
}
