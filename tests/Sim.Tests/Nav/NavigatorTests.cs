/*
 * Exercises Navigator's snapping, line of sight and routing on small meshes, and tests NavPath and
 * BinaryHeap on their own. In the route tests Snap turns a raw position into a triangle index and
 * a point on the mesh, and two such pairs go to ComputePath, or to FindRoughPath and then
 * OptimizePath where the stages are checked apart. Many expected corners are derived from the mesh
 * itself, through neighbour links, triangle centres and PortalMidpoints. The classes that read log
 * lines join the ProcessState collection.
 */
using PathPlanner;
using QM.Combat.Native.Nav;
using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Sim.Tests.Nav;

public class NavigatorTests
{
    /// <summary>
    /// Routing calls take a triangle index together with its point, so both come from one query and
    /// belong together.
    /// </summary>
    private static (int Tri, Vec2 P) Snap(Navigator nav, float x, float y)
    {
        var p = nav.ClosestPointOnNavMesh(new Vec2(x, y), out int tri);
        return (tri, p);
    }

    /// <summary>
    /// Snaps both ends before routing. The path returned is one of the navigator's reused objects,
    /// so read it before many more queries are made.
    /// </summary>
    private static NavPath Route(Navigator nav, Vec2 a, Vec2 b, bool optimize)
    {
        var s = Snap(nav, a.X, a.Y);
        var e = Snap(nav, b.X, b.Y);
        return nav.ComputePath(s.Tri, s.P, e.Tri, e.P, optimize);
    }

    [Theory]
    [InlineData(0.7f, 0.2f, 0.9f, 0.4f)] // one triangle
    [InlineData(0.5f, 0.5f, 7.5f, 0.5f)] // in sight along a corridor
    public void StraightRouteHasTheTwoEndsAndTheirTriangles(float x0, float y0, float x1, float y1)
    {
        var nav = Meshes.NavigatorOn(Meshes.Corridor(8));
        var s = Snap(nav, x0, y0);
        var e = Snap(nav, x1, y1);

        var path = nav.ComputePath(s.Tri, s.P, e.Tri, e.P, true);

        Assert.Equal(2, path.NumCorners);
        Assert.Equal(s.P, path.Corner(0));
        Assert.Equal(s.Tri, path.CornerIdx(0));
        Assert.Equal(e.P, path.Corner(1));
        Assert.Equal(e.Tri, path.CornerIdx(1));
    }

    [Fact]
    public void NeighbourTrianglesGiveTheStraightRouteEvenWithoutSight()
    {
        // an arrowhead of two triangles sharing the edge (1, 0)-(1, 0.6): the segment between the two
        // far tips passes above the notch at (1, 0.6) and leaves the mesh
        var mesh = NavMeshBuilder.Build(
            new[] { new Vec2(0, 1), new Vec2(1, 0), new Vec2(1, 0.6f), new Vec2(2, 1) },
            new[] { 0, 2, 1, 1, 2, 3 });
        var nav = Meshes.NavigatorOn(mesh);
        // At x = 0.1 the mesh spans y 0.9 to 0.96, so y = 0.95 lies just inside the left tip. The
        // right tip mirrors it.
        var s = Snap(nav, 0.1f, 0.95f);
        var e = Snap(nav, 1.9f, 0.95f);
        // These two checks hold the premise: the ends lie in different, adjoining triangles and do
        // not see each other. Otherwise a two-corner route could come from plain sight and prove
        // nothing about neighbours.
        Assert.Equal((0, 1), (s.Tri, e.Tri));
        Assert.False(nav.LineOfSight(s.Tri, s.P, e.Tri, e.P));

        var path = nav.ComputePath(s.Tri, s.P, e.Tri, e.P, true);

        Assert.Equal(2, path.NumCorners);
        Assert.Equal(s.P, path.Corner(0));
        Assert.Equal(e.P, path.Corner(1));
    }

