/*
 * Checks the hashes, nonces, random values, selection seeding and save key of QMCrypto. HMAC
 * results are compared with a version built here from plain SHA-512, which pins both the algorithm
 * and the order of the message parts. The save key tests form a class of their own, because the
 * key, its environment variable and the warning sink belong to the whole process. They call
 * ResetSaveKey after changing the variable so that the new value takes effect.
 */
using System.Security.Cryptography;
using System.Text;
using QM.Runtime;

namespace QM.Runtime.Tests.Crypto;

public class QMCryptoTests
{
    /// <summary>RFC 2104 built from plain SHA-512, independent of the platform's HMAC class.</summary>
    private static byte[] ReferenceHmac(byte[] key, byte[] message)
    {
        const int blockSize = 128;
        // A key longer than the 128-byte block is replaced by its 64-byte hash; a key of exactly
        // 128 bytes is used as it is. Either way zeros fill the rest of the block.
        if (key.Length > blockSize)
            key = SHA512.HashData(key);
        var padded = new byte[blockSize];
        key.CopyTo(padded, 0);
        // The inner hash covers the padded key XOR 0x36 and then the message. The outer one covers
        // the padded key XOR 0x5c and then the inner digest.
        var inner = padded.Select(b => (byte)(b ^ 0x36)).Concat(message).ToArray();
        var outer = padded.Select(b => (byte)(b ^ 0x5c)).Concat(SHA512.HashData(inner)).ToArray();
        return SHA512.HashData(outer);
    }

    private static byte[] B(string s) => Encoding.ASCII.GetBytes(s);

    [Fact]
    public void HmacLayoutsMatchAnIndependentComputation()
    {
        var secret = RandomNumberGenerator.GetBytes(32);
        var server = RandomNumberGenerator.GetBytes(32);
        var client = RandomNumberGenerator.GetBytes(32);
        // The secret is the key and the message is server followed by client. Swapping the two
        // public values must change the signature.
        Assert.Equal(ReferenceHmac(secret, server.Concat(client).ToArray()), QMCrypto.ComputeKeySignature(secret, server, client));
        Assert.NotEqual(QMCrypto.ComputeKeySignature(secret, server, client), QMCrypto.ComputeKeySignature(secret, client, server));

        var publicKey = RandomNumberGenerator.GetBytes(32);
        // The password is the HMAC key. The message is nonce, player id and the raw public key
        // bytes, joined without separators.
        Assert.Equal(
            ReferenceHmac(B("hunter2"), B("n0nce").Concat(B("player-17")).Concat(publicKey).ToArray()),
            QMCrypto.ComputeRegisterHash("n0nce", "player-17", "hunter2", publicKey));

        // the message starts with the nonce although the arguments start with the player id
        Assert.Equal(
            ReferenceHmac(B("hunter2"), B("n0nce" + "player-17" + "conn-5" + "install-9")),
            QMCrypto.ComputeLoginHash("player-17", "hunter2", "n0nce", "conn-5", "install-9"));

        // a password longer than SHA-512's block is hashed first as a key
        var longPassword = new string('p', 200);
        // The 200-character password exceeds the 128-byte block. Nonce a, player b and connection
        // c are joined to "abc", which shows the order once more.
        Assert.Equal(
            ReferenceHmac(B(longPassword), B("abc")),
            QMCrypto.ComputeLoginHash("b", longPassword, "a", "c", ""));
    }

    [Fact]
    public void TextOutsideAsciiHashesAsQuestionMarks()
    {
        // Each character outside ASCII becomes one question mark, so the length stays 6. As a
        // result the ids "é" and "?" give the same login hash.
        Assert.Equal(B("gr??e?"), QMCrypto.Ascii("grüße€"));
        Assert.Equal(
            QMCrypto.ComputeLoginHash("?", "pw", "n", "c", "i"),
            QMCrypto.ComputeLoginHash("é", "pw", "n", "c", "i"));
    }

