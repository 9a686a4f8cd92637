using QM.Combat;
using QM.Data.CombatData;
using QM.Data.Enemy;
using QM.Runtime;

namespace QM.Sim.Tests.Nav;

public class NavSimulatorTests
{
    private const float Eps = 1e-4f;

    private static void Near(Vec2 expected, Vec2 actual, float eps = Eps)
    {
        Assert.True(expected.Distance(actual) <= eps, $"expected {expected}, got {actual}");
    }

    [Theory]
    // distance 0: the snapped start
    [InlineData(1.5f, 0.5f, 1f, 0f, 0f, 1.5f, 0.5f, 0f, false)]
    // across several triangles of an open corridor
    [InlineData(0.5f, 0.5f, 1f, 0f, 3f, 3.5f, 0.5f, 3f, false)]
    // head-on into the end wall at x = 6 from 0.3 away
    [InlineData(5.7f, 0.5f, 1f, 0f, 1f, 6f, 0.5f, 0.3f, true)]
    // a start off the mesh is snapped onto it first
    [InlineData(1.5f, -2f, 0f, 1f, 0.5f, 1.5f, 0.5f, 0.5f, false)]
    public void WalkingMoveStopsAtTheFirstWall(float px, float py, float dx, float dy, float dist,
        float ex, float ey, float eDist, bool collision)
    {
        var f = new SimFixture(Meshes.Corridor(6));

        var r = f.Sim.Nav.MoveInDirection(new Vec2(px, py), new Vec2(dx, dy), dist);

        Near(new Vec2(ex, ey), r.NewPosition);
        Assert.Equal(eDist, r.Distance, 4);
        Assert.Equal(collision, r.Collision);
        if (collision)
            Near(new Vec2(1f, 0f), r.Normal);
        else
            Assert.Equal(Vec2.Zero, r.Normal);
    }

    [Fact]
    public void WalkingMoveThatWouldCrossMoreThanElevenTrianglesEndsAtTheFullTarget()
    {
        var f = new SimFixture(Meshes.Corridor(20));

        var r = f.Sim.Nav.MoveInDirection(new Vec2(0.5f, 0.5f), new Vec2(1f, 0f), 30f);

        // the checks run out before the end wall is reached
        Near(new Vec2(30.5f, 0.5f), r.NewPosition, 1e-3f);
        Assert.False(r.Collision);
    }

    [Fact]
    public void SlidingMoveFollowsTheWallOnceAndReportsNoCollision()
    {
        var f = new SimFixture(Meshes.Open(4, 4));
        var dir = new Vec2(1f, 1f).normalized;

        // hits the top wall y = 4 after 0.5 * sqrt 2, then slides along it
        var r = f.Sim.Nav.MoveInDirectionRec(new Vec2(1f, 3.5f), dir, 2f, true);

        float travelledAlongWall = (2f - 0.5f * MathF.Sqrt(2f)) * MathF.Sqrt(0.5f);
        Near(new Vec2(1.5f + travelledAlongWall, 4f), r.NewPosition, 1e-3f);
        Assert.False(r.Collision);
        Assert.Equal(Vec2.Zero, r.Normal);
        Near(new Vec2(1f, 0f), r.Direction);
        Assert.Equal(0.5f * MathF.Sqrt(2f) + travelledAlongWall, r.Distance, 3);

        // head-on there is nothing left along the wall: the wall point, no slide
        var head = f.Sim.Nav.MoveInDirectionRec(new Vec2(1f, 3.5f), new Vec2(0f, 1f), 1f, true);
        Near(new Vec2(1f, 4f), head.NewPosition);
        Assert.False(head.Collision);
        Assert.Equal(new Vec2(0f, 1f), head.Direction);
    }

    [Theory]
    [InlineData(1f, 1f, 0f, 1f, 2f, 1f, 3f, 2f, false)]   // inside the bounds
    [InlineData(1f, 1f, 0f, 1f, 5f, 1f, 4f, 3f, true)]    // clamped at y = 4
    [InlineData(3f, 3f, 0.6f, 0.8f, 5f, 4f, 4f, 1.41421f, true)] // clamped on both axes
    public void FlyingMoveIsClampedToTheBounds(float px, float py, float dx, float dy, float dist,
        float ex, float ey, float eDist, bool collision)
    {
        var f = new SimFixture(Meshes.Open(4, 4));

        var r = f.Sim.Nav.MoveInDirectionFlying(new Vec2(px, py), new Vec2(dx, dy), dist);

        Near(new Vec2(ex, ey), r.NewPosition);
        Assert.Equal(eDist, r.Distance, 3);
        Assert.Equal(collision, r.Collision);
        Assert.Equal(Vec2.Zero, r.Normal);
        Assert.Equal(1f, r.Direction.magnitude, 4);
    }

    [Fact]
    public void WithoutAMeshWalkingMovesStay()
    {
        var f = new SimFixture();
        f.Data.Stage.StageData = null;

        var r = f.Sim.Nav.MoveInDirection(new Vec2(2f, 3f), new Vec2(1f, 0f), 5f);

        Assert.Equal(new Vec2(2f, 3f), r.NewPosition);
        Assert.Equal(0f, r.Distance);
        Assert.Equal(Vec2.Zero, r.Direction);
        Assert.Equal(new Vec2(2f, 3f), f.Sim.Nav.MoveAlongVector2(new Vec2(2f, 3f), new Vec2(0.0005f, 0f)));
    }

