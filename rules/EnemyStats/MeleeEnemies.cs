/*
 * Builds the definitions of the close-combat enemies and the training dummy. Each Get starts from
 * the record of BaseStats.Get and overwrites parts of it in order, so boss settings that replace
 * common ones have to come after them. The cockroach and the zombie share the bite radius and the
 * summoning helper in Cockroach, while the charger and the mauler only hand their asset, animation
 * flag and sounds to ChargeBuild. Bosses that summon build the child through
 * EnemyBaseStats.StatsForDescriptor, the same entry that leads to these builders.
 */
using QM.Data;
using QM.Data.CombatData;
using QM.Data.Config;
using QM.Data.Enemy;
using static QM.Rules.AttackKits;

namespace QM.Rules;

/// <summary>The cockroach chaser: chases and bites; the better variants dash, the bosses rain acid and summon turrets.</summary>
public static class Cockroach
{
    /// <summary>
    /// Common has no entry: Lookup then gives 0 and Get puts 2 in its place.
    /// </summary>
    public static readonly Dictionary<EnemyVariant, float> Speed = new()
    {
        [EnemyVariant.Uncommon] = 2.5f, [EnemyVariant.Rare] = 3f, [EnemyVariant.Epic] = 3.5f, [EnemyVariant.Legendary] = 4f,
        [EnemyVariant.Boss1] = 4f, [EnemyVariant.Boss2] = 4.5f, [EnemyVariant.Boss3] = 5f,
    };

    public static readonly Dictionary<EnemyVariant, float> DashAmount = new()
    {
        [EnemyVariant.Uncommon] = 2.5f, [EnemyVariant.Rare] = 3f, [EnemyVariant.Epic] = 3.5f, [EnemyVariant.Legendary] = 4f,
        [EnemyVariant.Boss1] = 5f, [EnemyVariant.Boss2] = 6f, [EnemyVariant.Boss3] = 7f,
    };

    /// <summary>
    /// Needs the same keys as DashAmount, since Get adds a dash only when both values are above 0;
    /// Common is in neither and doesn't dash. Amount divided by duration is 10 for Uncommon to
    /// Legendary, then 10, 12 and 14 for the bosses.
    /// </summary>
    public static readonly Dictionary<EnemyVariant, float> DashDuration = new()
    {
        [EnemyVariant.Uncommon] = 0.25f, [EnemyVariant.Rare] = 0.3f, [EnemyVariant.Epic] = 0.35f, [EnemyVariant.Legendary] = 0.4f,
        [EnemyVariant.Boss1] = 0.5f, [EnemyVariant.Boss2] = 0.5f, [EnemyVariant.Boss3] = 0.5f,
    };

    public static readonly Dictionary<EnemyVariant, float> KnockbackAmount = new()
    {
        [EnemyVariant.Rare] = 1f, [EnemyVariant.Epic] = 1.25f, [EnemyVariant.Legendary] = 1.5f,
        [EnemyVariant.Boss1] = 2f, [EnemyVariant.Boss2] = 2f, [EnemyVariant.Boss3] = 2f,
    };

