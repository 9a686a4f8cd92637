/*
 * Pins how the enemy view resolves base stats: one shared object for equal descriptors, null when
 * there is no descriptor or no stats, and a test mode that picks its own descriptors and cuts off
 * enemies by index. The tests call the view directly on a fixture with a small open mesh and never
 * step the simulation.
 */
using QM.Data.Config;
using QM.Sim.Tests.Nav;

namespace QM.Sim.Tests.Enemies;

[Collection(ProcessState.Collection)]
public class EnemyViewTests
{
    [Fact]
    public void StatsAreBuiltOncePerDescriptorAndShared()
    {
        var f = new SimFixture(Meshes.Open(2, 2));
        var view = f.Context.Views.Enemy;

        var a = view.Stats(new EnemyDescriptor { Type = EnemyType.Gnasher, Variant = EnemyVariant.Rare }, 0);
        // A separate descriptor object with equal type and variant, and another index, must give
        // the same instance, so the lookup goes by value and not by reference.
        var b = view.Stats(new EnemyDescriptor { Type = EnemyType.Gnasher, Variant = EnemyVariant.Rare }, 5);
        var c = view.Stats(new EnemyDescriptor { Type = EnemyType.Gnasher, Variant = EnemyVariant.Epic }, 0);

        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.NotSame(a, c);
        Assert.Null(view.Stats(null, 0));
    }

    [Fact]
    public void DescriptorWithoutStatsGivesNoneWithANotice()
    {
        using var log = LogCapture.Runtime();
        var f = new SimFixture(Meshes.Open(2, 2));

        Assert.Null(f.Context.Views.Enemy.Stats(new EnemyDescriptor { Type = EnemyType.Invalid }, 0));
        Assert.Contains(log.Lines, e => e.Text.Contains("doesn't have base stats yet!"));
    }

    [Fact]
    public void TestModeDropsEnemiesPastTheLimitAndGivesBossesOnlyToTheFirst()
    {
        var f = new SimFixture(Meshes.Open(2, 2));
        var chapter = f.Context.State.Config.ChapterConfig;
        // Clearing first makes the list index equal the loop index, so Stage = 5 below selects the
        // sixth stage added here.
        chapter.StageConfig.Clear();
        // six combat stages: the sixth (index 5) has combat-stage index 5, a boss variant
        for (int i = 0; i < 6; i++)
        {
            var stage = new StageConfig { HealthMultiplier = 1f, SpawnConfig = new SpawnConfig() };
            stage.SpawnConfig.EnemyDescriptors.Add(new EnemyDescriptor { Type = EnemyType.Zombie });
            chapter.StageConfig.Add(stage);
        }
        var view = f.Context.Views.Enemy;
        view.enableTestMode = true;
        view.testCountLimit = 3;

        f.Context.State.Chapter.Stage = 2;
        var rare = view.TestModeDescriptor(1)!;
        Assert.Equal((EnemyType.Gnasher, EnemyVariant.Rare), (rare.Type, rare.Variant));
        Assert.NotNull(view.Stats(new EnemyDescriptor { Type = EnemyType.Zombie }, 2));
        // With a limit of 3, index 2 is the last that gets stats and 3 the first dropped.
        Assert.Null(view.Stats(new EnemyDescriptor { Type = EnemyType.Zombie }, 3));

        f.Context.State.Chapter.Stage = 5;
        Assert.Equal(EnemyVariant.Boss1, view.TestModeDescriptor(0)!.Variant);
        // Index 1 is under the limit of 3, yet a boss stage still gives it nothing.
        Assert.Null(view.TestModeDescriptor(1));
    }
}
