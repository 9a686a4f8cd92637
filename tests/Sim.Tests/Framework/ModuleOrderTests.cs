using QM.Combat;

namespace QM.Tests.Combat;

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
        Assert.Equal(expected, sim.Modules);
        Assert.All(sim.Modules, m => Assert.Same(context, m.Context));
        Assert.Equal(new CombatView[] { context.Views.Player, context.Views.Booster, context.Views.Enemy, context.Views.Mission },
            context.Views.All);
    }
}
