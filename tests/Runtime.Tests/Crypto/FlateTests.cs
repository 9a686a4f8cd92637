/*
 * Checks the DEFLATE encoder and decoder that carry one compression context through a whole
 * sequence of messages. A later frame may refer back to earlier messages, so a decoder must see
 * the frames in the order they were encoded and from the start. The caller passes the uncompressed
 * size with a frame; the decoder returns exactly that many bytes, or fails and stays faulted.
 * Input left over after a message remains pending for the next call.
 */
using System.Text;
using QM.Runtime;

namespace QM.Runtime.Tests.Crypto;

public class FlateTests
{
    /// <summary>
    /// The same seed and length give the same bytes. Whole records are appended until the text is
    /// long enough, then it is cut to exactly length characters, often in the middle of a record.
    /// </summary>
    private static byte[] Message(int seed, int length)
    {
        // protobuf-like text with repetition inside and across messages
        var sb = new StringBuilder();
        var rng = new System.Random(seed);
        while (sb.Length < length)
            sb.Append("{\"gold\":").Append(rng.Next(1000)).Append(",\"level\":").Append(rng.Next(50)).Append('}');
        return Encoding.ASCII.GetBytes(sb.ToString(0, length));
    }

    /// <summary>
    /// A sync flush ends with an empty stored block, whose length 0000 and its complement FFFF form
    /// these four bytes. The length test comes first, as a shorter frame would make the indexes
    /// throw.
    /// </summary>
    private static bool EndsWithSyncFlush(byte[] frame) =>
        frame.Length >= 4 && frame[^4] == 0x00 && frame[^3] == 0x00 && frame[^2] == 0xFF && frame[^1] == 0xFF;

    [Fact]
    public void ManyMessagesRoundTripOnOneContext()
    {
        using var encoder = new FlateEncoder();
        using var decoder = new FlateDecoder();
        for (int i = 0; i < 300; i++)
        {
            // Every seventh message, starting with the first, is empty. The others have 1 to 2000
            // bytes, since % binds tighter than +: i = 1 gives 14.
            var message = Message(i, i % 7 == 0 ? 0 : 1 + i * 13 % 2000);
            var frame = encoder.Encode(message);
            if (message.Length > 0)
                Assert.True(EndsWithSyncFlush(frame));
            Assert.Equal(message, decoder.Decode(frame, message.Length));
        }
    }

    [Fact]
    public void RepeatedMessageRefersBackToTheFirst()
    {
        using var encoder = new FlateEncoder();
        var message = Message(1, 3000);
        var first = encoder.Encode(message);
        var second = encoder.Encode(message);
        // The second copy can be written almost wholly as references to the first, so it must take
        // less than a quarter of its size.
        Assert.True(second.Length * 4 < first.Length, $"{second.Length} vs {first.Length}");

        using var decoder = new FlateDecoder();
        Assert.Equal(message, decoder.Decode(first, message.Length));
        Assert.Equal(message, decoder.Decode(second, message.Length));

        // a fresh decoder lacks the history the second frame points into
        using var fresh = new FlateDecoder();
        Assert.False(fresh.TryDecode(second, message.Length, out var result, out var error));
        Assert.Empty(result);
        Assert.NotEmpty(error);
        Assert.True(fresh.Faulted);
        // A fault is lasting: the decoder refuses the next frame as well.
        Assert.Throws<InvalidDataException>(() => fresh.Decode(encoder.Encode(message), message.Length));
    }

    [Fact]
    public void LargeMessageIsReadWholeAcrossShortReads()
    {
        var rng = new System.Random(7);
        // The largest size the decoder accepts. Only the first half is filled with random bytes,
        // the second half stays zero.
        var message = new byte[FlateDecoder.MaxUncompressedSize];
        rng.NextBytes(message.AsSpan(0, message.Length / 2)); // incompressible half, repetitive half
        using var encoder = new FlateEncoder();
        using var decoder = new FlateDecoder();
        Assert.Equal(message, decoder.Decode(encoder.Encode(message), message.Length));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(100)]
    public void FrameHandedOutInPiecesIsStillDecoded(int chunk)
    {
        using var encoder = new FlateEncoder();
        // The chunk caps how many input bytes are handed out per read. With 1, even the four bytes
        // of the flush marker arrive separately.
        using var decoder = new FlateDecoder(chunk);
        for (int i = 0; i < 5; i++)
        {
            var message = Message(i, 5000);
            Assert.Equal(message, decoder.Decode(encoder.Encode(message), message.Length));
        }
    }

