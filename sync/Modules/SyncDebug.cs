using QM.Data.Protocol;
using QM.Runtime;

namespace QM.Sync;

/// <summary>
/// Uploads the server-bound log records (<see cref="SyncLog"/>) while logged in, oldest first, one
/// per frame in which the dispatcher could take a request, outside the request slot. A record leaves
/// the queue when it is sent; a refused one is logged, not sent again.
/// </summary>
public sealed class SyncDebug : SyncModule
{
    private readonly IntervalTimer timer = new(5);
    private bool sending;
    private SyncConnection? subscribed;

    /// <summary>A record was sent and no successful reply has come since.</summary>
    public bool Sending => sending;

    /// <inheritdoc/>
    public override void OnPostInitialize()
    {
        if (subscribed != null)
            subscribed.OnMessage -= OnMessage;
        subscribed = Owner.Connection as SyncConnection;
        if (subscribed != null)
            subscribed.OnMessage += OnMessage;
    }

    /// <inheritdoc/>
    public override void OnReset() => sending = false;

    /// <inheritdoc/>
    public override void OnUpdate(float deltaTime)
    {
        if (!SyncLog.HasMessages || !Owner.Dispatcher.CanPerformRequest)
            return;
        // The timer is fed the frame time as its clock, so it fires only on the first frame and after
        // a frame longer than its period; only then does an unanswered record hold the next one back.
        if (timer.Trigger(deltaTime) && sending)
            return;
        var record = SyncLog.Pop();
        if (record == null)
            return;
        Owner.Dispatcher.SendMessage(new Message { ClDebugLog = record });
        sending = true;
    }

    private bool OnMessage(Message message)
    {
        if (message.MessageCase != Message.MessageOneofCase.SvDebugLogResponse)
            return false;
        var result = message.SvDebugLogResponse.Result;
        if (result is { Success: true })
            sending = false;
        else
            QMLog.E(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to send debug log: {0}", result?.ToString() ?? "no result"));
        return true;
    }
}
