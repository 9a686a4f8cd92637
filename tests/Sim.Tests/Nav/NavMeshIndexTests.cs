/*
 * Checks Navigator.ClosestPointOnNavMesh against FullScan, a plain loop over the triangles that
 * serves as the reference answer. The theories take a mesh name from MeshNames, build the mesh
 * through MeshNamed, put the same point to both and require the same point and triangle index, so
 * ties must break alike. Random points come from PCG with fixed seeds, so a failure can be
 * repeated. The other tests cover repeated queries, non-finite input, and a navMesh field replaced
 * or cleared after SetNavMesh.
 */
using QM.Combat.Native.Nav;
using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Sim.Tests.Nav;

/// <summary>The grid-accelerated closest point must answer exactly as the scan over every triangle.</summary>
public class NavMeshIndexTests
{
    /// <summary>Every triangle in index order; strictly nearer wins, a point inside a triangle ends the scan.</summary>
    private static (Vec2 P, int Tri) FullScan(CDNavMesh mesh, Vec2 p)
    {
        // If no triangle compares nearer than this start value, the result stays the query point
        // itself with triangle -1.
        float best = float.MaxValue;
        var result = p;
        int tri = -1;
        for (int i = 0; i < mesh.Triangles.Count; i++)
        {
            var vi = mesh.Triangles[i].VertexIndex;
            Vec2 V(int k) => new(mesh.Vertices[vi[k]].X, mesh.Vertices[vi[k]].Y);
            var (q, s) = Triangle2D.ClosestPointOnTriangle(V(0), V(1), V(2), p);
            // Strictly less keeps the lower index on a tie. A NaN distance fails the comparison,
            // so such a triangle is passed over.
            if (s < best)
            {
                best = s;
                result = q;
                tri = i;
                if (s == 0f)
                    break;
            }
        }
        return (result, tri);
    }

