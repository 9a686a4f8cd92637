namespace Quillmarsh;

/// <summary>
/// The deep link that the end of a combat leaves for the next start of the main menu. It lives for
/// the whole run of the app, across the scene loads; the menu reads it under its own name and resets
/// it once applied.
/// </summary>
public static class MenuDeepLink
{
    /// <summary>The pending link; None at start.</summary>
    public static MainMenuDeepLink Pending { get; set; }

    public static void ResetForTests() => Pending = MainMenuDeepLink.None;
}
