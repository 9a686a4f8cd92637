using System.Globalization;
using Google.Protobuf;
using QM.Runtime;

namespace QM.Sync;

/// <summary>Outcome of reading a store.</summary>
public enum StoreReadStatus
{
    /// <summary>No file: a first start, nothing logged.</summary>
    Missing = 0,

    /// <summary>The file was read, deciphered and parsed whole.</summary>
    Loaded = 1,

    /// <summary>The file exists but could not be used; it was logged and kept aside.</summary>
    Unreadable = 2,
}

/// <summary>
/// One local store: a single protobuf message in one file of the data directory, written whole
/// through <see cref="AtomicFile"/>. A damaged file is never adopted in part and never overwritten:
/// it is renamed to "&lt;file&gt;.unreadable-&lt;UTC time&gt;" before the store may be written again.
/// <para>
/// The envelope is "QMSE", a version byte (2), a random 12-byte nonce, the message enciphered with
/// ChaCha20 under the store key and that nonce, and a 32-byte HMAC-SHA256 tag over everything before
/// it. The tag's key is derived from the store key and the store's label, so a file moved from one
/// store to another fails too. The tag is checked before anything is deciphered or parsed: any changed
/// byte is damage, not a different message. A 0-byte file is damage as well.
/// </para>
/// <para>
/// Files of the earlier envelope (no header and no tag: the message XOR a keystream under the store
/// key and a nonce derived from the label) are still read, and rewritten in the current envelope at
/// once, so each is trusted unchecked only the one time.
/// </para>
/// </summary>
public sealed class EncryptedStore<T> where T : class, IMessage<T>, new()
{
    /// <summary>The first bytes of every file in the current envelope.</summary>
    public static ReadOnlySpan<byte> Magic => "QMSE"u8;

    /// <summary>The current envelope's version byte.</summary>
    public const byte Version = 2;

    /// <summary>Length of the tag that ends the file.</summary>
    public const int TagSize = 32;

    private const int HeaderSize = 4 + 1 + ChaCha20.NonceSize;

    private static readonly MessageParser<T> parser = new(() => new T());
    private readonly byte[] labelNonce;

    // Set when a damaged file could not be moved aside: writing would destroy it.
    private bool writeBlocked;

