using QM.Data.Meta;
using QM.Data.Protocol;
using Case = QM.Data.Protocol.Message.MessageOneofCase;

namespace QM.Server.Requests;

/// <summary>
/// One kind of request: how it is handled, what its refusal looks like, whether a reply says the
/// operation was done, and where the reply carries the account state.
/// </summary>
internal sealed class RequestKind
{
    public required Case Request { get; init; }

    /// <summary>The reply's case: the request's + 1; <see cref="Case.None"/> for a request answered with nothing.</summary>
    public required Case Reply { get; init; }

    /// <summary>Does the work and builds the reply (null for a request without reply).</summary>
    public required Func<RequestContext, Message, Message?> Handle { get; init; }

    /// <summary>The reply of a refused request, built from the request alone.</summary>
    public required Func<Message, Message?> Refused { get; init; }

    /// <summary>True when the reply says the operation was done; otherwise every change is undone.</summary>
    public required Func<Message?, bool> Done { get; init; }

    /// <summary>Puts the state after the operation into the reply; null when the reply has no state field.</summary>
    public Action<Message, MetaState>? SetState { get; init; }
}

/// <summary>
/// The table from request case to handler. Each feature area adds its kinds in its own part of
/// this class; a case is registered once.
/// </summary>
internal sealed partial class RequestTable
{
    private readonly Dictionary<Case, RequestKind> kinds = new();

    public RequestTable()
    {
        RegisterEconomy();
        RegisterFeatures();
    }

    /// <summary>Every registered kind, by request case.</summary>
    public IReadOnlyDictionary<Case, RequestKind> Kinds => kinds;

    public RequestKind? Find(Case request) => kinds.GetValueOrDefault(request);

    /// <summary>Shop, energy, progression, combat, rift, equipment, talents and the extras.</summary>
    partial void RegisterEconomy();

    /// <summary>Inbox, patrol, daily objectives, battle pass and recovery.</summary>
    partial void RegisterFeatures();

    /// <summary>
    /// Registers a request answered by the next case. <paramref name="refused"/> builds its refusal
    /// from the request; <paramref name="done"/> reads from a reply whether the work was done.
    /// </summary>
    private void Add(Case request, Func<RequestContext, Message, Message> handle, Func<Message, Message> refused,
        Func<Message, bool> done, Action<Message, MetaState>? setState = null)
    {
        var reply = (Case)((int)request + 1);
        if (!Enum.IsDefined(reply))
            throw new InvalidOperationException($"request {request} has no reply case {(int)reply}");
        Register(new RequestKind
        {
            Request = request,
            Reply = reply,
            Handle = handle,
            Refused = refused,
            Done = m => m != null && done(m),
            SetState = setState,
        });
    }

    /// <summary>Registers a request that gets no reply (its handler may ask for a state push).</summary>
    private void AddWithoutReply(Case request, Func<RequestContext, Message, bool> handle)
    {
        // The handler's verdict travels through the context's push flag: done exactly when it asked for nothing to be undone.
        Register(new RequestKind
        {
            Request = request,
            Reply = Case.None,
            Handle = (ctx, m) => handle(ctx, m) ? DoneMarker : null,
            Refused = _ => null,
            Done = m => ReferenceEquals(m, DoneMarker),
        });
    }

    /// <summary>Stands for "done" from a handler without reply; never sent.</summary>
    internal static readonly Message DoneMarker = new();

    private void Register(RequestKind kind)
    {
        if (!kinds.TryAdd(kind.Request, kind))
            throw new InvalidOperationException($"request {kind.Request} is registered twice");
    }

    /// <summary>A reply that is always a success for the client and carries the given flag for the server.</summary>
    private static Func<Message, bool> Always => _ => true;
}
