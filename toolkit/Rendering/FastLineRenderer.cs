using System.Numerics;
using QM.Platform;

namespace QM.Toolkit;

/// <summary>
/// Camera-facing line strips in one draw: each <see cref="Add"/> after the first point of a strip
/// adds one quad from the previous point to the new one, its colour running from the previous
/// point's colour to the new one and its first texture coordinate along the segment in world units.
/// Fill it each frame (<see cref="Clear"/>, points, <see cref="End"/> between strips), then <see cref="Draw"/>.
/// </summary>
public sealed class FastLineRenderer
{
    /// <summary>Segments closer than this turn around the up direction instead of collapsing.</summary>
    public const float MinSegmentLength = 0.0001f;

    VertexLayout? layout;
    int limit;
    BatchStorage? storage;
    int count;
    bool newLine = true;
    Vector3 prevPos;
    Color prevColor = Color.White;

    /// <summary>Half width: the strip reaches this far to each side of the line.</summary>
    public float Width { get; set; } = 0.1f;
    /// <summary>The view direction the strip is turned toward.</summary>
    public Vector3 CamForward { get; set; } = Vector3.UnitZ;

    public VertexLayout? Layout => layout;
    /// <summary>Capacity in segments.</summary>
    public int Limit => limit;
    /// <summary>Segments written since the last <see cref="Clear"/>.</summary>
    public int Count => count;
    internal BatchStorage? Storage => storage;

    /// <summary>Makes room for <paramref name="limit"/> segments (at most what one dynamic mesh holds).</summary>
    public void Initialize(int limit)
    {
        layout = VertexLayout.ForBatches();
        storage = BatchStorage.Create(nameof(FastLineRenderer), ref limit, 4, 6);
        this.limit = limit;
        count = 0;
    }

    /// <summary>The next point of the current strip; ignored (even as the previous point) when the batch is full.</summary>
    public void Add(Vector3 p, Color c)
    {
        if (storage == null || count >= limit) return;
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

        int v = 4 * count;
        var vertices = storage.Vertices;
        vertices[v] = new DynamicVertex(q - s, prevColor, new Vector2(0, 0));
        vertices[v + 1] = new DynamicVertex(q + s, prevColor, new Vector2(0, 1));
        vertices[v + 2] = new DynamicVertex(p + s, c, new Vector2(length, 1));
        vertices[v + 3] = new DynamicVertex(p - s, c, new Vector2(length, 0));

        int i = 6 * count;
        uint n = (uint)v;
        var indices = storage.Indices;
        indices[i] = n; indices[i + 1] = n + 1; indices[i + 2] = n + 2;
        indices[i + 3] = n; indices[i + 4] = n + 3; indices[i + 5] = n + 2;

        prevPos = p;
        prevColor = c;
        count++;
    }

    /// <summary>The next point starts a new strip.</summary>
    public void End() => newLine = true;

    /// <summary>Forgets the segments; the strip state stays (end a strip before clearing to start afresh).</summary>
    public void Clear() => count = 0;

    /// <summary>One draw of the segments written (nothing when there are none); the count stays.</summary>
    public void Draw(Material? material) => storage?.Draw(4 * count, 6 * count, material);

    public void Destroy()
    {
        storage?.Release();
        storage = null;
        layout = null;
        limit = 0;
        count = 0;
    }
}
