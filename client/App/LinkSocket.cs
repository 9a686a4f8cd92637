using System.Net.Sockets;
using System.Text;
using QM.Runtime;

namespace QM.Client;

/// <summary>
/// The running game's door for links: a Unix socket "link.sock" in the player's data directory,
/// readable and writable by the player alone. A second launch with <c>--link</c> hands its link
/// through it and exits, so the link reaches the game already running. Each connection carries one
/// line (the link, at most <see cref="DeepLinks.MaxLength"/> characters); anything else is dropped.
/// </summary>
public sealed class LinkSocket : IDisposable
{
    public const string FileName = "link.sock";

    readonly Socket listener;
    readonly string path;
    readonly Thread thread;
    volatile bool closed;

    LinkSocket(Socket listener, string path)
    {
        this.listener = listener;
        this.path = path;
        thread = new Thread(Accept) { IsBackground = true, Name = "link socket" };
        thread.Start();
    }

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    /// <summary>Hands <paramref name="link"/> to a game running on <paramref name="dataDir"/>; false when none listens.</summary>
    public static bool TryForward(string dataDir, string link)
    {
        string path = PathIn(dataDir);
        if (!File.Exists(path)) return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            socket.Send(Encoding.UTF8.GetBytes(link.Replace('\n', ' ') + "\n"));
            socket.Shutdown(SocketShutdown.Send);
            return true;
        }
        catch (SocketException)
        {
            // a socket file left by a game that is gone: this launch is the running game
            return false;
        }
    }

    /// <summary>Listens in <paramref name="dataDir"/>; null (logged) when the socket cannot be made.</summary>
    public static LinkSocket? Listen(string dataDir)
    {
        string path = PathIn(dataDir);
        Socket? socket = null;
        try
        {
            Directory.CreateDirectory(dataDir);
            if (File.Exists(path)) File.Delete(path);
            socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Bind(new UnixDomainSocketEndPoint(path));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(4);
            return new LinkSocket(socket, path);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            socket?.Dispose();
            QMLog.W("Links from other launches cannot reach this game: " + e.Message);
            return null;
        }
    }

    void Accept()
    {
        var buffer = new byte[DeepLinks.MaxLength * 4 + 2];
        while (!closed)
        {
            try
            {
                using var client = listener.Accept();
                client.ReceiveTimeout = 2000;
                int length = 0;
                while (length < buffer.Length)
                {
                    int read = client.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
                    if (read == 0) break;
                    length += read;
                    if (Array.IndexOf(buffer, (byte)'\n', 0, length) >= 0) break;
                }
                string text = Encoding.UTF8.GetString(buffer, 0, length);
                int end = text.IndexOf('\n', StringComparison.Ordinal);
                if (end < 0 || !DeepLinks.Activate(text[..end])) QMLog.W("A link from another launch was dropped: not one line of at most " + DeepLinks.MaxLength + " characters");
            }
            catch (SocketException) when (closed)
            {
                return;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (closed) return;
                QMLog.W("A link from another launch could not be read: " + e.Message);
            }
        }
    }

    public void Dispose()
    {
        closed = true;
        listener.Dispose();
        try { File.Delete(path); }
        catch (IOException) { }
    }
}
