namespace QM.Sync;

/// <summary>State of the connection to the game server.</summary>
public enum SyncState
{
    /// <summary>No socket.</summary>
    Offline = 0,

    /// <summary>A socket whose session is not logged in yet.</summary>
    Connecting = 1,

    /// <summary>Logged in.</summary>
    Connected = 2,
}

/// <summary>What the container needs to know of the connection module.</summary>
public interface ISyncConnection
{
    /// <summary>A socket exists (open or opening).</summary>
    bool HasSocket { get; }

    /// <summary>The session channel of the socket is logged in.</summary>
    bool IsLoggedIn { get; }

    /// <summary>Server time minus local time in milliseconds, measured at login; 0 before.</summary>
    long ServerTimeOffset { get; }
}
