using QM.Data.Protocol;
using QM.Runtime;
using QM.Runtime.Native;

namespace QM.Tests;

public static partial class ProcessState
{
    static partial void ResetRuntime()
    {
        QMLog.Reset();
        SyncLog.Reset();
        MainThreadDispatcher.Reset();
        AtomicFile.Reset();
        GlobalQueues.ResetAll();
        StateTracker.Reset();
        Diagnostics.Reset();
        UnixTime.TimerSkew = 0;
        EngineBridge.Get = null;
        PCG.SeedGlobal(42, 54);
        QMCrypto.ResetSaveKey();
        QMCrypto.WarningSink = QMLog.W;
    }
}

public static partial class LogCapture
{
    /// <summary>Collects the engine-free log (<see cref="QMLog"/>) from now on.</summary>
    public static LogCapture<DebugLogLevel> Runtime()
    {
        var capture = new LogCapture<DebugLogLevel>();
        QMLog.AddSink(new Sink(capture));
        return capture;
    }

    extension(LogCapture<DebugLogLevel> log)
    {
        public IReadOnlyList<string> Errors => log.Of(DebugLogLevel.Error);

        public IReadOnlyList<string> Warnings => log.Of(DebugLogLevel.Warn);
    }

    // the logger keeps its sinks until the next reset; a disposed capture just stops taking lines
    sealed class Sink(LogCapture<DebugLogLevel> capture) : IQMLogSink
    {
        public void LogMessage(LogEntry entry) => capture.Add(entry.Level, entry.Message);
    }
}

/// <summary>
/// Base of a test of the engine-free layers: clean process state around each test, and the
/// engine-free log collected from its start (unless the test installs its own sinks).
/// </summary>
public abstract class RuntimeStateTest : ProcessStateTest
{
    protected readonly LogCapture<DebugLogLevel> Log;

    protected RuntimeStateTest(bool withSink = true) =>
        Log = withSink ? LogCapture.Runtime() : new LogCapture<DebugLogLevel>();

    public override void Dispose()
    {
        Log.Dispose();
        base.Dispose();
    }
}
