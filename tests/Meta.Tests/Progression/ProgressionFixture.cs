using System.Text.Json.Nodes;
using QM.Client;
using QM.Data.Meta;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Meta.Tests.Progression;

/// <summary>
/// The game with the boot scene's services (dialogs, popups, toasts). The sync client stays offline
/// on a closed loopback port unless a test starts the local server and logs in over loopback. Frames
/// advance the host clock by <see cref="FrameTime"/> with a short real pause, so the menu's watchers
/// count minutes of frame time while the server answers in real time. Every queued popup is
/// recorded with its context.
/// </summary>
public abstract class ProgressionFixture : GameFixture
{
    public const double FrameTime = 0.1;

    protected readonly List<(string Key, BasePopupContext? Context)> Popups = new();
    readonly List<string> serverLog = new();

    /// <summary>Frame time run so far, in seconds.</summary>
    protected double Now { get; private set; }

    protected ProgressionFixture()
        : base("qm-progression-")
    {
        Assert.True(SyncEndpoints.TrySetServerUrl(OfflineUrl));
    }

    protected override void RecordPopup(string key, BasePopupContext? context) => Popups.Add((key, context));

    /// <summary>The local server, and the sync client pointed at it; call before the sync client starts.</summary>
    protected void StartServer() =>
        StartServerAsync(devMode: false, line => { lock (serverLog) serverLog.Add(line); }).GetAwaiter().GetResult();

    /// <summary>The boot scene's services and the sync client; returns the container.</summary>
    protected SyncContext StartServices()
    {
        var boot = new SceneObject(Host.Engine, "Boot");
        boot.AddComponent<AutoUIScaler>();
        ClientServices.Build(boot.Transform);
        boot.AddComponent<SyncController>();
        Step(2);
        return Sync;
    }

    /// <summary>The services over an offline sync client holding <paramref name="config"/> and <paramref name="meta"/>.</summary>
    protected SyncContext OfflineSync(QM.Data.Config.Config config, MetaState meta)
    {
        var context = StartServices();
        context.Config.MergeConfig(config);
        context.MetaState.MergeMetaState(meta);
        Step(2);
        return context;
    }

    /// <summary>The local server, the services logged in to it and synced, then the main menu over them.</summary>
    protected void StartMenu()
    {
        StartServer();
        StartServices();
        RunUntil(() => SyncController.ReadyForDispatchAndSynced && Sync.ConfigView.Config.CampaignConfig.Count > 0, "the login");
        Host.Engine.Scenes.Load(MainMenu.SceneName, SceneLoadMode.Additive);
        Step(3);
        Assert.NotNull(Host.Engine.FindObjectOfType<ProgressionController>());
        Assert.NotNull(Host.Engine.FindObjectOfType<PlayerLevelUpController>());
    }

    /// <summary>
    /// Replaces the player's account on the server (a finished tutorial, then <paramref name="edit"/>)
    /// and waits until the client's prediction holds it.
    /// </summary>
    protected void Seed(Action<MetaState> edit, Func<MetaStateView, bool> arrived)
    {
        var state = new MetaState
        {
            Tutorial = new TutorialState { HasFinishedInitialTutorial = true },
            Progression = new ContentProgression(),
            Currencies = new Currencies(),
            PlayerLevel = new PlayerLevel { Level = 1, XpToNext = 100 },
        };
        edit(state);
        SeedServer(state);
        RunUntil(() => Sync.MetaStateView.PredictedMetaState != null && arrived(Sync.MetaStateView), "the seeded account");
    }

    /// <summary>Arms a one-shot fault ("refuse" or "withhold_reply") for the next request of <paramref name="requestCase"/>.</summary>
    protected void Arm(string kind, QM.Data.Protocol.Message.MessageOneofCase requestCase) =>
        Command(new JsonObject { ["cmd"] = "fault", ["kind"] = kind, ["case"] = (int)requestCase, ["player"] = PlayerId, ["apply"] = false });

    /// <summary>How many server log lines contain <paramref name="text"/>.</summary>
    protected int ServerLines(string text)
    {
        lock (serverLog) return serverLog.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    protected List<BasePopupContext?> Queued(string key) => Popups.Where(p => p.Key == key).Select(p => p.Context).ToList();

    protected void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(1, FrameTime);
            Now += FrameTime;
            Thread.Sleep(2);
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails after 20 s of real time.</summary>
    protected void RunUntil(Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 20, "timed out waiting for " + what);
            Step();
        }
    }

    /// <summary>Steps <paramref name="seconds"/> of frame time; false as soon as <paramref name="stop"/> holds.</summary>
    protected bool RunFor(double seconds, Func<bool> stop)
    {
        double end = Now + seconds;
        while (Now < end)
        {
            if (stop()) return false;
            Step();
        }
        return !stop();
    }
}
