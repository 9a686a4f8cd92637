namespace QM.Runtime;

/// <summary>
/// An indexed triangle mesh: three entries of <see cref="indices"/> per triangle; surplus entries
/// are ignored. Edge e of triangle t runs from corner e to corner (e + 1) mod 3.
/// </summary>
public sealed class TriMesh
{
    /// <summary>Corner positions; the ground plane is X-Z and Y is height.</summary>
    public Vec3[] vertices;

    public int[] indices;

    public TriMesh(Vec3[] vertices, int[] indices)
    {
        this.vertices = vertices ?? throw new ArgumentNullException(nameof(vertices));
        this.indices = indices ?? throw new ArgumentNullException(nameof(indices));
    }

    public int TriangleCount => indices.Length / 3;

    /// <summary>Positions in <see cref="indices"/> of the edge's two corners.</summary>
    public (int First, int Second) EdgeIndex(int triIdx, int edgeIdx) =>
        (3 * triIdx + edgeIdx, 3 * triIdx + (edgeIdx + 1) % 3);

    /// <summary>The two vertex indices of the edge.</summary>
    public (int First, int Second) EdgeVertexIndex(int triIdx, int edgeIdx)
    {
        var (first, second) = EdgeIndex(triIdx, edgeIdx);
        return (indices[first], indices[second]);
    }

    /// <summary>
    /// The directed edge from vertex ia to vertex ib. Two vertices at one position give a direction
    /// of not-a-number components.
    /// </summary>
    public Edge GetEdgeForIndices(int ia, int ib)
    {
        var delta = vertices[ib] - vertices[ia];
        float length = delta.magnitude;
        return new Edge(delta * (1f / length), length, ia, ib);
    }

    public Edge GetEdge(int triIdx, int edgeIdx)
    {
        var (ia, ib) = EdgeVertexIndex(triIdx, edgeIdx);
        return GetEdgeForIndices(ia, ib);
    }
}

/// <summary>One directed edge of a <see cref="TriMesh"/>.</summary>
public readonly struct Edge
{
    /// <summary>Unit vector from the first vertex to the second.</summary>
    public readonly Vec3 Direction;

    public readonly float Length;
    public readonly int VertexA;
    public readonly int VertexB;

    public Edge(Vec3 direction, float length, int vertexA, int vertexB)
    {
        Direction = direction;
        Length = length;
        VertexA = vertexA;
        VertexB = vertexB;
    }
}
