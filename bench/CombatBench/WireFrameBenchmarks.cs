using System.Buffers.Binary;
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using QM.Data.Protocol;
using QM.Runtime;
using QM.Sync;

namespace QM.Bench.CombatBench;

/// <summary>
/// One exchange of the sync client with its server, as the client's byte stream handles it: the
/// outgoing message serialised, compressed on the connection's running context, framed and
/// enciphered, and the reply's frame deciphered, inflated and parsed. Against it, the bare
/// primitives on the same bytes: a .NET <see cref="DeflateStream"/> kept open for the whole run
/// (sync flush per message) with our ChaCha20 over its output, and the reverse for the reply.
/// The real path does more (serialising, framing, parsing the reply); the ratio of the two is the
/// cost of everything that is not compression or cipher.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 10, iterationCount: 12)] // the runtime needs a few iterations of 2,048 calls to settle its tiers
public class WireFrameBenchmarks : IDisposable
{
    private const int Frames = 2048;
    private const int Variants = 16;

    private ProtoStream client = null!;
    private PeerEnd peer = null!;
    private Message[] outgoing = null!;
    private Message[] incoming = null!;
    private byte[][] outgoingBytes = null!;
    private byte[][] realFrames = null!;
    private byte[][] bareFrames = null!;
    private int[] bareSizes = null!;
    private int realNext;
    private int bareNext;
    private int delivered;

    private BareSender bareSender = null!;
    private BareReceiver bareReceiver = null!;
    private PeerEnd bareFrameMaker = null!;

    /// <summary>The exchange: the client's message and the server's reply.</summary>
    [Params("state push", "action and ack", "small request")]
    public string Exchange = "state push";

    [GlobalSetup]
    public void Setup()
    {
        outgoing = new Message[Variants];
        incoming = new Message[Variants];
        for (int i = 0; i < Variants; i++)
            (outgoing[i], incoming[i]) = WireMessages.Exchange(Exchange, i);
        outgoingBytes = outgoing.Select(m => m.ToByteArray()).ToArray();

        peer = new PeerEnd();
        client = new ProtoStream("bench/1");
        client.OnSendData += frame => peer.TakeHandshake(frame);
        client.OnReceivedMessage += _ => delivered++;
        client.OnError += (text, _, _) => throw new InvalidOperationException("wire benchmark: " + text);
        client.SendHandshake();
        client.Receive(peer.HandshakeReply());
        if (!client.IsVerified)
            throw new InvalidOperationException("wire benchmark: the handshake did not verify");

        bareSender = new BareSender();
        bareReceiver = new BareReceiver();
        bareFrameMaker = new PeerEnd();
        bareFrameMaker.StartCipherOnly();
    }

    [IterationSetup]
    public void MakeReplies()
    {
        // Replies come from a server whose contexts run on, so each frame is read exactly once and
        // in order: what the last iteration left (the runner's first iteration makes one call) is
        // read here, outside the measurement.
        if (realFrames != null)
        {
            for (int i = realNext; i < Frames; i++)
                client.Receive(realFrames[i]);
            for (int i = bareNext; i < Frames; i++)
                bareReceiver.Receive(bareFrames[i], bareSizes[i]);
        }
        realFrames = new byte[Frames][];
        bareFrames = new byte[Frames][];
        bareSizes = new int[Frames];
        for (int i = 0; i < Frames; i++)
        {
            realFrames[i] = peer.Frame(incoming[i % Variants]);
            var body = incoming[i % Variants].ToByteArray();
            bareFrames[i] = bareFrameMaker.SealedBody(body);
            bareSizes[i] = body.Length;
        }
        realNext = 0;
        bareNext = 0;
    }

    [GlobalCleanup]
    public void Cleanup() => Dispose();

    public void Dispose()
    {
        client?.Dispose();
        peer?.Dispose();
        bareFrameMaker?.Dispose();
        bareSender?.Dispose();
        bareReceiver?.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark(Baseline = true, Description = "DeflateStream + ChaCha20")]
    [InvocationCount(Frames)]
    public int Primitives()
    {
        int i = bareNext++;
        int sent = bareSender.Send(outgoingBytes[i % Variants]);
        return sent + bareReceiver.Receive(bareFrames[i], bareSizes[i]);
    }

    [Benchmark(Description = "the same + protobuf write and parse")]
    [InvocationCount(Frames)]
    public int PrimitivesAndMessages()
    {
        int i = bareNext++;
        int sent = bareSender.Send(outgoing[i % Variants]);
        return sent + bareReceiver.ReceiveMessage(bareFrames[i], bareSizes[i]).CalculateSize();
    }

    [Benchmark(Description = "sync client's frame path")]
    [InvocationCount(Frames)]
    public int RealPath()
    {
        int i = realNext++;
        client.SendMessage(outgoing[i % Variants]);
        client.Receive(realFrames[i]);
        return delivered;
    }

    /// <summary>Compression then cipher, nothing else: the floor of the outgoing path.</summary>
    private sealed class BareSender : IDisposable
    {
        private readonly MemoryStream sink = new();
        private readonly DeflateStream deflate;
        private readonly ChaCha20 cipher = new(new byte[32], new byte[12]);
        private byte[] scratch = new byte[1024];

