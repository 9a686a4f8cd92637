/*
 * Checks X25519 key agreement, both the curve functions and the QMCrypto wrappers over them,
 * mostly against RFC 7748 values. A private key is 32 bytes, is clamped in place before use and is
 * then multiplied with the peer's public value. The remaining tests cover generated keys and the
 * refusal of peer keys that have a wrong length or lead to an all-zero secret.
 */
using System.Security.Cryptography;
using QM.Runtime;

namespace QM.Runtime.Tests.Crypto;

public class Curve25519Tests
{
    /// <summary>
    /// The RFC prints its scalars unclamped. Clamping writes into the array, which is fresh from
    /// the hex text here.
    /// </summary>
    private static byte[] Clamped(string hex)
    {
        var key = Convert.FromHexString(hex);
        Curve25519.ClampPrivateKeyInline(key);
        return key;
    }

    [Theory]
    [InlineData(
        "a546e36bf0527c9d3b16154b82465edd62144c0ac1fc5a18506a2244ba449ac4",
        "e6db6867583030db3594c1a424b15f7c726624ec26b3353b10a903a6d0ab1c4c",
        "c3da55379de9c6908e94ea4df28d084f32eccf03491c71f754b4075577a28552")]
    [InlineData( // u has bit 255 set: it must be masked
        "4b66e9d4d1b4673c5ad22691957d6af5c11b6421e0ea01d42ca4169e7918ba0d",
        "e5210f12786811d3f4b7959d0538ae2c31dbe7106fc03c3efc4cd549c715a493",
        "95cbde9476e8907d7aade45cb4b873f88b595a68799fa152e6f8f7647aac7957")]
    public void SingleScalarMultiplicationMatchesRfc7748(string scalar, string u, string expected)
    {
        var result = Curve25519.GetSharedSecret(Clamped(scalar), Convert.FromHexString(u));
        Assert.Equal(expected, Convert.ToHexStringLower(result));
    }

    [Fact]
    public void ThousandIterationsMatchRfc7748()
    {
        // Scalar and point both start as 9, the base point in little-endian order.
        var k = new byte[32];
        k[0] = 9;
        var u = (byte[])k.Clone();
        string? afterOne = null;
        for (int i = 0; i < 1000; i++)
        {
            // Clamping works in place, so it is done on a copy: the unclamped k is needed as the
            // next u.
            var scalar = (byte[])k.Clone();
            Curve25519.ClampPrivateKeyInline(scalar);
            var next = Curve25519.GetSharedSecret(scalar, u);
            // The old k must move to u before k takes the new result; the other way round, both
            // would be the same array.
            u = k;
            k = next;
            // Assigned only while null, so it keeps the result of the first round, for which the
            // RFC also gives a value.
            afterOne ??= Convert.ToHexStringLower(k);
        }
        Assert.Equal("422c8e7a6227d7bca1350b3e2bb7279f7897b87bb6854b783c60e80311ae3079", afterOne);
        Assert.Equal("684cf59ba83309552800ef566f2f4d3c1c3887c49360e3875f2eb94d99532c51", Convert.ToHexStringLower(k));
    }

    [Fact]
    public void KeyAgreementMatchesRfc7748Section61()
    {
        var alice = Clamped("77076d0a7318a57d3c16c17251b26645df4c2f87ebc0992ab177fba51db92c2a");
        var bob = Clamped("5dab087e624a8a4b79e17f8b83800ee66f3bb1292618b6fd1c2f8b27ff88e0eb");

        var alicePublic = QMCrypto.GeneratePublicKey(alice);
        var bobPublic = QMCrypto.GeneratePublicKey(bob);
        Assert.Equal("8520f0098930a754748b7ddcb43ef75a0dbf3a0d26381af4eba4a98eaa9b4e6a", Convert.ToHexStringLower(alicePublic));
        Assert.Equal("de9edb7d7b7dc1b4d35b61c2ece435373f8343c85b78674dadfc7e146f882b4f", Convert.ToHexStringLower(bobPublic));

        const string shared = "4a5d9d5ba4ce2de1728e3bf480350f25e07e21c947d19e3376f09b3c1e161742";
        // Both sides reach the same point, because multiplying the base point by a and then b
        // equals multiplying by b and then a.
        Assert.Equal(shared, Convert.ToHexStringLower(QMCrypto.ComputeSharedSecret(alice, bobPublic)));
        Assert.Equal(shared, Convert.ToHexStringLower(QMCrypto.ComputeSharedSecret(bob, alicePublic)));
    }

    [Fact]
    public void RandomPrivateKeysAreClampedAndAgree()
    {
        for (int i = 0; i < 20; i++)
        {
            var a = QMCrypto.GeneratePrivateKey();
            // Clamping clears the three lowest bits, which makes the scalar a multiple of 8. In
            // the last byte it clears bit 7 and sets bit 6, so the mask 0xC0 must leave 0x40.
            Assert.Equal(0, a[0] & 0x07);
            Assert.Equal(0x40, a[31] & 0xC0);
            var b = QMCrypto.GeneratePrivateKey();
            Assert.Equal(
                QMCrypto.ComputeSharedSecret(a, QMCrypto.GeneratePublicKey(b)),
                QMCrypto.ComputeSharedSecret(b, QMCrypto.GeneratePublicKey(a)));
        }
    }

    /// <summary>
    /// The first three entries fail on null or length. The others have the right length, but a
    /// clamped scalar is a multiple of 8 and sends points of such small order to the all-zero
    /// result.
    /// </summary>
    public static TheoryData<byte[]?> BadPeerKeys => new()
    {
        null,
        new byte[31],
        new byte[33],
        new byte[32],                                    // u = 0: small order, all-zero secret
        Convert.FromHexString("0100000000000000000000000000000000000000000000000000000000000000"), // u = 1
        Convert.FromHexString("ecffffffffffffffffffffffffffffffffffffffffffffffffffffffffffff7f"), // u = p - 1, order 2
    };

    [Theory]
    [MemberData(nameof(BadPeerKeys))]
    public void BadPeerKeysAreRefused(byte[]? peer)
    {
        var own = QMCrypto.GeneratePrivateKey();
        // The Try form reports a refusal through its return value, with an empty secret rather
        // than null and a reason in error.
        Assert.False(QMCrypto.TryComputeSharedSecret(own, peer, out var secret, out var error));
        Assert.Empty(secret);
        Assert.NotEmpty(error);
        // ThrowsAny accepts derived types, since the exception depends on why the key is refused.
        Assert.ThrowsAny<Exception>(() => QMCrypto.ComputeSharedSecret(own, peer!));
    }

    [Fact]
    public void CurveOperationsRejectKeysOfTheWrongLength()
    {
        Assert.Throws<ArgumentException>(() => Curve25519.GetPublicKey(new byte[31]));
        Assert.Throws<ArgumentException>(() => Curve25519.GetSharedSecret(new byte[32], new byte[64]));
        Assert.Throws<ArgumentNullException>(() => Curve25519.ClampPrivateKeyInline(null!));
        Assert.Throws<ArgumentException>(() => QMCrypto.ComputeSharedSecret(QMCrypto.GeneratePrivateKey(), new byte[31]));
        // 32 zero bytes pass the length check, so this failure comes from the computed secret and
        // has another type than the length error above.
        Assert.Throws<CryptographicException>(() => QMCrypto.ComputeSharedSecret(QMCrypto.GeneratePrivateKey(), new byte[32]));
    }
}
