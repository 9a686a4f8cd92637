using QM.Sync;

namespace QM.Client;

/// <summary>Which server the game talks to.</summary>
public enum ServerChoice
{
    /// <summary>The local server, started inside the game on a free loopback port (the default).</summary>
    Embedded,
    /// <summary>A server that already runs, at the address of <c>--server</c>.</summary>
    External,
    /// <summary>No server is started and no address is set (<c>--no-server</c>).</summary>
    None,
}

/// <summary>The game's own command-line options; whatever it does not know is left for the host's parser.</summary>
public sealed class GameArgs
{
    public ServerChoice Server { get; private set; } = ServerChoice.Embedded;
    public string? ServerUrl { get; private set; }
    public bool Showcase { get; private set; }
    /// <summary>A named script that drives the game (only "tour").</summary>
    public string? Script { get; private set; }
    /// <summary>Where a scripted window run saves the privacy gate.</summary>
    public string? GateShot { get; private set; }
    public bool BootTime { get; private set; }
    /// <summary>The notification the game was opened from (<c>--notification NAME</c>).</summary>
    public string? OpenedFromNotification { get; private set; }
    /// <summary>The notification channel is switched off (<c>--no-notifications</c>).</summary>
    public bool NotificationsOff { get; private set; }
    public bool ListNotifications { get; private set; }
    /// <summary>(development builds) The meta flow to run headless (<c>--flow NAME</c>).</summary>
    public string? Flow { get; private set; }
    /// <summary>(development builds) The screen to open in the window (<c>--open SCREEN</c>).</summary>
    public string? Open { get; private set; }
    /// <summary>(development builds) The account fixture the local server is seeded with (<c>--account FIXTURE</c>).</summary>
    public string? Account { get; private set; }

    /// <summary>The link the game was launched with (<c>--link URL</c>, as the "quillmarsh:" scheme handler passes it).</summary>
    public string? Link { get; private set; }

    /// <summary>(development builds) Print the names of the flows (<c>--list-flows</c>).</summary>
    public bool ListFlows { get; private set; }

    /// <summary>Whether an option of development builds only was given.</summary>
    public bool WantsDevelopmentOptions => Flow != null || Open != null || Account != null || ListFlows;
    public List<string> Rest { get; } = new();

    public const string TourScript = "tour";

    /// <summary>Reads the game's options; a bad value returns null with the reason in <paramref name="error"/>.</summary>
    public static GameArgs? Parse(IReadOnlyList<string> args, out string? error)
    {
        var g = new GameArgs();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            switch (a)
            {
                case "--server":
                    var url = Value();
                    if (!SyncEndpoints.TryParseEndpoint(url, out _, out var why))
                    {
                        error = "--server needs ws://HOST:PORT/connect (" + why + ")";
                        return null;
                    }
                    g.Server = ServerChoice.External;
                    g.ServerUrl = url;
                    break;
                case "--no-server": g.Server = ServerChoice.None; break;
                case "--showcase": g.Showcase = true; break;
                case "--script":
                    g.Script = Value();
                    if (g.Script != TourScript) { error = "--script knows only \"" + TourScript + "\""; return null; }
                    break;
                case "--gate-shot":
                    g.GateShot = Value();
                    if (string.IsNullOrWhiteSpace(g.GateShot)) { error = "--gate-shot needs a path"; return null; }
                    break;
                case "--boot-time": g.BootTime = true; break;
                case "--notification":
                    g.OpenedFromNotification = Value();
                    if (string.IsNullOrWhiteSpace(g.OpenedFromNotification)) { error = "--notification needs a name"; return null; }
                    break;
                case "--no-notifications": g.NotificationsOff = true; break;
                case "--list-notifications": g.ListNotifications = true; break;
                case "--flow":
                    g.Flow = Value();
                    if (string.IsNullOrWhiteSpace(g.Flow)) { error = "--flow needs a flow name"; return null; }
                    break;
                case "--open":
                    g.Open = Value();
                    if (string.IsNullOrWhiteSpace(g.Open)) { error = "--open needs a screen"; return null; }
                    g.Open = FlowCommand.Resolve(g.Open);
                    if (FlowCommand.CheckScreen(g.Open) is { } screenError) { error = screenError; return null; }
                    break;
                case "--list-flows": g.ListFlows = true; break;
                case "--link":
                    // the scheme handler passes the link as it came, which may start with anything but "--"
                    g.Link = i + 1 < args.Count ? args[++i] : null;
                    if (string.IsNullOrWhiteSpace(g.Link)) { error = "--link needs a URL"; return null; }
                    break;
                case "--account":
                    g.Account = Value();
                    if (string.IsNullOrWhiteSpace(g.Account)) { error = "--account needs a fixture name"; return null; }
                    break;
                default: g.Rest.Add(a); break;
            }
        }
        if (g.Flow != null && (g.Open != null || g.Account != null)) { error = "--flow brings its own account: it takes neither --open nor --account"; return null; }
        if (g.Account != null && g.Open == null) { error = "--account goes with --open"; return null; }
        // headless, the run would end before the boot reached the screen and report success
        if (g.Open != null && g.Rest.Contains("--headless")) { error = "--open shows its screen in a window: drop --headless (headless checks are flows: --flow NAME)"; return null; }
        if (g.WantsDevelopmentOptions && (g.Script != null || g.Showcase)) { error = "--flow and --open take neither --script nor --showcase"; return null; }
        return g;
    }
}
