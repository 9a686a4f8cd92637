/*
 * Keeps two kinds of number side by side: the Compute methods and most expression-bodied
 * properties read the configuration and PlayerState on each call, while the properties with
 * private setters hold what Refresh last wrote. Value and CountBoostersAfterPicks scan the picks
 * taken plus the optional extra ones and feed the formulas that depend on boosters. A new pick
 * therefore reaches the stored numbers only at the next Refresh. AimTime and RecoilTime lag in the
 * same way, because they multiply by a factor that Refresh stores.
 */
using QM.Data;
using QM.Data.Combat;
using QM.Data.CombatData;
using QM.Rules;
using QM.Runtime;

namespace QM.Combat;

/// <summary>
/// The player's combat numbers from the base stats, the weapon and the boosters picked so far.
/// The Compute operations take extra picks, so that a booster screen can show a number before and
/// after a candidate; <see cref="Refresh"/> stores the numbers for the picks alone.
/// </summary>
public class PlayerView : CombatView
{
    private static readonly IReadOnlyList<Booster> NoPicks = Array.Empty<Booster>();

    /// <summary>
    /// Multiplier on the weapon's FiringInterval, not a time in seconds; 1 means no attack speed
    /// bonus, smaller is faster.
    /// </summary>
    private float firingIntervalFactor = 1f;

    /// <summary>
    /// The initial values here and below stand only until the first Refresh.
    /// </summary>
    public uint MaxHealth { get; private set; } = 600;
    public float AttackSpread { get; private set; } = 1f;
    public float PlayerRunSpeed { get; } = 7.5f;
    /// <summary>
    /// One instance for the life of the view: Refresh rewrites it in place, so a holder of the
    /// reference sees the new numbers.
    /// </summary>
    public CDDamageStats DamageStats { get; } = new() { Base = 100 };
    public float RicochetDamageReductionPct { get; private set; }
    public uint RicochetCount { get; private set; }
    public uint AdditionalBullets { get; private set; }
    public float EvadeChance { get; private set; }
    public float PierceDamageReductionPct { get; private set; }
    public uint PierceCount { get; private set; }
    public float LifestealFraction { get; private set; }
    public float ExplosiveDamageFraction { get; private set; }
    public float ExplosiveRadius { get; private set; } = 3f;
    public float CritChance { get; private set; } = 0.2f;
    public float CritMultiplier { get; private set; }
    public float DamageReductionMod { get; private set; }

    public PlayerBaseStats BaseStats => State.Config.BaseStats;
    public WeaponConfig WeaponConfig => State.Config.Weapon;
    public PlayerState PlayerState => State.Player;

    public float HitRadius => 0.5f;
    public float DisplaceRadius => 0.5f;
    public float MeleeDamageReceiveRadius => 0.5f;
    public float BulletSpeed => 60f;
    public float BulletTimeToLive => 4f;
    public string BulletAssetKey => EffectAssets.ProjectileGoldSmall;
    public string BulletAssetKeyImpact => EffectAssets.ImpactGoldSmall;
    public string BulletAssetKeySplash => EffectAssets.HEExplosion;

    public int BurstsPerShot => WeaponConfig.BurstsPerShot;
    public int ClipSize => WeaponConfig.ClipSize;
    public float ReloadTime => WeaponConfig.ReloadTime;
    public float KnockbackDistance => WeaponConfig.KnockbackDistance;
    public float BoostupDuration => WeaponConfig.BoostupDuration;
    public float BoostupFiringInterval => WeaponConfig.BoostupFiringInterval;
    public int FinisherHeal => BaseStats.FinisherHeal;
    public int HealPerBooster => BaseStats.BoosterHeal;
    /// <summary>
    /// Aiming and recoil each take half of the shortened interval, so together they last one full
    /// shot cycle: with FiringInterval 0.5 and factor 0.8, each is 0.2 and the cycle 0.4.
    /// </summary>
    public float AimTime => 0.5f * firingIntervalFactor * WeaponConfig.FiringInterval;
    public float RecoilTime => 0.5f * firingIntervalFactor * WeaponConfig.FiringInterval;

    /// <summary>
    /// Health is kept as damage taken, not as a remaining amount, so raising MaxHealth lifts the
    /// current health by the same number of points.
    /// </summary>
    public bool AtFullHealth() => PlayerState.DamageReceived == 0;

