/*
 * Checks the ChaCha20 stream cipher against RFC 8439 vectors, the platform's AEAD and itself. An
 * instance starts at block counter 0, and each XOR call continues the keystream where the previous
 * one stopped, so the order and total length of earlier calls decide which bytes are used. Tests
 * therefore build a new instance to start over, and discard 64 bytes to reach counter 1.
 */
using System.Security.Cryptography;
using System.Text;
using QM.Runtime;

namespace QM.Runtime.Tests.Crypto;

public class ChaCha20Tests
{
    /// <summary>
    /// The bytes 00 to 1f in order, the key used in the RFC's examples.
    /// </summary>
    private static readonly byte[] RfcKey = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();

    [Fact]
    public void BlockFunctionMatchesRfc8439Section232()
    {
        var nonce = Convert.FromHexString("000000090000004a00000000");
        // XOR with zeros returns the bare keystream, here the 64-byte blocks for counters 0 and 1.
        // The RFC's example is for counter 1, hence the slice from 64.
        var keystream = new ChaCha20(RfcKey, nonce).XOR(new byte[128]);

        var expectedBlock1 = Convert.FromHexString(
            "10f1e7e4d13b5915500fdd1fa32071c4c7d1f4c733c068030422aa9ac3d46c4e" +
            "d2826446079faa0914c2d705d98b02a2b5129cd1de164eb9cbd083e8a2503c4e");
        Assert.Equal(expectedBlock1, keystream[64..128]);
        Assert.NotEqual(expectedBlock1, keystream[..64]);
    }

    [Fact]
    public void FirstBlockUsesCounterZeroAsInRfc8439AppendixA1()
    {
        // test vector #1: all-zero key and nonce, block counter 0
        var keystream = new ChaCha20(new byte[32], new byte[12]).XOR(new byte[64]);
        Assert.Equal(Convert.FromHexString(
            "76b8e0ada0f13d90405d6ae55386bd28bdd219b8a08ded1aa836efcc8b770dc7" +
            "da41597c5157488d7724e03fb8d84a376a43b8f41518a11cc387b669b2ee6586"), keystream);
    }

    [Fact]
    public void EncryptionMatchesRfc8439Section242()
    {
        var nonce = Convert.FromHexString("000000000000004a00000000");
        var plaintext = Encoding.ASCII.GetBytes(
            "Ladies and Gentlemen of the class of '99: If I could offer you only one tip for the future, sunscreen would be it.");
        var cipher = new ChaCha20(RfcKey, nonce);
        cipher.XOR(new byte[64]); // the vector starts at block counter 1

        var expected = Convert.FromHexString(
            "6e2e359a2568f98041ba0728dd0d6981e97e7aec1d4360c20a27afccfd9fae0b" +
            "f91b65c5524733ab8f593dabcd62b3571639d624e65152ab8f530c359f0861d8" +
            "07ca0dbf500d6a6156a38e088a22b65e52bc514d16ccf806818ce91ab7793736" +
            "5af90bbf74a35be6b40b8eedf2785e42874d");
        // The text has 114 bytes, so the result covers one full block and 50 bytes of the next.
        Assert.Equal(expected, cipher.XOR(plaintext));
    }

    /// <summary>
    /// The cuts fall inside blocks, on block boundaries and on empty pieces. In the last case 7 + 0
    /// + 121 ends exactly at byte 128, and a single byte then opens the third block. An empty piece
    /// must not advance the keystream.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 63, 64, 200 })]
    [InlineData(new[] { 64, 64, 0, 64 })]
    [InlineData(new[] { 7, 0, 121, 1, 199 })]
    public void SplitCallsContinueOneKeystream(int[] pieces)
    {
        var key = RandomNumberGenerator.GetBytes(32);
        var nonce = RandomNumberGenerator.GetBytes(12);
        var data = RandomNumberGenerator.GetBytes(pieces.Sum());

        var whole = new ChaCha20(key, nonce).XOR(data);

        var split = new ChaCha20(key, nonce);
        var parts = new List<byte>();
        int offset = 0;
        foreach (var n in pieces)
        {
            parts.AddRange(split.XOR(data[offset..(offset + n)]));
            offset += n;
        }
        Assert.Equal(whole, parts.ToArray());
        // Encrypting and decrypting are the same XOR, so a fresh instance turns the cipher text
        // back into the data.
        Assert.Equal(data, new ChaCha20(key, nonce).XOR(whole));
    }

    [Fact]
    public void MatchesThePlatformAeadKeystreamFromCounterOne()
    {
        if (!ChaCha20Poly1305.IsSupported)
            return; // the platform check needs OpenSSL's AEAD
        var key = RandomNumberGenerator.GetBytes(32);
        var nonce = RandomNumberGenerator.GetBytes(12);
        var data = RandomNumberGenerator.GetBytes(1000);
        var expected = new byte[data.Length];
        // The AEAD spends block 0 on its Poly1305 key and encrypts from counter 1. It requires
        // room for a 16-byte tag, which is not compared here.
        using (var aead = new ChaCha20Poly1305(key))
            aead.Encrypt(nonce, data, expected, new byte[16]);

        var cipher = new ChaCha20(key, nonce);
        cipher.XOR(new byte[64]);
        // 1000 bytes span 15 full blocks and 40 bytes of a sixteenth.
        Assert.Equal(expected, cipher.XOR(data));
    }

    [Fact]
    public void CounterWrapCarriesIntoTheFirstNonceWord()
    {
        var key = RandomNumberGenerator.GetBytes(32);
        var nonce = Convert.FromHexString("ffffffff0102030405060708");
        var wrapped = new ChaCha20(key, nonce);
        // The first block uses the last 32-bit counter value. For the second the counter becomes 0
        // and the carry turns the first nonce word from ffffffff into 0, so it equals block 0
        // under the carried nonce.
        wrapped.SetCounterForTest(0xFFFF_FFFFUL);
        var stream = wrapped.XOR(new byte[128]);

        var carried = new ChaCha20(key, Convert.FromHexString("000000000102030405060708")); // ffffffff + 1
        Assert.Equal(carried.XOR(new byte[64]), stream[64..]);
    }

    [Fact]
    public void ShortKeyOrNonceIsRefusedAndLongerOnesAreCut()
    {
        Assert.Throws<ArgumentException>(() => new ChaCha20(new byte[31], new byte[12]));
        Assert.Throws<ArgumentException>(() => new ChaCha20(new byte[32], new byte[11]));

        var key = RandomNumberGenerator.GetBytes(40);
        var nonce = RandomNumberGenerator.GetBytes(16);
        // 70 bytes reach into a second block. Only the first 32 key bytes and 12 nonce bytes
        // count.
        Assert.Equal(new ChaCha20(key[..32], nonce[..12]).XOR(new byte[70]), new ChaCha20(key, nonce).XOR(new byte[70]));
        Assert.Empty(new ChaCha20(key, nonce).XOR(Array.Empty<byte>()));
    }
}
