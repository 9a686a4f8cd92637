/*
 * Supplies ready-made equipment kits and writes the combat numbers of a kit into a combat record.
 * CombatLifecycle.StartDevCombat calls Apply on a fresh record before it asks for the combat
 * scene, with the kit its caller chose or, from DevCombatStarter without one, the default. Apply
 * wraps the kit in one resolver context and reads base stats, pets, weapon and boosters through
 * it, changing the record in place. Nothing is kept between calls.
 */
using QM.Data.Combat;
using QM.Data.CombatData;
using QM.Data.Equipment;
using QM.Rules;

namespace Quillmarsh;

/// <summary>
/// Fills a record's player stats from an equipment kit through the rules' resolvers, for combats
/// started without the sync client (developer chapters, the stage tester). Talents count as level 0.
/// </summary>
public static class DevKit
{
    /// <summary>A kit with a rare rifle and light armour: enough to walk a development chapter.</summary>
    public static EquipmentKit Default()
    {
        var kit = new EquipmentKit();
        kit.Slots[(int)EquipmentSlot.PrimaryWeapon] = new EquipmentPiece { Type = EquipmentType.WeaponAkm, Tier = EquipmentTier.Rare, Level = 5 };
        kit.Slots[(int)EquipmentSlot.Armor] = new EquipmentPiece { Type = EquipmentType.ArmorHeavySiege, Tier = EquipmentTier.Uncommon, Level = 3 };
        return kit;
    }

    /// <summary>A kit for the fighting chapters: a legendary rifle and heavy armour, well levelled.</summary>
    public static EquipmentKit Veteran()
    {
        var kit = new EquipmentKit();
        kit.Slots[(int)EquipmentSlot.PrimaryWeapon] = new EquipmentPiece { Type = EquipmentType.WeaponAkm, Tier = EquipmentTier.Legendary, Level = 30 };
        kit.Slots[(int)EquipmentSlot.Armor] = new EquipmentPiece { Type = EquipmentType.ArmorHeavySiege, Tier = EquipmentTier.Epic, Level = 20 };
        return kit;
    }

    /// <summary>
    /// The record's config, base stats, weapon and player must already exist, as they do after
    /// EnsureProperCombatState. Call it once per record: pets and booster picks are appended, so a
    /// second call would list them twice.
    /// </summary>
    public static void Apply(CombatState state, EquipmentKit kit, int baseHealth)
    {
        var kctx = new EquipmentKitResolverContext(kit, 0f);
        var stats = state.Config.BaseStats;
        // The sum is clamped while still signed, because a negative value cast to uint would wrap
        // to a huge health. With a base of 400 and a kit bonus of 50 the soldier starts at 450; a
        // total of 0 or less gives 1.
        stats.Health = (uint)Math.Max(1, baseHealth + EquipmentKitResolver.HealthPt(kctx));
        // The record gets its own copy, so the caller can go on changing or reusing the kit.
        stats.Kit = kit.Clone();
        stats.MoveSpeedMod = EquipmentKitResolver.MoveSpeedMod(kctx);
        stats.HealEffectMod = EquipmentKitResolver.HealEffectMod(kctx);
        stats.DamageReductionPt = EquipmentKitResolver.DamageReductionPt(kctx);
        stats.DamageReductionPower = EquipmentKitResolver.DamageReductionPower(kctx);
        stats.AuraDamage ??= new CDDamageStats();
        stats.AuraDamage.Base = (uint)Math.Max(0, EquipmentKitResolver.AuraDamagePt(kctx));
        stats.RechargingShield = EquipmentKitResolver.RechargingShieldPt(kctx);
        stats.CreditRewardsPct = EquipmentKitResolver.CreditRewardsPct(kctx);
        // Both crit values are fixed here and do not depend on the kit.
        stats.CritChance = 0.1f;
        stats.CritMultiplier = 1.5f;

        for (int i = 0; i < 2; i++)
        {
            // Either pet slot may be empty; only a valid pet is added, so a pet from slot 1 alone
            // ends up first in the list.
            var pet = EquipmentKitResolver.PetConfig(kctx, i);
            if (pet != null && pet.Type != PetType.Invalid)
                state.Config.PetConfig.Add(pet);
        }

        var weapon = state.Config.Weapon;
        weapon.DamageStats ??= new CDDamageStats();
        // Fills the object passed in rather than returning one, hence the null check before it.
        EquipmentKitResolver.DamageStats(weapon.DamageStats, kctx);
        weapon.Spread = EquipmentKitResolver.Spread(kctx);
        weapon.FiringInterval = EquipmentKitResolver.FiringInterval(kctx);
        weapon.ClipSize = EquipmentKitResolver.ClipSize(kctx);
        weapon.ReloadTime = EquipmentKitResolver.ReloadTime(kctx);
        weapon.BurstsPerShot = EquipmentKitResolver.BurstsPerShot(kctx);
        weapon.KnockbackDistance = EquipmentKitResolver.KnockbackDistance(kctx);
        weapon.BoostupDuration = EquipmentKitResolver.BoostupDuration(kctx);
        weapon.BoostupFiringInterval = EquipmentKitResolver.BoostupFiringInterval(kctx);
        weapon.AssetKey = EquipmentKitResolver.PlayerWeaponAssetKey(kctx);
        state.Player.BoosterPicks.AddRange(EquipmentKitResolver.BaseBoosters(kctx));
    }
}
