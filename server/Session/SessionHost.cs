using QM.Data.Actions;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Server.Actions;
using QM.Server.Control;
using QM.Server.Requests;
using QM.Server.Store;

namespace QM.Server.Session;

/// <summary>
/// What the sessions of one server share: the store, the rules, the clock, the armed faults and
/// the table of logged-in sessions (one per player: a newer login closes the older one).
/// </summary>
internal sealed class SessionHost : IControlTarget
{
    private readonly Dictionary<string, ClientSession> byPlayer = new(StringComparer.Ordinal);
    private readonly HashSet<ClientSession> all = new();
    private readonly object gate = new();
    private readonly Message configMessage;
    private int nextNumber;
    private readonly HashSet<ClientSession> loggedIn = new();
    private int admitted;
    private int pending;
    private int refusedInRun;

    public SessionHost(LocalServerOptions options, ServerLog log, PlayerStore store, GameRules rules, ServerClock clock, string serverVersion)
    {
        Options = options;
        Log = log;
        Store = store;
        Rules = rules;
        Clock = clock;
        ServerVersion = serverVersion;
        Ids = new IdSource(options.Seed);
        configMessage = new Message { SvConfig = new SvConfig { Config = rules.Config } };
        Requests = new RequestRunner(store, rules, log);
    }

    /// <summary>The feature requests and their handlers.</summary>
    public RequestRunner Requests { get; }

    public LocalServerOptions Options { get; }

    SessionHost IControlTarget.Host => this;
    public ServerLog Log { get; }
    public PlayerStore Store { get; }
    public GameRules Rules { get; }
    public ServerClock Clock { get; }
    public IdSource Ids { get; }
    public string ServerVersion { get; }

    /// <summary>The faults of the control channel; null when control is off.</summary>
    public FaultBoard? Faults { get; set; }

    /// <summary>The configuration push; the same message every time (it is only read).</summary>
    public Message ConfigMessage() => configMessage;

    /// <summary>
    /// Takes one of the connection places for a connection not yet logged in; false when all places
    /// are taken, or when the connections waiting for their login hold their share already: those
    /// are refused before the limit, so a local process that opens connections and never logs in
    /// cannot take the game's place. The first refusal of a run of them is logged, the others
    /// counted. <see cref="Release"/> gives the place back.
    /// </summary>
    public bool TryAdmit(int remotePort)
    {
        string? refusal = null;
        int refusedBefore = 0;
        lock (gate)
        {
            if (admitted >= Options.MaxConnections)
                refusal = $"all {Options.MaxConnections} places taken";
            else if (pending >= Options.MaxPendingConnections)
                refusal = $"{pending} connections wait for their login, the most allowed";
            if (refusal == null)
            {
                admitted++;
                pending++;
                refusedBefore = refusedInRun;
                refusedInRun = 0;
            }
            else if (refusedInRun++ > 0)
            {
                return false;
            }
        }
        if (refusal != null)
        {
            Log.Warn($"a connection from port {remotePort}: {refusal}; refused (further refusals are counted until one is admitted)");
            return false;
        }
        if (refusedBefore > 1)
            Log.Info($"a connection admitted after {refusedBefore} were refused");
        return true;
    }

    /// <summary>The session logged in: its place no longer counts among those waiting for a login.</summary>
    public void LoggedIn(ClientSession session)
    {
        lock (gate)
        {
            if (loggedIn.Add(session))
                pending--;
        }
    }

    /// <summary>Gives back the place of a connection (its session, when it had one).</summary>
    public void Release(ClientSession? session)
    {
        lock (gate)
        {
            admitted--;
            if (session == null || !loggedIn.Remove(session))
                pending--;
        }
    }

    public ClientSession NewSession(System.Net.WebSockets.WebSocket socket, CancellationToken stop)
    {
        lock (gate)
        {
            var session = new ClientSession(this, socket, ++nextNumber, stop);
            all.Add(session);
            return session;
        }
    }

    /// <summary>The session is now the player's; an older session of the player is closed.</summary>
    public void Adopt(ClientSession session)
    {
        ClientSession? older;
        lock (gate)
        {
            byPlayer.TryGetValue(session.PlayerId!, out older);
            byPlayer[session.PlayerId!] = session;
        }
        LoggedIn(session);
        if (older != null && older != session)
            older.RequestClose("a newer login of the same player");
    }

    public void Forget(ClientSession session)
    {
        lock (gate)
        {
            all.Remove(session);
            if (session.PlayerId != null && byPlayer.TryGetValue(session.PlayerId, out var current) && current == session)
                byPlayer.Remove(session.PlayerId);
        }
    }

    public int CloseSessions(string? player) =>
        CloseSessions(player, player == null ? "closed by the control channel" : $"player {player} closed by the control channel");

    /// <summary>Closes the sessions of the player (every session for null), each logged with the reason.</summary>
    public int CloseSessions(string? player, string reason)
    {
        List<ClientSession> targets;
        lock (gate)
            targets = all.Where(s => player == null || s.PlayerId == player).ToList();
        foreach (var s in targets)
            s.RequestClose(reason);
        return targets.Count;
    }

    /// <summary>Waits (briefly) until every session has ended.</summary>
    public async Task WaitAllClosedAsync(TimeSpan limit)
    {
        var deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        while (Environment.TickCount64 < deadline)
        {
            lock (gate)
            {
                if (all.Count == 0)
                    return;
            }
            await Task.Delay(20).ConfigureAwait(false);
        }
    }

    public ActionStats? Stats(string player) =>
        Store.Read(tx =>
        {
            var record = tx.LoadPlayer(player);
            return record == null ? (ActionStats?)null : new ActionStats(tx.AppliedCount(player), record.RepeatedActions);
        });

    /// <summary>The player's state as it is sent now.</summary>
    public MetaState StateForSending(string player)
    {
        long now = Clock.NowMs;
        return Store.Read(tx =>
        {
            var record = tx.LoadPlayer(player) ?? throw new InvalidOperationException($"player {player} vanished from the store");
            return StateHints.Build(Rules, new PlayerData(tx, player), record.State, now);
        });
    }

    /// <summary>Runs one feature request of a logged-in player.</summary>
    public RequestResult HandleRequest(RequestKind kind, Message request, string player, ConnectionInfo connection) =>
        Requests.Run(kind, request, player, connection, Clock.NowMs, Faults);

    /// <summary>Sends a message to the player's session, if one is logged in; whether one was.</summary>
    public bool Push(string player, Message message)
    {
        ClientSession? session;
        lock (gate)
            byPlayer.TryGetValue(player, out session);
        if (session == null)
            return false;
        session.Push(message);
        return true;
    }

    /// <summary>Pushes the player's current state to the player's session, if one is logged in.</summary>
    public bool PushState(string player) =>
        Push(player, new Message { SvMetaState = new SvMetaState { MetaState = StateForSending(player) } });

    /// <summary>Applies one action in its own committed transaction; the state to acknowledge with.</summary>
    public (ActionOutcome Outcome, MetaState State) ApplyAction(string player, string installId, SyncAction action)
    {
        long now = Clock.NowMs;
        return Store.InTransaction(tx =>
        {
            var record = tx.LoadPlayer(player) ?? throw new InvalidOperationException($"player {player} vanished from the store");
            var outcome = Rules.Apply(tx, record, installId, action, now);
            return (outcome, StateHints.Build(Rules, new PlayerData(tx, player), record.State, now));
        });
    }
}
