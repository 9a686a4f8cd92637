using System.Globalization;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Server.Actions;
using QM.Server.Control;
using QM.Server.Store;

namespace QM.Server.Requests;

/// <summary>What a request produced: its reply (none when withheld or of a kind without reply) and what follows it.</summary>
internal sealed record RequestResult(Message? Reply, IReadOnlyList<Message> After);

/// <summary>
/// Runs one request in its own committed transaction. The handler sees the state brought up to
/// now; a reply that says the operation was not done undoes every change the handler made (state,
/// records and store rows alike); a reply with a state field gets the state after it, refusals
/// included. Armed faults can withhold the reply or force a refusal.
/// </summary>
internal sealed class RequestRunner
{
    private const string Savepoint = "request";

    private readonly PlayerStore store;
    private readonly GameRules rules;
    private readonly ServerLog log;

    public RequestRunner(PlayerStore store, GameRules rules, ServerLog log)
    {
        this.store = store;
        this.rules = rules;
        this.log = log;
    }

    public RequestTable Table { get; } = new();

    public RequestResult Run(RequestKind kind, Message request, string playerId, ConnectionInfo connection, long now, FaultBoard? faults)
    {
        string caseText = ((int)kind.Request).ToString(CultureInfo.InvariantCulture);
        var withhold = faults?.Take(FaultKind.WithholdReply, playerId, caseText);
        if (withhold is { Apply: false })
        {
            log.Info($"player {playerId}: {kind.Request} dropped unapplied (fault)");
            return new RequestResult(null, []);
        }
        var refuse = faults?.Take(FaultKind.Refuse, playerId, caseText);

        var result = store.InTransaction(tx =>
        {
            var record = tx.LoadPlayer(playerId) ?? throw new InvalidOperationException($"player {playerId} vanished from the store");
            rules.Advance(record.State, now);
            var ctx = new RequestContext(tx, record, now, rules, rules.Content, log, connection);
            Message? reply;
            bool done;
            if (refuse != null)
            {
                log.Info($"player {playerId}: {kind.Request} answered as refused (fault)");
                reply = kind.Refused(request);
                done = false;
            }
            else
            {
                var before = record.State.Clone();
                tx.Savepoint(Savepoint);
                reply = Handle(kind, ctx, request, out bool failed);
                // A handler that failed midway is never done, whatever its refusal reads like.
                done = !failed && kind.Done(reply);
                foreach (var key in ctx.Data.Corrupt)
                    log.Error($"player {playerId}: stored record '{key}' is unreadable; read as empty, its bytes kept under '{key}{PlayerData.UnreadableSuffix}'");
                if (done)
                {
                    ctx.KeepRandom();
                    ctx.Data.SaveAll();
                }
                else
                {
                    tx.RollbackTo(Savepoint);
                    ctx.Data.Discard();
                    record.State = before;
                }
            }

            record.LastActionMs = Math.Max(record.LastActionMs, now);
            tx.SavePlayer(record);
            var after = new List<Message>();
            var sent = new Lazy<MetaState>(() => StateHints.Build(rules, new PlayerData(tx, playerId), record.State, now));
            if (reply != null && kind.SetState != null && (refuse == null || refuse.State))
                kind.SetState(reply, sent.Value);
            if (done)
            {
                after.AddRange(ctx.Pushes);
                if (ctx.PushState)
                    after.Add(new Message { SvMetaState = new SvMetaState { MetaState = sent.Value } });
            }
            return new RequestResult(ReferenceEquals(reply, RequestTable.DoneMarker) ? null : reply, after);
        });

        if (withhold != null)
        {
            log.Info($"player {playerId}: {kind.Request} applied, reply withheld (fault)");
            return result with { Reply = null };
        }
        return result;
    }

    /// <summary>The handler's reply; a handler that fails is logged and answered as refused, never a crash.</summary>
    private Message? Handle(RequestKind kind, RequestContext ctx, Message request, out bool failed)
    {
        failed = true;
        try
        {
            var reply = kind.Handle(ctx, request);
            if (reply != null && !ReferenceEquals(reply, RequestTable.DoneMarker) && reply.MessageCase != kind.Reply)
            {
                log.Error($"player {ctx.PlayerId}: {kind.Request} built a {reply.MessageCase} reply; refused instead");
                return kind.Refused(request);
            }
            failed = false;
            return reply;
        }
        catch (Exception ex) when (ex is not OperationCanceledException and not Microsoft.Data.Sqlite.SqliteException)
        {
            log.Error($"player {ctx.PlayerId}: {kind.Request} failed: {ex.GetType().Name}: {ex.Message}; refused");
            return kind.Refused(request);
        }
    }
}
