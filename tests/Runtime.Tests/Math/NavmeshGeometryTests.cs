/*
 * Tests the 2D triangle helpers: closest point, edge normals and area. Hand-computed cases fix
 * each region around a triangle, and a seeded random run compares the closest point with an
 * independent brute-force distance. The remaining tests aim at degenerate input, where three
 * corners lie on or nearly on a line and rounding decides the result.
 */
using QM.Runtime;

namespace QM.Runtime.Tests.Math;

public class NavmeshGeometryTests
{
    private static readonly Vec2 O = new(0f, 0f);
    private static readonly Vec2 X1 = new(1f, 0f);
    private static readonly Vec2 Y1 = new(0f, 1f);

    /// <summary>
    /// The triangle is (0, 0), (1, 0), (0, 1), and the last argument is the squared distance. For
    /// (2, 2) the nearest point is (0.5, 0.5), giving 1.5 * 1.5 + 1.5 * 1.5 = 4.5.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.3f, 0.2f, 0.3f, 0f)]     // inside
    [InlineData(2f, 2f, 0.5f, 0.5f, 4.5f)]       // beyond the hypotenuse
    [InlineData(-1f, -1f, 0f, 0f, 2f)]           // behind the right-angle corner
    [InlineData(0.5f, -2f, 0.5f, 0f, 4f)]        // below edge ab
    [InlineData(-3f, 0.5f, 0f, 0.5f, 9f)]        // left of edge ca
    [InlineData(3f, -1f, 1f, 0f, 5f)]            // past corner b
    [InlineData(-1f, 3f, 0f, 1f, 5f)]            // past corner c
    [InlineData(1f, 0f, 1f, 0f, 0f)]             // on a corner
    public void ClosestPointOnTriangleCases(float px, float py, float cx, float cy, float sqrDistance)
    {
        var (closest, d) = Triangle2D.ClosestPointOnTriangle(O, X1, Y1, new Vec2(px, py));
        Assert.Equal(cx, closest.X, 1e-5f);
        Assert.Equal(cy, closest.Y, 1e-5f);
        Assert.Equal(sqrDistance, d, 1e-4f);
    }

    [Fact]
    public void ClosestPointAgreesWithTheNearestOfInsideOrEdgesOnRandomTriangles()
    {
        // The fixed seed makes a failing triangle repeatable.
        var rng = new System.Random(11);
        Vec2 R() => new((float)rng.NextDouble() * 20f - 10f, (float)rng.NextDouble() * 20f - 10f);
        for (int i = 0; i < 2000; i++)
        {
            Vec2 a = R(), b = R(), c = R(), p = R();
            // Thin triangles are skipped because rounding dominates there; the area limit also
            // rules out zero-length edges, by which the brute force would divide.
            if (Triangle2D.Area(a, b, c) < 0.5f)
                continue;
            var (closest, d) = Triangle2D.ClosestPointOnTriangle(a, b, c, p);
            // The tolerance grows with the distance once d exceeds 1, since float error scales
            // with the magnitude.
            Assert.Equal(BruteForceSqrDistance(a, b, c, p), d, 2e-3f * MathF.Max(1f, d));
            Assert.Equal(d, (p - closest).sqrMagnitude);
        }
    }

    /// <summary>
    /// Gives zero when p is inside or on the border, otherwise the smallest squared distance to the
    /// three edges.
    /// </summary>
    private static float BruteForceSqrDistance(Vec2 a, Vec2 b, Vec2 c, Vec2 p)
    {
        static float Cross(Vec2 u, Vec2 v) => u.X * v.Y - u.Y * v.X;
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        // Equal signs of all three cross products mean p is on the same side of each edge; both
        // signs are accepted because random corners come in either winding.
        if ((d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0))
            return 0f;
        static float Segment(Vec2 s, Vec2 e, Vec2 q)
        {
            var d = e - s;
            // t is the position of the projection along the segment; clamping it to 0..1 makes the
            // end points the nearest points beyond either end.
            float t = System.Math.Clamp((q - s).Dot(d) / d.Dot(d), 0f, 1f);
            return (q - (s + d * t)).sqrMagnitude;
        }
        return MathF.Min(Segment(a, b, p), MathF.Min(Segment(b, c, p), Segment(c, a, p)));
    }

    /// <summary>
    /// Normals come in the order ab, bc, ca. The second row swaps b and c, so the winding flips
    /// while the normals must still point outward.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f, 0f, -1f, 0.70710677f, 0.70710677f, -1f, 0f)]   // counter-clockwise
    [InlineData(0f, 0f, 0f, 1f, 1f, 0f, -1f, 0f, 0.70710677f, 0.70710677f, 0f, -1f)]   // clockwise: still outward
    public void EdgeNormalsPointAwayFromTheOppositeCorner(
        float ax, float ay, float bx, float by, float cx, float cy,
        float n0x, float n0y, float n1x, float n1y, float n2x, float n2y)
    {
        var n = Triangle2D.ComputeEdgeNormals(new Vec2(ax, ay), new Vec2(bx, by), new Vec2(cx, cy));
        float[] expected = { n0x, n0y, n1x, n1y, n2x, n2y };
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(expected[2 * i], n[i].X, 1e-6f);
            Assert.Equal(expected[2 * i + 1], n[i].Y, 1e-6f);
        }
    }

    [Fact]
    public void EdgeNormalWithTheThirdCornerOnTheLineKeepsTheFirstChoice()
    {
        // The third corner (2, 0) lies on the line through the edge, so neither side is opposite
        // to it and the unflipped normal (0, 1) stays.
        var n = Triangle2D.ComputeEdgeNormal(O, X1, new Vec2(2f, 0f));
        Assert.Equal(new Vec2(0f, 1f), n);
    }

    [Theory]
    [InlineData(0f, 0f, 4f, 0f, 0f, 3f, 6f)]
    [InlineData(0f, 0f, 1f, 0f, 2f, 0f, 0f)]                      // collinear
    [InlineData(0f, 0f, 1000f, 0.0001f, 2000f, 0.0002f, 0f)]      // long sliver
    [InlineData(-1f, 3f, -0.42f, 2.19f, 4.8f, -5.1f, 0f)]              // sliver whose float product is negative
    public void AreaIsHeronsAndNeverNaN(float ax, float ay, float bx, float by, float cx, float cy, float expected)
    {
        // Heron's formula takes the root of a product that rounding can push below zero for
        // slivers, which would give NaN without a clamp.
        float area = Triangle2D.Area(new Vec2(ax, ay), new Vec2(bx, by), new Vec2(cx, cy));
        Assert.False(float.IsNaN(area));
        Assert.Equal(expected, area, 0.05f);
    }

    [Fact]
    public void SliverFixtureReallyDrivesHeronsProductNegative()
    {
        // guards the sliver row above: in single precision the unclamped product is below zero
        Vec2 a = new(-1f, 3f), b = new(-0.42f, 2.19f), c = new(4.8f, -5.1f);
        float p = (b - a).magnitude, q = (c - a).magnitude, r = (c - b).magnitude;
        float s = (p + q + r) * 0.5f;
        // The order of the factors matters: single-precision rounding depends on it, and another
        // grouping may no longer give a negative product.
        Assert.True((s - r) * ((s - q) * (s * (s - p))) < 0f);
        Assert.Equal(0f, Triangle2D.Area(a, b, c));
    }
}
