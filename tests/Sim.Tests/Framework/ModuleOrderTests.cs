/*
 * Checks the order in which a simulator holds its modules and a module its traits, and that both
 * are handed the combat context. ExtendedSimulator and TraitModule merely declare extra fields,
 * and the base classes find them without any registration call. RecordingModule reports a chosen
 * execution order and records its steps and entered states, which the timestep tests rely on as
 * well.
 */
using QM.Combat;
using QM.Data.CombatData;

namespace QM.Sim.Tests.Framework;

public class ModuleOrderTests
{
    [Fact]
    public void ModulesStepInFieldOrderWithPetsLast()
    {
        var context = new CombatContext();
        var sim = context.Simulator;
        var expected = new CombatSimModule[]
        {
            sim.Mission, sim.Reward, sim.Gore, sim.RNG, sim.Player, sim.Stage, sim.Visual, sim.Nav,
            sim.Enemy, sim.AreaEffect, sim.Projectile, sim.Trails, sim.Audio, sim.Pets,
        };
        // The sequences are compared element by element, so adding, removing or moving a module
        // means updating this list too.
        Assert.Equal(expected, sim.Modules);
        Assert.All(sim.Modules, m => Assert.Same(context, m.Context));
        Assert.Equal(new CombatView[] { context.Views.Player, context.Views.Booster, context.Views.Enemy, context.Views.Mission },
            context.Views.All);
    }

    [Fact]
    public void SortIsStableAndByExecutionOrder()
    {
        var context = new CombatContext();
        var sim = new ExtendedSimulator();
        sim.SetContext(context);

        var modules = sim.Modules.ToList();
        var fieldOrder = new CombatSimModule[]
        {
            sim.Mission, sim.Reward, sim.Gore, sim.RNG, sim.Player, sim.Stage, sim.Visual, sim.Nav,
            sim.Enemy, sim.AreaEffect, sim.Projectile, sim.Trails, sim.Audio, sim.Pets, sim.Late, sim.Early,
        };
        Assert.Equal(fieldOrder.Length, modules.Count);
        // ascending by execution order, ties in field order
        for (int i = 1; i < modules.Count; i++)
        {
            var a = modules[i - 1];
            var b = modules[i];
            // Comparing neighbours is enough, because both conditions are transitive: if each pair
            // is in order, the whole list is.
            Assert.True(a.ExecutionOrder() < b.ExecutionOrder()
                || (a.ExecutionOrder() == b.ExecutionOrder() && Array.IndexOf(fieldOrder, a) < Array.IndexOf(fieldOrder, b)));
        }
        Assert.Same(sim.Late, modules[^1]);
        Assert.True(modules.IndexOf(sim.Early) < modules.IndexOf(sim.Late));
    }

    [Fact]
    public void TraitsAreCollectedInFieldOrderWithTheContext()
    {
        var context = new CombatContext();
        var module = new TraitModule();
        module.SetContext(context);
        Assert.Equal(new CombatTrait[] { module.First, module.Second }, module.traits);
        Assert.Same(context, module.First.Context);
    }

    private sealed class ExtendedSimulator : CombatSimulator
    {
        /// <summary>
        /// Late is declared before Early but has the higher order, 100 against 0, so field order
        /// alone would leave them the wrong way round.
        /// </summary>
        public RecordingModule Late = new(100);
        public RecordingModule Early = new(0);
    }

    private sealed class TraitModule : CombatSimModule
    {
        /// <summary>
        /// This float and the int below are not traits and must be left out: the expected list
        /// holds just First and Second.
        /// </summary>
        public static float SomeConstant = 1f;
        public CombatTrait First = new();
        public int NotATrait = 3;
        public CombatTrait Second = new();
    }
}

internal sealed class RecordingModule : CombatSimModule
{
    private readonly int order;

    public RecordingModule(int order) => this.order = order;

    public int Steps;
    public bool Throw;
    public readonly List<CDMissionStateID> SeenStates = new();
    /// <summary>
    /// Read from the mission data during the callback, not from the argument, so a test can tell
    /// whether the state was written before the modules were told.
    /// </summary>
    public CDMissionStateID StateAtEnter;

    public override int ExecutionOrder() => order;

    public override void Step()
    {
        base.Step();
        // Throwing before the increment means Steps counts completed steps only.
        if (Throw)
            throw new InvalidOperationException("module failure");
        Steps++;
    }

    public override void OnEnterState(CDMissionStateID state)
    {
        StateAtEnter = Data.Mission.State;
        SeenStates.Add(state);
    }
}
