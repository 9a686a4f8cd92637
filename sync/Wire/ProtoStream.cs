using System.Buffers.Binary;
using System.Globalization;
using Google.Protobuf;
using QM.Data.Protocol;
using QM.Runtime;

namespace QM.Sync;

/// <summary>
/// The byte stream of one connection attempt: frames protocol envelopes, agrees the key with the
/// server and checks its proof, enciphers each direction with ChaCha20 and compresses each message
/// with raw DEFLATE whose context runs on for the whole connection.
/// <para>
/// The client's first frame is u32 length, then the handshake envelope, plain. Every later frame in
/// either direction is u32 compressed length, u32 message length, then the compressed bytes; once a
/// direction's cipher exists every byte of it is enciphered. The server's first frame (its handshake
/// reply) is compressed but not enciphered.
/// </para>
/// <para>
/// A frame that breaks the rules (bad length, corrupt compression, unparsable envelope, any message
/// but an error before the verified handshake reply) ends reading for good and raises a protocol
/// error with retry: the connection starts again, since the cipher and
/// the compression can no longer be in step.
/// </para>
/// </summary>
public sealed class ProtoStream : IDisposable
{
    /// <summary>The client's feature level, sent in the handshake and at login.</summary>
    public const int FeatureLevel = 102;

    /// <summary>Largest accepted value of a received frame's first length field.</summary>
    public const int MaxFrameLength = 131072;

    /// <summary>Bytes of a public key that make the cipher nonce of its direction.</summary>
    public const int NonceLength = 12;

    /// <summary>The error of a key proof that does not hold.</summary>
    public const string SignatureError = "Signatures don't match!";

    private readonly object gate = new();
    private readonly ByteBuffer staging = new();
    // Kept across frames: the serialised outgoing message and the inflated incoming one.
    private byte[] bodyScratch = new byte[1024];
    private byte[]? inflateScratch;
    private readonly string clientVersion;
    private byte[]? privateKey;
    private byte[]? publicKey;
    private byte[]? sharedSecret;
    private ChaCha20? readCipher;
    private ChaCha20? writeCipher;
    private FlateEncoder? flateEncoder;
    private FlateDecoder? flateDecoder;
    private string serverVersion = "";
    private bool stopped;
    private bool disposed;

    /// <summary>A stream that reports the given version name in its handshake.</summary>
    public ProtoStream(string? clientVersion = null)
    {
        this.clientVersion = clientVersion ?? EngineBridge.Get?.VersionName() ?? "";
    }

    /// <summary>A finished frame, to be sent as one binary WebSocket message.</summary>
    public event Action<byte[]>? OnSendData;

    /// <summary>A received message other than the handshake reply and server errors.</summary>
    public event Action<Message>? OnReceivedMessage;

    /// <summary>A transport or server error: text, whether to retry, the server's extra text.</summary>
    public event Action<string, bool, string>? OnError;

    /// <summary>The server's handshake reply was verified; both ciphers exist from now on.</summary>
    public event Action<string>? OnHandshakeVerified;

    /// <summary>The server's version from its handshake reply; "" before it.</summary>
    public string ServerVersion => serverVersion;

    /// <summary>True once the server's key proof was checked and the ciphers exist.</summary>
    public bool IsVerified => readCipher != null;

    /// <summary>True once reading stopped for good (a broken frame or a failed handshake).</summary>
    public bool IsStopped => stopped;

    /// <summary>The client's public key of this connection; null before the handshake.</summary>
    public byte[]? PublicKey => publicKey == null ? null : (byte[])publicKey.Clone();

    /// <summary>Makes this connection's key pair and sends the handshake, then starts the compression of both directions.</summary>
    public void SendHandshake()
    {
        lock (gate)
        {
            if (disposed || privateKey != null)
                return;
            privateKey = QMCrypto.GeneratePrivateKey();
            publicKey = QMCrypto.GeneratePublicKey(privateKey);
            var handshake = new ClHandshake
            {
                Tag = (uint)ProtocolEnums.ProtocolTag,
                ProtoVersion = (uint)ProtocolEnums.ProtocolVersion,
                PublicKey = ByteString.CopyFrom(publicKey),
                ClientVersion = clientVersion,
                FeatureLevel = FeatureLevel,
            };
            SendMessage(new Message { ClHandshake = handshake });
            flateDecoder = new FlateDecoder();
            flateEncoder = new FlateEncoder();
        }
    }

