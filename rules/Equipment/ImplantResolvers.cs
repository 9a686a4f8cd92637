/*
 * Computes what an implant gives its wearer: bonus points against one class of enemy, plus
 * percentage perks that open at higher tiers. The shared base class does the arithmetic and asks
 * its subclass, through two virtual methods, which stat to raise and which asset stem to use.
 * DamageStats adds the result to a stats object owned by the caller, so several pieces can
 * contribute to the same object in turn. StatTypeList repeats the tier thresholds of the perks,
 * and the two must be changed together.
 */
using QM.Data.CombatData;

namespace QM.Rules;

/// <summary>
/// The implants: extra damage against one class of enemy, growing with tier and level (the level
/// itself counts, so level 1 already adds one step), plus tier perks.
/// </summary>
public class ImplantBaseResolver : EquipmentBaseResolver
{
    /// <summary>Base bonus c and bonus per level k of a tier; unknown tiers add nothing.</summary>
    private static (int C, int K) BonusRow(int tier) => tier switch
    {
        0 => (20, 2),
        1 => (25, 3),
        2 => (30, 3),
        3 => (40, 4),
        4 => (50, 4),
        5 => (60, 5),
        6 => (70, 5),
        _ => (0, 0),
    };

    /// <summary>The bonus points the piece adds (before the equipment-talent bonus).</summary>
    public static uint BaseBonus(EquipmentResolverContext ctx)
    {
        // The level is multiplied as it is, without subtracting 1 as the dogs and weapons do. Tier
        // 0 at level 1 gives 20 + 2 * 1 = 22, and tier 2 at level 10 gives 30 + 3 * 10 = 60.
        int level = EquipmentExt.ClampedLevel(ctx.Piece);
        var (c, k) = BonusRow(TierOf(ctx));
        // 64-bit, so that an out-of-range level from the server cannot wrap around
        return ResolverMath.ClampToUInt(c + (long)k * level);
    }

    /// <summary>
    /// Raises one field of the stats, chosen by ImplantStat, and leaves the others alone. It adds
    /// to the value already there, so bonuses from earlier calls are kept.
    /// </summary>
    public override void DamageStats(CDDamageStats stats, EquipmentResolverContext ctx)
    {
        uint b = BaseBonus(ctx);
        // The talent share is cut to whole points on its own before it is added. With a bonus of
        // 0.03, 60 points give 1.8, so 1 is added and the total is 61; 22 points give 0.66, which
        // adds nothing.
        uint e = ResolverMath.TruncatePositive(ctx.BaseStatBonus * b);
        uint add = SafeConvert.SaturatingAdd(b, e);
        // There is no default case: a subclass that returns a stat outside these six changes
        // nothing here. A new kind of implant therefore needs its own case as well as its
        // ImplantStat.
        switch (ImplantStat())
        {
            case EquipmentStatType.DamageBonusMelee: stats.BonusMelee = SafeConvert.SaturatingAdd(stats.BonusMelee, add); break;
            case EquipmentStatType.DamageBonusRanged: stats.BonusRanged = SafeConvert.SaturatingAdd(stats.BonusRanged, add); break;
            case EquipmentStatType.DamageBonusBoss: stats.BonusBoss = SafeConvert.SaturatingAdd(stats.BonusBoss, add); break;
            case EquipmentStatType.DamageBonusMinion: stats.BonusMinion = SafeConvert.SaturatingAdd(stats.BonusMinion, add); break;
            case EquipmentStatType.DamageBonusAir: stats.BonusAir = SafeConvert.SaturatingAdd(stats.BonusAir, add); break;
            case EquipmentStatType.DamageBonusGround: stats.BonusGround = SafeConvert.SaturatingAdd(stats.BonusGround, add); break;
        }
    }

    /// <summary>
    /// A fraction, so 0.05 means 5 %. The perk is the same at each tier from 1 up and doesn't
    /// depend on the level.
    /// </summary>
    public override float DamagePct(EquipmentResolverContext ctx) => TierOf(ctx) >= 1 ? 0.05f : 0f;
    public override float CreditRewardsPct(EquipmentResolverContext ctx) => TierOf(ctx) >= 2 ? 0.1f : 0f;
    /// <summary>
    /// The model and icon keys share the stem from AssetName, so a renamed stem needs both assets
    /// renamed. The melee implant gives pbrmodel/implant_melee and icon/equipment_implant_melee.
    /// </summary>
    public override string PBRModelAssetKey(EquipmentResolverContext ctx) => "pbrmodel/" + AssetName(ctx);
    public override string IconAssetKey(EquipmentResolverContext ctx) => "icon/equipment_" + AssetName(ctx);

