using System.Text.Json;
using QM.Platform.UI;
using QM.Runtime;

namespace QM.Client;

/// <summary>
/// The web pages the game opens in the browser (privacy policy, credits, the five community pages),
/// read once from the client's content file "client/links.json". A page missing from the file opens
/// nothing and is logged.
/// </summary>
public static class ClientLinks
{
    public const string FileName = "client/links.json";

    public const string Privacy = "privacy";
    public const string Credits = "credits";
    public const string Facebook = "facebook";
    public const string Twitter = "twitter";
    public const string Youtube = "youtube";
    public const string Discord = "discord";
    public const string Instagram = "instagram";

    static Dictionary<string, string>? links;

    /// <summary>The address of the page, or null when the content file does not name it.</summary>
    public static string? Url(string page)
    {
        links ??= Load();
        return links.TryGetValue(page, out var url) ? url : null;
    }

    /// <summary>
    /// Opens the page in the system browser; false when it has no address or could not be opened.
    /// A page the system cannot open (no browser, no opener) is not a dead end: its address is copied
    /// to the clipboard and shown in a toast, and <see cref="LastFailure"/> holds that text for a
    /// screen without toasts (the privacy gate).
    /// </summary>
    public static bool Open(string page)
    {
        var url = Url(page);
        if (url == null)
        {
            QMLog.E("No address for the web page " + page);
            return false;
        }
        if (QM.Platform.Application.OpenUrl(url)) return true;
        QM.Platform.Application.ClipboardText = url;
        LastFailure = NotOpenedText(url);
        QMLog.L("No browser opened " + url + ": the address is on the clipboard");
        QM.Runtime.Engine.ToastController.Toast(LastFailure);
        return false;
    }

    /// <summary>What the player reads when a page could not be opened.</summary>
    public static string NotOpenedText(string url) => "No browser could be opened. The address is copied to the clipboard:\n" + url;

    /// <summary>The text of the last page that could not be opened, or null.</summary>
    public static string? LastFailure { get; private set; }

    static Dictionary<string, string> Load()
    {
        var path = UiFonts.FindContentFile(FileName);
        if (path == null)
        {
            QMLog.E("The web page addresses are missing (" + FileName + ")");
            return new();
        }
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) ?? new();
            // only web addresses are handed to the browser
            return read.Where(p => Uri.TryCreate(p.Value, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp))
                .ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            QMLog.E("The web page addresses could not be read: " + e.Message);
            return new();
        }
    }

    internal static void Reset()
    {
        links = null;
        LastFailure = null;
    }
}
