using QM.Data.Protocol;
using QM.Runtime;

namespace QM.Sync;

/// <summary>
/// The link to the game server: opens a connection whenever it may and none exists, paces attempts
/// with a geometric backoff (2, 4, 8 ... s, at most 120 s), tears an attempt down on any socket,
/// transport or session error, carries the socket's events onto the main thread and fans the
/// received messages out to its subscribers. An error that forbids retrying keeps the client offline
/// for the rest of the run.
/// <para>
/// Every attempt has its own socket, stream and session. Socket events only queue work for the main
/// thread, and each queued piece carries its attempt: data of an attempt that is gone is dropped, a
/// teardown of one still counts its failure. Teardown itself runs only on the main thread.
/// </para>
/// <para>
/// An attempt not logged in <see cref="LoginTimeout"/> seconds after it began, and an upload without
/// its acknowledgement for <see cref="SyncChannel.AckTimeout"/> seconds, are torn down and retried.
/// </para>
/// </summary>
public sealed class SyncConnection : SyncModule, ISyncConnection
{
    /// <summary>Seconds an attempt may take from connecting to logged in.</summary>
    public const double LoginTimeout = 15;

    /// <summary>The extra text of a server error that asks the player to update.</summary>
    public const string UpgradeError = "ERROR_UPGRADE";

    private readonly GeometricBackoff backoff;
    private Attempt? current;
    private int attemptCount;
    private bool shouldConnect;
    private volatile bool doNotReconnect;
    private volatile bool hadUpgradeError;
    private string? refusedAddress;

    /// <summary>A connection module; it connects once initialised and allowed to.</summary>
    public SyncConnection()
    {
        backoff = new GeometricBackoff(() => context?.Clock.WallSeconds ?? 0);
    }

    /// <summary>The session logged in.</summary>
    public event Action? OnLogin;

    /// <summary>A logged-in session was torn down.</summary>
    public event Action? OnDisconnect;

    /// <summary>Every message after login; every subscriber is called, in order; true from any means consumed.</summary>
    public event Func<Message, bool>? OnMessage;

    /// <summary>The production server's endpoint.</summary>
    public string ProdUrl { get; set; } = SyncEndpoints.DefaultUrl;

    /// <summary>The development server's endpoint.</summary>
    public string DevUrl { get; set; } = SyncEndpoints.DefaultUrl;

    /// <summary>Longest wait between attempts, in seconds.</summary>
    public double MaxReconnectDelay { get; set; } = 120;

    /// <summary>Makes the socket of each attempt; the .NET WebSocket unless a test or host replaces it.</summary>
    public Func<Uri, ISyncSocket> SocketFactory { get; set; } = uri => new DotNetSyncSocket(uri);

    /// <summary>The logins; the process-wide store unless given before initialisation.</summary>
    public SyncCredentials? Credentials { get; set; }

    /// <summary>Watches the milestones (a probe prints them).</summary>
    public ISyncObserver Observer { get; set; } = NoSyncObserver.Instance;

    /// <summary>The pacing of attempts.</summary>
    public GeometricBackoff Backoff => backoff;

    /// <summary>Offline, connecting, or logged in.</summary>
    public SyncState State => current == null ? SyncState.Offline : current.Channel.LoggedIn ? SyncState.Connected : SyncState.Connecting;

    /// <summary>A session exists and is logged in.</summary>
    public bool LoggedIn => current?.Channel.LoggedIn ?? false;

    /// <summary>The session of the current attempt, or null.</summary>
    public SyncChannel? Channel => current?.Channel;

    /// <summary>The server's version from the current handshake; "" without one.</summary>
    public string ServerVersion => current?.Stream.ServerVersion ?? "";

    /// <summary>The last protocol error asked the player to update.</summary>
    public bool HadUpgradeError => hadUpgradeError;

    /// <summary>True once an error forbade retrying; only a restart connects again.</summary>
    public bool DoNotReconnect => doNotReconnect;

