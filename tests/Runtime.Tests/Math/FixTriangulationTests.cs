using QM.Runtime;

namespace QM.Runtime.Tests.Math;

public class FixTriangulationTests
{
    // Ground plane (x, z): P (0, 0), Q (2, 0), S (1, -2); R (1, 0) lies on segment PQ;
    // N (1.5, 1) and N2 (0.5, 1) are on the other side of PQ.
    private static readonly Vec3[] Corners =
    {
        new(0f, 0f, 0f),   // 0 P
        new(2f, 0f, 0f),   // 1 Q
        new(1f, 0f, -2f),  // 2 S
        new(1f, 0f, 0f),   // 3 R
        new(1.5f, 0f, 1f), // 4 N
        new(0.5f, 0f, 1f), // 5 N2
    };

    private const int P = 0, Q = 1, S = 2, R = 3, N = 4, N2 = 5;

    public static TheoryData<string, int[], int[]> TJunctionCases => new()
    {
        // large triangle first: it is split when the small neighbour arrives
        { "large first, small edge Q-R", new[] { P, Q, S, Q, R, N }, new[] { S, P, R, S, R, Q, Q, R, N } },
        { "large first, small edge R-P", new[] { P, Q, S, R, P, N2 }, new[] { S, P, R, S, R, Q, R, P, N2 } },
        // small triangle first: the large one is split as it is added
        { "small first, small edge Q-R", new[] { Q, R, N, P, Q, S }, new[] { Q, R, N, S, P, R, S, R, Q } },
        { "small first, small edge R-P", new[] { R, P, N2, P, Q, S }, new[] { R, P, N2, S, P, R, S, R, Q } },
        // a full shared edge in opposite directions is left alone
        { "shared edge", new[] { P, Q, S, Q, P, N }, new[] { P, Q, S, Q, P, N } },
        { "no triangle", Array.Empty<int>(), Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(TJunctionCases))]
    public void TJunctionsAreSplitKeepingTheWinding(string name, int[] input, int[] expected)
    {
        var mesh = new TriMesh(Corners, input);
        var fixedMesh = FixTriangulation.FixTJunctions(mesh, 1e-4f);
        Assert.True(expected.SequenceEqual(fixedMesh.indices), $"{name}: {string.Join(",", fixedMesh.indices)}");
        Assert.Same(Corners, fixedMesh.vertices);
        // every fixture triangle winds the same way (negative in x-z), so every piece must too
        for (int t = 0; t < fixedMesh.TriangleCount; t++)
            Assert.True(SignedArea(fixedMesh, t) < 0f, $"{name}: triangle {t} flipped");

        // the whole surface is kept
        Assert.Equal(TotalArea(mesh), TotalArea(fixedMesh), 1e-5f);
        // the same result through the full repair (nothing to drop or weld here)
        Assert.Equal(fixedMesh.indices, FixTriangulation.FixNavMesh(mesh).indices);
    }

    private static float SignedArea(TriMesh m, int t)
    {
        var a = m.vertices[m.indices[3 * t]];
        var b = m.vertices[m.indices[3 * t + 1]];
        var c = m.vertices[m.indices[3 * t + 2]];
        return ((b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X)) * 0.5f;
    }

    private static float TotalArea(TriMesh m) =>
        Enumerable.Range(0, m.TriangleCount).Sum(t => MathF.Abs(SignedArea(m, t)));

    [Fact]
    public void VerticesOffTheGroundAreDroppedWithTheirTriangles()
    {
        var mesh = new TriMesh(
            new[]
            {
                new Vec3(0f, 0.15f, 0f),    // kept: exactly at the threshold
                new Vec3(2f, -0.1f, 0f),    // kept, flattened
                new Vec3(1f, 0f, -2f),
                new Vec3(1f, 0.1501f, 2f),  // dropped
            },
            new[] { 0, 1, 2, 1, 0, 3, 7 }); // the surplus entry is ignored

        var fixedMesh = FixTriangulation.FixNavMesh(mesh);
        Assert.Equal(new[] { new Vec3(0f, 0f, 0f), new Vec3(2f, 0f, 0f), new Vec3(1f, 0f, -2f) }, fixedMesh.vertices);
        Assert.Equal(new[] { 0, 1, 2 }, fixedMesh.indices);
        Assert.Equal(0.15f, mesh.vertices[0].Y); // the input is not changed
    }

