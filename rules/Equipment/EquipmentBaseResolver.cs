using QM.Data;
using QM.Data.Combat;
using QM.Data.CombatData;

namespace QM.Rules;

/// <summary>
/// The stat resolver of one equipment type. Every operation answers for the piece in the context;
/// this root gives the neutral values, the family bases and leaves override what their kind provides.
/// Resolvers hold no state: one instance serves every piece of its type.
/// </summary>
public class EquipmentBaseResolver
{
    /// <summary>Adds the piece's damage into the caller's record; the record is not cleared.</summary>
    public virtual void DamageStats(CDDamageStats stats, EquipmentResolverContext ctx) { }

    public virtual float DamagePct(EquipmentResolverContext ctx) => 0f;
    public virtual int BurstsPerShot(EquipmentResolverContext ctx) => 1;
    public virtual int ClipSize(EquipmentResolverContext ctx) => 1;
    public virtual float FiringInterval(EquipmentResolverContext ctx) => 1f;
    public virtual float Spread(EquipmentResolverContext ctx) => 1f;
    public virtual float KnockbackDistance(EquipmentResolverContext ctx) => 0f;

    /// <summary>Share by which the shot timings shorten once the weapon is fully spun up.</summary>
    public virtual float BoostupFiringInterval(EquipmentResolverContext ctx) => 0f;

    /// <summary>Seconds of firing until fully spun up; 0 means the weapon does not spin up.</summary>
    public virtual float BoostupDuration(EquipmentResolverContext ctx) => 0f;

    /// <summary>Damage of an aura hitting nearby enemies once a second; 0 means no aura.</summary>
    public virtual int AuraDamagePt(EquipmentResolverContext ctx) => 0;

    /// <summary>Boosters granted at combat start; a new array on every call.</summary>
    public virtual Booster[] BaseBoosters(EquipmentResolverContext ctx) => [];

    /// <summary>The pet's combat parameters, a new record owned by the caller; none for a non-pet.</summary>
    public virtual PetConfig? BasePetConfig(EquipmentResolverContext ctx) => null;

    public virtual float ReloadTime(EquipmentResolverContext ctx) => 1f;
    public virtual float ReloadTimeMod(EquipmentResolverContext ctx) => 0f;
    public virtual int HealthPt(EquipmentResolverContext ctx) => 0;
    public virtual float MoveSpeedMod(EquipmentResolverContext ctx) => 0f;
    public virtual float HealEffectMod(EquipmentResolverContext ctx) => 0f;
    public virtual int DamageReductionPt(EquipmentResolverContext ctx) => 0;

    /// <summary>Reduction power p: hits taken shrink by the fraction p / (p + 1).</summary>
    public virtual float DamageReductionPower(EquipmentResolverContext ctx) => 0f;

    public virtual ArmorType ArmorType(EquipmentResolverContext ctx) => QM.Rules.ArmorType.None;
    public virtual int RechargeShieldPt(EquipmentResolverContext ctx) => 0;
    public virtual float CreditRewardsPct(EquipmentResolverContext ctx) => 0f;
    public virtual string Name(EquipmentResolverContext ctx) => "";
    public virtual string Tagline(EquipmentResolverContext ctx) => "";
    public virtual string PBRModelAssetKey(EquipmentResolverContext ctx) => "";
    public virtual string PlayerWeaponAssetKey(EquipmentResolverContext ctx) => "";
    public virtual string IconAssetKey(EquipmentResolverContext ctx) => "";

    /// <summary>The stat rows for a piece of the tier, in display order; a new list on every call.</summary>
    public virtual List<EquipmentStatType> StatTypeList(int tier) => [EquipmentStatType.Tier, EquipmentStatType.Level];

    /// <summary>The piece's tier as a row number of the per-tier tables.</summary>
    protected static int TierOf(EquipmentResolverContext ctx) => (int)ctx.Piece.Tier;
}

internal static class ResolverMath
{
    /// <summary>A single-precision value truncated toward zero; negative values and NaN give 0, too large ones the largest value.</summary>
    public static uint TruncatePositive(float value) => SafeConvert.TruncateToUInt(value);

    /// <summary>A 64-bit count clamped into the unsigned 32-bit range.</summary>
    public static uint ClampToUInt(long value) => value <= 0 ? 0u : value >= uint.MaxValue ? uint.MaxValue : (uint)value;
}
