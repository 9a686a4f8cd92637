/*
 * Supports tests that depend on process-wide state: a collection that keeps them from running in
 * parallel, a log sink that collects entries, and an engine bridge with constant answers. The sink
 * is registered on the first Start and reused, so a test calls Start before the code it watches
 * and then reads Entries or Count.
 */
using QM.Runtime;
using QM.Data.Protocol;

namespace QM.Tests.Combat;

/// <summary>Tests that read the log or install an engine bridge share this non-parallel collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "Combat static state";
}

/// <summary>One log sink for the whole test run; each test clears it first.</summary>
internal sealed class CapturedLog : IQMLogSink
{
    private static readonly object gate = new();
    private static CapturedLog? instance;
    private readonly List<LogEntry> entries = new();

    public static CapturedLog Start()
    {
        lock (gate)
        {
            // Registering once matters because nothing here removes a sink; a new one per test
            // would pile up.
            if (instance == null)
            {
                instance = new CapturedLog();
                QMLog.AddSink(instance);
            }
            // Writers lock the list and not the gate, so clearing it needs the list's own lock
            // too.
            lock (instance.entries)
                instance.entries.Clear();
            return instance;
        }
    }

    public void LogMessage(LogEntry entry)
    {
        lock (entries)
            entries.Add(entry);
    }

    public List<LogEntry> Entries
    {
        get
        {
            // Returns a copy, so a caller can enumerate it while other threads go on logging.
            lock (entries)
                return entries.ToList();
        }
    }

    public int Count(string fragment) => Entries.Count(e => e.Message.Contains(fragment, StringComparison.Ordinal));
}

internal sealed class FakeBridge : EngineBridge
{
    public readonly Dictionary<string, string> Metadata = new();

    public override string PersistentDataPath() => "";

    public override void SetUserMetadata(string key, string value) => Metadata[key] = value;

    public override double RealtimeSinceStartup() => 0;

    public override bool IsProduction() => false;

    public override string InstallID() => "";

    public override string VersionName() => "";

    public override QMSystemInfo SystemInfo() => new();

    public override QMDeviceInfo DeviceInfo() => new();
}