    /// <summary>The host allows connecting.</summary>
    public bool ShouldConnect => shouldConnect;

    /// <inheritdoc/>
    public bool HasSocket => current != null;

    /// <inheritdoc/>
    public bool IsLoggedIn => LoggedIn;

    /// <summary>How many connection attempts this module has made.</summary>
    public int AttemptCount => attemptCount;

    /// <inheritdoc/>
    public long ServerTimeOffset => current?.Channel.DeltaTime ?? 0;

    /// <inheritdoc/>
    public override void OnInitialize(SyncContext context)
    {
        base.OnInitialize(context);
        backoff.MaximumDelay = MaxReconnectDelay;
        Credentials ??= SyncCredentials.Get;
    }

    /// <inheritdoc/>
    public override void OnUpdate(float deltaTime)
    {
        CheckConnection();
        current?.Channel.UpdateSyncAction();
    }

    /// <summary>Allows or forbids new connections (an open one stays) and clears the backoff.</summary>
    public void SetShouldConnect(bool value)
    {
        shouldConnect = value;
        backoff.Reset();
    }

    /// <summary>The next attempt may start at once.</summary>
    public void SkipRetryDelay() => backoff.Reset();

    /// <summary>The endpoint of the stored environment, or null (logged once) when the stored address is unusable.</summary>
    public Uri? ResolveEndpoint()
    {
        var credentials = Credentials ?? SyncCredentials.Get;
        string environment = credentials.CurrentName;
        string url;
        if (environment == SyncCredentials.Local)
        {
            // A chosen local server keeps its own address; the server setting replaces only the built-in two.
            url = "ws://" + credentials.CurrentHost + SyncEndpoints.ConnectPath;
            if (!SyncEndpoints.IsHostPort(credentials.CurrentHost, out var hostError))
                return Refuse(url, "the stored server address " + hostError);
        }
        else
        {
            url = SyncEndpoints.ServerUrl ?? (environment == SyncCredentials.Dev ? DevUrl : ProdUrl);
        }
        if (!SyncEndpoints.TryParseEndpoint(url, out var uri, out var error))
            return Refuse(url, error);
        refusedAddress = null;
        return uri;
    }

    private Uri? Refuse(string url, string error)
    {
        if (refusedAddress != url)
        {
            refusedAddress = url;
            QMLog.E("Not connecting: " + error);
        }
        return null;
    }

    private void CheckConnection()
    {
        double now = Owner.Clock.WallSeconds;
        var attempt = current;
        if (attempt != null)
        {
            // An attempt already ending has its teardown queued; a timeout now would count it twice.
            if (attempt.Ending)
                return;
            if (attempt.Channel.LoggedIn)
            {
                backoff.Success();
                if (attempt.Channel.IsAckOverdue(now))
                {
                    TimedOut(attempt, "No acknowledgement of action " + attempt.Channel.UploadingActionId.ToString(System.Globalization.CultureInfo.InvariantCulture)
                        + " within " + SyncChannel.AckTimeout + " s");
                }
            }
            else if (now - attempt.StartedAt >= LoginTimeout)
            {
                TimedOut(attempt, "Not logged in within " + LoginTimeout + " s of connecting");
            }
            return;
        }
        if (shouldConnect && backoff.IsReady && !SyncEndpoints.NoServer)
            Connect();
    }

    private void TimedOut(Attempt attempt, string text)
    {
        QMLog.E("Connection timeout: " + text);
        Observer.Error("connection", text, true);
        attempt.Ending = true;
        Disconnect();
    }

