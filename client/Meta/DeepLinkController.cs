using QM.Platform;
using QM.Runtime;
using QM.Sync.Host;

namespace QM.Client;

/// <summary>
/// Handles the game's links in the main menu: the launch link once, and every link that reaches the
/// running game. A "recovery" link carries a recovery token as its path and recovers that account,
/// after the same question as a server's recovery hint. Links of other hosts, unreadable links and
/// links without a token are logged and ignored. The token grants the account: log lines show it masked.
/// </summary>
public sealed class DeepLinkController : Component
{
    public const string RecoveryHost = "recovery";

    /// <summary>What a link asks for.</summary>
    public enum LinkKind { Recovery, UnknownHost, Unreadable, NoToken }

    protected override void OnStarted()
    {
        string launch = DeepLinks.TakeLaunchUrl();
        if (launch.Length == 0) return;
        QMLog.L("Deep link on startup: " + Mask(launch));
        Handle(launch);
    }

    protected override void OnFrame()
    {
        while (DeepLinks.TryTakeActivation(out var link))
        {
            QMLog.L("Deep link activated: " + Mask(link));
            Handle(DeepLinks.TakeLaunchUrl());
        }
    }

    /// <summary>What <paramref name="link"/> is, and its token when it is a recovery link.</summary>
    public static LinkKind Read(string? link, out string token)
    {
        token = "";
        if (string.IsNullOrWhiteSpace(link) || !Uri.TryCreate(link.Trim(), UriKind.Absolute, out var uri)) return LinkKind.Unreadable;
        if (!string.Equals(uri.Host, RecoveryHost, StringComparison.OrdinalIgnoreCase)) return LinkKind.UnknownHost;
        string path = uri.AbsolutePath;
        token = Uri.UnescapeDataString(path.Length > 0 ? path[1..] : "");
        return token.Length == 0 ? LinkKind.NoToken : LinkKind.Recovery;
    }

    /// <summary>Handles one link; never throws.</summary>
    public static void Handle(string link)
    {
        QMLog.L("Handling deep link " + Mask(link) + "...");
        switch (Read(link, out var token))
        {
            case LinkKind.Unreadable:
                QMLog.E("Deep link could not be read: " + Mask(link));
                return;
            case LinkKind.UnknownHost:
                QMLog.E("Deep Link with unknown host: " + Mask(link));
                return;
            case LinkKind.NoToken:
                QMLog.E("Deep link without a recovery token: " + Mask(link));
                return;
        }
        if (SyncController.Maybe == null) return;
        SyncController.Recovery?.RecoverWithToken(token);
    }

    /// <summary>The link for a log line: the scheme and host, and in place of anything after them "…" (a token grants the account).</summary>
    public static string Mask(string? link)
    {
        if (string.IsNullOrEmpty(link)) return "(empty)";
        int scheme = link.IndexOf("://", StringComparison.Ordinal);
        int start = scheme >= 0 ? scheme + 3 : 0;
        int cut = link.IndexOfAny(new[] { '/', '?', '#' }, start);
        if (scheme < 0) return link.Length > 12 ? link[..4] + "…" : "…";
        // user information before the host ("token@host") is cut as well
        int at = link.LastIndexOf('@', cut < 0 ? link.Length - 1 : cut);
        string head = at >= start ? link[..start] + "…" + link[at..] : link;
        if (at >= start) cut = cut < 0 ? -1 : cut - (at - start) + 1;
        return cut < 0 || cut == head.Length - 1 ? head : head[..(cut + 1)] + "…";
    }
}
