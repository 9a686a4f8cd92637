namespace Quillmarsh;

/// <summary>
/// Whether the menu's syncing overlay may show. The combat hides it while its controller is enabled
/// and the main menu shows it again when it is enabled; the menu reads the same value under its
/// overlay's name.
/// </summary>
public static class SyncingOverlayState
{
    /// <summary>True before anything hid it.</summary>
    public static bool ShouldBeVisible { get; set; } = true;

    public static void ResetForTests() => ShouldBeVisible = true;
}
