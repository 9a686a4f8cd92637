using QM.Data.Meta;
using QM.Runtime;

namespace QM.Sync;

/// <summary>
/// The server copy of the account state, kept in the store "metastate" so that the game starts offline
/// with it. The client never edits it: every replacement comes from the server and is announced; one
/// that comes with an acknowledgement is written at once, as the queue writes its store on the ack.
/// </summary>
public sealed class SyncMetaState : SyncModule
{
    /// <summary>File name of the store.</summary>
    public const string FileName = "metastate";

    private MetaState metaState = new();
    private EncryptedStore<MetaState>? store;
    private ulong revision;

    /// <summary>Raised after every change of the copy, on the main thread.</summary>
    public event Action? OnMetaStateChanged;

    /// <summary>True once the module has initialised.</summary>
    public bool IsReady { get; private set; }

    /// <summary>The server copy; fully populated after the first change.</summary>
    public MetaState MetaState => metaState;

    /// <summary>Raised by one on every change; never lowered.</summary>
    public ulong Revision => revision;

    /// <inheritdoc/>
    public override void OnInitialize(SyncContext context)
    {
        base.OnInitialize(context);
        store = new EncryptedStore<MetaState>(context.DataPath, FileName, StoreLabels.MetaState);
        Load();
        IsReady = true;
    }

    /// <inheritdoc/>
    public override void OnSave() => Save();

    /// <inheritdoc/>
    public override void OnReset() => Reset();

    /// <summary>Starts from the empty copy, then adopts the stored one when it is whole.</summary>
    public void Load()
    {
        Reset();
        if (store != null && store.Read(out var stored) == StoreReadStatus.Loaded && stored != null)
        {
            metaState = stored;
            MetaStateChanged();
        }
    }

    /// <summary>Writes the copy to its store (atomically): on save of the app, and whenever an acknowledgement replaced it.</summary>
    public void Save()
    {
        if (store == null)
            return;
        store.Write(metaState);
    }

    /// <summary>
    /// The server's state replaces the copy whole and is announced. A message without a state is
    /// refused with a log line: the copy and the revision stay, so nothing empty reaches the store.
    /// </summary>
    public bool MergeMetaState(MetaState? other)
    {
        if (other == null)
        {
            QMLog.W("An account state update without a state was ignored; the current copy is kept");
            return false;
        }
        metaState = other;
        MetaStateChanged();
        return true;
    }

    /// <summary>Normalise, count and announce the current copy.</summary>
    public void MetaStateChanged()
    {
        NormalizeState();
        revision++;
        OnMetaStateChanged?.Invoke();
    }

    /// <summary>Fills every missing sub-message of the copy.</summary>
    public void NormalizeState()
    {
        metaState ??= new MetaState();
        ObjectNormalizer.EnsureNoNullPointers(metaState);
    }

    /// <summary>The copy becomes empty (account switch) and is announced.</summary>
    public void Reset()
    {
        metaState = new MetaState();
        MetaStateChanged();
    }
}
