using System.Globalization;
using System.Net;
using System.Net.Sockets;
using QM.Runtime;

namespace QM.Sync;

/// <summary>
/// Where the client connects. The production and development addresses default to the local
/// server; <see cref="EnvironmentVariable"/>, or <see cref="ServerUrl"/> set in code by a host that
/// embeds a server, replaces both. Addresses are checked before use: an endpoint is exactly
/// "ws://HOST[:PORT]/PATH", a stored server address exactly "HOST[:PORT]" (an IPv6 host in brackets).
/// </summary>
public static class SyncEndpoints
{
    /// <summary>The address of the local server on its default port.</summary>
    public const string DefaultUrl = "ws://127.0.0.1:7450/connect";

    /// <summary>The path of the game server's WebSocket.</summary>
    public const string ConnectPath = "/connect";

    /// <summary>Environment variable whose endpoint replaces the production and development addresses.</summary>
    public const string EnvironmentVariable = "QM_SERVER_URL";

    private static readonly object gate = new();
    private static string? serverUrl;
    private static bool environmentRead;
    private static volatile bool noServer;

    /// <summary>
    /// No server at all (the game's <c>--no-server</c>): the client makes no connection attempt and
    /// logs no error for the missing address; it plays on what it stored. Setting an address ends it.
    /// </summary>
    public static bool NoServer => noServer;

    /// <summary>Chooses to play without a server (see <see cref="NoServer"/>).</summary>
    public static void SetNoServer()
    {
        lock (gate)
        {
            environmentRead = true;
            serverUrl = null;
            noServer = true;
        }
    }

    /// <summary>
    /// The endpoint that replaces the production and development addresses, or null for none. Read from
    /// <see cref="EnvironmentVariable"/> on first use unless set; a bad value is logged and refused.
    /// </summary>
    public static string? ServerUrl
    {
        get
        {
            lock (gate)
            {
                if (!environmentRead)
                {
                    environmentRead = true;
                    string? text = Environment.GetEnvironmentVariable(EnvironmentVariable);
                    if (!string.IsNullOrEmpty(text))
                    {
                        if (TryParseEndpoint(text, out _, out var error))
                            serverUrl = text;
                        else
                            QMLog.E(EnvironmentVariable + " refused: " + error);
                    }
                }
                return serverUrl;
            }
        }
    }

    /// <summary>Sets (or with null clears) the endpoint that replaces both addresses; a bad one is logged and refused.</summary>
    public static bool TrySetServerUrl(string? url)
    {
        if (url != null && !TryParseEndpoint(url, out _, out var error))
        {
            QMLog.E("Server address refused: " + error);
            return false;
        }
        lock (gate)
        {
            environmentRead = true;
            serverUrl = url;
            noServer = false;
        }
        return true;
    }

    /// <summary>True for "ws://HOST[:PORT]/PATH" with a valid host and port and nothing else; the address as a URI.</summary>
    public static bool TryParseEndpoint(string? text, out Uri uri, out string error)
    {
        uri = null!;
        if (string.IsNullOrEmpty(text))
        {
            error = "no address";
            return false;
        }
        const string scheme = "ws://";
        if (!text.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            error = "\"" + text + "\" is not a ws:// address";
            return false;
        }
        int slash = text.IndexOf('/', scheme.Length);
        if (slash < 0 || slash == text.Length - 1)
        {
            error = "\"" + text + "\" has no path";
            return false;
        }
        string authority = text[scheme.Length..slash];
        string path = text[slash..];
        if (!IsHostPort(authority, out error))
        {
            error = "\"" + text + "\": " + error;
            return false;
        }
        if (path.IndexOfAny(['?', '#', '\\', ' ', '\t', '\r', '\n', '%']) >= 0)
        {
            error = "\"" + text + "\": the path may hold neither query, fragment, escapes nor spaces";
            return false;
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var parsed) || parsed.Scheme != "ws")
        {
            error = "\"" + text + "\" is not a valid address";
            return false;
        }
        uri = parsed;
        error = "";
        return true;
    }

    /// <summary>True for "HOST" or "HOST:PORT": a DNS name, an IPv4 address or a bracketed IPv6 address, and a port 1..65535.</summary>
    public static bool IsHostPort(string? text, out string error)
    {
        error = "";
        if (string.IsNullOrEmpty(text))
        {
            error = "no host";
            return false;
        }
        string host;
        string? port = null;
        if (text[0] == '[')
        {
            int close = text.IndexOf(']');
            if (close < 0)
            {
                error = "\"" + text + "\" has no closing bracket";
                return false;
            }
            host = text[1..close];
            string rest = text[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':')
                {
                    error = "\"" + text + "\" has text after the bracketed host";
                    return false;
                }
                port = rest[1..];
            }
            if (!IPAddress.TryParse(host, out var v6) || v6.AddressFamily != AddressFamily.InterNetworkV6 || host.Contains('%'))
            {
                error = "\"" + host + "\" is not an IPv6 address";
                return false;
            }
        }
        else
        {
            int colon = text.IndexOf(':');
            if (colon >= 0 && text.IndexOf(':', colon + 1) >= 0)
            {
                error = "\"" + text + "\": an IPv6 host goes in brackets";
                return false;
            }
            host = colon >= 0 ? text[..colon] : text;
            if (colon >= 0)
                port = text[(colon + 1)..];
            var kind = Uri.CheckHostName(host);
            if (kind is not (UriHostNameType.Dns or UriHostNameType.IPv4))
            {
                error = "\"" + host + "\" is not a host name";
                return false;
            }
        }
        if (port != null && !IsPort(port))
        {
            error = "\"" + port + "\" is not a port 1..65535";
            return false;
        }
        return true;
    }

    private static bool IsPort(string text) =>
        text.Length is > 0 and <= 5
        && text.All(char.IsAsciiDigit)
        && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value)
        && value is >= 1 and <= 65535;

    internal static void Reset()
    {
        lock (gate)
        {
            serverUrl = null;
            environmentRead = false;
            noServer = false;
        }
    }
}
