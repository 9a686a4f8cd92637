using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;

namespace QM.Runtime;

/// <summary>
/// Secure random values, the X25519 key agreement of the connection, the HMAC-SHA512 layouts
/// shared with the game server, label nonces of the encrypted stores and the booster selection
/// seeding. Text entering a hash is ASCII, one byte per character ('?' outside 7-bit ASCII);
/// byte strings are concatenated with no separators or lengths.
/// </summary>
public static partial class QMCrypto
{
    /// <summary>Alphabet of <see cref="SecureRandomString"/>; 64 characters, so each byte's low six bits pick one.</summary>
    public const string RandomStringAlphabet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789._";

    /// <summary>HMAC key of <see cref="NonceFromString"/>. Changing it makes every existing store unreadable.</summary>
    public const string NonceKeyWord = "Quill";

    /// <summary>
    /// Mixed into the combat seed before it seeds the booster selection generator. The game
    /// server uses the same constant; both ends must agree or the offered boosters differ.
    /// </summary>
    public const uint BoosterSeedMix = 0x9E3779B9u;

    /// <summary>Environment variable that overrides <see cref="SaveKey"/>: 64 hexadecimal digits.</summary>
    public const string SaveKeyEnvironmentVariable = "QM_SAVE_KEY";

    public const int HashSize = 64;

    private static readonly RandomNumberGenerator provider = RandomNumberGenerator.Create();
    private static readonly object saveKeyLock = new();
    private static byte[]? saveKey;

    // The key every encrypted local store was written under. Stores written under one value can
    // only be read back under the same value, so this default must never change.
    private static readonly byte[] DefaultSaveKey =
    {
        0x51, 0x6d, 0x8a, 0x2f, 0xc4, 0x17, 0x93, 0xe0, 0x3b, 0x5e, 0xa9, 0x0d, 0x76, 0xf2, 0x48, 0xb1,
        0x2c, 0x9f, 0x64, 0xd3, 0x05, 0x8e, 0x7a, 0x41, 0xbe, 0x13, 0xf7, 0x6a, 0xc9, 0x30, 0x58, 0xe4,
    };

    /// <summary>Where a warning of this class goes (a rejected key override); the log by default.</summary>
    public static Action<string>? WarningSink { get; set; } = QMLog.W;

    /// <summary>
    /// The 32-byte ChaCha20 key of the encrypted local stores: the built-in default, unless the
    /// environment variable <see cref="SaveKeyEnvironmentVariable"/> holds 64 hex digits or
    /// <see cref="SetSaveKey"/> was called. Read once and kept; a copy is handed out.
    /// </summary>
    public static byte[] SaveKey
    {
        get
        {
            lock (saveKeyLock)
            {
                saveKey ??= LoadSaveKey();
                return (byte[])saveKey.Clone();
            }
        }
    }