    private void Connect()
    {
        if (doNotReconnect)
            return;
        var uri = ResolveEndpoint();
        if (uri == null)
            return;

        var stream = new ProtoStream();
        var channel = new SyncChannel(stream, Owner, Credentials ?? SyncCredentials.Get, Observer);
        ISyncSocket socket;
        try
        {
            socket = SocketFactory(uri);
        }
        catch (Exception ex)
        {
            QMLog.E("Socket error: could not make a socket for " + uri + " " + ex);
            channel.Shutdown();
            stream.Dispose();
            backoff.AddFailure();
            return;
        }
        var attempt = new Attempt(++attemptCount, socket, stream, channel, Owner.Clock.WallSeconds);
        Wire(attempt);
        current = attempt;
        try
        {
            socket.Connect();
        }
        catch (Exception ex)
        {
            QMLog.E("Socket error: connect to " + uri + " failed " + ex);
            Disconnect();
        }
    }

    private static string Describe(Exception? exception)
    {
        if (exception == null)
            return "";
        string text = exception.GetType().FullName + ": " + exception.Message;
        return exception.InnerException is { } inner ? text + " (" + inner.GetType().FullName + ": " + inner.Message + ")" : text;
    }

    private void Wire(Attempt attempt)
    {
        attempt.Stream.OnError += attempt.ProtoError = (text, retry, extra) => OnProtoError(attempt, text, retry, extra);
        attempt.Stream.OnSendData += attempt.SendData = frame => OnProtoSendData(attempt, frame);
        attempt.Stream.OnHandshakeVerified += attempt.HandshakeVerified = version => Observer.Handshake(version);
        attempt.Channel.OnError += attempt.ChannelError = (text, retry) => OnChannelError(attempt, text, retry);
        attempt.Channel.OnLogin += attempt.Login = () => Subscribers.Notify(OnLogin, "A login subscriber");
        attempt.Channel.OnMessage += attempt.Message = OnChannelMessage;
        attempt.Socket.Opened += attempt.Opened = () =>
        {
            // On the socket's thread, before any received frame is handled.
            if (!attempt.Detached)
                attempt.Stream.SendHandshake();
        };
        attempt.Socket.Received += attempt.Received = bytes =>
        {
            if (!attempt.Detached)
                MainThreadDispatcher.Enqueue(() => OnSocketData(attempt, bytes));
        };
        attempt.Socket.Failed += attempt.Failed = (message, exception) =>
        {
            if (attempt.Detached)
                return;
            // a refused connection repeats at every retry while offline: its kind and text, no stack
            QMLog.E("Socket error: " + LogText.OneLine(message + " " + Describe(exception), LogText.PeerTextLength));
            MainThreadDispatcher.Enqueue(() =>
            {
                if (current == attempt)
                    Observer.Error("socket", message, true);
                Teardown(attempt);
            });
        };
        attempt.Socket.Closed += attempt.Closed = reason =>
        {
            if (attempt.Detached)
                return;
            QMLog.W("Socket closed: " + LogText.OneLine(reason, LogText.PeerTextLength));
            MainThreadDispatcher.Enqueue(() => Teardown(attempt));
        };
    }

    private void OnSocketData(Attempt attempt, byte[] bytes)
    {
        if (current != attempt || attempt.Ending)
            return;
        attempt.Stream.Receive(bytes);
    }

    private void OnProtoError(Attempt attempt, string text, bool shouldRetry, string extra)
    {
        // a server that asks to be tried again (a held login, maintenance) is expected now and then: only a final refusal is an error
        string line = "Protocol error: " + LogText.OneLine(text, LogText.PeerTextLength) + " should retry: " + (shouldRetry ? "True" : "False");
        if (shouldRetry) QMLog.W(line);
        else QMLog.E(line);
        if (!shouldRetry)
            doNotReconnect = true;
        hadUpgradeError = extra == UpgradeError;
        Observer.Error("protocol", text, shouldRetry);
        EndAttempt(attempt);
    }

    private void OnChannelError(Attempt attempt, string text, bool shouldRetry)
    {
        QMLog.E("Channel error: " + LogText.OneLine(text, LogText.PeerTextLength) + " should retry: " + (shouldRetry ? "True" : "False"));
        if (!shouldRetry)
            doNotReconnect = true;
        Observer.Error("channel", text, shouldRetry);
        EndAttempt(attempt);
    }

