using System.IO.Compression;

namespace QM.Runtime;

/// <summary>
/// One direction's raw-DEFLATE decompressor, kept across frames. Each <see cref="Decode"/> feeds
/// one frame's compressed bytes and reads exactly the uncompressed size the frame carries;
/// input beyond that stays pending for the next frame. After a failed decode the stream's state
/// is unknown, so the decoder refuses every later frame (the connection must be dropped).
/// </summary>
public sealed class FlateDecoder : IDisposable
{
    /// <summary>Largest uncompressed message accepted; the protocol's hard limit on an envelope.</summary>
    public const int MaxUncompressedSize = QM.Data.Protocol.ProtocolLimits.HardLimit;

    private readonly FlateDecoderProxyStream proxyStream;
    private readonly DeflateStream deflateStream;
    private bool disposed;

    public FlateDecoder()
        : this(int.MaxValue)
    {
    }

    /// <summary>A decoder whose compressed input reaches the decompressor at most <paramref name="maxChunk"/> bytes at a time.</summary>
    internal FlateDecoder(int maxChunk)
    {
        proxyStream = new FlateDecoderProxyStream(maxChunk);
        deflateStream = new DeflateStream(proxyStream, CompressionMode.Decompress, leaveOpen: true);
    }

    /// <summary>True once a decode failed; every later call fails too.</summary>
    public bool Faulted { get; private set; }

    /// <summary>Compressed bytes received and not yet handed to the decompressor.</summary>
    public int PendingInput => proxyStream.Pending;

    /// <summary>
    /// The message of exactly <paramref name="outSize"/> bytes. Throws <see cref="InvalidDataException"/>
    /// for a size outside 0..<see cref="MaxUncompressedSize"/>, for corrupt input, and when the
    /// input ends before <paramref name="outSize"/> bytes were produced.
    /// </summary>
    public byte[] Decode(byte[] data, int outSize)
    {
        if (!TryDecode(data, outSize, out var result, out var error))
            throw new InvalidDataException(error);
        return result;
    }

    /// <summary>Result form of <see cref="Decode"/>: false with a reason instead of an exception.</summary>
    public bool TryDecode(byte[] data, int outSize, out byte[] result, out string error)
    {
        ArgumentNullException.ThrowIfNull(data);
        byte[]? output = null;
        if (!TryDecode(data, outSize, ref output, exactSize: true, out error))
        {
            result = Array.Empty<byte>();
            return false;
        }
        result = output!;
        return true;
    }

    /// <summary>
    /// <see cref="TryDecode(byte[], int, out byte[], out string)"/> into a buffer the caller keeps:
    /// <paramref name="buffer"/> grows to at least <paramref name="outSize"/> bytes (only once the
    /// size was accepted) and the message is its first <paramref name="outSize"/> bytes.
    /// </summary>
    public bool TryDecode(ReadOnlySpan<byte> data, int outSize, ref byte[]? buffer, out string error) =>
        TryDecode(data, outSize, ref buffer, exactSize: false, out error);

    private bool TryDecode(ReadOnlySpan<byte> data, int outSize, ref byte[]? buffer, bool exactSize, out string error)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Faulted)
        {
            error = "deflate stream failed earlier; the connection must start again";
            return false;
        }
        if (outSize < 0 || outSize > MaxUncompressedSize)
        {
            // Refused before allocating; the stream can no longer be trusted to stay in step.
            Faulted = true;
            error = $"uncompressed size {outSize} outside 0..{MaxUncompressedSize}";
            return false;
        }

        proxyStream.AppendInput(data);
        if (buffer == null || buffer.Length < outSize || (exactSize && buffer.Length != outSize))
            buffer = new byte[exactSize ? outSize : Math.Max(outSize, Math.Min(2 * (buffer?.Length ?? 0), MaxUncompressedSize))];
        int produced = 0;
        try
        {
            // One read may return fewer bytes than asked: keep reading until the message is whole.
            while (produced < outSize)
            {
                int n = deflateStream.Read(buffer, produced, outSize - produced);
                if (n <= 0)
                    break;
                produced += n;
            }
        }
        catch (InvalidDataException ex)
        {
            Faulted = true;
            error = "corrupt deflate data: " + ex.Message;
            return false;
        }
        if (produced < outSize)
        {
            Faulted = true;
            error = $"deflate data ended after {produced} of {outSize} bytes";
            return false;
        }

        error = string.Empty;
        return true;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        deflateStream.Dispose();
        proxyStream.Dispose();
    }

    /// <summary>Read-only source that hands the decompressor the compressed bytes received so far.</summary>
    public sealed class FlateDecoderProxyStream : FlateProxyStream
    {
        private readonly int maxChunk;
        private byte[] data = Array.Empty<byte>();
        private int start;
        private int end;

        public FlateDecoderProxyStream()
            : this(int.MaxValue)
        {
        }

        internal FlateDecoderProxyStream(int maxChunk)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(maxChunk, 1);
            this.maxChunk = maxChunk;
        }

        public int Pending => end - start;

        public override bool CanRead => true;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            int n = Math.Min(Math.Min(buffer.Length, Pending), maxChunk);
            data.AsSpan(start, n).CopyTo(buffer);
            start += n;
            if (start == end)
                start = end = 0;
            return n;
        }

        /// <summary>Queues more compressed bytes behind those not yet taken.</summary>
        public void AppendInput(byte[] moreData)
        {
            ArgumentNullException.ThrowIfNull(moreData);
            AppendInput(moreData.AsSpan());
        }

        /// <summary>Span form of <see cref="AppendInput(byte[])"/>; the buffer is kept and grows only when the pending bytes need it.</summary>
        public void AppendInput(ReadOnlySpan<byte> moreData)
        {
            if (moreData.IsEmpty)
                return;
            int pending = Pending;
            if (end + moreData.Length > data.Length)
            {
                var target = pending + moreData.Length > data.Length ? new byte[Math.Max(2 * data.Length, pending + moreData.Length)] : data;
                data.AsSpan(start, pending).CopyTo(target);
                data = target;
                start = 0;
                end = pending;
            }
            moreData.CopyTo(data.AsSpan(end));
            end += moreData.Length;
        }
    }
}
