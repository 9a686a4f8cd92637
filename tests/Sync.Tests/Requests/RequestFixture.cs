using Google.Protobuf;
using Google.Protobuf.Reflection;
using QM.Data.Common;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Sync.Tests.Wire;

namespace QM.Sync.Tests.Requests;

/// <summary>What one callback saw: the result, and the server copy's gold and the slot at that moment.</summary>
public sealed record Outcome(bool Success, string? Error, IMessage? Reply, long GoldAtCallback, bool SlotBusyAtCallback);

/// <summary>A logged-in container over a scripted server, with helpers to send requests of any kind and answer them.</summary>
public abstract class RequestFixture : WireFixture
{
    protected readonly List<Outcome> Outcomes = new();

    protected SyncDispatcher Dispatcher => Context.Dispatcher;

    /// <summary>Launches and runs until logged in with the queue uploaded.</summary>
    protected void LoggedIn()
    {
        Launch();
        RunUntil(() => Connection.LoggedIn && Context.ActionQueue.IsEmpty, what: "login and upload");
    }

    protected long Gold => Context.MetaState.MetaState.Currencies?.Currency.GetValueOrDefault("gold") ?? 0;

    /// <summary>The client's requests of the case the current server has received.</summary>
    protected List<Message> Received(Message.MessageOneofCase messageCase)
    {
        lock (Peer.Requests)
            return Peer.Requests.Where(m => m.MessageCase == messageCase).ToList();
    }

    /// <summary>Sends an empty request of the row through its dispatcher; every outcome lands in <see cref="Outcomes"/>.</summary>
    protected bool Send(RequestRow row, Action? inCallback = null)
    {
        var dispatchable = Dispatcher.Dispatchables.Single(d => d.Name == row.Field);
        var send = typeof(RequestFixture).GetMethod(nameof(SendTyped), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .MakeGenericMethod(row.RequestType, row.ReplyType);
        return (bool)send.Invoke(this, [dispatchable, inCallback])!;
    }

    private bool SendTyped<TRequest, TReply>(RequestDispatcher<TRequest, TReply> dispatcher, Action? inCallback)
        where TRequest : class, IMessage<TRequest>, new()
        where TReply : class, IMessage<TReply>
    {
        return dispatcher.TryDispatch(result =>
        {
            Outcomes.Add(new Outcome(result.Success, result.Error, result.Message, Gold, Dispatcher.InFlight == dispatcher));
            inCallback?.Invoke();
        }, dispatcher.Row.Wrap(new TRequest()));
    }

    /// <summary>A reply of the row: its success marks set to done or not (or left out), and the state in every state field it has.</summary>
    protected static Message Reply(RequestRow row, bool? done, MetaState? state = null)
    {
        var payload = (IMessage)Activator.CreateInstance(row.ReplyType)!;
        var type = payload.Descriptor;
        if (done is bool value)
        {
            if (type.FindFieldByName("success") is { FieldType: FieldType.Bool } success)
                success.Accessor.SetValue(payload, value);
            var result = type.FindFieldByName("result");
            if (result?.FieldType == FieldType.Enum)
                result.Accessor.SetValue(payload, Enum.ToObject(result.EnumType.ClrType, value ? 1 : 0));
            else if (result?.FieldType == FieldType.Message)
                result.Accessor.SetValue(payload, new Result { Success = value });
        }
        if (state != null)
        {
            foreach (var field in type.Fields.InDeclarationOrder().Where(f => f.FieldType == FieldType.Message && f.MessageType.ClrType == typeof(MetaState)))
                field.Accessor.SetValue(payload, state.Clone());
        }
        var message = new Message();
        Message.Descriptor.FindFieldByNumber((int)row.ReplyCase).Accessor.SetValue(message, payload);
        return message;
    }

    protected static MetaState StateWithGold(long gold)
    {
        var state = new MetaState { Currencies = new Currencies() };
        state.Currencies.Currency["gold"] = gold;
        return state;
    }

    /// <summary>The server sends the message; the next frame takes it.</summary>
    protected void Answer(Message message)
    {
        Peer.Send(message);
        Step();
    }

    protected static RequestRow Row(string field) => RequestTable.Get(field);
}
