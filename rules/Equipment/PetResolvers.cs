/*
 * Builds the combat settings of pet dogs and the stat rows that describe them. The dog class works
 * out the bite damage from tier, level and talent bonus and puts it into a new config with the
 * tier perks applied. Each leaf class calls that first and then sets the fields of its own bite
 * effect on the returned object. The tier thresholds in the config and in StatTypeList have to
 * stay in step, or a row would appear without its perk.
 */
using QM.Data.Combat;

namespace QM.Rules;

/// <summary>The pets' common base: only the stat rows of the root.</summary>
public class PetBaseResolver : EquipmentBaseResolver
{
    /// <summary>
    /// Forwards to the root unchanged; it is the place to add a row that all pets should share.
    /// </summary>
    public override List<EquipmentStatType> StatTypeList(int tier) => base.StatTypeList(tier);
}

/// <summary>
/// The dogs: one damage curve by tier and level, tier perks, and one bite effect per leaf.
/// </summary>
public class PetDogResolver : PetBaseResolver
{
    /// <summary>Base damage p and damage per level q of a tier; Common and unknown tiers share a row.</summary>
    private static (int P, int Q) DamageRow(int tier) => tier switch
    {
        1 => (75, 4),
        2 => (95, 4),
        3 => (125, 5),
        4 => (155, 5),
        5 => (195, 6),
        6 => (235, 7),
        _ => (55, 3),
    };

    /// <summary>The dog's bite damage, the equipment-talent bonus included.</summary>
    public uint Damage(EquipmentResolverContext ctx)
    {
        // Level 1 gives the plain base value, because the growth counts the steps above level 1.
        // Tier 3 at level 10 gives 125 + 5 * 9 = 170.
        int level = EquipmentExt.ClampedLevel(ctx.Piece);
        var (p, q) = DamageRow(TierOf(ctx));
        // 64-bit, so that an out-of-range level from the server cannot wrap around
        uint b = ResolverMath.ClampToUInt(p + (long)q * (level - 1));
        // The talent share is cut to whole points before it is added: 0.03 of 170 is 5.1, so 5 is
        // added and the bite deals 175.
        float bonus = ctx.BaseStatBonus * b;
        return SafeConvert.SaturatingAdd(b, ResolverMath.TruncatePositive(bonus));
    }

    /// <summary>
    /// Creates a new config on each call, so a leaf can change its copy without affecting other
    /// dogs. The return type allows null, but this version doesn't return it, which is why the
    /// leaves may use the null-forgiving operator.
    /// </summary>
    public override PetConfig? BasePetConfig(EquipmentResolverContext ctx)
    {
        int tier = TierOf(ctx);
        return new PetConfig
        {
            Type = PetType.Dog,
            Damage = Damage(ctx),
            Speed = 6.0f,
            AttackSpeed = tier >= 1 ? 1.1f : 1.0f,
            CritChance = 0.2f,
            CritMultiplier = tier >= 2 ? 2.2f : 2.0f,
        };
    }

    /// <summary>
    /// A fraction, 0.1 for 10 %. Dogs earn it from tier 3, one tier later than implants.
    /// </summary>
    public override float CreditRewardsPct(EquipmentResolverContext ctx) => TierOf(ctx) >= 3 ? 0.1f : 0f;
    /// <summary>
    /// The dogs share one model and differ only in their icon, whose key does use AssetName.
    /// </summary>
    public override string PBRModelAssetKey(EquipmentResolverContext ctx) => "pbrmodel/pet_dog";
    public override string IconAssetKey(EquipmentResolverContext ctx) => "icon/equipment_" + AssetName(ctx);

    public override List<EquipmentStatType> StatTypeList(int tier)
    {
        var list = base.StatTypeList(tier);
        list.Add(EquipmentStatType.PetDamage);
        // A leaf has to override DogStat, because the default is PetDamage and would list that row
        // twice.
        list.Add(DogStat());
        // The thresholds match the attack speed and crit multiplier in BasePetConfig and the
        // reward in CreditRewardsPct. A tier 2 dog shows the first two perk rows but not the
        // credit row.
        if (tier >= 1)
            list.Add(EquipmentStatType.PetAttackSpeed);
        if (tier >= 2)
            list.Add(EquipmentStatType.PetCritDamage);
        if (tier >= 3)
            list.Add(EquipmentStatType.CreditRewards);
        return list;
    }

    /// <summary>The stem of the dog's icon key.</summary>
    public virtual string AssetName(EquipmentResolverContext ctx) => "";

    /// <summary>The stat row of the dog's bite effect.</summary>
    public virtual EquipmentStatType DogStat() => EquipmentStatType.PetDamage;
}

public class PetDogStunResolver : PetDogResolver
{
    public override string Name(EquipmentResolverContext ctx) => "Dog - Stun";
    public override string Tagline(EquipmentResolverContext ctx) => "Every bite has a chance to stun";
    public override string AssetName(EquipmentResolverContext ctx) => "pet_dog_stun";
    public override EquipmentStatType DogStat() => EquipmentStatType.PetStun;

    /// <summary>
    /// The stun values are fixed; tier and level affect this dog only through the base config.
    /// </summary>
    public override PetConfig? BasePetConfig(EquipmentResolverContext ctx)
    {
        var config = base.BasePetConfig(ctx)!;
        config.StunChance = 0.1f;
        config.StunDuration = 1.0f;
        return config;
    }
}

public class PetDogPushResolver : PetDogResolver
{
    public override string Name(EquipmentResolverContext ctx) => "Dog - Push";
    public override string Tagline(EquipmentResolverContext ctx) => "Every bite pushes the enemy back";
    public override string AssetName(EquipmentResolverContext ctx) => "pet_dog_push";
    public override EquipmentStatType DogStat() => EquipmentStatType.PetKnockback;

    public override PetConfig? BasePetConfig(EquipmentResolverContext ctx)
    {
        var config = base.BasePetConfig(ctx)!;
        // Set on top of the base config, the same at each tier and level.
        config.Pushback = 0.5f;
        return config;
    }
}

public class PetDogShredResolver : PetDogResolver
{
    public override string Name(EquipmentResolverContext ctx) => "Dog - Shred";
    public override string Tagline(EquipmentResolverContext ctx) => "Bites deal damage over time";
    public override string AssetName(EquipmentResolverContext ctx) => "pet_dog_shred";
    public override EquipmentStatType DogStat() => EquipmentStatType.PetShred;

    public override PetConfig? BasePetConfig(EquipmentResolverContext ctx)
    {
        var config = base.BasePetConfig(ctx)!;
        // Derived from the finished bite damage, so tier, level and talent bonus all carry over,
        // and the base call has to come first. The cast drops the fraction: a bite of 175 gives
        // 17.5, stored as 17.
        config.ShredDamage = (uint)(config.Damage * 0.1);
        config.ShredCount = 8;
        config.ShredInterval = 0.5f;
        return config;
    }
}
