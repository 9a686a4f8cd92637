using System.Globalization;
using Google.Protobuf;
using QM.Data.Actions;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Runtime;
using GameConfig = QM.Data.Config.Config;

namespace QM.Sync.Tests.Wire;

/// <summary>
/// A game server that follows a script: it answers the handshake, challenges, registers and logs in
/// players of a shared account book, pushes state and configuration and acknowledges actions, each
/// step on or off, right or wrong as the test sets it. It answers on the thread that sent to it.
/// </summary>
public sealed class ScriptedPeer : IDisposable
{
    private readonly Dictionary<string, string> accounts;
    private readonly Func<long> serverTime;
    private byte[]? registerPrivate;
    private byte[]? registerPublic;

    public ScriptedPeer(InMemorySyncSocket socket, Dictionary<string, string> accounts, Func<long> serverTime, string connectionId)
    {
        Socket = socket;
        this.accounts = accounts;
        this.serverTime = serverTime;
        ConnectionId = connectionId;
        socket.Received += OnClient;
    }

    public InMemorySyncSocket Socket { get; }

    public ServerEnd End { get; } = new();

    public string ConnectionId { get; }

    public string Nonce { get; set; } = "nonce-" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>Answer the client's handshake at all.</summary>
    public bool AnswerHandshake { get; set; } = true;

    public ReplyProof Proof { get; set; } = ReplyProof.Good;

    /// <summary>Send the login challenge after the handshake reply.</summary>
    public bool Challenge { get; set; } = true;

    /// <summary>Send the challenge in the same WebSocket message as the reply.</summary>
    public bool Coalesce { get; set; }

    /// <summary>What the register reply gets wrong: nothing, its proof, or its key.</summary>
    public string RegisterFault { get; set; } = "";

    /// <summary>Push state and configuration after login.</summary>
    public bool PushOnLogin { get; set; } = true;

    /// <summary>The id acknowledged for an uploaded action; null withholds the acknowledgement.</summary>
    public Func<SyncAction, long?> AckId { get; set; } = action => action.ActionId;

    /// <summary>Gold in the state of every push and acknowledgement.</summary>
    public long Gold { get; set; } = 100;

    /// <summary>Shapes the state of every push and acknowledgement after its gold is set.</summary>
    public Action<MetaState>? Shape { get; set; }

    /// <summary>The configuration pushed after login.</summary>
    public GameConfig Config { get; set; } = new() { IsFromServer = true };

    /// <summary>Called for every other message of the client (requests, log records), after it was recorded.</summary>
    public Action<ScriptedPeer, Message>? Answer { get; set; }

    /// <summary>Every other message of the client, in order.</summary>
    public List<Message> Requests { get; } = new();

    /// <summary>Every action the client uploaded, in order.</summary>
    public List<SyncAction> Uploads { get; } = new();

    /// <summary>The player logged in on this connection, or null.</summary>
    public string? Player { get; private set; }

    public void Send(Message message) => Socket.Send(End.Frame(message));

    public void SendError(string text, bool shouldRetry, string extra = "") =>
        Send(new Message { SvError = new SvError { ErrorMessage = text, ShouldRetry = shouldRetry, Extra = extra } });

    public MetaState State()
    {
        var state = new MetaState { Currencies = new Currencies() };
        state.Currencies.Currency["gold"] = Gold;
        Shape?.Invoke(state);
        return state;
    }

    private void OnClient(byte[] data)
    {
        foreach (var message in End.Read(data))
            Handle(message);
    }

    private void Handle(Message message)
    {
        switch (message.MessageCase)
        {
            case Message.MessageOneofCase.ClHandshake:
                if (!AnswerHandshake)
                    return;
                var reply = End.HandshakeReply(Proof);
                if (!Challenge)
                {
                    Socket.Send(reply);
                    return;
                }
                var challenge = End.Frame(new Message { SvLoginChallenge = new SvLoginChallenge { ConnectionId = ConnectionId, Nonce = Nonce } });
                if (Coalesce)
                {
                    Socket.Send(reply.Concat(challenge).ToArray());
                }
                else
                {
                    Socket.Send(reply);
                    Socket.Send(challenge);
                }
                break;
            case Message.MessageOneofCase.ClRegister:
                Register(message.ClRegister);
                break;
            case Message.MessageOneofCase.ClLogin:
                Login(message.ClLogin);
                break;
            case Message.MessageOneofCase.ClSyncAction:
                var action = message.ClSyncAction.Action;
                Uploads.Add(action);
                if (AckId(action) is long id)
                    Send(new Message { SvSyncActionAck = new SvSyncActionAck { ActionId = id, MetaState = State() } });
                break;
            case Message.MessageOneofCase.ClPong:
                break;
            default:
                lock (Requests)
                    Requests.Add(message);
                Answer?.Invoke(this, message);
                break;
        }
    }

    private void Register(ClRegister register)
    {
        registerPrivate = QMCrypto.GeneratePrivateKey();
        registerPublic = QMCrypto.GeneratePublicKey(registerPrivate);
        string password = Binary.ByteArrayToHexString(QMCrypto.ComputeSharedSecret(registerPrivate, register.PublicKey.ToByteArray()));
        string playerId = "player" + (accounts.Count + 1).ToString(CultureInfo.InvariantCulture);
        var hash = QMCrypto.ComputeRegisterHash(Nonce, playerId, password, registerPublic);
        if (RegisterFault == "hash")
            hash[0] ^= 1;
        var key = RegisterFault == "key" ? registerPublic[..31] : registerPublic;
        accounts[playerId] = password;
        Send(new Message { SvRegisterSuccess = new SvRegisterSuccess { PlayerId = playerId, Hash = ByteString.CopyFrom(hash), PublicKey = ByteString.CopyFrom(key) } });
    }

    private void Login(ClLogin login)
    {
        if (!accounts.TryGetValue(login.PlayerId, out var password)
            || !QMCrypto.ComputeLoginHash(login.PlayerId, password, Nonce, ConnectionId, login.InstallId).AsSpan().SequenceEqual(login.Hash.Span))
        {
            SendError("Login failed", false);
            return;
        }
        Player = login.PlayerId;
        Send(new Message { SvLoginSuccess = new SvLoginSuccess { ServerTime = serverTime() } });
        if (!PushOnLogin)
            return;
        Send(new Message { SvMetaState = new SvMetaState { MetaState = State() } });
        Send(new Message { SvConfig = new SvConfig { Config = Config } });
    }

    public void Dispose() => End.Dispose();
}
