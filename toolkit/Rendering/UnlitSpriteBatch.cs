using System.Numerics;
using QM.Platform;

namespace QM.Toolkit;

/// <summary>Flat quads (sprites, markers) of one colour each, in one draw.</summary>
public sealed class UnlitSpriteBatch
{
    VertexLayout? layout;
    int limit;
    float scale = 1f;
    BatchStorage? storage;
    int count;

    public VertexLayout? Layout => layout;
    /// <summary>Capacity in quads.</summary>
    public int Limit => limit;
    /// <summary>Every quad's half extents are multiplied by this.</summary>
    public float Scale => scale;
    public int Count => count;
    internal BatchStorage? Storage => storage;

    /// <summary>Makes room for <paramref name="limit"/> quads (at most what one dynamic mesh holds).</summary>
    public void Initialize(int limit, float spriteScale = 1f)
    {
        layout = VertexLayout.ForBatches();
        storage = BatchStorage.Create(nameof(UnlitSpriteBatch), ref limit, 4, 6);
        this.limit = limit;
        scale = spriteScale;
        count = 0;
    }

    /// <summary>A quad centred on <paramref name="p"/> with half extents <paramref name="dx"/> and <paramref name="dy"/>; ignored when the batch is full.</summary>
    public void Add(Vector3 p, Vector3 dx, Vector3 dy, Color c)
    {
        if (storage == null || count >= limit) return;
        var x = dx * scale;
        var y = dy * scale;
        int v = 4 * count;
        var vertices = storage.Vertices;
        vertices[v] = new DynamicVertex(p - x - y, c, new Vector2(0, 0));
        vertices[v + 1] = new DynamicVertex(p + x + y, c, new Vector2(1, 1));
        vertices[v + 2] = new DynamicVertex(p - x + y, c, new Vector2(0, 1));
        vertices[v + 3] = new DynamicVertex(p + x - y, c, new Vector2(1, 0));
        int i = 6 * count;
        uint n = (uint)v;
        var indices = storage.Indices;
        indices[i] = n; indices[i + 1] = n + 1; indices[i + 2] = n + 2;
        indices[i + 3] = n; indices[i + 4] = n + 3; indices[i + 5] = n + 1;
        count++;
    }

    public void Clear() => count = 0;

    /// <summary>One draw of the quads written (nothing when there are none); the count stays.</summary>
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
