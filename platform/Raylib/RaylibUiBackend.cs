using System.Runtime.CompilerServices;
using QM.Platform.UI;
using Raylib_cs;

namespace QM.Platform;

/// <summary>
/// Draws through Raylib's immediate batch. Textures are uploaded on first use and kept for the life
/// of their asset; a material whose shader is "ui/sdf" draws a distance-field atlas with smooth edges.
/// </summary>
internal sealed class RaylibUiBackend : IUiBackend
{
    public static readonly RaylibUiBackend Shared = new();

    sealed class Uploaded { public Texture2D Gpu; }
    readonly ConditionalWeakTable<Texture, Uploaded> uploads = new();
    Shader? sdfShader;
    bool sdfFailed;
    bool scissor;

    const string SdfFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).a;
            float w = max(fwidth(d), 0.0001);
            float a = smoothstep(0.5 - w, 0.5 + w, d);
            finalColor = vec4(fragColor.rgb, fragColor.a * a) * colDiffuse;
        }
        """;

    public void Begin(int width, int height)
    {
        // custom meshes may turn either way; nothing of the UI is a back face
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
    }

    public void SetClip(Rect? r)
    {
        if (scissor) { Raylib.EndScissorMode(); scissor = false; }
        if (r is not { } rect) return;
        int x = (int)MathF.Floor(rect.X), y = (int)MathF.Floor(rect.Y);
        int w = (int)MathF.Ceiling(rect.XMax) - x, h = (int)MathF.Ceiling(rect.YMax) - y;
        Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
        scissor = true;
    }

    public void End()
    {
        if (scissor) { Raylib.EndScissorMode(); scissor = false; }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    uint TextureId(Texture? texture, IUiTextureSource? source, out bool bottomUp)
    {
        bottomUp = false;
        if (source != null && source.TextureId != 0) { bottomUp = source.BottomUp; return source.TextureId; }
        if (texture == null || texture.Width <= 0 || texture.Height <= 0 || texture.Pixels.Length < texture.Width * texture.Height * 4)
            return Rlgl.GetTextureIdDefault();
        if (!uploads.TryGetValue(texture, out var up))
        {
            up = new Uploaded { Gpu = Upload(texture) };
            uploads.Add(texture, up);
        }
        return up.Gpu.Id;
    }

    static unsafe Texture2D Upload(Texture t)
    {
        fixed (byte* p = t.Pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var gpu = Raylib.LoadTextureFromImage(img);
            Raylib.GenTextureMipmaps(&gpu);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
            return gpu;
        }
    }

    Shader? Sdf()
    {
        if (sdfShader == null && !sdfFailed)
        {
            var s = Raylib.LoadShaderFromMemory(null, SdfFragment);
            if (s.Id == 0 || !Raylib.IsShaderValid(s)) { sdfFailed = true; PlatformLog.Error("The distance-field text shader could not be built"); }
            else sdfShader = s;
        }
        return sdfShader;
    }

    static void Emit(in UiScreenVertex v, bool bottomUp)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv.X, bottomUp ? v.Uv.Y : 1f - v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    public void DrawTriangles(ReadOnlySpan<UiScreenVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, IUiTextureSource? source, Material? material)
    {
        // a GPU texture that does not exist yet (a render target before its first frame) shows nothing, not white
        if (source != null && source.TextureId == 0 && texture == null) return;
        uint id = TextureId(texture, source, out bool bottomUp);
        Shader? shader = material?.Shader == "ui/sdf" ? Sdf() : null;
        if (shader != null) Raylib.BeginShaderMode(shader.Value);
        // Raylib's batch keeps a texture only for quads (a change of mode resets it), so every triangle
        // goes out as a quad whose last two corners coincide, as Raylib's own triangles do. A long text
        // can hold more than one batch: it goes out in chunks, each checked against the batch's room.
        const int ChunkTriangles = 1024;
        for (int start = 0; start + 2 < indices.Length; start += ChunkTriangles * 3)
        {
            int end = Math.Min(indices.Length, start + ChunkTriangles * 3);
            Rlgl.CheckRenderBatchLimit((end - start) / 3 * 4);
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = start; i + 2 < end; i += 3)
            {
                int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
                // the screen is y down, so a y-up mesh turns the other way: emit the corners reversed
                Emit(vertices[c], bottomUp);
                Emit(vertices[b], bottomUp);
                Emit(vertices[a], bottomUp);
                Emit(vertices[a], bottomUp);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        if (shader != null) Raylib.EndShaderMode();
    }
}
