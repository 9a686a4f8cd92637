using QM.Data;
using QM.Data.CombatData;
using QM.Data.Config;
using QM.Data.Enemy;

namespace QM.Rules;

/// <summary>The attack kits that several types' boss variants share, and the recurring projectile looks.</summary>
public static class AttackKits
{
    /// <summary>Column of a variant in the per-variant tables: C U R E L B1 B2 B3 as 0..7, -1 for no variant.</summary>
    public static int Column(EnemyVariant variant) => (int)variant switch
    {
        >= 0 and <= 4 => (int)variant,
        10 => 5,
        11 => 6,
        12 => 7,
        _ => -1,
    };

    /// <summary>The value of the boss's column (B1, B2, B3); <paramref name="other"/> for a non-boss.</summary>
    public static T ByBoss<T>(EnemyVariant variant, T b1, T b2, T b3, T other) => (int)variant switch
    {
        10 => b1,
        11 => b2,
        12 => b3,
        _ => other,
    };

    public static EnemyProjectile RockProjectile(float speed, float timeToLive) => new()
    {
        Asset = "projectile/rockeffect",
        ImpactAsset = "effect/rockbursteffect",
        SplashAsset = "effect/rockbursteffect",
        ImpactAudio = "audio/golemrockcrash",
        Speed = speed,
        TimeToLive = timeToLive,
    };

    public static EnemyProjectile LightBlueProjectile(float speed, float timeToLive) => new()
    {
        Asset = "projectile/bulletplasmalightblueprojectile",
        ImpactAsset = "effect/impactplasmalightblueeffect",
        Speed = speed,
        TimeToLive = timeToLive,
    };

    public static EnemyProjectile PoisonGreenProjectile(float speed, float timeToLive) => new()
    {
        Asset = "projectile/bulletplasmapoisongreenprojectile",
        ImpactAsset = "effect/impactplasmapoisongreeneffect",
        Speed = speed,
        TimeToLive = timeToLive,
    };

    /// <summary>A volley of seven fast rocks at random spots around the player.</summary>
    public static EnemyAttack RockBarrage() => Barrage(RockProjectile(12f, 5f));

    /// <summary>The rock barrage's pattern with another projectile.</summary>
    public static EnemyAttack Barrage(EnemyProjectile projectile) => new()
    {
        Projectile = projectile,
        Type = CDProjectileType.Directional,
        Target = EnemyAttackTarget.Player,
        Pattern = EnemyAttackPattern.RandomLocation,
        Interval = 0.05f,
        Cooldown = 2f,
        Weight = 2f,
        Count = 7,
        PreAttackDuration = 0.25f,
        AttackDuration = 0.267f,
        BaseDelay = 1f,
        DelayAlert = AlertType.Directional,
    };

    /// <summary>Thirteen rocks raining on random places of the arena.</summary>
    public static EnemyAttack RockRain()
    {
        var projectile = RockProjectile(10f, 2f);
        projectile.ImpactAlert = AlertType.RedCircle;
        projectile.ImpactRadius = 0.75f;
        return new EnemyAttack
        {
            Projectile = projectile,
            Type = CDProjectileType.Ballistic,
            Target = EnemyAttackTarget.RandomLocation,
            Pattern = EnemyAttackPattern.RandomLocation,
            Interval = 0.025f,
            Cooldown = 15f,
            Weight = 0.5f,
            Count = 13,
            BaseDelay = 1f,
        };
    }

    /// <summary>Heavy boulders falling around the player: 20, 25 or 30 for the three bosses.</summary>
    public static EnemyAttack BoulderFall(EnemyVariant variant)
    {
        var projectile = RockProjectile(5f, 4f);
        projectile.SpeedVariance = 3f;
        projectile.ImpactAlert = AlertType.RedCircle;
        projectile.ImpactRadius = 1.75f;
        return new EnemyAttack
        {
            Projectile = projectile,
            Type = CDProjectileType.Ballistic,
            Pattern = EnemyAttackPattern.RandomLocation,
            Weight = 0.5f,
            Cooldown = 6f,
            Count = ByBoss(variant, 20u, 25u, 30u, 20u),
        };
    }

    /// <summary>A ring of spikes fired when the enemy starts moving; no visuals unless a hint is given.</summary>
    public static EnemyAttack SpikeRing(uint count, EnemyAttackAnimationHint? hint)
    {
        var attack = new EnemyAttack
        {
            Type = CDProjectileType.Positional,
            Projectile = new EnemyProjectile
            {
                ImpactRadius = 0.6f,
                TimeToLive = 2f,
                SplashAsset = "effect/spikeeffect",
                ImpactAlert = AlertType.SpikedCircle,
            },
            Pattern = EnemyAttackPattern.RandomLocation,
            Interval = 0.025f,
            AttackSoundsDelay = 1.5f,
            Count = count,
        };
        attack.AttackSounds.Add(CombatAudioAssets.Spikes);
        if (hint is { } h)
            attack.Visuals = new EnemyAttackVisuals { AnimationHint = h };
        return attack;
    }

    /// <summary>The bosses' stance: random navmesh walking, attacks weighted over movement, brighter colours.</summary>
    public static void BossStance(EnemyStats stats, float speed)
    {
        stats.SetMoveRandomNavMesh(speed, 2f, 4f);
        stats.State.AttackWeight = 10f;
        stats.State.MovementWeight = 5f;
        stats.State.MovementMinDelay = 5f;
        stats.SetTeamColor(0.5f, 0.5f);
    }

    /// <summary>The boss kit of the artillery and fliers: stance, rock barrage (or the given one), rock rain.</summary>
    public static void ArtilleryBossKit(EnemyStats stats, float speed, EnemyAttack? barrage = null)
    {
        BossStance(stats, speed);
        stats.Attack.Ranged.Add(barrage ?? RockBarrage());
        stats.Attack.Ranged.Add(RockRain());
    }

    internal static float Lookup(IReadOnlyDictionary<EnemyVariant, float> table, EnemyVariant variant) =>
        table.TryGetValue(variant, out var value) ? value : 0f;

    internal static uint Lookup(IReadOnlyDictionary<EnemyVariant, uint> table, EnemyVariant variant) =>
        table.TryGetValue(variant, out var value) ? value : 0u;

    /// <summary>A variant dictionary over the columns C U R E L B1 B2 B3.</summary>
    internal static Dictionary<EnemyVariant, T> Columns<T>(params T[] values)
    {
        EnemyVariant[] order =
        [
            EnemyVariant.Common, EnemyVariant.Uncommon, EnemyVariant.Rare, EnemyVariant.Epic, EnemyVariant.Legendary,
            EnemyVariant.Boss1, EnemyVariant.Boss2, EnemyVariant.Boss3,
        ];
        var table = new Dictionary<EnemyVariant, T>();
        for (int i = 0; i < values.Length; i++)
            table[order[i]] = values[i];
        return table;
    }

    internal static void AddSounds(EnemyStats stats, string[] attack, string[] death, string[]? move = null)
    {
        stats.Audio.Attack.Add(attack);
        stats.Audio.Death.Add(death);
        if (move != null)
            stats.Audio.Move.Add(move);
    }
}
