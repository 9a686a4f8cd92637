/*
 * Carries one client from its first frame to the close of its socket. RunAsync runs two loops side
 * by side: ReceiveLoop turns bytes into messages through the wire and passes them by way of
 * ProcessAsync to HandleAsync, which picks the work by phase and message case, while TimerLoop
 * enforces the timeouts and sends pings. Store work finishes before its answer is sent, and
 * answers end in SendFrameAsync under the send lock. Both loops and SendAsync watch the phase;
 * CloseAsync sets it to Closed and cancels the shared token, after which RunAsync waits for the
 * timers and disposes the session.
 */
using System.Net.WebSockets;
using Google.Protobuf;
using Microsoft.Data.Sqlite;
using QM.Data.Actions;
using QM.Data.Protocol;
using QM.Runtime;
using QM.Server.Actions;
using QM.Server.Control;
using QM.Server.Requests;
using QM.Server.Wire;

namespace QM.Server.Session;

/// <summary>
/// One client connection: handshake, challenge, registration or login, then pings, state and
/// configuration pushes and action acknowledgements. Every <c>SvError</c> ends the connection;
/// a malformed frame ends it without a reply. Received frames are handled one at a time on the
/// receive loop; sends from the keep-alive timer and from other threads share one lock, since
/// each frame moves the compressor and the keystream.
/// </summary>
internal sealed class ClientSession : IDisposable
{
    /// <summary>
    /// The stages of a connection in their normal order. Closed can follow any of them; once it is
    /// set, SendAsync drops messages and both loops end.
    /// </summary>
    private enum Phase
    {
        AwaitHandshake,
        AwaitLogin,
        LoggedIn,
        Closed,
    }

    private const int ConnectionIdLength = 16;
    private const int NonceLength = 32;
    private const int PlayerIdLength = 16;

    private readonly SessionHost host;
    private readonly WebSocket socket;
    /// <summary>
    /// Holds this connection's compression and cipher state in both directions, so it belongs to a
    /// single session.
    /// </summary>
    private readonly ServerWire wire = new();
    /// <summary>
    /// Held from framing until the socket has taken the bytes, so frames leave in the order in
    /// which they were framed. Framing before taking the lock would let a later frame overtake an
    /// earlier one and leave the client unable to read either.
    /// </summary>
    private readonly SemaphoreSlim sendLock = new(1, 1);
    /// <summary>
    /// Linked to the server's stop token: cancelling it ends the pending read, the timer's delay,
    /// waits for the send lock and sends in progress.
    /// </summary>
    private readonly CancellationTokenSource cts;
    /// <summary>
    /// The handshake and login timeouts both count from here.
    /// </summary>
    private readonly long startedTicks = Environment.TickCount64;
    /// <summary>
    /// Written by the receive loop and read by the timer loop, hence the Interlocked access to a
    /// 64-bit value.
    /// </summary>
    private long lastReceiveTicks = Environment.TickCount64;
    private long lastPingTicks = Environment.TickCount64;
    /// <summary>
    /// Volatile because the receive loop, the timer loop and threads that push or close all look at
    /// it without a lock.
    /// </summary>
    private volatile Phase phase = Phase.AwaitHandshake;
    private string connectionId = "";
    private string nonce = "";
    private string installId = "";
    /// <summary>
    /// Limits a connection to one registration.
    /// </summary>
    private bool registered;
    /// <summary>
    /// Tick count of the last state push, or 0 when there has been none; Throttled reads and moves
    /// it.
    /// </summary>
    private long lastStatePushTicks;
    private long lastConfigPushTicks;
    private static readonly TimeSpan PushInterval = TimeSpan.FromSeconds(1);

    public ClientSession(SessionHost host, WebSocket socket, int number, CancellationToken serverStop)
    {
        this.host = host;
        this.socket = socket;
        Label = "#" + number;
        cts = CancellationTokenSource.CreateLinkedTokenSource(serverStop);
    }

