using QM.Runtime;

namespace QM.Tests.Sim;

/// <summary>Tests that read or provoke log lines share this one non-parallel collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SimLogCollection
{
    public const string Name = "Sim log";
}

/// <summary>A sink installed once that keeps every line; tests clear it before they act.</summary>
public sealed class LogCapture : IQMLogSink
{
    private static readonly LogCapture instance = new();
    private static bool installed;
    private readonly List<LogEntry> entries = new();

    public static LogCapture Start()
    {
        lock (instance)
        {
            if (!installed)
            {
                QMLog.AddSink(instance);
                installed = true;
            }
            instance.entries.Clear();
        }
        return instance;
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (this)
                return entries.ToList();
        }
    }

    public void LogMessage(LogEntry entry)
    {
        lock (this)
            entries.Add(entry);
    }
}
