namespace QM.Platform;

/// <summary>The platform services of one run.</summary>
public sealed class PlatformServices
{
    SystemInfoSnapshot? systemInfo;

    /// <summary>Services over <paramref name="dataDirectory"/> (already created); null keeps preferences in memory.</summary>
    public PlatformServices(string? dataDirectory, IClipboard? clipboard = null, UrlOpener? urlOpener = null)
    {
        DataDirectory = dataDirectory;
        Preferences = new Preferences(dataDirectory);
        Clipboard = clipboard ?? new MemoryClipboard();
        Urls = urlOpener ?? new UrlOpener();
    }

    public string? DataDirectory { get; }
    public Preferences Preferences { get; }
    public IClipboard Clipboard { get; set; }
    public UrlOpener Urls { get; }
    public CrashMetadata CrashMetadata { get; } = new();

    /// <summary>Filled by the host with what only it knows (graphics, screen).</summary>
    public Func<SystemInfoSnapshot, SystemInfoSnapshot>? AddHostInfo { get; set; }

    /// <summary>A fresh reading of the system (the host adds graphics and screen).</summary>
    public SystemInfoSnapshot ReadSystemInfo()
    {
        var s = LinuxSystemInfo.Read();
        return AddHostInfo != null ? AddHostInfo(s) : s;
    }

    /// <summary>The device information, read once and kept for the run.</summary>
    public SystemInfoSnapshot DeviceInfo => systemInfo ??= ReadSystemInfo();
}
