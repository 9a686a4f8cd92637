using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;

namespace QM.Sync.Host;

/// <summary>
/// The engine's home of the sync client. Created with the boot scene, it builds the one container
/// (which then lives for the whole run), steps it every frame with the unscaled frame time, saves it
/// when the app is paused, loses focus or quits, and starts a new session after a long pause. Screens
/// reach the sync client only through its static queries and the views.
/// <para>
/// The socket's events reach the container through the main-thread queue, which the engine's
/// <see cref="MainThreadPump"/> runs once per frame; the controller adds one when the scene has none.
/// </para>
/// </summary>
public sealed class SyncController : Singleton<SyncController>
{
    private static SyncHost? host;

    /// <summary>The account recovery beside this component in the boot scene (authored).</summary>
    public SyncRecovery? recovery;

    /// <summary>The rewarded ads beside this component (authored).</summary>
    public SyncAdController? adController;

    /// <summary>The analytics facade beside this component (authored).</summary>
    public SyncAnalytics? analytics;

    /// <summary>The shop's purchase flows beside this component (authored).</summary>
    public SyncEngineShopController? engineShop;

    /// <summary>Watches the connection of the container made next (a console probe prints it); set before the controller starts.</summary>
    public static ISyncObserver? Observer { get; set; }

    /// <summary>The clocks of the container made next; the real ones unless set before the controller starts.</summary>
    public static ISyncClock? Clock { get; set; }

    /// <summary>Makes the sockets of the container made next; the .NET WebSocket unless set before the controller starts.</summary>
    public static Func<Uri, ISyncSocket>? SocketFactory { get; set; }

    /// <summary>The container, or null before the controller started.</summary>
    public static SyncContext? Context => host?.Context;

    /// <summary>The host of the container, or null before the controller started.</summary>
    public static SyncHost? SyncHost => host;

    /// <summary>The connection module, or null before the controller started.</summary>
    public static SyncConnection? Connection => host?.Connection;

    /// <summary>The account recovery of the controller in the scene (its authored one, else one on the same object), or null.</summary>
    public static SyncRecovery? Recovery
    {
        get
        {
            var controller = Maybe;
            if (controller == null)
                return null;
            if (!controller.recovery.IsAlive())
                controller.recovery = controller.SceneObject.GetComponent<SyncRecovery>();
            return controller.recovery;
        }
    }

    /// <summary>The rewarded ads of the controller in the scene (authored, else on the same object), or null.</summary>
    public static SyncAdController? AdController => Maybe is { } c ? Sibling(c, ref c.adController) : null;

    /// <summary>The analytics facade of the controller in the scene (authored, else on the same object), or null.</summary>
    public static SyncAnalytics? Analytics => Maybe is { } c ? Sibling(c, ref c.analytics) : null;

    /// <summary>The shop's purchase flows of the controller in the scene (authored, else on the same object), or null.</summary>
    public static SyncEngineShopController? EngineShopController => Maybe is { } c ? Sibling(c, ref c.engineShop) : null;

    private static T? Sibling<T>(SyncController controller, ref T? field) where T : Component
    {
        if (!field.IsAlive())
            field = controller.SceneObject.GetComponent<T>();
        return field;
    }

    /// <summary>The request slot would take a request now: logged in, none in flight, no backoff waiting.</summary>
    public static bool ReadyForDispatch => host?.ReadyForDispatch ?? false;

    /// <summary>No queued action waits for upload.</summary>
    public static bool SyncQueueEmpty => host?.SyncQueueEmpty ?? false;

    /// <summary>Ready, and every queued action uploaded; for requests whose outcome depends on them.</summary>
    public static bool ReadyForDispatchAndSynced => host?.ReadyForDispatchAndSynced ?? false;

    /// <summary>The server version with the environment or local address, for a developer label.</summary>
    public static string ServerInfo => host?.ServerInfo ?? "";

    /// <summary>Developer server choice: forget the connection, then switch; a bad address is refused.</summary>
    public static bool SetServer(string environment, string server) => host?.SetServer(environment, server) ?? false;

    /// <summary>Developer reset: the next connection registers a new player.</summary>
    public static void ResetUser() => host?.ResetUser();

    /// <summary>A recovered login replaces the current one.</summary>
    public static void SetNewLogin(string playerId, string password) => host?.SetNewLogin(playerId, password);

    /// <summary>Drops the connection, resets and saves every module.</summary>
    public static void DisconnectAndForget() => host?.DisconnectAndForget();

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        if (host != null)
            return;
        // The logins first, so the store is read before any module starts; then the install id.
        var credentials = SyncCredentials.Get;
        _ = EngineBridge.Get?.InstallID();
        var connection = new SyncConnection
        {
            Credentials = credentials,
            Observer = Observer ?? NoSyncObserver.Instance,
        };
        if (SocketFactory != null)
            connection.SocketFactory = SocketFactory;
        var created = new SyncHost(new SyncContext(Clock), connection);
        host = created;
        created.Start();
        EnsurePump();
    }

    private void EnsurePump()
    {
        var engine = Engine.Current;
        if (engine != null && engine.FindObjectOfType<MainThreadPump>() == null)
            SceneObject.AddComponent<MainThreadPump>();
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        float dt = Engine.Current?.Time.UnscaledDeltaTime ?? 0f;
        host?.Update(dt);
    }

    /// <inheritdoc/>
    protected override void OnAppPause(bool paused)
    {
        if (paused)
            host?.PauseSession();
        else
            host?.ResumeSession();
    }

    /// <inheritdoc/>
    protected override void OnAppFocus(bool focused)
    {
        if (focused)
            host?.ResumeSession();
        else
            host?.PauseSession();
    }

    /// <inheritdoc/>
    protected override void OnAppQuit()
    {
        base.OnAppQuit();
        host?.Quit();
    }

    /// <summary>Forgets the container (tests only; the game keeps it for the whole run).</summary>
    internal static void ResetForTests()
    {
        host = null;
        Observer = null;
        SocketFactory = null;
        Clock = null;
    }
}
