using QM.Runtime;

namespace QM.Sync;

/// <summary>
/// What the engine's sync component does, without the engine: starts the container, steps it each
/// frame, saves it on pause, focus loss and quit, and starts a new session after a long pause. The
/// engine component forwards its app events here; tests drive it with a manual clock.
/// </summary>
public sealed class SyncHost
{
    /// <summary>A host over a container whose connection module is the given one (added when missing).</summary>
    public SyncHost(SyncContext context, SyncConnection connection)
    {
        Context = context ?? throw new ArgumentNullException(nameof(context));
        Connection = connection ?? throw new ArgumentNullException(nameof(connection));
        context.Connection ??= connection;
        if (!ReferenceEquals(context.Connection, connection))
            throw new ArgumentException("the container has another connection", nameof(connection));
    }

    /// <summary>The container.</summary>
    public SyncContext Context { get; }

    /// <summary>The connection module of the container.</summary>
    public SyncConnection Connection { get; }

    /// <summary>True once <see cref="Start"/> ran.</summary>
    public bool Started { get; private set; }

    /// <summary>
    /// Start in the host's order: the logins are loaded, the install id read, the container
    /// initialised (the action queue starts a session), then connecting is allowed.
    /// </summary>
    public void Start()
    {
        if (Started)
            return;
        Connection.Credentials ??= SyncCredentials.Get;
        _ = Context.InstallId;
        Context.Initialize();
        Started = true;
        Connection.SetShouldConnect(true);
    }

    /// <summary>One frame with the unscaled frame time in seconds.</summary>
    public void Update(float deltaTime)
    {
        if (Started)
            Context.Update(deltaTime);
    }

    /// <summary>App paused or focus lost: no new connection (an open one stays), the pause time kept, everything saved.</summary>
    public void PauseSession()
    {
        Connection.SetShouldConnect(false);
        SessionID.PauseSession();
        if (Started)
            Context.Save();
    }

    /// <summary>App resumed or focused: connecting allowed again; after a pause above the session timeout a new session begins and the connection drops once.</summary>
    public void ResumeSession()
    {
        Connection.SetShouldConnect(true);
        if (SessionID.DidSessionTimeout() && Started)
        {
            Context.ActionQueue.StartSession();
            Connection.Disconnect();
        }
    }

    /// <summary>How long quitting waits for the connection's close frame to go out.</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromMilliseconds(500);

    /// <summary>The app quits: everything is saved, then the connection is closed cleanly.</summary>
    public void Quit()
    {
        if (Started)
            Context.Save();
        Connection.Shutdown(CloseWait);
    }

    /// <summary>The request slot would take a request now: logged in, none in flight, no backoff waiting.</summary>
    public bool ReadyForDispatch => Started && Context.Dispatcher.CanPerformRequest;

    /// <summary>No action waits for upload.</summary>
    public bool SyncQueueEmpty => Started && Context.ActionQueue.IsEmpty;

    /// <summary>Logged in with every action uploaded.</summary>
    public bool ReadyForDispatchAndSynced => ReadyForDispatch && SyncQueueEmpty;

    /// <summary>For a developer label: the server version, with the environment or the local address.</summary>
    public string ServerInfo
    {
        get
        {
            var credentials = Connection.Credentials;
            string version = Connection.ServerVersion;
            return credentials?.CurrentName switch
            {
                SyncCredentials.Dev => "Dev " + version,
                SyncCredentials.Local => version + "\n" + credentials.CurrentHost,
                _ => version,
            };
        }
    }

    /// <summary>Drops the connection, lets the next attempt start at once, resets and saves every module.</summary>
    public void DisconnectAndForget()
    {
        Connection.Disconnect();
        Connection.SkipRetryDelay();
        Context.Reset();
        Context.Save();
    }

    /// <summary>Developer server choice; a bad address is logged and refused (nothing is dropped then).</summary>
    public bool SetServer(string environment, string server)
    {
        var credentials = Connection.Credentials ?? SyncCredentials.Get;
        if (!credentials.CheckEnv(environment, server, out var error))
        {
            QMLog.E("Environment switch refused: " + error);
            return false;
        }
        DisconnectAndForget();
        return credentials.SetEnv(environment, server);
    }

    /// <summary>Developer reset: the next connection registers a new player (the old login is kept aside).</summary>
    public void ResetUser()
    {
        DisconnectAndForget();
        (Connection.Credentials ?? SyncCredentials.Get).ResetCurrent();
    }

    /// <summary>A recovered login replaces the current one.</summary>
    public void SetNewLogin(string playerId, string password)
    {
        DisconnectAndForget();
        (Connection.Credentials ?? SyncCredentials.Get).SetCurrent(playerId, password);
    }
}
