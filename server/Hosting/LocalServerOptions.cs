namespace QM.Server;

/// <summary>How a local server starts; the command line fills the same record.</summary>
public sealed class LocalServerOptions
{
    /// <summary>The port the server uses when none is given.</summary>
    public const int DefaultPort = 7450;

    /// <summary>TCP port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>Where the player store lives; null for <see cref="DefaultDataDirectory"/>.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>The content directory; null for the content shipped beside the assembly.</summary>
    public string? ContentDirectory { get; set; }

    /// <summary>Turns the configuration's developer mode on (and with it the developer ad placement).</summary>
    public bool DevMode { get; set; }

    /// <summary>Path of the control channel's Unix socket; null keeps the channel off the disk.</summary>
    public string? ControlSocketPath { get; set; }

    /// <summary>
    /// Enables <see cref="LocalServer.Control"/> in process. Always on when a control socket is given.
    /// </summary>
    public bool EnableControl { get; set; }

    /// <summary>Seed of the server's player ids, connection ids and nonces; null draws them from the secure source.</summary>
    public int? Seed { get; set; }

    /// <summary>Game-time source in Unix milliseconds; null for the wall clock.</summary>
    public Func<long>? Clock { get; set; }

    /// <summary>Where log lines go; null for standard error.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>
    /// Client connections served at once; one more is refused with 503 until one ends. The same
    /// number bounds the connections that have not yet asked for the WebSocket.
    /// </summary>
    public int MaxConnections { get; set; } = 64;

    /// <summary>
    /// Connections served at once that have not logged in yet (below <see cref="MaxConnections"/>):
    /// one more is refused, so connections that never log in cannot take every place.
    /// </summary>
    public int MaxPendingConnections { get; set; } = 16;

    /// <summary>Time a connection has to send its whole WebSocket upgrade request.</summary>
    public TimeSpan UpgradeTimeout { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>Interval of the keep-alive ping after login.</summary>
    public TimeSpan PingInterval { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>A connection from which nothing arrives for this long is closed.</summary>
    public TimeSpan SilenceTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>A connection without a handshake after this long is closed.</summary>
    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>A connection not logged in after this long (from its start) is closed.</summary>
    public TimeSpan LoginTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>The game's own data directory for the server: $XDG_DATA_HOME/quillmarsh/server.</summary>
    public static string DefaultDataDirectory
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(xdg))
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(xdg, "quillmarsh", "server");
        }
    }
}
