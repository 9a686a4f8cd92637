using System.Diagnostics;
using System.Globalization;
using Google.Protobuf;
using QM.Combat.Native.Nav;
using QM.Data;
using QM.Data.CombatData;
using QM.Data.Config;
using QM.Combat;
using QM.Data.Enemy;
using QM.Rules;
using QM.Runtime;
using QM.Runtime.Engine;
using Quillmarsh;

namespace QM.Bench.CombatDriver;

/// <summary>The figures of one measured combat scenario.</summary>
public sealed record StepFigures(string Label, int Enemies, int Steps, double StepsPerSecond, double MeanMicros, double P99Micros,
    double SimMeanMicros, double SimP99Micros, double AllocatedBytesPerStep, int ActiveProjectiles, double SimBytesPerStep)
{
    /// <summary>The combat's state hash after the measured steps: equal code and seed give equal hashes.</summary>
    public string StateHash { get; init; } = "";
}

/// <summary>
/// The driver's measurements on the real client: whole fixed steps (mission, soldier, enemies with
/// their AI, shots, effects and the simulation) with a given number of enemies and a full pool of
/// enemy projectiles, the busiest stage the client carries, and route queries on a stage's mesh.
/// </summary>
public static class DriverBench
{
    public const string ArenaStage = DevArena.Stage;

    /// <summary>The kinds placed on the arena, in turn: walkers, fliers, shooters and lobbers.</summary>
    public static readonly EnemyType[] ArenaKinds = DevArena.Kinds;

