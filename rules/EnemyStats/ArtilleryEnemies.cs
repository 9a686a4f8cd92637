/*
 * Builds the definitions of four enemies that fight from range or from the air: the stone golem,
 * the lobber, the bomber and the sky piercer. EnemyBaseStats picks the type's Get, which takes a
 * fresh record from BaseStats.Get, overwrites its look, health and timings, sets up its attack and
 * sounds, and returns it. Boss variants pass through ArtilleryBossKit as the last step, because
 * that kit replaces movement, state weights and team colour set before it. Numbers that grow with
 * the variant come from the tables in StoneGolem and the switch in LobShots.
 */
using QM.Data;
using QM.Data.CombatData;
using QM.Data.Config;
using QM.Data.Enemy;
using static QM.Rules.AttackKits;

namespace QM.Rules;

/// <summary>The stone golem: stands and lobs rocks in arcs.</summary>
public static class StoneGolem
{
    // by variant number 0..12
    private static readonly uint[] ShotCounts = [1, 3, 4, 5, 6, 1, 1, 1, 1, 1, 7, 7, 7];
    /// <summary>
    /// Indexes 5 to 9 belong to no variant and only pad the arrays so that Boss1 lands on index 10.
    /// Their values equal the fallbacks passed to ByNumber, so an unknown number gives the same
    /// result inside the table as past its end.
    /// </summary>
    private static readonly float[] PatternSizes = [0f, 1.0f, 1.0f, 1.2f, 1.25f, 0f, 0f, 0f, 0f, 0f, 1.6f, 1.6f, 1.6f];
    private static readonly float[] ImpactRadii = [0.75f, 1.1f, 1.1f, 1.1f, 1.1f, 1.1f, 1.1f, 1.1f, 1.1f, 1.1f, 1.5f, 1.5f, 1.5f];

    public static uint ShotCount(EnemyVariant variant) => ByNumber(ShotCounts, variant, 1u);
    public static float PatternSize(EnemyVariant variant) => ByNumber(PatternSizes, variant, 0f);
    public static float ImpactRadius(EnemyVariant variant) => ByNumber(ImpactRadii, variant, 1.1f);

    public static EnemyStats Get(EnemyDescriptor descriptor)
    {
        var variant = BaseStats.Variant(descriptor);
        // No movement call follows, so a golem that is no boss keeps the Immobile movement from
        // BaseStats.Get.
        var stats = BaseStats.Get(EnemySpawnType.Ranged, descriptor, melee: false, flying: false);
        stats.Visuals.Asset = "enemy/stonegolem";
        stats.SetAuraScale(1.5f);
        stats.SetHealth(1000, variant);
        stats.SetIdleTimings(0f, 1f);

        // Count and PatternSize go together: a common golem throws 1 rock with pattern size 0, a
        // legendary one 6 with 1.25, a boss 7 with 1.6.
        stats.Attack.Ranged.Add(new EnemyAttack
        {
            Projectile = new EnemyProjectile
            {
                Speed = 7.5f,
                NativeProjectile = true,
                BallisticHeight = 4f,
                Visual = CDProjectileVisual.Rock,
                ImpactAlert = AlertType.RedCircle,
                ImpactRadius = ImpactRadius(variant),
                Trail = new CDTrailEffectConfig { Type = CDTrailEffectType.Smoke, EmitInterval = 0.04f, Width = 0.75f, Duration = 0.5f },
            },
            Type = CDProjectileType.Ballistic,
            PatternSize = PatternSize(variant),
            Weight = 1f,
            Count = ShotCount(variant),
            Interval = 0f,
            Spread = 0.6f,
            Target = EnemyAttackTarget.Player,
            Pattern = EnemyAttackPattern.Circular,
            PreAttackDuration = 1f,
            AttackDuration = 1.267f,
            DamageMask = CDDamageMask.Splash,
        });
        AddSounds(stats);

        // Adds to the lob instead of replacing it, so a boss has three ranged attacks: the lob
        // with weight 1, the rock barrage with 2 and the rock rain with 0.5.
        if (variant.IsBoss())
            ArtilleryBossKit(stats, 5f);
        return stats;
    }

    /// <summary>
    /// The class name is needed in the call: inside this class the bare name AddSounds finds only
    /// this one-argument method, not the one from the static import.
    /// </summary>
    public static void AddSounds(EnemyStats stats) =>
        AttackKits.AddSounds(stats, ["audio/golemattack"], ["audio/golemdeath1", "audio/golemdeath2", "audio/golemdeath3"]);

    private static T ByNumber<T>(T[] table, EnemyVariant variant, T other)
    {
        // The enum can hold any integer, so both ends are checked before indexing: 10 gives
        // Boss1's entry, 13 and -1 give the fallback.
        int n = (int)variant;
        return n >= 0 && n < table.Length ? table[n] : other;
    }
}

/// <summary>Shot count of the lobber and the bomber: by variant, 1 for any number that is no variant.</summary>
internal static class LobShots
{
    /// <summary>
    /// These counts equal StoneGolem's ShotCounts but are stored apart, so a change to one leaves
    /// the other as it is.
    /// </summary>
    public static uint Count(EnemyVariant variant) => (int)variant switch
    {
        1 => 3,
        2 => 4,
        3 => 5,
        4 => 6,
        10 or 11 or 12 => 7,
        _ => 1,
    };

    /// <summary>The sounds of the lobber, the bomber and the sky piercer.</summary>
    public static void AddSpiderSounds(EnemyStats stats) =>
        AttackKits.AddSounds(stats, ["audio/spiderattack"], ["audio/spiderdeath1", "audio/spiderdeath2", "audio/spiderdeath3"]);
}

