using Google.Protobuf;
using QM.Data.Actions;
using QM.Data.Credentials;
using QM.Sync;

namespace QM.Bench.Reliability;

/// <summary>
/// Reads the client's stores from outside. Every read goes through a private copy of the file, so
/// a damaged or half-seen file is never moved aside or rewritten in the client's own data dir.
/// </summary>
public static class ClientStores
{
    /// <summary>The store files of the data dir, with their labels.</summary>
    public static readonly (string File, string Label)[] Stores =
    [
        (SyncCredentials.FileName, StoreLabels.Credentials),
        (SyncActionQueue.FileName, StoreLabels.SyncActions),
        (SyncMetaState.FileName, StoreLabels.MetaState),
        (SyncConfig.FileName, StoreLabels.Config),
    ];

    public static T? Read<T>(string dataDir, string file, string label, out StoreReadStatus status) where T : class, IMessage<T>, new()
    {
        string source = Path.Combine(dataDir, file);
        string scratch = Directory.CreateTempSubdirectory("qm-rel-read-").FullName;
        try
        {
            try
            {
                File.Copy(source, Path.Combine(scratch, file));
            }
            catch (FileNotFoundException)
            {
                status = StoreReadStatus.Missing;
                return null;
            }
            status = new EncryptedStore<T>(scratch, file, label).Read(out var message);
            return message;
        }
        finally
        {
            Directory.Delete(scratch, true);
        }
    }

    /// <summary>How the store reads, each through its own message type.</summary>
    public static StoreReadStatus Status(string dataDir, string file, string label)
    {
        StoreReadStatus status;
        _ = file switch
        {
            SyncCredentials.FileName => (object?)Read<Credentials>(dataDir, file, label, out status),
            SyncActionQueue.FileName => Read<SyncActionArchive>(dataDir, file, label, out status),
            SyncMetaState.FileName => Read<QM.Data.Meta.MetaState>(dataDir, file, label, out status),
            _ => Read<QM.Data.Config.Config>(dataDir, file, label, out status),
        };
        return status;
    }

    public static SyncActionArchive? Queue(string dataDir, out StoreReadStatus status) =>
        Read<SyncActionArchive>(dataDir, SyncActionQueue.FileName, StoreLabels.SyncActions, out status);

    public static Credential? Login(string dataDir)
    {
        var c = Read<Credentials>(dataDir, SyncCredentials.FileName, StoreLabels.Credentials, out _);
        if (c == null)
            return null;
        return c.Environments.TryGetValue(c.CurrentEnvironment, out var cred) ? cred : c.Environments.Values.FirstOrDefault();
    }

    /// <summary>Every action id waiting in the queue file or in a queue kept aside beside it.</summary>
    public static HashSet<long> Pending(string dataDir)
    {
        var ids = new HashSet<long>();
        foreach (var path in Directory.EnumerateFiles(dataDir, SyncActionQueue.FileName + "*"))
        {
            string name = Path.GetFileName(path);
            if (name.EndsWith(".tmp", StringComparison.Ordinal))
                continue;
            var archive = Read<SyncActionArchive>(dataDir, name, StoreLabels.SyncActions, out _);
            if (archive != null)
                ids.UnionWith(archive.Actions.Select(a => a.ActionId));
        }
        return ids;
    }
}
