/*
 * Checks the four enemies that share the rock barrage and rock rain boss kit: StoneGolem, Lobber,
 * Bomber and SkyPiercer. Each test builds its enemy for one variant, checks what that enemy has of
 * its own, and then branches. Bosses go through AssertBossKit, while other variants must show that
 * the kit is absent. Shots holds the projectile count per variant for the three enemies that have
 * their own volley.
 */
using QM.Data;
using QM.Data.CombatData;
using QM.Data.Config;
using QM.Data.Enemy;

namespace QM.Rules.Tests.EnemyStats;

/// <summary>
/// The collection keeps these tests from running in parallel with other classes of the same
/// collection.
/// </summary>
[Collection(ProcessState.Collection)]
public class ArtilleryEnemyTests : EnemyTest
{
    public static IEnumerable<object[]> AllVariants() => Variants.Only();

    /// <summary>
    /// The count rises from 1 for variant 0 to 6 for variant 4, and the three bosses share 7; a
    /// number not listed falls back to 1.
    /// </summary>
    private static uint Shots(int variant) => variant switch { 1 => 3u, 2 => 4u, 3 => 5u, 4 => 6u, 10 or 11 or 12 => 7u, _ => 1u };

    /// <summary>The boss kit: stance, then rock barrage (or the given projectile look) and rock rain from index <paramref name="first"/>.</summary>
    private static void AssertBossKit(QM.Data.Enemy.EnemyStats stats, float speed, string barrageAsset = "projectile/rockeffect", int first = 1)
    {
        // Bosses use ground movement whatever the enemy's plain variants do, so this also replaces
        // Immobile, RandomFlier and ChaseFlier.
        Assert.Equal(EnemyMovementType.RandomNavmesh, stats.Movement.Type);
        Assert.Equal(speed, stats.Movement.Speed);
        Assert.Equal(5f, stats.Movement.Range);
        Assert.Equal(10f, stats.State.AttackWeight);
        Assert.Equal(5f, stats.State.MovementWeight);
        Assert.Equal(5f, stats.State.MovementMinDelay);
        Assert.Equal(0.5f, stats.Visuals.TeamIntensity);
        // Attacks before index first belong to the enemy itself, and the kit adds exactly two:
        // three in total for first 1, two for first 0.
        Assert.Equal(first + 2, stats.Attack.Ranged.Count);
        var barrage = stats.Attack.Ranged[first];
        Assert.Equal(barrageAsset, barrage.Projectile.Asset);
        Assert.Equal((7u, 2f, 12f, AlertType.Directional), (barrage.Count, barrage.Weight, barrage.Projectile.Speed, barrage.DelayAlert));
        var rain = stats.Attack.Ranged[first + 1];
        Assert.Equal((13u, 15f, EnemyAttackTarget.RandomLocation), (rain.Count, rain.Cooldown, rain.Target));
        Assert.Equal(0.75f, rain.Projectile.ImpactRadius);
        Assert.Equal("audio/golemrockcrash", rain.Projectile.ImpactAudio);
    }

    [Theory]
    [MemberData(nameof(AllVariants))]
    public void StoneGolem(int variant)
    {
        var stats = Build(EnemyType.StoneGolem, (EnemyVariant)variant);
        var volley = stats.Attack.Ranged[0];
        Assert.Equal(Shots(variant), volley.Count);
        // Variant 0 fires a single rock and has pattern size 0; the size then grows with the
        // number of rocks.
        Assert.Equal(variant switch { 1 or 2 => 1f, 3 => 1.2f, 4 => 1.25f, 10 or 11 or 12 => 1.6f, _ => 0f }, volley.PatternSize);
        Assert.Equal(variant switch { 0 => 0.75f, 10 or 11 or 12 => 1.5f, _ => 1.1f }, volley.Projectile.ImpactRadius);
        Assert.Equal(CDDamageMask.Splash, volley.DamageMask);
        Assert.Equal(CDProjectileVisual.Rock, volley.Projectile.Visual);
        Assert.True(volley.Projectile.NativeProjectile);
        // A native projectile is drawn from Visual, so its asset name stays empty, unlike the
        // rocks of the boss kit.
        Assert.Equal("", volley.Projectile.Asset);
        Assert.Equal(new CDTrailEffectConfig { Type = CDTrailEffectType.Smoke, EmitInterval = 0.04f, Width = 0.75f, Duration = 0.5f }, volley.Projectile.Trail);
        // Compared to five decimals, because the product of two floats may differ in its last bits
        // from the value the builder computes.
        Assert.Equal(Variants.Size(variant) * 0.75f, stats.Attack.Aura.Radius, 5);
        if (Variants.IsBoss(variant))
            AssertBossKit(stats, 5f);
        else
        {
            // A golem that is not a boss has only its volley and never moves.
            Assert.Single(stats.Attack.Ranged);
            Assert.Equal(EnemyMovementType.Immobile, stats.Movement.Type);
        }
        Assert.Equal(["audio/golemattack"], stats.Audio.Attack);
    }

