using System.Numerics;
using QM.Platform;

namespace QM.Toolkit;

/// <summary>Free triangles with a colour and texture coordinate per corner, in one draw.</summary>
public sealed class TriangleBatch
{
    VertexLayout? layout;
    int limit;
    BatchStorage? storage;
    int count;

    public VertexLayout? Layout => layout;
    /// <summary>Capacity in triangles.</summary>
    public int Limit => limit;
    public int Count => count;
    internal BatchStorage? Storage => storage;

    /// <summary>Makes room for <paramref name="limit"/> triangles (at most what one dynamic mesh holds).</summary>
    public void Initialize(int limit)
    {
        layout = VertexLayout.ForBatches();
        storage = BatchStorage.Create(nameof(TriangleBatch), ref limit, 3, 3);
        this.limit = limit;
        count = 0;
    }

    /// <summary>One triangle; ignored when the batch is full.</summary>
    public void Add(Vector3 a, Vector3 b, Vector3 c, Color ca, Color cb, Color cc, Vector2 uva, Vector2 uvb, Vector2 uvc)
    {
        if (storage == null || count >= limit) return;
        int v = 3 * count;
        var vertices = storage.Vertices;
        vertices[v] = new DynamicVertex(a, ca, uva);
        vertices[v + 1] = new DynamicVertex(b, cb, uvb);
        vertices[v + 2] = new DynamicVertex(c, cc, uvc);
        var indices = storage.Indices;
        indices[v] = (uint)v; indices[v + 1] = (uint)v + 1; indices[v + 2] = (uint)v + 2;
        count++;
    }

    public void Clear() => count = 0;

    /// <summary>One draw of the triangles written (nothing when there are none); the count stays.</summary>
    public void Draw(Material? material) => storage?.Draw(3 * count, 3 * count, material);

    public void Destroy()
    {
        storage?.Release();
        storage = null;
        layout = null;
        limit = 0;
        count = 0;
    }
}
