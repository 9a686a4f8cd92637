using System.Numerics;
using QM.Platform;

namespace QM.Toolkit;

/// <summary>Flat quads (sprites, markers) of one colour each, in one draw.</summary>
public sealed class UnlitSpriteBatch : MeshBatch
{
    static readonly uint[] QuadIndices = { 0, 1, 2, 0, 3, 1 };

    float scale = 1f;

    public UnlitSpriteBatch() : base(4, 6) { }

    /// <summary>Every quad's half extents are multiplied by this.</summary>
    public float Scale => scale;

    /// <summary>Makes room for <paramref name="limit"/> quads whose half extents are scaled by <paramref name="spriteScale"/>.</summary>
    public void Initialize(int limit, float spriteScale = 1f)
    {
        Allocate(limit);
        scale = spriteScale;
    }

    /// <summary>A quad centred on <paramref name="p"/> with half extents <paramref name="dx"/> and <paramref name="dy"/>; ignored when the batch is full.</summary>
    public void Add(Vector3 p, Vector3 dx, Vector3 dy, Color c)
    {
        if (!HasRoom) return;
        var x = dx * scale;
        var y = dy * scale;
        var v = ItemVertices();
        v[0] = new DynamicVertex(p - x - y, c, new Vector2(0, 0));
        v[1] = new DynamicVertex(p + x + y, c, new Vector2(1, 1));
        v[2] = new DynamicVertex(p - x + y, c, new Vector2(0, 1));
        v[3] = new DynamicVertex(p + x - y, c, new Vector2(1, 0));
        WriteIndices(QuadIndices);
        count++;
    }
}
