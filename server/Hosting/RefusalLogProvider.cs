using Microsoft.Extensions.Logging;

namespace QM.Server;

/// <summary>
/// Takes one event out of the web host's own logging: a connection refused because the server's
/// connection limit is reached. The first refusal of a run is written to the server log, and the
/// run's count once connections are accepted again; nothing else of the web host is logged.
/// </summary>
internal sealed class RefusalLogProvider(ServerLog log, int limit) : ILoggerProvider, ILogger
{
    private const string RejectedEvent = "ConnectionRejected";

    private readonly object gate = new();
    private long lastRefusalTicks;
    private int refusedInRun;

    public ILogger CreateLogger(string categoryName) => this;

    public void Dispose()
    {
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Debug;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (eventId.Name != RejectedEvent)
            return;
        long now = Environment.TickCount64;
        int before;
        lock (gate)
        {
            // a run of refusals ends when none came for a few seconds
            bool newRun = refusedInRun == 0 || now - lastRefusalTicks > RunGapMs;
            before = newRun ? refusedInRun : -1;
            refusedInRun = newRun ? 1 : refusedInRun + 1;
            lastRefusalTicks = now;
        }
        if (before < 0)
            return;
        if (before > 1)
            log.Info($"{before} connections were refused at the connection limit before this run");
        log.Warn($"connection limit of {limit} reached: new connections are refused until one ends (logged once per run)");
    }

    private const long RunGapMs = 5000;
}
