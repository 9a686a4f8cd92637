/*
 * Compares complete attack, movement-start and state records of built enemies with expected ones
 * written by hand. Small factory methods create the expected projectiles and attacks, and Records
 * combines them into one row per type and variant. The single test builds each enemy and compares
 * four parts by value. A field that a factory leaves out is still compared, at its default, so a
 * builder that sets an extra field fails as well. Aura and charge values are not part of the
 * comparison.
 */
using QM.Data;
using QM.Data.CombatData;
using QM.Data.Config;
using QM.Data.Enemy;

namespace QM.Rules.Tests.EnemyStats;

/// <summary>
/// Whole attack, movement-start and state records of one plain variant (RARE) and one boss (BOSS_2)
/// of every type, written out field by field from the game's enemy tables. Every number of an
/// attack is pinned here, so a changed constant shows up as the one differing field.
/// </summary>
[Collection(ProcessState.Collection)]
public class EnemyAttackRecordTests : EnemyTest
{
    private const string Spikes = "audio/spikes";

    /// <summary>
    /// Returns a new object on each call, which lets RockRain, Boulders and BombDrop add an alert,
    /// a radius or a speed variance without affecting other rows. Impact and splash share one
    /// effect.
    /// </summary>
    private static EnemyProjectile Rock(float speed, float ttl) => new()
    {
        Asset = "projectile/rockeffect", ImpactAsset = "effect/rockbursteffect", SplashAsset = "effect/rockbursteffect",
        ImpactAudio = "audio/golemrockcrash", Speed = speed, TimeToLive = ttl,
    };

    /// <summary>
    /// Has no splash effect and no impact sound; both stay at their defaults. The ricochet count is
    /// a parameter because it differs between variants, as with the turret's 0 for Rare and 1 for
    /// Boss2.
    /// </summary>
    private static EnemyProjectile LightBlue(float speed, float ttl, uint ricochets = 0) => new()
    {
        Asset = "projectile/bulletplasmalightblueprojectile", ImpactAsset = "effect/impactplasmalightblueeffect",
        Speed = speed, TimeToLive = ttl, RicochetCount = ricochets,
    };

    /// <summary>
    /// Like the light blue one, it has no splash effect; AcidBarrage adds one itself.
    /// </summary>
    private static EnemyProjectile PoisonGreen(float speed, float ttl, uint ricochets = 0) => new()
    {
        Asset = "projectile/bulletplasmapoisongreenprojectile", ImpactAsset = "effect/impactplasmapoisongreeneffect",
        Speed = speed, TimeToLive = ttl, RicochetCount = ricochets,
    };

    /// <summary>
    /// The first half of the boss kit. Only the projectile varies: three bosses pass a rock with
    /// speed 12 and lifetime 5, and SkyPiercer passes acid with the same two numbers.
    /// </summary>
    private static EnemyAttack Barrage(EnemyProjectile projectile) => new()
    {
        Projectile = projectile, Type = CDProjectileType.Directional, Target = EnemyAttackTarget.Player,
        Pattern = EnemyAttackPattern.RandomLocation, Interval = 0.05f, Cooldown = 2, Weight = 2, Count = 7,
        PreAttackDuration = 0.25f, AttackDuration = 0.267f, BaseDelay = 1, DelayAlert = AlertType.Directional,
    };

    /// <summary>
    /// The second half of the boss kit, identical in all four rows that use it. Compared with the
    /// barrage it is slower to return, with cooldown 15 against 2, and has a quarter of the weight,
    /// 0.5 against 2.
    /// </summary>
    private static EnemyAttack RockRain()
    {
        var rock = Rock(10, 2);
        rock.ImpactAlert = AlertType.RedCircle;
        rock.ImpactRadius = 0.75f;
        // The attack durations and the delay alert are left out, so they are expected at their
        // defaults.
        return new EnemyAttack
        {
            Projectile = rock, Type = CDProjectileType.Ballistic, Target = EnemyAttackTarget.RandomLocation,
            Pattern = EnemyAttackPattern.RandomLocation, Interval = 0.025f, Cooldown = 15, Weight = 0.5f, Count = 13, BaseDelay = 1,
        };
    }

