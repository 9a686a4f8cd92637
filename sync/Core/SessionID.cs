using System.Globalization;
using QM.Runtime;

namespace QM.Sync;

/// <summary>
/// The session clock. A session begins when the action queue starts one and is identified by its start
/// time in Unix milliseconds; the id travels with registration, login and every queued action. A pause
/// of more than <see cref="SessionTimeout"/> seconds ends it.
/// </summary>
public static class SessionID
{
    /// <summary>Seconds of pause after which the session counts as over.</summary>
    public const double SessionTimeout = 300;

    private static long id;
    private static double pauseTime;

    /// <summary>The clocks read by the session; tests and the probe replace it.</summary>
    public static ISyncClock Clock { get; set; } = SystemSyncClock.Instance;

    /// <summary>True while a session runs.</summary>
    public static bool HasSession => id != 0;

    /// <summary>The session id; 0 with a warning when no session was started.</summary>
    public static long Get()
    {
        if (id == 0)
            QMLog.W("[SESSION] Getting SessionID without start!");
        return id;
    }

    /// <summary>Starts a new session now.</summary>
    public static void StartSession() => StartSession(Clock.UnixMilliseconds);

    /// <summary>Starts a new session whose id is the given start time.</summary>
    public static void StartSession(long startUnixMilliseconds)
    {
        pauseTime = 0;
        id = startUnixMilliseconds;
        EngineBridge.Get?.SetUserMetadata("QM.SessionId", id.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Ends the session: no id until the next start.</summary>
    public static void EndSession()
    {
        pauseTime = 0;
        id = 0;
    }

    /// <summary>Remembers when the app was paused.</summary>
    public static void PauseSession() => pauseTime = Clock.RealtimeSeconds;

    /// <summary>
    /// After a pause: true (and the session ended) when it lasted more than <see cref="SessionTimeout"/>
    /// seconds; false without a pause or after a shorter one, whose pause time is kept.
    /// </summary>
    public static bool DidSessionTimeout()
    {
        if (pauseTime <= 0)
            return false;
        if (Clock.RealtimeSeconds - pauseTime > SessionTimeout)
        {
            EndSession();
            return true;
        }
        return false;
    }

    internal static void Reset()
    {
        id = 0;
        pauseTime = 0;
        Clock = SystemSyncClock.Instance;
    }
}
