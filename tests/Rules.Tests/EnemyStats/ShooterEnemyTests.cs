/*
 * Checks the combat, movement, state and audio values built for five enemy types across variant
 * numbers. The theories share one path: AllVariants supplies a number, the number is cast to
 * EnemyVariant, Build returns the stats, and the assertions compare them with literals. Values
 * that change by variant sit in eight-column arrays read through At, which asks Col for the column
 * and falls back to a given value when the number has none. Attacks and behaviour that belong to
 * bosses are checked behind Variants.IsBoss.
 */
using QM.Data;
using QM.Data.CombatData;
using QM.Data.Config;
using QM.Data.Enemy;

namespace QM.Rules.Tests.EnemyStats;

/// <summary>
/// Test classes that name the same xUnit collection do not run in parallel with one another.
/// </summary>
[Collection(ProcessState.Collection)]
public class ShooterEnemyTests : EnemyTest
{
    /// <summary>
    /// Each row has to hold a single int, because the theories take one int and cast it themselves.
    /// MemberData needs a static member, so this wraps the shared list.
    /// </summary>
    public static IEnumerable<object[]> AllVariants() => Variants.Only();

    /// <summary>
    /// Variants 0 to 4 are their own column and 10, 11, 12 close the gap as columns 5, 6, 7, so
    /// arrays handed to At need eight entries. A number such as 5 or 13 gives -1, which makes At
    /// return its fallback instead of indexing.
    /// </summary>
    private static int Col(int variant) => variant switch { >= 0 and <= 4 => variant, 10 => 5, 11 => 6, 12 => 7, _ => -1 };

    /// <summary>The column's value; <paramref name="other"/> for a number that is no variant.</summary>
    private static T At<T>(T[] columns, int variant, T other) => Col(variant) is var c and >= 0 ? columns[c] : other;

    /// <summary>
    /// Expected for the boss ring of the arachnid and for the main volley of the turret, so an edit
    /// here moves both tests.
    /// </summary>
    private const string LightBlue = "projectile/bulletplasmalightblueprojectile";
    private const string PoisonGreen = "projectile/bulletplasmapoisongreenprojectile";

    [Theory]
    [MemberData(nameof(AllVariants))]
    public void Arachnid(int variant)
    {
        // A C# enum cast is not range-checked, so a number outside the variants still reaches
        // Build and exercises its fallback values.
        var stats = Build(EnemyType.ArachnidWanderer, (EnemyVariant)variant);
        bool boss = Variants.IsBoss(variant);
        var volley = stats.Attack.Ranged[0];
        // Variant 10 reads column 5 and expects 5 projectiles. A number without a column expects
        // 0.
        Assert.Equal(At<uint>([1u, 1, 2, 3, 4, 5, 7, 9], variant, 0u), volley.Count);
        Assert.Equal(At<uint>([0u, 1, 1, 2, 2, 3, 4, 5], variant, 0u), volley.Projectile.RicochetCount);
        Assert.Equal(PoisonGreen, volley.Projectile.Asset);
        Assert.Equal(7f, volley.Projectile.Speed);
        Assert.Equal(EnemyAttackPattern.Spread, volley.Pattern);
        Assert.Equal(boss ? 8f : 3f, stats.Movement.Speed);
        Assert.Equal(boss ? 6f : 3f, stats.Movement.StrideUpper);
        Assert.Equal(3.75f, stats.Movement.Range);
        Assert.Equal(boss ? 1f : 2f, stats.State.AttackMinDelay);
        // The ring sits behind the volley in the list, so the count is checked before index 1 is
        // read.
        Assert.Equal(boss ? 2 : 1, stats.Attack.Ranged.Count);
        if (boss)
        {
            var ring = stats.Attack.Ranged[1];
            Assert.Equal(LightBlue, ring.Projectile.Asset);
            // Runs for bosses alone, so the last arm stands for a boss other than 10 or 11, not
            // for the ordinary variants.
            Assert.Equal(variant switch { 10 => 10f, 11 => 12f, _ => 14f }, ring.Projectile.Speed);
            Assert.Equal(variant switch { 10 => 8u, 11 => 12u, _ => 16u }, ring.Count);
            Assert.Equal(EnemyAttackTarget.Aligned, ring.Target);
            Assert.Equal(EnemyAttackPattern.Circular, ring.Pattern);
            Assert.True(ring.KeepOrientation);
            Assert.Equal(EnemyAttackAnimationHint.AttackSecondary, ring.Visuals.AnimationHint);
        }
        Assert.Equal(["audio/spiderattack"], stats.Audio.Attack);
        Assert.Equal(3, stats.Audio.Move.Count);
    }

