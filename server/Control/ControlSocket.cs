using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace QM.Server.Control;

/// <summary>
/// The control channel on a Unix socket (mode 0600): one JSON command per line in, one JSON
/// answer per line out. Lines longer than <see cref="MaxLineLength"/> end the control connection.
/// </summary>
internal sealed class ControlSocket : IAsyncDisposable
{
    public const int MaxLineLength = 65536;

    private readonly Socket listener;
    private readonly ServerControl control;
    private readonly ServerLog log;
    private readonly CancellationTokenSource stop = new();
    private readonly Task acceptLoop;

    private ControlSocket(Socket listener, string path, ServerControl control, ServerLog log)
    {
        this.listener = listener;
        Path = path;
        this.control = control;
        this.log = log;
        acceptLoop = AcceptLoop();
    }

    public string Path { get; }

    /// <exception cref="IOException">The path is taken by something that is not a stale socket, or cannot be bound.</exception>
    public static ControlSocket Start(string path, ServerControl control, ServerLog log) => Start(path, control, log, null);

    /// <summary>As <see cref="Start(string, ServerControl, ServerLog)"/>; <paramref name="bound"/> sees the path the socket was first bound at.</summary>
    internal static ControlSocket Start(string path, ServerControl control, ServerLog log, Action<string>? bound)
    {
        if (Directory.Exists(path))
            throw new IOException($"control socket path {path} is a directory");
        if (File.Exists(path))
        {
            // Only a socket left by an earlier run is replaced; never an ordinary file.
            if (!IsStaleSocket(path))
                throw new IOException($"control socket path {path} exists and is not a stale socket");
            File.Delete(path);
        }
        // Bound inside a fresh directory only the owner can enter, made 0600 there, and only then
        // moved to its path: at no moment can another user reach a socket with a wider mode.
        var parent = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        var staging = System.IO.Path.Combine(parent, ".qmc" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4)));
        var staged = System.IO.Path.Combine(staging, "s");
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            Directory.CreateDirectory(staging, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            socket.Bind(new UnixDomainSocketEndPoint(staged));
            bound?.Invoke(staged);
            File.SetUnixFileMode(staged, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(staged, path, overwrite: false);
            socket.Listen(4);
        }
        catch (Exception ex) when (ex is SocketException or IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            socket.Dispose();
            throw new IOException($"control socket {path}: {ex.Message}", ex);
        }
        finally
        {
            try
            {
                if (File.Exists(staged))
                    File.Delete(staged);
                if (Directory.Exists(staging))
                    Directory.Delete(staging);
            }
            catch (IOException)
            {
            }
        }
        return new ControlSocket(socket, path, control, log);
    }

    private static bool IsStaleSocket(string path)
    {
        try
        {
            // An ordinary file opens; a socket does not.
            using (File.OpenRead(path))
                return false;
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            probe.Connect(new UnixDomainSocketEndPoint(path));
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.ConnectionRefused)
        {
            return true; // nobody listens on it
        }
        catch (SocketException)
        {
            return false;
        }
        throw new IOException($"control socket {path} is in use by a running server");
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await listener.AcceptAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Serve(client);
        }
    }

    private async Task Serve(Socket client)
    {
        try
        {
            await using var stream = new NetworkStream(client, ownsSocket: true);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            await using var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
            var line = new StringBuilder();
            var buffer = new char[4096];
            while (!stop.IsCancellationRequested)
            {
                int n = await reader.ReadAsync(buffer.AsMemory(), stop.Token).ConfigureAwait(false);
                if (n == 0)
                    return;
                for (int i = 0; i < n; i++)
                {
                    if (buffer[i] != '\n')
                    {
                        line.Append(buffer[i]);
                        if (line.Length > MaxLineLength)
                        {
                            log.Warn("control: command line too long; control connection closed");
                            return;
                        }
                        continue;
                    }
                    var text = line.ToString().Trim();
                    line.Clear();
                    if (text.Length == 0)
                        continue;
                    await writer.WriteLineAsync(control.Handle(text)).ConfigureAwait(false);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // the control client went away
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync().ConfigureAwait(false);
        listener.Dispose();
        await acceptLoop.ConfigureAwait(false);
        try
        {
            File.Delete(Path);
        }
        catch (IOException)
        {
        }
        stop.Dispose();
    }
}
