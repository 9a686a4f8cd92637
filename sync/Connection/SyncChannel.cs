using System.Globalization;
using Google.Protobuf;
using QM.Data.Protocol;
using QM.Runtime;

namespace QM.Sync;

/// <summary>
/// The session of one connection: answers the server's login challenge by registering a new player
/// or logging in the stored one, measures the server clock's offset, answers pings, takes the
/// server's pushes of account state and configuration, and uploads the queued actions one at a time.
/// Once logged in it hands every other message to its subscribers. The password is never sent: both
/// ends derive it from a key agreement at registration.
/// </summary>
public sealed class SyncChannel
{
    /// <summary>Seconds an uploaded action may wait for its acknowledgement before the connection starts again.</summary>
    public const double AckTimeout = 15;

    private enum Phase
    {
        AwaitChallenge,
        Registering,
        LoginSent,
        LoggedIn,
    }

    private readonly ProtoStream protoStream;
    private readonly SyncContext context;
    private readonly SyncCredentials credentials;
    private string loginPlayerId = "";
    private readonly ISyncObserver observer;
    private Phase phase = Phase.AwaitChallenge;
    private string connectionId = "";
    private string challengeNonce = "";
    private byte[]? registerPublicKey;
    private byte[]? registerPrivateKey;
    private bool isUploadingSyncAction;
    private long uploadingActionId;
    private double uploadStartedAt;
    private long deltaTime;
    private bool failed;

    /// <summary>A session over the stream; it listens to the stream's messages from now on.</summary>
    public SyncChannel(ProtoStream stream, SyncContext context, SyncCredentials credentials, ISyncObserver? observer = null)
    {
        protoStream = stream ?? throw new ArgumentNullException(nameof(stream));
        this.context = context ?? throw new ArgumentNullException(nameof(context));
        this.credentials = credentials ?? throw new ArgumentNullException(nameof(credentials));
        this.observer = observer ?? NoSyncObserver.Instance;
        protoStream.OnReceivedMessage += OnReceived;
    }

    /// <summary>A session error: text, whether to retry. The connection ends the attempt.</summary>
    public event Action<string, bool>? OnError;

    /// <summary>The session logged in.</summary>
    public event Action? OnLogin;

    /// <summary>Every message after login, before the session's own handling; a subscriber returns true when it consumed it.</summary>
    public event Func<Message, bool>? OnMessage;

    /// <summary>The server's id of this connection; "" before the challenge.</summary>
    public string ConnectionId => connectionId;

    /// <summary>The server's challenge nonce; "" before the challenge.</summary>
    public string ChallengeNonce => challengeNonce;

    /// <summary>True once the login succeeded.</summary>
    public bool LoggedIn => phase == Phase.LoggedIn;

    /// <summary>Server time minus local time in milliseconds, measured at login; 0 before.</summary>
    public long DeltaTime => deltaTime;

    /// <summary>True while an uploaded action waits for its acknowledgement.</summary>
    public bool IsUploadingSyncAction => isUploadingSyncAction;

    /// <summary>Stops listening to the stream.</summary>
    public void Shutdown() => protoStream.OnReceivedMessage -= OnReceived;

