/*
 * Checks an address in BuildStart, then has Open hand the accepted start information to the launch
 * delegate, turning a refusal or an exception into a logged false.
 */
using System.Diagnostics;

namespace QM.Platform;

/// <summary>Opens web addresses in the system browser: http and https only, as one argument of xdg-open.</summary>
public sealed class UrlOpener
{
    readonly Func<ProcessStartInfo, bool> launch;

    /// <summary>
    /// A delegate given here replaces the real process start, so Open can be exercised without
    /// starting anything.
    /// </summary>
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
        // Passes the parsed, escaped form rather than the caller's text.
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
        // Disposing frees only the handle; xdg-open runs on and its exit code is not read, so true
        // means started, not displayed.
        using var p = Process.Start(psi);
        return p != null;
    }
}
