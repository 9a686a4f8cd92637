using QM.Data.Credentials;
using QM.Runtime;

namespace QM.Sync;

/// <summary>
/// A recovered login that the server has proven but this install has not switched to yet (it waits
/// for the old account's last actions), in the enciphered store "recovery". The server spends the
/// recovery token and keeps the new password when it answers, so this file is the only way back to
/// the recovered account if the app closes during the wait: it is written before the wait and
/// removed once the stored login is the recovered one.
/// </summary>
public sealed class ProvenRecoveryStore
{
    /// <summary>File name of the store.</summary>
    public const string FileName = "recovery";

    private readonly EncryptedStore<Credentials> store;

    /// <summary>The store in the directory.</summary>
    public ProvenRecoveryStore(string directory) =>
        store = new EncryptedStore<Credentials>(directory, FileName, StoreLabels.ProvenRecovery);

    /// <summary>The store over the engine's data directory, or null without an engine bridge.</summary>
    public static ProvenRecoveryStore? ForDataDirectory() =>
        EngineBridge.Get is { } bridge ? new ProvenRecoveryStore(bridge.PersistentDataPath()) : null;

    /// <summary>Keeps the proven login of the environment; false when the write failed (logged by the writer).</summary>
    public bool Write(string environment, string playerId, string password)
    {
        var record = new Credentials { CurrentEnvironment = environment ?? "" };
        record.Environments[record.CurrentEnvironment] = new Credential { PlayerId = playerId, Password = password };
        return store.Write(record);
    }

    /// <summary>The proven login waiting for <paramref name="environment"/>, or null.</summary>
    public Credential? Read(string environment)
    {
        if (store.Read(out var record) != StoreReadStatus.Loaded || record == null)
            return null;
        if (record.CurrentEnvironment != (environment ?? "") || !record.Environments.TryGetValue(record.CurrentEnvironment, out var login))
            return null;
        return login.PlayerId.Length > 0 && login.Password.Length > 0 ? login : null;
    }

    /// <summary>Removes the file (nothing waits any more).</summary>
    public void Clear()
    {
        try
        {
            if (File.Exists(store.FilePath))
                File.Delete(store.FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            QMLog.W("The proven recovery file could not be removed: " + ex.Message);
        }
    }
}
