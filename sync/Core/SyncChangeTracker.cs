namespace QM.Sync;

/// <summary>
/// One consumer's detector of changes of the predicted account state and of the configuration, by
/// their revision counters. Screens poll one each per frame and redraw when it reports a change.
/// </summary>
public sealed class SyncChangeTracker : ICloneable
{
    /// <summary>A tracker of its own that remembers the same revisions (a copied screen polls on its own).</summary>
    public object Clone() => MemberwiseClone();

    private ulong metaRevision;
    private ulong configRevision;

    /// <summary>
    /// Remembers both current revisions; true when either differs from the one remembered before.
    /// False for a missing container.
    /// </summary>
    public bool HasChanged(SyncContext? context)
    {
        if (context == null)
            return false;
        ulong meta = context.MetaStateView.Revision;
        ulong config = context.ConfigView.Revision;
        bool changed = meta != metaRevision || config != configRevision;
        metaRevision = meta;
        configRevision = config;
        return changed;
    }

    /// <summary>Forgets the remembered revisions, so the next poll reports any non-zero one.</summary>
    public void Reset()
    {
        metaRevision = 0;
        configRevision = 0;
    }
}
