/*
 * Works out weapon damage from a piece's tier and level, and supplies the fixed handling numbers,
 * names and asset keys of each gun. The base class looks up two factors for the tier, scales the
 * weapon's own base damage by them, applies the talent bonus and adds the rounded result to the
 * caller's stats object. A leaf class provides constants through overrides and doesn't repeat the
 * formula. Leaves with a special trait also append a stat row for it, so the trait and its row
 * must be added or removed together.
 */
using QM.Data;
using QM.Data.CombatData;
using QM.Data.Equipment;

namespace QM.Rules;

/// <summary>
/// The weapons: damage grows with tier and level through two factor tables, every other number is a
/// constant of the weapon.
/// </summary>
public class WeaponBaseResolver : EquipmentBaseResolver
{
    /// <summary>
    /// The damage multiplier at level 1. A tier needs an entry both here and in
    /// levelDamageFactorMap; with only one of them, FactorForTier would silently use 0 for the
    /// other part.
    /// </summary>
    private static readonly Dictionary<EquipmentTier, float> tierDamageFactorMap = new()
    {
        [EquipmentTier.Common] = 1.0f,
        [EquipmentTier.Uncommon] = 1.5f,
        [EquipmentTier.Rare] = 2.0f,
        [EquipmentTier.Epic] = 2.5f,
        [EquipmentTier.EpicPlus] = 3.0f,
        [EquipmentTier.Legendary] = 4.0f,
        [EquipmentTier.LegendaryPlus] = 5.0f,
    };

    /// <summary>
    /// The amount added to the multiplier for each level above 1. It rises with the tier, so a
    /// level is worth more on a better piece: 0.15 of the base damage on Common, 0.30 on
    /// LegendaryPlus.
    /// </summary>
    private static readonly Dictionary<EquipmentTier, float> levelDamageFactorMap = new()
    {
        [EquipmentTier.Common] = 0.15f,
        [EquipmentTier.Uncommon] = 0.16f,
        [EquipmentTier.Rare] = 0.17f,
        [EquipmentTier.Epic] = 0.18f,
        [EquipmentTier.EpicPlus] = 0.21f,
        [EquipmentTier.Legendary] = 0.25f,
        [EquipmentTier.LegendaryPlus] = 0.30f,
    };

    /// <summary>Damage factor of a tier after the given number of level steps; unknown tiers give 0.</summary>
    public static float FactorForTier(EquipmentTier tier, int level)
    {
        // A missing tier falls back to 0 here instead of throwing, as an indexer lookup would.
        float t = tierDamageFactorMap.TryGetValue(tier, out var tf) ? tf : 0f;
        float l = levelDamageFactorMap.TryGetValue(tier, out var lf) ? lf : 0f;
        // The parameter counts steps above level 1, not the level itself. Rare after 9 steps gives
        // 2.0 + 0.17 * 9 = 3.53.
        return t + l * level;
    }

    /// <summary>
    /// Adds the weapon's damage to stats.Base and keeps what is already there. A tier outside the
    /// tables has factor 0, so d is 0.5 and nothing is added.
    /// </summary>
    public override void DamageStats(CDDamageStats stats, EquipmentResolverContext ctx)
    {
        int level = EquipmentExt.ClampedLevel(ctx.Piece);
        // Subtracting 1 makes a level 1 piece use the tier factor alone.
        float f = FactorForTier(ctx.Piece.Tier, level - 1);
        // The 0.5 turns the later truncation into rounding to the nearest whole number. The talent
        // bonus is applied before that single rounding, unlike for implants and dogs, where its
        // share is cut separately. A Rare P350 at level 10 with a bonus of 0.03 gives 1.03 * (3.53
        // * 50) + 0.5 = 182.295, so 182 is added.
        float d = (ctx.BaseStatBonus + 1f) * (f * BaseDamage(ctx)) + 0.5f;
        stats.Base = SafeConvert.SaturatingAdd(stats.Base, ResolverMath.TruncatePositive(d));
    }

