/*
 * Covers the mission rules around a stage: when the exit door triggers, when the stage is won,
 * which stage an index finds, how spawns and random mesh points are picked, and what is recorded
 * on leaving InitStage. ContextWithDoor builds the door scenes and enters a state; the tests then
 * step the simulator or enter further states and read the mission data. The record tests replace
 * the process-wide engine bridge and put it back afterwards.
 */
using QM.Combat;
using QM.Data.CombatData;
using QM.Data.Enemy;
using QM.Runtime;

namespace QM.Sim.Tests.Mission;

public class MissionTests
{
    private static CombatContext ContextWithDoor(CDMissionStateID state, float playerX, bool withDoor = true)
    {
        var context = TestCombat.NewContext();
        var stage = TestCombat.NewStageData();
        if (withDoor)
            stage.Door = new CDStageDoor { Position = new CDVec2 { X = 10, Y = 0 }, Radius = 1f };
        else
            stage.Door = null;
        context.Data.Stage.StageData = stage;
        // Door and player both lie on the x axis, so their distance is simply 10 - playerX. Stage
        // and player are in place before the state is entered.
        context.Data.Player.Local.Pose.Position = new CDVec2 { X = playerX, Y = 0 };
        context.Simulator.OnEnterState(state);
        return context;
    }

    [Theory]
    [InlineData(CDMissionStateID.MainCombat, 10f, false)]
    [InlineData(CDMissionStateID.PostCombat, 10f, false)]
    [InlineData(CDMissionStateID.BoosterPickup, 10f, false)]
    [InlineData(CDMissionStateID.CheckContinue, 10f, false)]
    [InlineData(CDMissionStateID.WaitPlayerStageExit, 10f, true)]
    [InlineData(CDMissionStateID.ExitStageFade, 10f, true)]
    [InlineData(CDMissionStateID.UnloadStage, 10f, true)]
    [InlineData(CDMissionStateID.WaitPlayerStageExit, 8.5f, true)]   // exactly radius + 0.5 away
    [InlineData(CDMissionStateID.WaitPlayerStageExit, 8.499f, false)]
    public void DoorTriggersOnlyWhenOpenAndWithinRadiusPlusMargin(CDMissionStateID state, float playerX, bool triggered)
    {
        var context = ContextWithDoor(state, playerX);
        context.Simulator.Timestep(0.02f);
        Assert.Equal(triggered, context.Data.Mission.ExitDoorTriggered);
        // The door counts as open from state value 70 upwards, wherever the player is: at 8.499 it
        // is open but, at a distance of 1.501, not triggered.
        Assert.Equal((int)state >= 70, context.Views.Mission.IsDoorOpen());
    }

    [Fact]
    public void StageWithoutDoorNeverTriggers()
    {
        var context = ContextWithDoor(CDMissionStateID.WaitPlayerStageExit, 0f, withDoor: false);
        // The step itself must succeed with a null door, not just leave the flag unset.
        Assert.True(context.Simulator.Timestep(0.02f));
        Assert.False(context.Data.Mission.ExitDoorTriggered);
    }

    [Fact]
    public void LeavingUnloadStageClearsTheStageAndFlags()
    {
        var context = ContextWithDoor(CDMissionStateID.WaitPlayerStageExit, 10f);
        context.Simulator.Timestep(0.02f);
        Assert.True(context.Data.Mission.ExitDoorTriggered);

        TestCombat.Enter(context, CDMissionStateID.ExitStageFade, CDMissionStateID.UnloadStage);
        // The flag outlives the exit fade and the unload state; it is cleared on the way out of
        // UnloadStage, which happens when LoadStage is entered.
        Assert.True(context.Data.Mission.ExitDoorTriggered);
        TestCombat.Enter(context, CDMissionStateID.LoadStage);
        Assert.False(context.Data.Mission.ExitDoorTriggered);
        Assert.True(context.Data.Mission.PastBootStage);
        Assert.Null(context.Data.Stage.StageData);
        // Stepping must still work while there is no stage data, as is the case between two
        // stages.
        Assert.True(context.Simulator.Timestep(0.02f));
    }

    [Fact]
    public void StageIsWonWhenNoEnemyLives()
    {
        var context = TestCombat.NewContext();
        var view = context.Views.Mission;
        // No enemies at all counts as won, so this is also true before anything has spawned.
        Assert.True(view.HasStageBeenWon());

        var enemies = context.Data.Enemies.Enemies;
        enemies.Add(new CDEnemy { Health = new CDEnemyHealth { IsAlive = false } });
        // An enemy without any health given counts as not living and does not hold the stage open.
        enemies.Add(new CDEnemy());
        Assert.True(view.HasStageBeenWon());
        enemies.Add(new CDEnemy { Health = new CDEnemyHealth { IsAlive = true } });
        Assert.False(view.HasStageBeenWon());
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(2, true, false)]
    [InlineData(3, true, true)]
    [InlineData(-1, false, true)]
    public void StageLookupAtTheChapterEnds(int index, bool final, bool victorious)
    {
        var state = TestCombat.NewState(stageCount: 3);
        state.Chapter.Stage = index;
        var stage = TestCombat.NewContext(state).Simulator.Stage;
        Assert.Equal(victorious, stage.IsVictorious());
        // With three stages, 0 to 2 find a stage. Both 3 and -1 find none, and having no current
        // stage is what counts as victory, even below the range.
        Assert.Equal(victorious, stage.CurrentStage() == null);
        // FinalStage is checked only where a stage exists, so the final value in the rows for 3
        // and -1 has no effect.
        if (!victorious)
            Assert.Equal(final, stage.FinalStage());
    }

