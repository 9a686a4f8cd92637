using System.Buffers.Binary;

namespace QM.Bench.Reliability;

/// <summary>Seeded byte mutations shared by the fuzz cases.</summary>
public static class Mutations
{
    public static byte[] RandomBytes(Random random, int min, int max)
    {
        var b = new byte[random.Next(min, max + 1)];
        random.NextBytes(b);
        return b;
    }

    /// <summary>The bytes cut at a random point strictly inside them (at least one byte gone).</summary>
    public static byte[] Truncate(Random random, byte[] bytes) => bytes.Length <= 1 ? [] : bytes[..random.Next(0, bytes.Length)];

    /// <summary>One to four bits flipped at random positions.</summary>
    public static byte[] FlipBits(Random random, byte[] bytes)
    {
        var copy = (byte[])bytes.Clone();
        if (copy.Length == 0)
            return copy;
        int flips = random.Next(1, 5);
        for (int i = 0; i < flips; i++)
            copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
        return copy;
    }

    /// <summary>A plain first frame whose length prefix lies beyond the limit or is zero.</summary>
    public static byte[] OversizedPrefix(Random random, byte[] body)
    {
        uint length = random.Next(3) switch
        {
            0 => 0,
            1 => 131073u + (uint)random.Next(1_000_000),
            _ => uint.MaxValue - (uint)random.Next(16),
        };
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, length);
        body.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>A later frame's header (compressed size C, inflated size U) outside the wire's bounds.</summary>
    public static (uint C, uint U) BadSizes(Random random, int bodyLength) => random.Next(5) switch
    {
        0 => (0, (uint)bodyLength),
        1 => (131073u + (uint)random.Next(100_000), 10),
        2 => ((uint)bodyLength, 1_048_577u + (uint)random.Next(100_000)),
        3 => ((uint)bodyLength, (uint)random.Next(0, 4)),
        _ => (uint.MaxValue, uint.MaxValue),
    };

    public static byte[] Header(uint c, uint u)
    {
        var h = new byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(h, c);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), u);
        return h;
    }
}