    /// <summary>The weapon's damage at factor 1.</summary>
    public virtual int BaseDamage(EquipmentResolverContext ctx) => 0;

    /// <summary>The stem of the weapon's asset keys.</summary>
    public virtual string AssetName(EquipmentResolverContext ctx) => "";

    /// <summary>
    /// One stem feeds three keys, and assets must exist under each form. The stem p350 gives
    /// pbrmodel/p350, pbrmodel/p350pw for the player's weapon, and icon/equipment_weapon_p350.
    /// </summary>
    public override string PBRModelAssetKey(EquipmentResolverContext ctx) => "pbrmodel/" + AssetName(ctx);
    public override string PlayerWeaponAssetKey(EquipmentResolverContext ctx) => "pbrmodel/" + AssetName(ctx) + "pw";
    public override string IconAssetKey(EquipmentResolverContext ctx) => "icon/equipment_weapon_" + AssetName(ctx);

    public override List<EquipmentStatType> StatTypeList(int tier)
    {
        // The tier only matters to the base's rows; the five rows added here are the same at each
        // tier, as weapons have no tier perks in this class. Leaves append theirs after these.
        var list = base.StatTypeList(tier);
        list.AddRange([EquipmentStatType.Damage, EquipmentStatType.ReloadTime, EquipmentStatType.FireRate,
            EquipmentStatType.ClipSize, EquipmentStatType.Spread]);
        return list;
    }
}

/// <summary>
/// Has no special trait, so it keeps the common weapon rows. At Common level 1 without a talent
/// bonus it deals its base damage of 50.
/// </summary>
public class WeaponP350Resolver : WeaponBaseResolver
{
    public override string Name(EquipmentResolverContext ctx) => "P350";
    public override string Tagline(EquipmentResolverContext ctx) => "Compact 9mm Pistol";
    public override string AssetName(EquipmentResolverContext ctx) => "p350";
    public override int BaseDamage(EquipmentResolverContext ctx) => 50;
    public override int ClipSize(EquipmentResolverContext ctx) => 10;
    public override float ReloadTime(EquipmentResolverContext ctx) => 1.25f;
    public override float FiringInterval(EquipmentResolverContext ctx) => 0.5f;
    public override float Spread(EquipmentResolverContext ctx) => 2.5f;
}

/// <summary>
/// Has the smallest clip and the widest spread of these weapons.
/// </summary>
public class WeaponM590A1Resolver : WeaponBaseResolver
{
    public override string Name(EquipmentResolverContext ctx) => "M590 A1";
    public override string Tagline(EquipmentResolverContext ctx) => "Pump-Action Shotgun";
    public override string AssetName(EquipmentResolverContext ctx) => "m590a1";
    public override int BaseDamage(EquipmentResolverContext ctx) => 40;
    public override int ClipSize(EquipmentResolverContext ctx) => 6;
    public override float ReloadTime(EquipmentResolverContext ctx) => 1.0f;
    public override float FiringInterval(EquipmentResolverContext ctx) => 0.8f;
    public override float Spread(EquipmentResolverContext ctx) => 6.0f;
    /// <summary>
    /// A constant of the weapon, so a higher tier raises the damage but not this count.
    /// </summary>
    public override int BurstsPerShot(EquipmentResolverContext ctx) => 2;

    public override List<EquipmentStatType> StatTypeList(int tier)
    {
        var list = base.StatTypeList(tier);
        // Shows the count from BurstsPerShot, which the common weapon rows don't include.
        list.Add(EquipmentStatType.BurstCount);
        return list;
    }
}