    public static EnemyStats Get(EnemyDescriptor descriptor)
    {
        var variant = BaseStats.Variant(descriptor);
        var stats = BaseStats.Get(EnemySpawnType.Melee, descriptor, melee: true, flying: false);
        stats.Visuals.Asset = "enemy/cockroach";
        stats.SetHealth(800, variant);
        // The base record always carries a damage aura with a radius of half the size factor; this
        // enemy drops it and uses the bite set below.
        stats.Attack.Aura = null;

        stats.SetMeleeAttack(MeleeRadius(stats, variant), 0.4f, 0.733f, Lookup(KnockbackAmount, variant));

        float speed = Lookup(Speed, variant);
        stats.SetMoveChase(speed > 0f ? speed : 2f, 2f, 5f);
        stats.SetIdleTimings(0f, 0f);

        float dashAmount = Lookup(DashAmount, variant);
        float dashDuration = Lookup(DashDuration, variant);
        if (dashAmount > 0f && dashDuration > 0f)
            stats.SetDash(new EnemyDash { Amount = dashAmount, Duration = dashDuration, MinCooldown = 1f, MaxCooldown = 4f });

        if (variant.IsBoss())
        {
            stats.SetTeamColor(0.5f, 0.5f);
            // Comes on top of the bite, chase and dash, which bosses keep: unlike the artillery
            // bosses they don't go through BossStance, so their movement isn't replaced.
            stats.Attack.Ranged.Add(new EnemyAttack
            {
                Projectile = new EnemyProjectile
                {
                    Speed = 5f,
                    SpeedVariance = 3f,
                    TimeToLive = 4f,
                    Asset = "projectile/bulletbigplasmaragingredprojectile",
                    ImpactAsset = "effect/impactbigplasmaragingredeffect",
                    SplashAsset = "effect/impactbigplasmaragingredeffect",
                    ImpactAudio = "audio/wallimpact5",
                    ImpactAlert = AlertType.RedCircle,
                    ImpactRadius = 1.25f,
                },
                Type = CDProjectileType.Ballistic,
                Spread = 1.5f,
                PatternSize = 6f,
                Cooldown = 6f,
                AttackDuration = 2.5f,
                Target = EnemyAttackTarget.Player,
                Pattern = EnemyAttackPattern.Circular,
                Weight = 0.5f,
                Count = 25,
            });
            // Null means no summons and is what Boss1 gets; Boss2 gets one rare turret, Boss3 two
            // epic ones. The nullable type argument keeps "none" distinct from Common.
            var henchman = ByBoss<EnemyVariant?>(variant, null, EnemyVariant.Rare, EnemyVariant.Epic, null);
            if (henchman is { } v)
                AddHenchmen(stats, EnemyType.Turret, v, variant == EnemyVariant.Boss2 ? 1 : 2);
        }

        AddSounds(stats);
        return stats;
    }

    public static void AddSounds(EnemyStats stats) =>
        AttackKits.AddSounds(stats, ["audio/cucaattack1", "audio/cucaattack2"], ["audio/cucadeath1", "audio/cucadeath2", "audio/cucadeath3"]);

    /// <summary>Bite radius: 1.75 times the size, a little shorter for the two biggest bosses.</summary>
    internal static float MeleeRadius(EnemyStats stats, EnemyVariant variant)
    {
        // Reads the size factor that BaseStats.Get has set, so the record must come from there
        // first. A common enemy gets 0.9 * 1.75 = 1.575. The three bosses share size 2, so Boss1
        // gets 3.5 and the other two 3.5 * 0.9 = 3.15.
        float radius = stats.Visuals.SizeFactor * 1.75f;
        if (variant == EnemyVariant.Boss2 || variant == EnemyVariant.Boss3)
            radius *= 0.9f;
        return radius;
    }

    /// <summary>Summons built through the entry, delay 20, duration 1, weight 1.</summary>
    internal static void AddHenchmen(EnemyStats stats, EnemyType type, EnemyVariant variant, int count)
    {
        // The child is a full record from its own builder. If the type has no builder, the entry
        // logs an error and returns null, and the boss is still built, only without henchmen.
        var child = EnemyBaseStats.StatsForDescriptor(new EnemyDescriptor { Type = type, Variant = variant });
        if (child != null)
            stats.SetHenchmen(count, child, 20f, 1f, 1f);
    }
}

/// <summary>The zombie: a slow chaser; its bosses leave slime and summon zombies.</summary>
public static class Zombie
{
    /// <summary>
    /// Read by position, Common to Legendary and then Boss1 to Boss3, so the bosses get 2, 2.5 and
    /// 3, no faster than a legendary zombie. All eight are present, so Get needs no fallback speed
    /// for Common as the cockroach does.
    /// </summary>
    public static readonly Dictionary<EnemyVariant, float> Speed = Columns(1f, 1.5f, 2f, 2.5f, 3f, 2f, 2.5f, 3f);

