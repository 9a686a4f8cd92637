using QM.Runtime;

namespace QM.Tests.Core;

/// <summary>Tests that touch process-wide state run one at a time in this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class StaticStateCollection
{
    public const string Name = "Static runtime state";
}

/// <summary>Base of the tests in <see cref="StaticStateCollection"/>: every test starts from clean process state.</summary>
public abstract class StaticStateTest : IDisposable
{
    protected readonly CaptureSink Log = new();

    protected StaticStateTest(bool withSink = true)
    {
        ResetAll();
        if (withSink)
            QMLog.AddSink(Log);
    }

    public virtual void Dispose() => ResetAll();

    private static void ResetAll()
    {
        QMLog.Reset();
        MainThreadDispatcher.Reset();
        AtomicFile.Reset();
        GlobalMQ<bool>.Reset();
        StateTracker.Reset();
        UnixTime.TimerSkew = 0;
        EngineBridge.Get = null;
        PCG.SeedGlobal(42, 54);
    }
}

public sealed class CaptureSink : IQMLogSink
{
    public readonly List<LogEntry> Entries = new();

    public void LogMessage(LogEntry entry) => Entries.Add(entry);

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);
}
