using System.Security.Cryptography;

namespace QM.Runtime;

/// <summary>
/// X25519 scalar multiplication over 32-byte little-endian values (field 2^255 - 19, base point u = 9).
/// Field elements are sixteen 16-bit limbs held in longs; the ladder runs in constant time with
/// conditional swaps, never branching on secret bits.
/// </summary>
public static class Curve25519
{
    public const int KeySize = 32;

    private static readonly byte[] BasePoint = CreateBasePoint();

    /// <summary>32 secure random bytes, clamped.</summary>
    public static byte[] CreateRandomPrivateKey()
    {
        var key = RandomNumberGenerator.GetBytes(KeySize);
        ClampPrivateKeyInline(key);
        return key;
    }

    /// <summary>Clears the low three bits of byte 0, clears bit 7 and sets bit 6 of byte 31.</summary>
    public static void ClampPrivateKeyInline(byte[] key)
    {
        CheckKey(key, nameof(key));
        key[0] &= 0xF8;
        key[31] = (byte)((key[31] & 0x3F) | 0x40);
    }

    public static byte[] GetPublicKey(byte[] privateKey)
    {
        CheckKey(privateKey, nameof(privateKey));
        return ScalarMult(privateKey, BasePoint);
    }

    /// <summary>
    /// The raw X25519 result of the private key and the peer's public key. An all-zero result
    /// (a peer key of small order) is returned as it is; callers check it with <see cref="IsAllZero"/>.
    /// </summary>
    public static byte[] GetSharedSecret(byte[] privateKey, byte[] peerPublicKey)
    {
        CheckKey(privateKey, nameof(privateKey));
        CheckKey(peerPublicKey, nameof(peerPublicKey));
        return ScalarMult(privateKey, peerPublicKey);
    }

    /// <summary>True when every byte is zero; takes the same time whatever the contents.</summary>
    public static bool IsAllZero(ReadOnlySpan<byte> value)
    {
        int acc = 0;
        foreach (byte b in value)
            acc |= b;
        return acc == 0;
    }

    private static void CheckKey(byte[]? key, string name)
    {
        if (key is null)
            throw new ArgumentNullException(name);
        if (key.Length != KeySize)
            throw new ArgumentException($"X25519 keys are {KeySize} bytes, got {key.Length}", name);
    }

    private static byte[] CreateBasePoint()
    {
        var p = new byte[KeySize];
        p[0] = 9;
        return p;
    }

    /// <summary>
    /// RFC 7748 X25519. The scalar is clamped on a copy (a no-op for keys from
    /// <see cref="CreateRandomPrivateKey"/>); bit 255 of the u-coordinate is ignored.
    /// </summary>
    private static byte[] ScalarMult(byte[] scalar, byte[] point)
    {
        var z = (byte[])scalar.Clone();
        z[0] &= 0xF8;
        z[31] = (byte)((z[31] & 0x7F) | 0x40);

        var x = new long[16];
        Unpack(x, point);
        var a = new long[16];
        var b = (long[])x.Clone();
        var c = new long[16];
        var d = new long[16];
        var e = new long[16];
        var f = new long[16];
        var t = new long[31];
        a[0] = 1;
        d[0] = 1;

        for (int i = 254; i >= 0; i--)
        {
            long r = (z[i >> 3] >> (i & 7)) & 1;
            Swap(a, b, r);
            Swap(c, d, r);
            Add(e, a, c);
            Sub(a, a, c);
            Add(c, b, d);
            Sub(b, b, d);
            Square(d, e, t);
            Square(f, a, t);
            Mul(a, c, a, t);
            Mul(c, b, e, t);
            Add(e, a, c);
            Sub(a, a, c);
            Square(b, a, t);
            Sub(c, d, f);
            MulA24(a, c);
            Add(a, a, d);
            Mul(c, c, a, t);
            Mul(a, d, f, t);
            Mul(d, b, x, t);
            Square(b, e, t);
            Swap(a, b, r);
            Swap(c, d, r);
        }

        Invert(c, c, t);
        Mul(a, a, c, t);
        var output = new byte[KeySize];
        Pack(output, a);
        CryptographicOperations.ZeroMemory(z);
        return output;
    }

