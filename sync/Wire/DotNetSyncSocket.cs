using System.Net.WebSockets;
using System.Threading.Channels;

namespace QM.Sync;

/// <summary>
/// The game's WebSocket over .NET's <see cref="ClientWebSocket"/>: no sub-protocol, no per-message
/// compression, pings answered by the library. One receive loop reads whole messages and reports the
/// binary ones; one writer sends the queued frames in order, since the library allows one send at a
/// time. Events are raised on the socket's own threads; none is raised once <see cref="Close"/> ran.
/// </summary>
public sealed class DotNetSyncSocket : ISyncSocket
{
    /// <summary>Largest WebSocket message accepted; a bigger one fails the socket.</summary>
    public const int MaxMessageBytes = 4 * 1024 * 1024;

    private readonly Uri uri;
    // Both are released by the closing task once the goodbye went out (or failed), not by Dispose.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2213", Justification = "released by the closing task")]
    private readonly ClientWebSocket socket = new();
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2213", Justification = "released by the closing task")]
    private readonly CancellationTokenSource stop = new();
    private readonly Channel<byte[]> outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private int started;
    private int ended;
    private Task? closing;
    private volatile bool open;

    /// <summary>A socket for the given "ws" address; nothing happens before <see cref="Connect"/>.</summary>
    public DotNetSyncSocket(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        this.uri = uri;
        socket.Options.DangerousDeflateOptions = null;
    }

    /// <inheritdoc/>
    public event Action? Opened;

    /// <inheritdoc/>
    public event Action<byte[]>? Received;

    /// <inheritdoc/>
    public event Action<string, Exception?>? Failed;

    /// <inheritdoc/>
    public event Action<string>? Closed;

    /// <inheritdoc/>
    public bool IsOpen => open && Volatile.Read(ref ended) == 0;

    /// <inheritdoc/>
    public void Connect()
    {
        if (Interlocked.Exchange(ref started, 1) != 0 || Volatile.Read(ref ended) != 0)
            return;
        _ = Task.Run(RunAsync);
    }

    /// <inheritdoc/>
    public bool Send(byte[] frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        return IsOpen && outgoing.Writer.TryWrite(frame);
    }

    /// <inheritdoc/>
    public void Close()
    {
        if (Interlocked.Exchange(ref ended, 1) != 0)
            return;
        open = false;
        outgoing.Writer.TryComplete();
        closing = Task.Run(CloseQuietlyAsync);
    }

    /// <inheritdoc/>
    public bool WaitClosed(TimeSpan limit)
    {
        var task = closing;
        if (task == null)
            return true;
        try
        {
            return task.Wait(limit);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    /// <inheritdoc/>
    public void Dispose() => Close();

    private async Task RunAsync()
    {
        try
        {
            await socket.ConnectAsync(uri, stop.Token).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            End(() => Failed?.Invoke("connect to " + uri + " failed", ex));
            return;
        }
        if (Volatile.Read(ref ended) != 0)
            return;
        open = true;
        Raise(() => Opened?.Invoke());
        var writer = WriteLoopAsync();
        await ReceiveLoopAsync().ConfigureAwait(false);
        outgoing.Writer.TryComplete();
        await writer.ConfigureAwait(false);
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[16 * 1024];
        using var message = new MemoryStream();
        try
        {
            while (Volatile.Read(ref ended) == 0)
            {
                var result = await socket.ReceiveAsync(buffer, stop.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    string reason = string.IsNullOrEmpty(result.CloseStatusDescription)
                        ? (result.CloseStatus?.ToString() ?? "no reason")
                        : result.CloseStatusDescription;
                    End(() => Closed?.Invoke(reason));
                    return;
                }
                if (message.Length + result.Count > MaxMessageBytes)
                {
                    End(() => Failed?.Invoke("message above " + MaxMessageBytes + " bytes", null));
                    return;
                }
                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage)
                    continue;
                if (result.MessageType == WebSocketMessageType.Binary)
                {
                    var bytes = message.ToArray();
                    Raise(() => Received?.Invoke(bytes));
                }
                message.SetLength(0);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception ex)
        {
            End(() => Failed?.Invoke(ex.Message, ex));
        }
    }

    private async Task WriteLoopAsync()
    {
        try
        {
            while (await outgoing.Reader.WaitToReadAsync(stop.Token).ConfigureAwait(false))
            {
                while (outgoing.Reader.TryRead(out var frame))
                {
                    if (Volatile.Read(ref ended) != 0)
                        return;
                    await socket.SendAsync(frame, WebSocketMessageType.Binary, true, stop.Token).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception ex)
        {
            End(() => Failed?.Invoke("send failed: " + ex.Message, ex));
        }
    }

    // Raises an event while the socket is still in use.
    private void Raise(Action raise)
    {
        if (Volatile.Read(ref ended) == 0)
            raise();
    }

    // Raises the socket's last event (when nobody closed it first), then releases it.
    private void End(Action raise)
    {
        if (Interlocked.Exchange(ref ended, 1) != 0)
            return;
        open = false;
        outgoing.Writer.TryComplete();
        raise();
        closing = Task.Run(CloseQuietlyAsync);
    }

    private async Task CloseQuietlyAsync()
    {
        try
        {
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception)
        {
            // the socket is being dropped; a failed goodbye changes nothing
        }
        finally
        {
            await stop.CancelAsync().ConfigureAwait(false);
            socket.Dispose();
            stop.Dispose();
        }
    }
}