    [Fact]
    public void LineOfSightFailsWhereTheSegmentLeavesAndReentersTheMesh()
    {
        var mesh = Meshes.U(5, 4);
        var nav = Meshes.NavigatorOn(mesh);
        var a = Snap(nav, 0.5f, 3.5f);
        var b = Snap(nav, 4.5f, 3.5f);
        var c = Snap(nav, 0.5f, 0.5f);

        // Both ends are on the mesh, so looking at the ends alone would not be enough. The walk
        // has to stop at the gap between x = 1 and x = 4.
        Assert.False(nav.LineOfSight(a.Tri, a.P, b.Tri, b.P));
        Assert.True(nav.LineOfSight(a.Tri, a.P, c.Tri, c.P));
    }

    [Fact]
    public void LineOfSightOnAMeshWhoseNeighboursLoopEndsFalse()
    {
        var mesh = NavMeshBuilder.Build(new[] { new Vec2(0, 0), new Vec2(0, 1), new Vec2(1, 0) }, new[] { 0, 1, 2 });
        // every edge leads back into the same triangle
        for (int i = 0; i < 3; i++)
            mesh.Triangles[0].NeighbourIndex[i] = 0;
        var nav = Meshes.NavigatorOn(mesh);

        // The end lies outside the triangle named for it, so equal triangle indices must not pass
        // for sight. Each exit leads back into triangle 0, so the walk can only finish if its
        // steps are bounded.
        Assert.False(nav.LineOfSight(0, new Vec2(0.2f, 0.2f), 0, new Vec2(3f, 3f)));
    }

    /// <summary>
    /// An unreachable end gives an empty path, unlike a missing mesh, which gives a straight one.
    /// Both modes run because smoothing must also cope with a search that found nothing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DisconnectedEndGivesNoCorners(bool optimize)
    {
        var nav = Meshes.NavigatorOn(Meshes.Islands());

        var path = Route(nav, new Vec2(0.5f, 0.5f), new Vec2(6.5f, 0.5f), optimize);

        Assert.Equal(0, path.NumCorners);
        Assert.Equal(0f, path.TotalDistance());
    }

    [Fact]
    public void LongRouteIsCutAfterThirtyTwoCorners()
    {
        // The L has 39 cells of two triangles each, 78 in all, so the route is far longer than the
        // 32 corners a path can hold.
        var mesh = Meshes.L(20, 20);
        var nav = Meshes.NavigatorOn(mesh);
        var s = Snap(nav, 0.3f, 0.5f);
        var e = Snap(nav, 19.5f, 19.7f);

        // Smoothing is off, since it would drop corners and the route might then fit.
        var path = nav.ComputePath(s.Tri, s.P, e.Tri, e.P, false);

        Assert.Equal(NavPath.MaxNumCorners, path.NumCorners);
        Assert.Equal(s.P, path.Corner(0));
        Assert.Equal(s.Tri, path.CornerIdx(0));
        Assert.Equal(e.P, path.Corner(31));
        Assert.Equal(e.Tri, path.CornerIdx(31));
        // Corners 1 to 30 must be triangle centres that form an unbroken chain of neighbours from
        // the start, so the cut falls only before the last corner.
        int previous = s.Tri;
        for (int i = 1; i <= 30; i++)
        {
            int tri = path.CornerIdx(i);
            Assert.True(Meshes.AreNeighbours(mesh, previous, tri), $"corner {i} does not follow on");
            Assert.Equal(Meshes.Center(mesh, tri), path.Corner(i));
            previous = tri;
        }
        // the cut route jumps from the 31st triangle straight to the end
        Assert.False(Meshes.AreNeighbours(mesh, previous, e.Tri));
    }

    [Fact]
    public void SmoothedRouteRoundsTheCornerThroughPortalMidpointsAndKeepsSight()
    {
        var mesh = Meshes.L(6, 6);
        var nav = Meshes.NavigatorOn(mesh);
        var s = Snap(nav, 0.5f, 0.5f);
        var e = Snap(nav, 5.5f, 5.5f);
        // The rough route goes into a path owned by the test, giving the portals and the length
        // that the smoothed route is measured against.
        var rough = new NavPath();
        nav.FindRoughPath(s.Tri, s.P, e.Tri, e.P, rough);
        var midpoints = PortalMidpoints(mesh, rough);

        var path = nav.ComputePath(s.Tri, s.P, e.Tri, e.P, true);

        // The ends cannot see each other around the bend, so at least one corner must lie between
        // them, and smoothing must remove at least one rough corner.
        Assert.InRange(path.NumCorners, 3, rough.NumCorners - 1);
        Assert.Equal(s.P, path.Corner(0));
        Assert.Equal(e.P, path.Corner(path.NumCorners - 1));
        for (int i = 1; i < path.NumCorners - 1; i++)
            Assert.Contains(path.Corner(i), midpoints);
        // Sight is checked leg by leg, as a shorter route would be worthless if it cut across the
        // inside of the L.
        for (int i = 1; i < path.NumCorners; i++)
            Assert.True(nav.LineOfSight(path.CornerIdx(i - 1), path.Corner(i - 1), path.CornerIdx(i), path.Corner(i)));
        Assert.True(path.TotalDistance() < rough.TotalDistance());
    }

