namespace QM.Sync;

/// <summary>The clocks the sync client reads; tests and the probe inject their own.</summary>
public interface ISyncClock
{
    /// <summary>Local wall-clock time in milliseconds since 1970-01-01 UTC.</summary>
    long UnixMilliseconds { get; }

    /// <summary>Seconds on a clock that never pauses, from an arbitrary start.</summary>
    double RealtimeSeconds { get; }

    /// <summary>
    /// Seconds on the monotonic wall clock, from an arbitrary start. Network limits (connecting, login,
    /// acknowledgements, requests, reconnect waits) run on it: a host that steps its frames faster or
    /// slower than real time must not make the server look late. A clock that moves only when told
    /// uses its real time.
    /// </summary>
    double WallSeconds => RealtimeSeconds;
}

/// <summary>The real clocks: <see cref="QM.Runtime.UnixTime"/>, the engine's real time and a monotonic stopwatch.</summary>
public sealed class SystemSyncClock : ISyncClock
{
    /// <summary>The one instance.</summary>
    public static readonly SystemSyncClock Instance = new();

    private static readonly System.Diagnostics.Stopwatch wall = System.Diagnostics.Stopwatch.StartNew();

    private SystemSyncClock()
    {
    }

    /// <inheritdoc/>
    public long UnixMilliseconds => QM.Runtime.UnixTime.NowMilliseconds;

    /// <inheritdoc/>
    public double RealtimeSeconds => QM.Runtime.EngineBridge.Get?.RealtimeSinceStartup() ?? wall.Elapsed.TotalSeconds;

    /// <inheritdoc/>
    public double WallSeconds => wall.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told; for tests and the probe.</summary>
public sealed class ManualSyncClock : ISyncClock
{
    /// <summary>Starts at the given wall-clock time and real time 0.</summary>
    public ManualSyncClock(long unixMilliseconds)
    {
        UnixMilliseconds = unixMilliseconds;
    }

    /// <inheritdoc/>
    public long UnixMilliseconds { get; set; }

    /// <inheritdoc/>
    public double RealtimeSeconds { get; set; }

    /// <summary>Moves both clocks forward by the given seconds.</summary>
    public void Advance(double seconds)
    {
        RealtimeSeconds += seconds;
        UnixMilliseconds += (long)Math.Round(seconds * 1000.0);
    }
}
