using System.Numerics;
using QM.Platform;

namespace QM.Toolkit;

/// <summary>Free triangles with a colour and texture coordinate per corner, in one draw.</summary>
public sealed class TriangleBatch : MeshBatch
{
    static readonly uint[] TriangleIndices = { 0, 1, 2 };

    public TriangleBatch() : base(3, 3) { }

    /// <summary>Makes room for <paramref name="limit"/> triangles.</summary>
    public void Initialize(int limit) => Allocate(limit);

    /// <summary>One triangle; ignored when the batch is full.</summary>
    public void Add(Vector3 a, Vector3 b, Vector3 c, Color ca, Color cb, Color cc, Vector2 uva, Vector2 uvb, Vector2 uvc)
    {
        if (!HasRoom) return;
        Add(new DynamicVertex(a, ca, uva), new DynamicVertex(b, cb, uvb), new DynamicVertex(c, cc, uvc));
    }

    /// <summary>One triangle of finished corners (a ribbon shares each corner between two triangles
    /// and turns its colour into bytes once); ignored when the batch is full.</summary>
    public void Add(in DynamicVertex a, in DynamicVertex b, in DynamicVertex c)
    {
        if (!HasRoom) return;
        var v = ItemVertices();
        v[0] = a;
        v[1] = b;
        v[2] = c;
        WriteIndices(TriangleIndices);
        count++;
    }
}