    [Theory]
    [InlineData(64)]
    [InlineData(int.MaxValue)]
    public void SpanFormsWithKeptBuffersMatchTheArrayForms(int chunk)
    {
        // twins on one context each: the kept buffers must neither change the bytes nor leak one
        // frame's tail into the next, through messages that grow, shrink and arrive two at a time
        using var arrays = new FlateEncoder();
        using var spans = new FlateEncoder();
        using var decoder = new FlateDecoder(chunk);
        // Starts null and is passed by ref, so the decoder can supply a buffer and replace it when
        // a message needs more room. It may be longer than the current message, hence the slices
        // below.
        byte[]? kept = null;
        var pending = new List<(byte[] Message, byte[] Frame)>();
        for (int i = 0; i < 60; i++)
        {
            var message = Message(100 + i, i % 5 == 0 ? 6000 : 1 + i * 37 % 900);
            var frame = arrays.Encode(message);
            Assert.Equal(frame, spans.Compress(message).ToArray());
            pending.Add((message, frame));
            // Frames for i = 1, 4, 7 and so on wait for the next round, so decoding calls receive
            // one and two frames in turn. The last round, i = 59, is not skipped, so nothing is
            // left waiting at the end.
            if (i % 3 == 1)
                continue;
            // one call hands over every waiting frame, the next calls only read what is pending
            Assert.True(decoder.TryDecode(pending.SelectMany(p => p.Frame).ToArray(), pending[0].Message.Length, ref kept, out var error), error);
            Assert.Equal(pending[0].Message, kept.AsSpan(0, pending[0].Message.Length).ToArray());
            for (int k = 1; k < pending.Count; k++)
            {
                // The input is empty because the first call already took over the bytes of all
                // waiting frames. Only the size tells where one message ends and the next begins.
                Assert.True(decoder.TryDecode(ReadOnlySpan<byte>.Empty, pending[k].Message.Length, ref kept, out error), error);
                Assert.Equal(pending[k].Message, kept.AsSpan(0, pending[k].Message.Length).ToArray());
            }
            pending.Clear();
        }
        // Each frame, including its flush marker, has been consumed by the time its message and
        // those after it are read.
        Assert.Equal(0, decoder.PendingInput);
    }

    [Fact]
    public void ShortfallIsAnErrorNotZeroPadding()
    {
        using var encoder = new FlateEncoder();
        var message = Message(3, 500);
        var frame = encoder.Encode(message);

        using var truncated = new FlateDecoder();
        // Half a frame cannot yield 500 bytes. The decoder reports that the input ended and
        // returns no partial result.
        Assert.False(truncated.TryDecode(frame[..(frame.Length / 2)], message.Length, out var result, out var error));
        Assert.Empty(result);
        Assert.Contains("ended", error);

        // the sender's size is larger than the message it compressed
        using var tooShort = new FlateDecoder();
        // The frame is complete, but it holds one byte less than asked for. A new decoder is used
        // because the first one is already faulted.
        Assert.Throws<InvalidDataException>(() => tooShort.Decode(frame, message.Length + 1));
        Assert.True(tooShort.Faulted);
    }

    [Fact]
    public void InputBeyondTheMessageStaysPendingForTheNextFrame()
    {
        using var encoder = new FlateEncoder();
        var a = Message(1, 800);
        var b = Message(2, 900);
        // Operands are evaluated from left to right, so a is encoded before b and b's frame may
        // refer back to a.
        var both = encoder.Encode(a).Concat(encoder.Encode(b)).ToArray();

        using var decoder = new FlateDecoder(64);
        Assert.Equal(a, decoder.Decode(both, a.Length));
        Assert.True(decoder.PendingInput > 0);
        // No new input is needed: b comes from the bytes left over by the first call, with a's
        // history still in the window.
        Assert.Equal(b, decoder.Decode(Array.Empty<byte>(), b.Length));
    }

    /// <summary>
    /// One value below zero, one just past the limit and the largest int. The size is refused with
    /// an error that names it.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(FlateDecoder.MaxUncompressedSize + 1)]
    [InlineData(int.MaxValue)]
    public void SizesOutsideTheProtocolLimitAreRefused(int outSize)
    {
        using var decoder = new FlateDecoder();
        Assert.False(decoder.TryDecode(new FlateEncoder().Encode(new byte[10]), outSize, out var result, out var error));
        Assert.Empty(result);
        Assert.Contains(outSize.ToString(System.Globalization.CultureInfo.InvariantCulture), error);
    }

    [Fact]
    public void CorruptInputIsReportedAsInvalidData()
    {
        using var decoder = new FlateDecoder();
        // The lowest three bits of 0xFF read as final block, type 3, so decoding fails at the
        // first block header.
        var garbage = Enumerable.Repeat((byte)0xFF, 64).ToArray(); // block type 3 is reserved
        Assert.Throws<InvalidDataException>(() => decoder.Decode(garbage, 10));
    }
}