    [Fact]
    public void SearchBetweenTwoRoutesOfEqualCostKeepsTheOneReachedFirst()
    {
        // a square cut into four triangles around its middle, each centre placed one unit off the middle:
        // from the bottom (0) the left (3, across edge 0) and the right (1, across edge 1) cost the same,
        // and the top (2) is as far from both. The left is pushed first and, on equal priority, taken
        // first; the right's route to the top is no strict improvement and is not taken.
        var mesh = NavMeshBuilder.Build(
            new[] { new Vec2(0, 0), new Vec2(4, 0), new Vec2(4, 4), new Vec2(0, 4), new Vec2(2, 2) },
            new[] { 0, 4, 1, 1, 4, 2, 2, 4, 3, 3, 4, 0 });
        // The centres have whole-number coordinates, so the tie is exact in floats: from the start
        // at (2, 0.5) both sides are sqrt 3.25 away, and from either side the top centre is sqrt 2
        // away.
        var centres = new[] { new Vec2(2, 1), new Vec2(3, 2), new Vec2(2, 3), new Vec2(1, 2) };
        for (int i = 0; i < 4; i++)
            mesh.Triangles[i].Center = new CDVec2 { X = centres[i].X, Y = centres[i].Y };
        // Entry e is the triangle across the edge from corner e to corner e + 1, and -1 marks a
        // border. The expected order rests on the left neighbour standing before the right one
        // here.
        Assert.Equal(new[] { 3, 1, -1 }, mesh.Triangles[0].NeighbourIndex);
        var nav = Meshes.NavigatorOn(mesh);
        var path = new NavPath();

        nav.FindRoughPath(0, new Vec2(2f, 0.5f), 2, new Vec2(2f, 3.5f), path);

        // The ends are the given points, and only the middle corner is a centre, that of triangle
        // 3.
        Assert.Equal(new[] { 0, 3, 2 }, Enumerable.Range(0, path.NumCorners).Select(path.CornerIdx));
        Assert.Equal(new[] { new Vec2(2f, 0.5f), new Vec2(1, 2), new Vec2(2f, 3.5f) },
            Enumerable.Range(0, path.NumCorners).Select(path.Corner));
    }

    /// <summary>
    /// The numbers name the portals whose midpoints become corners, counted from 0 at the start.
    /// The first case passes none, so portals is empty and only the two ends remain.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false, 0, 2, 4)]
    public void FunnelOverAStraightCorridorDependsOnTheWinding(bool clockwise, params int[] portals)
    {
        // the rough route (start, centres, end) of an 8-triangle corridor, 7 portals
        var mesh = Meshes.Corridor(4, clockwise);
        var nav = Meshes.NavigatorOn(mesh);
        var s = Snap(nav, 0.2f, 0.5f);
        var e = Snap(nav, 3.8f, 0.5f);
        var rough = new NavPath();
        nav.FindRoughPath(s.Tri, s.P, e.Tri, e.P, rough);
        // Start, six centres and end make 8 corners with 7 portals between them, so portal indices
        // 0 to 6 are valid below.
        Assert.Equal(8, rough.NumCorners);
        var midpoints = PortalMidpoints(mesh, rough);

        var smooth = nav.OptimizePath(rough)!;

        // wound the other way every portal fails the funnel as soon as it is open: each failure puts a
        // corner on the previous portal's midpoint, in the triangle of the failing step
        Assert.Equal(portals.Length + 2, smooth.NumCorners);
        Assert.Equal((s.P, s.Tri), (smooth.Corner(0), smooth.CornerIdx(0)));
        Assert.Equal((e.P, e.Tri), (smooth.Corner(smooth.NumCorners - 1), smooth.CornerIdx(smooth.NumCorners - 1)));
        for (int k = 0; k < portals.Length; k++)
        {
            Assert.Equal(midpoints[portals[k]], smooth.Corner(k + 1));
            // Portal k lies between rough corners k and k + 1, and the new corner takes the
            // triangle entered through it. Portals 0, 2 and 4 therefore give the triangles of
            // rough corners 1, 3 and 5.
            Assert.Equal(rough.CornerIdx(portals[k] + 1), smooth.CornerIdx(k + 1));
        }
    }

