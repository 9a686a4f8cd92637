/*
 * Checks how a stage is read from text, built as scene objects and turned into the data the
 * simulation uses, and how a combat behaves on it. The export tests assemble small scenes by hand
 * through RootWith and pass the StageRoot to a single StageToNative step. The later ones start
 * from stage text or a chapter and end in exported data, a refused file or a running combat. Tests
 * that create scene objects open a CombatWorld first; disposing it resets the static registries
 * again.
 */
using System.Numerics;
using QM.Data.Config;
using QM.Data.CombatData;
using QM.Data.Enemy;
using QM.Platform;
using QM.Runtime;

namespace Quillmarsh.Tests.Stage;

/// <summary>
/// CombatWorld resets process-wide statics, so these tests sit in one shared xUnit collection,
/// whose tests do not run in parallel with each other.
/// </summary>
[Collection(ProcessState.Collection)]
public sealed class StageTests
{
    /// <summary>
    /// Seven columns centred on x = 0 put the door at 0 and leave the five inner columns as floor
    /// from -2.5 to 2.5; the test of the built stage relies on both.
    /// </summary>
    const string Arena = """
        z-range: -5 5
        grid:
        ###D###
        #.....#
        #.P.F.#
        #######
        """;

    static StageRoot RootWith(Action<SceneObject> fill)
    {
        var root = new SceneObject("Stage test");
        fill(root);
        return root.AddComponent<StageRoot>();
    }

    static void Box(SceneObject parent, Vector3 size, float height, Vector3 scale)
    {
        var o = new SceneObject("box", parent.Transform) { Layer = CombatLayers.ProjectileBlockers };
        o.Transform.LocalScale = scale;
        // The centre lies half the scale below height, so a collider of Y size 1 has its top
        // exactly there: height 1.6 and scale 1 give a centre at 1.1.
        o.Transform.LocalPosition = new Vector3(0f, height - scale.Y / 2f, 0f);
        o.AddComponent<BoxCollider>(b => b.Size = size);
    }

    /// <summary>
    /// The limit is strict: 1.5 stays out, 1.6 is exported. A Y size of 5 passes without a log
    /// line, while an X size of 1.1 is logged and still exported.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f, 1f, false, false)]
    [InlineData(1.6f, 1f, 1f, true, false)]
    [InlineData(1.6f, 5f, 1f, true, false)]
    [InlineData(1.6f, 1f, 1.1f, true, true)]
    public void Only_boxes_higher_than_the_blocking_height_are_exported_and_odd_sizes_are_logged(
        float top, float sizeY, float sizeX, bool exported, bool logged)
    {
        using var w = new CombatWorld();
        var root = RootWith(o => Box(o, new Vector3(sizeX, sizeY, 1f), top, new Vector3(2f, 1f, 4f)));
        var data = new CDStageData();
        StageToNative.ExtractColliders(data, root);
        Assert.Equal(exported ? 1 : 0, data.Colliders.Count);
        Assert.Equal(logged, w.Log.Has("Box collider has non-zero center or invalid size!"));
        if (exported)
        {
            // The axes are half the scale, 4 / 2 along Z and 2 / 2 along X. The collider's X size
            // does not enter, or the last case would give 1.1.
            Assert.Equal(2f, data.Colliders[0].Axis1.Y, 4);
            Assert.Equal(1f, data.Colliders[0].Axis2.X, 4);
        }
    }

    [Fact]
    public void Triangles_sharing_an_edge_in_opposite_directions_are_neighbours_and_others_are_not()
    {
        Vec3 V(float x, float z) => new(x, 0f, z);
        var verts = new[] { V(0, 0), V(1, 0), V(1, 1), V(0, 1), V(2, 0), V(2, 1) };
        // 0 and 1 share the edge 0→2 / 2→0; triangle 2 runs along 2→1 in the same direction as triangle 0
        var mesh = new TriMesh(verts, new[] { 0, 2, 1, 0, 3, 2, 2, 1, 4 });
        // Slot i belongs to the edge from corner i to the next. Triangle 0 starts with 0→2 and
        // triangle 1 ends with 2→0, so they meet in slots 0 and 2; -1 marks an edge without a
        // neighbour.
        var nav = StageToNative.ToNavMesh(mesh);
        Assert.Equal(1, nav.Triangles[0].NeighbourIndex[0]);
        Assert.Equal(0, nav.Triangles[1].NeighbourIndex[2]);
        Assert.DoesNotContain(2, nav.Triangles[0].NeighbourIndex);
        Assert.All(nav.Triangles[2].NeighbourIndex, n => Assert.Equal(-1, n));
    }

    [Fact]
    public void A_vertex_off_the_ground_drops_its_triangles_and_bounds_keep_to_x_six()
    {
        using var w = new CombatWorld();
        var root = RootWith(o => o.AddComponent<StageNavMesh>(n =>
        {
            // Only the last corner is raised, so triangle 0, 3, 2 goes and 0, 2, 1 stays.
            n.vertices = new[] { new Vec3(-10f, 0f, -3f), new Vec3(10f, 0f, -3f), new Vec3(10f, 0f, 4f), new Vec3(-10f, 0.2f, 4f) };
            n.indices = new[] { 0, 2, 1, 0, 3, 2 };
        }));
        var data = new CDStageData();
        StageToNative.ExtractNavMesh(data, root);
        Assert.Single(data.Navmesh.Triangles);
        // The corners reach 10, yet X stops at 6 on both sides. Y of the bounds is the scene's Z
        // and gets one unit of margin: -3 to 4 becomes -4 to 5.
        Assert.Equal(-6f, data.Navmesh.MinBounds.X);
        Assert.Equal(6f, data.Navmesh.MaxBounds.X);
        Assert.Equal(-4f, data.Navmesh.MinBounds.Y);
        Assert.Equal(5f, data.Navmesh.MaxBounds.Y);
    }