    private void OnProtoSendData(Attempt attempt, byte[] frame)
    {
        if (attempt.Detached)
            return;
        if (attempt.Socket.IsOpen && attempt.Socket.Send(frame))
            return;
        QMLog.E("Trying to write to socket but not open.");
        EndAttempt(attempt);
    }

    // The attempt takes no more data; its teardown follows on the main thread.
    private void EndAttempt(Attempt attempt)
    {
        attempt.Ending = true;
        MainThreadDispatcher.Enqueue(() => Teardown(attempt));
    }

    private void Teardown(Attempt attempt)
    {
        if (current == attempt)
            Disconnect();
        else
            backoff.AddFailure();
    }

    private bool OnChannelMessage(Message message) => Subscribers.Offer(OnMessage, message, "A connection subscriber");

    /// <summary>Tears the current attempt down and counts a failure. Safe with nothing open.</summary>
    public void Disconnect()
    {
        var attempt = current;
        if (attempt != null && attempt.Channel.LoggedIn)
            Subscribers.Notify(OnDisconnect, "A disconnect subscriber");
        backoff.AddFailure();
        if (attempt != null)
        {
            current = null;
            attempt.Detach();
        }
        // The request in flight ends with "Connection reset" once nothing can answer it.
        context?.Dispatcher.OnReset();
        Observer.Disconnected(backoff.FailureCount);
    }

    /// <summary>
    /// The app quits: no new connection, and the open one is closed with a close frame, waiting up
    /// to <paramref name="wait"/> for it to go out so that the server sees a clean end.
    /// </summary>
    public void Shutdown(TimeSpan wait)
    {
        shouldConnect = false;
        doNotReconnect = true;
        var attempt = current;
        if (attempt == null)
            return;
        QMLog.L("Closing the connection: the app quits");
        Disconnect();
        if (!attempt.Socket.WaitClosed(wait))
            QMLog.W("The connection's close frame did not go out before the app quit");
    }

    /// <summary>One connection attempt and everything it owns.</summary>
    private sealed class Attempt(int number, ISyncSocket socket, ProtoStream stream, SyncChannel channel, double startedAt)
    {
        private volatile bool detached;
        private volatile bool ending;

        public int Number { get; } = number;

        public ISyncSocket Socket { get; } = socket;

        public ProtoStream Stream { get; } = stream;

        public SyncChannel Channel { get; } = channel;

        public double StartedAt { get; } = startedAt;

        /// <summary>Set when an error ended the attempt: nothing more is read.</summary>
        public bool Ending
        {
            get => ending;
            set => ending = value;
        }

        /// <summary>Set once torn down: socket events of it are ignored.</summary>
        public bool Detached => detached;

        public Action<string, bool, string>? ProtoError;
        public Action<byte[]>? SendData;
        public Action<string>? HandshakeVerified;
        public Action<string, bool>? ChannelError;
        public Action? Login;
        public Func<Message, bool>? Message;
        public Action? Opened;
        public Action<byte[]>? Received;
        public Action<string, Exception?>? Failed;
        public Action<string>? Closed;

        public void Detach()
        {
            detached = true;
            Socket.Opened -= Opened;
            Socket.Received -= Received;
            Socket.Failed -= Failed;
            Socket.Closed -= Closed;
            try
            {
                Socket.Close();
            }
            catch (Exception ex)
            {
                QMLog.W("Socket close failed: " + ex.Message);
            }
            Channel.OnError -= ChannelError;
            Channel.OnLogin -= Login;
            Channel.OnMessage -= Message;
            Channel.Shutdown();
            Stream.OnError -= ProtoError;
            Stream.OnSendData -= SendData;
            Stream.OnHandshakeVerified -= HandshakeVerified;
            Stream.Dispose();
        }
    }
}
