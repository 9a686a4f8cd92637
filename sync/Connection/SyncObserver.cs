using QM.Data.Actions;

namespace QM.Sync;

/// <summary>How an acknowledgement was taken.</summary>
public enum AckOutcome
{
    /// <summary>It named the head: the head left the queue.</summary>
    Removed = 0,

    /// <summary>It named an action that already left the queue: ignored, the upload still waits.</summary>
    Stale = 1,

    /// <summary>It named another action: the connection starts again.</summary>
    Mismatch = 2,
}

/// <summary>
/// Watches the connection's milestones on the main thread (a console probe prints them, tests
/// record them). Every member does nothing by default. Nothing secret is handed out.
/// </summary>
public interface ISyncObserver
{
    /// <summary>The server's handshake reply was verified.</summary>
    void Handshake(string serverVersion)
    {
    }

    /// <summary>A new player was registered and its login stored.</summary>
    void Registered(string playerId)
    {
    }

    /// <summary>A login with the stored player id was sent.</summary>
    void LoginSent(string playerId)
    {
    }

    /// <summary>The session logged in.</summary>
    void LoggedIn(string connectionId, long deltaMilliseconds)
    {
    }

    /// <summary>The server pushed the account state; the server copy's revision after it.</summary>
    void MetaStatePushed(ulong revision)
    {
    }

    /// <summary>The server pushed the configuration; its revision after it and whether it came from the server.</summary>
    void ConfigPushed(ulong revision, bool isFromServer)
    {
    }

    /// <summary>A queued action was uploaded.</summary>
    void Uploaded(SyncAction action)
    {
    }

    /// <summary>An acknowledgement arrived; the queue's length after it.</summary>
    void Acknowledged(long actionId, AckOutcome outcome, int queueLength)
    {
    }

    /// <summary>An error ended (or will end) the attempt: "socket", "protocol", "channel" or "connection".</summary>
    void Error(string source, string text, bool shouldRetry)
    {
    }

    /// <summary>An attempt was torn down; the failures counted since the last login.</summary>
    void Disconnected(int failures)
    {
    }
}

/// <summary>An observer that watches nothing.</summary>
public sealed class NoSyncObserver : ISyncObserver
{
    /// <summary>The one instance.</summary>
    public static readonly NoSyncObserver Instance = new();
}
