/*
 * Drives a soldier through hits, splashes and finishers and reads the outcome from the rig's
 * record, its statistics and the soldier's state. Each test builds its own SoldierRig, changes the
 * config or record first, then calls TakeDamage or TakeSplashDamage directly instead of flying a
 * projectile. DamageReceived counts lost health upwards, so tests set it to place the soldier at a
 * chosen health. Stepping the rig is what lets cooldowns and states run out.
 */
using System.Numerics;
using QM.Data.CombatData;

namespace Quillmarsh.Tests.Player;

/// <summary>
/// Classes of one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(ProcessState.Collection)]
public sealed class DamageTests
{
    static readonly Vector3 FromFront = new(0f, 0f, -1f);

    [Theory]
    // hit, reduction power, flat, melee, stationary, moving, melee hit, shield before -> taken, received, shield after
    [InlineData(1u, 0f, 50, 0, 0, false, false, 0u, 1u, 1u, 0u)]          // every reduction still leaves 1
    [InlineData(100u, 1f, 0, 0, 0, false, false, 0u, 50u, 50u, 0u)]       // power 1 absorbs half
    [InlineData(100u, 0f, 10, 5, 0, false, true, 0u, 85u, 85u, 0u)]       // flat and melee reductions on a melee hit
    [InlineData(100u, 0f, 10, 5, 0, false, false, 0u, 90u, 90u, 0u)]      // the melee reduction needs a melee hit
    [InlineData(100u, 0f, 0, 0, 7, false, false, 0u, 93u, 93u, 0u)]       // standing still
    [InlineData(100u, 0f, 0, 0, 7, true, false, 0u, 100u, 100u, 0u)]      // the stationary reduction is off while moving
    [InlineData(100u, 0f, 0, 0, 0, false, false, 200u, 100u, 0u, 100u)]   // fully absorbed by the shield
    [InlineData(100u, 0f, 0, 0, 0, false, false, 30u, 100u, 70u, 0u)]     // the shield takes what it can
    public void A_hit_is_reduced_never_below_one_and_the_shield_takes_it_first(uint hit, float power, int flat, int melee, int stationary,
        bool moving, bool meleeHit, uint shield, uint taken, uint received, uint shieldAfter)
    {
        using var rig = new SoldierRig(s =>
        {
            var b = s.Config.BaseStats;
            b.DamageReductionPower = power;
            b.DamageReductionPt = flat;
            b.DamageReductionMelee = melee;
            b.DamageReductionStationary = stationary;
            s.Player.Shield = shield;
        });
        // The stationary reduction depends on the soldier's state, so a step must turn the input
        // into Moving before the hit; the assertion guards that setup.
        if (moving)
        {
            rig.Soldier.SetInputDirection(1f, 0f);
            rig.Step();
            Assert.Equal(PlayerCombatState.Moving, rig.Soldier.currentStateId);
        }
        var mask = meleeHit ? CDDamageMask.Melee : CDDamageMask.Ranged;
        Assert.Equal(taken, rig.Soldier.TakeDamage(hit, FromFront, mask));
        // The return value and the statistic count the hit before the shield, the record only what
        // got through: a hit of 100 on a shield of 30 gives 100 taken, 70 received and 0 shield.
        Assert.Equal(received, rig.Record.DamageReceived);
        Assert.Equal(shieldAfter, rig.Record.Shield);
        Assert.Equal(taken, (uint)rig.Context.State.Stats.DamageDealtToPlayer);
    }