    /// <summary>
    /// Shared by the Charger and Mauler bosses, which differ only in the count: 25 for the Boss2
    /// row and 30 for the Boss3 row.
    /// </summary>
    private static EnemyAttack Boulders(uint count)
    {
        var rock = Rock(5, 4);
        rock.SpeedVariance = 3;
        rock.ImpactAlert = AlertType.RedCircle;
        rock.ImpactRadius = 1.75f;
        // No target is given, so the default target is expected, unlike in the rock rain, which
        // names RandomLocation.
        return new EnemyAttack
        {
            Projectile = rock, Type = CDProjectileType.Ballistic, Pattern = EnemyAttackPattern.RandomLocation,
            Weight = 0.5f, Cooldown = 6, Count = count,
        };
    }

    /// <summary>
    /// The attack fired when a movement starts, placed by position and not by a flying projectile.
    /// Turret and Hopper pass an animation hint, and Gnasher passes null.
    /// </summary>
    private static EnemyAttack SpikeRing(uint count, EnemyAttackAnimationHint? hint)
    {
        // The braces after AttackSounds add to the list that a new EnemyAttack already has; they
        // do not assign a new list.
        var ring = new EnemyAttack
        {
            Type = CDProjectileType.Positional,
            Projectile = new EnemyProjectile
            {
                ImpactRadius = 0.6f, TimeToLive = 2, SplashAsset = "effect/spikeeffect", ImpactAlert = AlertType.SpikedCircle,
            },
            Pattern = EnemyAttackPattern.RandomLocation, Interval = 0.025f, AttackSoundsDelay = 1.5f, Count = count,
            AttackSounds = { Spikes },
        };
        // With a null hint Visuals keeps its default instead of receiving an empty record, which
        // value equality could tell apart.
        if (hint is { } h)
            ring.Visuals = new EnemyAttackVisuals { AnimationHint = h };
        return ring;
    }

    /// <summary>The frame's state with the given changes.</summary>
    private static EnemyStateParameters State(Action<EnemyStateParameters> change)
    {
        // These are the values expected when a row changes nothing, as with Sniper, Gnasher and
        // the Common turret. Fields missing here, such as ChargeWeight and the minimum delays,
        // start at their defaults.
        var state = new EnemyStateParameters
        {
            DyingTime = 1, IdleDelayBase = 0.1f, IdleDelayRandom = 0.2f, AttackWeight = 1, MovementWeight = 1,
            SpawnDelayBase = 0.25f, SpawnDelayRandom = 0.25f,
        };
        // The change runs last and overwrites the values above, so a row lists only what differs
        // from them.
        change(state);
        return state;
    }

    /// <summary>The boss stance's weights on top of the builder's own state.</summary>
    private static void Stance(EnemyStateParameters s)
    {
        // Writes only these three fields; idle delays, charge weight and AttackMinDelay set by the
        // enemy's own row survive.
        s.AttackWeight = 10;
        s.MovementWeight = 5;
        s.MovementMinDelay = 5;
    }

    /// <summary>
    /// Count, pattern size and impact radius depend on the variant: 4, 1.0 and 1.1 for Rare, 7, 1.6
    /// and 1.5 for Boss2. Because the projectile is native, it names no assets.
    /// </summary>
    private static EnemyAttack GolemVolley(uint count, float patternSize, float radius) => new()
    {
        Projectile = new EnemyProjectile
        {
            Speed = 7.5f, NativeProjectile = true, BallisticHeight = 4, Visual = CDProjectileVisual.Rock,
            ImpactAlert = AlertType.RedCircle, ImpactRadius = radius,
            Trail = new CDTrailEffectConfig { Type = CDTrailEffectType.Smoke, EmitInterval = 0.04f, Width = 0.75f, Duration = 0.5f },
        },
        Type = CDProjectileType.Ballistic, PatternSize = patternSize, Weight = 1, Count = count, Interval = 0, Spread = 0.6f,
        Target = EnemyAttackTarget.Player, Pattern = EnemyAttackPattern.Circular, PreAttackDuration = 1, AttackDuration = 1.267f,
        DamageMask = CDDamageMask.Splash,
    };

