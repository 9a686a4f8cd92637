using System.Diagnostics;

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

/// <summary>Clipboard text.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard of this process only (headless runs).</summary>
public sealed class MemoryClipboard : IClipboard
{
    string text = "";
    public string GetText() => text;
    public void SetText(string t) => text = t ?? "";
}

/// <summary>Opens web addresses in the system browser: http and https only, as one argument of xdg-open.</summary>
public sealed class UrlOpener
{
    readonly Func<ProcessStartInfo, bool> launch;

    public UrlOpener(Func<ProcessStartInfo, bool>? launch = null) { this.launch = launch ?? Launch; }

    /// <summary>The start information for <paramref name="url"/>, or null when the address is refused.</summary>
    public static ProcessStartInfo? BuildStart(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return null;
        if (url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = false, CreateNoWindow = true };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }

    public bool Open(string? url)
    {
        var psi = BuildStart(url);
        if (psi == null)
        {
            PlatformLog.Warn("Refused to open address: only http and https are allowed");
            return false;
        }
        try { return launch(psi); }
        catch (Exception e)
        {
            PlatformLog.Error("Opening " + psi.ArgumentList[0] + " failed: " + e.Message);
            return false;
        }
    }

    static bool Launch(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }
}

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

/// <summary>Static view of the current run's application services.</summary>
public static class Application
{
    static Engine E => Engine.RequireCurrent();
    public static string? DataPath => E.Services.DataDirectory;
    public static Preferences Preferences => E.Services.Preferences;
    public static bool IsFocused => E.IsFocused;
    public static bool IsPaused => E.IsPaused;
    public static void Quit() => E.RequestQuit();
    /// <summary>Frames per second the host aims for.</summary>
    public static int TargetFrameRate { get => E.TargetFrameRate; set => E.TargetFrameRate = value; }
    public static bool OpenUrl(string url) => E.Services.Urls.Open(url);
    public static string ClipboardText { get => E.Services.Clipboard.GetText(); set => E.Services.Clipboard.SetText(value); }
    public static void SetCrashMetadata(string key, string value) => E.Services.CrashMetadata.Set(key, value);
}

/// <summary>Static view of the screen.</summary>
public static class Screen
{
    static Engine E => Engine.RequireCurrent();
    public static int Width => E.ScreenWidth;
    public static int Height => E.ScreenHeight;
    public static float Dpi => E.ScreenDpi;
    /// <summary>The orientation of the screen as it is now (a square screen counts as portrait).</summary>
    public static ScreenOrientation Orientation => E.ScreenHeight >= E.ScreenWidth ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;
    /// <summary>The orientation asked for; setting it asks the host to turn the screen (see <see cref="Engine.RequestOrientation"/>).</summary>
    public static ScreenOrientation RequestedOrientation { get => E.RequestedOrientation; set => E.RequestOrientation(value); }
    /// <summary>The area free of notches and bars, in pixels from the bottom-left corner (y up): the UI's
    /// <see cref="UI.UiSystem.SafeArea"/>, which is the whole window unless code set another.</summary>
    public static (float X, float Y, float Width, float Height) SafeArea
    {
        get
        {
            var r = UI.UiSystem.SafeAreaOf(E);
            return (r.X, r.Y, r.Width, r.Height);
        }
    }
}
