/*
 * Gives tests of process-wide runtime state a common reset, a log recorder and an engine bridge
 * whose answers a test sets. xUnit builds a new object for each test, so the base constructor
 * clears the static state before a test and Dispose clears it again afterwards. A test then reads
 * the recorded log, or assigns a bridge to EngineBridge.Get, which the next reset sets back to
 * null.
 */
using QM.Data.Protocol;
using QM.Runtime;
using QM.Runtime.Native;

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
        // The reset comes first, so the sink joins a log that has already been reset.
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
        // A fixed seed makes draws from the global generator repeat from test to test.
        PCG.SeedGlobal(42, 54);
        SyncLog.Reset();
        Diagnostics.Reset();
    }
}

public sealed class CaptureSink : IQMLogSink
{
    public readonly List<LogEntry> Entries = new();

    public void LogMessage(LogEntry entry) => Entries.Add(entry);

    /// <summary>
    /// A deferred query: enumerating it again after more logging also yields the newer entries.
    /// </summary>
    public IEnumerable<string> Messages => Entries.Select(e => e.Message);
}

/// <summary>An engine bridge with settable answers.</summary>
public sealed class FakeBridge : EngineBridge
{
    public string DataPath = "";
    /// <summary>
    /// Read anew on each RealtimeSinceStartup call, so assigning it moves the clock.
    /// </summary>
    public double Now;
    public bool Production;
    public readonly Dictionary<string, string> Metadata = new();

    public override string PersistentDataPath() => DataPath;
    public override void SetUserMetadata(string key, string value) => Metadata[key] = value;
    public override double RealtimeSinceStartup() => Now;
    public override bool IsProduction() => Production;
    public override string InstallID() => "install";
    public override string VersionName() => "0.0.0-test";
    public override QMSystemInfo SystemInfo() => new();
    public override QMDeviceInfo DeviceInfo() => new();
}
