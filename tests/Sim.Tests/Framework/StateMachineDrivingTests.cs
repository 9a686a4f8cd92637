/*
 * Attaches the simulator's enter and leave handlers to a state machine and walks it from Boot to
 * the exit door, with two rounds of combat on the way. The machine keeps its state in a local
 * variable, apart from the mission state in the context, and one step after each transition checks
 * that the two agree.
 */
using QM.Combat;
using QM.Data.CombatData;
using QM.Data.Stonks;
using QM.Rules;
using QM.Runtime;

namespace QM.Sim.Tests.Framework;

/// <summary>The simulation subscribed to a real mission machine, as the combat controller does it.</summary>
public class StateMachineDrivingTests
{
    [Fact]
    public void MachineEventsReachTheModulesInLeaveThenEnterOrder()
    {
        var state = TestCombat.NewState(seed: 3);
        state.Config.ChapterConfig.StageConfig[0].Rewards.Stonks.Add(TestCombat.Stonk(StonkType.Credits, 12));
        var context = TestCombat.NewContext(state);
        var missionState = CDMissionStateID.Uninitialized;
        var machine = new StateMachine<CDMissionStateID>(() => missionState, s => missionState = s);
        machine.SetState(CDMissionStateID.Boot);
        machine.OnEnterState += context.Simulator.OnEnterState;
        machine.OnLeaveState += context.Simulator.OnLeaveState;

        var stageData = TestCombat.NewStageData();
        stageData.Door = new CDStageDoor { Position = new CDVec2 { X = 5f, Y = 5f }, Radius = 0.5f };
        // PostCombat is entered twice, yet the credits must still come to 12, so the stage reward
        // may be paid only once.
        foreach (var next in new[]
        {
            CDMissionStateID.LoadStage, CDMissionStateID.InitStage, CDMissionStateID.EnterStageFade,
            CDMissionStateID.MainCombat, CDMissionStateID.PostCombat,
            CDMissionStateID.CheckContinue, CDMissionStateID.MainCombat, CDMissionStateID.PostCombat,
            CDMissionStateID.WaitPlayerStageExit,
        })
        {
            if (next == CDMissionStateID.InitStage)
                context.Data.Stage.StageData = stageData;
            machine.SetState(next);
            // Moved only once the door is open: (5.5, 5.5) is about 0.71 from the door, within its
            // radius of 0.5 plus the 0.5 margin, so the next step triggers it.
            if (next == CDMissionStateID.WaitPlayerStageExit)
                context.Data.Player.Local.Teleport(new Vec2(5.5f, 5.5f));
            Assert.True(context.Simulator.Timestep(0.02f));
            Assert.Equal(next, context.Data.Mission.State);
        }

        Assert.Equal("stage0", state.Chapter.StageName);   // written on leaving INIT_STAGE
        Assert.Equal(12L, state.Rewards.Credits());
        Assert.True(context.Data.Mission.ExitDoorTriggered);
    }
}