    /// <summary>
    /// Only the count varies, 4 for Rare and 7 for Boss2. There is no impact alert or impact
    /// radius, in contrast to the golem's rocks, but a collision radius of 0.25.
    /// </summary>
    private static EnemyAttack AcidLob(uint count) => new()
    {
        Projectile = new EnemyProjectile
        {
            Speed = 6, NativeProjectile = true, CollisionRadius = 0.25f, BallisticHeight = 2, Visual = CDProjectileVisual.AcidBall,
            Trail = new CDTrailEffectConfig { Type = CDTrailEffectType.Acid, Width = 0.15f, Duration = 0.5f, EmitInterval = 0.2f, EmitDistance = 2 },
        },
        Type = CDProjectileType.Ballistic, Interval = 0, Spread = 1, Target = EnemyAttackTarget.Player,
        Pattern = EnemyAttackPattern.Circular, PatternSize = 0, Weight = 1, Count = count, PreAttackDuration = 1,
        AttackDuration = 1.267f, DamageMask = CDDamageMask.Ranged,
    };

    /// <summary>
    /// Uses the rock with its assets, not a native projectile, so the impact and splash effects and
    /// the crash sound are expected too. DamageMask is left at its default, unlike in the golem and
    /// lobber volleys.
    /// </summary>
    private static EnemyAttack BombDrop(uint count)
    {
        var rock = Rock(7.5f, 5);
        rock.ImpactAlert = AlertType.RedCircle;
        rock.ImpactRadius = 1.1f;
        return new EnemyAttack
        {
            Projectile = rock, PatternSize = 0, Type = CDProjectileType.Ballistic, Interval = 0, Spread = 0.6f,
            Target = EnemyAttackTarget.Player, Pattern = EnemyAttackPattern.Circular, PreAttackDuration = 0.5f,
            AttackDuration = 1, Weight = 1, Count = count,
        };
    }

    private static EnemyAttack AcidBarrage()
    {
        // Speed 12 and lifetime 5 match the rock barrage; only the look differs.
        var acid = PoisonGreen(12, 5);
        // The splash effect is set on this new object alone, so the arachnid and RoamingMelee
        // projectiles from the same factory stay without one.
        acid.SplashAsset = "effect/impactplasmapoisongreeneffect";
        return Barrage(acid);
    }

    /// <summary>
    /// Higher variants get more shots and more ricochets: 2 and 1 for Rare, 7 and 4 for Boss2.
    /// </summary>
    private static EnemyAttack ArachnidVolley(uint count, uint ricochets) => new()
    {
        Projectile = PoisonGreen(7, 10, ricochets), Type = CDProjectileType.Directional, PreAttackDuration = 0.3f,
        AttackDuration = 0.733f, Target = EnemyAttackTarget.Player, Pattern = EnemyAttackPattern.Spread, Interval = 0.1f,
        Spread = 5, Weight = 1, Count = count,
    };