    /// <summary>
    /// Takes each pair of successive triangles on the rough route and returns the middle of the
    /// edge they share. Entry i belongs to portal i only while every pair before it adjoins,
    /// because a pair without a shared edge adds no entry.
    /// </summary>
    private static List<Vec2> PortalMidpoints(CDNavMesh mesh, NavPath rough)
    {
        var result = new List<Vec2>();
        for (int i = 0; i + 1 < rough.NumCorners; i++)
        {
            var t = mesh.Triangles[rough.CornerIdx(i)];
            // The position of the neighbour is also the number of the shared edge, as the two
            // lists run in step.
            int e = t.NeighbourIndex.IndexOf(rough.CornerIdx(i + 1));
            if (e < 0)
                continue;
            var a = mesh.Vertices[t.VertexIndex[e]];
            // The last edge runs from corner 2 back to corner 0, hence the remainder.
            var b = mesh.Vertices[t.VertexIndex[(e + 1) % 3]];
            result.Add((new Vec2(a.X, a.Y) + new Vec2(b.X, b.Y)) / 2f);
        }
        return result;
    }

    [Fact]
    public void ClosestPointTiesKeepTheLowerTriangle()
    {
        // The query point lies straight above the corner (1, 1), so the triangles meeting there
        // are all exactly 1 away.
        var nav = Meshes.NavigatorOn(Meshes.Open(2, 1));

        var p = nav.ClosestPointOnNavMesh(new Vec2(1f, 2f), out int tri);

        // (1, 1) is a corner of three triangles; the first in index order wins
        Assert.Equal(new Vec2(1f, 1f), p);
        Assert.Equal(0, tri);
    }

    /// <summary>
    /// A nested class is a test class of its own, so this log-reading test can join the shared
    /// collection without drawing the rest of NavigatorTests into it.
    /// </summary>
    [Collection(ProcessState.Collection)]
    public class MalformedMesh
    {
        [Fact]
        public void MeshNamingAMissingVertexIsRefusedWithAnErrorLine()
        {
            // Capture has to begin before NavigatorOn, because the error line is written while the
            // mesh is being set.
            using var log = LogCapture.Runtime();
            var mesh = Meshes.Corridor(3);
            mesh.Triangles[2].VertexIndex[1] = 99;

            var nav = Meshes.NavigatorOn(mesh);

            Assert.Null(nav.navMesh);
            Assert.Contains(log.Lines, e => e.Level == QM.Data.Protocol.DebugLogLevel.Error && e.Text.Contains("vertex 99"));
            // The point lies inside the corridor, so an answer of -1 shows that nothing of the
            // refused mesh is used.
            var p = nav.ClosestPointOnNavMesh(new Vec2(0.5f, 0.5f), out int tri);
            Assert.Equal((new Vec2(0.5f, 0.5f), -1), (p, tri));
        }
    }

    [Fact]
    public void WithoutAMeshPointsStayAndRoutesAreStraight()
    {
        var nav = new Navigator();
        var p = nav.ClosestPointOnNavMesh(new Vec2(3f, 4f), out int tri);
        Assert.Equal(new Vec2(3f, 4f), p);
        Assert.Equal(-1, tri);

        // Triangle -1 is what a query without a mesh returns, and ComputePath must accept it at
        // both ends.
        var path = nav.ComputePath(-1, p, -1, new Vec2(9f, 9f), true);
        Assert.Equal(2, path.NumCorners);
    }

