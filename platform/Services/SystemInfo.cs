/*
 * Builds a snapshot of the machine from small text files, the environment and the local time zone.
 * LinuxSystemInfo.Read fetches each text through ReadText, which turns a missing or unreadable
 * file into "", and hands it to a parser that copes with empty input. Missing facts therefore end
 * up as "", 0 or a fallback instead of an exception. The parsers take plain strings and touch no
 * files, so they can be called on their own.
 */
using System.Globalization;

namespace QM.Platform;

/// <summary>What the device and system tell about themselves. Texts are never null ("" when unknown).</summary>
public sealed record SystemInfoSnapshot
{
    public string Platform { get; init; } = "Linux";
    public string OsName { get; init; } = "";
    public string OsVersion { get; init; } = "";
    public string KernelVersion { get; init; } = "";
    public string DeviceModel { get; init; } = "";
    public string DeviceManufacturer { get; init; } = "";
    public string CpuModel { get; init; } = "";
    public int CpuCount { get; init; }
    public int CpuFrequencyMHz { get; init; }
    public int SystemMemoryMB { get; init; }
    public string Language { get; init; } = "";
    /// <summary>
    /// Read leaves the graphics and screen members at their defaults; they can be filled in
    /// afterwards on a copy made with a "with" expression.
    /// </summary>
    public string GraphicsDeviceName { get; init; } = "";
    public string GraphicsDeviceVendor { get; init; } = "";
    public string GraphicsApi { get; init; } = "";
    public int ScreenWidth { get; init; }
    public int ScreenHeight { get; init; }
    public int BaseUtcOffsetSeconds { get; init; }
    public int CurrentUtcOffsetSeconds { get; init; }
}

/// <summary>Reads device and system information from a Linux system (/proc, /sys, /etc/os-release).</summary>
public static class LinuxSystemInfo
{
    /// <summary>Reads from the file system under <paramref name="root"/> ("/" normally; a fixture folder in tests).</summary>
    public static SystemInfoSnapshot Read(string root = "/", Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        // Paths passed to R must not start with a slash, because Path.Combine would then discard
        // root and read the real system.
        string R(string rel) => ReadText(Path.Combine(root, rel));
        // The second location is read only when the first is missing or empty.
        var os = ParseOsRelease(R("etc/os-release") is { Length: > 0 } t ? t : R("usr/lib/os-release"));
        var cpu = ParseCpuInfo(R("proc/cpuinfo"));
        // The base offset leaves daylight saving out and the current one includes it: in summer, a
        // UTC+1 zone that observes it gives 3600 and 7200.
        var tz = TimeZoneInfo.Local;
        return new SystemInfoSnapshot
        {
            OsName = os.GetValueOrDefault("NAME") ?? os.GetValueOrDefault("PRETTY_NAME") ?? "Linux",
            OsVersion = os.GetValueOrDefault("VERSION_ID") ?? os.GetValueOrDefault("VERSION") ?? "",
            KernelVersion = R("proc/sys/kernel/osrelease").Trim(),
            DeviceModel = R("sys/devices/virtual/dmi/id/product_name").Trim(),
            DeviceManufacturer = R("sys/devices/virtual/dmi/id/sys_vendor").Trim(),
            CpuModel = cpu.Model,
            CpuCount = cpu.Count > 0 ? cpu.Count : Environment.ProcessorCount,
            CpuFrequencyMHz = cpu.MHz,
            SystemMemoryMB = ParseMemTotalMB(R("proc/meminfo")),
            Language = LanguageFrom(env("LC_ALL"), env("LC_MESSAGES"), env("LANG")),
            BaseUtcOffsetSeconds = (int)tz.BaseUtcOffset.TotalSeconds,
            CurrentUtcOffsetSeconds = (int)tz.GetUtcOffset(DateTime.UtcNow).TotalSeconds,
        };
    }

    static string ReadText(string path)
    {
        // The catch is still needed after the Exists test, since a file may be present but not
        // readable by this user.
        try { return File.Exists(path) ? File.ReadAllText(path) : ""; }
        catch { return ""; }
    }

    /// <summary>KEY=value lines; values may be quoted; comments and malformed lines are skipped.</summary>
    public static Dictionary<string, string> ParseOsRelease(string text)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            // This skips lines without "=" (-1) and lines with an empty key (0).
            if (eq <= 0) continue;
            var v = line[(eq + 1)..].Trim();
            // Only one matching pair of quotes is removed; the length test keeps a lone quote from
            // being taken as both ends.
            if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
            // A repeated key keeps its last value.
            d[line[..eq].Trim()] = v.Replace("\\\"", "\"", StringComparison.Ordinal);
        }
        return d;
    }

    /// <summary>Processor count, first model name and first clock (MHz, truncated) of /proc/cpuinfo.</summary>
    public static (int Count, string Model, int MHz) ParseCpuInfo(string text)
    {
        int count = 0, mhz = 0;
        string model = "";
        foreach (var raw in text.Split('\n'))
        {
            // The split is at the first colon, so a value may contain more of them. The blank
            // lines between processors have none and are skipped.
            int colon = raw.IndexOf(':');
            if (colon < 0) continue;
            var key = raw[..colon].Trim();
            var val = raw[(colon + 1)..].Trim();
            // Each logical processor has its own "processor" line, so eight lines give 8. If none
            // is found the count stays 0 and Read uses Environment.ProcessorCount.
            if (key == "processor") count++;
            else if (key == "model name" && model.Length == 0) model = val;
            else if (key == "cpu MHz" && mhz == 0 && double.TryParse(val, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) mhz = (int)f;
        }
        return (count, model, mhz);
    }

    /// <summary>MemTotal of /proc/meminfo in MB (0 when absent).</summary>
    public static int ParseMemTotalMB(string text)
    {
        foreach (var raw in text.Split('\n'))
        {
            if (!raw.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
            // The 9 is the length of "MemTotal:". From "MemTotal:  16384000 kB" the first part is
            // 16384000, and dividing by 1024 gives 16000.
            var parts = raw[9..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb))
                return (int)Math.Min(int.MaxValue, kb / 1024);
        }
        return 0;
    }

    /// <summary>The two-letter language of the first set locale variable ("en_GB.UTF-8" gives "en"); "en" when none.</summary>
    public static string LanguageFrom(params string?[] locales)
    {
        // Argument order is precedence: Read passes LC_ALL, then LC_MESSAGES, then LANG. A value
        // that yields no language passes the turn to the next.
        foreach (var l in locales)
        {
            // "C", "POSIX" and forms such as "C.UTF-8" name the neutral locale, which carries no
            // language.
            if (string.IsNullOrWhiteSpace(l) || l == "C" || l == "POSIX" || l.StartsWith("C.", StringComparison.Ordinal)) continue;
            var lang = l.Split('_', '.', '@')[0].ToLowerInvariant();
            // Longer codes are returned whole, so "gsw_CH" gives "gsw"; a single letter, or a part
            // with digits or hyphens, is rejected.
            if (lang.Length >= 2 && lang.All(char.IsAsciiLetterLower)) return lang;
        }
        return "en";
    }
}
