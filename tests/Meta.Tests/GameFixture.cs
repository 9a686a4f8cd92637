using System.Text.Json.Nodes;
using Google.Protobuf;
using QM.Client;
using QM.Data.Meta;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Server;
using QM.Server.Control;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Meta.Tests;

/// <summary>
/// What every screen and watcher test stands on: the game's content and start-up hooks on the
/// headless host in a fresh data directory, every queued popup handed to <see cref="RecordPopup"/>
/// before it goes to the popup queue, and, when a test asks for it, the local server in process
/// (its test control on) with the sync client pointed at it over loopback. Disposing shuts the
/// engine and the server down and deletes the directory.
/// </summary>
public abstract class GameFixture : ProcessStateTest
{
    /// <summary>A loopback port nothing listens on: the sync client stays offline.</summary>
    public const string OfflineUrl = "ws://127.0.0.1:9/connect";

    protected readonly string Dir;
    protected readonly HeadlessHost Host;

    protected LocalServer? Server { get; private set; }

    protected GameFixture(string dirPrefix)
    {
        Dir = Path.Combine(Path.GetTempPath(), dirPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Host = new HeadlessHost(new HostOptions { Headless = true }, Path.Combine(Dir, "client"));
        ClientStartup.RegisterContent(Host.Engine);
        ClientStartup.RunHooks();
        // the screens' waits are stepped: their network limits (a 15 s request timeout) run on the
        // stepped clock too, as a player's run on the wall clock
        SyncController.Clock = new SteppedSyncClock();
        QMPopupManager.Queue = (key, context) =>
        {
            RecordPopup(key, context);
            PopupManager.QueueAsset(key, context);
        };
    }

    /// <summary>Called for every popup queued, before the popup queue takes it.</summary>
    protected abstract void RecordPopup(string key, BasePopupContext? context);

    protected static SyncContext Sync => SyncController.Context!;

    protected string PlayerId => SyncCredentials.Get.Current!.PlayerId;

    protected ServerControl Control => Server!.Control!;

    /// <summary>Starts the local server on a free loopback port and points the sync client at it.</summary>
    protected async Task StartServerAsync(bool devMode, Action<string> log)
    {
        Server = await LocalServer.StartAsync(new LocalServerOptions
        {
            Port = 0,
            DevMode = devMode,
            EnableControl = true,
            DataDirectory = Path.Combine(Dir, "server"),
            Log = log,
        }).ConfigureAwait(false);
        Assert.True(SyncEndpoints.TrySetServerUrl("ws://" + Server.Address + LocalServer.EndpointPath));
    }

    /// <summary>Runs one control command; it must succeed.</summary>
    protected JsonObject Command(JsonObject command)
    {
        var reply = JsonNode.Parse(Control.Handle(command.ToJsonString()))!.AsObject();
        Assert.True(reply["ok"]!.GetValue<bool>(), reply.ToJsonString());
        return reply;
    }

    /// <summary>Replaces the player's account on the server by <paramref name="state"/>.</summary>
    protected void SeedServer(MetaState state) =>
        Command(new JsonObject
        {
            ["cmd"] = "seed",
            ["player"] = PlayerId,
            ["meta_state"] = JsonFormatter.Default.Format(state),
        });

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

/// <summary>The sync client's clocks for stepped tests: real and network time follow the engine's stepped real time.</summary>
sealed class SteppedSyncClock : ISyncClock
{
    public long UnixMilliseconds => QM.Runtime.UnixTime.NowMilliseconds;
    public double RealtimeSeconds => QM.Runtime.EngineBridge.Get?.RealtimeSinceStartup() ?? 0;
    public double WallSeconds => RealtimeSeconds;
}
