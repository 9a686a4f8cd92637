using BenchmarkDotNet.Attributes;
using QM.Bench.CombatDriver;
using QM.Combat.Native.Nav;
using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Bench.CombatBench;

/// <summary>
/// Fixed steps of a running combat with a given number of enemies that do not die, a player who takes
/// no damage, two pets and a projectile pool kept full: the whole step (mission machine, stand-in AI
/// and weapon, simulation) and the simulation's step alone.
/// </summary>
[MemoryDiagnoser]
public class CombatStepBenchmarks
{
    private HeadlessCombat combat = null!;
    private int salt;

    [Params(20, 200, 500)]
    public int Enemies;

    [GlobalSetup]
    public void Setup()
    {
        combat = new HeadlessCombat(new DriverOptions
        {
            Seed = 7,
            Stages = 1,
            EnemiesPerStage = Enemies,
            HealthMultiplier = 1e6f,
            HashEvery = 0,
        });
        combat.Client.Invulnerable = true;
        while (combat.Mission.Current != CDMissionStateID.MainCombat)
            combat.Step();
        for (int i = 0; i < 300; i++)
        {
            DriverBench.FillPool(combat, salt++);
            combat.Step();
        }
    }

    [Benchmark(Description = "whole fixed step")]
    public void WholeStep()
    {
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

/// <summary>Route queries between seeded random points of a 500-triangle stage mesh.</summary>
[MemoryDiagnoser]
public class PathQueryBenchmarks
{
    private Navigator navigator = null!;
    private Vec2[] points = null!;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        var mesh = ProceduralStage.Build(3, 0, height: 21, obstacles: 1).Navmesh;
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
