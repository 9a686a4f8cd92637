/*
 * Covers the simulator's clock, its handling of a throwing module, the order of state notices, and
 * the sizing of the data pools. FaultySimulator adds two recording modules: Boom, which can be
 * told to throw, and After, whose order of 200 places it behind Boom, so its step count shows
 * whether a step got past the failure.
 */
using QM.Combat;
using QM.Data.Combat;
using QM.Data.CombatData;

namespace QM.Sim.Tests.Framework;

[Collection(ProcessState.Collection)]
public class TimestepTests
{
    [Fact]
    public void FiftyStepsAddTheFloatStepInDoublePrecision()
    {
        var context = TestCombat.NewContext();
        for (int i = 0; i < 50; i++)
            Assert.True(context.Simulator.Timestep(0.02f));

        double expected = 0;
        for (int i = 0; i < 50; i++)
            expected += 0.02f;
        Assert.Equal(50, context.Data.Time.NumTimesteps);
        Assert.Equal(expected, context.Data.Time.SimTime);
        // 0.02f widened to double is slightly less than 0.02, so fifty of them stay just short of
        // 1.0; summing in float or with a double 0.02 would not match exactly.
        Assert.True(context.Data.Time.SimTime < 1.0);
        Assert.Equal(0.02f, context.Data.Time.DeltaTime);
    }

    [Fact]
    public void ThrowingModuleLeavesTheClockAndIsReportedOncePerSite()
    {
        using var log = LogCapture.Runtime();
        var context = TestCombat.NewContext();
        var sim = new FaultySimulator();
        sim.SetContext(context);

        Assert.True(sim.Timestep(0.02f));
        sim.Boom.Throw = true;
        Assert.False(sim.Timestep(0.05f));
        Assert.False(sim.Timestep(0.05f));

        Assert.Equal(1, context.Data.Time.NumTimesteps);
        Assert.Equal((double)0.02f, context.Data.Time.SimTime);
        // DeltaTime already holds the failed step's 0.05, while the step count and SimTime above
        // still show just the one good step.
        Assert.Equal(0.05f, context.Data.Time.DeltaTime);
        // Only the first step reached this module: once Boom throws, the modules behind it are
        // skipped.
        Assert.Equal(1, sim.After.Steps);
        Assert.NotNull(sim.LastFault);
        Assert.Equal(nameof(RecordingModule), sim.LastFault!.Module);
        Assert.IsType<InvalidOperationException>(sim.LastFault.Exception);
        // Two failed steps leave a single log line, as the second failure comes from the same
        // site.
        Assert.Equal(1, log.Count("module failure"));

        // the next step starts again at the first module and clears the fault
        sim.Boom.Throw = false;
        Assert.True(sim.Timestep(0.02f));
        Assert.Null(sim.LastFault);
        Assert.Equal(2, sim.After.Steps);
    }

    [Fact]
    public void EnterSetsTheStateBeforeModulesHearItAndLeaveKeepsIt()
    {
        var context = TestCombat.NewContext();
        var sim = new FaultySimulator();
        sim.SetContext(context);

        sim.OnEnterState(CDMissionStateID.MainCombat);
        Assert.Equal(CDMissionStateID.MainCombat, sim.Boom.StateAtEnter);
        sim.OnLeaveState(CDMissionStateID.MainCombat);
        // Leaving does not reset the state; it stays until the next enter overwrites it.
        Assert.Equal(CDMissionStateID.MainCombat, context.Data.Mission.State);
    }

    [Fact]
    public void PoolsAreSizedOnlyBySetStateWhichKeepsTheCallersObject()
    {
        var context = new CombatContext();
        Assert.Empty(context.Data.AreaEffects.Effects);
        Assert.Empty(context.Data.Rewards.Drops);

        var state = new CombatState();
        var before = context.Data;
        context.SetState(state);
        Assert.Same(state, context.State);
        // SetState replaces the data object, so a reference to context.Data taken earlier goes
        // stale, whereas the state passed in is kept by reference.
        Assert.NotSame(before, context.Data);
        Assert.Equal(200, context.Data.AreaEffects.Effects.Count);
        Assert.Equal(200, context.Data.Gore.Effects.Count);
        Assert.Equal(200, context.Data.Visual.Effects.Count);
        Assert.Equal(50, context.Data.Audio.Effects.Count);
        Assert.Equal(50, context.Data.Trails.Trails.Count);
        Assert.Equal(200, context.Data.Rewards.Drops.Count);
    }

    /// <summary>
    /// The rows cut the tail, fill an empty list, leave a full one alone and empty a short one.
    /// </summary>
    [Theory]
    [InlineData(250, 200)]
    [InlineData(0, 200)]
    [InlineData(200, 200)]
    [InlineData(3, 0)]
    public void InitializeArrayKeepsTheFirstElements(int start, int count)
    {
        var list = new List<CDVec2>();
        for (int i = 0; i < start; i++)
            list.Add(new CDVec2 { X = i });
        // Copied beforehand because the list is resized in place. From 250 to 200 the first 200
        // objects must survive as the same instances; from 3 to 0 only the length is checked.
        var kept = list.Take(Math.Min(start, count)).ToList();

        CombatContextBase.InitializeArray(list, count);

        Assert.Equal(count, list.Count);
        for (int i = 0; i < kept.Count; i++)
            Assert.Same(kept[i], list[i]);
    }

    private sealed class FaultySimulator : CombatSimulator
    {
        public RecordingModule Boom = new(0);
        public RecordingModule After = new(200);
    }
}
