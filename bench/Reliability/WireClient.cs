using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Threading.Channels;
using Google.Protobuf;
using QM.Data.Protocol;
using QM.Runtime;

namespace QM.Bench.Reliability;

/// <summary>A player id and the password derived at registration.</summary>
public sealed record WireCredential(string PlayerId, string Password);

/// <summary>
/// A small client written from the wire rules: a plain first frame, the server's compressed but
/// plain handshake reply, then ChaCha20 both ways and one continuous DEFLATE stream per direction.
/// Frames may span or share WebSocket messages; <see cref="FramesPerMessage"/> records how many
/// frames ended in each received message.
/// </summary>
/// <summary>
/// The client's side of the wire, written plainly for the harness: handshake, register, login and
/// framed messages, with raw access so a case can send whatever bytes it likes after any step.
/// </summary>
public sealed class WireClient : IAsyncDisposable
{
    public const int FeatureLevel = 102;

    private readonly ClientWebSocket socket = new();
    private readonly Channel<Message> inbox = Channel.CreateUnbounded<Message>();
    private readonly List<byte> staging = new();
    private readonly FlateEncoder encoder = new();
    private readonly FlateDecoder decoder = new();
    private readonly byte[] privateKey = QMCrypto.GeneratePrivateKey();
    private ChaCha20? readCipher;
    private ChaCha20? writeCipher;
    private Task? loop;

    private WireClient()
    {
        PublicKey = QMCrypto.GeneratePublicKey(privateKey);
    }

    public byte[] PublicKey { get; }

    /// <summary>Whether the handshake reply's key signature checked out; null before it.</summary>
    public bool? SignatureValid { get; private set; }

    public string ConnectionId { get; private set; } = "";
    public string Nonce { get; private set; } = "";

    /// <summary>Why reading stopped early (a bad header or key proof); null while the stream is sound.</summary>
    public string? StreamError { get; private set; }

    /// <summary>For each received WebSocket message, the number of frames that were complete after it.</summary>
    public List<int> FramesPerMessage { get; } = new();

    /// <summary>Opens the socket; nothing is sent yet.</summary>
    public static async Task<WireClient> ConnectAsync(string address)
    {
        var client = new WireClient();
        client.socket.Options.KeepAliveInterval = TimeSpan.Zero;
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await client.socket.ConnectAsync(new Uri($"ws://{address}/connect"), limit.Token);
        client.loop = client.ReceiveLoop();
        return client;
    }

    /// <summary>Connects and completes the handshake: the reply is verified and the challenge read.</summary>
    public static async Task<WireClient> HandshakenAsync(string address)
    {
        var client = await ConnectAsync(address);
        await client.SendHandshakeAsync();
        await client.ReadHandshakeReplyAsync();
        return client;
    }

    /// <summary>Reads the handshake reply and the challenge that follows it.</summary>
    public async Task ReadHandshakeReplyAsync()
    {
        await ExpectAsync(Message.MessageOneofCase.SvHandshake);
        var challenge = await ExpectAsync(Message.MessageOneofCase.SvLoginChallenge);
        ConnectionId = challenge.SvLoginChallenge.ConnectionId;
        Nonce = challenge.SvLoginChallenge.Nonce;
    }

    public static ClHandshake Handshake(byte[] publicKey) => new()
    {
        Tag = (uint)ProtocolEnums.ProtocolTag,
        ProtoVersion = (uint)ProtocolEnums.ProtocolVersion,
        PublicKey = ByteString.CopyFrom(publicKey),
        ClientVersion = "test",
        FeatureLevel = FeatureLevel,
    };

    public Task SendHandshakeAsync(ClHandshake? handshake = null) =>
        SendPlainAsync(new Message { ClHandshake = handshake ?? Handshake(PublicKey) }.ToByteArray());