    [Fact]
    public void WalkAlongARouteTurnsTheCornerAndStopsAfterTheDistance()
    {
        var f = new SimFixture(Meshes.L(6, 6));
        var start = new Vec2(0.5f, 0.5f);
        var dest = new Vec2(5.5f, 5.5f);

        var r = f.Sim.Nav.MoveOnNavMeshAlongPath(start, dest, 100f);
        Assert.True(r.Success);
        Near(dest, r.NewPosition, 1e-3f);
        Assert.Equal(0, r.NewPositionTriIdx);
        Assert.True(r.Direction.Y > 0.5f, "the last leg goes up the column");

        var part = f.Sim.Nav.MoveOnNavMeshAlongPath(start, dest, 2f);
        Assert.True(part.Success);
        Assert.Equal(2f, part.DistanceTravelled, 3);
        Assert.Equal(2f, part.NewPosition.Distance(start), 2);
    }

    [Fact]
    public void WalkFromOffTheMeshFirstStepsOntoTheSnappedStartCorner()
    {
        var f = new SimFixture(Meshes.Corridor(6));

        // the route is [snapped start (0.5, 0), dest]; its first corner lies 0.5 away, so the walk
        // spends 0.5 getting there (the move snaps and then goes on up from the edge) and 0.5 along x
        var r = f.Sim.Nav.MoveOnNavMeshAlongPath(new Vec2(0.5f, -0.5f), new Vec2(3.5f, 0.5f), 1f);

        Assert.True(r.Success);
        Near(new Vec2(1f, 0.5f), r.NewPosition);
        Assert.Equal(1f, r.DistanceTravelled, 4);
        Near(new Vec2(1f, 0f), r.Direction);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.505f, 0.5f)] // closer than 0.01
    [InlineData(0.5f, 0.5f, 6.5f, 0.5f)]   // on the other island
    public void WalkFailsWithEveryFieldZero(float sx, float sy, float dx, float dy)
    {
        var f = new SimFixture(Meshes.Islands());

        var r = f.Sim.Nav.MoveOnNavMeshAlongPath(new Vec2(sx, sy), new Vec2(dx, dy), 1f);

        Assert.Equal(default, r);
    }

    [Theory]
    [InlineData(0f, 0f, 0.5f, 0f, 0f, 0.5f, 0f, 0f)]     // one centre
    [InlineData(0.6f, 0f, 0.5f, 0f, 0f, 0.5f, 0.4f, 0f)] // overlap 0.4
    [InlineData(0f, -1f, 0.5f, 0f, 0f, 0.5f, 0f, 0f)]    // just touching
    [InlineData(0f, -0.5f, 0.5f, 0f, 0f, 0.25f, 0f, -0.25f)]
    public void DisplacementOfTwoCirclesIsTheirOverlap(float x1, float y1, float a, float x2, float y2, float b,
        float ex, float ey)
    {
        var d = NavSimulator.ComputeDisplacement(new Vec2(x1, y1), a, new Vec2(x2, y2), b);

        Near(new Vec2(ex, ey), d);
    }

    [Fact]
    public void TotalPushComesFromTheClosedDoorThePlayerAndTargetableEnemiesButNotSelf()
    {
        var f = new SimFixture(Meshes.Open(6, 6));
        f.Data.Stage.StageData.Door = new CDStageDoor { Position = new CDVec2 { X = 3f, Y = 5f }, Radius = 1f };
        f.PlacePlayer(new Vec2(3f, 1f), new Vec2(0f, 1f));
        var stats = new EnemyStats { Movement = new EnemyMovement { PushbackRadius = 0.5f } };
        int near = f.Sim.Enemy.SpawnEnemy(stats, new Vec2(1f, 3.6f));
        int ghost = f.Sim.Enemy.SpawnEnemy(stats, new Vec2(1.6f, 3f));
        f.Sim.Enemy.EnemyForId(ghost)!.Health.IsTargetable = false;
        var self = f.Sim.Enemy.EnemyForId(near)!;
        f.Data.Mission.State = CDMissionStateID.MainCombat;

        // a circle at (1, 3): the door is far, the player is far, the near enemy pushes down by 0.4
        var push = f.Sim.Nav.ComputeDisplacement(null, new Vec2(1f, 3f), 0.5f);
        Near(new Vec2(0f, -0.4f), push);
        Assert.Equal(Vec2.Zero, f.Sim.Nav.ComputeDisplacement(self, new Vec2(1f, 3f), 0.5f));

        // beside the door: pushed off it while closed, not once it is open
        var atDoor = new Vec2(3f, 3.8f);
        Near(new Vec2(0f, -0.3f), f.Sim.Nav.ComputeDisplacement(null, atDoor, 0.5f));
        f.Data.Mission.State = CDMissionStateID.WaitPlayerStageExit;
        Assert.Equal(Vec2.Zero, f.Sim.Nav.ComputeDisplacement(null, atDoor, 0.5f));

        // the player is pushed by others but not by itself
        var player = f.Data.Player.Local;
        Assert.Equal(Vec2.Zero, f.Sim.Nav.ComputeDisplacement(player, new Vec2(3f, 1f), 0.5f));
        Near(new Vec2(0f, -0.8f), f.Sim.Nav.ComputeDisplacement(null, new Vec2(3f, 0.8f), 0.5f));
    }
}
