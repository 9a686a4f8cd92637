using System.Runtime.CompilerServices;
using QM.Data.Protocol;

namespace QM.Runtime;

/// <summary>One log line handed to the sinks.</summary>
public readonly record struct LogEntry(DebugLogLevel Level, string Message);

public interface IQMLogSink
{
    void LogMessage(LogEntry entry);
}

/// <summary>
/// The engine-free logger. Lines go to every registered sink, in registration order; while no sink
/// exists they go to standard output. Delivery of one entry to all sinks happens under one lock.
/// </summary>
public static class QMLog
{
    private static readonly Lock sinkLock = new();
    private static List<IQMLogSink>? sinks;
    private static readonly HashSet<string> nyiMemory = new();

    public static void E(string message) => LogMessage(new LogEntry(DebugLogLevel.Error, message));

    public static void W(string message) => LogMessage(new LogEntry(DebugLogLevel.Warn, message));

    public static void L(string message) => LogMessage(new LogEntry(DebugLogLevel.Info, message));

    public static void AddSink(IQMLogSink sink)
    {
        lock (sinkLock)
        {
            sinks ??= new List<IQMLogSink>();
            sinks.Add(sink);
        }
    }

    /// <summary>
    /// Delivers one entry. A sink that throws is reported on standard error and skipped; the caller and
    /// the sinks after it are not affected.
    /// </summary>
    public static void LogMessage(LogEntry entry)
    {
        lock (sinkLock)
        {
            sinks ??= new List<IQMLogSink>();
            for (int i = 0; i < sinks.Count; i++)
            {
                var sink = sinks[i];
                if (sink == null)
                    continue;
                try
                {
                    sink.LogMessage(entry);
                }
                catch (Exception ex)
                {
                    ReportSinkFailure(sink, ex);
                }
            }
            if (sinks.Count == 0)
            {
                try
                {
                    Console.Out.WriteLine("[" + LevelName(entry.Level) + "] " + entry.Message);
                }
                catch (IOException)
                {
                    // a closed standard output is no reason to fail the caller
                }
            }
        }
    }

    /// <summary>Reports a not-yet-implemented path once per calling source line.</summary>
    public static void NYI(string message,
        [CallerFilePath] string file = "",
        [CallerLineNumber] int line = 0,
        [CallerMemberName] string member = "")
    {
        string key = Path.GetFileName(file) + ":" + line.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!nyiMemory.Add(key))
            return;
        L("[NYI] " + message + "(" + member + " at " + key + ")");
    }

    /// <summary>Level name as logged: the enumerator name, or the decimal number outside 0-2.</summary>
    public static string LevelName(DebugLogLevel level) => level switch
    {
        DebugLogLevel.Error => "Error",
        DebugLogLevel.Warn => "Warn",
        DebugLogLevel.Info => "Info",
        _ => ((int)level).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    private static void ReportSinkFailure(IQMLogSink sink, Exception ex)
    {
        try
        {
            Console.Error.WriteLine("[Error] log sink " + sink.GetType().Name + " failed: " + ex.Message);
        }
        catch (IOException)
        {
        }
    }

    internal static void Reset()
    {
        lock (sinkLock)
            sinks = null;
        nyiMemory.Clear();
    }
}
