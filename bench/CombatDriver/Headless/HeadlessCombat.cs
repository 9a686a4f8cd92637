using System.Globalization;
using System.Security.Cryptography;
using Google.Protobuf;
using QM.Combat;
using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Bench.CombatDriver;

public sealed record DriverOptions
{
    public uint Seed { get; init; } = 1;
    public int Stages { get; init; } = 3;
    public int EnemiesPerStage { get; init; } = 8;
    public float HealthMultiplier { get; init; } = 1f;
    public float StepLength { get; init; } = 0.02f;
    public int MaxSteps { get; init; } = 60_000;
    public int HashEvery { get; init; } = 100;
}

/// <summary>A state hash taken at the end of a step.</summary>
public readonly record struct StepHash(long Step, string Hash);

/// <summary>
/// One whole combat without the engine: the mission machine, the stand-in enemy AI and weapon, the
/// damage rule and the simulation, stepped at a fixed rate like the combat client does.
/// </summary>
public sealed class HeadlessCombat
{
    private readonly DriverOptions options;
    private readonly List<string> trace = new();
    private readonly List<StepHash> hashes = new();
    private Exception? error;
    private long steps;

    public HeadlessCombat(DriverOptions options)
    {
        this.options = options;
        Context = new CombatContext();
        Client = new DriverClient(Context);
        Context.Delegate = Client;
        Context.SetState(CombatSetup.NewState(options.Seed, options.Stages, options.EnemiesPerStage, options.HealthMultiplier));
        Enemies = new StandInEnemyAI(Context);
        Weapon = new StandInWeapon(Context);
        Mission = new MissionMachine(Context, Client.PlayerDead, () => error != null)
        {
            StageLoading = LoadStage,
            StageSetUp = SetUpStage,
            CrateToPick = CrateToPick,
            BoosterPick = PickBooster,
            Changed = (state, entered) =>
            {
                if (entered)
                    trace.Add(string.Format(CultureInfo.InvariantCulture, "{0,6} {1}", steps, state));
            },
        };
    }

    public CombatContext Context { get; }
    public DriverClient Client { get; }
    public StandInEnemyAI Enemies { get; }
    public StandInWeapon Weapon { get; }
    public MissionMachine Mission { get; }

    /// <summary>Step number and entered state of every change of the mission.</summary>
    public IReadOnlyList<string> Trace => trace;

    public IReadOnlyList<StepHash> Hashes => hashes;

    public Exception? Error => error;

    public long Steps => steps;

    /// <summary>Stopwatch ticks of the simulation's own part of the last step.</summary>
    public long LastSimulationTicks { get; private set; }

    public CDMissionStateID Result => Mission.Current;

    /// <summary>Runs until the mission ends or the step limit; hashes the state every HashEvery steps and at the end.</summary>
    public void Run()
    {
        while (!Mission.Finished && steps < options.MaxSteps)
        {
            Step();
            if (options.HashEvery > 0 && steps % options.HashEvery == 0)
                hashes.Add(new StepHash(steps, HashState(Context.Data)));
        }
        hashes.Add(new StepHash(steps, HashState(Context.Data)));
    }

    /// <summary>One fixed step: the mission machine, the client stand-ins, then the simulation.</summary>
    public void Step()
    {
        float dt = options.StepLength;
        try
        {
            Mission.Advance(dt);
            if (!Mission.Finished)
            {
                Enemies.Step(dt);
                Weapon.Step(Mission.Current, dt);
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                bool stepped = Context.Simulator.Timestep(dt);
                LastSimulationTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
                if (!stepped)
                    error ??= Context.Simulator.LastFault?.Exception ?? new InvalidOperationException("step failed");
            }
        }
        catch (Exception ex)
        {
            error ??= ex;
        }
        steps++;
    }

    /// <summary>SHA-256 of the simulation state's wire form, first 16 hex digits.</summary>
    public static string HashState(CDRoot root)
    {
        var bytes = root.ToByteArray();
        var digest = SHA256.HashData(bytes);
        return Convert.ToHexString(digest, 0, 8);
    }

    private void LoadStage()
    {
        Enemies.Clear();
        if (Context.Simulator.Stage.IsVictorious())
            return;
        Context.Data.Stage.StageData = ProceduralStage.Build(options.Seed, Context.State.Chapter.Stage);
    }

    /// <summary>The client's stage set-up: refresh the player's numbers, place the stage's enemies.</summary>
    private void SetUpStage()
    {
        int stage = Context.State.Chapter.Stage;
        Enemies.Reseed(options.Seed, stage);
        Weapon.Reseed(options.Seed, stage);
        Context.Views.Player.Refresh();
        var sim = Context.Simulator;
        var descriptors = sim.Stage.CurrentStage()?.SpawnConfig?.EnemyDescriptors;
        if (descriptors == null)
            return;
        var spawned = new List<int>();
        for (int i = 0; i < descriptors.Count; i++)
        {
            var stats = Context.Views.Enemy.Stats(descriptors[i], i);
            if (stats == null)
                continue;
            var spawn = sim.Stage.SelectSpawn(stats.SpawnType);
            var position = spawn != null
                ? spawn.Position.ToVec2()
                : Context.Data.Stage.StageData.Navmesh.RandomPointOnNavMesh(sim.RNG).ToVec2();
            spawned.Add(sim.Enemy.SpawnEnemy(stats, position));
        }
        // finishable enemies: the first third of a permutation
        var order = sim.RNG.Permutation(spawned.Count);
        for (int k = 0; k < order.Count / 3; k++)
            sim.Enemy.EnemyForId(spawned[order[k]])!.CanBeFinished = true;
        foreach (var id in spawned)
            Enemies.Add(sim.Enemy.EnemyForId(id)!);
    }

    private bool CrateToPick()
    {
        var crates = Context.Data.Stage.StageData?.BoosterCrates;
        if (crates == null)
            return false;
        foreach (var crate in crates)
            if (!Context.State.Player.BoostersPickedUp.ContainsKey(crate.Id))
                return true;
        return false;
    }

    private void PickBooster()
    {
        foreach (var crate in Context.Data.Stage.StageData.BoosterCrates)
        {
            if (Context.State.Player.BoostersPickedUp.ContainsKey(crate.Id))
                continue;
            var offer = Context.Views.Booster.NextBoosterChoices(crate.Id);
            if (offer.Length > 0)
                Context.State.Player.BoosterPicks.Add(offer[0]);
            Context.State.Player.BoostersPickedUp[crate.Id] = true;
            Context.Views.Player.Refresh();
            return;
        }
    }
}