        public BareSender() => deflate = new DeflateStream(sink, new ZLibCompressionOptions { CompressionLevel = FlateEncoder.CompressionLevel }, leaveOpen: true);

        public int Send(Message message)
        {
            int size = message.CalculateSize();
            if (scratch.Length < size)
                scratch = new byte[size];
            message.WriteTo(scratch.AsSpan(0, size));
            return Send(scratch, size);
        }

        public int Send(byte[] body) => Send(body, body.Length);

        private int Send(byte[] body, int length)
        {
            sink.SetLength(0);
            deflate.Write(body, 0, length);
            deflate.Flush();
            var span = sink.GetBuffer().AsSpan(0, (int)sink.Length);
            cipher.XOR(span, span);
            return span.Length;
        }

        public void Dispose()
        {
            deflate.Dispose();
            sink.Dispose();
        }
    }

    /// <summary>Cipher then decompression into one reused buffer, nothing else: the floor of the incoming path.</summary>
    private sealed class BareReceiver : IDisposable
    {
        private readonly FeedStream source = new();
        private readonly DeflateStream inflate;
        private readonly ChaCha20 cipher = new(new byte[32], new byte[12]);
        private byte[] output = new byte[1 << 16];

        public BareReceiver() => inflate = new DeflateStream(source, CompressionMode.Decompress, leaveOpen: true);

        public Message ReceiveMessage(byte[] sealedBody, int size)
        {
            Receive(sealedBody, size);
            return Message.Parser.ParseFrom(output.AsSpan(0, size));
        }

        public int Receive(byte[] sealedBody, int size)
        {
            cipher.XOR(sealedBody, sealedBody);
            source.Set(sealedBody);
            if (output.Length < size)
                output = new byte[size];
            int produced = 0;
            while (produced < size)
            {
                int n = inflate.Read(output, produced, size - produced);
                if (n <= 0)
                    throw new InvalidDataException("wire benchmark: the bare inflate ran dry");
                produced += n;
            }
            return produced;
        }

        public void Dispose()
        {
            inflate.Dispose();
            source.Dispose();
        }
    }

    /// <summary>A source that hands the decompressor one array at a time.</summary>
    private sealed class FeedStream : Stream
    {
        private byte[] data = Array.Empty<byte>();
        private int start;

        public void Set(byte[] bytes)
        {
            data = bytes;
            start = 0;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            int n = Math.Min(buffer.Length, data.Length - start);
            data.AsSpan(start, n).CopyTo(buffer);
            start += n;
            return n;
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// The server's end of the stream, built from the runtime's primitives as the game server
    /// builds it: answers the handshake, then frames compressed, enciphered replies.
    /// </summary>
    private sealed class PeerEnd : IDisposable
    {
        private readonly FlateEncoder encoder = new();
        private readonly byte[] serverPrivate = QMCrypto.GeneratePrivateKey();
        private readonly byte[] serverPublic;
        private byte[]? clientPublic;
        private ChaCha20? writeCipher;

        public PeerEnd() => serverPublic = QMCrypto.GeneratePublicKey(serverPrivate);

        /// <summary>Reads the client's plain handshake frame; later frames of the client are dropped.</summary>
        public void TakeHandshake(byte[] frame)
        {
            if (clientPublic != null)
                return;
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(frame);
            var hello = Message.Parser.ParseFrom(frame.AsSpan(4, length));
            clientPublic = hello.ClHandshake.PublicKey.ToByteArray();
        }

        public byte[] HandshakeReply()
        {
            var key = clientPublic ?? throw new InvalidOperationException("no client handshake");
            var secret = QMCrypto.ComputeSharedSecret(serverPrivate, key);
            var reply = Frame(new Message
            {
                SvHandshake = new SvHandshake
                {
                    ProtoVersion = (uint)ProtocolEnums.ProtocolVersion,
                    PublicKey = ByteString.CopyFrom(serverPublic),
                    KeySignature = ByteString.CopyFrom(QMCrypto.ComputeKeySignature(secret, serverPublic, key)),
                    ServerVersion = "bench/1",
                },
            });
            writeCipher = new ChaCha20(secret, serverPublic[..ProtoStream.NonceLength]);
            return reply;
        }

        /// <summary>For the bare path: the same cipher the bare receiver starts with.</summary>
        public void StartCipherOnly() => writeCipher = new ChaCha20(new byte[32], new byte[12]);

        public byte[] Frame(Message message)
        {
            var body = message.ToByteArray();
            var compressed = encoder.Encode(body);
            var frame = new byte[8 + compressed.Length];
            BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)compressed.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(4), (uint)body.Length);
            compressed.CopyTo(frame, 8);
            writeCipher?.XOR(frame, frame);
            return frame;
        }

        /// <summary>Compressed and enciphered bytes without a header.</summary>
        public byte[] SealedBody(byte[] body)
        {
            var compressed = encoder.Encode(body);
            writeCipher?.XOR(compressed, compressed);
            return compressed;
        }

        public void Dispose() => encoder.Dispose();
    }
}
