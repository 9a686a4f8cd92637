using System.Numerics;
using System.Runtime.InteropServices;

namespace QM.Platform;

/// <summary>One vertex of a dynamic mesh: world position, 8-bit RGBA colour, texture coordinate (24 bytes).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct DynamicVertex
{
    public Vector3 Pos;
    public byte R, G, B, A;
    public Vector2 Uv;

    public DynamicVertex(Vector3 pos, Color color, Vector2 uv)
    {
        Pos = pos;
        (R, G, B, A) = color.ToBytes();
        Uv = uv;
    }
}

/// <summary>
/// A mesh rebuilt every frame from fixed-capacity vertex and index buffers (allocated once). Fill
/// it, then hand it to <see cref="RenderWorld.DrawDynamic"/>; what does not fit is dropped and
/// earlier content is kept. Positions are in world space.
/// </summary>
public sealed class DynamicMesh
{
    /// <summary>Largest vertex capacity (16-bit indices on the GPU side).</summary>
    public const int MaxVertices = 65535;

    readonly DynamicVertex[] vertices;
    readonly uint[] indices;

    public DynamicMesh(int vertexCapacity, int indexCapacity, string name = "dynamic")
    {
        vertices = new DynamicVertex[Math.Clamp(vertexCapacity, 3, MaxVertices)];
        indices = new uint[Math.Max(3, indexCapacity - indexCapacity % 3)];
        Name = name;
    }

    /// <summary>Room for <paramref name="triangles"/> free triangles (three vertices each).</summary>
    public static DynamicMesh ForTriangles(int triangles, string name = "triangles") => new(triangles * 3, triangles * 3, name);
    /// <summary>Room for <paramref name="quads"/> quads (four vertices, six indices each).</summary>
    public static DynamicMesh ForQuads(int quads, string name = "quads") => new(quads * 4, quads * 6, name);

    public string Name { get; }
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int VertexCapacity => vertices.Length;
    public int IndexCapacity => indices.Length;
    public int TriangleCount => IndexCount / 3;
    public ReadOnlySpan<DynamicVertex> Vertices => vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<uint> Indices => indices.AsSpan(0, IndexCount);
    /// <summary>Changes since creation; backends re-upload when it moved.</summary>
    public int Version { get; private set; }

    public void Clear() { VertexCount = 0; IndexCount = 0; Version++; }

    /// <summary>
    /// Replaces the content with copies of <paramref name="source"/> and <paramref name="sourceIndices"/>
    /// (three indices per triangle, each below the vertex count). Content that does not fit, or an
    /// index that points past the vertices, is refused: the mesh is left empty and false returned.
    /// </summary>
    public bool SetData(ReadOnlySpan<DynamicVertex> source, ReadOnlySpan<uint> sourceIndices)
    {
        Clear();
        if (source.Length > vertices.Length || sourceIndices.Length > indices.Length || sourceIndices.Length % 3 != 0)
        {
            PlatformLog.Error("Dynamic mesh " + Name + ": " + source.Length + " vertices and " + sourceIndices.Length
                + " indices do not fit " + vertices.Length + " and " + indices.Length);
            return false;
        }
        if (!IndicesWithin(sourceIndices, source.Length)) return false;
        source.CopyTo(vertices);
        sourceIndices.CopyTo(indices);
        VertexCount = source.Length;
        IndexCount = sourceIndices.Length;
        return true;
    }

    /// <summary>The whole vertex buffer, for a writer that fills it in place and then calls <see cref="Commit"/>.</summary>
    public Span<DynamicVertex> VertexBuffer => vertices;

    /// <summary>The whole index buffer, for a writer that fills it in place and then calls <see cref="Commit"/>.</summary>
    public Span<uint> IndexBuffer => indices;

    /// <summary>
    /// Takes the first <paramref name="vertexCount"/> vertices and <paramref name="indexCount"/>
    /// indices of the buffers, as written in place, as the content. Counts that do not fit, or an
    /// index past the vertices, are refused as <see cref="SetData"/> refuses them: the mesh is left
    /// empty and false returned.
    /// </summary>
    public bool Commit(int vertexCount, int indexCount)
    {
        Clear();
        if (vertexCount < 0 || indexCount < 0 || vertexCount > vertices.Length || indexCount > indices.Length || indexCount % 3 != 0)
        {
            PlatformLog.Error("Dynamic mesh " + Name + ": " + vertexCount + " vertices and " + indexCount
                + " indices do not fit " + vertices.Length + " and " + indices.Length);
            return false;
        }
        if (!IndicesWithin(indices.AsSpan(0, indexCount), vertexCount)) return false;
        VertexCount = vertexCount;
        IndexCount = indexCount;
        return true;
    }

