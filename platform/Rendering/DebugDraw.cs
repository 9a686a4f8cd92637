using System.Numerics;

namespace QM.Platform;

/// <summary>
/// Lines and outlines in the world for debugging (hit boxes, ranges, paths), drawn by every camera in
/// the 3D pass of this frame, over the opaque world and depth-tested against it. Queue them each frame
/// (from <c>OnFrame</c> or <c>OnLateFrame</c>); the queue is emptied at the end of the frame. Lines are
/// strips <see cref="Thickness"/> world units wide, turned toward each camera.
/// </summary>
public sealed class DebugDraw
{
    /// <summary>Most segments of one frame; later ones are dropped (and the drop is logged once).</summary>
    public const int MaxSegments = DynamicMesh.MaxVertices / 4;

    readonly List<(Vector3 From, Vector3 To, Color Color)> segments = new();
    readonly Material material = Materials.Transparent(Color.White, "debug");
    DynamicMesh? mesh;
    bool overflowLogged;

    internal DebugDraw() { }

    /// <summary>Off: nothing is queued or drawn.</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>Width of the lines in world units.</summary>
    public float Thickness { get; set; } = 0.05f;
    /// <summary>Layer the lines are drawn on: cameras whose culling mask leaves it out do not show them.</summary>
    public int Layer { get; set; }
    /// <summary>Segments queued for this frame.</summary>
    public int SegmentCount => segments.Count;

    /// <summary>A line from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Line(Vector3 from, Vector3 to, Color color)
    {
        if (!Enabled || !IsFinite(from) || !IsFinite(to)) return;
        if (segments.Count >= MaxSegments)
        {
            if (!overflowLogged) PlatformLog.Warn("Debug drawing is full (" + MaxSegments + " segments a frame); the rest is dropped");
            overflowLogged = true;
            return;
        }
        segments.Add((from, to, color));
    }

    /// <summary>A ray from <paramref name="origin"/> along <paramref name="direction"/> (its length is the line's).</summary>
    public void Ray(Vector3 origin, Vector3 direction, Color color) => Line(origin, origin + direction, color);

    /// <summary>A circle of <paramref name="segmentCount"/> segments around <paramref name="center"/>,
    /// in the plane across <paramref name="normal"/> (the ground plane when null).</summary>
    public void Circle(Vector3 center, float radius, Color color, Vector3? normal = null, int segmentCount = 32)
    {
        if (!Enabled || !(radius > 0) || !float.IsFinite(radius)) return;
        var n = normal is { } given && given.LengthSquared() > 1e-12f ? Vector3.Normalize(given) : Vector3.UnitY;
        // two axes across the normal
        var u = Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        u = Vector3.Normalize(u);
        var v = Vector3.Cross(n, u);
        segmentCount = Math.Clamp(segmentCount, 3, 256);
        var prev = center + u * radius;
        for (int i = 1; i <= segmentCount; i++)
        {
            float a = i * MathF.Tau / segmentCount;
            var p = center + (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius;
            Line(prev, p, color);
            prev = p;
        }
    }

    /// <summary>The twelve edges of a box of <paramref name="size"/> centred on <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    public void Box(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
    {
        if (!Enabled) return;
        var r = rotation ?? Quaternion.Identity;
        var h = size / 2f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            c[i] = center + Vector3.Transform(local, r);
        }
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) Line(c[i], c[i | bit], color);
    }

    /// <summary>Fills the strips as seen along <paramref name="viewForward"/>; null when nothing is queued.</summary>
    internal DynamicMesh? Build(Vector3 viewForward)
    {
        if (segments.Count == 0) return null;
        int quads = segments.Count;
        if (mesh == null || mesh.VertexCapacity < quads * 4)
            mesh = DynamicMesh.ForQuads(Math.Min(MaxSegments, Math.Max(64, quads * 2)), "debug");
        mesh.Clear();
        Span<Vector3> pair = stackalloc Vector3[2];
        float half = Math.Max(0.001f, Thickness / 2f);
        foreach (var (from, to, color) in segments)
        {
            pair[0] = from;
            pair[1] = to;
            mesh.AddLineStrip(pair, half, viewForward, color);
        }
        return mesh;
    }

    internal Material Material => material;

    internal void EndFrame() => segments.Clear();

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
