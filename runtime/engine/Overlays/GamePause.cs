using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>
/// Who holds the game paused. Each holder (a dialog, a popup, the combat's own pause) pauses and
/// releases only itself: game time stops while any holder remains and runs again once the last one
/// let go, whatever the order in which they close.
/// </summary>
public static class GamePause
{
    static readonly HashSet<object> holders = new(ReferenceEqualityComparer.Instance);

    /// <summary>Raised with true when the first holder arrives and with false when the last one leaves.</summary>
    public static event Action<bool>? Changed;

    public static bool IsPaused => holders.Count > 0;

    public static int HolderCount => holders.Count;

    public static bool IsHeldBy(object holder) => holders.Contains(holder);

    /// <summary>Adds the holder (again: no effect) and stops game time.</summary>
    public static void Hold(object holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (!holders.Add(holder)) return;
        Apply();
        if (holders.Count == 1) Changed?.Invoke(true);
    }

    /// <summary>Removes the holder (unknown: no effect); the last release lets game time run.</summary>
    public static void Release(object holder)
    {
        if (holder == null || !holders.Remove(holder)) return;
        Apply();
        if (holders.Count == 0) Changed?.Invoke(false);
    }

    /// <summary>Sets the current engine's time scale from the holders: 0 while held, else 1.</summary>
    static void Apply()
    {
        var engine = QM.Platform.Engine.Current;
        if (engine != null) engine.Time.TimeScale = holders.Count > 0 ? 0f : 1f;
    }

    /// <summary>Forgets every holder and listener (for tests); leaves the time scale alone.</summary>
    public static void ResetForTests()
    {
        holders.Clear();
        Changed = null;
    }
}