    /// <summary>
    /// The count stays 1 in both rows; the boss grows through the burst, from 3 to 7, and through
    /// ricochets, from 0 to 3. Weight 1 and cooldown 2 do not depend on the variant.
    /// </summary>
    private static EnemyAttack SniperShot(uint count, uint ricochets, uint burst) => new()
    {
        Projectile = new EnemyProjectile
        {
            Speed = 80, TimeToLive = 10, Asset = "projectile/bulletgreensniperprojectile",
            ImpactAsset = "effect/impactgreensnipereffect", RicochetCount = ricochets,
        },
        Type = CDProjectileType.Directional, AimStopDuration = 0.6f, PreAttackDuration = 1.8f, AttackDuration = 1.5f,
        Target = EnemyAttackTarget.Player, Pattern = EnemyAttackPattern.Spread, Weight = 1, Count = count, Interval = 0.1f,
        Spread = 2.5f, LaserSight = true, Burst = new EnemyBurstInfo { Type = BurstType.SymAngleOffset, Offset = 30, Count = burst },
        Cooldown = 2,
    };

    /// <summary>
    /// Target and pattern are not named, so their defaults are expected. The count goes from 1 for
    /// Common to 3 for Rare and 12 for Boss2, and only the boss row has a ricochet.
    /// </summary>
    private static EnemyAttack TurretVolley(uint count, uint ricochets) => new()
    {
        Projectile = LightBlue(7.5f, 10, ricochets), Type = CDProjectileType.Directional, Weight = 20, Count = count,
        PreAttackDuration = 0, AttackDuration = 2.292f, Interval = 0.15f, Spread = 7,
    };

    /// <summary>
    /// Rare fires one volley of 5 at speed 7. Boss2 has two volleys of 12 at the lower speed 4,
    /// alike except that the second has offset factor 0.5.
    /// </summary>
    private static EnemyAttack HopperVolley(uint count, uint ricochets, float speed, float offset = 0) => new()
    {
        Projectile = LightBlue(speed, 10, ricochets), Count = count, Interval = 0, Type = CDProjectileType.Directional,
        Weight = 1, KeepOrientation = true, PreAttackDuration = 0.1f, AttackDuration = 0.733f,
        Target = EnemyAttackTarget.Aligned, Pattern = EnemyAttackPattern.Circular, OffsetFactor = offset,
    };

    /// <summary>
    /// The boss row has more but slower projectiles: 9 at speed 5.5 with spread 20, against 5 at
    /// speed 8 with spread 30.
    /// </summary>
    private static EnemyAttack GnasherFan(float speed, uint count, float spread) => new()
    {
        Projectile = new EnemyProjectile
        {
            Speed = speed, TimeToLive = 15, Asset = "projectile/bulletbigplasmaragingredprojectile",
            ImpactAsset = "effect/impactbigplasmaragingredeffect", CollisionRadius = 0.3f,
        },
        Type = CDProjectileType.Directional, PreAttackDuration = 1, AttackDuration = 2, Weight = 1, Count = count,
        Target = EnemyAttackTarget.Player, Pattern = EnemyAttackPattern.EvenSpread, Cooldown = 2, Interval = 0, Spread = spread,
        AttackSounds = { "audio/gnasherfireball" },
    };

    /// <summary>
    /// Rows pass some radii as products, such as 1.1 × 1.75 = 1.925 for Rare and 2 × 1.75 × 0.9 =
    /// 3.15 for Boss2. Record equality compares floats exactly, so a rounded literal in their place
    /// could fail by its last bit.
    /// </summary>
    private static EnemyMeleeAttack Melee(float radius, float pre, float duration, float knockback) =>
        new() { Radius = radius, PreAttackDuration = pre, AttackDuration = duration, KnockbackDistance = knockback };

    /// <summary>
    /// Holds the four parts that the test compares one by one. An empty array means no ranged
    /// attack, and null for Melee or MovementStart means the enemy must not have one.
    /// </summary>
    public sealed record Expected(EnemyAttack[] Ranged, EnemyMeleeAttack? Melee, EnemyAttack? MovementStart, EnemyStateParameters State);

