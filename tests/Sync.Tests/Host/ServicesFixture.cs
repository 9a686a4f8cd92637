using QM.Sync.Host;
using QM.Data.Actions;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Server;

namespace QM.Sync.Tests.Host;

/// <summary>
/// The sync services on the headless host, logged in to a local server in process over loopback,
/// with the simulated ad SDK. Frames advance the host's clock by 1/60 s; a short real pause per
/// frame lets the server keep up.
/// </summary>
[Collection(ProcessState.Collection)]
public abstract class ServicesFixture : IAsyncLifetime
{
    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "qm-synchost-" + Guid.NewGuid().ToString("N"));
    private LocalServer? server;
    protected HeadlessHost Host = null!;
    protected SyncController Controller = null!;

    /// <summary>The server's log lines so far (lock it to read).</summary>
    protected readonly List<string> ServerLog = new();

    /// <summary>Whether a server log line contains the text.</summary>
    protected bool ServerSaid(string text)
    {
        lock (ServerLog)
            return ServerLog.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Runs before the services are installed (a consent, an SDK factory).</summary>
    protected virtual void BeforeInstall(QM.Platform.SceneObject services)
    {
    }

    /// <summary>What the services are installed with (a mixer).</summary>
    protected virtual SyncServiceOptions Options() => new();

    public async Task InitializeAsync()
    {
        ProcessState.Reset();
        HostStatics.ResetForTests();
        SyncCredentials.ResetInstance();
        Directory.CreateDirectory(Dir);
        server = await LocalServer.StartAsync(new LocalServerOptions
        {
            Port = 0,
            DevMode = true,
            DataDirectory = Path.Combine(Dir, "server"),
            Log = line =>
            {
                lock (ServerLog)
                    ServerLog.Add(line);
            },
        });
        Assert.True(SyncEndpoints.TrySetServerUrl("ws://" + server.Address + LocalServer.EndpointPath));
        Host = new HeadlessHost(Path.Combine(Dir, "client"));
        EngineStartup.Run();
        var services = new QM.Platform.SceneObject("SyncServices");
        BeforeInstall(services);
        Controller = SyncServices.Install(services, Options());
    }

    public async Task DisposeAsync()
    {
        SyncController.Connection?.Disconnect();
        Host.Engine.Shutdown();
        if (server != null)
            await server.DisposeAsync();
        SyncEndpoints.TrySetServerUrl(null);
        HostStatics.ResetForTests();
        SyncCredentials.ResetInstance();
        ProcessState.Reset();
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    protected static SyncContext Context => SyncController.Context!;

    protected static SyncAdController Ads => SyncController.AdController!;

    protected static DesktopAdSdk Sdk => (DesktopAdSdk)((MediationAdProvider)AdLifecycle.Maybe!.CurrentProvider!).Sdk!;

    protected void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(1, QM.Platform.Host.DefaultFrameTime);
            Thread.Sleep(1);
        }
    }

    protected void Seconds(double seconds) => Step((int)Math.Ceiling(seconds * 60));

    protected void RunUntil(Func<bool> condition, int maxFrames = 1500, string what = "the condition")
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
            Step();
        Assert.True(condition(), "gave up waiting for " + what);
    }

    /// <summary>Logged in with the queue uploaded and the placement's ad loaded.</summary>
    protected void ReadyFor(string placement) =>
        RunUntil(() => Ads.IsPlacementReady(placement) && SyncController.ReadyForDispatchAndSynced, what: placement + " to be ready");

    protected static List<SyncAction> Queued => Context.ActionQueue.Archive.Actions.ToList();

    protected static List<ActAnalyticsEvent> QueuedEvents(ActAnalyticsEvent.EventOneofCase kind) =>
        Queued.Where(a => a.ActionCase == SyncAction.ActionOneofCase.AnalyticsEvent && a.AnalyticsEvent.EventCase == kind).Select(a => a.AnalyticsEvent).ToList();
}
