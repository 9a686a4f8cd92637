using System.Buffers.Binary;
using System.Numerics;

namespace QM.Runtime;

/// <summary>
/// ChaCha20 stream cipher (20 rounds, 32-byte key, 96-bit nonce, block counter starting at 0).
/// One object is one keystream: successive <c>XOR</c> calls continue where the last one
/// stopped, and enciphering and deciphering are the same operation. Not thread-safe.
/// </summary>
public sealed class ChaCha20
{
    public const int StateSize = 16;
    public const int BlockSize = 64;
    public const int BlockSize32 = 16;
    public const int KeySize = 32;
    public const int KeySize32 = 8;
    public const int NonceSize = 12;

    private readonly uint[] state = new uint[StateSize];
    private readonly uint[] working = new uint[StateSize];
    private readonly byte[] block = new byte[BlockSize];
    private readonly byte[] nonce;
    private int position = BlockSize;

    /// <summary>Keys the cipher with the first 32 bytes of <paramref name="key"/> and the first 12 of <paramref name="nonce"/>.</summary>
    public ChaCha20(byte[] key, byte[] nonce)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(nonce);
        if (key.Length < KeySize)
            throw new ArgumentException($"ChaCha20 key needs {KeySize} bytes, got {key.Length}", nameof(key));
        if (nonce.Length < NonceSize)
            throw new ArgumentException($"ChaCha20 nonce needs {NonceSize} bytes, got {nonce.Length}", nameof(nonce));
        this.nonce = nonce[..NonceSize];
        InitBlock(key, this.nonce);
        SetCounter(0);
    }

    /// <summary>Returns a new array: each byte of <paramref name="data"/> XOR the next keystream byte.</summary>
    public byte[] XOR(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var result = new byte[data.Length];
        XOR(data, result);
        return result;
    }

    /// <summary>Span form of <see cref="XOR(byte[])"/>; <paramref name="output"/> may be the input itself.</summary>
    public void XOR(ReadOnlySpan<byte> data, Span<byte> output)
    {
        if (output.Length < data.Length)
            throw new ArgumentException("output is shorter than the input", nameof(output));
        for (int i = 0; i < data.Length; i++)
        {
            if (position >= BlockSize)
            {
                NextBlock();
                position = 0;
            }
            output[i] = (byte)(data[i] ^ block[position]);
            position++;
        }
    }

    private void InitBlock(byte[] key, byte[] nonceBytes)
    {
        // "expand 32-byte k"
        state[0] = 0x61707865;
        state[1] = 0x3320646e;
        state[2] = 0x79622d32;
        state[3] = 0x6b206574;
        for (int i = 0; i < KeySize32; i++)
            state[4 + i] = Pack4(key, 4 * i);
        state[12] = 0;
        for (int i = 0; i < 3; i++)
            state[13 + i] = Pack4(nonceBytes, 4 * i);
    }

    /// <summary>
    /// Words 12 and 13 act as one 64-bit little-endian counter whose upper half is added onto
    /// the first nonce word.
    /// </summary>
    private void SetCounter(ulong counter)
    {
        state[12] = (uint)counter;
        state[13] = unchecked(Pack4(nonce, 0) + (uint)(counter >> 32));
    }

    /// <summary>Test hook: jumps to a block counter without touching the byte position.</summary>
    internal void SetCounterForTest(ulong counter) => SetCounter(counter);

    private void NextBlock()
    {
        Array.Copy(state, working, StateSize);
        for (int i = 0; i < 10; i++)
        {
            QuarterRound(working, 0, 4, 8, 12);
            QuarterRound(working, 1, 5, 9, 13);
            QuarterRound(working, 2, 6, 10, 14);
            QuarterRound(working, 3, 7, 11, 15);
            QuarterRound(working, 0, 5, 10, 15);
            QuarterRound(working, 1, 6, 11, 12);
            QuarterRound(working, 2, 7, 8, 13);
            QuarterRound(working, 3, 4, 9, 14);
        }
        for (int i = 0; i < StateSize; i++)
            Unpack4(unchecked(working[i] + state[i]), block, 4 * i);

        state[12] = unchecked(state[12] + 1);
        if (state[12] == 0)
            state[13] = unchecked(state[13] + 1);
    }

    private static void QuarterRound(uint[] x, int a, int b, int c, int d)
    {
        unchecked
        {
            x[a] += x[b]; x[d] = Rotl(x[d] ^ x[a], 16);
            x[c] += x[d]; x[b] = Rotl(x[b] ^ x[c], 12);
            x[a] += x[b]; x[d] = Rotl(x[d] ^ x[a], 8);
            x[c] += x[d]; x[b] = Rotl(x[b] ^ x[c], 7);
        }
    }

    private static uint Pack4(byte[] bytes, int offset) => BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset, 4));

    private static void Unpack4(uint word, byte[] bytes, int offset) => BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(offset, 4), word);

    private static uint Rotl(uint x, int n) => BitOperations.RotateLeft(x, n & 31);
}