    [Fact]
    public void KeySignatureIsVerifiedAgainstTheExpectedValue()
    {
        var secret = RandomNumberGenerator.GetBytes(32);
        var server = RandomNumberGenerator.GetBytes(32);
        var client = RandomNumberGenerator.GetBytes(32);
        var signature = QMCrypto.ComputeKeySignature(secret, server, client);
        Assert.True(QMCrypto.VerifyKeySignature(secret, server, client, signature));

        var flipped = (byte[])signature.Clone();
        // Changes one bit in the last of the 64 bytes, so a comparison that stopped early would
        // miss it.
        flipped[63] ^= 1;
        Assert.False(QMCrypto.VerifyKeySignature(secret, server, client, flipped));
        // A correct but shortened signature is refused, and a null one gives false rather than an
        // exception.
        Assert.False(QMCrypto.VerifyKeySignature(secret, server, client, signature[..32]));
        Assert.False(QMCrypto.VerifyKeySignature(secret, server, client, null));
        Assert.False(QMCrypto.VerifyKeySignature(secret, client, server, signature));
    }

    [Theory]
    [InlineData("SyncCredentials")]
    [InlineData("CombatState")]
    [InlineData("")]
    public void NonceFromStringIsAPrefixOfOneFixedDigest(string label)
    {
        // 64 bytes are the whole HMAC-SHA-512 digest of the label. Shorter requests cut it, longer
        // ones still return 64 bytes, and zero or negative lengths return an empty array.
        var full = QMCrypto.NonceFromString(label, 64);
        Assert.Equal(ReferenceHmac(B(QMCrypto.NonceKeyWord), B(label)), full);
        Assert.Equal(full[..12], QMCrypto.NonceFromString(label, 12));
        Assert.Equal(full, QMCrypto.NonceFromString(label, 100));
        Assert.Empty(QMCrypto.NonceFromString(label, 0));
        Assert.Empty(QMCrypto.NonceFromString(label, -3));
    }

    [Fact]
    public void StoreLabelsGiveDistinctNonces()
    {
        string[] labels = { "SyncCredentials", "SyncConfig", "MetaState", "SyncActionQueue", "CombatState" };
        // Under one key ChaCha20 repeats its keystream when the nonce repeats, so no two store
        // labels may share their first 12 bytes. The set drops duplicates, and its size shows
        // whether there were any.
        var nonces = labels.Select(l => Convert.ToHexString(QMCrypto.NonceFromString(l, 12))).ToHashSet();
        Assert.Equal(labels.Length, nonces.Count);
    }