    public static void Run(TextWriter output, int steps)
    {
        WarmRuntime(output);
        output.WriteLine("steady-state fixed steps of 0.02 s, full pool of 300 enemy projectiles, the real client:");
        foreach (int n in new[] { 20, 200, 500 })
            Print(output, MeasureArena(n, steps));
        var (label, chapter) = BusiestStage();
        Print(output, MeasureChapter(label, chapter, steps, placed: 0, fill: false));
        var (triangles, perSecond, bytes) = MeasurePathQueries(TimeSpan.FromSeconds(1));
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "route queries (snap both ends, search, both smoothing stages) on a {0}-triangle mesh: {1:F0} queries/s, {2:F2} bytes/query",
            triangles, perSecond, bytes));
    }

    /// <summary>One arena alone (for a profiler), with the state hash its steps end in: a change meant to be
    /// only faster must leave that hash as it was.</summary>
    public static void RunArena(TextWriter output, int enemies, int steps)
    {
        WarmRuntime(output);
        var figures = MeasureArena(enemies, steps);
        Print(output, figures);
        output.WriteLine("       state hash after the measured steps: " + figures.StateHash);
    }

    static void Print(TextWriter output, StepFigures f)
    {
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  {0,3} enemies: {1,9:F0} steps/s, step {2,8:F1} us mean {3,8:F1} us p99, simulation alone {4,8:F1} us mean {5,8:F1} us p99, {6:F1} bytes/step, {7} projectiles live{8}",
            f.Enemies, f.StepsPerSecond, f.MeanMicros, f.P99Micros, f.SimMeanMicros, f.SimP99Micros,
            f.AllocatedBytesPerStep, f.ActiveProjectiles, f.Label.Length > 0 ? " (" + f.Label + ")" : ""));
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "       simulation alone: {0:F1} bytes per steady step", f.SimBytesPerStep));
    }

    /// <summary>The size of the throwaway arena <see cref="WarmRuntime"/> fights: enough enemies for every hot path.</summary>
    public const int WarmEnemies = 200;

    /// <summary>Steps in a row without a new compilation after which the runtime counts as settled.</summary>
    public const int QuietSteps = 250;

    /// <summary>The least time the quiet steps must also span: the runtime holds back its recompilations
    /// until 100 ms have passed without a new first compilation, so a quiet spell shorter than a few of
    /// those delays may be that wait, not the end of the work.</summary>
    public static readonly TimeSpan QuietTime = TimeSpan.FromSeconds(1);

    /// <summary>The most steps <see cref="WarmRuntime"/> fights, should the runtime never settle.</summary>
    public const int MaxWarmSteps = 8000;

    /// <summary>
    /// Fights a throwaway arena until the runtime has compiled nothing for <see cref="QuietSteps"/> steps
    /// and <see cref="QuietTime"/> in a row, and says how long that took. For a few thousand steps after a
    /// fight first runs, the runtime goes on recompiling its hot paths with what it has learnt of them, on
    /// threads of its own (at 200 enemies about 5,700 compilations over some 2,700 steps, counted for the
    /// whole process); steps measured meanwhile time the compiler as much as the combat (the first 500
    /// read about half again as long as the rest). The measured arenas start afresh after this, so their
    /// steps and state hashes do not depend on how long it took.
    /// </summary>
    public static int WarmRuntime(TextWriter output)
    {
        using var combat = new ClientCombat(new DriverOptions { Seed = 7, ChapterConfig = ArenaChapter(), HashEvery = 0, MaxSteps = int.MaxValue });
        combat.Host.Renderer.Recording = false;
        StartFight(combat, WarmEnemies - 1);
        // the count of the whole process: the recompilations happen away from this thread
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        long quietSince = Stopwatch.GetTimestamp();
        int steps = 0, quiet = 0;
        bool Settled() => quiet >= QuietSteps && Stopwatch.GetElapsedTime(quietSince) >= QuietTime;
        while (!Settled() && steps < MaxWarmSteps)
        {
            Protect(combat);
            FillPool(combat, steps);
            combat.Step();
            steps++;
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                quiet = 0;
                quietSince = Stopwatch.GetTimestamp();
            }
            else quiet++;
            compiled = now;
        }
        if (combat.Error != null)
            throw new InvalidOperationException("the warm-up combat failed: " + combat.Error);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            Settled()
                ? "runtime warmed on a {0}-enemy arena: {1} steps, the last {2} ({3:F1} s) without a new compilation"
                : "runtime warmed on a {0}-enemy arena: {1} steps (the limit), still compiling: the last compilation {2} steps ({3:F1} s) before the end",
            WarmEnemies, steps, quiet, Stopwatch.GetElapsedTime(quietSince).TotalSeconds));
        return steps;
    }

    /// <summary>The arena with the given number of enemies (placed by the driver), none of which dies, and a soldier nothing hurts.</summary>
    public static StepFigures MeasureArena(int enemies, int steps) => MeasureChapter("", ArenaChapter(), steps, enemies - 1, fill: true);

    /// <summary>The arena after the quiet entrance, with one enemy of its own and health that does not run out.</summary>
    public static ChapterConfig ArenaChapter() => DevArena.Chapter();

    /// <summary>Plays the combat to its fight and places the given number of enemies of the arena's kinds.</summary>
    public static void StartFight(ClientCombat combat, int placed)
    {
        while (!(combat.Context.Data.Mission.PastBootStage && combat.Result == CDMissionStateID.MainCombat) && combat.Steps < 20_000 && !combat.Finished)
            combat.Step();
        if (combat.Result != CDMissionStateID.MainCombat)
            throw new InvalidOperationException("the benchmark combat never reached its fight: " + combat.Result + " " + combat.Error);
        if (placed > 0)
            DevArena.Place(combat.Combat, placed);
    }

    /// <summary>Keeps the soldier alive: invulnerable, and unhurt should anything land.</summary>
    public static void Protect(ClientCombat combat)
    {
        var player = combat.Context.Data.Player.Local;
        if (!player.IsInvulnerable())
            player.AddInvulnerability(1e6f, false);
        combat.Context.State.Player.DamageReceived = 0;
    }

    public static StepFigures MeasureChapter(string label, ChapterConfig chapter, int steps, int placed, bool fill, int warmup = 500)
    {
        using var combat = new ClientCombat(new DriverOptions { Seed = 7, ChapterConfig = chapter, HashEvery = 0, MaxSteps = int.MaxValue });
        // the 3D draws reach a backend that keeps no record of them, as a window's does
        combat.Host.Renderer.Recording = false;
        StartFight(combat, placed);
        // the busiest stage is fought for real: its soldier is only kept alive, its enemies too tough to fall
        void Protect() => DriverBench.Protect(combat);
        for (int i = 0; i < warmup; i++)
        {
            Protect();
            if (fill)
                FillPool(combat, i);
            combat.Step();
        }
        int live = 0;
        var total = new long[steps];
        var sim = new double[steps];
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++)
        {
            Protect();
            if (fill)
                FillPool(combat, warmup + i);
            long t0 = Stopwatch.GetTimestamp();
            combat.Step();
            total[i] = Stopwatch.GetTimestamp() - t0;
            sim[i] = combat.LastSimulation.TotalMilliseconds * 1000.0;
        }
        long elapsed = Stopwatch.GetTimestamp() - start;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        live = combat.Context.Data.Projectile.Projectiles.Count(p => p.Timing.Active);
        if (combat.Error != null)
            throw new InvalidOperationException("benchmark combat failed: " + combat.Error);
        int count = combat.Context.Data.Enemies.Enemies.Count(e => e.Health.IsAlive);
        string hash = ClientCombat.HashState(combat.Context.Data);
        double simBytes = SimulationBytesPerStep(combat, 200);
        return new StepFigures(label, count, steps, steps / (elapsed / (double)Stopwatch.Frequency),
            Micros(total.Average()), Micros(P99(total)), sim.Average(), P99(sim), allocated / (double)steps, live, simBytes) { StateHash = hash };
    }

    /// <summary>The simulation's own steps on the live state, without the client around them.</summary>
    static double SimulationBytesPerStep(ClientCombat combat, int steps)
    {
        var simulator = combat.Context.Simulator;
        for (int i = 0; i < 20; i++)
            simulator.Timestep(ClientCombat.StepLength);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
            simulator.Timestep(ClientCombat.StepLength);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)steps;
    }

    /// <summary>
    /// The stage with the most enemies among the built-in chapters (the server's content) whose
    /// stage the client carries; the first of equals in the catalogue's order. Only without a
    /// catalogue do the development chapters stand in.
    /// </summary>
    public static (string Label, ChapterConfig Chapter) BusiestStage()
    {
        var stages = new HashSet<string>(StageLibrary.LoadFolder(StageLibrary.FindContentFolder() ?? "").Keys, StringComparer.Ordinal);
        var best = BusiestOf(BuiltInChapters().Select(c => ("chapter " + c.ChapterId, c)), stages)
            ?? BusiestOf(new[] { ("dev chapter vats", DevChapters.Vats()), ("dev chapter zoo", DevChapters.Zoo()) }, stages)
            ?? throw new InvalidOperationException("no chapter stage found for the busiest-stage benchmark");
        // the chosen stage is played after a quiet first stage, as every chapter's first stage is
        var run = DevChapters.BaseConfig();
        run.AddSingleStageBlock("lab-entrance-02");
        var stage = best.Chapter.StageConfig[best.Index].Clone();
        // its enemies outlast the measurement, so that every measured step has all of them fighting
        stage.Health(1e6f);
        run.StageConfig.Add(stage);
        run.AvailableBoosters.AddRange(best.Chapter.AvailableBoosters);
        return ("busiest built-in stage: " + best.Label + ", " + (stage.SpawnConfig?.EnemyDescriptors.Count ?? 0) + " spawned", run);
    }

    /// <summary>The stage with the most spawned enemies among the chapters' stages that exist; null when there is none.</summary>
    public static (string Label, ChapterConfig Chapter, int Index)? BusiestOf(IEnumerable<(string Name, ChapterConfig Chapter)> chapters, IReadOnlySet<string> stages)
    {
        (string, ChapterConfig, int)? best = null;
        int most = -1;
        foreach (var (name, chapter) in chapters)
        {
            for (int i = 0; i < chapter.StageConfig.Count; i++)
            {
                var stage = chapter.StageConfig[i];
                int count = stage.SpawnConfig?.EnemyDescriptors.Count ?? 0;
                if (!stages.Contains(stage.StageName) || count <= most) continue;
                most = count;
                best = (name + " " + stage.StageName, chapter, i);
            }
        }
        return best;
    }

    static IEnumerable<ChapterConfig> BuiltInChapters()
    {
        // the first content folder up from the program that holds the server's catalogue (a build's
        // own copy of the content may carry the stages alone)
        string? path = null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null && path == null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "server", "chapters.json");
            if (File.Exists(candidate))
                path = candidate;
        }
        if (path == null)
            return Array.Empty<ChapterConfig>();
        // the catalogue is {"chapters": [chapter, ...]}: each chapter is read as the client's chapter record
        var parser = new JsonParser(JsonParser.Settings.Default.WithIgnoreUnknownFields(true));
        using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        if (!document.RootElement.TryGetProperty("chapters", out var chapters))
            return Array.Empty<ChapterConfig>();
        return chapters.EnumerateArray().Select(c => parser.Parse<ChapterConfig>(c.GetRawText())).ToList();
    }

    /// <summary>Tops the projectile pool up to its full size with plain shots from the enemies.</summary>
    public static void FillPool(ClientCombat combat, int salt)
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

    /// <summary>The walkable mesh of the arena, as its stage is loaded into a combat.</summary>
    public static CDNavMesh ArenaMesh()
    {
        var chapter = DevChapters.BaseConfig();
        chapter.AddSingleStageBlock(ArenaStage);
        using var combat = new ClientCombat(new DriverOptions { Seed = 7, ChapterConfig = chapter, HashEvery = 0 });
        while (combat.Context.Data.Stage.StageData?.Navmesh?.Triangles.Count is null or 0 && combat.Steps < 2000)
            combat.Step();
        return combat.Context.Data.Stage.StageData!.Navmesh.Clone();
    }

    /// <summary>Route queries between seeded random points of the arena's mesh.</summary>
    public static (int Triangles, double PerSecond, double BytesPerQuery) MeasurePathQueries(TimeSpan duration)
    {
        var mesh = ArenaMesh();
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

    private static double P99(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
    }
}
