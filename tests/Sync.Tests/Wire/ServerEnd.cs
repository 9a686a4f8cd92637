using System.Buffers.Binary;
using Google.Protobuf;
using QM.Data.Protocol;
using QM.Runtime;

namespace QM.Sync.Tests.Wire;

/// <summary>How the scripted server proves the shared key in its handshake reply.</summary>
public enum ReplyProof
{
    /// <summary>The signature over the server key, then the client key.</summary>
    Good,

    /// <summary>The signature over the two keys in the other order.</summary>
    SwappedOrder,

    /// <summary>A server key of 31 bytes.</summary>
    ShortKey,

    /// <summary>A server key that gives the all-zero secret.</summary>
    ZeroKey,
}

/// <summary>
/// The server's side of one connection's byte stream, built from the runtime primitives the way the
/// game server does it, so tests can send what a real server never would.
/// </summary>
public sealed class ServerEnd : IDisposable
{
    private readonly List<byte> inbox = new();
    private readonly FlateEncoder encoder = new();
    private readonly FlateDecoder decoder = new();
    private readonly byte[] serverPrivate = QMCrypto.GeneratePrivateKey();
    private ChaCha20? readCipher;
    private ChaCha20? writeCipher;

    public ServerEnd()
    {
        ServerPublic = QMCrypto.GeneratePublicKey(serverPrivate);
    }

    public byte[] ServerPublic { get; }

    /// <summary>The client's handshake, once read.</summary>
    public ClHandshake? Hello { get; private set; }

    public byte[]? SharedSecret { get; private set; }

    /// <summary>Every message read from the client, in order.</summary>
    public List<Message> Received { get; } = new();

    /// <summary>Reads one WebSocket message of the client; returns the messages it completed.</summary>
    public List<Message> Read(byte[] data)
    {
        var plain = readCipher != null ? readCipher.XOR(data) : data;
        inbox.AddRange(plain);
        var got = new List<Message>();
        while (true)
        {
            int header = Hello == null ? 4 : 8;
            if (inbox.Count < header)
                break;
            var head = inbox.GetRange(0, header).ToArray();
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(head);
            if (inbox.Count < header + length)
                break;
            var body = inbox.GetRange(header, length).ToArray();
            inbox.RemoveRange(0, header + length);
            if (Hello != null)
                body = decoder.Decode(body, (int)BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(4)));
            var message = Message.Parser.ParseFrom(body);
            if (Hello == null)
            {
                Assert.Equal(Message.MessageOneofCase.ClHandshake, message.MessageCase);
                Hello = message.ClHandshake;
                // The client enciphers only after it verified the reply; nothing else comes before it.
            }
            got.Add(message);
            Received.Add(message);
        }
        return got;
    }

    /// <summary>The handshake reply frame (compressed, plain); afterwards both ciphers run.</summary>
    public byte[] HandshakeReply(ReplyProof proof = ReplyProof.Good, string version = "scripted/1")
    {
        var hello = Hello ?? throw new InvalidOperationException("no client handshake yet");
        var clientPublic = hello.PublicKey.ToByteArray();
        var secret = QMCrypto.ComputeSharedSecret(serverPrivate, clientPublic);
        SharedSecret = secret;
        byte[] sentKey = proof switch
        {
            ReplyProof.ShortKey => ServerPublic[..31],
            ReplyProof.ZeroKey => new byte[32],
            _ => ServerPublic,
        };
        byte[] signature = proof == ReplyProof.SwappedOrder
            ? QMCrypto.ComputeKeySignature(secret, clientPublic, ServerPublic)
            : QMCrypto.ComputeKeySignature(secret, ServerPublic, clientPublic);
        var frame = Frame(new Message
        {
            SvHandshake = new SvHandshake
            {
                ProtoVersion = (uint)ProtocolEnums.ProtocolVersion,
                PublicKey = ByteString.CopyFrom(sentKey),
                KeySignature = ByteString.CopyFrom(signature),
                ServerVersion = version,
            },
        });
        writeCipher = new ChaCha20(secret, ServerPublic[..12]);
        readCipher = new ChaCha20(secret, clientPublic[..12]);
        if (inbox.Count > 0)
        {
            var pending = readCipher.XOR(inbox.ToArray());
            inbox.Clear();
            inbox.AddRange(pending);
        }
        return frame;
    }

    /// <summary>One message as a frame: compressed, enciphered once the reply went out.</summary>
    public byte[] Frame(Message message)
    {
        var body = message.ToByteArray();
        var compressed = encoder.Encode(body);
        return Seal(Header((uint)compressed.Length, (uint)body.Length), compressed);
    }

    /// <summary>A frame with the given header fields and body bytes, enciphered like any other.</summary>
    public byte[] RawFrame(uint length, uint size, byte[] body) => Seal(Header(length, size), body);

    /// <summary>
    /// One message written as stored DEFLATE blocks (no compression), so its first length field is
    /// known in advance. The encoder's history no longer matches the client's afterwards: send no
    /// compressed frame after it.
    /// </summary>
    public byte[] StoredFrame(Message message)
    {
        var body = message.ToByteArray();
        var blocks = new List<byte>();
        for (int offset = 0; offset < body.Length; offset += 65535)
        {
            int n = Math.Min(65535, body.Length - offset);
            blocks.Add(0); // not final, stored
            blocks.Add((byte)n);
            blocks.Add((byte)(n >> 8));
            blocks.Add((byte)~n);
            blocks.Add((byte)(~n >> 8));
            blocks.AddRange(body.AsSpan(offset, n).ToArray());
        }
        return Seal(Header((uint)blocks.Count, (uint)body.Length), blocks.ToArray());
    }

    private static byte[] Header(uint length, uint size)
    {
        var header = new byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(header, length);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(4), size);
        return header;
    }

    private byte[] Seal(byte[] header, byte[] body)
    {
        var frame = header.Concat(body).ToArray();
        writeCipher?.XOR(frame, frame);
        return frame;
    }

    public void Dispose()
    {
        encoder.Dispose();
        decoder.Dispose();
    }
}