/// <summary>
/// Pairs the lowest base damage of these weapons with the shortest firing interval, so a change to
/// either number shifts its balance noticeably.
/// </summary>
public class WeaponUMPResolver : WeaponBaseResolver
{
    public override string Name(EquipmentResolverContext ctx) => "UMP";
    public override string Tagline(EquipmentResolverContext ctx) => "Versatile Submachine Gun";
    public override string AssetName(EquipmentResolverContext ctx) => "ump";
    public override int BaseDamage(EquipmentResolverContext ctx) => 35;
    public override int ClipSize(EquipmentResolverContext ctx) => 25;
    public override float ReloadTime(EquipmentResolverContext ctx) => 2.25f;
    public override float FiringInterval(EquipmentResolverContext ctx) => 0.35f;
    public override float Spread(EquipmentResolverContext ctx) => 3.5f;
}

/// <summary>
/// The opposite extreme: the highest base damage and tightest spread, paid for with the longest
/// firing interval.
/// </summary>
public class WeaponHunter85Resolver : WeaponBaseResolver
{
    public override string Name(EquipmentResolverContext ctx) => "Hunter 85";
    public override string Tagline(EquipmentResolverContext ctx) => "Bolt-Action Rifle";
    public override string AssetName(EquipmentResolverContext ctx) => "hunter85";
    public override int BaseDamage(EquipmentResolverContext ctx) => 100;
    public override int ClipSize(EquipmentResolverContext ctx) => 8;
    public override float ReloadTime(EquipmentResolverContext ctx) => 1.0f;
    public override float FiringInterval(EquipmentResolverContext ctx) => 1.0f;
    public override float Spread(EquipmentResolverContext ctx) => 0.5f;
    public override float KnockbackDistance(EquipmentResolverContext ctx) => 0.8f;

    public override List<EquipmentStatType> StatTypeList(int tier)
    {
        var list = base.StatTypeList(tier);
        // Goes with the KnockbackDistance override; without this row the trait would still apply
        // but stay off the list.
        list.Add(EquipmentStatType.Knockback);
        return list;
    }
}

public class WeaponMK18Resolver : WeaponBaseResolver
{
    public override string Name(EquipmentResolverContext ctx) => "MK18";
    public override string Tagline(EquipmentResolverContext ctx) => "Top-Shelf Assault Rifle";
    public override string AssetName(EquipmentResolverContext ctx) => "mk18";
    public override int BaseDamage(EquipmentResolverContext ctx) => 50;
    public override int ClipSize(EquipmentResolverContext ctx) => 25;
    public override float ReloadTime(EquipmentResolverContext ctx) => 3.0f;
    public override float FiringInterval(EquipmentResolverContext ctx) => 0.8f;
    public override float Spread(EquipmentResolverContext ctx) => 1.5f;
    /// <summary>
    /// The array is created anew on each call, so a caller that changes it doesn't affect later
    /// calls.
    /// </summary>
    public override Booster[] BaseBoosters(EquipmentResolverContext ctx) => [Booster.SecondBullet];

    public override List<EquipmentStatType> StatTypeList(int tier)
    {
        var list = base.StatTypeList(tier);
        // Stands for the entry in BaseBoosters, and names only the kind of row, not which booster
        // it is.
        list.Add(EquipmentStatType.Booster);
        return list;
    }
}

/// <summary>
/// Has the largest clip, 130, and the longest reload, 4.5, of these weapons.
/// </summary>
public class WeaponM134Resolver : WeaponBaseResolver
{
    public override string Name(EquipmentResolverContext ctx) => "M134 Minigun";
    public override string Tagline(EquipmentResolverContext ctx) => "Ultimate Rate of Fire";
    public override string AssetName(EquipmentResolverContext ctx) => "m134";
    public override int BaseDamage(EquipmentResolverContext ctx) => 80;
    public override int ClipSize(EquipmentResolverContext ctx) => 130;
    public override float ReloadTime(EquipmentResolverContext ctx) => 4.5f;
    public override float FiringInterval(EquipmentResolverContext ctx) => 0.8f;
    public override float Spread(EquipmentResolverContext ctx) => 4.0f;
    /// <summary>
    /// This value and BoostupDuration form a pair that no other weapon here overrides. Both are
    /// constants, so tier and level don't change them.
    /// </summary>
    public override float BoostupFiringInterval(EquipmentResolverContext ctx) => 0.75f;
    public override float BoostupDuration(EquipmentResolverContext ctx) => 1.5f;