    /// <summary>
    /// Taken from the base health, not from MaxHealth, so MaxHealth boosters do not enlarge a heal
    /// or a shield.
    /// </summary>
    public uint BoosterHealAmount => Ceiling(BoosterResolver.HealFraction * BaseStats.Health);
    public uint BoosterShieldAmount => Ceiling(BoosterResolver.ShieldFraction * BaseStats.Health);

    /// <summary>The summed value of a booster over the picks taken and the extra picks.</summary>
    public float Value(Booster booster, IReadOnlyList<Booster>? picks)
    {
        // Summed in double and narrowed once at the end, so that rounding does not build up over
        // many picks. A booster picked twice counts twice.
        double sum = 0;
        var taken = PlayerState.BoosterPicks;
        for (int i = 0; i < taken.Count; i++)
        {
            var b = taken[i];
            if (b == booster)
                sum += BoosterResolver.BoosterValue(b);
        }
        if (picks != null)
        {
            for (int i = 0; i < picks.Count; i++)
            {
                var b = picks[i];
                if (b == booster)
                    sum += BoosterResolver.BoosterValue(b);
            }
        }
        return (float)sum;
    }

    /// <summary>
    /// Counts copies and ignores BoosterValue; used where each copy adds one whole unit, such as
    /// one more pierce.
    /// </summary>
    public uint CountBoostersAfterPicks(Booster booster, IReadOnlyList<Booster>? picks)
    {
        uint count = 0;
        var taken = PlayerState.BoosterPicks;
        for (int i = 0; i < taken.Count; i++)
        {
            var b = taken[i];
            if (b == booster)
                count++;
        }
        if (picks != null)
        {
            for (int i = 0; i < picks.Count; i++)
            {
                var b = picks[i];
                if (b == booster)
                    count++;
            }
        }
        return count;
    }

    /// <summary>
    /// Bonuses add up before they multiply, and the result is rounded up: a sum of 0.15 on 601 base
    /// health gives 691.15, stored as 692.
    /// </summary>
    public uint ComputeMaxHealth(IReadOnlyList<Booster>? picks) =>
        Ceiling((Value(Booster.MaxHealth, picks) + 1f) * BaseStats.Health);

    /// <summary>
    /// A weapon without damage stats counts as base 0, which gives 0 whatever the boosters are.
    /// </summary>
    public uint ComputeAttackDamage(IReadOnlyList<Booster>? picks) =>
        Ceiling((Value(Booster.AttackDamage, picks) + 1f) * (WeaponConfig.DamageStats?.Base ?? 0));

    /// <summary>
    /// Fills the object passed in, so a preview can use its own instance and leave DamageStats
    /// untouched.
    /// </summary>
    public void ComputeDamageStats(CDDamageStats stats, IReadOnlyList<Booster>? picks)
    {
        stats.Base = ComputeAttackDamage(picks);
        stats.CopyBonusesFrom(WeaponConfig.DamageStats ?? new CDDamageStats());
    }

    /// <summary>The health after the HEAL boosters of the given list (picks already taken do not count).</summary>
    public uint ComputeHeal(IReadOnlyList<Booster> boosters)
    {
        long heals = boosters.Count(b => b == Booster.Heal);
        long healed = BoosterHealAmount * heals;
        // Healing beyond the damage received is lost: with 600 maximum, 100 damage and 180 healed,
        // nothing is left and the result is 600; with 300 damage, 120 is left and the result is
        // 480.
        long left = Math.Max(0, PlayerState.DamageReceived - healed);
        // Uses the stored MaxHealth, so a MaxHealth booster in the same list does not raise the
        // result. Damage above the maximum gives 0.
        return (uint)Math.Max(0, MaxHealth - left);
    }

    /// <summary>
    /// Counts only the given list and adds it to the shield the player has now; picks already taken
    /// are not counted again.
    /// </summary>
    public uint ComputeShields(IReadOnlyList<Booster> boosters)
    {
        long shields = boosters.Count(b => b == Booster.Shield);
        return unchecked((uint)(BoosterShieldAmount * shields + PlayerState.Shield));
    }

    /// <summary>
    /// A factor for the firing interval: an AttackSpeed sum of 0.25 gives 1 / 1.25 = 0.8.
    /// </summary>
    public float ComputeAttackInterval(IReadOnlyList<Booster>? picks) => 1f / (Value(Booster.AttackSpeed, picks) + 1f);

    /// <summary>Shots per second.</summary>
    public float ComputeAttackRate(IReadOnlyList<Booster>? picks) =>
        1f / (1f / (Value(Booster.AttackSpeed, picks) + 1f)) / WeaponConfig.FiringInterval;