    /// <summary>Sends a message of the logged-in session; before login it is logged and dropped.</summary>
    public bool SendMessage(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!LoggedIn)
        {
            QMLog.E("Trying to send message but not logged in: " + message.MessageCase);
            return false;
        }
        return protoStream.SendMessage(message);
    }

    /// <summary>Each frame: uploads the head of the action queue when logged in and nothing is in flight.</summary>
    public void UpdateSyncAction()
    {
        if (!LoggedIn || isUploadingSyncAction || failed)
            return;
        var next = context.ActionQueue.Next();
        if (next == null)
            return;
        if (!protoStream.SendMessage(new Message { ClSyncAction = new ClSyncAction { Action = next } }))
            return;
        isUploadingSyncAction = true;
        uploadingActionId = next.ActionId;
        uploadStartedAt = context.Clock.WallSeconds;
        observer.Uploaded(next);
    }

    /// <summary>True when an uploaded action has waited <see cref="AckTimeout"/> seconds or more for its acknowledgement.</summary>
    public bool IsAckOverdue(double now) => isUploadingSyncAction && now - uploadStartedAt >= AckTimeout;

    /// <summary>The id of the action in flight (meaningful while <see cref="IsUploadingSyncAction"/>).</summary>
    public long UploadingActionId => uploadingActionId;

    private void OnReceived(Message message)
    {
        if (failed)
            return;
        bool consumed = false;
        if (LoggedIn)
            consumed = PassOn(message);

        switch (message.MessageCase)
        {
            case Message.MessageOneofCase.SvPing:
                SendMessage(new Message { ClPong = new ClPong { Time = message.SvPing.Time } });
                break;
            case Message.MessageOneofCase.SvLoginChallenge:
                if (phase != Phase.AwaitChallenge)
                {
                    Fail("Second login challenge received", true);
                    return;
                }
                connectionId = message.SvLoginChallenge.ConnectionId ?? "";
                challengeNonce = message.SvLoginChallenge.Nonce ?? "";
                var stored = credentials.Current;
                if (stored != null && !string.IsNullOrEmpty(stored.PlayerId))
                    Login();
                else
                    Register();
                break;
            case Message.MessageOneofCase.SvRegisterSuccess:
                FinishRegistration(message.SvRegisterSuccess);
                break;
            case Message.MessageOneofCase.SvLoginSuccess:
                FinishLogin(message.SvLoginSuccess);
                break;
            case Message.MessageOneofCase.SvMetaState when !LoggedIn:
            case Message.MessageOneofCase.SvConfig when !LoggedIn:
            case Message.MessageOneofCase.SvSyncActionAck when !LoggedIn:
                // The server speaks for a player only once logged in; an early ack would drop an action never sent.
                QMLog.W(message.MessageCase + " before login ignored");
                break;
            case Message.MessageOneofCase.SvMetaState:
                if (context.MetaState.MergeMetaState(message.SvMetaState.MetaState))
                    observer.MetaStatePushed(context.MetaState.Revision);
                break;
            case Message.MessageOneofCase.SvConfig:
                if (context.Config.MergeConfig(message.SvConfig.Config))
                    observer.ConfigPushed(context.Config.Revision, context.Config.Config.IsFromServer);
                break;
            case Message.MessageOneofCase.SvSyncActionAck:
                Acknowledge(message.SvSyncActionAck);
                break;
            default:
                if (!consumed)
                    QMLog.L("Unknown message received: " + ProtoText.Masked(message));
                break;
        }
    }

    private bool PassOn(Message message) => Subscribers.Offer(OnMessage, message, "A subscriber");

    private void Register()
    {
        registerPrivateKey = QMCrypto.GeneratePrivateKey();
        registerPublicKey = QMCrypto.GeneratePublicKey(registerPrivateKey);
        var bridge = EngineBridge.Get;
        var register = new ClRegister
        {
            PublicKey = ByteString.CopyFrom(registerPublicKey),
            InstallId = context.InstallId,
            SessionId = SessionID.Get(),
            DeviceInfo = bridge?.DeviceInfo() ?? new QMDeviceInfo(),
            SystemInfo = bridge?.SystemInfo() ?? new QMSystemInfo(),
        };
        phase = Phase.Registering;
        protoStream.SendMessage(new Message { ClRegister = register });
    }

    private void FinishRegistration(SvRegisterSuccess reply)
    {
        if (phase != Phase.Registering || registerPrivateKey == null || registerPublicKey == null)
        {
            Fail("Register reply without a registration under way", true);
            return;
        }
        var serverPublic = reply.PublicKey?.ToByteArray() ?? Array.Empty<byte>();
        if (!QMCrypto.TryComputeSharedSecret(registerPrivateKey, serverPublic, out var secret, out var keyError))
        {
            QMLog.E("Register reply key refused: " + keyError);
            Fail("Failed register hash verification", true);
            return;
        }
        string password = Binary.ByteArrayToHexString(secret);
        Array.Clear(secret);
        string playerId = reply.PlayerId ?? "";
        var expected = QMCrypto.ComputeRegisterHash(challengeNonce, playerId, password, serverPublic);
        var proof = reply.Hash?.ToByteArray() ?? Array.Empty<byte>();
        if (string.IsNullOrEmpty(playerId) || !QMCrypto.ConstantTimeEquals(expected, proof))
        {
            Fail("Failed register hash verification", true);
            return;
        }
        Array.Clear(registerPrivateKey);
        registerPrivateKey = null;
        credentials.SetCurrent(playerId, password);
        observer.Registered(playerId);
        Login();
    }

    private void Login()
    {
        var stored = credentials.Current;
        if (stored == null)
        {
            Fail("No credentials on login", true);
            return;
        }
        var bridge = EngineBridge.Get;
        string installId = context.InstallId;
        var proof = QMCrypto.ComputeLoginHash(stored.PlayerId, stored.Password, challengeNonce, connectionId, installId);
        var login = new ClLogin
        {
            PlayerId = stored.PlayerId,
            Hash = ByteString.CopyFrom(proof),
            InstallId = installId,
            SessionId = SessionID.Get(),
            FeatureLevel = ProtoStream.FeatureLevel,
            DeviceInfo = bridge?.DeviceInfo() ?? new QMDeviceInfo(),
            SystemInfo = bridge?.SystemInfo() ?? new QMSystemInfo(),
        };
        phase = Phase.LoginSent;
        loginPlayerId = stored.PlayerId;
        protoStream.SendMessage(new Message { ClLogin = login });
        observer.LoginSent(stored.PlayerId);
    }

    private void FinishLogin(SvLoginSuccess reply)
    {
        if (phase != Phase.LoginSent)
        {
            Fail("Login reply without a login under way", true);
            return;
        }
        // the queue uploads only for the player it was queued for: another player's actions are kept aside first
        if (!string.IsNullOrEmpty(loginPlayerId))
            context.ActionQueue.BindPlayer(loginPlayerId);
        deltaTime = reply.ServerTime - context.Clock.UnixMilliseconds;
        QMLog.L(string.Format(CultureInfo.InvariantCulture, "Login successful ConnectionID={0} Δtime={1}", connectionId, deltaTime));
        phase = Phase.LoggedIn;
        observer.LoggedIn(connectionId, deltaTime);
        Subscribers.Notify(OnLogin, "A login subscriber");
    }

    private void Acknowledge(SvSyncActionAck ack)
    {
        var queue = context.ActionQueue;
        if (!isUploadingSyncAction)
        {
            // Only the upload in flight may leave the queue: the head was never sent on this connection.
            QMLog.W(string.Format(CultureInfo.InvariantCulture,
                "Acknowledgement of action id {0} while no upload awaits one, ignored", ack.ActionId));
            observer.Acknowledged(ack.ActionId, AckOutcome.Stale, queue.Length);
            return;
        }
        switch (queue.Ack(ack.ActionId))
        {
            case AckResult.Removed:
                isUploadingSyncAction = false;
                observer.Acknowledged(ack.ActionId, AckOutcome.Removed, queue.Length);
                // the queue has written its store without the action: the state that holds its
                // result is written too, or a kill now would start offline with the action lost
                if (ack.MetaState != null && context.MetaState.MergeMetaState(ack.MetaState))
                    context.MetaState.Save();
                break;
            case AckResult.Stale:
            case AckResult.Empty:
                QMLog.W(string.Format(CultureInfo.InvariantCulture,
                    "Acknowledgement of action id {0}, which already left the queue, ignored", ack.ActionId));
                observer.Acknowledged(ack.ActionId, AckOutcome.Stale, queue.Length);
                break;
            default:
                observer.Acknowledged(ack.ActionId, AckOutcome.Mismatch, queue.Length);
                Fail(string.Format(CultureInfo.InvariantCulture,
                    "Acknowledgement of action id {0} does not match the queued action", ack.ActionId), true);
                break;
        }
    }

    // Reports the error once; the channel ignores everything after it.
    private void Fail(string text, bool shouldRetry)
    {
        if (failed)
            return;
        failed = true;
        OnError?.Invoke(text, shouldRetry);
    }
}

/// <summary>Hands a message to every subscriber in order; one that throws is logged and the rest still get it.</summary>
internal static class Subscribers
{
    /// <summary>True when any subscriber consumed the message; false without subscribers.</summary>
    public static bool Offer(Func<Message, bool>? subscribers, Message message, string who)
    {
        if (subscribers == null)
            return false;
        bool consumed = false;
        foreach (Func<Message, bool> subscriber in subscribers.GetInvocationList())
        {
            try
            {
                consumed |= subscriber(message);
            }
            catch (Exception ex)
            {
                QMLog.E(who + " failed on " + message.MessageCase + ": " + ex);
            }
        }
        return consumed;
    }

    /// <summary>Calls every subscriber in order; one that throws is logged and the rest are still called.</summary>
    public static void Notify(Action? subscribers, string who)
    {
        if (subscribers == null)
            return;
        foreach (Action subscriber in subscribers.GetInvocationList())
        {
            try
            {
                subscriber();
            }
            catch (Exception ex)
            {
                QMLog.E(who + " failed: " + ex);
            }
        }
    }
}
