namespace QM.Server;

/// <summary>
/// The server's game time in Unix milliseconds: a source (the wall clock unless a test injects
/// one) plus an offset that the control channel can advance. Connection timers do not use it.
/// </summary>
public sealed class ServerClock
{
    private readonly Func<long> source;
    private long offset;

    public ServerClock(Func<long>? source = null)
    {
        this.source = source ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    /// <summary>Game time now.</summary>
    public long NowMs => source() + Interlocked.Read(ref offset);

    /// <summary>Moves game time forward by <paramref name="ms"/> (never backward).</summary>
    public long Advance(long ms)
    {
        if (ms < 0)
            throw new ArgumentOutOfRangeException(nameof(ms), "the clock only moves forward");
        Interlocked.Add(ref offset, ms);
        return NowMs;
    }
}