/// <summary>The lobber: stands and lobs acid balls that leave a trail.</summary>
public static class Lobber
{
    public static uint ShotCount(EnemyVariant variant) => LobShots.Count(variant);

    public static EnemyStats Get(EnemyDescriptor descriptor)
    {
        var variant = BaseStats.Variant(descriptor);
        var stats = BaseStats.Get(EnemySpawnType.Ranged, descriptor, melee: false, flying: false);
        stats.Visuals.Asset = "enemy/lobber";
        stats.Visuals.NewAnimationSystem = true;
        stats.SetAuraScale(1.5f);
        stats.SetHealth(1000, variant);
        stats.SetIdleTimings(0f, 1f);

        stats.Attack.Ranged.Add(new EnemyAttack
        {
            Projectile = new EnemyProjectile
            {
                Speed = 6f,
                NativeProjectile = true,
                CollisionRadius = 0.25f,
                BallisticHeight = 2f,
                Visual = CDProjectileVisual.AcidBall,
                Trail = new CDTrailEffectConfig { Type = CDTrailEffectType.Acid, Width = 0.15f, Duration = 0.5f, EmitInterval = 0.2f, EmitDistance = 2f },
            },
            Type = CDProjectileType.Ballistic,
            Interval = 0f,
            Spread = 1f,
            Target = EnemyAttackTarget.Player,
            Pattern = EnemyAttackPattern.Circular,
            PatternSize = 0f,
            Weight = 1f,
            Count = ShotCount(variant),
            PreAttackDuration = 1f,
            AttackDuration = 1.267f,
            DamageMask = CDDamageMask.Ranged,
        });
        AddSounds(stats);

        if (variant.IsBoss())
            ArtilleryBossKit(stats, 5f);
        return stats;
    }

    public static void AddSounds(EnemyStats stats) => LobShots.AddSpiderSounds(stats);
}

/// <summary>The bomber: flies about at random and drops rocks.</summary>
public static class Bomber
{
    public static uint ShotCount(EnemyVariant variant) => LobShots.Count(variant);

    public static EnemyStats Get(EnemyDescriptor descriptor)
    {
        var variant = BaseStats.Variant(descriptor);
        var stats = BaseStats.Get(EnemySpawnType.Ranged, descriptor, melee: false, flying: true);
        stats.Visuals.Asset = "enemy/bomber";
        stats.Visuals.NewAnimationSystem = true;
        stats.SetAuraScale(1.5f);
        stats.SetHealth(1000, variant);
        stats.SetMoveRandomFlier(4f, 10f, 2.4f);
        stats.SetIdleTimings(0f, 1f);

        // RockProjectile returns a new object on each call, so setting the alert and radius here
        // doesn't reach the rocks of the boss kit.
        var rock = RockProjectile(7.5f, 5f);
        rock.ImpactAlert = AlertType.RedCircle;
        rock.ImpactRadius = 1.1f;
        stats.Attack.Ranged.Add(new EnemyAttack
        {
            Projectile = rock,
            PatternSize = 0f,
            Type = CDProjectileType.Ballistic,
            Interval = 0f,
            Spread = 0.6f,
            Target = EnemyAttackTarget.Player,
            Pattern = EnemyAttackPattern.Circular,
            PreAttackDuration = 0.5f,
            AttackDuration = 1f,
            Weight = 1f,
            Count = ShotCount(variant),
        });
        AddSounds(stats);

        // the stance walks the navmesh; flying and the fly height stay as set
        if (variant.IsBoss())
            ArtilleryBossKit(stats, 5f);
        return stats;
    }

    public static void AddSounds(EnemyStats stats) => LobShots.AddSpiderSounds(stats);
}

/// <summary>The sky piercer: hovers towards the player and attacks by charging.</summary>
public static class SkyPiercer
{
    public static EnemyStats Get(EnemyDescriptor descriptor)
    {
        var variant = BaseStats.Variant(descriptor);
        var stats = BaseStats.Get(EnemySpawnType.Flier, descriptor, melee: true, flying: true);
        stats.Visuals.Asset = "enemy/skypiercer";
        stats.Visuals.NewAnimationSystem = true;
        stats.SetAuraScale(1.5f);
        stats.SetHealth(1000, variant);

        stats.SetMoveChaseFlier(0.3f, 1f, 1f, 2.4f);
        stats.SetIdleTimings(0f, 0f);

        stats.SetCharge(EnemyChargeType.Straight, 7f, 0.5f, 1f, 2.5f);
        stats.State.ChargeWeight = 5f;
        // With weight 0 and no ranged attack in the list, a sky piercer that is no boss relies on
        // its charge. For bosses, BossStance later raises AttackWeight to 10 and MovementMinDelay
        // to 5, while it leaves ChargeWeight and AttackMinDelay as set here.
        stats.State.AttackWeight = 0f;
        stats.State.MovementWeight = 5f;
        stats.State.AttackMinDelay = 0.1f;
        stats.State.MovementMinDelay = 0f;
        AddSounds(stats);

        if (variant.IsBoss())
        {
            var acid = PoisonGreenProjectile(12f, 5f);
            acid.SplashAsset = "effect/impactplasmapoisongreeneffect";
            // The acid volley takes the place of the rock barrage, but the rock rain is still
            // added. The stance gets speed 1, where the other three types pass 5, and its random
            // navmesh movement replaces the chase set above.
            ArtilleryBossKit(stats, 1f, Barrage(acid));
        }
        return stats;
    }

    public static void AddSounds(EnemyStats stats) => LobShots.AddSpiderSounds(stats);
}
