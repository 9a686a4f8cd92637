/*
 * Turns an enemy descriptor into filled-in EnemyStats for five kinds of enemy. Each Get works out
 * the variant, takes base stats from BaseStats, and then writes its model, health, movement and
 * attacks into them. Boss variants get a final block that adds to or replaces what came before, so
 * the order of the steps decides which value stands. Numbers that differ by variant come from
 * static tables read through Lookup, from switches on the variant's number, or from ByBoss. The
 * tables are shared by all calls, while the attacks are built anew in each one.
 */
using QM.Data;
using QM.Data.CombatData;
using QM.Data.Config;
using QM.Data.Enemy;
using static QM.Rules.AttackKits;

namespace QM.Rules;

/// <summary>The arachnid wanderer: wanders and fires poison volleys that bounce off walls.</summary>
public static class Arachnid
{
    /// <summary>
    /// Only the reference is readonly. The dictionary can still be changed, and as Get reads it on
    /// every call, a change would reach all arachnids built afterwards. The same goes for the other
    /// tables here.
    /// </summary>
    public static readonly Dictionary<EnemyVariant, uint> AttackCount = Columns(1u, 1u, 2u, 3u, 4u, 5u, 7u, 9u);
    public static readonly Dictionary<EnemyVariant, uint> RicochetCount = Columns(0u, 1u, 1u, 2u, 2u, 3u, 4u, 5u);

    /// <summary>
    /// Writes straight into the object that BaseStats.Get returns and adds to its attack list, so
    /// that object must not be shared with another enemy.
    /// </summary>
    public static EnemyStats Get(EnemyDescriptor descriptor)
    {
        var variant = BaseStats.Variant(descriptor);
        var stats = BaseStats.Get(EnemySpawnType.Ranged, descriptor, melee: false, flying: false);
        stats.Visuals.Asset = "enemy/arachnidwanderer";
        stats.SetHealth(800, variant);
        stats.SetMoveRandomNavMesh(3f, 1f, 3f);

        var projectile = PoisonGreenProjectile(7f, 10f);
        projectile.RicochetCount = Lookup(RicochetCount, variant);
        stats.Attack.Ranged.Add(new EnemyAttack
        {
            Projectile = projectile,
            Type = CDProjectileType.Directional,
            PreAttackDuration = 0.3f,
            AttackDuration = 0.733f,
            Target = EnemyAttackTarget.Player,
            Pattern = EnemyAttackPattern.Spread,
            Interval = 0.1f,
            Spread = 5f,
            Weight = 1f,
            Count = Lookup(AttackCount, variant),
        });
        stats.State.AttackMinDelay = 2f;
        // Binds to this class's own AddSounds, which hides the one imported from AttackKits; that
        // is why the body of that method has to name AttackKits explicitly.
        AddSounds(stats);

        if (variant.IsBoss())
        {
            // Comes after SetMoveRandomNavMesh, so the boss's speed of 8 stands whatever that call
            // has set.
            stats.Movement.Speed = 8f;
            stats.Movement.StrideUpper = 6f;
            stats.SetTeamColor(0.5f, 0.5f);
            // Joins the poison volley instead of replacing it, and both carry weight 1. The volley
            // targets the player in a spread; this one is aligned and circular and keeps its
            // orientation.
            stats.Attack.Ranged.Add(new EnemyAttack
            {
                Projectile = LightBlueProjectile(ByBoss(variant, 10f, 12f, 14f, 10f), 10f),
                Visuals = new EnemyAttackVisuals { AnimationHint = EnemyAttackAnimationHint.AttackSecondary },
                Type = CDProjectileType.Directional,
                Weight = 1f,
                Count = ByBoss(variant, 8u, 12u, 16u, 8u),
                PreAttackDuration = 0.6f,
                AttackDuration = 0.733f,
                Interval = 0.1f,
                Spread = 5f,
                Target = EnemyAttackTarget.Aligned,
                Pattern = EnemyAttackPattern.Circular,
                KeepOrientation = true,
            });
            // Replaces the 2 set above for all variants, so it has to stay after that line.
            stats.State.AttackMinDelay = 1f;
        }
        return stats;
    }

    /// <summary>The spider sounds, shared by the roaming spider and the sniper.</summary>
    public static void AddSounds(EnemyStats stats) =>
        AttackKits.AddSounds(stats, ["audio/spiderattack"], ["audio/spiderdeath1", "audio/spiderdeath2", "audio/spiderdeath3"],
            ["audio/spidermove1", "audio/spidermove2", "audio/spidermove3"]);
}

