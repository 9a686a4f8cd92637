/*
 * Guards the simulation step against heap allocations. A seeded arena fight is first stepped
 * through the client until enemies, shots and trails are shown to be in play, and then the
 * simulator alone is stepped on that state while the thread's allocated bytes are compared.
 */
using QM.Bench.CombatDriver;

namespace Quillmarsh.Tests.Driver;

[Collection(ProcessState.Collection)]
public sealed class SimulationAllocationTests
{
    [Fact]
    public void Steady_simulation_steps_allocate_nothing_with_enemies_shots_and_trails_in_play()
    {
        using var combat = new ClientCombat(new DriverOptions { Seed = 7, ChapterConfig = DriverBench.ArenaChapter(), HashEvery = 0, MaxSteps = int.MaxValue });
        combat.Host.Renderer.Recording = false;
        DriverBench.StartFight(combat, placed: 40);
        for (int i = 0; i < 300; i++)
        {
            DriverBench.Protect(combat);
            DriverBench.FillPool(combat, i);
            combat.Step();
        }
        var data = combat.Context.Data;
        Assert.Null(combat.Error);
        Assert.True(data.Enemies.Enemies.Count(e => e.Health.IsAlive) > 30);
        Assert.True(data.Projectile.Projectiles.Count(p => p.Timing.Active) > 100);
        Assert.Contains(data.Trails.Trails, t => t.TrailId > 0);

        // the simulation alone on that live state, early enough that little code has tiered up
        var simulator = combat.Context.Simulator;
        // One step outside the measurement absorbs first-call costs.
        simulator.Timestep(ClientCombat.StepLength);
        // The counter only grows and covers this thread alone, so a collection cannot hide an
        // allocation, and one small object in any of the 100 steps fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            simulator.Timestep(ClientCombat.StepLength);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
