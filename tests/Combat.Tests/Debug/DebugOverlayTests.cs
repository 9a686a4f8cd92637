/*
 * Checks the shapes that the combat debug overlay collects from simulation data, and the path
 * tester that picks points on the navigation mesh. Overlay builds one fixed scene, with a square
 * mesh, a collider, the soldier, an enemy and two projectile slots, and each test turns on only
 * the layers it wants. After the world is stepped, the triangles in Shapes are told apart by
 * colour and compared with positions worked out from that scene. Simulation vectors are flat:
 * their Y is the world's Z.
 */
using System.Numerics;
using QM.Data.CombatData;
using QM.Data.Diag;
using QM.Platform;
using QM.Runtime;
using Quillmarsh.Tests.Renderers;

namespace Quillmarsh.Tests.Debug;

[Collection(ProcessState.Collection)]
public class DebugOverlayTests
{
    /// <summary>A 2 × 2 square of two triangles sharing the diagonal from (0, 0) to (2, 2).</summary>
    static CDNavMesh Square() => StageToNative.ToNavMesh(new TriMesh(
        new[] { new Vec3(0f, 0f, 0f), new Vec3(2f, 0f, 0f), new Vec3(2f, 0f, 2f), new Vec3(0f, 0f, 2f) },
        new[] { 0, 2, 1, 0, 3, 2 }));

    /// <summary>
    /// Each layer is off unless named, so a count in one test is not disturbed by the shapes of
    /// another layer.
    /// </summary>
    static StageRenderFlags Flags(bool colliders = false, bool navmesh = false, bool entities = false, bool projectiles = false) =>
        new() { ShowColliders = colliders, ShowNavMesh = navmesh, ShowEntities = entities, ShowProjectiles = projectiles };

    /// <summary>
    /// Hands the world over undisposed, so the caller must put it in a using. Without a stage the
    /// soldier, enemy and projectiles are still there, which lets a test show that the missing
    /// stage alone stops the drawing.
    /// </summary>
    static (RendererWorld World, CombatDebugRenderer Renderer) Overlay(StageRenderFlags flags, bool withStage = true)
    {
        var w = new RendererWorld();
        if (withStage)
        {
            var stage = new CDStageData { Navmesh = Square() };
            // The axes are half extents: the box reaches 1 to either side of x 5 and 0.5 to either
            // side of z 5.
            stage.Colliders.Add(new CDCollider { Center = new CDVec2 { X = 5f, Y = 5f }, Axis1 = new CDVec2 { X = 1f }, Axis2 = new CDVec2 { Y = 0.5f } });
            w.Root.Stage.StageData = stage;
        }
        else
        {
            w.Root.Stage.StageData = null;
        }
        w.Root.Player.Local.Pose = new CDPose2D { Position = new CDVec2 { X = 1f, Y = 1f }, Direction = new CDVec2 { Y = 1f } };
        w.Root.Enemies.Enemies.Add(new CDEnemy { Pose = new CDPose2D { Position = new CDVec2 { X = 3f }, Direction = new CDVec2 { X = 1f } } });
        w.Root.Projectile.Projectiles.Add(new CDProjectile
        {
            Timing = RendererWorld.Delayed(0.5f),   // delay ignored: active is enough
            Pose = new CDPose2D { Position = new CDVec2 { X = -2f, Y = 1f }, Direction = new CDVec2 { X = 1f } },
            Info = new CDProjectileInfo { CollisionRadius = 0f },
        });
        // Its timing is left at the defaults, which marks the slot as free. It sits in the same
        // list as the active one, so the renderer has to skip it.
        w.Root.Projectile.Projectiles.Add(new CDProjectile { Timing = new CDTiming(), Pose = new CDPose2D { Position = new CDVec2 { X = 9f } } });
        var r = w.Add<CombatDebugRenderer>();
        // The renderer asks for its flags through a delegate, and here gets the same set at each
        // call.
        r.flags = () => flags;
        return (w, r);
    }

    [Fact]
    public void With_every_flag_off_or_no_stage_nothing_is_drawn()
    {
        var (w, r) = Overlay(Flags());
        using (w)
        {
            w.Step(2);
            Assert.True(r.Shapes.IsEmpty);
            Assert.Empty(w.Triangles("debug"));
        }
        // All four layers are on, so an empty result can only come from the missing stage.
        var (w2, r2) = Overlay(Flags(true, true, true, true), withStage: false);
        using (w2)
        {
            w2.Step(2);
            Assert.True(r2.Shapes.IsEmpty);
        }
    }

    [Fact]
    public void A_projectile_of_radius_zero_is_drawn_at_the_smallest_radius_and_a_free_slot_not_at_all()
    {
        var (w, r) = Overlay(Flags(projectiles: true));
        using (w)
        {
            w.Step(2);
            // one disc of 16 and its arrow head
            Assert.Equal(DebugRenderer.CircleSegments + 1, r.Shapes.Triangles.Count);
            // The flat position (−2, 1) becomes (−2, 0, 1) on the ground.
            var centre = new Vector3(-2f, 0f, 1f);
            foreach (var (a, b, _, colour) in r.Shapes.Triangles.Take(DebugRenderer.CircleSegments))
            {
                // The disc is a fan: A is its centre and B lies on the rim, so their distance is
                // the radius. The radius of 0 is raised to 0.05.
                Assert.Equal(centre, a);
                Assert.Equal(0.05f, Vector3.Distance(a, b), 4);
                Assert.Equal(CombatDebugRenderer.ProjectileColour, colour);
            }
            // The arrow head is added after the disc and so comes last. Its tip lies two radii
            // along the facing, 2 × 0.05 = 0.1 towards +x.
            var head = r.Shapes.Triangles[^1];
            Assert.Equal(centre + new Vector3(0.1f, 0f, 0f), head.B);
            // drawn through the engine's world debug lines
            Assert.NotEmpty(w.Triangles("debug"));
        }
    }

