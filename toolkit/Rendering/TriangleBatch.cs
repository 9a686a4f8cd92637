using System.Numerics;
using System.Runtime.CompilerServices;
using QM.Platform;

namespace QM.Toolkit;

/// <summary>Free triangles with a colour and texture coordinate per corner, in one draw.</summary>
public sealed class TriangleBatch : MeshBatch
{
    static readonly uint[] TriangleIndices = { 0, 1, 2 };
    // two triangles of three corners each, written one after the other
    static readonly uint[] PairIndices = { 0, 1, 2, 3, 4, 5 };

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

    /// <summary>
    /// The quad <paramref name="a"/> <paramref name="b"/> <paramref name="c"/> <paramref name="d"/>
    /// (in order around its edge) as the triangles a b c and a c d, its texture running from c (0, 0)
    /// over b (0, 1) to a (1, 1); a and d take the colour bytes <paramref name="ad"/>, b and c
    /// <paramref name="bc"/>. Exactly what the two <see cref="Add(in DynamicVertex, in DynamicVertex, in DynamicVertex)"/>
    /// calls of these corners write, including the first triangle alone when only it fits.
    /// </summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, (byte R, byte G, byte B, byte A) ad, (byte R, byte G, byte B, byte A) bc)
    {
        if (!HasRoomFor(2))
        {
            AddQuadAsTriangles(a, b, c, d, ad, bc);
            return;
        }
        // the corners are written field by field where they end up: a vertex put together on the
        // stack and copied whole costs more than all the rest of a ribbon segment
        var v = ItemVertices(2);
        Write(ref v[0], a, ad, UvA);
        Write(ref v[1], b, bc, UvB);
        Write(ref v[2], c, bc, UvC);
        Write(ref v[3], a, ad, UvA);
        Write(ref v[4], c, bc, UvC);
        Write(ref v[5], d, ad, UvD);
        WriteIndices(PairIndices);
        count += 2;
    }

    // kept out of the quad's own code, whose frame would otherwise make room for these four corners
    // on every call
    [MethodImpl(MethodImplOptions.NoInlining)]
    void AddQuadAsTriangles(Vector3 a, Vector3 b, Vector3 c, Vector3 d, (byte R, byte G, byte B, byte A) ad, (byte R, byte G, byte B, byte A) bc)
    {
        var va = Corner(a, ad, UvA);
        var vc = Corner(c, bc, UvC);
        Add(va, Corner(b, bc, UvB), vc);
        Add(va, vc, Corner(d, ad, UvD));
    }

    static readonly Vector2 UvA = new(1, 1), UvB = new(0, 1), UvC = new(0, 0), UvD = new(1, 0);

    static DynamicVertex Corner(Vector3 pos, (byte R, byte G, byte B, byte A) colour, Vector2 uv)
    {
        var v = default(DynamicVertex);
        Write(ref v, pos, colour, uv);
        return v;
    }

    static void Write(ref DynamicVertex v, Vector3 pos, (byte R, byte G, byte B, byte A) colour, Vector2 uv)
    {
        v.Pos = pos;
        v.R = colour.R;
        v.G = colour.G;
        v.B = colour.B;
        v.A = colour.A;
        v.Uv = uv;
    }
}