    /// <summary>A grid of cells with holes whose corners are shaken, so edges run at every angle.</summary>
    private static CDNavMesh Shaken(int w, int h, int seed)
    {
        // One generator feeds the corners first, two draws each, and then the holes, one draw per
        // cell. Adding or reordering a draw gives a different mesh for the same seed.
        var rng = new PCG((ulong)seed, 7);
        var vertices = new List<Vec2>();
        // Corners are stored row by row, w + 1 to a row. With draws in 0..1 the shake is at most
        // 0.3 in x and 0.25 in y, so neighbouring columns stay at least 1.1 apart and rows 0.8,
        // and no cell folds over.
        for (int y = 0; y <= h; y++)
            for (int x = 0; x <= w; x++)
                vertices.Add(new Vec2(x * 1.7f + 0.6f * (rng.RandomF32() - 0.5f), y * 1.3f + 0.5f * (rng.RandomF32() - 0.5f)));
        var corners = new List<int>();
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (rng.RandomF32() < 0.2f)
                    continue;
                // For w = 5 the first cell has a = 0, b = 1, c = 7, d = 6. Both triangles share
                // the diagonal a-c and are wound clockwise.
                int a = y * (w + 1) + x, b = a + 1, c = a + w + 2, d = a + w + 1;
                corners.AddRange(new[] { a, c, b, a, d, c });
            }
        }
        return NavMeshBuilder.Build(vertices, corners);
    }

    /// <summary>Overlapping triangles, a sliver and a far-away island: ties and near-ties everywhere.</summary>
    private static CDNavMesh Tangled() => NavMeshBuilder.Build(
        new[]
        {
            new Vec2(0, 0), new Vec2(4, 0), new Vec2(0, 4), new Vec2(4, 4), new Vec2(2, 2),
            new Vec2(1, 1), new Vec2(3, 3.0001f), new Vec2(40, 40), new Vec2(41, 40), new Vec2(40, 41),
        },
        new[] { 0, 1, 2, 1, 3, 2, 0, 1, 4, 5, 4, 6, 4, 3, 2, 7, 8, 9 });

    public static TheoryData<string> MeshNames => new() { "open", "u", "islands", "shaken", "shaken-big", "tangled" };

    /// <summary>
    /// The default arm builds the tangled mesh, so a name added to MeshNames needs an arm here or
    /// it would run on that mesh instead.
    /// </summary>
    private static CDNavMesh MeshNamed(string name) => name switch
    {
        "open" => Meshes.Open(6, 3),
        "u" => Meshes.U(9, 7),
        "islands" => Meshes.Islands(),
        "shaken" => Shaken(5, 4, 1),
        "shaken-big" => Shaken(23, 17, 2),
        _ => Tangled(),
    };

    [Theory]
    [MemberData(nameof(MeshNames))]
    public void AnswersAsTheFullScanInsideOnEdgesAndFarOff(string name)
    {
        var mesh = MeshNamed(name);
        var nav = Meshes.NavigatorOn(mesh);
        var min = mesh.MinBounds.ToVec2();
        var max = mesh.MaxBounds.ToVec2();
        var size = max - min;
        var points = new List<Vec2>();
        var rng = new PCG(5, 1);
        // The box runs from min - size to min + 2 * size, three times the mesh in each direction,
        // so about one point in nine falls within the bounds.
        for (int i = 0; i < 3000; i++)
            points.Add(new Vec2(min.X - size.X + 3f * size.X * rng.RandomF32(), min.Y - size.Y + 3f * size.Y * rng.RandomF32()));
        foreach (var v in mesh.Vertices)
        {
            points.Add(new Vec2(v.X, v.Y));
            // The nudge gives near-ties beside each corner. At coordinates such as 40 it is
            // smaller than half a float step and rounds away, which just repeats the corner.
            points.Add(new Vec2(v.X + 1e-6f, v.Y - 1e-6f));
        }
        foreach (var t in mesh.Triangles)
        {
            var a = mesh.Vertices[t.VertexIndex[0]].ToVec2();
            var b = mesh.Vertices[t.VertexIndex[1]].ToVec2();
            points.Add((a + b) * 0.5f);
            points.Add(t.Center.ToVec2());
        }
        points.Add(new Vec2(1e7f, -3e6f));
        // 1e30 squared is beyond the range of a float, so this point covers a squared distance
        // that cannot be represented.
        points.Add(new Vec2(-1e30f, 1e30f));

        foreach (var p in points)
        {
            var got = nav.ClosestPointOnNavMesh(p, out int tri);
            var want = FullScan(mesh, p);
            Assert.True(want == (got, tri), $"{name} at ({p.X:R}, {p.Y:R}): {want} wanted, ({got}, {tri}) given");
        }
    }

    [Theory]
    [MemberData(nameof(MeshNames))]
    public void FarPointsInEveryDirectionAnswerAsTheFullScan(string name)
    {
        // far off, the rounding of a distance grows with the distance, not with the mesh
        var mesh = MeshNamed(name);
        var nav = Meshes.NavigatorOn(mesh);
        var rng = new PCG(11, 3);
        for (int i = 0; i < 4000; i++)
        {
            float angle = 2f * MathF.PI * rng.RandomF32();
            // The exponent is uniform over 2..9, so each power of ten gets about 570 of the 4000
            // points. Near 1e9 neighbouring floats are 64 apart, wider than the meshes here, so
            // many triangles round to the same distance and the tie rule decides.
            float far = MathF.Pow(10f, 2f + 7f * rng.RandomF32());
            var p = new Vec2(far * MathF.Cos(angle), far * MathF.Sin(angle));
            var got = nav.ClosestPointOnNavMesh(p, out int tri);
            var want = FullScan(mesh, p);
            Assert.True(want == (got, tri), $"{name} at ({p.X:R}, {p.Y:R}): {want} wanted, ({got}, {tri}) given");
        }
    }

    [Fact]
    public void RepeatedAndAlternatingPointsKeepTheirOwnAnswers()
    {
        var mesh = Shaken(8, 6, 3);
        // The whole sequence must run on one navigator, since a new one would have no earlier
        // answers to confuse.
        var nav = Meshes.NavigatorOn(mesh);
        var a = new Vec2(1.1f, 2.2f);
        var b = new Vec2(30f, -4f);
        var c = new Vec2(7.3f, 5.9f);
        var d = new Vec2(-3f, 12.5f);

        // every order of hits on the three remembered answers, and a fourth point pushing one out
        foreach (var p in new[] { a, a, b, a, b, c, a, c, b, b, c, a, d, b, a, c, d, d, b, c, a })
            Assert.Equal(FullScan(mesh, p), (nav.ClosestPointOnNavMesh(p, out int tri), tri));
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(2f, float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity, float.NaN)]
    public void PointAtInfinityOrNaNStaysWithoutTriangle(float x, float y)
    {
        var nav = Meshes.NavigatorOn(Meshes.Open(3, 3));

        var got = nav.ClosestPointOnNavMesh(new Vec2(x, y), out int tri);

        Assert.Equal(-1, tri);
        // Comparing bits demands the same value back, including the sign and payload of a NaN.
        Assert.Equal(BitConverter.SingleToInt32Bits(x), BitConverter.SingleToInt32Bits(got.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(y), BitConverter.SingleToInt32Bits(got.Y));
    }

    [Fact]
    public void MeshWithACornerAtNaNStillAnswersAsTheFullScan()
    {
        var mesh = Meshes.Open(4, 2);
        // The corner is spoiled before NavigatorOn, so SetNavMesh already sees the NaN.
        mesh.Vertices[3].X = float.NaN;
        var nav = Meshes.NavigatorOn(mesh);

        foreach (var p in new[] { new Vec2(0.5f, 0.5f), new Vec2(3.9f, 1.9f), new Vec2(-2f, 7f) })
            Assert.Equal(FullScan(mesh, p), (nav.ClosestPointOnNavMesh(p, out int tri), tri));
    }

    [Fact]
    public void MeshDroppedWithoutRebuildLeavesNoMesh()
    {
        var nav = Meshes.NavigatorOn(Meshes.Open(2, 2));
        var inside = new Vec2(0.5f, 0.5f);
        // This query gives the navigator an answer with a real triangle for the point. Asking
        // again after the mesh is gone shows that the earlier answer is not handed out.
        nav.ClosestPointOnNavMesh(inside, out _);
        nav.navMesh = null;

        Assert.Equal((new Vec2(3f, 3f), -1), (nav.ClosestPointOnNavMesh(new Vec2(3f, 3f), out int tri), tri));
        Assert.Equal((inside, -1), (nav.ClosestPointOnNavMesh(inside, out tri), tri));
        Assert.Null(nav.Index);
        Assert.False(nav.LineOfSight(0, inside, 0, new Vec2(0.6f, 0.5f)));
    }

    [Fact]
    public void MeshSwappedWithoutRebuildIsIndexedAgain()
    {
        var nav = Meshes.NavigatorOn(Meshes.Open(2, 2));
        var other = Meshes.Corridor(9);
        // Only the field is assigned, so the next query has to notice the change. The old mesh
        // would answer (2, 2) for the point below, the corridor (8.5, 1).
        nav.navMesh = other;

        var p = nav.ClosestPointOnNavMesh(new Vec2(8.5f, 3f), out int tri);

        Assert.Equal(FullScan(other, new Vec2(8.5f, 3f)), (p, tri));
        Assert.Same(other, nav.Index!.Mesh);
    }
}
