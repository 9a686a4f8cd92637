namespace QM.Rules;

/// <summary>Asset keys of visual effects ("effect/") and projectiles ("projectile/").</summary>
public static class EffectAssets
{
    // The player's bullet, muzzle flash and impact; the stage's bullet traps share the first two.
    public static string ImpactGoldSmall => "effect/impactgoldsmalleffect";
    public static string MuzzleGoldSmall => "effect/muzzlegoldsmalleffect";
    public static string ProjectileGoldSmall => "projectile/bulletgoldsmallprojectile";

    /// <summary>The explosion of HE Rounds.</summary>
    public static string HEExplosion => "effect/heexplosioneffect";

    // Enemy projectiles and their impacts.
    public static string ImpactPlasmaLightBlue => "effect/impactplasmalightblueeffect";
    public static string ProjectilePlasmaLightBlue => "projectile/bulletplasmalightblueprojectile";
    public static string ImpactPlasmaPoisonGreen => "effect/impactplasmapoisongreeneffect";
    public static string ProjectilePlasmaPoisonGreen => "projectile/bulletplasmapoisongreenprojectile";
    public static string ImpactBigPlasmaRagingRed => "effect/impactbigplasmaragingredeffect";
    public static string ProjectileBigPlasmaRagingRed => "projectile/bulletbigplasmaragingredprojectile";
    public static string ImpactGreenSniper => "effect/impactgreensnipereffect";
    public static string ProjectileGreenSniper => "projectile/bulletgreensniperprojectile";
    public static string ProjectileRock => "projectile/rockeffect";
    public static string RockBurst => "effect/rockbursteffect";
    public static string Spike => "effect/spikeeffect";
}