    [Fact]
    public void Player_spawns_export_their_offset_from_their_parent()
    {
        using var w = new CombatWorld();
        var root = RootWith(o =>
        {
            var holder = new SceneObject("holder", o.Transform);
            holder.Transform.LocalPosition = new Vector3(5f, 0f, 5f);
            var spawn = new SceneObject("spawn", holder.Transform);
            spawn.Transform.LocalPosition = new Vector3(1f, 0f, -2f);
            spawn.AddComponent<StagePlayerSpawn>();
        });
        var data = new CDStageData();
        StageToNative.ExtractSpawnPoints(data, root);
        // In the world the spawn stands at x 6, z 3; the holder's own offset must not be added in.
        Assert.Equal(1f, data.PlayerSpawn.X);
        Assert.Equal(-2f, data.PlayerSpawn.Y);
    }

    [Fact]
    public void A_built_stage_has_walls_a_door_spawns_and_walkable_area_clear_of_the_walls()
    {
        using var w = new CombatWorld();
        var file = StageFile.Parse("arena", Arena);
        var root = StageBuilder.Build(file, null);
        var data = StageToNative.Initialize(root);
        Assert.NotNull(data.Door);
        Assert.Equal(0f, data.Door.Position.X);
        Assert.NotEmpty(data.Colliders);
        Assert.True(data.Navmesh.Triangles.Count > 0);
        // Corners keep Clearance away from the wall faces at ±2.5; the 1e-4 only absorbs float
        // rounding.
        foreach (var v in data.Navmesh.Vertices)
            Assert.InRange(v.X, -2.5f + StageBuilder.Clearance - 1e-4f, 2.5f - StageBuilder.Clearance + 1e-4f);
        // every interior edge has its partner: no border inside the floor
        int borders = data.Navmesh.Triangles.Sum(t => t.NeighbourIndex.Count(n => n < 0));
        // Triangles without any links would count three borders each and fail this limit of two on
        // average.
        Assert.True(borders < data.Navmesh.Triangles.Count * 2);
    }

    [Theory]
    [InlineData("#.P.#\n", "walkable cell", 2)]
    [InlineData("#.x.#\n", "unknown cell", 3)]
    public void Malformed_stage_files_are_refused_with_the_place_at_fault(string row, string message, int line)
    {
        var e = Assert.Throws<StageFormatException>(() => StageFile.Parse("bad", "grid:\n" + new string('.', 14) + "\n" + row));
        Assert.Contains(message, e.Message);
        Assert.Equal(line, e.Line);
    }

    [Theory]
    [InlineData("doorless")]
    [InlineData("meshless")]
    public void A_stage_without_a_door_or_walkable_area_ends_the_combat_in_error(string kind)
    {
        using var w = new CombatWorld();
        var file = StageFile.Parse(kind, kind == "doorless" ? Arena.Replace("D", "#", StringComparison.Ordinal) : Arena);
        w.Engine.Assets.RegisterTemplate("stage/" + kind, parent =>
        {
            var root = StageBuilder.Build(file, parent);
            if (kind == "meshless")
            {
                // Arena does have floor, so the mesh is emptied after the build to leave a stage
                // with a door but nothing to walk on.
                root.navMesh!.vertices = Array.Empty<Vec3>();
                root.navMesh.indices = Array.Empty<int>();
            }
            return root;
        });
        var combat = w.Start(CombatWorld.DevRecord(DevChapters.Empty(new[] { kind })), autopilot: false);
        Assert.True(w.RunToEnd(120));
        Assert.Equal(CDMissionStateID.Error, combat.currentStateId);
    }

    [Fact]
    public void A_stage_s_finishable_enemies_do_not_depend_on_the_draws_of_the_stage_before()
    {
        List<bool> Finishable(int extraDraws)
        {
            using var w = new CombatWorld();
            var chapter = DevChapters.Empty(new[] { "lab-entrance-02", "lab-empty-02" });
            var second = chapter.StageConfig[1];
            second.FinisherCount = 2;
            for (int i = 0; i < 6; i++)
                second.SpawnConfig.EnemyDescriptors.Add(new EnemyDescriptor { Type = EnemyType.Dummy, Variant = EnemyVariant.Common });
            var combat = w.Start(CombatWorld.DevRecord(chapter, seed: 5));
            Assert.True(w.Host.StepUntil(() => combat.currentStateId == CDMissionStateID.WaitPlayerStageExit, 240));
            // These draws move the simulation's generator on while the first stage waits for its
            // exit. If the second stage chose its finishable enemies from that running sequence,
            // seven draws could change the choice.
            for (int i = 0; i < extraDraws; i++)
                combat.Context.Simulator.RNG.RandomU32();
            Assert.True(w.Host.StepUntil(() => combat.Context.State.Chapter.Stage == 1
                && combat.currentStateId == CDMissionStateID.MainCombat, 60 * 30));
            Assert.Equal(6, combat.enemyController!.EnemyCount);
            return combat.Context.Data.Enemies.Enemies.Select(e => e.CanBeFinished).ToList();
        }
        var plain = Finishable(0);
        // Without this count, two lists with no finishable enemy at all would also compare equal.
        Assert.Equal(2, plain.Count(f => f));
        Assert.Equal(plain, Finishable(7));
    }
}
