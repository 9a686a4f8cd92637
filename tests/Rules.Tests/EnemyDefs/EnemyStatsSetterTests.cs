/*
 * Checks the setter methods that fill an EnemyStats record, and the boss range of EnemyVariant.
 * Tests start from Frame, because the setters write into sub-records that must already exist.
 * Several tests call setters in sequence on one record to show which earlier values a later call
 * keeps, clears or replaces.
 */
using QM.Data.Config;
using QM.Data.Enemy;
using QM.Rules;

namespace QM.Rules.Tests.EnemyDefs;

// the folder EnemyStats would hide the record of that name
using EnemyStats = QM.Data.Enemy.EnemyStats;

public class EnemyStatsSetterTests
{
    /// <summary>A record with the sub-records that the base-stat frame creates.</summary>
    private static EnemyStats Frame() => new()
    {
        Health = new EnemyHealth(),
        Charge = new EnemyCharge(),
        Visuals = new EnemyVisuals { SizeFactor = 1f },
        State = new EnemyStateParameters(),
        Attack = new EnemyAttackStats(),
        Movement = new EnemyMovement(),
        Splitter = new EnemySplitter(),
    };

    /// <summary>
    /// Health is multiplied by a factor per variant: 1.5 for 1, 2.5 for 3, 20 for 10, 35 for 11 and
    /// 50 for 12, so 800 at variant 11 gives 28000. Undeclared variants keep the health unchanged,
    /// and a product too large for uint stops at uint.MaxValue instead of wrapping.
    /// </summary>
    [Theory]
    [InlineData(800u, 11, 28000u)]
    [InlineData(800u, 7, 800u)]
    [InlineData(1000u, 3, 2500u)]
    [InlineData(1000u, 1, 1500u)]
    [InlineData(1000u, 12, 50000u)]
    [InlineData(1000u, 10, 20000u)]
    [InlineData(1000u, 40, 1000u)]
    [InlineData(1000u, -2, 1000u)]
    [InlineData(uint.MaxValue, 12, uint.MaxValue)]
    public void SetHealth_scales_by_variant(uint health, int variant, uint expected)
    {
        var stats = Frame();
        stats.SetHealth(health, (EnemyVariant)variant);
        // Base and maximum health both receive the scaled value, not the one passed in.
        Assert.Equal(expected, stats.Health.BaseHealth);
        Assert.Equal(expected, stats.Health.MaxHealth);
    }

    /// <summary>
    /// Each flag owns one bit: flying is 1, boss 2 and melee 4, so all three together give 7.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 0)]
    [InlineData(false, false, true, 1)]
    [InlineData(false, true, false, 2)]
    [InlineData(true, false, false, 4)]
    [InlineData(true, true, true, 7)]
    public void SetClassMask_combines_flags(bool melee, bool boss, bool flying, int expected)
    {
        var stats = Frame();
        stats.SetClassMask(melee, boss, flying);
        Assert.Equal(expected, (int)stats.ClassMask);
    }

    [Fact]
    public void Walking_moves_derive_their_range_from_the_stride()
    {
        var stats = Frame();
        // The range is the upper stride times 1.25: 5 gives 6.25 here, and below 4 gives 5 and 8
        // gives 10.
        stats.SetMoveChase(4f, 2f, 5f);
        Assert.Equal((EnemyMovementType.Chase, 4f, 2f, 5f, 6.25f),
            (stats.Movement.Type, stats.Movement.Speed, stats.Movement.StrideLower, stats.Movement.StrideUpper, stats.Movement.Range));

        stats.SetMoveRandomNavMesh(1f, 2f, 4f);
        Assert.Equal((EnemyMovementType.RandomNavmesh, 5f), (stats.Movement.Type, stats.Movement.Range));

        stats.SetMoveDirectional(3f, 1f, 8f);
        Assert.Equal((EnemyMovementType.Directional, 10f), (stats.Movement.Type, stats.Movement.Range));
        Assert.False(stats.Movement.Flying);
    }

    [Fact]
    public void Flier_moves_set_flight()
    {
        var stats = Frame();
        // The chase comes first so that strides 2 and 5 are present; the flier move must then
        // reset both to 0 and take its range directly from its argument.
        stats.SetMoveChase(4f, 2f, 5f);
        stats.SetMoveRandomFlier(6f, 9f, 2.5f);
        Assert.Equal((EnemyMovementType.RandomFlier, 6f, 9f, 0f, 0f, true, 2.5f),
            (stats.Movement.Type, stats.Movement.Speed, stats.Movement.Range, stats.Movement.StrideLower,
             stats.Movement.StrideUpper, stats.Movement.Flying, stats.Visuals.FlyHeight));

        var chaser = Frame();
        // A chasing flier takes strides as walkers do, and its range of 5 fits the same rule, 4
        // times 1.25. The last argument is the fly height, stored in Visuals rather than Movement.
        chaser.SetMoveChaseFlier(5f, 1f, 4f, 3f);
        Assert.Equal((EnemyMovementType.ChaseFlier, 5f, true, 3f),
            (chaser.Movement.Type, chaser.Movement.Range, chaser.Movement.Flying, chaser.Visuals.FlyHeight));
    }

