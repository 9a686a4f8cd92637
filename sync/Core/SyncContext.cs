using QM.Runtime;

namespace QM.Sync;

/// <summary>
/// The container of the sync client's modules. Every pass (initialise, post-initialise, update, save,
/// reset) visits the modules in one fixed order: account state, predicted state, configuration and its
/// view, action queue, equipment, player stats, energy, the request dispatcher, the connection, the
/// tutorial fetch and the debug-log upload. Modules that are not there (still null) are skipped. The container lives for the whole run; it is reset, never rebuilt.
/// </summary>
public sealed class SyncContext
{
    private readonly List<SyncModule> modules = new();
    private bool initialized;

    /// <summary>Creates the modules in their fixed order; performs no pass.</summary>
    public SyncContext(ISyncClock? clock = null, string? dataPath = null)
    {
        Clock = clock ?? SystemSyncClock.Instance;
        explicitDataPath = dataPath;
        MetaState = new SyncMetaState();
        MetaStateView = new MetaStateView();
        Config = new SyncConfig();
        ConfigView = new ConfigView();
        ActionQueue = new SyncActionQueue();
        Equipment = new SyncEquipment();
        PlayerStatsView = new PlayerStatsView();
        Energy = new SyncEnergy();
        Dispatcher = new SyncDispatcher();
        Tutorial = new SyncTutorialController();
        Debug = new SyncDebug();
    }

    private readonly string? explicitDataPath;

    /// <summary>The server copy of the account state (store "metastate").</summary>
    public SyncMetaState MetaState { get; }

    /// <summary>The predicted account state.</summary>
    public MetaStateView MetaStateView { get; }

    /// <summary>The configuration copy (store "config").</summary>
    public SyncConfig Config { get; }

    /// <summary>Read-only configuration queries.</summary>
    public ConfigView ConfigView { get; }

    /// <summary>The queued actions (store "syncactions").</summary>
    public SyncActionQueue ActionQueue { get; }

    /// <summary>Equipment rules over the predicted state.</summary>
    public SyncEquipment Equipment { get; }

    /// <summary>Combat numbers from the predicted state.</summary>
    public PlayerStatsView PlayerStatsView { get; }

    /// <summary>Asks the server to replenish energy.</summary>
    public SyncEnergy Energy { get; }

    /// <summary>The single request slot.</summary>
    public SyncDispatcher Dispatcher { get; }

    /// <summary>The tutorial combat's configuration.</summary>
    public SyncTutorialController Tutorial { get; }

    /// <summary>The upload of server-bound log records.</summary>
    public SyncDebug Debug { get; }

    /// <summary>The connection to the server; none while the client runs without one.</summary>
    public ISyncConnection? Connection { get; set; }

    /// <summary>The clocks every module reads.</summary>
    public ISyncClock Clock { get; }

    /// <summary>The directory of the local stores: the one given at construction, else the engine's.</summary>
    public string DataPath =>
        explicitDataPath ?? EngineBridge.Get?.PersistentDataPath()
        ?? throw new InvalidOperationException("No data directory: the engine bridge is not installed");

    /// <summary>The install id of this device, as the engine keeps it.</summary>
    public string InstallId => EngineBridge.Get?.InstallID() ?? "";

    /// <summary>The modules in pass order, filled by <see cref="Initialize"/>.</summary>
    public IReadOnlyList<SyncModule> Modules => modules;

    /// <summary>True once both initialisation passes have finished.</summary>
    public bool Initialized => initialized;

    /// <summary>False for a missing container, else whether it has initialised.</summary>
    public static bool IsInitialized(SyncContext? context) => context != null && context.initialized;

    /// <summary>Collects the modules, initialises them all, then post-initialises them all.</summary>
    public void Initialize()
    {
        modules.Clear();
        foreach (var module in ModuleFields())
        {
            if (module != null)
                modules.Add(module);
        }
        foreach (var module in modules)
            module.OnInitialize(this);
        foreach (var module in modules)
            module.OnPostInitialize();
        initialized = true;
    }

    private IEnumerable<SyncModule?> ModuleFields()
    {
        yield return MetaState;
        yield return MetaStateView;
        yield return Config;
        yield return ConfigView;
        yield return ActionQueue;
        yield return Equipment;
        yield return PlayerStatsView;
        yield return Energy;
        yield return Dispatcher;
        yield return Connection as SyncModule;
        yield return Tutorial;
        yield return Debug;
    }

    /// <summary>One frame: every module's update with the unscaled frame time.</summary>
    public void Update(float deltaTime)
    {
        for (int i = 0; i < modules.Count; i++)
            modules[i].OnUpdate(deltaTime);
    }

    /// <summary>Every module writes its store.</summary>
    public void Save()
    {
        foreach (var module in modules)
            module.OnSave();
    }

    /// <summary>Every module drops its per-account state.</summary>
    public void Reset()
    {
        foreach (var module in modules)
            module.OnReset();
    }

    /// <summary>The connection has a socket and its session is logged in.</summary>
    public bool IsReady => Connection is { HasSocket: true, IsLoggedIn: true };

    /// <summary>The connection's state.</summary>
    public SyncState State
    {
        get
        {
            if (Connection is not { HasSocket: true })
                return SyncState.Offline;
            return Connection.IsLoggedIn ? SyncState.Connected : SyncState.Connecting;
        }
    }

    /// <summary>
    /// Server-aligned time in Unix milliseconds: <paramref name="now"/> when positive, else the local
    /// clock, plus the session's clock offset (0 without a logged-in session).
    /// </summary>
    public long ServerTime(long now = 0)
    {
        long baseTime = now > 0 ? now : Clock.UnixMilliseconds;
        long offset = Connection is { HasSocket: true, IsLoggedIn: true } c ? c.ServerTimeOffset : 0;
        return baseTime + offset;
    }

    /// <summary>Milliseconds since t in server time, at least 0.</summary>
    public long ServerTimeSince(long t) => QMTime.MillisecondsSince(t, ServerTime());

    /// <summary>Milliseconds until t in server time, at least 0.</summary>
    public long ServerTimeUntil(long t) => QMTime.MillisecondsUntil(t, ServerTime());
}