    [Fact]
    public void SpawnSelectionTakesHighestPriorityThenListOrder()
    {
        var context = TestCombat.NewContext();
        var data = TestCombat.NewStageData();
        foreach (var p in new[] { CDSpawnPriority.Low, CDSpawnPriority.High, CDSpawnPriority.High })
            data.Spawns.Add(new CDEnemySpawn { RangedPriority = p, MeleePriority = CDSpawnPriority.High, Position = new CDVec2 { X = data.Spawns.Count } });
        context.Data.Stage.StageData = data;
        var stage = context.Simulator.Stage;

        // Each pick marks its spawn as used. The ranged picks take the two High spawns, 1 then 2,
        // the flier gets the remaining Low one, and melee finds nothing although all three have
        // High melee priority.
        Assert.Same(data.Spawns[1], stage.SelectSpawn(EnemySpawnType.Ranged));
        Assert.Same(data.Spawns[2], stage.SelectSpawn(EnemySpawnType.Ranged));
        Assert.Same(data.Spawns[0], stage.SelectSpawn(EnemySpawnType.Flier));
        Assert.Null(stage.SelectSpawn(EnemySpawnType.Melee));
        Assert.All(data.Spawns, s => Assert.True(s.Used));
    }

    [Fact]
    public void NavMeshSamplingWeighsByAreaAndReflectsTheTriangleDraw()
    {
        var mesh = new CDNavMesh { TotalArea = 4 };
        mesh.Vertices.Add(new CDVec2 { X = 0, Y = 0 });
        mesh.Vertices.Add(new CDVec2 { X = 10, Y = 0 });
        mesh.Vertices.Add(new CDVec2 { X = 0, Y = 10 });
        // The areas are weights set by hand, not computed from the corners; they add up to the
        // TotalArea of 4.
        foreach (var area in new[] { 1f, 2f, 1f })
        {
            var tri = new CDNavMeshTriangle { Area = area };
            // All three triangles cover the same corners, and only the second starts at (10, 0).
            // The corner order thus reveals the pick: either of the others would give (3, 4) for
            // the same draws instead of (3, 3).
            tri.VertexIndex.AddRange(mesh.Triangles.Count == 1 ? new[] { 1, 2, 0 } : new[] { 0, 1, 2 });
            mesh.Triangles.Add(tri);
        }

        // r = 0.3 * 4 = 1.2 picks the second triangle (B=10,0 first); 0.7 and 0.6 reflect to 0.3 and 0.4
        var p = mesh.RandomPointOnNavMesh(new ScriptedFloats(0.3f, 0.7f, 0.6f));
        // A=(10,0), AB=(-10,10), AC=(-10,0): A + 0.3 AB + 0.4 AC = (3, 3)
        Assert.Equal(3f, p.X, 4);
        Assert.Equal(3f, p.Y, 4);

        // a total above the triangles' sum runs past the list: (0, 0) after one draw
        mesh.TotalArea = 5;
        // 1.0 * 5 = 5 is more than the areas' sum of 4, so no triangle is reached.
        var draws = new ScriptedFloats(1.0f);
        Assert.Equal(Vec2.Zero, mesh.RandomPointOnNavMesh(draws));
        // An empty mesh also gives (0, 0), here with no scripted values to draw from.
        Assert.Equal(Vec2.Zero, new CDNavMesh().RandomPointOnNavMesh(new ScriptedFloats()));
    }
}

[Collection(ProcessState.Collection)]
public class StageRecordTests
{
    [Fact]
    public void LeavingInitStageRecordsNamesAndCrashKeys()
    {
        var bridge = new FakeBridge();
        // The bridge is static and shared by the whole process, so the old one is kept and
        // restored in the finally block, even when an assertion fails.
        var previous = QM.Runtime.EngineBridge.Get;
        QM.Runtime.EngineBridge.Get = bridge;
        try
        {
            var state = TestCombat.NewState(stageCount: 2);
            state.Chapter.Stage = 1;
            var context = TestCombat.NewContext(state);
            // A non-zero age, so the later check for 0 proves that these transitions reset it.
            context.Data.Stage.StageAge = 5f;
            TestCombat.Enter(context, CDMissionStateID.InitStage, CDMissionStateID.EnterStageFade);

            Assert.Equal("stage1", state.Chapter.StageName);
            Assert.Equal(0f, context.Data.Stage.StageAge);
            Assert.Equal("stage1", bridge.Metadata["QM.LastStageName"]);
            Assert.Equal(state.Chapter.SpawnName, bridge.Metadata["QM.LastSpawnName"]);
            Assert.Equal("1", bridge.Metadata["QM.LastStageId"]);

            // Index 7 is past the two stages: the names are recorded as the text "null" rather
            // than left at their earlier values, while the id is still written as the raw index.
            state.Chapter.Stage = 7;
            TestCombat.Enter(context, CDMissionStateID.InitStage, CDMissionStateID.EnterStageFade);
            Assert.Equal("null", state.Chapter.StageName);
            Assert.Equal("null", bridge.Metadata["QM.LastSpawnName"]);
            Assert.Equal("7", bridge.Metadata["QM.LastStageId"]);
        }
        finally
        {
            QM.Runtime.EngineBridge.Get = previous;
        }
    }
}