    /// <summary>
    /// ComputePath hands out 32 path objects in turn. A caller that keeps a path across 32 further
    /// queries finds its object in use for another route.
    /// </summary>
    [Fact]
    public void RingHandsTheFirstPathOutAgainAtTheThirtyThirdQuery()
    {
        var nav = Meshes.NavigatorOn(Meshes.Corridor(3));
        var first = nav.ComputePath(0, new Vec2(0.5f, 0.5f), 0, new Vec2(0.6f, 0.5f), false);
        NavPath? last = null;
        for (int i = 1; i < 33; i++)
        {
            last = nav.ComputePath(0, new Vec2(0.5f, 0.5f), 0, new Vec2(0.6f, 0.5f), false);
            // The first call stands before the loop, so i = 31 is the 32nd query and i = 32 the
            // 33rd, where the first object returns.
            if (i < 32)
                Assert.NotSame(first, last);
        }
        Assert.Same(first, last);
    }

    [Fact]
    public void PathBoundsCornersAndCapacity()
    {
        var path = new NavPath();
        path.Add(new Vec2(1, 2), 5);
        path.Add(new Vec2(4, 6), 7);
        // The step from (1, 2) to (4, 6) is 3 by 4, so its length is 5.
        Assert.Equal(5f, path.TotalDistance());
        Assert.Equal(Vec2.Zero, path.Corner(-1));
        Assert.Equal(Vec2.Zero, path.Corner(2));
        Assert.Equal(-1, path.CornerIdx(-1));
        Assert.Equal(-1, path.CornerIdx(2));

        for (int i = 0; i < 40; i++)
            path.Add(new Vec2(i, 0), i);
        Assert.Equal(NavPath.MaxNumCorners, path.NumCorners);
        // Two corners are already in, so i = 0 to 29 fill slots 2 to 31 and the last ten are
        // dropped. Add keeps what came first and does not overwrite the final slot.
        Assert.Equal(new Vec2(29, 0), path.Corner(31));
    }
}

[Collection(ProcessState.Collection)]
public class BinaryHeapTests
{
    [Fact]
    public void ExtractsInPriorityOrderWithEqualPrioritiesParentFirst()
    {
        var heap = new BinaryHeap(16);
        double[] priorities = { 5, 1, 4, 1, 3, 9, 2, 6, 5, 3 };
        // The index serves as the triangle number, so an extracted entry leads back to its
        // priority. The second 1 rises past the 5 and stops below the first 1, since equal
        // priorities do not swap.
        for (int i = 0; i < priorities.Length; i++)
            heap.Add(i, priorities[i]);

        var order = new List<int>();
        while (heap.Count > 0)
            order.Add(heap.ExtractMin().TriIndex);

        // Priorities are compared here, not indices, so the order within the pairs of 3s and 5s is
        // left open.
        Assert.Equal(priorities.OrderBy(p => p), order.Select(i => priorities[i]));
        // 1 and 3 share priority 1; 1 went in first and sits above 3
        Assert.Equal(new[] { 1, 3 }, order.Take(2));
    }

    [Fact]
    public void SiftingDownBetweenEqualChildrenTakesTheLeft()
    {
        var heap = new BinaryHeap(4);
        heap.Add(0, 0);
        heap.Add(1, 5); // left child of the root
        heap.Add(2, 5); // right child
        // Added last, this is the entry that the first extraction moves to the root.
        heap.Add(3, 9);

        // the 9 moved to the root sinks toward the left child, so the left 5 comes out before the right
        Assert.Equal(new[] { 0, 1, 2, 3 }, Enumerable.Range(0, 4).Select(_ => heap.ExtractMin().TriIndex));
    }

    [Fact]
    public void PushPastCapacityGrowsWithALogLine()
    {
        using var log = LogCapture.Runtime();
        var heap = new BinaryHeap(3);
        heap.Add(0, 3);
        heap.Add(1, 2);
        heap.Add(2, 1);

        // The fourth entry exceeds the capacity of 3 and has the lowest priority, so after growing
        // it must still rise to the root and come out first, with the older entries intact.
        heap.Add(3, 0);

        Assert.Equal(4, heap.Count);
        Assert.Contains(log.Lines, e => e.Text.Contains("Heap capacity exceeded"));
        Assert.Equal(new[] { 3, 2, 1, 0 }, Enumerable.Range(0, 4).Select(_ => heap.ExtractMin().TriIndex));
    }
}