    [Theory]
    [MemberData(nameof(AllVariants))]
    public void Sniper(int variant)
    {
        var stats = Build(EnemyType.Sniper, (EnemyVariant)variant);
        // Single throws unless there is exactly one ranged attack, so bosses too must not gain a
        // second one here.
        var shot = stats.Attack.Ranged.Single();
        Assert.Equal(At<uint>([1u, 2, 1, 2, 3, 1, 1, 1], variant, 0u), shot.Count);
        Assert.Equal(At<uint>([0u, 1, 0, 1, 2, 3, 3, 3], variant, 0u), shot.Projectile.RicochetCount);
        // The burst is compared as a whole, so members not listed are expected at the values a new
        // EnemyBurstInfo gives them. The burst count has its own column set: variant 2 fires 1
        // shot per burst step but expects a burst count of 3.
        Assert.Equal(new EnemyBurstInfo { Type = BurstType.SymAngleOffset, Offset = 30, Count = At<uint>([1u, 1, 3, 3, 3, 5, 7, 9], variant, 0u) }, shot.Burst);
        Assert.Equal(80f, shot.Projectile.Speed);
        Assert.True(shot.LaserSight);
        Assert.Equal(0.6f, shot.AimStopDuration);
        Assert.Equal(0.5f, stats.Visuals.TeamIntensity);
        // Half the variant's size, widened by a quarter: a size of 2 would give 1.25. Five
        // decimals absorb float rounding in the product.
        Assert.Equal(Variants.Size(variant) * 0.5f * 1.25f, stats.Attack.Aura.Radius, 5);
        Assert.Equal(6f, stats.Movement.Speed);
        // Missing henchmen and an empty list are treated alike, so ordinary variants may have
        // either.
        var henchmen = stats.Henchmen?.Henchmen ?? [];
        Assert.Equal(Variants.IsBoss(variant) ? 2 : 0, henchmen.Count);
        var expected = variant switch { 10 => EnemyVariant.Rare, 11 => EnemyVariant.Epic, _ => EnemyVariant.Legendary };
        // Assert.All passes on an empty list, so variants without henchmen need no branch even
        // though the switch above yields Legendary for them.
        Assert.All(henchmen, h => Assert.Equal(new EnemyDescriptor { Type = EnemyType.CockroachChaser, Variant = expected }, h.EnemyDescriptor));
    }

    [Theory]
    [MemberData(nameof(AllVariants))]
    public void Turret(int variant)
    {
        var stats = Build(EnemyType.Turret, (EnemyVariant)variant);
        bool boss = Variants.IsBoss(variant);
        var volley = stats.Attack.Ranged[0];
        // The fallback is 1 here, not 0 as for the arachnid and sniper: a number that is no
        // variant still fires one projectile.
        Assert.Equal(At<uint>([1u, 2, 3, 4, 5, 10, 12, 14], variant, 1u), volley.Count);
        Assert.Equal(variant switch { 11 => 1u, 12 => 2u, _ => 0u }, volley.Projectile.RicochetCount);
        Assert.Equal(LightBlue, volley.Projectile.Asset);
        Assert.Equal(20f, volley.Weight);
        // Variant 0 alone stands still. All other numbers, including those that are no variant,
        // are expected to teleport and to have the higher attack weight.
        if (variant == 0)
        {
            Assert.Equal(EnemyMovementType.Immobile, stats.Movement.Type);
            Assert.Equal(1f, stats.State.AttackWeight);
        }
        else
        {
            Assert.Equal(EnemyMovementType.Teleport, stats.Movement.Type);
            Assert.False(stats.Movement.TeleportIsVisible);
            Assert.Equal((1f, 3f, 1f), (stats.Movement.TeleportStartDuration, stats.Movement.TeleportDuration, stats.Movement.TeleportEndDuration));
            Assert.Equal(10f, stats.State.AttackWeight);
            Assert.Equal(3f, stats.State.MovementInitialDelay);
        }
        Assert.Equal(boss ? 2 : 1, stats.Attack.Ranged.Count);
        if (boss)
        {
            var line = stats.Attack.Ranged[1];
            Assert.Equal(EnemyAttackPattern.Line, line.Pattern);
            Assert.Equal(variant switch { 10 => 10u, 11 => 15u, _ => 20u }, line.Count);
            Assert.Equal(["audio/spikes"], line.AttackSounds);
            // This ring hangs on the start of a movement and is not part of Ranged, which is why
            // the count of ranged attacks stays at 2.
            var ring = stats.Movement.MovementStartAttack;
            Assert.Equal(variant switch { 10 => 20u, 11 => 25u, _ => 30u }, ring.Count);
            Assert.Equal(EnemyAttackAnimationHint.AttackIdle, ring.Visuals.AnimationHint);
            Assert.Equal(AlertType.SpikedCircle, ring.Projectile.ImpactAlert);
        }
        else
            Assert.Null(stats.Movement.MovementStartAttack);
        // Holds for bosses too: the spikes sound belongs to the line attack itself, not to the
        // enemy's audio.
        Assert.Equal(new EnemyAudio(), stats.Audio);
    }

