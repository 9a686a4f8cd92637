/*
 * Assembles a CombatState from a seed, a stage count and an enemy count. NewState first fills the
 * chapter with stages, then puts together a fixed equipment kit and lets EquipmentKitResolver turn
 * it into base stats, weapon values and pets. The seed is only stored in the config; the enemy mix
 * and the kit do not depend on it.
 */
using QM.Data;
using QM.Data.Combat;
using QM.Data.Config;
using QM.Data.Equipment;
using QM.Rules;
using QM.Runtime;

namespace QM.Bench.CombatDriver;

/// <summary>Builds the session record of a driver combat with the rules' chapter helpers and resolvers.</summary>
public static class CombatSetup
{
    public static CombatState NewState(uint seed, int stages, int enemiesPerStage, float healthMultiplier = 1f)
    {
        var state = new CombatState();
        // Must come first: the code below writes through the config's chapter, base stats and
        // weapon without checking them for null.
        ObjectNormalizer.EnsureNoNullPointers(state);
        var config = state.Config;
        config.Seed = seed;

        var chapter = config.ChapterConfig;
        for (int s = 0; s < stages; s++)
        {
            var spawn = new SpawnConfig();
            // Integer division rounds down and melee takes the remainder, so the parts add up to
            // the requested count. 20 enemies give 5 ranged, 2 artillery and 13 melee; 3 give
            // melee alone.
            int ranged = enemiesPerStage / 4;
            int artillery = enemiesPerStage / 8;
            int melee = Math.Max(0, enemiesPerStage - ranged - artillery);
            spawn.Add(EnemyType.Zombie, s % 2 == 0 ? EnemyVariant.Common : EnemyVariant.Uncommon, melee)
                .Add(EnemyType.Sniper, EnemyVariant.Common, ranged)
                .Add(EnemyType.StoneGolem, EnemyVariant.Common, artillery);
            chapter.AddSingleCombatStageBlock("driver-" + s.ToString(System.Globalization.CultureInfo.InvariantCulture), spawn);
        }
        chapter.SetProgression(8, healthMultiplier);
        chapter.SetBoosterTier(1);

        var kit = new EquipmentKit();
        kit.Slots[(int)EquipmentSlot.PrimaryWeapon] = new EquipmentPiece { Type = EquipmentType.WeaponAkm, Tier = EquipmentTier.Rare, Level = 5 };
        kit.Slots[(int)EquipmentSlot.Armor] = new EquipmentPiece { Type = EquipmentType.ArmorHeavySiege, Tier = EquipmentTier.Uncommon, Level = 3 };
        kit.Slots[(int)EquipmentSlot.PetLeft] = new EquipmentPiece { Type = EquipmentType.PetDogStun, Tier = EquipmentTier.Rare, Level = 4 };
        kit.Slots[(int)EquipmentSlot.PetRight] = new EquipmentPiece { Type = EquipmentType.PetDogShred, Tier = EquipmentTier.Common, Level = 2 };
        // Built once the slots are filled, since the resolvers below read the kit through this
        // context.
        var kctx = new EquipmentKitResolverContext(kit, 0f);

        var baseStats = config.BaseStats;
        // The floor of 1 is applied before the unsigned cast, so a sum such as -100 becomes 1 and
        // never reaches the cast as a negative.
        baseStats.Health = (uint)Math.Max(1, 400 + EquipmentKitResolver.HealthPt(kctx));
        baseStats.HealEffectMod = EquipmentKitResolver.HealEffectMod(kctx);
        baseStats.DamageReductionPt = EquipmentKitResolver.DamageReductionPt(kctx);
        baseStats.DamageReductionPower = EquipmentKitResolver.DamageReductionPower(kctx);
        baseStats.CreditRewardsPct = EquipmentKitResolver.CreditRewardsPct(kctx);
        baseStats.CritChance = 0.1f;
        baseStats.CritMultiplier = 1.5f;

        var weapon = config.Weapon;
        weapon.FiringInterval = EquipmentKitResolver.FiringInterval(kctx);
        weapon.ReloadTime = EquipmentKitResolver.ReloadTime(kctx);
        weapon.ClipSize = EquipmentKitResolver.ClipSize(kctx);
        weapon.BurstsPerShot = EquipmentKitResolver.BurstsPerShot(kctx);
        weapon.Spread = EquipmentKitResolver.Spread(kctx);
        weapon.KnockbackDistance = EquipmentKitResolver.KnockbackDistance(kctx);
        weapon.BoostupFiringInterval = EquipmentKitResolver.BoostupFiringInterval(kctx);
        weapon.BoostupDuration = EquipmentKitResolver.BoostupDuration(kctx);
        // The resolver writes into the object it is given, so one has to exist; an existing one is
        // kept.
        weapon.DamageStats ??= new QM.Data.CombatData.CDDamageStats();
        EquipmentKitResolver.DamageStats(weapon.DamageStats, kctx);

        for (int i = 0; i < 2; i++)
        {
            // An index without a pet yields null and is skipped, so the list holds no null
            // entries.
            var pet = EquipmentKitResolver.PetConfig(kctx, i);
            if (pet != null)
                config.PetConfig.Add(pet);
        }
        return state;
    }
}