    [Fact]
    public void Boundary_edges_get_a_wall_and_a_normal_marker_and_the_shared_edge_none()
    {
        var (w, r) = Overlay(Flags(navmesh: true));
        using (w)
        {
            w.Step(2);
            var tris = r.Shapes.Triangles;
            Assert.Equal(2, tris.Count(t => t.Colour == CombatDebugRenderer.NavMeshColour));
            var walls = tris.Where(t => t.Colour == CombatDebugRenderer.WallColour).ToList();
            // The square has four outer edges, and each wall is a quad of two triangles. The fifth
            // edge, the diagonal, belongs to both mesh triangles and gets no wall.
            Assert.Equal(4 * 2, walls.Count);
            // Both triangles of a wall touch its upper edge, so the highest point of each gives
            // the wall's height, 1.
            Assert.All(walls, t => Assert.Equal(1f, new[] { t.A.Y, t.B.Y, t.C.Y }.Max()));
            // nothing stands on the diagonal the two triangles share
            static bool OnDiagonal(Vector3 p) => MathF.Abs(p.X - p.Z) < 1e-4f;
            // All three points are tested, because a wall on an outer edge can have two of its
            // points above each other at (0, 0) or (2, 2), which are on the diagonal as well.
            Assert.DoesNotContain(walls, t => OnDiagonal(t.A) && OnDiagonal(t.B) && OnDiagonal(t.C));
            var normals = tris.Where(t => t.Colour == CombatDebugRenderer.NormalColour).ToList();
            Assert.Equal(4, normals.Count);
            // each marker's tip points half a unit out of the square
            Assert.All(normals, t => Assert.True(t.B.X < 0f || t.B.X > 2f || t.B.Z < 0f || t.B.Z > 2f));
        }
    }

    [Fact]
    public void Entities_and_colliders_draw_in_their_colours()
    {
        var (w, r) = Overlay(Flags(colliders: true, entities: true));
        using (w)
        {
            w.Step(2);
            var tris = r.Shapes.Triangles;
            Assert.Equal(2, tris.Count(t => t.Colour == CombatDebugRenderer.ColliderColour));
            // This corner is the centre plus both half axes: 5 + 1 = 6 and 5 + 0.5 = 5.5.
            Assert.Contains(tris, t => t.Colour == CombatDebugRenderer.ColliderColour && t.A == new Vector3(6f, 0f, 5.5f));
            // Soldier and enemy each take a disc and one arrow head. The tip checked below, at z 2
            // from a centre at z 1, means a radius of 0.5.
            Assert.Equal(DebugRenderer.CircleSegments + 1, tris.Count(t => t.Colour == CombatDebugRenderer.PlayerColour));
            Assert.Equal(DebugRenderer.CircleSegments + 1, tris.Count(t => t.Colour == CombatDebugRenderer.EnemyColour));
            // the soldier faces +z: the arrow's tip two radii out
            Assert.Contains(tris, t => t.Colour == CombatDebugRenderer.PlayerColour && t.B == new Vector3(1f, 0f, 2f));
        }
    }

    [Theory]
    [InlineData(-30f, 1f)]    // far off to the left: onto the left edge
    [InlineData(1f, 1f)]      // on the mesh: stays
    public void A_pick_snaps_onto_the_walkable_mesh(float x, float z)
    {
        using var w = new RendererWorld();
        var test = new SceneObject(w.Host.Engine, "Path test").AddComponent<PathTest>(p => p.camera = w.Camera);
        test.stageData = new CDStageData { Navmesh = Square() };
        // No combat loads a stage here, so the mesh is given by hand to the navigator as well as
        // to the stage data.
        test.navigator.SetNavMesh(test.stageData.Navmesh);
        w.Step(1);
        // The world point is projected to a pixel and Pick has to find the way back to the ground,
        // hence the comparison to only two decimals.
        var screen = w.Camera.WorldToScreenPoint(new Vector3(x, 0f, z));
        Assert.True(test.Pick(new Vector2(screen.X, screen.Y), out var point, out int tri));
        Assert.InRange(tri, 0, 1);
        // The square spans x 0 to 2, so −30 is clamped to 0 while 1 stays. z is 1 in both rows and
        // must not shift.
        Assert.Equal(Math.Clamp(x, 0f, 2f), point.X, 2);
        Assert.Equal(z, point.Z, 2);
        // The press sets the start of the path and the move its end, so the press has to come
        // first. A path has at least those two points.
        test.PointerDown(new Vector2(screen.X, screen.Y));
        var far = w.Camera.WorldToScreenPoint(new Vector3(1.8f, 0f, 0.2f));
        test.PointerMoved(new Vector2(far.X, far.Y));
        Assert.True(test.path.Length >= 2);
        Assert.True(test.optPath.Length >= 2);
        // The lines are looked up only after a further step, which draws the new path.
        w.Step(1);
        Assert.Contains(test.Shapes.Lines, l => l.Colour == new Color(0f, 1f, 0f, 1f));
    }
}