    [Theory]
    [MemberData(nameof(AllVariants))]
    public void Lobber(int variant)
    {
        var stats = Build(EnemyType.Lobber, (EnemyVariant)variant);
        var volley = stats.Attack.Ranged[0];
        Assert.Equal(Shots(variant), volley.Count);
        // The lobber's acid counts as ranged damage, where the golem's similar volley counts as
        // splash.
        Assert.Equal(CDDamageMask.Ranged, volley.DamageMask);
        Assert.Equal(CDProjectileVisual.AcidBall, volley.Projectile.Visual);
        Assert.Equal(new CDTrailEffectConfig { Type = CDTrailEffectType.Acid, Width = 0.15f, Duration = 0.5f, EmitInterval = 0.2f, EmitDistance = 2f },
            volley.Projectile.Trail);
        Assert.True(stats.Visuals.NewAnimationSystem);
        if (Variants.IsBoss(variant))
            AssertBossKit(stats, 5f);
        else
            Assert.Single(stats.Attack.Ranged);
    }

    [Theory]
    [MemberData(nameof(AllVariants))]
    public void Bomber(int variant)
    {
        var stats = Build(EnemyType.Bomber, (EnemyVariant)variant);
        var drop = stats.Attack.Ranged[0];
        Assert.Equal(Shots(variant), drop.Count);
        Assert.Equal(1.1f, drop.Projectile.ImpactRadius);
        Assert.Equal("projectile/rockeffect", drop.Projectile.Asset);
        Assert.Equal(5f, drop.Projectile.TimeToLive);
        // Flight and height are checked ahead of the branch: a boss keeps them even though its
        // movement type becomes RandomNavmesh.
        Assert.True(stats.Movement.Flying);
        Assert.Equal(2.4f, stats.Visuals.FlyHeight);
        if (Variants.IsBoss(variant))
            AssertBossKit(stats, 5f);
        else
        {
            Assert.Equal(EnemyMovementType.RandomFlier, stats.Movement.Type);
            // A random flier has no strides, so its range of 10 is set directly and is not derived
            // from them.
            Assert.Equal((4f, 10f, 0f, 0f), (stats.Movement.Speed, stats.Movement.Range, stats.Movement.StrideLower, stats.Movement.StrideUpper));
        }
    }

    [Theory]
    [MemberData(nameof(AllVariants))]
    public void SkyPiercer(int variant)
    {
        var stats = Build(EnemyType.SkyPiercer, (EnemyVariant)variant);
        // The charge is the same for all variants, and the whole record is compared, so fields not
        // listed must have their defaults.
        Assert.Equal(new EnemyCharge { Type = EnemyChargeType.Straight, Speed = 7, PreDuration = 0.5f, Duration = 1, MinDelay = 2.5f }, stats.Charge);
        Assert.Equal(5f, stats.State.ChargeWeight);
        Assert.True(stats.Movement.Flying);
        Assert.Equal(2.4f, stats.Visuals.FlyHeight);
        if (Variants.IsBoss(variant))
        {
            // it has no attack of its own: the barrage comes first
            AssertBossKit(stats, 1f, "projectile/bulletplasmapoisongreenprojectile", first: 0);
            var barrage = stats.Attack.Ranged[0];
            Assert.Equal("effect/impactplasmapoisongreeneffect", barrage.Projectile.SplashAsset);
            // The replaced look also drops the rock's crash sound.
            Assert.Equal("", barrage.Projectile.ImpactAudio);
        }
        else
        {
            Assert.Empty(stats.Attack.Ranged);
            // Without an attack the attack weight must be 0; for a boss the kit raises it to 10.
            Assert.Equal(0f, stats.State.AttackWeight);
            Assert.Equal(EnemyMovementType.ChaseFlier, stats.Movement.Type);
            Assert.Equal((0.3f, 1.25f), (stats.Movement.Speed, stats.Movement.Range));
            Assert.Equal(0.1f, stats.State.AttackMinDelay);
        }
    }
}
