using QM.Runtime;

namespace QM.Tests.Text;

/// <summary>Rules tests that touch process-wide state (the logger, the current language) run one at a time here.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class RulesStaticState
{
    public const string Name = "Rules static state";
}

public sealed class CaptureSink : IQMLogSink
{
    public readonly List<LogEntry> Entries = new();

    public void LogMessage(LogEntry entry) => Entries.Add(entry);
}