    /// <summary>A store of the file in the directory, bound to the label.</summary>
    public EncryptedStore(string directory, string fileName, string label)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        ArgumentException.ThrowIfNullOrEmpty(label);
        FileName = fileName;
        Label = label;
        FilePath = Path.Combine(directory, fileName);
        labelNonce = QMCrypto.NonceFromString(label, ChaCha20.NonceSize);
    }

    /// <summary>The file's name in the data directory, as used in log lines.</summary>
    public string FileName { get; }

    /// <summary>The fixed text the store's keys are bound to.</summary>
    public string Label { get; }

    /// <summary>Full path of the file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Reads the file into a fresh message. Only a whole, authenticated, parsed message is handed out;
    /// on any failure <paramref name="message"/> is null, the failure is logged and the file is moved
    /// aside. A file of the earlier envelope is rewritten in the current one.
    /// </summary>
    public StoreReadStatus Read(out T? message)
    {
        message = null;
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
                return StoreReadStatus.Missing;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (FileNotFoundException)
        {
            return StoreReadStatus.Missing;
        }
        catch (DirectoryNotFoundException)
        {
            return StoreReadStatus.Missing;
        }
        catch (Exception ex)
        {
            QMLog.E("Store " + FileName + " can not be read: " + ex.Message);
            MoveAside("unreadable");
            return StoreReadStatus.Unreadable;
        }

        if (bytes.Length == 0)
            return Damaged("the file is empty");
        bool current = bytes.AsSpan().StartsWith(Magic);
        byte[] plain;
        if (current)
        {
            if (!TryOpen(bytes, out plain, out string why))
                return Damaged(why);
        }
        else if (HasDamagedMagic(bytes))
        {
            return Damaged("the envelope's header is damaged");
        }
        else
        {
            plain = new ChaCha20(QMCrypto.SaveKey, labelNonce).XOR(bytes);
        }

        try
        {
            message = parser.ParseFrom(plain);
        }
        catch (Exception ex)
        {
            return Damaged(ex.Message);
        }
        if (!current)
        {
            QMLog.L("Store " + FileName + " is in the earlier envelope; rewritten in the current one");
            Write(message);
        }
        return StoreReadStatus.Loaded;
    }

    private StoreReadStatus Damaged(string why)
    {
        QMLog.E("Store " + FileName + " is damaged (" + why + ")");
        MoveAside("unreadable");
        return StoreReadStatus.Unreadable;
    }

    /// <summary>Enciphers and writes the message whole; false when the write failed (logged by the writer).</summary>
    public bool Write(T message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (writeBlocked)
        {
            QMLog.E("Store " + FileName + " is not written: its damaged file could not be kept aside");
            return false;
        }
        return AtomicFile.Write(FilePath, Seal(message.ToByteArray()));
    }

    /// <summary>
    /// Renames the current file to "&lt;file&gt;.&lt;reason&gt;-&lt;UTC time&gt;" so that nothing written
    /// later replaces it. Returns the new path, or null when there was no file or the rename failed
    /// (logged; the store then refuses to write).
    /// </summary>
    public string? MoveAside(string reason)
    {
        try
        {
            if (!File.Exists(FilePath))
                return null;
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
            string target = FilePath + "." + reason + "-" + stamp;
            for (int n = 1; File.Exists(target); n++)
                target = FilePath + "." + reason + "-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            File.Move(FilePath, target);
            QMLog.W("Store " + FileName + " kept aside as " + Path.GetFileName(target));
            return target;
        }
        catch (Exception ex)
        {
            QMLog.E("Store " + FileName + " could not be kept aside: " + ex.Message);
            writeBlocked = true;
            return null;
        }
    }

    /// <summary>The current envelope of the plain bytes: header, ciphertext under a fresh nonce, tag.</summary>
    public byte[] Seal(byte[] plain)
    {
        ArgumentNullException.ThrowIfNull(plain);
        var envelope = new byte[HeaderSize + plain.Length + TagSize];
        Magic.CopyTo(envelope);
        envelope[4] = Version;
        var nonce = QMCrypto.SecureRandomBytes(ChaCha20.NonceSize);
        nonce.CopyTo(envelope, 5);
        new ChaCha20(QMCrypto.SaveKey, nonce).XOR(plain).CopyTo(envelope, HeaderSize);
        Tag(envelope.AsSpan(0, envelope.Length - TagSize)).CopyTo(envelope, envelope.Length - TagSize);
        return envelope;
    }

    /// <summary>Checks the tag of a file in the current envelope and deciphers it; false (with the reason) otherwise.</summary>
    public bool TryOpen(byte[] envelope, out byte[] plain, out string why)
    {
        ArgumentNullException.ThrowIfNull(envelope);
        plain = [];
        if (envelope.Length < HeaderSize + TagSize)
        {
            why = "the file is too short for its envelope";
            return false;
        }
        if (envelope[4] != Version)
        {
            why = "unknown envelope version " + envelope[4].ToString(CultureInfo.InvariantCulture);
            return false;
        }
        int body = envelope.Length - TagSize;
        if (!QMCrypto.ConstantTimeEquals(Tag(envelope.AsSpan(0, body)), envelope.AsSpan(body)))
        {
            why = "the authentication tag does not match";
            return false;
        }
        var nonce = envelope.AsSpan(5, ChaCha20.NonceSize).ToArray();
        plain = new ChaCha20(QMCrypto.SaveKey, nonce).XOR(envelope.AsSpan(HeaderSize, body - HeaderSize).ToArray());
        why = "";
        return true;
    }

    // A file of the current envelope whose first bytes changed would otherwise pass for the earlier
    // envelope: its tag still matches once the header is put back.
    private bool HasDamagedMagic(byte[] bytes)
    {
        if (bytes.Length < HeaderSize + TagSize)
            return false;
        var repaired = (byte[])bytes.Clone();
        Magic.CopyTo(repaired);
        int body = repaired.Length - TagSize;
        return QMCrypto.ConstantTimeEquals(Tag(repaired.AsSpan(0, body)), repaired.AsSpan(body));
    }

    private byte[] Tag(ReadOnlySpan<byte> data)
    {
        var key = QMCrypto.DeriveStoreTagKey(Label);
        try
        {
            return System.Security.Cryptography.HMACSHA256.HashData(key, data);
        }
        finally
        {
            System.Security.Cryptography.CryptographicOperations.ZeroMemory(key);
        }
    }
}

/// <summary>The fixed label texts from which the stores' nonces are derived; they never change.</summary>
public static class StoreLabels
{
    /// <summary>The configuration store "config" (10 characters).</summary>
    public const string Config = "QM.config!";

    /// <summary>The account-state store "metastate" (9 characters).</summary>
    public const string MetaState = "QM.meta.1";

    /// <summary>The action store "syncactions" (15 characters).</summary>
    public const string SyncActions = "QM.syncactions!";

    /// <summary>The credentials store "credentials" (15 characters).</summary>
    public const string Credentials = "QM.credentials!";

    /// <summary>The proven recovery store "recovery" (11 characters).</summary>
    public const string ProvenRecovery = "QM.recover!";
}
