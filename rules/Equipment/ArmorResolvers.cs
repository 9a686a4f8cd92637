/*
 * Works out what a piece of armor gives its wearer, through a small class tree. The base resolver
 * holds the health formula, the tier perks and the asset keys; the light, heavy and energy classes
 * below it fix the armor type and, for light and heavy, the health factor and movement; the leaves
 * add names, an asset stem and one special effect. The base formulas call the virtual HealthFactor
 * and AssetName, so a subclass changes the result without repeating them. The resolvers keep no
 * state and answer from the context or the tier alone.
 */
using QM.Data;

namespace QM.Rules;

/// <summary>
/// The armors: hit points from tier and level scaled by the class's factor, two tier perks, and one
/// special effect per armor.
/// </summary>
public class ArmorBaseResolver : EquipmentBaseResolver
{
    /// <summary>Base hit points b and hit points per level a of a tier; unknown tiers use the Common row.</summary>
    private static (int B, int A) HealthRow(int tier) => tier switch
    {
        1 => (420, 48),
        2 => (540, 56),
        3 => (720, 64),
        4 => (900, 80),
        5 => (1200, 96),
        6 => (1500, 112),
        _ => (300, 40),
    };

    /// <summary>
    /// Tier picks the row, level adds to it, and then the class factor and the stat bonus scale the
    /// sum. Heavy armor of tier 2 at level 4 without a bonus has 540 + 3 * 56 = 708, times 1.1 is
    /// 778.8, which becomes 779.
    /// </summary>
    public override int HealthPt(EquipmentResolverContext ctx)
    {
        int level = EquipmentExt.ClampedLevel(ctx.Piece);
        // Level 1 gives exactly b, since only the levels above the first add a.
        var (b, a) = HealthRow(TierOf(ctx));
        // 64-bit, so that an out-of-range level from the server cannot wrap into negative hit points;
        // the float-to-int conversion saturates (NaN gives 0)
        long h = b + (long)(level - 1) * a;
        // Adding 0.5 before the cast, which cuts off the fraction, rounds a positive result to the
        // nearest whole number.
        float x = (ctx.BaseStatBonus + 1f) * (HealthFactor(ctx) * h) + 0.5f;
        return (int)x;
    }

    /// <summary>
    /// The tier limits of these two perks appear again in StatTypeList; change both places
    /// together, or a perk will work without a row or show a row without an effect.
    /// </summary>
    public override float HealEffectMod(EquipmentResolverContext ctx) => TierOf(ctx) >= 2 ? 0.1f : 0f;
    public override int DamageReductionPt(EquipmentResolverContext ctx) => TierOf(ctx) >= 4 ? 50 : 0;

    /// <summary>
    /// Both keys need the leaf's AssetName, which is empty in this class. The stem
    /// armor_light_recon gives pbrmodel/armor_light_recon here and icon/equipment_armor_light_recon
    /// below.
    /// </summary>
    public override string PBRModelAssetKey(EquipmentResolverContext ctx) => "pbrmodel/" + AssetName(ctx);
    public override string IconAssetKey(EquipmentResolverContext ctx) => "icon/equipment_" + AssetName(ctx);

    /// <summary>
    /// Gets a bare tier and no piece, so rows can depend on the tier only. Appending to the base
    /// list is fine because the base builds a new one on every call.
    /// </summary>
    public override List<EquipmentStatType> StatTypeList(int tier)
    {
        var list = base.StatTypeList(tier);
        list.AddRange([EquipmentStatType.ArmorType, EquipmentStatType.Health, EquipmentStatType.MoveSpeedMod]);
        if (tier >= 2)
            list.Add(EquipmentStatType.HealEffectsMod);
        if (tier >= 4)
            list.Add(EquipmentStatType.DamageReductionPt);
        return list;
    }

    /// <summary>The stem of the armor's asset keys.</summary>
    public virtual string AssetName(EquipmentResolverContext ctx) => "";

    /// <summary>The class's hit-point factor.</summary>
    public virtual float HealthFactor(EquipmentResolverContext ctx) => 1.0f;
}

/// <summary>
/// Trades health for speed: the kit multiplies movement by 1 + 0.1, while hit points shrink to nine
/// tenths.
/// </summary>
public class LightArmorResolver : ArmorBaseResolver
{
    public override float HealthFactor(EquipmentResolverContext ctx) => 0.9f;
    public override float MoveSpeedMod(EquipmentResolverContext ctx) => 0.1f;
    /// <summary>
    /// The enum has to be written with its namespace, because inside this class the plain name
    /// ArmorType means the method.
    /// </summary>
    public override ArmorType ArmorType(EquipmentResolverContext ctx) => QM.Rules.ArmorType.Light;
}

/// <summary>
/// The mirror image of light armor: a tenth more hit points, and a movement factor of 1 - 0.1 = 0.9
/// in the kit.
/// </summary>
public class HeavyArmorResolver : ArmorBaseResolver
{
    public override float HealthFactor(EquipmentResolverContext ctx) => 1.1f;
    public override float MoveSpeedMod(EquipmentResolverContext ctx) => -0.1f;
    public override ArmorType ArmorType(EquipmentResolverContext ctx) => QM.Rules.ArmorType.Heavy;
}

