namespace QM.Sync;

/// <summary>
/// One end of a socket pair in memory. Whatever one end sends is raised at once, on the sending
/// thread, as a received message at the other end; closing one end raises the close event at the
/// other. The listening end (<see cref="Peer"/> of the connecting one) decides when a connection
/// opens: at once, or only when it calls <see cref="Accept"/>.
/// </summary>
public sealed class InMemorySyncSocket : ISyncSocket
{
    private readonly object gate;
    private bool connectRequested;
    private bool open;
    private bool closed;

    private InMemorySyncSocket(object gate)
    {
        this.gate = gate;
        Peer = this;
    }

    /// <summary>Makes a connected pair: the client end (which connects) and the server end.</summary>
    public static (InMemorySyncSocket Client, InMemorySyncSocket Server) CreatePair(bool acceptAtOnce = true)
    {
        var gate = new object();
        var client = new InMemorySyncSocket(gate);
        var server = new InMemorySyncSocket(gate) { AcceptAtOnce = acceptAtOnce };
        client.Peer = server;
        server.Peer = client;
        return (client, server);
    }

    /// <inheritdoc/>
    public event Action? Opened;

    /// <inheritdoc/>
    public event Action<byte[]>? Received;

    /// <inheritdoc/>
    public event Action<string, Exception?>? Failed;

    /// <inheritdoc/>
    public event Action<string>? Closed;

    /// <summary>The other end.</summary>
    public InMemorySyncSocket Peer { get; private set; }

    /// <summary>On the listening end: a connect opens the pair at once (otherwise it waits for <see cref="Accept"/>).</summary>
    public bool AcceptAtOnce { get; set; } = true;

    /// <summary>True once this end closed or was closed.</summary>
    public bool IsClosed
    {
        get
        {
            lock (gate)
                return closed;
        }
    }

    /// <summary>True once the other end asked to connect.</summary>
    public bool ConnectRequested
    {
        get
        {
            lock (gate)
                return connectRequested;
        }
    }

    /// <summary>Every message this end sent, in order.</summary>
    public List<byte[]> Sent { get; } = new();

    /// <inheritdoc/>
    public bool IsOpen
    {
        get
        {
            lock (gate)
                return open && !closed;
        }
    }

    /// <inheritdoc/>
    public void Connect()
    {
        bool openNow;
        lock (gate)
        {
            if (closed || connectRequested)
                return;
            connectRequested = true;
            Peer.connectRequested = true;
            openNow = Peer.AcceptAtOnce;
        }
        if (openNow)
            Peer.Accept();
    }

    /// <summary>On the listening end: opens a pair whose other end asked to connect; both ends raise their open event.</summary>
    public void Accept()
    {
        lock (gate)
        {
            if (!connectRequested || open || closed || Peer.closed)
                return;
            open = true;
            Peer.open = true;
        }
        Peer.Opened?.Invoke();
        Opened?.Invoke();
    }

    /// <inheritdoc/>
    public bool Send(byte[] frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        lock (gate)
        {
            if (!open || closed || Peer.closed)
                return false;
            Sent.Add(frame);
        }
        Peer.Received?.Invoke((byte[])frame.Clone());
        return true;
    }

    /// <summary>Raises a socket failure at the other end; the pair stays as it is.</summary>
    public void FailPeer(string message, Exception? exception = null) => Peer.Failed?.Invoke(message, exception);

    /// <summary>Closes this end with a reason; the other end raises its close event when it was not closed itself.</summary>
    public void Close(string reason)
    {
        bool notify;
        lock (gate)
        {
            if (closed)
                return;
            closed = true;
            open = false;
            notify = !Peer.closed && Peer.connectRequested;
            Peer.open = false;
        }
        if (notify)
            Peer.Closed?.Invoke(reason);
    }

    /// <inheritdoc/>
    public void Close() => Close("closed by the other end");

    /// <inheritdoc/>
    public void Dispose() => Close();
}
