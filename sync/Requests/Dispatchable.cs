using QM.Data.Meta;
using QM.Data.Protocol;

namespace QM.Sync;

/// <summary>
/// One kind of request that goes through the dispatcher's single slot. It wraps its request in the
/// envelope, recognises its reply among the received messages and ends in exactly one callback.
/// </summary>
public abstract class Dispatchable
{
    /// <summary>Set when the request ended without a reply.</summary>
    protected bool wasFailure;

    /// <summary>Why the request ended without a reply.</summary>
    protected string? errorString;

    /// <summary>The container, set when the dispatcher post-initialises.</summary>
    protected SyncContext? context;

    /// <summary>True when the last request ended without a reply.</summary>
    public bool WasFailure => wasFailure;

    /// <summary>Why the last request ended without a reply; null after a reply.</summary>
    public string? ErrorString => errorString;

    /// <summary>The request kind, for log lines.</summary>
    public abstract string Name { get; }

    /// <summary>Remembers the container.</summary>
    public void Initialize(SyncContext owner) => context = owner;

    /// <summary>Handles the message when it is this request's reply.</summary>
    public abstract ProcessResult ProcessMessage(Message message);

    /// <summary>The request ended without a reply.</summary>
    public abstract void ProcessError(string error);

    /// <summary>The slot closes; a callback still waiting is told the request was cancelled.</summary>
    public abstract void CloseRequest();
}

/// <summary>A request kind whose reply is of type <typeparamref name="T"/>.</summary>
public abstract class Dispatchable<T> : Dispatchable where T : class
{
    private Action<SyncRequestResult<T>>? callback;

    /// <summary>True while an accepted request waits for its outcome.</summary>
    public bool HasPendingCallback => callback != null;

    /// <summary>
    /// Offers the message to the slot. Accepted: the callback waits for the outcome. Refused: the
    /// callback is called at once with "Not ready".
    /// </summary>
    public bool TryDispatch(Action<SyncRequestResult<T>>? onResult, Message message)
    {
        wasFailure = false;
        errorString = null;
        // Replies arrive through the main-thread queue, never inside the send, so the callback can
        // be stored once the slot took the request (a refused second request of the same kind must
        // not touch the callback of the one in flight).
        if (context?.Dispatcher is { } dispatcher && dispatcher.TryDispatch(this, message))
        {
            callback = onResult;
            return true;
        }
        onResult?.Invoke(new SyncRequestResult<T>(false, SyncRequestResult.NotReady, null));
        return false;
    }

    /// <inheritdoc/>
    public override void ProcessError(string error)
    {
        wasFailure = true;
        errorString = error;
        var pending = callback;
        callback = null;
        pending?.Invoke(new SyncRequestResult<T>(false, error, null));
    }

    /// <inheritdoc/>
    public override void CloseRequest()
    {
        if (callback != null)
            ProcessError(SyncRequestResult.Cancelled);
    }

    /// <summary>
    /// The reply arrived: its account state, when present, replaces the server copy first, so the
    /// prediction is current when the callback runs. The callback is called once, also when the
    /// replacement throws.
    /// </summary>
    protected void ReceiveResponse(bool success, T reply, MetaState? state)
    {
        var pending = callback;
        callback = null;
        try
        {
            if (state != null)
                context?.MetaState.MergeMetaState(state);
        }
        finally
        {
            pending?.Invoke(new SyncRequestResult<T>(success, null, reply));
        }
    }
}