/// <summary>The sniper: aims with a laser sight and fires fast bursts; its bosses summon cockroaches.</summary>
public static class Sniper
{
    /// <summary>
    /// Read together with BurstCount for the same attack, so tune the two as a pair: in the third
    /// column this count falls back from 2 to 1 while the burst count rises from 1 to 3.
    /// </summary>
    public static readonly Dictionary<EnemyVariant, uint> AttackCount = Columns(1u, 2u, 1u, 2u, 3u, 1u, 1u, 1u);
    public static readonly Dictionary<EnemyVariant, uint> RicochetCount = Columns(0u, 1u, 0u, 1u, 2u, 3u, 3u, 3u);
    public static readonly Dictionary<EnemyVariant, uint> BurstCount = Columns(1u, 1u, 3u, 3u, 3u, 5u, 7u, 9u);

    public static EnemyStats Get(EnemyDescriptor descriptor)
    {
        var variant = BaseStats.Variant(descriptor);
        var stats = BaseStats.Get(EnemySpawnType.Ranged, descriptor, melee: false, flying: false);
        stats.Visuals.Asset = "enemy/sniper";
        stats.SetHealth(800, variant);
        stats.SetTeamColor(0.5f, 0.5f);
        stats.SetAuraScale(1.25f);
        stats.SetMoveRandomNavMesh(6f, 2.5f, 5f);

        stats.Attack.Ranged.Add(new EnemyAttack
        {
            Projectile = new EnemyProjectile
            {
                Speed = 80f,
                TimeToLive = 10f,
                Asset = "projectile/bulletgreensniperprojectile",
                ImpactAsset = "effect/impactgreensnipereffect",
                RicochetCount = Lookup(RicochetCount, variant),
            },
            Type = CDProjectileType.Directional,
            AimStopDuration = 0.6f,
            PreAttackDuration = 1.8f,
            AttackDuration = 1.5f,
            Target = EnemyAttackTarget.Player,
            Pattern = EnemyAttackPattern.Spread,
            Weight = 1f,
            Count = Lookup(AttackCount, variant),
            Interval = 0.1f,
            Spread = 2.5f,
            LaserSight = true,
            Burst = new EnemyBurstInfo { Type = BurstType.SymAngleOffset, Offset = 30f, Count = Lookup(BurstCount, variant) },
            Cooldown = 2f,
        });
        Arachnid.AddSounds(stats);

        // The cockroaches' variant is picked from the boss's own and is one of Rare, Epic or
        // Legendary; the boss variant itself is not passed on to them.
        if (variant.IsBoss())
            Cockroach.AddHenchmen(stats, EnemyType.CockroachChaser,
                ByBoss(variant, EnemyVariant.Rare, EnemyVariant.Epic, EnemyVariant.Legendary, EnemyVariant.Rare), 2);
        return stats;
    }
}

/// <summary>The turret (a worm): fires volleys; all but the common one burrow and reappear elsewhere.</summary>
public static class Turret
{
    /// <summary>
    /// Switches on the enum's number, so renumbering the variants would silently send them to the
    /// wrong arm or to the default. Number 2 gives 3 shots and 11 gives 12, while 0 or a number
    /// without an arm, such as 7, gives 1.
    /// </summary>
    public static uint ShotCount(EnemyVariant variant) => (int)variant switch
    {
        1 => 2,
        2 => 3,
        3 => 4,
        4 => 5,
        10 => 10,
        11 => 12,
        12 => 14,
        _ => 1,
    };

    /// <summary>
    /// Get calls this for ordinary variants too, outside its boss block, so here the last argument
    /// of ByBoss matters as much as the first three.
    /// </summary>
    public static uint Ricochets(EnemyVariant variant) => ByBoss(variant, 0u, 1u, 2u, 0u);

