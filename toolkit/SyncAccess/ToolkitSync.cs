using QM.Sync;

namespace QM.Toolkit;

/// <summary>
/// Where the toolkit's widgets find the sync client's context (the predicted state, the
/// configuration, the equipment rules). The app points it at its running context; without one the
/// widgets use their offline behaviour (no owned amounts, energy off, pieces without bonus).
/// </summary>
public static class ToolkitSync
{
    static Func<SyncContext?>? source;

    /// <summary>The context in use, or none.</summary>
    public static SyncContext? Context => source?.Invoke();

    /// <summary>Reads the context through <paramref name="provider"/> from now on (null: none).</summary>
    public static void Use(Func<SyncContext?>? provider) => source = provider;

    /// <summary>Uses this one context from now on (null: none).</summary>
    public static void Use(SyncContext? context) => source = context == null ? null : () => context;

    /// <summary>Back to no context (for tests).</summary>
    public static void Reset() => source = null;
}
