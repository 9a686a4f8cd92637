using System.Numerics;
using System.Runtime.InteropServices;

namespace QM.Platform.UI;

// Drawing: the canvases' graphics through the UI backend, with group alpha and mask clipping.
public sealed partial class UiSystem
{
    readonly List<UiScreenVertex> scratch = new();
    Rect? activeClip;
    long statsFrame = -1;

    /// <summary>Draw calls and triangles handed to the backend in the last render phase.</summary>
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    internal void Render(Canvas canvas, IDrawSurface surface)
    {
        if (!canvas.IsRoot || canvas.IsHidden) return;
        if (statsFrame != Engine.Time.FrameCount) { statsFrame = Engine.Time.FrameCount; DrawCalls = 0; Triangles = 0; }
        LayoutCanvas(canvas);
        var b = backend ?? Engine.UiBackend;
        b.Begin(surface.Width, surface.Height);
        activeClip = null;
        try { DrawNodes(b, canvas); }
        finally
        {
            if (activeClip != null) b.SetClip(null);
            activeClip = null;
            b.End();
        }
    }

    /// <summary>The nodes the layout gathered, parents first: each takes its alpha and clip from its parent.</summary>
    void DrawNodes(IUiBackend b, Canvas canvas)
    {
        var all = CollectionsMarshal.AsSpan(nodes);
        for (int i = 0; i < all.Length; i++)
        {
            ref var n = ref all[i];
            float alpha = n.Parent < 0 ? 1f : all[n.Parent].Alpha;
            Rect? clip = n.Parent < 0 ? null : all[n.Parent].Clip;
            var group = n.CanvasGroup;
            if (group != null && group.IsActiveAndEnabled) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            var mask = n.Mask;
            if (mask != null && mask.IsActiveAndEnabled)
            {
                var r = mask.RectTransform.ScreenRect;
                if (r != null) clip = clip == null ? r.Value : clip.Value.Intersect(r.Value);
                // clipped away: nothing of the subtree shows
                if (clip is { Width: <= 0 } or { Height: <= 0 }) { i = n.End - 1; continue; }
            }
            n.Alpha = alpha;
            n.Clip = clip;
            if (alpha > 0 && n.HasGraphic)
            {
                foreach (var c in n.Transform.SceneObject.components)
                    if (c is Graphic g && g.IsActiveAndEnabled)
                    {
                        try { DrawGraphic(b, canvas, g, alpha, clip); }
                        catch (Exception e) { Report(g, "drawing", e); }
                    }
            }
        }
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
        var vertices = CollectionsMarshal.AsSpan(mesh.Vertices);
        CollectionsMarshal.SetCount(scratch, vertices.Length);
        var screen = CollectionsMarshal.AsSpan(scratch);
        // a world canvas seen through a camera projects each vertex once, for its depth and its pixel
        var camera = canvas.ActiveCamera;
        // an overlay canvas only flips y (as its WorldToScreen does), with the screen's height read once
        bool overlay = camera == null && canvas.RenderMode == CanvasRenderMode.ScreenOverlay;
        float screenHeight = canvas.Engine.ScreenHeight;
        // the vertices of a quad share their colour: each distinct run is tinted and converted to
        // bytes once (the bytes depend on the vertex colour alone while the tint stands)
        Color lastSource = default;
        (byte, byte, byte, byte) lastBytes = default;
        bool haveColor = false;
        for (int i = 0; i < vertices.Length; i++)
        {
            ref readonly var v = ref vertices[i];
            var world = Vector3.Transform(v.Position, m);
            Vector2 pixel;
            if (overlay) pixel = new Vector2(world.X, screenHeight - world.Y);
            else if (camera != null)
            {
                var p = camera.WorldToScreenPoint(world);
                if (!(p.Z >= camera.NearClip)) { scratch.Clear(); return; }   // a world graphic reaching behind its camera is not drawn
                pixel = new Vector2(p.X, p.Y);
            }
            else pixel = canvas.WorldToScreen(world);
            var c = v.Color;
            if (!haveColor || !Bits.Same(c, lastSource))
            {
                lastSource = c;
                lastBytes = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * a).ToBytes();
                haveColor = true;
            }
            screen[i] = new UiScreenVertex(pixel, lastBytes, new Vector2(v.Uv0.X, v.Uv0.Y));
        }
        if (clip != activeClip) { b.SetClip(clip); activeClip = clip; }
        // the mesh's own indices: the backend only reads them
        b.DrawTriangles(CollectionsMarshal.AsSpan(scratch), CollectionsMarshal.AsSpan(mesh.Indices), texture, source, g.Material);
        DrawCalls++;
        Triangles += mesh.Indices.Count / 3;
    }
}
