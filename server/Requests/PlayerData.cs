using Google.Protobuf;
using QM.Server.Store;

namespace QM.Server.Requests;

/// <summary>
/// The per-player records that features keep beside the account state, each a message stored
/// under its own key (the inbox's mails, the shop's purchase runs, …). Read once per transaction
/// and written back by <see cref="SaveAll"/> only when the operation was done.
/// </summary>
internal sealed class PlayerData
{
    private readonly StoreTransaction tx;
    private readonly Dictionary<string, IMessage> loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> unreadable = new(StringComparer.Ordinal);

    /// <summary>The key beside a record under which bytes that no longer parse are kept.</summary>
    public const string UnreadableSuffix = ".unreadable";

    public PlayerData(StoreTransaction tx, string playerId)
    {
        this.tx = tx;
        PlayerId = playerId;
    }

    public string PlayerId { get; }

    /// <summary>The record under <paramref name="key"/>; a new empty one when none is stored.</summary>
    /// <remarks>
    /// A stored record that no longer parses is read as empty (see <see cref="Corrupt"/>); its bytes
    /// are kept under the key with <see cref="UnreadableSuffix"/> when the records are saved.
    /// </remarks>
    public T Get<T>(string key)
        where T : class, IMessage<T>, new()
    {
        if (loaded.TryGetValue(key, out var cached))
            return (T)cached;
        var bytes = tx.LoadData(PlayerId, key);
        var parser = new MessageParser<T>(() => new T());
        T value;
        try
        {
            value = bytes == null ? new T() : parser.ParseFrom(bytes);
        }
        catch (InvalidProtocolBufferException)
        {
            value = new T();
            unreadable[key] = bytes!;
        }
        loaded[key] = value;
        return value;
    }

    /// <summary>Keys whose stored record did not parse and were read as empty.</summary>
    public IReadOnlyCollection<string> Corrupt => unreadable.Keys;

    /// <summary>
    /// Writes back every record that was read. The bytes of a record that did not parse are kept
    /// aside first (the first unreadable copy stays), so replacing it loses nothing stored.
    /// </summary>
    public void SaveAll()
    {
        foreach (var (key, bytes) in unreadable)
        {
            if (tx.LoadData(PlayerId, key + UnreadableSuffix) == null)
                tx.SaveData(PlayerId, key + UnreadableSuffix, bytes);
        }
        foreach (var (key, value) in loaded)
            tx.SaveData(PlayerId, key, value.ToByteArray());
    }

    /// <summary>Forgets what was read without writing it (the operation was refused).</summary>
    public void Discard()
    {
        loaded.Clear();
        unreadable.Clear();
    }
}
