namespace Quillmarsh;

/// <summary>A place in the menu that a finished screen asks the next menu start to open.</summary>
public enum MainMenuDeepLink
{
    None = 0,
    CombatRift = 1,
}