    public static EnemyStats Get(EnemyDescriptor descriptor)
    {
        var variant = BaseStats.Variant(descriptor);
        var stats = BaseStats.Get(EnemySpawnType.Ranged, descriptor, melee: false, flying: false);
        stats.Visuals.Asset = "enemy/worm";
        stats.SetHealth(800, variant);

        var projectile = LightBlueProjectile(7.5f, 10f);
        projectile.RicochetCount = Ricochets(variant);
        // Target and Pattern are left out, so this volley keeps EnemyAttack's defaults for both,
        // unlike the spike line below, which names them.
        stats.Attack.Ranged.Add(new EnemyAttack
        {
            Projectile = projectile,
            Type = CDProjectileType.Directional,
            Weight = 20f,
            Count = ShotCount(variant),
            PreAttackDuration = 0f,
            AttackDuration = 2.292f,
            Interval = 0.15f,
            Spread = 7f,
        });

        // The common turret keeps whatever movement BaseStats.Get gave it. Bosses pass this test
        // as well, so they get the same teleport, delays and weights as the other variants.
        if (variant != EnemyVariant.Common)
        {
            stats.SetMoveTeleport(1f, 3f, 1f, visible: false);
            stats.State.MovementMinDelay = 5f;
            stats.State.AttackWeight = 10f;
            stats.State.MovementWeight = 5f;
            stats.State.MovementInitialDelay = 3f;
        }

        if (variant.IsBoss())
        {
            // The spikes are positional: the projectile has no Speed or Asset set, only a
            // lifetime, an impact radius, a splash effect and an alert. The attack sits beside the
            // volley in the Ranged list with weight 30 against 20.
            var line = new EnemyAttack
            {
                Type = CDProjectileType.Positional,
                Visuals = new EnemyAttackVisuals { AnimationHint = EnemyAttackAnimationHint.AttackSecondary },
                Projectile = new EnemyProjectile
                {
                    ImpactRadius = 0.6f,
                    TimeToLive = 2.5f,
                    SplashAsset = "effect/spikeeffect",
                    ImpactAlert = AlertType.SpikedCircle,
                },
                Weight = 30f,
                Count = ByBoss(variant, 10u, 15u, 20u, 10u),
                AttackDuration = 0f,
                PatternSize = 15f,
                Interval = 0.05f,
                Spread = 1f,
                Target = EnemyAttackTarget.Player,
                Pattern = EnemyAttackPattern.Line,
                Cooldown = 5f,
                AttackSoundsDelay = 1.5f,
            };
            line.AttackSounds.Add(CombatAudioAssets.Spikes);
            stats.Attack.Ranged.Add(line);
            // Hangs on the movement and not on the Ranged list, so it depends on the teleport set
            // above; a boss without that movement would have nothing to start it.
            stats.Movement.MovementStartAttack = SpikeRing(ByBoss(variant, 20u, 25u, 30u, 20u), EnemyAttackAnimationHint.AttackIdle);
        }
        return stats;
    }
}

/// <summary>The hopper: teleports in visible hops and fires rings of shots.</summary>
public static class Hopper
{
    /// <summary>Shot count, ricochets and projectile speed; any other number reads as COMMON.</summary>
    public static (uint Shots, uint Ricochets, float Speed) Values(EnemyVariant variant) => (int)variant switch
    {
        1 => (5, 0, 7f),
        2 => (5, 0, 7f),
        3 => (6, 0, 7f),
        4 => (7, 0, 7f),
        10 => (8, 1, 4f),
        11 => (12, 1, 4f),
        12 => (12, 2, 4f),
        _ => (4, 0, 7f),
    };

    public static EnemyStats Get(EnemyDescriptor descriptor)
    {
        var variant = BaseStats.Variant(descriptor);
        var stats = BaseStats.Get(EnemySpawnType.Ranged, descriptor, melee: false, flying: false);
        stats.Visuals.Asset = "enemy/hopper";
        stats.Visuals.NewAnimationSystem = true;
        stats.SetSpawnTimings(0.25f, 0.75f);
        stats.SetHealth(800, variant);

        stats.Attack.Ranged.Add(Volley(variant));

        stats.SetMoveTeleport(0.1f, 1f, 0f, visible: true);
        // Attacking and moving get equal weights and equal minimum delays, where the turret weighs
        // attacks 10 to 5 over movement. Only the attack gets an initial delay here.
        stats.State.AttackWeight = 1f;
        stats.State.MovementWeight = 1f;
        stats.State.AttackMinDelay = 3f;
        stats.State.MovementMinDelay = 3f;
        stats.State.AttackInitialDelay = 1f;

        if (variant.IsBoss())
        {
            // Built by a second call instead of reusing the first volley, so that the offset of
            // 0.5 lands on this attack alone and the two rings differ.
            var second = Volley(variant);
            second.OffsetFactor = 0.5f;
            stats.Attack.Ranged.Add(second);
            stats.Movement.MovementStartAttack = SpikeRing(ByBoss(variant, 20u, 25u, 30u, 20u), EnemyAttackAnimationHint.AttackIdle);
        }
        return stats;
    }