    private static void Unpack(long[] o, byte[] n)
    {
        for (int i = 0; i < 16; i++)
            o[i] = n[2 * i] + ((long)n[2 * i + 1] << 8);
        o[15] &= 0x7FFF; // bit 255 of the u-coordinate is masked
    }

    private static void Carry(long[] o)
    {
        for (int i = 0; i < 16; i++)
        {
            o[i] += 1L << 16;
            long c = o[i] >> 16;
            if (i < 15)
                o[i + 1] += c - 1;
            else
                o[0] += 38 * (c - 1);
            o[i] -= c << 16;
        }
    }

    private static void Swap(long[] p, long[] q, long bit)
    {
        long mask = ~(bit - 1);
        for (int i = 0; i < 16; i++)
        {
            long t = mask & (p[i] ^ q[i]);
            p[i] ^= t;
            q[i] ^= t;
        }
    }

    private static void Pack(byte[] o, long[] n)
    {
        var t = (long[])n.Clone();
        var m = new long[16];
        Carry(t);
        Carry(t);
        Carry(t);
        for (int j = 0; j < 2; j++)
        {
            m[0] = t[0] - 0xFFED;
            for (int i = 1; i < 15; i++)
            {
                m[i] = t[i] - 0xFFFF - ((m[i - 1] >> 16) & 1);
                m[i - 1] &= 0xFFFF;
            }
            m[15] = t[15] - 0x7FFF - ((m[14] >> 16) & 1);
            long borrow = (m[15] >> 16) & 1;
            m[14] &= 0xFFFF;
            Swap(t, m, 1 - borrow);
        }
        for (int i = 0; i < 16; i++)
        {
            o[2 * i] = (byte)(t[i] & 0xFF);
            o[2 * i + 1] = (byte)(t[i] >> 8);
        }
    }

    private static void Add(long[] o, long[] a, long[] b)
    {
        for (int i = 0; i < 16; i++)
            o[i] = a[i] + b[i];
    }

    private static void Sub(long[] o, long[] a, long[] b)
    {
        for (int i = 0; i < 16; i++)
            o[i] = a[i] - b[i];
    }

    private static void Mul(long[] o, long[] a, long[] b, long[] t)
    {
        Array.Clear(t);
        for (int i = 0; i < 16; i++)
        {
            long ai = a[i];
            for (int j = 0; j < 16; j++)
                t[i + j] += ai * b[j];
        }
        for (int i = 0; i < 15; i++)
            t[i] += 38 * t[i + 16];
        for (int i = 0; i < 16; i++)
            o[i] = t[i];
        Carry(o);
        Carry(o);
    }

    /// <summary>o = a², using the symmetry of the product.</summary>
    private static void Square(long[] o, long[] a, long[] t)
    {
        Array.Clear(t);
        for (int i = 0; i < 16; i++)
        {
            long ai = a[i];
            t[2 * i] += ai * ai;
            long twice = 2 * ai;
            for (int j = i + 1; j < 16; j++)
                t[i + j] += twice * a[j];
        }
        for (int i = 0; i < 15; i++)
            t[i] += 38 * t[i + 16];
        for (int i = 0; i < 16; i++)
            o[i] = t[i];
        Carry(o);
        Carry(o);
    }

    /// <summary>o = a × 121665 ((A - 2) / 4 of the curve).</summary>
    private static void MulA24(long[] o, long[] a)
    {
        for (int i = 0; i < 16; i++)
            o[i] = a[i] * 121665;
        Carry(o);
        Carry(o);
    }

    /// <summary>o = i^(p - 2), by square-and-multiply over the fixed exponent.</summary>
    private static void Invert(long[] o, long[] i, long[] t)
    {
        var c = (long[])i.Clone();
        for (int a = 253; a >= 0; a--)
        {
            Square(c, c, t);
            if (a != 2 && a != 4)
                Mul(c, c, i, t);
        }
        Array.Copy(c, o, 16);
    }
}
