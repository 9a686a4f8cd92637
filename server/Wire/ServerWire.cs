using System.Buffers.Binary;
using Google.Protobuf;
using QM.Data.Protocol;
using QM.Runtime;

namespace QM.Server.Wire;

/// <summary>A received byte stream that breaks the wire rules; the connection ends without a reply.</summary>
public sealed class WireException : Exception
{
    public WireException(string message)
        : base(message)
    {
    }
}

/// <summary>
/// The server's end of one connection's byte stream. The client's first frame is plain
/// (u32 length, then the handshake envelope). Every later frame in either direction is
/// u32 compressed length, u32 uncompressed length, then raw DEFLATE from the direction's one
/// continuous compressor. The server's first frame (the handshake reply or an error in its
/// place) is compressed but not enciphered; everything after it is XORed with ChaCha20 under the
/// shared secret and the first 12 bytes of the server key. Client bytes after its handshake frame
/// are deciphered with the client key's nonce.
/// </summary>
public sealed class ServerWire : IDisposable
{
    /// <summary>Bound on the first length field of a received frame.</summary>
    public const int MaxFrameLength = 131072;

    /// <summary>Bound on the uncompressed size of a message.</summary>
    public const int MaxMessageSize = ProtocolLimits.HardLimit;

    private readonly List<byte> staging = new();
    private readonly FlateEncoder encoder = new();
    private readonly FlateDecoder decoder = new();
    private ChaCha20? readCipher;
    private ChaCha20? writeCipher;
    private bool handshakeReceived;
    private bool disposed;

    /// <summary>
    /// Appends one received WebSocket message and returns every complete message it finished, in
    /// order. The handshake envelope comes first and alone: the caller must call
    /// <see cref="AcceptHandshake"/> before the bytes after it are deciphered, so they are held
    /// back until then.
    /// </summary>
    /// <exception cref="WireException">A length field, compressed body or envelope is bad.</exception>
    public List<Message> Receive(ReadOnlySpan<byte> data)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (readCipher != null)
        {
            var plain = new byte[data.Length];
            readCipher.XOR(data, plain);
            staging.AddRange(plain);
        }
        else
        {
            staging.AddRange(data.ToArray());
        }

        var messages = new List<Message>();
        while (TryRead(out var message))
        {
            messages.Add(message);
            if (message.MessageCase == Message.MessageOneofCase.ClHandshake && readCipher == null)
                break; // the rest waits for the cipher
        }
        return messages;
    }

    /// <summary>
    /// Installs both ciphers once the handshake reply has been built; buffered bytes that came
    /// behind the client's handshake frame are deciphered now. The reply itself must be framed with
    /// <see cref="FrameFirst"/> before this call.
    /// </summary>
    public List<Message> AcceptHandshake(byte[] sharedSecret, byte[] serverPublicKey, byte[] clientPublicKey)
    {
        writeCipher = new ChaCha20(sharedSecret, serverPublicKey[..ChaCha20.NonceSize]);
        readCipher = new ChaCha20(sharedSecret, clientPublicKey[..ChaCha20.NonceSize]);
        if (staging.Count == 0)
            return new List<Message>();
        var pending = staging.ToArray();
        staging.Clear();
        return Receive(pending);
    }

    /// <summary>
    /// The frame of one message: compressed, and enciphered once the handshake reply has gone out.
    /// </summary>
    /// <exception cref="WireException">The message or its compressed body is above the bounds the client accepts.</exception>
    public byte[] Frame(Message message)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var body = message.ToByteArray();
        if (body.Length > MaxMessageSize)
            throw new WireException($"outgoing {message.MessageCase} of {body.Length} bytes is above {MaxMessageSize}");
        var compressed = encoder.Encode(body);
        if (compressed.Length > MaxFrameLength)
            throw new WireException($"outgoing {message.MessageCase} compresses to {compressed.Length} bytes, above {MaxFrameLength}");
        var frame = new byte[8 + compressed.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)compressed.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(4), (uint)body.Length);
        compressed.CopyTo(frame, 8);
        if (writeCipher != null)
            writeCipher.XOR(frame, frame);
        return frame;
    }

    /// <summary>The server's first frame: compressed, never enciphered (the cipher does not exist yet).</summary>
    public byte[] FrameFirst(Message message)
    {
        if (writeCipher != null)
            throw new InvalidOperationException("the first frame has already gone out");
        return Frame(message);
    }

    private bool TryRead(out Message message)
    {
        message = null!;
        int header = handshakeReceived ? 8 : 4;
        if (staging.Count < header)
            return false;
        Span<byte> head = stackalloc byte[8];
        for (int i = 0; i < header; i++)
            head[i] = staging[i];
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(head);
        if (length == 0 || length > MaxFrameLength)
            throw new WireException($"frame length {length} outside 1..{MaxFrameLength}");
        uint size = 0;
        if (handshakeReceived)
        {
            size = BinaryPrimitives.ReadUInt32LittleEndian(head[4..]);
            if (size > MaxMessageSize)
                throw new WireException($"uncompressed size {size} above {MaxMessageSize}");
        }
        if (staging.Count < header + (int)length)
            return false;

        var body = staging.GetRange(header, (int)length).ToArray();
        staging.RemoveRange(0, header + (int)length);
        if (handshakeReceived)
        {
            if (!decoder.TryDecode(body, (int)size, out var inflated, out var error))
                throw new WireException(error);
            // A sound frame leaves at most its sync-flush marker behind; bytes that no message
            // inflates from (U = 0 or a body longer than its message) must not pile up.
            if (decoder.PendingInput > MaxFrameLength)
                throw new WireException($"{decoder.PendingInput} compressed bytes left over beyond their messages");
            body = inflated;
        }

        try
        {
            message = Message.Parser.ParseFrom(body);
        }
        catch (InvalidProtocolBufferException ex)
        {
            throw new WireException("unparsable envelope: " + ex.Message);
        }

        if (!handshakeReceived)
        {
            if (message.MessageCase != Message.MessageOneofCase.ClHandshake)
                throw new WireException($"first frame is {message.MessageCase}, not the handshake");
            handshakeReceived = true;
        }
        return true;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        encoder.Dispose();
        decoder.Dispose();
    }
}