    public override List<EquipmentStatType> StatTypeList(int tier)
    {
        var list = base.StatTypeList(tier);
        // The row for the boost-up pair; its name differs from the methods', so a search for
        // Boostup won't find it.
        list.Add(EquipmentStatType.FocusFire);
        return list;
    }
}

/// <summary>
/// Adds neither a trait nor a row. A Legendary piece at level 5 has the factor 4.0 + 0.25 * 4 = 5.0
/// and so deals 40 * 5 = 200 without a talent bonus.
/// </summary>
public class WeaponCX8Resolver : WeaponBaseResolver
{
    public override string Name(EquipmentResolverContext ctx) => "CX8";
    public override string Tagline(EquipmentResolverContext ctx) => "Lightweight Carbine";
    public override string AssetName(EquipmentResolverContext ctx) => "cx8";
    public override int BaseDamage(EquipmentResolverContext ctx) => 40;
    public override int ClipSize(EquipmentResolverContext ctx) => 35;
    public override float ReloadTime(EquipmentResolverContext ctx) => 3.0f;
    public override float FiringInterval(EquipmentResolverContext ctx) => 0.4f;
    public override float Spread(EquipmentResolverContext ctx) => 4.0f;
}

public class WeaponAKMResolver : WeaponBaseResolver
{
    public override string Name(EquipmentResolverContext ctx) => "AKM";
    public override string Tagline(EquipmentResolverContext ctx) => "Real Wood!";
    public override string AssetName(EquipmentResolverContext ctx) => "akm";
    public override int BaseDamage(EquipmentResolverContext ctx) => 50;
    public override int ClipSize(EquipmentResolverContext ctx) => 18;
    public override float ReloadTime(EquipmentResolverContext ctx) => 2.25f;
    public override float FiringInterval(EquipmentResolverContext ctx) => 0.5f;
    public override float Spread(EquipmentResolverContext ctx) => 3.5f;
    /// <summary>
    /// The booster belongs to the weapon itself and is present from the lowest tier.
    /// </summary>
    public override Booster[] BaseBoosters(EquipmentResolverContext ctx) => [Booster.Pierce];

    public override List<EquipmentStatType> StatTypeList(int tier)
    {
        var list = base.StatTypeList(tier);
        // Keeps the list in step with BaseBoosters above; the row comes after the common weapon
        // rows.
        list.Add(EquipmentStatType.Booster);
        return list;
    }
}

/// <summary>
/// Shows the rounding at its edge: Uncommon at level 1 without a talent bonus gives 45 * 1.5 =
/// 67.5, and the added 0.5 lifts it to 68.
/// </summary>
public class WeaponSCARResolver : WeaponBaseResolver
{
    public override string Name(EquipmentResolverContext ctx) => "SCAR";
    public override string Tagline(EquipmentResolverContext ctx) => "High-End Attachments";
    public override string AssetName(EquipmentResolverContext ctx) => "scar";
    public override int BaseDamage(EquipmentResolverContext ctx) => 45;
    public override int ClipSize(EquipmentResolverContext ctx) => 25;
    public override float ReloadTime(EquipmentResolverContext ctx) => 3.0f;
    public override float FiringInterval(EquipmentResolverContext ctx) => 0.45f;
    public override float Spread(EquipmentResolverContext ctx) => 1.0f;
    public override Booster[] BaseBoosters(EquipmentResolverContext ctx) => [Booster.Explosive];

    public override List<EquipmentStatType> StatTypeList(int tier)
    {
        var list = base.StatTypeList(tier);
        // Appended at each tier, because BaseBoosters returns its booster without looking at the
        // tier.
        list.Add(EquipmentStatType.Booster);
        return list;
    }
}