    /// <summary>Names the connection in log lines: its number until the challenge, then its connection id too.</summary>
    public string Label { get; private set; }

    /// <summary>The logged-in player; null before login.</summary>
    public string? PlayerId { get; private set; }

    private ServerLog Log => host.Log;

    /// <summary>
    /// Runs the connection to its end; the returned task completes only when both loops have
    /// stopped and the session is disposed.
    /// </summary>
    public async Task RunAsync()
    {
        var timers = TimerLoop();
        try
        {
            await ReceiveLoop().ConfigureAwait(false);
        }
        finally
        {
            // Marked closed first, so that the timer loop stops and no further message is framed.
            // The cancellation then wakes the loop from its delay.
            phase = Phase.Closed;
            await cts.CancelAsync().ConfigureAwait(false);
            // The timer loop uses the lock, the wire and the token source, so it has to be over
            // before Dispose releases them.
            await timers.ConfigureAwait(false);
            host.Forget(this);
            Dispose();
        }
    }

    /// <summary>
    /// Called at the end of RunAsync. The socket was handed in by the caller and is not disposed
    /// here.
    /// </summary>
    public void Dispose()
    {
        wire.Dispose();
        sendLock.Dispose();
        cts.Dispose();
    }

    /// <summary>Ends the connection from another thread (a newer login, the control channel, the server stopping).</summary>
    public void RequestClose(string reason) => _ = CloseAsync(reason);

