using System.Diagnostics;
using System.Globalization;
using QM.Combat.Native.Nav;
using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Bench.CombatDriver;

/// <summary>The figures of one measured combat scenario.</summary>
public sealed record StepFigures(int Enemies, int Steps, double StepsPerSecond, double MeanMicros, double P99Micros,
    double SimMeanMicros, double SimP99Micros, double AllocatedBytesPerStep, int ActiveProjectiles);

/// <summary>
/// The driver's own measurements: whole fixed steps (mission machine, stand-ins and simulation) with a
/// given number of enemies and a full projectile pool, and route queries on a 500-triangle mesh.
/// </summary>
public static class DriverBench
{
    public static void Run(TextWriter output, int steps)
    {
        // let the runtime finish compiling the hot paths before anything is measured
        MeasureCombat(20, 3000);
        MeasurePathQueries(TimeSpan.FromMilliseconds(300));
        output.WriteLine("steady-state fixed steps of 0.02 s, full pool of 300 enemy projectiles, two pets:");
        foreach (int n in new[] { 20, 200, 500 })
        {
            var f = MeasureCombat(n, steps);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "  {0,3} enemies: {1,9:F0} steps/s, step {2,8:F1} us mean {3,8:F1} us p99, simulation alone {4,8:F1} us mean {5,8:F1} us p99, {6:F1} bytes/step, {7} projectiles live",
                f.Enemies, f.StepsPerSecond, f.MeanMicros, f.P99Micros, f.SimMeanMicros, f.SimP99Micros,
                f.AllocatedBytesPerStep, f.ActiveProjectiles));
        }
        var (triangles, perSecond, bytes) = MeasurePathQueries(TimeSpan.FromSeconds(1));
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "route queries (snap both ends, search, both smoothing stages) on a {0}-triangle mesh: {1:F0} queries/s, {2:F2} bytes/query",
            triangles, perSecond, bytes));
    }

    /// <summary>A combat whose enemies do not die and whose player takes no damage, measured in MAIN_COMBAT.</summary>
    public static StepFigures MeasureCombat(int enemies, int steps, int warmup = 2000)
    {
        var combat = new HeadlessCombat(new DriverOptions
        {
            Seed = 7,
            Stages = 1,
            EnemiesPerStage = enemies,
            HealthMultiplier = 1e6f,
            HashEvery = 0,
        });
        combat.Client.Invulnerable = true;
        while (combat.Mission.Current != CDMissionStateID.MainCombat && combat.Steps < 100)
            combat.Step();
        for (int i = 0; i < warmup; i++)
        {
            FillPool(combat, i);
            combat.Step();
        }
        if (combat.Error != null)
            throw new InvalidOperationException("benchmark combat failed", combat.Error);

        var total = new long[steps];
        var sim = new long[steps];
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++)
        {
            FillPool(combat, warmup + i);
            long t0 = Stopwatch.GetTimestamp();
            combat.Step();
            total[i] = Stopwatch.GetTimestamp() - t0;
            sim[i] = combat.LastSimulationTicks;
        }
        long elapsed = Stopwatch.GetTimestamp() - start;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        if (combat.Error != null)
            throw new InvalidOperationException("benchmark combat failed", combat.Error);

        int live = combat.Context.Data.Projectile.Projectiles.Count(p => p.Timing.Active);
        return new StepFigures(enemies, steps, steps / (elapsed / (double)Stopwatch.Frequency),
            Micros(total.Average()), Micros(P99(total)), Micros(sim.Average()), Micros(P99(sim)),
            allocated / (double)steps, live);
    }

    /// <summary>Tops the projectile pool up to its full size with plain shots from the enemies.</summary>
    public static void FillPool(HeadlessCombat combat, int salt)
    {
        var data = combat.Context.Data;
        var pool = data.Projectile.Projectiles;
        var enemies = data.Enemies.Enemies;
        if (enemies.Count == 0)
            return;
        int active = 0;
        for (int i = 0; i < pool.Count; i++)
            if (pool[i].Timing.Active)
                active++;
        var target = data.Player.Local.Pose.Position.ToVec2();
        for (int k = active; k < pool.Count; k++)
        {
            var from = enemies[(salt + k) % enemies.Count].Pose.Position.ToVec2();
            var dir = (target - from).normalized;
            var p = combat.Context.Simulator.Projectile.AddProjectile(from, dir, 0f);
            var info = p.Info;
            info.Source.Set(from);
            info.Direction.Set(dir);
            info.Target.Set(target);
            info.Speed = 6f;
            info.TimeToLive = 3f;
            info.Type = (k & 1) == 0 ? CDProjectileType.Directional : CDProjectileType.Ballistic;
            info.BallisticHeight = 2f;
            info.Damage = 5;
            info.LayerMask = CDLayerMask.Player;
            info.CollisionRadius = 0.2f;
            info.DamageMask = CDDamageMask.Ranged;
            info.Visual = (k & 3) == 1 ? CDProjectileVisual.Rock : CDProjectileVisual.None;
            info.SplashRadius = 1f;
            info.SplashFactor = 1f;
        }
    }

    /// <summary>Route queries between seeded random points of a 500-triangle stage mesh.</summary>
    public static (int Triangles, double PerSecond, double BytesPerQuery) MeasurePathQueries(TimeSpan duration)
    {
        var mesh = ProceduralStage.Build(3, 0, height: 21, obstacles: 1).Navmesh;
        var nav = new Navigator();
        nav.SetNavMesh(mesh);
        var rng = new PCG(11, 3);
        var points = new Vec2[1024];
        var min = mesh.MinBounds.ToVec2();
        var max = mesh.MaxBounds.ToVec2();
        for (int i = 0; i < points.Length; i++)
            points[i] = new Vec2(min.X + (max.X - min.X) * rng.RandomF32(), min.Y + (max.Y - min.Y) * rng.RandomF32());

        for (int i = 0; i < 2000; i++)
            Query(nav, points, i);
        long budget = (long)(duration.TotalSeconds * Stopwatch.Frequency);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        long queries = 0;
        while (Stopwatch.GetTimestamp() - start < budget)
        {
            for (int i = 0; i < 256; i++)
                Query(nav, points, (int)(queries++));
        }
        long elapsed = Stopwatch.GetTimestamp() - start;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        return (mesh.Triangles.Count, queries / (elapsed / (double)Stopwatch.Frequency), allocated / (double)queries);
    }

    public static int Query(Navigator nav, Vec2[] points, int i)
    {
        var a = nav.ClosestPointOnNavMesh(points[(2 * i) & (points.Length - 1)], out int ta);
        var b = nav.ClosestPointOnNavMesh(points[(2 * i + 1) & (points.Length - 1)], out int tb);
        return nav.ComputePath(ta, a, tb, b, true).NumCorners;
    }

    private static double Micros(double ticks) => ticks * 1e6 / Stopwatch.Frequency;

    private static double P99(long[] values)
    {
        var sorted = (long[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
    }
}
