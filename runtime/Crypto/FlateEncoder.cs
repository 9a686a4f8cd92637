using System.IO.Compression;

namespace QM.Runtime;

/// <summary>
/// One direction's raw-DEFLATE compressor (no header, level 6, 32 KiB window). Every
/// <see cref="Encode"/> ends with a sync flush, so each frame is decodable on its own by a peer
/// that has decoded every earlier frame; the history is kept across messages.
/// </summary>
public sealed class FlateEncoder : IDisposable
{
    public const int CompressionLevel = 6;

    private readonly FlateEncoderProxyStream proxyStream = new();
    private readonly DeflateStream deflateStream;

    public FlateEncoder()
    {
        deflateStream = new DeflateStream(proxyStream, new ZLibCompressionOptions { CompressionLevel = CompressionLevel }, leaveOpen: true);
    }

    /// <summary>The compressed bytes of one message, ending with the sync-flush marker 00 00 FF FF.</summary>
    public byte[] Encode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Compress(data).ToArray();
    }

    /// <summary>
    /// <see cref="Encode"/> without copies: the compressed bytes are this encoder's own buffer,
    /// valid until its next call.
    /// </summary>
    public ReadOnlySpan<byte> Compress(ReadOnlySpan<byte> data)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        proxyStream.Clear();
        deflateStream.Write(data);
        deflateStream.Flush(); // sync flush
        return proxyStream.Written;
    }

    private bool disposed;

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        deflateStream.Dispose();
        proxyStream.Dispose();
    }

    /// <summary>Write-only sink that collects what the compressor writes until <see cref="Extract"/>.</summary>
    public sealed class FlateEncoderProxyStream : FlateProxyStream
    {
        private readonly MemoryStream data = new();

        public override bool CanWrite => true;

        public override void Write(byte[] buffer, int offset, int count) => data.Write(buffer, offset, count);

        public override void Write(ReadOnlySpan<byte> buffer) => data.Write(buffer);

        /// <summary>The bytes written since the last call; the sink is empty afterwards.</summary>
        public byte[] Extract()
        {
            var bytes = data.ToArray();
            Clear();
            return bytes;
        }

        /// <summary>The bytes written since the last <see cref="Clear"/>, in the sink's own buffer.</summary>
        public ReadOnlySpan<byte> Written => data.GetBuffer().AsSpan(0, (int)data.Length);

        /// <summary>Empties the sink, keeping its buffer.</summary>
        public void Clear() => data.SetLength(0);
    }
}

/// <summary>
/// The one-way, unseekable stream between a compressor and its caller: neither length nor
/// position is known and flushing does nothing. A sink overrides the writes, a source the reads;
/// the other direction is refused.
/// </summary>
public abstract class FlateProxyStream : Stream
{
    private protected FlateProxyStream()
    {
    }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotImplementedException();
    public override long Position
    {
        get => throw new NotImplementedException();
        set => throw new NotImplementedException();
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotImplementedException();
    public override void SetLength(long value) => throw new NotImplementedException();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotImplementedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotImplementedException();
}
