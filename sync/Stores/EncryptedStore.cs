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
/// One local store: a single protobuf message in one file of the data directory, enciphered with
/// ChaCha20 under the store key and a nonce derived from the store's own label, written whole through
/// <see cref="AtomicFile"/>. A damaged file is never adopted in part and never overwritten: it is renamed
/// to "&lt;file&gt;.unreadable-&lt;UTC time&gt;" before the store may be written again.
/// </summary>
public sealed class EncryptedStore<T> where T : class, IMessage<T>, new()
{
    private static readonly MessageParser<T> parser = new(() => new T());
    private readonly byte[] nonce;

    // Set when a damaged file could not be moved aside: writing would destroy it.
    private bool writeBlocked;

    /// <summary>A store of the file in the directory, enciphered under the label's nonce.</summary>
    public EncryptedStore(string directory, string fileName, string label)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        ArgumentException.ThrowIfNullOrEmpty(label);
        FileName = fileName;
        Label = label;
        FilePath = Path.Combine(directory, fileName);
        nonce = QMCrypto.NonceFromString(label, ChaCha20.NonceSize);
    }

    /// <summary>The file's name in the data directory, as used in log lines.</summary>
    public string FileName { get; }

    /// <summary>The fixed text the nonce is derived from.</summary>
    public string Label { get; }

    /// <summary>Full path of the file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Reads the file into a fresh message. Only a whole, parsed message is handed out; on any failure
    /// <paramref name="message"/> is null, the failure is logged and the file is moved aside.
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

        try
        {
            var plain = Decipher(bytes);
            message = parser.ParseFrom(plain);
            return StoreReadStatus.Loaded;
        }
        catch (Exception ex)
        {
            QMLog.E("Store " + FileName + " is damaged (" + ex.Message + ")");
            MoveAside("unreadable");
            return StoreReadStatus.Unreadable;
        }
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
        return AtomicFile.Write(FilePath, Encipher(message.ToByteArray()));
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

    /// <summary>Deciphers store bytes under the key and this store's nonce (the same operation as enciphering).</summary>
    public byte[] Decipher(byte[] bytes) => new ChaCha20(QMCrypto.SaveKey, nonce).XOR(bytes);

    /// <summary>Enciphers plain bytes under the key and this store's nonce.</summary>
    public byte[] Encipher(byte[] bytes) => new ChaCha20(QMCrypto.SaveKey, nonce).XOR(bytes);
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
}
