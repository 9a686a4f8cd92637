namespace QM.Sync;

/// <summary>
/// The WebSocket of one connection attempt, as the connection module uses it. Events may be raised
/// on any thread; handlers must only copy what they get and hand work to the main thread (the open
/// handler may send). After <see cref="Close"/> the socket raises no further event it can help.
/// </summary>
public interface ISyncSocket : IDisposable
{
    /// <summary>The socket is open; frames may be sent from now on.</summary>
    event Action? Opened;

    /// <summary>One whole binary message arrived (pings and text messages are not reported).</summary>
    event Action<byte[]>? Received;

    /// <summary>The socket failed: a text, and the exception when there is one.</summary>
    event Action<string, Exception?>? Failed;

    /// <summary>The peer closed the socket, with its reason.</summary>
    event Action<string>? Closed;

    /// <summary>True between the open event and the end of the socket.</summary>
    bool IsOpen { get; }

    /// <summary>Starts connecting without blocking.</summary>
    void Connect();

    /// <summary>Queues one binary message; frames go out in the order they were queued. False when the socket is not open.</summary>
    bool Send(byte[] frame);

    /// <summary>Closes without waiting; safe to call more than once and before the socket opened.</summary>
    void Close();

    /// <summary>After <see cref="Close"/>: waits up to the limit for the goodbye to go out; true when it did (or there is none to send).</summary>
    bool WaitClosed(TimeSpan limit) => true;
}
