using System.Text.Json.Nodes;
using Google.Protobuf;
using QM.Client;
using QM.Data.Meta;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Server;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Meta.Tests.Progression;

/// <summary>
/// The game on the headless host in a fresh data directory, with the boot scene's services (dialogs,
/// popups, toasts). The sync client stays offline on a closed loopback port unless a test starts the
/// local server in process (its test control on) and logs in over loopback. Frames advance the host
/// clock by <see cref="FrameTime"/> with a short real pause, so the menu's watchers count minutes of
/// frame time while the server answers in real time. Every queued popup is recorded, with its
/// context, before it goes to the popup queue.
/// </summary>
public abstract class ProgressionFixture : ProcessStateTest
{
    public const double FrameTime = 0.1;

    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "qm-progression-" + Guid.NewGuid().ToString("N"));
    protected readonly List<(string Key, BasePopupContext? Context)> Popups = new();
    readonly List<string> serverLog = new();
    public const string OfflineUrl = "ws://127.0.0.1:9/connect";

    protected LocalServer? Server { get; private set; }
    protected readonly HeadlessHost Host;

    /// <summary>Frame time run so far, in seconds.</summary>
    protected double Now { get; private set; }

    protected ProgressionFixture()
    {
        Assert.True(SyncEndpoints.TrySetServerUrl(OfflineUrl));
        Host = new HeadlessHost(new HostOptions { Headless = true }, Path.Combine(Dir, "client"));
        ClientStartup.RegisterContent(Host.Engine);
        ClientStartup.RunHooks();
        QMPopupManager.Queue = (key, context) =>
        {
            Popups.Add((key, context));
            PopupManager.QueueAsset(key, context);
        };
    }

    protected static SyncContext Sync => SyncController.Context!;

    /// <summary>The local server, and the sync client pointed at it; call before the sync client starts.</summary>
    protected void StartServer()
    {
        Server = LocalServer.StartAsync(new LocalServerOptions
        {
            Port = 0,
            EnableControl = true,
            DataDirectory = Path.Combine(Dir, "server"),
            Log = line => { lock (serverLog) serverLog.Add(line); },
        }).GetAwaiter().GetResult();
        Assert.True(SyncEndpoints.TrySetServerUrl("ws://" + Server.Address + LocalServer.EndpointPath));
    }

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

    protected string PlayerId => SyncCredentials.Get.Current!.PlayerId;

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
        Control(new JsonObject { ["cmd"] = "seed", ["player"] = PlayerId, ["meta_state"] = JsonFormatter.Default.Format(state) });
        RunUntil(() => Sync.MetaStateView.PredictedMetaState != null && arrived(Sync.MetaStateView), "the seeded account");
    }

    /// <summary>Arms a one-shot fault ("refuse" or "withhold_reply") for the next request of <paramref name="requestCase"/>.</summary>
    protected void Arm(string kind, QM.Data.Protocol.Message.MessageOneofCase requestCase) =>
        Control(new JsonObject { ["cmd"] = "fault", ["kind"] = kind, ["case"] = (int)requestCase, ["player"] = PlayerId, ["apply"] = false });

    void Control(JsonObject command)
    {
        var answer = JsonNode.Parse(Server!.Control!.Handle(command.ToJsonString()))!;
        Assert.True(answer["ok"]!.GetValue<bool>(), answer.ToJsonString());
    }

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

    public override void Dispose()
    {
        SyncController.Connection?.Disconnect();
        Host.Engine.Shutdown();
        Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose();
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