    bool IndicesWithin(ReadOnlySpan<uint> list, int vertexCount)
    {
        int bad = vertexCount == 0 ? (list.IsEmpty ? -1 : 0) : list.IndexOfAnyExceptInRange(0u, (uint)vertexCount - 1);
        if (bad < 0) return true;
        PlatformLog.Error("Dynamic mesh " + Name + ": index " + list[bad] + " past " + vertexCount + " vertices");
        return false;
    }

    /// <summary>A triangle of three new vertices; false (nothing added) when full.</summary>
    public bool AddTriangle(in DynamicVertex a, in DynamicVertex b, in DynamicVertex c)
    {
        if (VertexCount + 3 > vertices.Length || IndexCount + 3 > indices.Length) return false;
        uint i = (uint)VertexCount;
        vertices[VertexCount++] = a; vertices[VertexCount++] = b; vertices[VertexCount++] = c;
        indices[IndexCount++] = i; indices[IndexCount++] = i + 1; indices[IndexCount++] = i + 2;
        Version++;
        return true;
    }

    public bool AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color) =>
        AddTriangle(new DynamicVertex(a, color, new Vector2(0, 0)), new DynamicVertex(b, color, new Vector2(1, 0)), new DynamicVertex(c, color, new Vector2(0, 1)));

    /// <summary>A quad of four new vertices in order around its edge (two triangles: 0 1 2 and 0 2 3); false when full.</summary>
    public bool AddQuad(in DynamicVertex a, in DynamicVertex b, in DynamicVertex c, in DynamicVertex d)
    {
        if (VertexCount + 4 > vertices.Length || IndexCount + 6 > indices.Length) return false;
        uint i = (uint)VertexCount;
        vertices[VertexCount++] = a; vertices[VertexCount++] = b; vertices[VertexCount++] = c; vertices[VertexCount++] = d;
        indices[IndexCount++] = i; indices[IndexCount++] = i + 1; indices[IndexCount++] = i + 2;
        indices[IndexCount++] = i; indices[IndexCount++] = i + 2; indices[IndexCount++] = i + 3;
        Version++;
        return true;
    }

    /// <summary>A quad centred on <paramref name="center"/> spanned by two half axes, uv 0..1.</summary>
    public bool AddQuad(Vector3 center, Vector3 halfRight, Vector3 halfUp, Color color)
    {
        // the corners share the colour: it is turned into bytes once, for the first corner
        var first = new DynamicVertex(center - halfRight - halfUp, color, new Vector2(0, 0));
        return AddQuad(first, first with { Pos = center + halfRight - halfUp, Uv = new Vector2(1, 0) },
                       first with { Pos = center + halfRight + halfUp, Uv = new Vector2(1, 1) },
                       first with { Pos = center - halfRight + halfUp, Uv = new Vector2(0, 1) });
    }

    /// <summary>
    /// A line through the points as a strip turned toward the viewer: each segment is a quad of half
    /// width <paramref name="halfWidth"/> to each side, across <paramref name="viewForward"/>; u runs
    /// along the line in world units. Returns the number of segments added.
    /// </summary>
    public int AddLineStrip(ReadOnlySpan<Vector3> points, float halfWidth, Vector3 viewForward, Color color)
    {
        int added = 0;
        float u = 0;
        for (int i = 0; i + 1 < points.Length; i++)
        {
            var p0 = points[i]; var p1 = points[i + 1];
            var d = p1 - p0;
            float len = d.Length();
            var side = Vector3.Cross(viewForward, len < 1e-4f ? Vector3.UnitY : d);
            side = side.LengthSquared() < 1e-10f ? Vector3.UnitX : Vector3.Normalize(side);
            side *= halfWidth;
            if (!AddQuad(new DynamicVertex(p0 - side, color, new Vector2(u, 0)), new DynamicVertex(p1 - side, color, new Vector2(u + len, 0)),
                         new DynamicVertex(p1 + side, color, new Vector2(u + len, 1)), new DynamicVertex(p0 + side, color, new Vector2(u, 1))))
                break;
            u += len;
            added++;
        }
        return added;
    }
}
