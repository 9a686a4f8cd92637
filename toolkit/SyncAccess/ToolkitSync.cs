using QM.Sync;
using QM.Sync.Host;

namespace QM.Toolkit;

/// <summary>
/// Where the toolkit's widgets find the sync client's context (the predicted state, the
/// configuration, the equipment rules): the running sync host's, unless a sample or a test points
/// it at a context of its own. Without one the widgets use their offline behaviour (no owned
/// amounts, energy off, pieces without bonus).
/// </summary>
public static class ToolkitSync
{
    static Func<SyncContext?>? source;

    /// <summary>The context in use, or none.</summary>
    public static SyncContext? Context => source != null ? source() : SyncController.Context;

    /// <summary>Reads the context through <paramref name="provider"/> from now on (null: none).</summary>
    public static void Use(Func<SyncContext?>? provider) => source = provider;

    /// <summary>Uses this one context from now on (null: none).</summary>
    public static void Use(SyncContext? context) => source = context == null ? null : () => context;

    /// <summary>Back to the sync host's context (for tests).</summary>
    public static void Reset() => source = null;
}