    /// <summary>A first frame: u32 length and the bytes, unchanged.</summary>
    public Task SendPlainAsync(byte[] body)
    {
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)body.Length);
        body.CopyTo(frame, 4);
        return SendRawAsync(frame);
    }

    /// <summary>One compressed frame (enciphered once the cipher exists).</summary>
    public byte[] Frame(Message message)
    {
        var body = message.ToByteArray();
        var compressed = encoder.Encode(body);
        var frame = new byte[8 + compressed.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)compressed.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(4), (uint)body.Length);
        compressed.CopyTo(frame, 8);
        return Encipher(frame);
    }

    /// <summary>Enciphers raw bytes as the next bytes of the client's stream.</summary>
    public byte[] Encipher(byte[] plain)
    {
        if (writeCipher == null)
            return plain;
        var output = new byte[plain.Length];
        writeCipher.XOR(plain, output);
        return output;
    }

    public Task SendAsync(Message message) => SendRawAsync(Frame(message));

    /// <summary>Any bytes framed, compressed and enciphered as a message would be.</summary>
    public byte[] FrameBody(byte[] body)
    {
        var compressed = encoder.Encode(body);
        var frame = new byte[8 + compressed.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)compressed.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(4), (uint)body.Length);
        compressed.CopyTo(frame, 8);
        return Encipher(frame);
    }

    public Task SendTextAsync(string text) =>
        socket.SendAsync(System.Text.Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    public async Task SendRawAsync(byte[] data)
    {
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await socket.SendAsync(data, WebSocketMessageType.Binary, true, limit.Token);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // the server has gone; the receive side reports it
        }
    }

    /// <summary>The next message, or null when the connection closed first.</summary>
    public async Task<Message?> NextAsync(TimeSpan? timeout = null)
    {
        using var cts = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(10));
        try
        {
            return await inbox.Reader.ReadAsync(cts.Token);
        }
        catch (ChannelClosedException)
        {
            return null;
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException("no message and no close within the time limit");
        }
    }

    public async Task<Message> ExpectAsync(Message.MessageOneofCase expected)
    {
        var m = await NextAsync() ?? throw new InvalidOperationException($"closed while waiting for {expected}");
        if (m.MessageCase != expected)
            throw new InvalidOperationException($"expected {expected}, got {m.MessageCase}");
        return m;
    }

    /// <summary>Reads until the server closes; the messages that came before.</summary>
    public async Task<List<Message>> UntilClosedAsync(TimeSpan? timeout = null)
    {
        var seen = new List<Message>();
        while (await NextAsync(timeout) is { } m)
            seen.Add(m);
        return seen;
    }

    /// <summary>Registers a new player on this connection (after the challenge).</summary>
    public async Task<WireCredential> RegisterAsync(string installId = "install.0001")
    {
        var registerPrivate = QMCrypto.GeneratePrivateKey();
        await SendAsync(new Message
        {
            ClRegister = new ClRegister
            {
                PublicKey = ByteString.CopyFrom(QMCrypto.GeneratePublicKey(registerPrivate)),
                InstallId = installId,
                SessionId = 1,
            },
        });
        var reply = (await ExpectAsync(Message.MessageOneofCase.SvRegisterSuccess)).SvRegisterSuccess;
        var secret = QMCrypto.ComputeSharedSecret(registerPrivate, reply.PublicKey.ToByteArray());
        var password = Convert.ToHexStringLower(secret);
        var expected = QMCrypto.ComputeRegisterHash(Nonce, reply.PlayerId, password, reply.PublicKey.ToByteArray());
        if (!QMCrypto.ConstantTimeEquals(expected, reply.Hash.Span))
            throw new InvalidOperationException("register proof does not match");
        return new WireCredential(reply.PlayerId, password);
    }

    public Task SendLoginAsync(WireCredential credential, string installId = "install.0001") =>
        SendAsync(new Message
        {
            ClLogin = new ClLogin
            {
                PlayerId = credential.PlayerId,
                Hash = ByteString.CopyFrom(QMCrypto.ComputeLoginHash(credential.PlayerId, credential.Password, Nonce, ConnectionId, installId)),
                InstallId = installId,
                SessionId = 1,
                FeatureLevel = FeatureLevel,
            },
        });

    /// <summary>Logs in and reads the three pushes; the state and the configuration.</summary>
    public async Task<(SvLoginSuccess Login, SvMetaState State, SvConfig Config)> LoginAsync(WireCredential credential, string installId = "install.0001")
    {
        await SendLoginAsync(credential, installId);
        var login = (await ExpectAsync(Message.MessageOneofCase.SvLoginSuccess)).SvLoginSuccess;
        var state = (await ExpectAsync(Message.MessageOneofCase.SvMetaState)).SvMetaState;
        var config = (await ExpectAsync(Message.MessageOneofCase.SvConfig)).SvConfig;
        return (login, state, config);
    }

    private async Task ReceiveLoop()
    {
        var buffer = new byte[65536];
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer, CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close)
                    break;
                Append(buffer.AsSpan(0, result.Count));
                if (result.EndOfMessage)
                    FramesPerMessage.Add(ReadFrames());
            }
        }
        catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
        finally
        {
            inbox.Writer.TryComplete();
        }
    }

    private void Append(ReadOnlySpan<byte> data)
    {
        if (readCipher == null)
        {
            staging.AddRange(data.ToArray());
            return;
        }
        var plain = new byte[data.Length];
        readCipher.XOR(data, plain);
        staging.AddRange(plain);
    }

    private int ReadFrames()
    {
        int frames = 0;
        while (StreamError == null && staging.Count >= 8)
        {
            var head = staging.GetRange(0, 8).ToArray();
            int c = (int)BinaryPrimitives.ReadUInt32LittleEndian(head);
            int u = (int)BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(4));
            if (c < 1 || c > 131072 || u > 1048576)
            {
                StreamError = $"bad frame header {c} {u}";
                break;
            }
            if (staging.Count < 8 + c)
                break;
            var body = staging.GetRange(8, c).ToArray();
            staging.RemoveRange(0, 8 + c);
            Message message;
            try
            {
                message = Message.Parser.ParseFrom(decoder.Decode(body, u));
            }
            catch (Exception ex) when (ex is InvalidProtocolBufferException or InvalidDataException or InvalidOperationException)
            {
                StreamError = ex.Message;
                break;
            }
            frames++;
            if (message.MessageCase == Message.MessageOneofCase.SvHandshake && readCipher == null)
                AcceptHandshake(message.SvHandshake);
            inbox.Writer.TryWrite(message);
        }
        return frames;
    }

    private void AcceptHandshake(SvHandshake reply)
    {
        var serverPublic = reply.PublicKey.ToByteArray();
        var secret = QMCrypto.ComputeSharedSecret(privateKey, serverPublic);
        SignatureValid = QMCrypto.VerifyKeySignature(secret, serverPublic, PublicKey, reply.KeySignature.ToByteArray());
        if (SignatureValid != true)
        {
            StreamError = "Signatures don't match!"; // a real client drops the stream here
            return;
        }
        readCipher = new ChaCha20(secret, serverPublic[..12]);
        writeCipher = new ChaCha20(secret, PublicKey[..12]);
        if (staging.Count > 0)
        {
            var rest = staging.ToArray();
            staging.Clear();
            Append(rest);
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (socket.State == WebSocketState.Open)
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        socket.Abort();
        if (loop != null)
            await loop;
        socket.Dispose();
        encoder.Dispose();
        decoder.Dispose();
    }
}
