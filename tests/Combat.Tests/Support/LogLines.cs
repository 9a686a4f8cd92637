/*
 * Keeps log entries in memory in the order they arrive, so that a test can look for a message by a
 * case-sensitive fragment.
 */
using QM.Runtime;

namespace Quillmarsh.Tests.Support;

/// <summary>Collects the log lines of a test.</summary>
public sealed class LogLines : IQMLogSink
{
    public readonly List<LogEntry> Entries = new();

    public void LogMessage(LogEntry entry)
    {
        lock (Entries)
            Entries.Add(entry);
    }

    public bool Has(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));
}
