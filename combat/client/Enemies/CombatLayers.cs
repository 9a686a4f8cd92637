namespace Quillmarsh;

/// <summary>The physics layers of a combat.</summary>
public static class CombatLayers
{
    /// <summary>Colliders that the player's shots hit.</summary>
    public const int Enemies = 11;

    /// <summary>Colliders that the enemies' shots hit.</summary>
    public const int Player = 12;

    /// <summary>"Projectile Blockers": the stage's walls.</summary>
    public const int ProjectileBlockers = 13;

    public const string ProjectileBlockersName = "Projectile Blockers";

    public static int Mask(int layer) => 1 << layer;

    /// <summary>The mask of the layer with the given name; 0 for an unknown name.</summary>
    public static int MaskOf(string name) => name switch
    {
        ProjectileBlockersName => Mask(ProjectileBlockers),
        "Enemies" => Mask(Enemies),
        "Player" => Mask(Player),
        _ => 0,
    };
}