    public override List<EquipmentStatType> StatTypeList(int tier)
    {
        // The base's list is extended in place, which relies on the base handing out a new list
        // for each call.
        var list = base.StatTypeList(tier);
        list.Add(ImplantStat());
        // These checks mirror DamagePct and CreditRewardsPct, so that a perk's row appears at the
        // tier where its value stops being 0. Tier 2 and above show both rows.
        if (tier >= 1)
            list.Add(EquipmentStatType.DamagePct);
        if (tier >= 2)
            list.Add(EquipmentStatType.CreditRewards);
        return list;
    }

    /// <summary>The stem of the implant's asset keys.</summary>
    public virtual string AssetName(EquipmentResolverContext ctx) => "";

    /// <summary>Which damage bonus the implant raises.</summary>
    public virtual EquipmentStatType ImplantStat() => EquipmentStatType.DamageBonusMelee;
}

/// <summary>
/// Returns the same stat as the base class's default, but states it, so a change of that default
/// wouldn't move this implant's bonus.
/// </summary>
public class MeleeImplantResolver : ImplantBaseResolver
{
    public override string Name(EquipmentResolverContext ctx) => "BTI - Brawler Targeting Implant";
    public override string Tagline(EquipmentResolverContext ctx) => "Dominate Melee Enemies";
    public override string AssetName(EquipmentResolverContext ctx) => "implant_melee";
    public override EquipmentStatType ImplantStat() => EquipmentStatType.DamageBonusMelee;
}

public class RangedImplantResolver : ImplantBaseResolver
{
    public override string Name(EquipmentResolverContext ctx) => "RTI - Range Targeting Implant";
    public override string Tagline(EquipmentResolverContext ctx) => "Dominate Ranged Enemies";
    public override string AssetName(EquipmentResolverContext ctx) => "implant_ranged";
    public override EquipmentStatType ImplantStat() => EquipmentStatType.DamageBonusRanged;
}

/// <summary>
/// Its points go to BonusBoss, and the asset stem is the singular implant_boss although the
/// equipment type is ImplantBosses.
/// </summary>
public class BossImplantResolver : ImplantBaseResolver
{
    public override string Name(EquipmentResolverContext ctx) => "PTI - Piercing Targeting Implant";
    public override string Tagline(EquipmentResolverContext ctx) => "Dominate Bosses";
    public override string AssetName(EquipmentResolverContext ctx) => "implant_boss";
    public override EquipmentStatType ImplantStat() => EquipmentStatType.DamageBonusBoss;
}

public class MinionImplantResolver : ImplantBaseResolver
{
    public override string Name(EquipmentResolverContext ctx) => "MTI - Minion Targeting Implant";
    public override string Tagline(EquipmentResolverContext ctx) => "Dominate Minions";
    public override string AssetName(EquipmentResolverContext ctx) => "implant_minion";
    public override EquipmentStatType ImplantStat() => EquipmentStatType.DamageBonusMinion;
}

/// <summary>
/// The displayed name says Surface, while the stat and the asset stem both say ground; the stat
/// decides which bonus is raised.
/// </summary>
public class GroundImplantResolver : ImplantBaseResolver
{
    public override string Name(EquipmentResolverContext ctx) => "STI - Surface Targeting Implant";
    public override string Tagline(EquipmentResolverContext ctx) => "Dominate Ground Enemies";
    public override string AssetName(EquipmentResolverContext ctx) => "implant_ground";
    public override EquipmentStatType ImplantStat() => EquipmentStatType.DamageBonusGround;
}

/// <summary>
/// Feeds BonusAir from the same table as the other implants: at tier 6 and level 1 that is 70 + 5 =
/// 75 points before the talent share.
/// </summary>
public class AirImplantResolver : ImplantBaseResolver
{
    public override string Name(EquipmentResolverContext ctx) => "ATI - Air Targeting Implant";
    public override string Tagline(EquipmentResolverContext ctx) => "Dominate Flying Enemies";
    public override string AssetName(EquipmentResolverContext ctx) => "implant_air";
    public override EquipmentStatType ImplantStat() => EquipmentStatType.DamageBonusAir;
}