    /// <summary>
    /// Frames, compresses and enciphers one message and hands it to <see cref="OnSendData"/>. False
    /// when nothing was sent: no send handler, a message above the hard size limit, or a stream
    /// that has ended.
    /// </summary>
    public bool SendMessage(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        lock (gate)
        {
            if (disposed || stopped)
                return false;
            var send = OnSendData;
            if (send == null)
            {
                Fail("OnSendData handler not set!", false);
                return false;
            }
            int size = message.CalculateSize();
            var check = ProtocolLimits.Check(size);
            if (check == MessageSizeCheck.HardLimitExceeded)
            {
                Fail(ProtocolLimits.HardLimitError, false);
                return false;
            }
            if (check == MessageSizeCheck.SoftLimitExceeded)
                QMLog.W(ProtocolLimits.SoftLimitWarning(message.MessageCase, size));
            if (bodyScratch.Length < size)
                bodyScratch = new byte[Math.Max(size, 2 * bodyScratch.Length)];
            var body = bodyScratch.AsSpan(0, size);
            message.WriteTo(body);

            // The frame is the one array a send makes: the socket may keep it queued.
            byte[] frame;
            if (flateEncoder != null)
            {
                var compressed = flateEncoder.Compress(body);
                frame = new byte[8 + compressed.Length];
                BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)compressed.Length);
                BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(4), (uint)size);
                compressed.CopyTo(frame.AsSpan(8));
            }
            else
            {
                frame = new byte[4 + size];
                BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)size);
                body.CopyTo(frame.AsSpan(4));
            }
            writeCipher?.XOR(frame, frame);
            send(frame);
            return true;
        }
    }

    /// <summary>
    /// Takes one received WebSocket binary message and delivers every complete frame in it, in order.
    /// A handler that throws for one message is logged with its case; the later frames are still read.
    /// </summary>
    public void Receive(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        lock (gate)
        {
            if (disposed || stopped)
                return;
            if (data.Length > 0)
                staging.Append(data, readCipher);
            while (TryReadMessage())
            {
            }
        }
    }

    private bool TryReadMessage()
    {
        if (stopped || disposed)
            return false;
        int header = flateDecoder != null ? 8 : 4;
        if (staging.Count < header)
            return false;
        var head = staging.Peek(header);
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(head);
        uint size = header == 8 ? BinaryPrimitives.ReadUInt32LittleEndian(head[4..]) : 0;
        if (length == 0 || length > MaxFrameLength)
        {
            string text = string.Format(CultureInfo.InvariantCulture, "Packet with invalid length received: {0}", length);
            QMLog.W(text);
            Fail(text, true);
            return false;
        }
        if (staging.Count < header + (long)length)
            return false;

        // The frame's bytes stay in the staging buffer until the next append, which comes after
        // the message was parsed.
        ReadOnlySpan<byte> body = staging.Peek(header + (int)length)[header..];
        staging.Drop(header + (int)length);
        if (flateDecoder != null)
        {
            int outSize = size > int.MaxValue ? -1 : (int)size;
            if (!flateDecoder.TryDecode(body, outSize, ref inflateScratch, out var inflateError))
            {
                QMLog.E("Failed to inflate message: " + inflateError);
                Fail("Failed to inflate message: " + inflateError, true);
                return false;
            }
            body = inflateScratch.AsSpan(0, outSize);
        }

        Message message;
        try
        {
            message = Message.Parser.ParseFrom(body);
        }
        catch (InvalidProtocolBufferException ex)
        {
            QMLog.E("Failed to parse message: " + ex.Message);
            Fail("Failed to parse message: " + ex.Message, true);
            return false;
        }
        return ProcessMessage(message);
    }

    private bool ProcessMessage(Message message)
    {
        switch (message.MessageCase)
        {
            case Message.MessageOneofCase.SvError:
                var error = message.SvError;
                // one the server asks to retry (a held login, maintenance) is a warning; a final one is the error
                string line = "Error from server " + LogText.OneLine(ProtoText.Masked(message), LogText.PeerTextLength);
                if (error.ShouldRetry) QMLog.W(line);
                else QMLog.E(line);
                OnError?.Invoke(error.ErrorMessage ?? "", error.ShouldRetry, error.Extra ?? "");
                return false;
            case Message.MessageOneofCase.SvHandshake:
                return ProcessHandshake(message.SvHandshake);
            default:
                if (readCipher == null)
                {
                    // Only an error may stand in for the reply; answering anything else would send the
                    // login before the cipher exists.
                    Fail(message.MessageCase + " received before the handshake reply", true);
                    return false;
                }
                Deliver(message);
                return true;
        }
    }

    private void Deliver(Message message)
    {
        try
        {
            OnReceivedMessage?.Invoke(message);
        }
        catch (Exception ex)
        {
            QMLog.E("Handling of received " + message.MessageCase + " failed: " + ex);
        }
    }

    private bool ProcessHandshake(SvHandshake reply)
    {
        if (privateKey == null || publicKey == null)
            return false;
        if (readCipher != null)
        {
            Fail("Second handshake reply received", true);
            return false;
        }
        serverVersion = reply.ServerVersion ?? "";
        EngineBridge.Get?.SetUserMetadata("QM.ServerVersion", serverVersion);

        var serverPublic = reply.PublicKey?.ToByteArray() ?? Array.Empty<byte>();
        if (!QMCrypto.TryComputeSharedSecret(privateKey, serverPublic, out var secret, out var keyError))
        {
            QMLog.E("Server handshake key refused: " + keyError);
            Fail(SignatureError, false);
            return false;
        }
        if (!QMCrypto.VerifyKeySignature(secret, serverPublic, publicKey, reply.KeySignature?.ToByteArray()))
        {
            Fail(SignatureError, false);
            return false;
        }
        sharedSecret = secret;
        readCipher = new ChaCha20(secret, serverPublic[..NonceLength]);
        writeCipher = new ChaCha20(secret, publicKey[..NonceLength]);
        // Bytes that came behind the reply in the same WebSocket message were buffered plain.
        staging.TransformAll(readCipher);
        try
        {
            OnHandshakeVerified?.Invoke(serverVersion);
        }
        catch (Exception ex)
        {
            QMLog.E("Handling of the handshake reply failed: " + ex);
        }
        return true;
    }

    // Ends reading for good and reports the error once.
    private void Fail(string text, bool shouldRetry)
    {
        if (stopped)
            return;
        stopped = true;
        OnError?.Invoke(text, shouldRetry, "");
    }

    /// <summary>Releases the compression contexts; the stream neither sends nor reads afterwards.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
                return;
            disposed = true;
            flateEncoder?.Dispose();
            flateDecoder?.Dispose();
            if (sharedSecret != null)
                Array.Clear(sharedSecret);
            if (privateKey != null)
                Array.Clear(privateKey);
        }
    }

    /// <summary>A growable queue of bytes: appended at the back, dropped from the front.</summary>
    private sealed class ByteBuffer
    {
        private byte[] data = new byte[1024];
        private int start;
        private int count;

        public int Count => count;

        /// <summary>Appends the bytes, deciphered in place by <paramref name="cipher"/> when there is one.</summary>
        public void Append(byte[] bytes, ChaCha20? cipher)
        {
            if (start + count + bytes.Length > data.Length)
            {
                var bigger = count + bytes.Length > data.Length ? new byte[Math.Max(data.Length * 2, count + bytes.Length)] : data;
                Buffer.BlockCopy(data, start, bigger, 0, count);
                data = bigger;
                start = 0;
            }
            var target = data.AsSpan(start + count, bytes.Length);
            bytes.CopyTo(target);
            cipher?.XOR(target, target);
            count += bytes.Length;
        }

        public ReadOnlySpan<byte> Peek(int n) => data.AsSpan(start, n);

        public void Drop(int n)
        {
            start += n;
            count -= n;
            if (count == 0)
                start = 0;
        }

        public void TransformAll(ChaCha20 cipher)
        {
            if (count == 0)
                return;
            var span = data.AsSpan(start, count);
            cipher.XOR(span, span);
        }
    }
}