    [Theory]
    [MemberData(nameof(AllVariants))]
    public void Hopper(int variant)
    {
        var stats = Build(EnemyType.Hopper, (EnemyVariant)variant);
        bool boss = Variants.IsBoss(variant);
        // Unknown numbers behave like variant 0 and fire 4 shots. Variants 11 and 12 both fire 12
        // and differ in ricochets instead.
        uint shots = At<uint>([4u, 5, 5, 6, 7, 8, 12, 12], variant, 4u);
        uint ricochets = variant switch { 10 or 11 => 1u, 12 => 2u, _ => 0u };
        float speed = boss ? 4f : 7f;
        Assert.Equal(boss ? 2 : 1, stats.Attack.Ranged.Count);
        // A boss's second volley must match the first in count, ricochets, speed and target; the
        // offset checked below is what sets it apart.
        foreach (var volley in stats.Attack.Ranged)
        {
            Assert.Equal(shots, volley.Count);
            Assert.Equal(ricochets, volley.Projectile.RicochetCount);
            Assert.Equal(speed, volley.Projectile.Speed);
            Assert.Equal(EnemyAttackTarget.Aligned, volley.Target);
        }
        if (boss)
        {
            Assert.Equal(0.5f, stats.Attack.Ranged[1].OffsetFactor);
            // Equal values are not enough: the volleys must own separate projectile objects, or a
            // later change to one would alter the other.
            Assert.NotSame(stats.Attack.Ranged[0].Projectile, stats.Attack.Ranged[1].Projectile);
            Assert.Equal(variant switch { 10 => 20u, 11 => 25u, _ => 30u }, stats.Movement.MovementStartAttack.Count);
        }
        Assert.Equal(0f, stats.Attack.Ranged[0].OffsetFactor);
        Assert.Equal(EnemyMovementType.Teleport, stats.Movement.Type);
        Assert.True(stats.Movement.TeleportIsVisible);
        Assert.Equal(0.75f, stats.State.SpawnDelayRandom);
        Assert.Equal(3f, stats.State.AttackMinDelay);
        Assert.Equal(1f, stats.State.AttackInitialDelay);
    }

    [Theory]
    [MemberData(nameof(AllVariants))]
    public void Gnasher(int variant)
    {
        var stats = Build(EnemyType.Gnasher, (EnemyVariant)variant);
        bool boss = Variants.IsBoss(variant);
        var fan = stats.Attack.Ranged.Single();
        Assert.Equal(At<uint>([3u, 5, 5, 5, 7, 7, 9, 9], variant, 0u), fan.Count);
        // Boss projectiles start slower than ordinary ones: variant 10 expects 3.5 where variant 0
        // expects 7.
        Assert.Equal(At<float>([7f, 7.5f, 8, 8.5f, 9, 3.5f, 5.5f, 7.5f], variant, 0f), fan.Projectile.Speed);
        Assert.Equal(At<float>([45f, 30, 30, 40, 45, 15, 20, 25], variant, 0f), fan.Spread);
        Assert.Equal(EnemyAttackPattern.EvenSpread, fan.Pattern);
        Assert.Equal(0.3f, fan.Projectile.CollisionRadius);
        Assert.Equal(At<float>([3f, 3.25f, 3.5f, 3.75f, 4, 3, 4, 5], variant, 0f), stats.Movement.Speed);
        Assert.Equal(boss ? EnemyMovementType.Chase : EnemyMovementType.RandomNavmesh, stats.Movement.Type);
        Assert.Equal(boss ? 7.5f : 6.25f, stats.Movement.Range);
        // Bosses trade the aura for a melee attack and gain a movement-start attack, so exactly
        // one of Aura and Melee is set in either branch.
        if (boss)
        {
            Assert.Null(stats.Attack.Aura);
            Assert.Equal(3f, stats.Attack.Melee.Radius);
            Assert.Equal(10u, stats.Movement.MovementStartAttack.Count);
            Assert.Null(stats.Movement.MovementStartAttack.Visuals);
        }
        else
        {
            Assert.NotNull(stats.Attack.Aura);
            Assert.Null(stats.Attack.Melee);
            Assert.Null(stats.Movement.MovementStartAttack);
        }
        Assert.Equal(["audio/enemy-charger-death"], stats.Audio.Death);
    }
}
