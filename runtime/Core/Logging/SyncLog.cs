using QM.Data.Protocol;

namespace QM.Runtime;

/// <summary>
/// A short queue of log records for the game server, uploaded one at a time by the sync client.
/// A record logged while the queue is full is returned to the caller but not queued.
/// </summary>
public static class SyncLog
{
    public const int MaxQueueLength = 30;

    private static readonly Queue<ClDebugLog> logQueue = new();

    public static ClDebugLog Log(DebugLogLevel level, DebugLogChannel channel, string message)
    {
        var record = new ClDebugLog { Level = level, Channel = channel, Message = message ?? "" };
        if (logQueue.Count < MaxQueueLength)
            logQueue.Enqueue(record);
        return record;
    }

    public static ClDebugLog E(DebugLogChannel channel, string message) => Log(DebugLogLevel.Error, channel, message);

    public static ClDebugLog W(DebugLogChannel channel, string message) => Log(DebugLogLevel.Warn, channel, message);

    public static ClDebugLog L(DebugLogChannel channel, string message) => Log(DebugLogLevel.Info, channel, message);

    public static bool HasMessages => logQueue.Count > 0;

    /// <summary>The oldest queued record, removed; null when the queue is empty.</summary>
    public static ClDebugLog? Pop() => logQueue.Count == 0 ? null : logQueue.Dequeue();

    internal static void Reset() => logQueue.Clear();
}

public static class ClDebugLogExtensions
{
    /// <summary>Sets an attribute; an existing key is overwritten in place.</summary>
    public static ClDebugLog Add(this ClDebugLog record, string key, string value)
    {
        record.Attributes[key] = value ?? "";
        return record;
    }

    /// <summary>
    /// Echoes the record to the local log at its own level: "[Channel] message key=value ...". The
    /// values may carry a server's text (an error it sent), so each is made one bounded line.
    /// </summary>
    public static void LogLocal(this ClDebugLog record)
    {
        var text = new System.Text.StringBuilder();
        text.Append('[').Append(record.Channel.ToString()).Append("] ").Append(record.Message);
        foreach (var attribute in record.Attributes)
            text.Append(' ').Append(attribute.Key).Append('=').Append(LogText.OneLine(attribute.Value, LogText.PeerTextLength));
        QMLog.LogMessage(new LogEntry(record.Level, text.ToString()));
    }
}