    /// <summary>Replaces the store key for the rest of the run; it must be exactly 32 bytes.</summary>
    public static void SetSaveKey(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length != ChaCha20.KeySize)
            throw new ArgumentException($"the store key is {ChaCha20.KeySize} bytes, got {key.Length}", nameof(key));
        lock (saveKeyLock)
            saveKey = (byte[])key.Clone();
    }

    /// <summary>Forgets any override; the next read loads the key again. For tests.</summary>
    public static void ResetSaveKey()
    {
        lock (saveKeyLock)
            saveKey = null;
    }

    internal static byte[] BuiltInSaveKey => (byte[])DefaultSaveKey.Clone();

    private static byte[] LoadSaveKey()
    {
        string? text = Environment.GetEnvironmentVariable(SaveKeyEnvironmentVariable);
        if (string.IsNullOrEmpty(text))
            return (byte[])DefaultSaveKey.Clone();
        if (TryParseHexKey(text, out var key))
            return key;
        WarningSink?.Invoke($"{SaveKeyEnvironmentVariable} is not {ChaCha20.KeySize * 2} hex digits; using the built-in store key");
        return (byte[])DefaultSaveKey.Clone();
    }

    internal static bool TryParseHexKey(string text, out byte[] key)
    {
        key = Array.Empty<byte>();
        text = text.Trim();
        if (text.Length != ChaCha20.KeySize * 2)
            return false;
        var bytes = new byte[ChaCha20.KeySize];
        for (int i = 0; i < bytes.Length; i++)
        {
            if (!byte.TryParse(text.AsSpan(2 * i, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out bytes[i]))
                return false;
        }
        key = bytes;
        return true;
    }

    // ---- secure random values ----

    public static byte[] SecureRandomBytes(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var bytes = new byte[count];
        if (count > 0)
            provider.GetBytes(bytes);
        return bytes;
    }

    public static long RandomLong() => BinaryPrimitives.ReadInt64LittleEndian(SecureRandomBytes(8));

    public static uint RandomUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(SecureRandomBytes(4));

    /// <summary>A text of <paramref name="length"/> characters of <see cref="RandomStringAlphabet"/>.</summary>
    public static string SecureRandomString(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var bytes = SecureRandomBytes(length);
        return string.Create(length, bytes, static (chars, b) =>
        {
            for (int i = 0; i < chars.Length; i++)
                chars[i] = RandomStringAlphabet[b[i] % RandomStringAlphabet.Length];
        });
    }

    // ---- key agreement ----

    public static byte[] GeneratePrivateKey() => Curve25519.CreateRandomPrivateKey();

    public static byte[] GeneratePublicKey(byte[] privateKey) => Curve25519.GetPublicKey(privateKey);

    /// <summary>
    /// The raw X25519 shared secret. A key of the wrong length is an argument error; a peer key that
    /// yields the all-zero secret is refused with a <see cref="CryptographicException"/>. Use
    /// <see cref="TryComputeSharedSecret"/> for a result form.
    /// </summary>
    public static byte[] ComputeSharedSecret(byte[] privateKey, byte[] remotePublic)
    {
        var secret = Curve25519.GetSharedSecret(privateKey, remotePublic); // argument errors for bad lengths
        if (Curve25519.IsAllZero(secret))
            throw new CryptographicException("peer public key gives an all-zero shared secret");
        return secret;
    }

    /// <summary>
    /// False, with a reason, when the peer key is missing, not 32 bytes, or yields the all-zero secret.
    /// </summary>
    public static bool TryComputeSharedSecret(byte[]? privateKey, byte[]? remotePublic, out byte[] secret, out string error)
    {
        secret = Array.Empty<byte>();
        if (privateKey is null || privateKey.Length != Curve25519.KeySize)
        {
            error = $"private key must be {Curve25519.KeySize} bytes";
            return false;
        }
        if (remotePublic is null || remotePublic.Length != Curve25519.KeySize)
        {
            error = $"peer public key must be {Curve25519.KeySize} bytes, got {remotePublic?.Length ?? 0}";
            return false;
        }
        var result = Curve25519.GetSharedSecret(privateKey, remotePublic);
        if (Curve25519.IsAllZero(result))
        {
            error = "peer public key gives an all-zero shared secret";
            return false;
        }
        secret = result;
        error = string.Empty;
        return true;
    }

    // ---- HMAC layouts ----

    /// <summary>HMAC-SHA512 keyed with the shared secret over serverPublic ‖ clientPublic.</summary>
    public static byte[] ComputeKeySignature(byte[] secret, byte[] serverPublic, byte[] clientPublic) =>
        HMACSHA512.HashData(secret, Binary.CombineArrays(serverPublic, clientPublic));

    /// <summary>Compares a received key signature with the expected one in constant time.</summary>
    public static bool VerifyKeySignature(byte[] secret, byte[] serverPublic, byte[] clientPublic, byte[]? signature) =>
        signature is not null && ConstantTimeEquals(ComputeKeySignature(secret, serverPublic, clientPublic), signature);

    /// <summary>HMAC-SHA512 keyed with ASCII(password) over ASCII(nonce) ‖ ASCII(playerId) ‖ publicKey.</summary>
    public static byte[] ComputeRegisterHash(string nonce, string playerId, string password, byte[] publicKey) =>
        HMACSHA512.HashData(Ascii(password), Binary.CombineArrays(Ascii(nonce), Ascii(playerId), publicKey));

    /// <summary>
    /// HMAC-SHA512 keyed with ASCII(password) over ASCII(nonce) ‖ ASCII(playerId) ‖ ASCII(connectionID) ‖ ASCII(installID).
    /// The message starts with the nonce although the arguments start with the player id.
    /// </summary>
    public static byte[] ComputeLoginHash(string playerId, string password, string nonce, string connectionID, string installID) =>
        HMACSHA512.HashData(Ascii(password), Binary.CombineArrays(Ascii(nonce), Ascii(playerId), Ascii(connectionID), Ascii(installID)));

    /// <summary>
    /// The key of a store's authentication tag: HMAC-SHA256 keyed with the store key over
    /// ASCII("QM.store.tag:" + label). Derived, so the tag never uses the cipher's key itself, and
    /// bound to the store's label. The caller clears the returned copy after use.
    /// </summary>
    public static byte[] DeriveStoreTagKey(string label)
    {
        ArgumentNullException.ThrowIfNull(label);
        var key = SaveKey;
        try
        {
            return HMACSHA256.HashData(key, Ascii("QM.store.tag:" + label));
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }

    /// <summary>Equality of two byte strings that takes the same time wherever they differ.</summary>
    public static bool ConstantTimeEquals(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b) =>
        CryptographicOperations.FixedTimeEquals(a, b);

    /// <summary>The first min(len, 64) bytes of HMAC-SHA512 keyed with <see cref="NonceKeyWord"/> over ASCII(s); none for len ≤ 0.</summary>
    public static byte[] NonceFromString(string s, int len)
    {
        if (len <= 0)
            return Array.Empty<byte>();
        var digest = HMACSHA512.HashData(Ascii(NonceKeyWord), Ascii(s));
        return len >= digest.Length ? digest : digest[..len];
    }

    // ---- booster selection ----

    /// <summary>
    /// The generator seeding of the booster selection sequence: initstate = seed XOR
    /// <see cref="BoosterSeedMix"/>, initseq = index × 17 + 19 (mod 2^32), both widened with zero
    /// high bits. The sequence is the first three outputs of a PCG32 seeded with these two values.
    /// </summary>
    public static (ulong InitState, ulong InitSeq) BoosterSelectionSeeding(uint index, uint seed) =>
        (seed ^ BoosterSeedMix, unchecked(index * 17u + 19u));

    /// <summary>ASCII bytes of a text: one byte per character, '?' for anything outside 7-bit ASCII.</summary>
    public static byte[] Ascii(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bytes = new byte[text.Length];
        for (int i = 0; i < text.Length; i++)
            bytes[i] = text[i] < 0x80 ? (byte)text[i] : (byte)'?';
        return bytes;
    }
}
