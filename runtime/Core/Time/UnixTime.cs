namespace QM.Runtime;

/// <summary>Wall-clock time as signed milliseconds since 1970-01-01 UTC, the unit of every server timestamp.</summary>
public static class UnixTime
{
    private static readonly DateTime epochStart = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Added to the current time; a developer setting of non-production builds moves it to simulate time passing.</summary>
    public static long TimerSkew { get; set; }

    public static long NowMilliseconds => TimerSkew + (DateTime.UtcNow - epochStart).Ticks / TimeSpan.TicksPerMillisecond;

    public static DateTime ToDateTime(long serverTime) => epochStart.AddMilliseconds(serverTime);
}

/// <summary>Non-negative spans between two millisecond timestamps.</summary>
public static class QMTime
{
    public static long MillisecondsSince(long time, long now) => Math.Max(now - time, 0);

    public static long MillisecondsUntil(long time, long now) => Math.Max(time - now, 0);
}
