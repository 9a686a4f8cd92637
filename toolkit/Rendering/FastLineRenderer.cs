using System.Numerics;
using QM.Platform;

namespace QM.Toolkit;

/// <summary>
/// Camera-facing line strips in one draw: each <see cref="Add"/> after the first point of a strip
/// adds one quad from the previous point to the new one, its colour running from the previous
/// point's colour to the new one and its first texture coordinate along the segment in world units.
/// Fill it each frame (<see cref="MeshBatch.Clear"/>, points, <see cref="End"/> between strips),
/// then <see cref="MeshBatch.Draw"/>. <see cref="MeshBatch.Clear"/> keeps the strip going: end a
/// strip before clearing to start afresh.
/// </summary>
public sealed class FastLineRenderer : MeshBatch
{
    /// <summary>Segments closer than this turn around the up direction instead of collapsing.</summary>
    public const float MinSegmentLength = 0.0001f;

    static readonly uint[] QuadIndices = { 0, 1, 2, 0, 3, 2 };

    bool newLine = true;
    Vector3 prevPos;
    Color prevColor = Color.White;

    public FastLineRenderer() : base(4, 6) { }

    /// <summary>Half width: the strip reaches this far to each side of the line.</summary>
    public float Width { get; set; } = 0.1f;
    /// <summary>The view direction the strip is turned toward.</summary>
    public Vector3 CamForward { get; set; } = Vector3.UnitZ;

    /// <summary>Makes room for <paramref name="limit"/> segments.</summary>
    public void Initialize(int limit) => Allocate(limit);

    /// <summary>The next point of the current strip; ignored (even as the previous point) when the batch is full.</summary>
    public void Add(Vector3 p, Color c)
    {
        if (!HasRoom) return;
        if (newLine)
        {
            prevPos = p;
            prevColor = c;
            newLine = false;
            return;
        }
        var q = prevPos;
        var d = p - q;
        float length = d.Length();
        var u = length > MinSegmentLength ? d / length : Vector3.UnitY;
        var s = Width * Vector3.Cross(CamForward, u);

        var v = ItemVertices();
        v[0] = new DynamicVertex(q - s, prevColor, new Vector2(0, 0));
        v[1] = new DynamicVertex(q + s, prevColor, new Vector2(0, 1));
        v[2] = new DynamicVertex(p + s, c, new Vector2(length, 1));
        v[3] = new DynamicVertex(p - s, c, new Vector2(length, 0));
        WriteIndices(QuadIndices);

        prevPos = p;
        prevColor = c;
        count++;
    }

    /// <summary>The next point starts a new strip.</summary>
    public void End() => newLine = true;
}