    [Fact]
    public void CloseVerticesWeldIntoTheFirstAndCollapsedTrianglesGo()
    {
        var mesh = new TriMesh(
            new[]
            {
                new Vec3(0f, 0.05f, 0f),
                new Vec3(0.09f, 0f, 0f),    // 0.09 from vertex 0: welded into it
                new Vec3(3f, 0f, 0f),
                new Vec3(0f, 0f, 3f),
                new Vec3(0.11f, 0f, 0.5f),  // 0.51 away: its own vertex
            },
            new[] { 0, 1, 2, 1, 2, 3, 4, 2, 3 });

        var fixedMesh = FixTriangulation.FixNavMesh(mesh);
        Assert.Equal(new Vec3(0f, 0f, 0f), fixedMesh.vertices[0]);
        Assert.Equal(4, fixedMesh.vertices.Length);
        Assert.Equal(new[] { 0, 1, 2, 3, 1, 2 }, fixedMesh.indices); // first triangle collapsed

        var custom = FixTriangulation.FixNavMesh(mesh, new FixTriangulation.FixNavMeshInfo(yThreshold: 0.01f, duplicateThreshold: 0.05f));
        // vertex 0 is now too high and vertex 1 stays apart from vertex 4 as before
        Assert.Equal(new Vec3(0.09f, 0f, 0f), custom.vertices[0]);
        Assert.Equal(new[] { 0, 1, 2, 3, 1, 2 }, custom.indices);
    }

    [Fact]
    public void EdgeBetweenTwoVerticesAtOnePositionIsNeverTakenForAJunction()
    {
        // vertex 6 sits on Q: the edge Q to 6 has no direction and must not split P-Q-S
        var corners = Corners.Append(Corners[Q]).ToArray();
        int[] input = { P, Q, S, Q, 6, N };

        var fixedMesh = FixTriangulation.FixTJunctions(new TriMesh(corners, input), 1e-4f);

        Assert.Equal(input, fixedMesh.indices);
    }

    [Fact]
    public void InfoWithoutArgumentsCarriesTheDefaults()
    {
        var info = new FixTriangulation.FixNavMeshInfo { YThreshold = 0.5f };
        Assert.Equal(0.1f, info.DuplicateThreshold);
        Assert.Equal(0.15f, new FixTriangulation.FixNavMeshInfo().YThreshold);
    }

    [Fact]
    public void IndicesNamingNoVertexFailTheRepair()
    {
        var mesh = new TriMesh(Corners[..3], new[] { 0, 1, 5 });
        Assert.Throws<ArgumentException>(() => FixTriangulation.FixNavMesh(mesh));
        Assert.Throws<ArgumentException>(() => FixTriangulation.FixTJunctions(new TriMesh(Corners[..3], new[] { 0, -1, 2 }), 1e-4f));
    }

    [Fact]
    public void EdgesDescribeDirectedCornerPairs()
    {
        var mesh = new TriMesh(Corners, new[] { P, Q, S, R, P, N2 });
        Assert.Equal((5, 3), mesh.EdgeIndex(1, 2));
        Assert.Equal((N2, R), mesh.EdgeVertexIndex(1, 2));
        var edge = mesh.GetEdge(0, 2); // S to P
        Assert.Equal(S, edge.VertexA);
        Assert.Equal(P, edge.VertexB);
        Assert.Equal(MathF.Sqrt(5f), edge.Length, 1e-6f);
        Assert.Equal(1f, edge.Direction.magnitude, 1e-6f);
        Assert.Equal(-1f / MathF.Sqrt(5f), edge.Direction.X, 1e-6f);
    }
}