    public static EnemyStats Get(EnemyDescriptor descriptor)
    {
        var variant = BaseStats.Variant(descriptor);
        var stats = BaseStats.Get(EnemySpawnType.Melee, descriptor, melee: false, flying: false);
        stats.Visuals.Asset = "enemy/zombie";
        stats.Visuals.NewAnimationSystem = true;
        stats.SetHealth(800, variant);
        stats.Attack.Aura = null;

        stats.SetMeleeAttack(Cockroach.MeleeRadius(stats, variant), 1f, 0.1f, 0f);
        stats.SetMoveChase(Lookup(Speed, variant), 2f, 5f);
        stats.SetIdleTimings(0f, 0f);

        if (variant.IsBoss())
        {
            stats.SetTeamColor(0.5f, 0.5f);
            stats.Attack.Ranged.Add(new EnemyAttack
            {
                AreaEffect = new EnemyAreaEffect { Type = CDAreaEffectType.Slime, Radius = 1.5f, Duration = 5f },
                Type = CDProjectileType.Positional,
                Target = EnemyAttackTarget.RandomLocation,
                Pattern = EnemyAttackPattern.RandomLocation,
                Cooldown = 6f,
                AttackDuration = 2f,
                Weight = 0.5f,
                Count = 15,
                BaseDelay = 2f,
                DelayAlert = AlertType.YellowSpikedCircle,
                Interval = 0.15f,
            });
            // Same scheme as the cockroach, but the child is a zombie too, so Zombie.Get runs
            // again inside this call. Rare and Epic skip the boss branch and end it; a boss naming
            // its own variant here would recurse without end.
            var henchman = ByBoss<EnemyVariant?>(variant, null, EnemyVariant.Rare, EnemyVariant.Epic, null);
            if (henchman is { } v)
                Cockroach.AddHenchmen(stats, EnemyType.Zombie, v, variant == EnemyVariant.Boss2 ? 1 : 2);
        }

        AddSounds(stats);
        return stats;
    }

    public static void AddSounds(EnemyStats stats) =>
        AttackKits.AddSounds(stats, ["audio/cucaattack1", "audio/cucaattack2"], [CombatAudioAssets.ZombieDeath]);
}

/// <summary>The training dummy: stands still and takes hits.</summary>
public static class Dummy
{
    public static EnemyStats Get(EnemyDescriptor descriptor)
    {
        BaseStats.VariantsImplemented(descriptor, [EnemyVariant.Common]);
        // No movement call and no attack follow, and the aura is removed, so the dummy keeps the
        // base record's Immobile movement and has no attack of its own.
        var stats = BaseStats.Get(EnemySpawnType.Melee, descriptor, melee: false, flying: false);
        stats.Visuals.Asset = "enemy/dummyzombie";
        stats.Visuals.NewAnimationSystem = true;
        stats.SetTeamColor(0.5f, 0.5f);
        stats.SetIdleTimings(0.25f, 1.25f);
        stats.SetHealth(1200, BaseStats.Variant(descriptor));
        stats.Attack.Aura = null;
        stats.Audio.Death.Add(CombatAudioAssets.ZombieDeath);
        return stats;
    }
}

/// <summary>The charge build that the charger and the mauler share.</summary>
internal static class ChargeBuild
{
    public static float ChargeSpeed(EnemyVariant variant) => (int)variant switch
    {
        1 => 10f,
        2 => 12f,
        3 => 14f,
        4 or 10 or 11 => 16f,
        12 => 18f,
        _ => 8f,
    };

    /// <summary>
    /// The bosses repeat the 3, 3.5 and 4 of Rare, Epic and Legendary.
    /// </summary>
    public static float TrailDuration(EnemyVariant variant) => (int)variant switch
    {
        1 => 2.5f,
        2 => 3f,
        3 => 3.5f,
        4 => 4f,
        10 => 3f,
        11 => 3.5f,
        12 => 4f,
        _ => 0f,
    };

    public static EnemyStats Get(EnemyDescriptor descriptor, string asset, bool newAnimationSystem, Action<EnemyStats> addSounds)
    {
        var variant = BaseStats.Variant(descriptor);
        var stats = BaseStats.Get(EnemySpawnType.Melee, descriptor, melee: true, flying: false);
        stats.Visuals.Asset = asset;
        if (newAnimationSystem)
            stats.Visuals.NewAnimationSystem = true;
        stats.SetHealth(1000, variant);
        stats.SetCharge(EnemyChargeType.Straight, ChargeSpeed(variant), 1f, 4f, 1f);
        stats.SetMoveRandomNavMesh(4f, 1f, 3f);
        stats.SetAuraScale(2f);
        // The trail object is created for each variant, for Common with duration 0. Its width is
        // half the size factor: 0.45 for Common, 1 for a boss.
        stats.Charge.Trail = new EnemyTrail { Duration = TrailDuration(variant), Width = stats.Visuals.SizeFactor * 0.5f };
        addSounds(stats);
        // Bosses get no BossStance here, so they keep the walk and the charge set above and add
        // BoulderFall, with 20, 25 or 30 rocks. The idle timings are set for them alone.
        if (variant.IsBoss())
        {
            stats.SetIdleTimings(2f, 0.5f);
            stats.Attack.Ranged.Add(BoulderFall(variant));
        }
        return stats;
    }
}

