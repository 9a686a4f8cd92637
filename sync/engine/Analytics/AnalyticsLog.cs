using System.Globalization;
using System.Text.Json;
using QM.Runtime;

namespace QM.Sync.Host;

/// <summary>One call that an analytics stand-in received: which SDK, what it was told, and its flags then.</summary>
public sealed record AnalyticsRecord(
    string Sdk,
    string Operation,
    string Event,
    IReadOnlyDictionary<string, string> Values,
    bool Consent,
    bool Tracking,
    long UnixMilliseconds);

/// <summary>
/// What the analytics stand-ins of the desktop build record instead of reporting to outside
/// services: every call as one JSON line in <see cref="FileName"/> under the data directory, and the
/// same records in memory for tests. The file is the user's only, like the stores, and is rotated
/// once it passes <see cref="MaxBytes"/>, so it never grows without end. A file that cannot be
/// written is logged once; the records in memory stay complete.
/// </summary>
public static class AnalyticsLog
{
    public const string FileName = "analytics.log";

    private static readonly Lock Gate = new();
    private static readonly List<AnalyticsRecord> records = new();
    private static bool warned;

    /// <summary>The directory of the file; the engine's data directory unless set (tests).</summary>
    public static string? Directory { get; set; }

    /// <summary>The records so far, oldest first.</summary>
    public static IReadOnlyList<AnalyticsRecord> Records
    {
        get { lock (Gate) return records.ToList(); }
    }

    /// <summary>The full path of the file, or null without a data directory.</summary>
    public static string? FilePath
    {
        get
        {
            string? dir = Directory ?? EngineBridge.Get?.PersistentDataPath();
            return dir == null ? null : Path.Combine(dir, FileName);
        }
    }

    /// <summary>Records one call of an SDK.</summary>
    public static AnalyticsRecord Write(string sdk, string operation, string eventName, IReadOnlyDictionary<string, string>? values, bool consent, bool tracking)
    {
        var record = new AnalyticsRecord(sdk, operation, eventName ?? "",
            values ?? new Dictionary<string, string>(), consent, tracking, UnixTime.NowMilliseconds);
        string line = ToJson(record);
        lock (Gate)
        {
            records.Add(record);
            string? path = FilePath;
            if (path == null)
                return record;
            try
            {
                Append(path, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!warned)
                    QMLog.W("Analytics log " + path + " not writable: " + e.Message);
                warned = true;
            }
        }
        return record;
    }

    /// <summary>Size above which the file is rotated: it becomes "analytics.log.1" (replacing the older one) and a new file begins.</summary>
    public const long MaxBytes = 256 * 1024;

    /// <summary>The name of the rotated file beside <see cref="FileName"/>.</summary>
    public const string RotatedFileName = FileName + ".1";

    private static bool narrowed;

    // Appends the line to a file readable by the user only, rotating it first when it is full.
    private static void Append(string path, string line)
    {
        var info = new FileInfo(path);
        // narrowed before a rotation too: an earlier version's file, made readable by all, may be the one rotated
        if (!narrowed && info.Exists && !OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, AtomicFile.FileMode);
        narrowed = true;
        if (info.Exists && info.Length + line.Length > MaxBytes)
        {
            File.Move(path, Path.Combine(info.DirectoryName ?? ".", RotatedFileName), overwrite: true);
            info.Refresh();
        }
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = AtomicFile.FileMode;
        using var stream = new FileStream(path, options);
        stream.Write(System.Text.Encoding.UTF8.GetBytes(line));
    }

    /// <summary>The record as the JSON line of the file.</summary>
    public static string ToJson(AnalyticsRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTimeOffset.FromUnixTimeMilliseconds(record.UnixMilliseconds).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("sdk", record.Sdk);
            json.WriteString("op", record.Operation);
            json.WriteString("event", record.Event);
            json.WriteStartObject("values");
            foreach (var (key, value) in record.Values)
                json.WriteString(key, value);
            json.WriteEndObject();
            json.WriteBoolean("consent", record.Consent);
            json.WriteBoolean("tracking", record.Tracking);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Forgets the records in memory and the directory override (tests).</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            records.Clear();
            Directory = null;
            warned = false;
            narrowed = false;
        }
    }
}
