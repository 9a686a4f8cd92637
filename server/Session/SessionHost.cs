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
    private int admitted;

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

    /// <summary>Takes one of the connection places; false when all are taken. <see cref="Release"/> gives it back.</summary>
    public bool TryAdmit()
    {
        lock (gate)
        {
            if (admitted >= Options.MaxConnections)
                return false;
            admitted++;
            return true;
        }
    }

    public void Release()
    {
        lock (gate)
            admitted--;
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

    public int CloseSessions(string? player)
    {
        List<ClientSession> targets;
        lock (gate)
            targets = all.Where(s => player == null || s.PlayerId == player).ToList();
        foreach (var s in targets)
            s.RequestClose(player == null ? "closed by the control channel" : $"player {player} closed by the control channel");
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