    [Fact]
    public void SecureRandomValuesHaveTheAskedShape()
    {
        Assert.Equal("", QMCrypto.SecureRandomString(0));
        Assert.Empty(QMCrypto.SecureRandomBytes(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => QMCrypto.SecureRandomBytes(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => QMCrypto.SecureRandomString(-1));

        var text = QMCrypto.SecureRandomString(4000);
        Assert.Equal(4000, text.Length);
        Assert.All(text, c => Assert.Contains(c, QMCrypto.RandomStringAlphabet));
        // With even draws, the chance that 4000 of them miss any of the 64 characters is about 64
        // * e^-63, so this does not fail by bad luck in practice.
        Assert.Equal(64, text.Distinct().Count()); // 4000 draws reach every character
        Assert.Equal(64, QMCrypto.RandomStringAlphabet.Distinct().Count());

        Assert.NotEqual(QMCrypto.SecureRandomBytes(16), QMCrypto.SecureRandomBytes(16));
    }

    /// <summary>
    /// The state is seed XOR 0x9E3779B9, and the sequence values fit index * 17 + 19 modulo 2^32:
    /// index 1 gives 36, and uint.MaxValue wraps to 2. Both are computed in 32 bits before
    /// widening, so the upper halves stay zero.
    /// </summary>
    [Theory]
    [InlineData(0u, 0u, 0x9E3779B9u, 19u)]
    [InlineData(1u, 0x9E3779B9u, 0u, 36u)]
    [InlineData(uint.MaxValue, uint.MaxValue, 0x61C88646u, 2u)]
    public void BoosterSelectionSeedingWidensBothValues(uint index, uint seed, uint initState, uint initSeq)
    {
        var (state, seq) = QMCrypto.BoosterSelectionSeeding(index, seed);
        Assert.Equal((ulong)initState, state);
        Assert.Equal((ulong)initSeq, seq);
    }
}

/// <summary>Tests that change the process-wide store key.</summary>
[Collection(ProcessState.Collection)]
public class SaveKeyTests : IDisposable
{
    public void Dispose()
    {
        // The variable belongs to the process and would otherwise still be set for later tests.
        Environment.SetEnvironmentVariable(QMCrypto.SaveKeyEnvironmentVariable, null);
        ProcessState.Reset();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void DefaultKeyIsTheBuiltInOneAndCannotBeChangedThroughACopy()
    {
        // Removes any value set outside the test, so that the reset falls back to the built-in
        // key.
        Environment.SetEnvironmentVariable(QMCrypto.SaveKeyEnvironmentVariable, null);
        QMCrypto.ResetSaveKey();
        var key = QMCrypto.SaveKey;
        Assert.Equal(QMCrypto.BuiltInSaveKey, key);
        Assert.Equal(32, key.Length);
        // SaveKey returns a copy, so changing this array must not show in the next read.
        key[0] ^= 0xFF;
        Assert.Equal(QMCrypto.BuiltInSaveKey, QMCrypto.SaveKey);
    }

    [Fact]
    public void EnvironmentVariableOverridesTheKeyAndBadValuesFallBack()
    {
        var wanted = RandomNumberGenerator.GetBytes(32);
        // The variable holds the 32 key bytes as hex text.
        Environment.SetEnvironmentVariable(QMCrypto.SaveKeyEnvironmentVariable, Convert.ToHexString(wanted));
        QMCrypto.ResetSaveKey();
        Assert.Equal(wanted, QMCrypto.SaveKey);

        var warnings = new List<string>();
        // Installed before the bad value is set, so it catches the warning. The key that worked
        // before is not kept: the fallback is the built-in one.
        QMCrypto.WarningSink = warnings.Add;
        Environment.SetEnvironmentVariable(QMCrypto.SaveKeyEnvironmentVariable, "not-hex");
        QMCrypto.ResetSaveKey();
        Assert.Equal(QMCrypto.BuiltInSaveKey, QMCrypto.SaveKey);
        Assert.Single(warnings);
        Assert.DoesNotContain("not-hex", warnings[0]); // the key text itself is never logged
    }

    [Fact]
    public void StoreWrittenUnderASetKeyReadsBackOnlyUnderIt()
    {
        var nonce = QMCrypto.NonceFromString("MetaState", 12);
        var message = Encoding.UTF8.GetBytes("serialized account state");
        // Written under the key in force before SetSaveKey. Only the key changes below, the nonce
        // stays the same.
        var stored = new ChaCha20(QMCrypto.SaveKey, nonce).XOR(message);

        QMCrypto.SetSaveKey(RandomNumberGenerator.GetBytes(32));
        // The cipher has no integrity check, so a wrong key gives other bytes instead of an error.
        Assert.NotEqual(message, new ChaCha20(QMCrypto.SaveKey, nonce).XOR(stored));
        Assert.Throws<ArgumentException>(() => QMCrypto.SetSaveKey(new byte[16]));

        QMCrypto.ResetSaveKey();
        // The environment variable has not changed since the store was written, so the reset
        // brings the same key back. The refused 16-byte key has left no trace.
        Assert.Equal(message, new ChaCha20(QMCrypto.SaveKey, nonce).XOR(stored));
    }
}
