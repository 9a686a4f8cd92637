using BenchmarkDotNet.Attributes;
using QM.Bench.CombatDriver;
using QM.Combat.Native.Nav;
using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Bench.CombatBench;

/// <summary>
/// Fixed steps of a running combat on the real client with a given number of enemies that do not
/// die, a player who takes no damage and a projectile pool kept full: the whole step (mission,
/// soldier, enemies and their AI, shots, simulation) and the simulation's step alone.
/// </summary>
[MemoryDiagnoser]
public sealed class CombatStepBenchmarks : IDisposable
{
    private ClientCombat combat = null!;
    private int salt;

    [Params(20, 200, 500)]
    public int Enemies;

    [GlobalSetup]
    public void Setup()
    {
        combat = new ClientCombat(new DriverOptions { Seed = 7, ChapterConfig = DriverBench.ArenaChapter(), HashEvery = 0, MaxSteps = int.MaxValue });
        DriverBench.StartFight(combat, Enemies - 1);
        for (int i = 0; i < 300; i++)
        {
            DriverBench.Protect(combat);
            DriverBench.FillPool(combat, salt++);
            combat.Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => combat.Dispose();

    public void Dispose() => combat?.Dispose();

    [Benchmark(Description = "whole fixed step")]
    public void WholeStep()
    {
        DriverBench.Protect(combat);
        DriverBench.FillPool(combat, salt++);
        combat.Step();
    }

    [Benchmark(Description = "simulation step")]
    public bool SimulationStep()
    {
        DriverBench.FillPool(combat, salt++);
        return combat.Context.Simulator.Timestep(0.02f);
    }
}

/// <summary>Route queries between seeded random points of the arena's mesh.</summary>
[MemoryDiagnoser]
public class PathQueryBenchmarks
{
    private Navigator navigator = null!;
    private Vec2[] points = null!;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        var mesh = DriverBench.ArenaMesh();
        navigator = new Navigator();
        navigator.SetNavMesh(mesh);
        var rng = new PCG(11, 3);
        points = new Vec2[1024];
        var min = mesh.MinBounds.ToVec2();
        var max = mesh.MaxBounds.ToVec2();
        for (int i = 0; i < points.Length; i++)
            points[i] = new Vec2(min.X + (max.X - min.X) * rng.RandomF32(), min.Y + (max.Y - min.Y) * rng.RandomF32());
    }

    [Benchmark(Description = "snapped, smoothed route query")]
    public int RouteQuery() => DriverBench.Query(navigator, points, next++);

    [Benchmark(Description = "closest point on the mesh")]
    public int ClosestPoint()
    {
        navigator.ClosestPointOnNavMesh(points[next++ & 1023], out int tri);
        return tri;
    }
}
