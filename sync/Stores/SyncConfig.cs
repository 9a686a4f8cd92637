using QM.Runtime;
using GameConfig = QM.Data.Config.Config;

namespace QM.Sync;

/// <summary>
/// The client's copy of the game configuration, kept in the store "config" so that the game starts
/// offline with the last one received. Every replacement goes through <see cref="ConfigChanged"/>.
/// </summary>
public sealed class SyncConfig : SyncModule
{
    /// <summary>The feature level this client provides.</summary>
    public const int FeatureLevel = 102;

    /// <summary>File name of the store.</summary>
    public const string FileName = "config";

    private GameConfig config = new();
    private EncryptedStore<GameConfig>? store;
    private ulong revision;

    /// <summary>The current configuration; fully populated after the first change.</summary>
    public GameConfig Config => config;

    /// <summary>Raised by one on every change; never lowered.</summary>
    public ulong Revision => revision;

    /// <summary>True once the module has initialised.</summary>
    public bool IsReady { get; private set; }

    /// <inheritdoc/>
    public override void OnInitialize(SyncContext context)
    {
        base.OnInitialize(context);
        store = new EncryptedStore<GameConfig>(context.DataPath, FileName, StoreLabels.Config);
        Load();
        IsReady = true;
    }

    /// <inheritdoc/>
    public override void OnSave() => Save();

    /// <summary>Adopts the stored configuration, or the empty one when there is none to use.</summary>
    public void Load()
    {
        if (store != null && store.Read(out var stored) == StoreReadStatus.Loaded && stored != null)
        {
            config = stored;
            ConfigChanged();
        }
        else
        {
            Reset();
        }
    }

    /// <summary>Writes the configuration to its store.</summary>
    public void Save()
    {
        if (store == null)
            return;
        store.Write(config);
    }

    /// <summary>
    /// Deciphers bytes of the earlier store envelope (no header, no tag) with the given nonce and
    /// parses them into a new configuration; parse errors propagate. The store itself reads both
    /// envelopes (<see cref="EncryptedStore{T}"/>).
    /// </summary>
    public static GameConfig LoadBlob(byte[] bytes, byte[] nonce) =>
        GameConfig.Parser.ParseFrom(new ChaCha20(QMCrypto.SaveKey, nonce).XOR(bytes));

    /// <summary>A new empty configuration.</summary>
    public static GameConfig LoadDefaultConfig() => new();

    /// <summary>The empty configuration becomes current and is announced.</summary>
    public void Reset()
    {
        config = LoadDefaultConfig();
        ConfigChanged();
    }

    /// <summary>
    /// Replaces the configuration with one received from the server and announces it. A missing
    /// configuration is refused with a log line: the copy, its store and the revision stay.
    /// </summary>
    public bool MergeConfig(GameConfig? other)
    {
        if (other == null)
        {
            QMLog.W("A configuration update without a configuration was ignored; the current one is kept");
            return false;
        }
        config = other;
        ConfigChanged();
        return true;
    }

    /// <summary>The single step after every change: check, normalise, count, publish.</summary>
    public void ConfigChanged()
    {
        CheckFeatureLevel();
        Normalize();
        revision++;
        GlobalMQ<GameConfig>.Publish(TopicId.SyncConfigChanged, config);
    }

    /// <summary>Logs when the configuration asks for a newer client; it is used all the same.</summary>
    public void CheckFeatureLevel()
    {
        if (config != null && config.MinFeatureLevel > FeatureLevel)
            QMLog.E("The config requires a higher feature level than the one that is provided by the client. Things will likely break.");
    }

    /// <summary>Fills every missing sub-message so that readers never test for absence.</summary>
    public void Normalize()
    {
        config ??= new GameConfig();
        ObjectNormalizer.EnsureNoNullPointers(config);
    }
}