    [Theory]
    [InlineData(600u)]
    [InlineData(30u)]
    [InlineData(2u)]
    public void The_first_lethal_hit_leaves_a_few_points_and_the_second_kills(uint healthBefore)
    {
        using var rig = new SoldierRig();
        uint max = rig.Soldier.MaxHealth();
        // Unsigned subtraction: the soldier's maximum must be at least healthBefore, or this
        // wraps.
        rig.Record.DamageReceived = max - healthBefore;

        rig.Soldier.TakeDamage(10_000, FromFront, CDDamageMask.Ranged);
        uint left = rig.Soldier.Health;
        // The upper bound works out to 49, 29 and 1 for a health before of 600, 30 and 2, so at
        // least one point is lost and one is left.
        Assert.InRange(left, 1u, Math.Max(1u, Math.Min(healthBefore, 50u) - 1));
        Assert.True(rig.Record.DeathWardUsed);

        rig.StepSeconds(1.1f);   // past the damage cooldown
        rig.Soldier.TakeDamage(10_000, FromFront, CDDamageMask.Ranged);
        Assert.Equal(0u, rig.Soldier.Health);
        rig.StepSeconds(2.1f);
        Assert.True(rig.Soldier.IsDead);
    }

    [Fact]
    public void A_second_melee_hit_within_a_second_does_nothing_while_a_ranged_one_lands()
    {
        using var rig = new SoldierRig();
        // Melee and ranged hits run separate cooldowns, so of these four hits just the first of
        // each kind counts, 200 in total.
        Assert.Equal(100u, rig.Soldier.TakeDamage(100, FromFront, CDDamageMask.Melee));
        Assert.Equal(0u, rig.Soldier.TakeDamage(100, FromFront, CDDamageMask.Melee));
        Assert.Equal(100u, rig.Soldier.TakeDamage(100, FromFront, CDDamageMask.Ranged));
        Assert.Equal(0u, rig.Soldier.TakeDamage(100, FromFront, CDDamageMask.Ranged));
        Assert.Equal(200u, rig.Record.DamageReceived);

        rig.StepSeconds(1.02f);
        Assert.Equal(100u, rig.Soldier.TakeDamage(100, FromFront, CDDamageMask.Melee));
    }

    [Theory]
    [InlineData(false, 40u)]
    [InlineData(true, 80u)]
    public void A_finisher_heals_double_on_a_boss_and_leaves_a_quiet_invulnerability(bool boss, uint healed)
    {
        using var rig = new SoldierRig(s => s.Config.BaseStats.FinisherHeal = 40);
        rig.Record.DamageReceived = 300;
        var soldier = rig.Soldier;
        soldier.finisherTrait!.isBoss = boss;
        soldier.sm!.ForceTransition(PlayerCombatState.Finishing);
        // The Finishing state itself blocks this hit; the one at the end is blocked by the
        // invulnerability left behind.
        Assert.Equal(0u, soldier.TakeDamage(100, FromFront, CDDamageMask.Ranged));

        rig.StepSeconds(0.52f);
        Assert.Equal(PlayerCombatState.Idle, soldier.currentStateId);
        // 300 is more than either heal, so no part of it is lost at full health: 260 remains for
        // 40 and 220 for 80.
        Assert.Equal(300u - healed, rig.Record.DamageReceived);
        var inv = rig.Context.Data.Player.Local.Invulnerability;
        Assert.InRange(inv.TimeRemaining, 1.2f, 1.25f);
        Assert.False(inv.ShowEffect);
        Assert.Equal(1u, rig.Context.State.Stats.FinishersPerformed);
        Assert.Equal(0u, soldier.TakeDamage(100, FromFront, CDDamageMask.Ranged));
    }

    [Fact]
    public void A_splash_beyond_its_radius_misses_and_inside_it_pushes_away_from_the_centre()
    {
        using var rig = new SoldierRig();
        var at = rig.Soldier.Position;
        rig.Soldier.TakeSplashDamage(at + new Vector3(3.01f, 0f, 0f), 100, 3f);
        Assert.Equal(0u, rig.Record.DamageReceived);
        rig.Soldier.TakeSplashDamage(at + new Vector3(3f, 0f, 0f), 100, 3f);
        Assert.Equal(100u, rig.Record.DamageReceived);
        Assert.Equal(new Vector3(-1f, 0f, 0f), rig.Soldier.lastDamageDirection);
    }
}