/// <summary>
/// Leaves the health factor at 1 and the movement modifier at 0, so only the armor type sets this
/// class apart from the base.
/// </summary>
public class EnergyArmorResolver : ArmorBaseResolver
{
    public override ArmorType ArmorType(EquipmentResolverContext ctx) => QM.Rules.ArmorType.Energy;
}

public class ReconLightArmorResolver : LightArmorResolver
{
    public override string Name(EquipmentResolverContext ctx) => "Recon Armor";
    public override string Tagline(EquipmentResolverContext ctx) => "Fast & agile";
    public override string AssetName(EquipmentResolverContext ctx) => "armor_light_recon";
    /// <summary>
    /// A share taken off, not added: the kit multiplies the weapon's reload time by 1 - 0.25, so 2
    /// seconds become 1.5.
    /// </summary>
    public override float ReloadTimeMod(EquipmentResolverContext ctx) => 0.25f;

    /// <summary>
    /// Calling the base first puts the special effect's row last. At tier 4 it is the eighth row,
    /// after the five fixed ones and the two perks.
    /// </summary>
    public override List<EquipmentStatType> StatTypeList(int tier)
    {
        var list = base.StatTypeList(tier);
        list.Add(EquipmentStatType.ReloadTimeMod);
        return list;
    }
}

public class SwiftLightArmorResolver : LightArmorResolver
{
    public override string Name(EquipmentResolverContext ctx) => "Swift Armor";
    public override string Tagline(EquipmentResolverContext ctx) => "Dodge attacks";
    public override string AssetName(EquipmentResolverContext ctx) => "armor_light_swift";
    /// <summary>
    /// The effect is a booster and not a number; the kit joins it with those of the other pieces
    /// and keeps repeats.
    /// </summary>
    public override Booster[] BaseBoosters(EquipmentResolverContext ctx) => [Booster.Evade];

    public override List<EquipmentStatType> StatTypeList(int tier)
    {
        var list = base.StatTypeList(tier);
        list.Add(EquipmentStatType.Booster);
        return list;
    }
}

public class VampiricHeavyArmorResolver : HeavyArmorResolver
{
    public override string Name(EquipmentResolverContext ctx) => "Vampiric Armor";
    public override string Tagline(EquipmentResolverContext ctx) => "Kill enemies to heal";
    public override string AssetName(EquipmentResolverContext ctx) => "armor_heavy_vampiric";
    public override Booster[] BaseBoosters(EquipmentResolverContext ctx) => [Booster.Lifesteal];

    public override List<EquipmentStatType> StatTypeList(int tier)
    {
        var list = base.StatTypeList(tier);
        list.Add(EquipmentStatType.Booster);
        return list;
    }
}

public class SiegeHeavyArmorResolver : HeavyArmorResolver
{
    public override string Name(EquipmentResolverContext ctx) => "Siege Armor";
    public override string Tagline(EquipmentResolverContext ctx) => "Receive less damage";
    public override string AssetName(EquipmentResolverContext ctx) => "armor_heavy_siege";
    /// <summary>
    /// A power, not a percentage: 0.1 shrinks hits by 0.1 / 1.1, about 9 percent. The kit adds up
    /// the powers of all pieces before that.
    /// </summary>
    public override float DamageReductionPower(EquipmentResolverContext ctx) => 0.1f;

    public override List<EquipmentStatType> StatTypeList(int tier)
    {
        var list = base.StatTypeList(tier);
        // Separate from the DamageReductionPt row, which the base adds from tier 4; such a piece
        // shows both.
        list.Add(EquipmentStatType.DamageReductionPower);
        return list;
    }
}

public class DeflectiveEnergyArmorResolver : EnergyArmorResolver
{
    public override string Name(EquipmentResolverContext ctx) => "Shielded Armor";
    public override string Tagline(EquipmentResolverContext ctx) => "Protected by energy";
    public override string AssetName(EquipmentResolverContext ctx) => "armor_energy_deflective";
    /// <summary>
    /// The same at every tier and level; the kit adds it to the shields of the other pieces.
    /// </summary>
    public override int RechargeShieldPt(EquipmentResolverContext ctx) => 100;

    public override List<EquipmentStatType> StatTypeList(int tier)
    {
        var list = base.StatTypeList(tier);
        list.Add(EquipmentStatType.RechargeShieldPt);
        return list;
    }
}

public class ScorcherEnergyArmorResolver : EnergyArmorResolver
{
    public override string Name(EquipmentResolverContext ctx) => "Scorcher Armor";
    public override string Tagline(EquipmentResolverContext ctx) => "Burn nearby enemies";
    public override string AssetName(EquipmentResolverContext ctx) => "armor_energy_scorcher";
    /// <summary>
    /// Does not grow with tier or level, unlike the armor's hit points.
    /// </summary>
    public override int AuraDamagePt(EquipmentResolverContext ctx) => 25;

    public override List<EquipmentStatType> StatTypeList(int tier)
    {
        var list = base.StatTypeList(tier);
        list.Add(EquipmentStatType.AuraDamagePt);
        return list;
    }
}