/// <summary>The charger: walks about and charges in a straight line, leaving a trail.</summary>
public static class Charger
{
    public static float ChargeSpeed(EnemyVariant variant) => ChargeBuild.ChargeSpeed(variant);
    public static float TrailDuration(EnemyVariant variant) => ChargeBuild.TrailDuration(variant);

    public static EnemyStats Get(EnemyDescriptor descriptor) =>
        ChargeBuild.Get(descriptor, "enemy/charger", newAnimationSystem: false, AddSounds);

    public static void AddSounds(EnemyStats stats)
    {
        stats.Audio.Death.Add("audio/enemy-charger-death");
        stats.Audio.Charge.Add("audio/enemy-charger-charge");
    }
}

/// <summary>The mauler: the charger's build with the newer animation set.</summary>
public static class Mauler
{
    public static float ChargeSpeed(EnemyVariant variant) => ChargeBuild.ChargeSpeed(variant);
    public static float TrailDuration(EnemyVariant variant) => ChargeBuild.TrailDuration(variant);

    public static EnemyStats Get(EnemyDescriptor descriptor) =>
        ChargeBuild.Get(descriptor, "enemy/mauler", newAnimationSystem: true, AddSounds);

    public static void AddSounds(EnemyStats stats) => stats.Audio.Death.Add("audio/enemy-charger-death");
}

/// <summary>The roaming spider: fast and fragile, splitting into smaller copies on death.</summary>
public static class RoamingMelee
{
    public static EnemyStats Get(EnemyDescriptor descriptor)
    {
        var variant = BaseStats.Variant(descriptor);
        var stats = BaseStats.Get(EnemySpawnType.Melee, descriptor, melee: true, flying: false);
        stats.Visuals.Asset = "enemy/roamingspider";
        stats.SetTeamColor(0.5f, 0.5f);
        stats.SetIdleTimings(0f, 1f);
        stats.SetMoveRandomNavMesh(8f, 2.5f, 5f);
        Arachnid.AddSounds(stats);
        stats.SetHealth(400, variant);

        // Must follow the general setup, because it replaces the random walk and the idle timings
        // set above. Only Boss1 moves this way; Boss2 and Boss3 keep the random walk and get a
        // ranged attack instead.
        if (variant == EnemyVariant.Boss1)
        {
            stats.SetTeamColor(0.5f, 0.5f);
            stats.SetMoveDirectional(5f, 2.5f, 5f);
            stats.SetIdleTimings(0f, 0f);
        }
        else if (variant == EnemyVariant.Boss2 || variant == EnemyVariant.Boss3)
        {
            stats.Attack.Ranged.Add(new EnemyAttack
            {
                Type = CDProjectileType.Directional,
                Projectile = PoisonGreenProjectile(5f, 10f),
                PreAttackDuration = 0f,
                AttackDuration = 0f,
                Count = 4,
                Target = EnemyAttackTarget.Aligned,
                Pattern = EnemyAttackPattern.Circular,
            });
            stats.State.AttackMinDelay = 2f;
        }

        // Common and numbers that are no variant match no case, so their record keeps the empty
        // EnemySplitter from BaseStats.Get. Bosses pass 2 and 3 with 0.75, where Uncommon and Rare
        // pass 2 and 1 with 0.85.
        switch ((int)variant)
        {
            case 1 or 2:
                stats.ApplySplitter(2, 1, 0.5f, 0.85f);
                break;
            case 3 or 4:
                stats.ApplySplitter(3, 1, 0.5f, 0.85f);
                break;
            case 10 or 11 or 12:
                stats.ApplySplitter(2, 3, 0.5f, 0.75f);
                break;
        }
        return stats;
    }
}