    /// <summary>
    /// Takes shots, ricochets and speed from one row of Values, so they always belong to the same
    /// variant. Number 3 gives 6 shots at speed 7 without ricochets; number 12 gives 12 shots at
    /// speed 4 with 2 ricochets. Every call returns a new attack, which lets Get alter the boss's
    /// second one.
    /// </summary>
    private static EnemyAttack Volley(EnemyVariant variant)
    {
        var (shots, ricochets, speed) = Values(variant);
        var projectile = LightBlueProjectile(speed, 10f);
        projectile.RicochetCount = ricochets;
        return new EnemyAttack
        {
            Projectile = projectile,
            Count = shots,
            Interval = 0f,
            Type = CDProjectileType.Directional,
            Weight = 1f,
            KeepOrientation = true,
            PreAttackDuration = 0.1f,
            AttackDuration = 0.733f,
            Target = EnemyAttackTarget.Aligned,
            Pattern = EnemyAttackPattern.Circular,
        };
    }
}

/// <summary>The gnasher: fires fans of fireballs; its bosses chase and bite.</summary>
public static class Gnasher
{
    /// <summary>
    /// The four tables are read with the same variant, so a position means the same variant in
    /// each. The third column, for example, stands for 5 projectiles at speed 8 with spread 30,
    /// fired by a gnasher moving at 3.5.
    /// </summary>
    public static readonly Dictionary<EnemyVariant, uint> ProjectileCount = Columns(3u, 5u, 5u, 5u, 7u, 7u, 9u, 9u);
    public static readonly Dictionary<EnemyVariant, float> ProjectileSpeed = Columns(7f, 7.5f, 8f, 8.5f, 9f, 3.5f, 5.5f, 7.5f);
    public static readonly Dictionary<EnemyVariant, float> ProjectileSpread = Columns(45f, 30f, 30f, 40f, 45f, 15f, 20f, 25f);
    public static readonly Dictionary<EnemyVariant, float> MovementSpeed = Columns(3f, 3.25f, 3.5f, 3.75f, 4f, 3f, 4f, 5f);

    public static EnemyStats Get(EnemyDescriptor descriptor)
    {
        var variant = BaseStats.Variant(descriptor);
        // The spawn type is Melee although the melee flag is false: the shared attack below goes
        // to the Ranged list, and only bosses get a melee attack, through SetMeleeAttack.
        var stats = BaseStats.Get(EnemySpawnType.Melee, descriptor, melee: false, flying: false);
        stats.Visuals.Asset = "enemy/gnasher";
        stats.Visuals.NewAnimationSystem = true;
        stats.SetHealth(1000, variant);
        AddSounds(stats);

        // Kept in a local because bosses use it a second time, for the chase.
        float moveSpeed = Lookup(MovementSpeed, variant);
        stats.SetMoveRandomNavMesh(moveSpeed, 2.5f, 5f);

        var attack = new EnemyAttack
        {
            Projectile = new EnemyProjectile
            {
                Speed = Lookup(ProjectileSpeed, variant),
                TimeToLive = 15f,
                Asset = "projectile/bulletbigplasmaragingredprojectile",
                ImpactAsset = "effect/impactbigplasmaragingredeffect",
                CollisionRadius = 0.3f,
            },
            Type = CDProjectileType.Directional,
            PreAttackDuration = 1f,
            AttackDuration = 2f,
            Weight = 1f,
            Count = Lookup(ProjectileCount, variant),
            Target = EnemyAttackTarget.Player,
            Pattern = EnemyAttackPattern.EvenSpread,
            Cooldown = 2f,
            Interval = 0f,
            Spread = Lookup(ProjectileSpread, variant),
        };
        attack.AttackSounds.Add("audio/gnasherfireball");
        stats.Attack.Ranged.Add(attack);

        if (variant.IsBoss())
        {
            // Comes after SetMoveRandomNavMesh so that the chase is the movement that stands, at
            // the same speed. The fireballs stay in the Ranged list, so a boss both shoots and
            // bites.
            stats.SetMoveChase(moveSpeed, 3f, 6f);
            stats.SetMeleeAttack(3f, 0.3f, 1f, 0f);
            // The ring has a fixed size of 10 for all gnasher bosses; those of the turret and the
            // hopper grow with the boss variant.
            stats.Movement.MovementStartAttack = SpikeRing(10, null);
        }
        return stats;
    }

    /// <summary>
    /// Covers the death sound only; the fireball's sound is added to the attack itself in Get.
    /// </summary>
    public static void AddSounds(EnemyStats stats) => stats.Audio.Death.Add("audio/enemy-charger-death");
}
