using QM.Data.Actions;
using QM.Data.Config;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Server;
using QM.Server.Content;
using QM.Sync;
using QM.Sync.Host;

namespace Quillmarsh.Tests.Lifecycle;

/// <summary>
/// The combat lifecycle beside the sync services on the headless host, logged in to a local server
/// in process over loopback. Frames advance the host's clock by 1/60 s with a short real pause, so
/// the server keeps up.
/// </summary>
[Collection(ProcessState.Collection)]
public abstract class AccountFixture : IAsyncLifetime
{
    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "qm-combat-account-" + Guid.NewGuid().ToString("N"));
    protected readonly List<string> ServerLog = new();
    protected LocalServer Server = null!;
    protected HeadlessHost Host = null!;
    protected readonly LogLines Log = new();
    static ServerContent? content;

    public async Task InitializeAsync()
    {
        CombatWorld.ResetStatics();
        ProcessState.Reset();
        HostStatics.ResetForTests();
        SyncCredentials.ResetInstance();
        Directory.CreateDirectory(Dir);
        Server = await LocalServer.StartAsync(new LocalServerOptions
        {
            Port = 0,
            DevMode = true,
            EnableControl = true,
            DataDirectory = Path.Combine(Dir, "server"),
            Log = line =>
            {
                lock (ServerLog)
                    ServerLog.Add(line);
            },
        });
        Assert.True(SyncEndpoints.TrySetServerUrl("ws://" + Server.Address + LocalServer.EndpointPath));
        Host = new HeadlessHost(ClientDir);
        EngineStartup.Run();
        QMLog.AddSink(Log);
        CombatLifecycle.SyncContextSource = CombatLifecycle.DefaultSyncContext;
        SyncServices.Install();
        _ = CombatLifecycle.Require!;
        Step();
    }

    public async Task DisposeAsync()
    {
        SyncController.Connection?.Disconnect();
        Host.Engine.Shutdown();
        await Server.DisposeAsync();
        SyncEndpoints.TrySetServerUrl(null);
        HostStatics.ResetForTests();
        SyncCredentials.ResetInstance();
        CombatWorld.ResetStatics();
        ProcessState.Reset();
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    protected string ClientDir => Path.Combine(Dir, "client");

    protected static SyncContext Sync => SyncController.Context!;

    protected static CombatLifecycle Lifecycle => CombatLifecycle.Maybe!;

    protected static List<SyncAction> Queued => Sync.ActionQueue.Archive.Actions.ToList();

    protected static List<SyncAction> QueuedOf(SyncAction.ActionOneofCase kind) => Queued.Where(a => a.ActionCase == kind).ToList();

    /// <summary>The server's content as shipped beside it: the chapters the client plays.</summary>
    protected static ServerContent Content => content ??= ServerContent.Load(ServerContent.DefaultDirectory);

    /// <summary>The first chapter of the main campaign (open to a new player), a fresh copy.</summary>
    protected static (string Campaign, ChapterConfig Chapter) FirstChapter()
    {
        var campaign = Content.Config.CampaignConfig.First(c => c.CampaignId != CombatLifecycle.RiftCampaignId && c.Chapters.Count > 0);
        return (campaign.CampaignId, Content.Chapters[campaign.Chapters[0]].Clone());
    }

    protected string PlayerId => SyncCredentials.Get.Current!.PlayerId;

    protected bool ServerSaid(string text)
    {
        lock (ServerLog)
            return ServerLog.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    protected void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(1, QM.Platform.Host.DefaultFrameTime);
            Thread.Sleep(1);
        }
    }

    protected void RunUntil(Func<bool> condition, int maxFrames = 1500, string what = "the condition")
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
            Step();
        Assert.True(condition(), "gave up waiting for " + what);
    }

    /// <summary>Logged in, the configuration held and every queued action acknowledged.</summary>
    protected void Synced() =>
        RunUntil(() => SyncController.ReadyForDispatchAndSynced && Sync.Config.Config != null, what: "the queue to be uploaded");

    /// <summary>Drops the connection and keeps it down (the configuration stays).</summary>
    protected static void GoOffline()
    {
        var connection = SyncController.Connection!;
        connection.SetShouldConnect(false);
        connection.Disconnect();
    }

    protected static void GoOnline() => SyncController.Connection!.SetShouldConnect(true);

    /// <summary>A new lifecycle that reads the store, as after a restart of the program.</summary>
    protected CombatLifecycle Restart()
    {
        EngineObject.Destroy(Lifecycle.SceneObject);
        Step();
        var fresh = CombatLifecycle.Require!;
        Step();
        return fresh;
    }
}