    [Fact]
    public void Teleport_keeps_speed_strides_and_range()
    {
        var stats = Frame();
        // Gives the record a speed, strides and a range of 5 beforehand, because the teleport
        // setter writes only the type, its own three durations and the visibility.
        stats.SetMoveRandomNavMesh(3f, 2f, 4f);
        stats.SetMoveTeleport(0.5f, 1f, 0.25f, true);
        Assert.Equal((EnemyMovementType.Teleport, 3f, 2f, 4f, 5f, 0.5f, 1f, 0.25f, true),
            (stats.Movement.Type, stats.Movement.Speed, stats.Movement.StrideLower, stats.Movement.StrideUpper, stats.Movement.Range,
             stats.Movement.TeleportStartDuration, stats.Movement.TeleportDuration, stats.Movement.TeleportEndDuration,
             stats.Movement.TeleportIsVisible));
    }

    [Fact]
    public void Melee_attack_replaces_the_aura_and_aura_scale_needs_an_aura()
    {
        var stats = Frame();
        // Without an aura the call does nothing; in particular it does not create one.
        stats.SetAuraScale(2f);
        Assert.Null(stats.Attack.Aura);

        stats.Attack.Aura = new EnemyDamageAura { Radius = 1.5f };
        // The scale multiplies the existing radius, 1.5 times 2 giving 3, so the aura has to be
        // set before it is scaled.
        stats.SetAuraScale(2f);
        Assert.Equal(3f, stats.Attack.Aura.Radius);

        // Setting a melee attack removes the aura that the lines above put in place.
        stats.SetMeleeAttack(1.2f, 0.3f, 0.4f, 2f);
        Assert.Null(stats.Attack.Aura);
        Assert.Equal(new EnemyMeleeAttack { Radius = 1.2f, PreAttackDuration = 0.3f, AttackDuration = 0.4f, KnockbackDistance = 2f },
            stats.Attack.Melee);
    }

    [Fact]
    public void Charge_and_timings()
    {
        var stats = Frame();
        stats.SetCharge(EnemyChargeType.Straight, 12f, 0.8f, 1.5f, 4f);
        stats.SetIdleTimings(1f, 0.5f);
        stats.SetSpawnTimings(0.2f, 0.1f);
        stats.SetTeamColor(0.5f, 0.75f);

        Assert.Equal((EnemyChargeType.Straight, 12f, 0.8f, 1.5f, 4f),
            (stats.Charge.Type, stats.Charge.Speed, stats.Charge.PreDuration, stats.Charge.Duration, stats.Charge.MinDelay));
        // ChargeWeight is expected to be 1 although none of the calls above has an argument for
        // it.
        Assert.Equal((1f, 1f, 0.5f, 0.2f, 0.1f),
            (stats.State.ChargeWeight, stats.State.IdleDelayBase, stats.State.IdleDelayRandom, stats.State.SpawnDelayBase, stats.State.SpawnDelayRandom));
        Assert.Equal((0.5f, 0.75f), (stats.Visuals.TeamIntensity, stats.Visuals.TeamEmissiveIntensity));
    }

    [Fact]
    public void Henchmen_are_independent_copies()
    {
        var child = Frame();
        child.SetHealth(100, EnemyVariant.Common);
        var stats = Frame();
        stats.SetHenchmen(3, child, 2f, 5f, 0.5f);
        // The child is changed after it was handed over; the henchmen must still have 100 health,
        // which shows they do not share its Health record.
        child.Health.MaxHealth = 1;

        Assert.Equal((2f, 5f, 0.5f), (stats.Henchmen.Delay, stats.Henchmen.Duration, stats.Henchmen.Weight));
        Assert.Equal(3, stats.Henchmen.Henchmen.Count);
        Assert.All(stats.Henchmen.Henchmen, h => Assert.Equal(100u, h.Health.MaxHealth));
        // The copies are also separate from one another, so damage to one henchman would not show
        // on its siblings.
        Assert.NotSame(stats.Henchmen.Henchmen[0], stats.Henchmen.Henchmen[1]);

        // A second call replaces the list instead of extending it, leaving one henchman and not
        // four.
        stats.SetHenchmen(1, child, 0f, 0f, 0f);
        Assert.Single(stats.Henchmen.Henchmen);
    }

    /// <summary>
    /// Bosses are exactly 10, 11 and 12 among the tested numbers, with 9 and 13 as the neighbours
    /// on each side.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(4, false)]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(11, true)]
    [InlineData(12, true)]
    [InlineData(13, false)]
    public void Boss_variants(int variant, bool boss)
    {
        Assert.Equal(boss, ((EnemyVariant)variant).IsBoss());
    }
}