    /// <summary>
    /// Turns an open-ended sum into a chance with diminishing returns: 0.25 gives 0.2, 1 gives 0.5,
    /// and for non-negative sums the formula approaches 1 as the sum grows.
    /// </summary>
    public float ComputePowerChance(float baseValue, Booster booster, IReadOnlyList<Booster>? picks)
    {
        float v = Value(booster, picks) + baseValue;
        return v / (v + 1f);
    }

    public float ComputeEvadeChance(IReadOnlyList<Booster>? picks)
    {
        // The same curve as ComputePowerChance with a base of zero, so no Evade picks means a
        // chance of 0.
        float x = Value(Booster.Evade, picks) + 0f;
        return x / (x + 1f);
    }

    public uint ComputeSecondBulletCount(IReadOnlyList<Booster>? picks) => CountBoostersAfterPicks(Booster.SecondBullet, picks);
    public uint ComputePierceCount(IReadOnlyList<Booster>? picks) => CountBoostersAfterPicks(Booster.Pierce, picks);
    public uint ComputeRicochetCount(IReadOnlyList<Booster>? picks) => CountBoostersAfterPicks(Booster.Ricochet, picks);

    public float ComputePierceDamageReduction(IReadOnlyList<Booster>? picks) =>
        QMMath.SpreadedLinearDecrease(ComputePierceCount(picks), BoosterResolver.PierceDamagePerBounce);

    public float ComputeRicochetDamageReduction(IReadOnlyList<Booster>? picks) =>
        QMMath.SpreadedLinearDecrease(ComputeRicochetCount(picks), BoosterResolver.RicochetDamagePerBounce);

    public float ComputeExplosiveDamage(IReadOnlyList<Booster>? picks) => Value(Booster.Explosive, picks);

    public float ComputeCritMultiplier(IReadOnlyList<Booster>? picks) => BaseStats.CritMultiplier + Value(Booster.Headshot, picks);

    /// <summary>
    /// The picks have no effect here; Headshot boosters raise the multiplier, not the chance.
    /// </summary>
    public float ComputeCritChance(IReadOnlyList<Booster>? picks) => BaseStats.CritChance;

    public float ComputeLifesteal(IReadOnlyList<Booster>? picks) => Value(Booster.Lifesteal, picks);

    /// <summary>
    /// Depends on the base stats alone, whatever picks are passed: a power of 1 gives 0.5.
    /// </summary>
    public float ComputeDamageReductionMod(IReadOnlyList<Booster>? picks)
    {
        float p = BaseStats.DamageReductionPower;
        return p / (p + 1f);
    }

    /// <summary>Recomputes the stored numbers; called on entering a stage and after every pick. Drops the cached booster offers.</summary>
    public void Refresh()
    {
        // An empty list still includes the boosters already taken, since Value and
        // CountBoostersAfterPicks read those from PlayerState themselves.
        var none = NoPicks;
        MaxHealth = ComputeMaxHealth(none);
        ComputeDamageStats(DamageStats, none);
        AttackSpread = WeaponConfig.Spread;
        firingIntervalFactor = ComputeAttackInterval(none);
        LifestealFraction = Value(Booster.Lifesteal, none);
        EvadeChance = ComputeEvadeChance(none);
        ExplosiveDamageFraction = Value(Booster.Explosive, none);
        ExplosiveRadius = BoosterResolver.ExplosiveRadius;
        CritMultiplier = ComputeCritMultiplier(none);
        CritChance = BaseStats.CritChance;
        AdditionalBullets = CountBoostersAfterPicks(Booster.SecondBullet, none);
        PierceCount = CountBoostersAfterPicks(Booster.Pierce, none);
        PierceDamageReductionPct = ComputePierceDamageReduction(none);
        RicochetCount = CountBoostersAfterPicks(Booster.Ricochet, none);
        RicochetDamageReductionPct = ComputeRicochetDamageReduction(none);
        DamageReductionMod = ComputeDamageReductionMod(none);
        // Runs last, so that anything it reads from this view is already up to date.
        Views.Booster.RecomputeBoosterChoices();
    }

    private static uint Ceiling(float value)
    {
        float c = MathF.Ceiling(value);
        // Written as a negated test so that NaN, as well as zero and negative values, ends as 0.
        if (!(c > 0f))
            return 0;
        // Saturates before the cast, because converting a float beyond the uint range gives no
        // dependable value.
        return c >= uint.MaxValue ? uint.MaxValue : (uint)c;
    }
}
