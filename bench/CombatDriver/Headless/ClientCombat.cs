using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using Google.Protobuf;
using QM.Combat;
using QM.Data.Combat;
using QM.Data.CombatData;
using QM.Data.Config;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Bench.CombatDriver;

public sealed record DriverOptions
{
    public uint Seed { get; init; } = 1;

    /// <summary>The development chapter to fight: "vats" (the default), "zoo" or "walk".</summary>
    public string Chapter { get; init; } = "vats";

    public int MaxSteps { get; init; } = 60_000;

    public int HashEvery { get; init; } = 100;

    /// <summary>A chapter of one's own in place of the named one (the benchmark's).</summary>
    public ChapterConfig? ChapterConfig { get; init; }
}

/// <summary>A state hash taken at the end of a step.</summary>
public readonly record struct StepHash(long Step, string Hash);

/// <summary>
/// One whole combat on the real client in a headless host: the combat scene with its mission,
/// soldier, enemies and their AI, driven by the autopilot, its dialogs answered by clicks. Every
/// frame is one fixed step of 0.02 s. The process's engine state is reset before each combat, so
/// two combats of one seed in a row replay the same states.
/// </summary>
public sealed class ClientCombat : IDisposable
{
    public const float StepLength = 0.02f;

    readonly DriverOptions options;
    readonly List<string> trace = new();
    readonly List<StepHash> hashes = new();
    readonly string dataDir;
    long steps;
    TimeSpan simulationBefore;

    public ClientCombat(DriverOptions options)
    {
        this.options = options;
        ResetStatics();
        // looks drawn from the engine's source stay the same too
        EngineRandom.InitState(unchecked((int)options.Seed));
        PCG.Global.Initialize(options.Seed, 0);
        QMPreferences.Quality = QualitySetting.High;
        dataDir = Directory.CreateTempSubdirectory("qm-driver-").FullName;
        Host = new HeadlessHost(dataDir);
        EngineStartup.Run();
        // the driver's output is its report; the engine's own lines stay out of it
        EngineConsole.Writer = (_, _) => { };
        CombatScene.Register(Host.Engine);
        AssetController.Require!.GetType();
        if (!Host.StepUntil(() => AssetController.IsReady, 10))
            throw new InvalidOperationException("the asset bundles did not load");
        var chapter = options.ChapterConfig ?? ChapterFor(options.Chapter);
        var state = CombatLifecycle.InitDefaultCombatState();
        chapter.IsDevCombat = true;
        state.Config.ChapterConfig = chapter;
        state.Config.CampaignId = "dev";
        state.Config.Seed = options.Seed;
        DevKit.Apply(state, DevKit.Veteran(), 400);
        CombatLifecycle.Require!.SetCombatState(state);
        Host.Engine.Scenes.Load(CombatScene.Name, SceneLoadMode.Additive);
        if (!Host.StepUntil(() => Host.Engine.FindObjectOfType<CombatController>()?.sm != null, 10))
            throw new InvalidOperationException("the combat scene did not start");
        Combat = Host.Engine.FindObjectOfType<CombatController>()!;
        Combat.SceneObject.AddComponent<CombatAutopilot>(a => a.combat = Combat);
        Combat.SceneObject.AddComponent<CombatDialogPilot>(p => p.endDialogSeconds = -1f);
        Combat.sm!.OnEnterState += s => trace.Add(string.Format(CultureInfo.InvariantCulture, "{0,6} {1}", steps, s));
    }

    public static ChapterConfig ChapterFor(string name) => name switch
    {
        "walk" => DevChapters.Walk(),
        "zoo" => DevChapters.Zoo(),
        "vats" => DevChapters.Vats(),
        _ => throw new FormatException("unknown chapter " + name + " (known: vats, zoo, walk)"),
    };

    public HeadlessHost Host { get; }

    public CombatController Combat { get; }

    public CombatContext Context => Combat.Context;

    public IReadOnlyList<string> Trace => trace;

    public IReadOnlyList<StepHash> Hashes => hashes;

    public long Steps => steps;

    /// <summary>Seconds of the simulation's own work in the last step.</summary>
    public TimeSpan LastSimulation { get; private set; }

    public string? Error => Combat.error?.message;

    public bool Finished => Combat.IsFinished;

    public CDMissionStateID Result => Combat.currentStateId;

    public void Run()
    {
        while (!Finished && steps < options.MaxSteps)
            Step();
    }

    public void Step()
    {
        simulationBefore = Combat.NativeTimestep.Elapsed;
        Host.Step(1, StepLength);
        steps++;
        LastSimulation = Combat.NativeTimestep.Elapsed - simulationBefore;
        if (options.HashEvery > 0 && steps % options.HashEvery == 0)
            hashes.Add(new StepHash(steps, HashState(Context.Data)));
    }

    public static string HashState(CDRoot root) => Convert.ToHexString(SHA256.HashData(root.ToByteArray()), 0, 8);

    public static void ResetStatics()
    {
        QMLog.Reset();
        QM.Runtime.Log.Reset();
        PlatformLog.Reset();
        Singletons.Reset();
        GamePause.ResetForTests();
        AssetController.Reset();
        BundleProvider.Reset();
        EngineHostBridge.Reset();
        EngineBridge.Get = null;
        CombatDialogs.ResetForTests();
        SyncingOverlayState.ResetForTests();
        CombatLifecycle.SyncContextSource = () => null;
        MainThreadDispatcher.Reset();
        QMPreferences.Reset();
    }

    public void Dispose()
    {
        ResetStatics();
        try { Directory.Delete(dataDir, true); }
        catch (IOException) { }
    }
}
