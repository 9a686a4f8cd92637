namespace QM.Platform;

/// <summary>Crash-report metadata: key/value pairs kept for the run and written to the log.</summary>
public sealed class CrashMetadata
{
    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    public IReadOnlyDictionary<string, string> Values => values;

    public void Set(string key, string? value)
    {
        if (string.IsNullOrEmpty(key)) return;
        value ??= "";
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        PlatformLog.Info("[crash-meta] " + key + "=" + value);
    }

    /// <summary>Writes a crash to the log: the exception, then every metadata value (sorted by key).</summary>
    public void Report(Exception exception)
    {
        PlatformLog.Error("[crash] " + exception);
        foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            PlatformLog.Error("[crash-meta] " + k + "=" + v);
    }
}
