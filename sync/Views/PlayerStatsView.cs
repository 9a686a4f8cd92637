using QM.Data;
using QM.Data.Combat;
using QM.Data.CombatData;
using QM.Data.Meta;
using QM.Rules;

namespace QM.Sync;

/// <summary>
/// The player's combat numbers from the predicted state: the kit resolver over the pieces of slots 1 to
/// 5 and the talent resolver over the talent levels, on fixed base values. Every value is computed afresh.
/// </summary>
public sealed class PlayerStatsView : SyncModule
{
    /// <summary>Base damage without talents or equipment.</summary>
    public const int BaseDamage = 200;

    /// <summary>Base hit points.</summary>
    public const int BaseHealth = 1000;

    /// <summary>Base heal of a finisher.</summary>
    public const int BaseFinisherHeal = 50;

    /// <summary>Base heal of a booster.</summary>
    public const int BaseBoosterHeal = 100;

    /// <summary>Chance of a critical hit.</summary>
    public const float BaseCritChance = 0.2f;

    /// <summary>Damage factor of a critical hit.</summary>
    public const float BaseCritMultiplier = 2f;

    /// <summary>The predicted talent levels (empty before the first prediction).</summary>
    public TalentState TalentState => context?.MetaStateView.PredictedMetaState?.Talents ?? new TalentState();

    /// <summary>The equipped kit with the equipment talent's base-stat bonus.</summary>
    public EquipmentKitResolverContext Kit
    {
        get
        {
            var kit = context?.MetaStateView.EquippedKit ?? new QM.Data.Equipment.EquipmentKit();
            return new EquipmentKitResolverContext(kit, TalentResolver.Equipment(TalentState) / 100f);
        }
    }

    /// <summary>Hit points: base, talent and armor.</summary>
    public int Health => BaseHealth + TalentResolver.Hitpoints(TalentState) + EquipmentKitResolver.HealthPt(Kit);

    /// <summary>A new damage record: see <see cref="DamageStats(CDDamageStats)"/>.</summary>
    public CDDamageStats DamageStats()
    {
        var record = new CDDamageStats();
        DamageStats(record);
        return record;
    }

    /// <summary>
    /// Fills the record: the base damage with the damage talent, the pieces' contributions added, then
    /// the base (only) scaled by 1 + the kit's damage fraction, in single precision and truncated.
    /// </summary>
    public void DamageStats(CDDamageStats record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var kit = Kit;
        record.Base = (uint)(BaseDamage + TalentResolver.Damage(TalentState));
        EquipmentKitResolver.DamageStats(record, kit);
        record.Base = ScaleDamage(record.Base, EquipmentKitResolver.DamagePct(kit));
    }

    /// <summary>(1 + fraction) × damage in single precision, truncated toward zero (never below 0).</summary>
    public static uint ScaleDamage(uint damage, float fraction)
    {
        float scaled = (1f + fraction) * damage;
        return scaled <= 0f ? 0u : (uint)scaled;
    }

    /// <summary>Extra credits from combats, as a fraction.</summary>
    public float CreditRewardsPct => EquipmentKitResolver.CreditRewardsPct(Kit);

    /// <summary>Chance of a critical hit.</summary>
    public float CritChance => BaseCritChance;

    /// <summary>Damage factor of a critical hit.</summary>
    public float CritMultiplier => BaseCritMultiplier;

    /// <summary>The pet of slot 5 + index; null when none.</summary>
    public PetConfig? PetConfig(int index) => EquipmentKitResolver.PetConfig(Kit, index);

    /// <summary>Rounds per clip.</summary>
    public int ClipSize => EquipmentKitResolver.ClipSize(Kit);

    /// <summary>Bullets per shot.</summary>
    public int BurstsPerShot => EquipmentKitResolver.BurstsPerShot(Kit);

    /// <summary>Push-back of a hit.</summary>
    public float KnockbackDistance => EquipmentKitResolver.KnockbackDistance(Kit);

    /// <summary>Spread in degrees.</summary>
    public float Spread => EquipmentKitResolver.Spread(Kit);

    /// <summary>Seconds between shots, shortened by the attack-rate talent.</summary>
    public float FiringInterval => EquipmentKitResolver.FiringInterval(Kit) * (1f - TalentResolver.AttackRate(TalentState) * 0.01f);

    /// <summary>Seconds of a reload, shortened by the reload talent.</summary>
    public float ReloadTime => EquipmentKitResolver.ReloadTime(Kit) * (1f - TalentResolver.Reload(TalentState) * 0.01f);

    /// <summary>Duration of the weapon's boost-up.</summary>
    public float BoostupDuration => EquipmentKitResolver.BoostupDuration(Kit);

    /// <summary>Firing-interval fraction while boosted up.</summary>
    public float BoostupFiringInterval => EquipmentKitResolver.BoostupFiringInterval(Kit);

    /// <summary>Asset key of the weapon model.</summary>
    public string PlayerWeaponAssetKey => EquipmentKitResolver.PlayerWeaponAssetKey(Kit);

    /// <summary>Movement speed factor.</summary>
    public float MoveSpeedMod => EquipmentKitResolver.MoveSpeedMod(Kit);

    /// <summary>Heal effect factor.</summary>
    public float HealEffectMod => EquipmentKitResolver.HealEffectMod(Kit);

    /// <summary>Flat damage reduction.</summary>
    public int DamageReductionPt => EquipmentKitResolver.DamageReductionPt(Kit);

    /// <summary>Damage reduction power.</summary>
    public float DamageReductionPower => EquipmentKitResolver.DamageReductionPower(Kit);

    /// <summary>Damage of the armor's aura.</summary>
    public int AuraDamagePt => EquipmentKitResolver.AuraDamagePt(Kit);

    /// <summary>Recharging shield points.</summary>
    public int RechargingShieldPt => EquipmentKitResolver.RechargingShieldPt(Kit);

    /// <summary>Boosters the equipment grants from the start.</summary>
    public Booster[] BaseBoosters => EquipmentKitResolver.BaseBoosters(Kit);

    /// <summary>Heal of a finisher with the talent.</summary>
    public int FinisherHeal => BaseFinisherHeal + TalentResolver.FinisherHeal(TalentState);

    /// <summary>Heal of a booster with the talent.</summary>
    public int BoosterHeal => BaseBoosterHeal + TalentResolver.BoosterHeal(TalentState);

    /// <summary>Melee damage reduction from talents.</summary>
    public int DamageReductionMeleePt => TalentResolver.MeleeDmg(TalentState);

    /// <summary>Damage reduction while standing still, from talents.</summary>
    public int DamageReductionStationaryPt => TalentResolver.StationaryDmg(TalentState);
}