    /// <summary>
    /// Each row is a type, a variant and its expected records, with ranged attacks in the order the
    /// builder adds them: the enemy's own first, then the barrage, then the rain. Dummy is listed
    /// only as Common and Mauler only as Boss3, while Turret has a Common row besides Rare and
    /// Boss2, because its state changes between Common and Rare.
    /// </summary>
    public static TheoryData<EnemyType, EnemyVariant, Expected> Records() => new()
    {
        { EnemyType.StoneGolem, EnemyVariant.Rare, new([GolemVolley(4, 1.0f, 1.1f)], null, null, State(s => (s.IdleDelayBase, s.IdleDelayRandom) = (0, 1))) },
        { EnemyType.StoneGolem, EnemyVariant.Boss2, new([GolemVolley(7, 1.6f, 1.5f), Barrage(Rock(12, 5)), RockRain()], null, null,
            State(s => { (s.IdleDelayBase, s.IdleDelayRandom) = (0, 1); Stance(s); })) },
        { EnemyType.Lobber, EnemyVariant.Rare, new([AcidLob(4)], null, null, State(s => (s.IdleDelayBase, s.IdleDelayRandom) = (0, 1))) },
        { EnemyType.Lobber, EnemyVariant.Boss2, new([AcidLob(7), Barrage(Rock(12, 5)), RockRain()], null, null,
            State(s => { (s.IdleDelayBase, s.IdleDelayRandom) = (0, 1); Stance(s); })) },
        { EnemyType.Bomber, EnemyVariant.Rare, new([BombDrop(4)], null, null, State(s => (s.IdleDelayBase, s.IdleDelayRandom) = (0, 1))) },
        { EnemyType.Bomber, EnemyVariant.Boss2, new([BombDrop(7), Barrage(Rock(12, 5)), RockRain()], null, null,
            State(s => { (s.IdleDelayBase, s.IdleDelayRandom) = (0, 1); Stance(s); })) },
        { EnemyType.SkyPiercer, EnemyVariant.Rare, new([], null, null, State(s =>
            (s.IdleDelayBase, s.IdleDelayRandom, s.ChargeWeight, s.AttackWeight, s.MovementWeight, s.AttackMinDelay, s.MovementMinDelay) = (0, 0, 5, 0, 5, 0.1f, 0))) },
        { EnemyType.SkyPiercer, EnemyVariant.Boss2, new([AcidBarrage(), RockRain()], null, null, State(s =>
        {
            (s.IdleDelayBase, s.IdleDelayRandom, s.ChargeWeight, s.AttackMinDelay) = (0, 0, 5, 0.1f);
            // Supplies AttackWeight 10, MovementWeight 5 and MovementMinDelay 5, where the Rare
            // row above writes 0, 5 and 0. Charge weight 5 and AttackMinDelay 0.1 stay the same in
            // both.
            Stance(s);
        })) },
        { EnemyType.CockroachChaser, EnemyVariant.Rare, new([], Melee(1.1f * 1.75f, 0.4f, 0.733f, 1), null,
            State(s => (s.IdleDelayBase, s.IdleDelayRandom) = (0, 0))) },
        { EnemyType.CockroachChaser, EnemyVariant.Boss2, new([new EnemyAttack
            {
                // Speed, variance and lifetime equal those of the boulders, but the look, the
                // sound and the smaller radius of 1.25 are its own, so the shared rock factory
                // does not fit.
                Projectile = new EnemyProjectile
                {
                    Speed = 5, SpeedVariance = 3, TimeToLive = 4, Asset = "projectile/bulletbigplasmaragingredprojectile",
                    ImpactAsset = "effect/impactbigplasmaragingredeffect", SplashAsset = "effect/impactbigplasmaragingredeffect",
                    ImpactAudio = "audio/wallimpact5", ImpactAlert = AlertType.RedCircle, ImpactRadius = 1.25f,
                },
                Type = CDProjectileType.Ballistic, Spread = 1.5f, PatternSize = 6, Cooldown = 6, AttackDuration = 2.5f,
                Target = EnemyAttackTarget.Player, Pattern = EnemyAttackPattern.Circular, Weight = 0.5f, Count = 25,
            }], Melee(2f * 1.75f * 0.9f, 0.4f, 0.733f, 2), null, State(s => (s.IdleDelayBase, s.IdleDelayRandom) = (0, 0))) },
        { EnemyType.Zombie, EnemyVariant.Rare, new([], Melee(1.1f * 1.75f, 1, 0.1f, 0), null, State(s => (s.IdleDelayBase, s.IdleDelayRandom) = (0, 0))) },
        { EnemyType.Zombie, EnemyVariant.Boss2, new([new EnemyAttack
            {
                // This attack leaves slime on the ground and sets no projectile, so Projectile is
                // expected at its default. The warning comes from DelayAlert on the attack, since
                // there is no projectile to carry an impact alert.
                AreaEffect = new EnemyAreaEffect { Type = CDAreaEffectType.Slime, Radius = 1.5f, Duration = 5 },
                Type = CDProjectileType.Positional, Target = EnemyAttackTarget.RandomLocation, Pattern = EnemyAttackPattern.RandomLocation,
                Cooldown = 6, AttackDuration = 2, Weight = 0.5f, Count = 15, BaseDelay = 2, DelayAlert = AlertType.YellowSpikedCircle,
                Interval = 0.15f,
            }], Melee(2f * 1.75f * 0.9f, 1, 0.1f, 0), null, State(s => (s.IdleDelayBase, s.IdleDelayRandom) = (0, 0))) },
        { EnemyType.Dummy, EnemyVariant.Common, new([], null, null, State(s => (s.IdleDelayBase, s.IdleDelayRandom) = (0.25f, 1.25f))) },
        { EnemyType.Charger, EnemyVariant.Rare, new([], null, null, State(s => s.ChargeWeight = 1)) },
        { EnemyType.Charger, EnemyVariant.Boss2, new([Boulders(25)], null, null, State(s => (s.ChargeWeight, s.IdleDelayBase, s.IdleDelayRandom) = (1, 2, 0.5f))) },
        { EnemyType.Mauler, EnemyVariant.Boss3, new([Boulders(30)], null, null, State(s => (s.ChargeWeight, s.IdleDelayBase, s.IdleDelayRandom) = (1, 2, 0.5f))) },
        { EnemyType.RoamingMelee, EnemyVariant.Rare, new([], null, null, State(s => (s.IdleDelayBase, s.IdleDelayRandom) = (0, 1))) },
        { EnemyType.RoamingMelee, EnemyVariant.Boss2, new([new EnemyAttack
            {
                // The only attack of this type, and the Rare row has none. Weight, interval and
                // spread are left at their defaults; the pause between attacks comes from
                // AttackMinDelay 2 in the state.
                Type = CDProjectileType.Directional, Projectile = PoisonGreen(5, 10), PreAttackDuration = 0, AttackDuration = 0, Count = 4,
                Target = EnemyAttackTarget.Aligned, Pattern = EnemyAttackPattern.Circular,
            }], null, null, State(s => (s.IdleDelayBase, s.IdleDelayRandom, s.AttackMinDelay) = (0, 1, 2))) },
        { EnemyType.ArachnidWanderer, EnemyVariant.Rare, new([ArachnidVolley(2, 1)], null, null, State(s => s.AttackMinDelay = 2)) },
        { EnemyType.ArachnidWanderer, EnemyVariant.Boss2, new([ArachnidVolley(7, 4), new EnemyAttack
            {
                Projectile = LightBlue(12, 10), Visuals = new EnemyAttackVisuals { AnimationHint = EnemyAttackAnimationHint.AttackSecondary },
                Type = CDProjectileType.Directional, Weight = 1, Count = 12, PreAttackDuration = 0.6f, AttackDuration = 0.733f,
                Interval = 0.1f, Spread = 5, Target = EnemyAttackTarget.Aligned, Pattern = EnemyAttackPattern.Circular, KeepOrientation = true,
            }], null, null, State(s => s.AttackMinDelay = 1)) },
        { EnemyType.Sniper, EnemyVariant.Rare, new([SniperShot(1, 0, 3)], null, null, State(_ => { })) },
        { EnemyType.Sniper, EnemyVariant.Boss2, new([SniperShot(1, 3, 7)], null, null, State(_ => { })) },
        { EnemyType.Turret, EnemyVariant.Common, new([TurretVolley(1, 0)], null, null, State(_ => { })) },
        { EnemyType.Turret, EnemyVariant.Rare, new([TurretVolley(3, 0)], null, null,
            State(s => (s.MovementMinDelay, s.AttackWeight, s.MovementWeight, s.MovementInitialDelay) = (5, 10, 5, 3))) },
        { EnemyType.Turret, EnemyVariant.Boss2, new([TurretVolley(12, 1), new EnemyAttack
            {
                Type = CDProjectileType.Positional, Visuals = new EnemyAttackVisuals { AnimationHint = EnemyAttackAnimationHint.AttackSecondary },
                Projectile = new EnemyProjectile { ImpactRadius = 0.6f, TimeToLive = 2.5f, SplashAsset = "effect/spikeeffect", ImpactAlert = AlertType.SpikedCircle },
                Weight = 30, Count = 15, AttackDuration = 0, PatternSize = 15, Interval = 0.05f, Spread = 1, Target = EnemyAttackTarget.Player,
                Pattern = EnemyAttackPattern.Line, Cooldown = 5, AttackSounds = { Spikes }, AttackSoundsDelay = 1.5f,
            }], null, SpikeRing(25, EnemyAttackAnimationHint.AttackIdle),
            State(s => (s.MovementMinDelay, s.AttackWeight, s.MovementWeight, s.MovementInitialDelay) = (5, 10, 5, 3))) },
        { EnemyType.Hopper, EnemyVariant.Rare, new([HopperVolley(5, 0, 7)], null, null, State(s =>
            (s.SpawnDelayBase, s.SpawnDelayRandom, s.AttackMinDelay, s.MovementMinDelay, s.AttackInitialDelay) = (0.25f, 0.75f, 3, 3, 1))) },
        { EnemyType.Hopper, EnemyVariant.Boss2, new([HopperVolley(12, 1, 4), HopperVolley(12, 1, 4, 0.5f)], null,
            SpikeRing(25, EnemyAttackAnimationHint.AttackIdle), State(s =>
            (s.SpawnDelayBase, s.SpawnDelayRandom, s.AttackMinDelay, s.MovementMinDelay, s.AttackInitialDelay) = (0.25f, 0.75f, 3, 3, 1))) },
        { EnemyType.Gnasher, EnemyVariant.Rare, new([GnasherFan(8, 5, 30)], null, null, State(_ => { })) },
        { EnemyType.Gnasher, EnemyVariant.Boss2, new([GnasherFan(5.5f, 9, 20)], Melee(3, 0.3f, 1, 0), SpikeRing(10, null), State(_ => { })) },
    };

    /// <summary>
    /// Runs once per row; the four checks go in order, so a difference in the ranged attacks hides
    /// later ones until it is resolved.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void Attacks_and_state_match_the_tables(EnemyType type, EnemyVariant variant, Expected expected)
    {
        var stats = Build(type, variant);
        // Arrays are compared element by element, so the number of attacks and their order matter
        // as well as their fields.
        Assert.Equal(expected.Ranged, stats.Attack.Ranged.ToArray());
        Assert.Equal(expected.Melee, stats.Attack.Melee);
        // A movement-start attack is expected only for the Boss2 rows of Turret, Hopper and
        // Gnasher; for the others this checks that none was set.
        Assert.Equal(expected.MovementStart, stats.Movement.MovementStartAttack);
        Assert.Equal(expected.State, stats.State);
    }
}