    private async Task ReceiveLoop()
    {
        var buffer = new byte[16384];
        while (phase != Phase.Closed)
        {
            WebSocketReceiveResult result;
            try
            {
                // Message boundaries are not looked at: each chunk goes to the wire as it arrives.
                // A binary message of 20000 bytes, for instance, needs at least two reads, since
                // one read takes 16384 at most.
                result = await socket.ReceiveAsync(buffer, cts.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or ObjectDisposedException)
            {
                // a close of our own ended the read; anything else is the client gone without a goodbye
                if (phase != Phase.Closed)
                {
                    phase = Phase.Closed;
                    Log.Info($"connection {Label}: lost without a close frame ({ex.GetType().Name}: {ex.Message})");
                }
                return;
            }
            if (result.MessageType == WebSocketMessageType.Close)
            {
                phase = Phase.Closed;
                Log.Info($"connection {Label}: closed by the client");
                return;
            }
            // Every chunk of data counts as a sign of life for the silence timeout, even one that
            // does not yet complete a message.
            Interlocked.Exchange(ref lastReceiveTicks, Environment.TickCount64);
            if (result.MessageType == WebSocketMessageType.Text)
            {
                await DropAsync("text message on a binary protocol").ConfigureAwait(false);
                return;
            }

            List<Message> messages;
            try
            {
                messages = wire.Receive(buffer.AsSpan(0, result.Count));
            }
            catch (WireException ex)
            {
                await DropAsync(ex.Message).ConfigureAwait(false);
                return;
            }
            // False means that handling a message closed the connection, so reading stops here.
            if (!await ProcessAsync(messages).ConfigureAwait(false))
                return;
        }
    }

    /// <summary>Handles the messages in order; false once the connection is ending.</summary>
    private async Task<bool> ProcessAsync(List<Message> messages)
    {
        // A queue, because handling one message can bring up more: the handshake returns the
        // messages that came in behind it, and these are handled in this same pass.
        var queue = new Queue<Message>(messages);
        while (queue.Count > 0 && phase != Phase.Closed)
        {
            var message = queue.Dequeue();
            try
            {
                var more = await HandleAsync(message).ConfigureAwait(false);
                foreach (var m in more)
                    queue.Enqueue(m);
            }
            catch (WireException ex)
            {
                await DropAsync(ex.Message).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is SqliteException or InvalidProtocolBufferException or InvalidOperationException)
            {
                // A failure in the store, in parsing or in the state of an operation ends the
                // connection with an error the client may retry after. SendErrorAsync sets the
                // phase to Closed, which also stops this loop and leaves the queued messages
                // unhandled.
                Log.Error($"connection {Label}: {message.MessageCase} failed: {ex.Message}");
                await SendErrorAsync("Server error", true, "").ConfigureAwait(false);
            }
        }
        return phase != Phase.Closed;
    }

    /// <summary>
    /// Handles one message according to the phase and returns messages that still need handling.
    /// Only a completed handshake returns any; the other paths return an empty list.
    /// </summary>
    private async Task<List<Message>> HandleAsync(Message message)
    {
        var none = new List<Message>();
        var c = message.MessageCase;
        if (c == Message.MessageOneofCase.ClHandshake)
        {
            if (phase != Phase.AwaitHandshake)
            {
                await DropAsync("second handshake").ConfigureAwait(false);
                return none;
            }
            return await HandshakeAsync(message.ClHandshake).ConfigureAwait(false);
        }

        // Before login only registration, login and pongs are accepted. A pong needs no work here,
        // as ReceiveLoop has already noted the time of its arrival; anything else is answered with
        // an error and ends the connection.
        if (phase == Phase.AwaitLogin)
        {
            switch (c)
            {
                case Message.MessageOneofCase.ClRegister:
                    await RegisterAsync(message.ClRegister).ConfigureAwait(false);
                    return none;
                case Message.MessageOneofCase.ClLogin:
                    await LoginAsync(message.ClLogin).ConfigureAwait(false);
                    return none;
                case Message.MessageOneofCase.ClPong:
                    return none;
                default:
                    Log.Warn($"connection {Label}: {c} before login");
                    await SendErrorAsync("Not logged in", true, "").ConfigureAwait(false);
                    return none;
            }
        }

        switch (c)
        {
            case Message.MessageOneofCase.ClPong:
                break;
            case Message.MessageOneofCase.ClMetaStateRequest:
                if (Throttled(ref lastStatePushTicks, c))
                    break;
                await SendReplyAsync(new Message { SvMetaState = new SvMetaState { MetaState = host.StateForSending(PlayerId!) } }).ConfigureAwait(false);
                break;
            case Message.MessageOneofCase.ClConfigRequest:
                if (Throttled(ref lastConfigPushTicks, c))
                    break;
                await SendReplyAsync(host.ConfigMessage()).ConfigureAwait(false);
                break;
            case Message.MessageOneofCase.ClSyncAction:
                // A message without an action is handled as an empty one, whose action id is 0.
                await SyncActionAsync(message.ClSyncAction.Action ?? new SyncAction()).ConfigureAwait(false);
                break;
            case Message.MessageOneofCase.ClLogin:
            case Message.MessageOneofCase.ClRegister:
                Log.Warn($"connection {Label}: {c} after login");
                await SendErrorAsync("Already logged in", true, "").ConfigureAwait(false);
                break;
            default:
                // Feature requests are looked up in the request table. A case that is not
                // registered there is logged and skipped, and the connection stays open.
                if (host.Requests.Table.Find(c) is { } kind)
                    await RequestAsync(kind, message).ConfigureAwait(false);
                else
                    Log.Info($"connection {Label}: {c} is not served by this server; ignored");
                break;
        }
        return none;
    }

    /// <summary>One feature request: its reply at once (an armed error fault takes its place), then what follows it.</summary>
    private async Task RequestAsync(RequestKind kind, Message message)
    {
        // The request has been carried out when this returns, so a client that disconnects now
        // loses the reply but not the change.
        var result = host.HandleRequest(kind, message, PlayerId!, new ConnectionInfo(connectionId, nonce, installId));
        // A null reply is skipped, yet the messages in After still go out. When a fault replaces
        // the reply with an error, the session is closed by then and SendAsync drops them.
        if (result.Reply != null)
            await SendReplyAsync(result.Reply).ConfigureAwait(false);
        foreach (var after in result.After)
            await SendAsync(after).ConfigureAwait(false);
    }

    /// <summary>
    /// State and configuration pushes on request: at most one of each kind a second, so a client
    /// that asks in a loop cannot make the server serialize the state without end.
    /// </summary>
    private bool Throttled(ref long lastTicks, Message.MessageOneofCase c)
    {
        long now = Environment.TickCount64;
        // A refused ask does not move lastTicks, so asking in a loop does not prolong the wait.
        // After a push at tick 5000, an ask at 5600 is ignored because 600 < 1000, and one at 6000
        // is answered.
        if (lastTicks != 0 && now - lastTicks < PushInterval.TotalMilliseconds)
        {
            Log.Info($"connection {Label}: {c} within a second of the last; not answered");
            return true;
        }
        lastTicks = now;
        return false;
    }

    /// <summary>Sends a message from another thread (the control channel); fire and forget.</summary>
    public void Push(Message message) => _ = SendAsync(message);

    /// <summary>
    /// Agrees on keys with the client and sends the server's handshake followed by the login
    /// challenge. A wrong tag or an unusable key ends the connection silently, while an unsupported
    /// version gets an error that tells the client to upgrade. Returns the messages that came in
    /// behind the handshake, for ProcessAsync to queue.
    /// </summary>
    private async Task<List<Message>> HandshakeAsync(ClHandshake hs)
    {
        if (hs.Tag != (uint)ProtocolEnums.ProtocolTag)
        {
            await DropAsync($"handshake with wrong tag {hs.Tag}").ConfigureAwait(false);
            return new List<Message>();
        }
        // A fresh key pair for each handshake, so every connection gets its own shared secret.
        var serverPrivate = QMCrypto.GeneratePrivateKey();
        var serverPublic = QMCrypto.GeneratePublicKey(serverPrivate);
        var clientPublic = hs.PublicKey.ToByteArray();
        if (!QMCrypto.TryComputeSharedSecret(serverPrivate, clientPublic, out var secret, out var error))
        {
            await DropAsync("handshake key refused: " + error).ConfigureAwait(false);
            return new List<Message>();
        }
        // The protocol version has to match exactly, whereas the feature level only has to reach
        // the configured minimum.
        if (hs.ProtoVersion != (uint)ProtocolEnums.ProtocolVersion || hs.FeatureLevel < host.Rules.Config.MinFeatureLevel)
        {
            Log.Warn($"connection {Label}: client protocol {hs.ProtoVersion} feature level {hs.FeatureLevel} not served");
            await SendFirstErrorAsync("Client version not supported", false, "ERROR_UPGRADE").ConfigureAwait(false);
            return new List<Message>();
        }
        if (host.Faults?.Take(FaultKind.SvError, null, "handshake") is { } errorFault)
        {
            await SendFirstErrorAsync(errorFault.Message, errorFault.ShouldRetry, errorFault.Extra).ConfigureAwait(false);
            return new List<Message>();
        }

        // Computed from the shared secret and both public keys, so a client that arrived at the
        // same secret can check it against its own result.
        var signature = QMCrypto.ComputeKeySignature(secret, serverPublic, clientPublic);
        // XOR with a value other than zero always changes the byte, so the armed fault is certain
        // to spoil the signature.
        if (host.Faults?.Take(FaultKind.BadKeySignature, null) != null)
            signature[0] ^= 0x5A;
        var reply = new Message
        {
            SvHandshake = new SvHandshake
            {
                ProtoVersion = (uint)ProtocolEnums.ProtocolVersion,
                PublicKey = ByteString.CopyFrom(serverPublic),
                KeySignature = ByteString.CopyFrom(signature),
                ServerVersion = host.ServerVersion,
            },
        };
        // Both values go into the login hash, and the nonce into the registration hash too, which
        // ties those hashes to this connection.
        connectionId = host.Ids.Next(ConnectionIdLength);
        nonce = host.Ids.Next(NonceLength);
        // The number keeps its place in front: "#7" is trimmed to "7" and becomes "#7" followed by
        // the connection id.
        Label = $"#{Label.TrimStart('#')} {connectionId}";
        var challenge = new Message { SvLoginChallenge = new SvLoginChallenge { ConnectionId = connectionId, Nonce = nonce } };
        bool coalesce = host.Faults?.Take(FaultKind.Coalesce, null) != null;

        List<Message> behind;
        await sendLock.WaitAsync(cts.Token).ConfigureAwait(false);
        try
        {
            // The order matters. The handshake reply is framed before AcceptHandshake gives the
            // wire its keys, since the client needs this reply to derive its own; the challenge is
            // framed after it, with the keys in place.
            var first = wire.FrameFirst(reply);
            behind = wire.AcceptHandshake(secret, serverPublic, clientPublic);
            var second = wire.Frame(challenge);
            // Set before sending, because a failed send sets the phase to Closed and a later
            // assignment would overwrite that.
            phase = Phase.AwaitLogin;
            if (coalesce)
            {
                // Both frames travel in one WebSocket message, so the client has to find the
                // boundary between them itself.
                await SendFrameAsync([.. first, .. second]).ConfigureAwait(false);
            }
            else
            {
                await SendFrameAsync(first).ConfigureAwait(false);
                // Sent raw, so an armed split applies to the handshake reply and not to the
                // challenge.
                await SendRawAsync(second).ConfigureAwait(false);
            }
        }
        finally
        {
            sendLock.Release();
        }
        Log.Info($"connection {Label}: handshake done (client {hs.ClientVersion}, feature level {hs.FeatureLevel})");
        return behind;
    }

    /// <summary>
    /// Creates a player whose password is derived from a second key exchange. The reply carries the
    /// server's public key and a hash but not the password, which the client works out from its own
    /// private key. The phase stays at AwaitLogin: the client still has to log in with the new id.
    /// </summary>
    private async Task RegisterAsync(ClRegister register)
    {
        if (registered)
        {
            Log.Warn($"connection {Label}: second registration");
            await SendErrorAsync("Already registered on this connection", true, "").ConfigureAwait(false);
            return;
        }
        var serverPrivate = QMCrypto.GeneratePrivateKey();
        var serverPublic = QMCrypto.GeneratePublicKey(serverPrivate);
        if (!QMCrypto.TryComputeSharedSecret(serverPrivate, register.PublicKey.ToByteArray(), out var secret, out var error))
        {
            await DropAsync("register key refused: " + error).ConfigureAwait(false);
            return;
        }
        string password = Convert.ToHexStringLower(secret);
        long now = host.Clock.NowMs;
        List<string> forgotten = [];
        string playerId = host.Store.InTransaction(tx =>
        {
            // A seeded server over an earlier store draws ids that are taken already.
            string id;
            do
                id = host.Ids.Next(PlayerIdLength);
            while (tx.PlayerExists(id));
            var state = host.Rules.NewPlayerState(now);
            var data = new PlayerData(tx, id);
            // Runs before CreatePlayer, so anything it changes in the state is part of what gets
            // stored.
            Registration.Start(host.Rules, data, state, now);
            tx.CreatePlayer(id, password, state, now);
            data.SaveAll();
            tx.TouchInstall(register.InstallId, id, now);
            // Without an install id there is nothing to tell which earlier registrations belong to
            // this client, so none are forgotten.
            forgotten = string.IsNullOrEmpty(register.InstallId) ? [] : tx.ForgetUnusedRegistrations(register.InstallId, id);
            return id;
        });
        registered = true;
        // Logged after the transaction has returned, so the lines report removals that were really
        // stored.
        foreach (var unused in forgotten)
            Log.Info($"connection {Label}: forgot player {unused}, registered by this install and never logged in");
        // Built from the nonce, the new id, the password and the public key, so a client that
        // derived the same password can confirm the answer.
        var hash = QMCrypto.ComputeRegisterHash(nonce, playerId, password, serverPublic);
        Log.Info($"connection {Label}: registered player {playerId}");
        await SendAsync(new Message
        {
            SvRegisterSuccess = new SvRegisterSuccess
            {
                PublicKey = ByteString.CopyFrom(serverPublic),
                Hash = ByteString.CopyFrom(hash),
                PlayerId = playerId,
            },
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Checks the client's proof against the stored passwords and, on a match, opens the session
    /// and sends the first state and configuration. An unknown player has no passwords, so the loop
    /// finds no match and the answer is the same as for a wrong proof.
    /// </summary>
    private async Task LoginAsync(ClLogin login)
    {
        var passwords = host.Store.Read(tx => tx.Passwords(login.PlayerId));
        var proof = login.Hash.Span;
        bool ok = false;
        foreach (var password in passwords)
        {
            var expected = QMCrypto.ComputeLoginHash(login.PlayerId, password, nonce, connectionId, login.InstallId);
            // The |= operator always evaluates its right side and the loop has no early exit, so
            // every stored password is compared even after a match.
            ok |= QMCrypto.ConstantTimeEquals(expected, proof);
        }
        if (!ok)
        {
            Log.Warn($"connection {Label}: login refused for player '{login.PlayerId}'");
            await SendErrorAsync("Login failed", false, "").ConfigureAwait(false);
            return;
        }

        // Set only once the proof has matched; sends, faults and requests use it from here on as
        // the identity of this connection.
        PlayerId = login.PlayerId;
        installId = login.InstallId;
        long now = host.Clock.NowMs;
        host.Store.InTransaction(tx =>
        {
            tx.TouchInstall(login.InstallId, login.PlayerId, now);
            tx.MarkLoggedIn(login.PlayerId, now);
            var data = new PlayerData(tx, login.PlayerId);
            Registration.LoggedIn(data, now);
            data.SaveAll();
            // InTransaction expects a result; this one is not used.
            return 0;
        });
        phase = Phase.LoggedIn;
        host.Adopt(this);
        // Restarts the ping interval, which has been counting since the connection was opened;
        // otherwise a slow login could be followed by a ping at once.
        Interlocked.Exchange(ref lastPingTicks, Environment.TickCount64);
        Log.Info($"connection {Label}: player {PlayerId} logged in");

        if (host.Faults?.Take(FaultKind.SvError, PlayerId, "login") is { } fault)
        {
            await SendErrorAsync(fault.Message, fault.ShouldRetry, fault.Extra).ConfigureAwait(false);
            return;
        }
        // The client gets the login result first, then its state, then the configuration. These go
        // through SendAsync, so faults armed for replies do not touch them.
        await SendAsync(new Message { SvLoginSuccess = new SvLoginSuccess { ServerTime = now } }).ConfigureAwait(false);
        await SendAsync(new Message { SvMetaState = new SvMetaState { MetaState = host.StateForSending(PlayerId) } }).ConfigureAwait(false);
        await SendAsync(host.ConfigMessage()).ConfigureAwait(false);
    }

    /// <summary>
    /// Applies one player action and acknowledges it with the state after it. The faults are
    /// consulted at different points: dropping an action comes before it is applied, while
    /// withholding, closing and a wrong id come after, when the change already stands.
    /// </summary>
    private async Task SyncActionAsync(SyncAction action)
    {
        var player = PlayerId!;
        var withhold = host.Faults?.Take(FaultKind.WithholdAck, player);
        if (withhold is { Apply: false })
        {
            Log.Info($"connection {Label}: action {action.ActionId} dropped unapplied (fault)");
            return;
        }

        var (outcome, state) = host.ApplyAction(player, installId, action);
        Log.Info($"connection {Label}: action {action.ActionId} ({action.ActionCase}) {outcome}");
        // The action has been applied here and only the acknowledgement is missing, as if it had
        // been lost on the way.
        if (withhold != null)
            return;
        if (host.Faults?.Take(FaultKind.Close, player, "ack") != null)
        {
            await CloseAsync("closed before the acknowledgement (fault)").ConfigureAwait(false);
            return;
        }
        long ackId = action.ActionId;
        // An action with id 41 is then acknowledged as 42, while the state sent along is the right
        // one.
        if (host.Faults?.Take(FaultKind.WrongAckId, player) != null)
            ackId++;
        await SendReplyAsync(new Message { SvSyncActionAck = new SvSyncActionAck { ActionId = ackId, MetaState = state } }).ConfigureAwait(false);
    }

    /// <summary>
    /// Wakes at short intervals to enforce the timeouts and send pings, until the phase is Closed
    /// or the token is cancelled.
    /// </summary>
    private async Task TimerLoop()
    {
        var o = host.Options;
        // A quarter of the shorter of the two intervals, held between 10 and 250 ms. Intervals of
        // 400 and 2000 ms give a tick of 100 ms; 5000 and 10000 ms would give 1250 and are cut to
        // 250. A timeout is therefore noticed about one tick late at most, scheduling aside.
        var tick = TimeSpan.FromMilliseconds(Math.Clamp(Math.Min(o.PingInterval.TotalMilliseconds, o.HandshakeTimeout.TotalMilliseconds) / 4, 10, 250));
        try
        {
            while (phase != Phase.Closed)
            {
                await Task.Delay(tick, cts.Token).ConfigureAwait(false);
                long now = Environment.TickCount64;
                // Read once, so the checks of one round agree even when another thread changes the
                // phase meanwhile.
                var p = phase;
                if (p == Phase.AwaitHandshake && now - startedTicks > o.HandshakeTimeout.TotalMilliseconds)
                {
                    await CloseAsync("no handshake in time").ConfigureAwait(false);
                    return;
                }
                // Counted from the start of the connection and not from the handshake: with a
                // limit of 10 seconds and a handshake after 4, the client has 6 left to log in.
                if (p == Phase.AwaitLogin && now - startedTicks > o.LoginTimeout.TotalMilliseconds)
                {
                    await CloseAsync("no login in time").ConfigureAwait(false);
                    return;
                }
                if (now - Interlocked.Read(ref lastReceiveTicks) > o.SilenceTimeout.TotalMilliseconds)
                {
                    await CloseAsync("silent for too long").ConfigureAwait(false);
                    return;
                }
                if (p == Phase.LoggedIn && now - Interlocked.Read(ref lastPingTicks) >= o.PingInterval.TotalMilliseconds)
                {
                    // Taken from the moment the ping fell due, so the time spent sending does not
                    // lengthen the interval.
                    Interlocked.Exchange(ref lastPingTicks, now);
                    await SendAsync(new Message { SvPing = new SvPing { Time = host.Clock.NowMs } }).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>A reply to a request: an armed error fault takes its place.</summary>
    private async Task SendReplyAsync(Message message)
    {
        if (host.Faults?.Take(FaultKind.SvError, PlayerId, "reply") is { } fault)
        {
            await SendErrorAsync(fault.Message, fault.ShouldRetry, fault.Extra).ConfigureAwait(false);
            return;
        }
        await SendAsync(message).ConfigureAwait(false);
    }

    /// <summary>
    /// Sends the error and then closes, in that order, because SendAsync drops everything once the
    /// phase is Closed.
    /// </summary>
    private async Task SendErrorAsync(string text, bool retry, string extra)
    {
        Log.Info($"connection {Label}: error '{text}' (retry {retry}) sent; closing");
        await SendAsync(new Message { SvError = new SvError { ErrorMessage = text, ShouldRetry = retry, Extra = extra } }).ConfigureAwait(false);
        await CloseAsync("after an error").ConfigureAwait(false);
    }

    /// <summary>An error in place of the handshake reply: compressed, never enciphered.</summary>
    private async Task SendFirstErrorAsync(string text, bool retry, string extra)
    {
        Log.Info($"connection {Label}: error '{text}' (retry {retry}) sent in place of the handshake reply; closing");
        await sendLock.WaitAsync(cts.Token).ConfigureAwait(false);
        try
        {
            await SendFrameAsync(wire.FrameFirst(new Message { SvError = new SvError { ErrorMessage = text, ShouldRetry = retry, Extra = extra } })).ConfigureAwait(false);
        }
        finally
        {
            sendLock.Release();
        }
        await CloseAsync("after an error").ConfigureAwait(false);
    }

    /// <summary>
    /// Frames and sends one message under the send lock. Once the connection is closed, or is
    /// cancelled during the wait for the lock, the message is dropped without an exception, so
    /// callers cannot tell from the return that it was sent.
    /// </summary>
    private async Task SendAsync(Message message)
    {
        if (phase == Phase.Closed)
            return;
        try
        {
            await sendLock.WaitAsync(cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        try
        {
            // Framed only with the lock in hand, since framing already moves the wire's state.
            await SendFrameAsync(wire.Frame(message)).ConfigureAwait(false);
        }
        finally
        {
            sendLock.Release();
        }
    }

    /// <summary>One frame as one binary message, or over several when a split fault is armed; the caller holds the send lock.</summary>
    private async Task SendFrameAsync(byte[] frame)
    {
        if (host.Faults?.Take(FaultKind.Split, PlayerId) is { } split && frame.Length > 1)
        {
            // Capped at the frame's length so that no part is empty. The last part takes the
            // remainder: 10 bytes in 3 parts give a size of 3 and the ranges 0 to 3, 3 to 6 and 6
            // to 10.
            int parts = Math.Min(split.Parts, frame.Length);
            int size = frame.Length / parts;
            for (int i = 0; i < parts; i++)
            {
                int start = i * size;
                int end = i == parts - 1 ? frame.Length : start + size;
                await SendRawAsync(frame[start..end]).ConfigureAwait(false);
            }
        }
        else
        {
            await SendRawAsync(frame).ConfigureAwait(false);
        }
    }

    /// <summary>One binary WebSocket message; the caller holds the send lock.</summary>
    private async Task SendRawAsync(byte[] data)
    {
        try
        {
            await socket.SendAsync(data, WebSocketMessageType.Binary, true, cts.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            // A failed send is not passed on to the caller. It marks the connection closed, so
            // later messages are dropped and the loops stop when they next check the phase.
            phase = Phase.Closed;
        }
    }

    /// <summary>Ends the connection without a reply, after one log line naming the fault.</summary>
    private async Task DropAsync(string reason)
    {
        Log.Warn($"connection {Label}: {reason}; closed without reply");
        // The null reason keeps CloseAsync from logging a second line for the same event.
        await CloseAsync(null).ConfigureAwait(false);
    }

    /// <summary>
    /// Ends the connection with a close frame where the socket still allows one, then cancels the
    /// token so that both loops finish. It returns at once when the phase is already Closed, and
    /// leaves disposal to RunAsync.
    /// </summary>
    private async Task CloseAsync(string? reason)
    {
        if (phase == Phase.Closed)
            return;
        // Set before waiting for the lock, so that sends which have not started yet give up
        // instead of queueing ahead of the close frame.
        phase = Phase.Closed;
        if (reason != null)
            Log.Info($"connection {Label}: {reason}; closing");
        try
        {
            // One second covers both the wait for the lock and the close frame, so a client that
            // has stopped reading cannot hold up the close. It is a separate source because the
            // session's own token may already be cancelled, for example when the server stops.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            // A WebSocket allows one send at a time and the close frame counts as one, so it takes
            // the same lock.
            await sendLock.WaitAsync(timeout.Token).ConfigureAwait(false);
            try
            {
                // Sends the close frame without waiting for the client to answer it.
                if (socket.State == WebSocketState.Open)
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token).ConfigureAwait(false);
            }
            finally
            {
                sendLock.Release();
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
        }
        try
        {
            // Comes after the close frame, because cancelling a pending receive aborts the socket
            // and the frame could no longer be sent. RunAsync may have disposed the source in the
            // meantime; then nothing is left to cancel.
            await cts.CancelAsync().ConfigureAwait(false);
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
