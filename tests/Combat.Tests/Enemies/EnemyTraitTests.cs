/*
 * Tests the enemy's traits and what surrounds them: aura, charge, dash, teleport, melee and ranged
 * attacks, laser sight, finishers, henchmen, animation, corpse, alert markers and dash visuals. A
 * test usually adds an enemy with scripted stats to a SoldierRig, then either forces a state
 * through enemy.sm or calls a trait directly, so that nothing depends on the AI's own choice. The
 * outcome is read from the enemy's record, the soldier's health, the tables of projectiles and
 * area effects, or the values last drawn. Several tests swap stats, traits, walls or parents
 * between steps, to check that results remembered from earlier steps do not outlive the change.
 */
using System.Numerics;
using QM.Data;
using QM.Data.CombatData;
using QM.Data.Enemy;
using QM.Platform;

namespace Quillmarsh.Tests.Enemies;

/// <summary>
/// These classes share the collection because the rig's combat reaches process-wide state, such as
/// the asset controller and the preferences, and must not run beside another test that does.
/// </summary>
[Collection(ProcessState.Collection)]
public sealed class EnemyTraitTests
{
    [Fact]
    public void The_aura_hurts_only_after_two_seconds_of_targetable_life()
    {
        using var rig = new SoldierRig();
        // The enemy stands 0.8 from the soldier, inside the aura's radius of 1, so only time
        // decides whether it hurts.
        rig.AddEnemy(EnemyFixtures.Scripted(s => s.Attack.Aura = new EnemyDamageAura { Radius = 1f }), 0f, 0.8f);
        uint full = rig.Soldier.Health;
        rig.StepSeconds(1.9f);
        Assert.Equal(full, rig.Soldier.Health);
        // The total is now 2.2 s. The two checks together allow the first damage anywhere between
        // 1.9 s and 2.2 s, which leaves room for the 0.1 s spawn delay and for step rounding.
        rig.StepSeconds(0.3f);
        Assert.True(rig.Soldier.Health < full);
    }

    [Theory]
    [InlineData("re-initialised")]
    [InlineData("stats replaced")]
    public void An_enemy_given_stats_with_an_aura_after_it_stepped_without_one_hurts_with_it(string how)
    {
        // a trait the first stats do not use is left out of the fixed step: other stats must bring it back
        using var rig = new SoldierRig();
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(), 0f, 0.8f);
        // This step matters: it lets the enemy settle which traits it steps while its stats have
        // no aura. Without it the swap below would come before any such choice was made.
        rig.Step();
        var withAura = EnemyFixtures.Scripted(s => s.Attack.Aura = new EnemyDamageAura { Radius = 1f });
        // Both ways of handing over stats must bring the aura back: a full Initialize with the
        // same controller and handle, and the plain Stats setter on a live enemy.
        if (how == "re-initialised")
            enemy.Initialize(enemy.controller, enemy.handle, withAura);
        else
            enemy.Stats = withAura;
        uint full = rig.Soldier.Health;
        rig.StepSeconds(2.2f);
        Assert.True(rig.Soldier.Health < full, how);
    }

    [Fact]
    public void A_charge_into_a_wall_ends_at_the_next_step_and_sets_the_minimum_delay()
    {
        using var rig = new SoldierRig();
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(s => s.Charge = new EnemyCharge
        {
            Type = EnemyChargeType.Straight, Speed = 10f, Duration = 3f, PreDuration = 0.5f, MinDelay = 4f,
        }), 5.95f, 0f);
        rig.Step();
        // Forcing the state skips the 0.5 s wind-up, so the test supplies the charge direction
        // itself on the next line.
        enemy.sm!.ForceTransition(CDEnemyStateID.ChargeAttack);
        enemy.chargeTrait!.chargeDirection = Vector3.UnitX;
        // From x = 5.95 the charge heads along +X at speed 10 and could last 3 s. A direction
        // cleared after a single step therefore means it was stopped and did not run out.
        rig.Step();
        Assert.Null(enemy.chargeTrait.chargeDirection);
        rig.Step();
        Assert.Equal(CDEnemyStateID.Idle, enemy.currentStateId);
        // The delay starts at MinDelay, 4 s, when the charge ends and may already have counted
        // down for a step or so, hence a range and not an exact value.
        Assert.InRange(SoldierRig.RecordOf(enemy).Charge.ChargeDelay, 3.9f, 4f);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(1.01f, true)]
    public void A_dash_needs_an_amount_above_one(float amount, bool dashes)
    {
        using var rig = new SoldierRig();
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(s => s.Movement.Dash = new EnemyDash { Amount = amount, Duration = 1f }), 0f, 5f);
        Assert.Equal(dashes, enemy.DoesDash);
        enemy.sm!.ForceTransition(CDEnemyStateID.Moving);
        rig.Step();
        Assert.Equal(dashes, enemy.IsDashing);
        // The scripted base speed is 2, so an amount of 1.01 gives 2.02 and an amount of exactly 1
        // leaves 2. Three decimals are enough to tell them apart.
        Assert.Equal(dashes ? amount * 2f : 2f, enemy.Speed, 3);
    }

    [Fact]
    public void A_stride_limit_of_zero_never_ends_a_move()
    {
        using var rig = new SoldierRig();
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(), 0f, 5f);
        var stride = enemy.strideTrait!;
        stride.ResetStride();
        // The advances add up to 20. If zero were taken as a real limit, the first of them would
        // already exceed it.
        for (int i = 0; i < 1000; i++)
            stride.AdvanceStride(0.02f);
        Assert.False(stride.StrideExceeded);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_teleport_hides_only_when_invisible_and_warns_of_its_landing_in_its_last_second_and_a_half(bool visible)
    {
        using var rig = new SoldierRig();
        rig.AddNavAndAlerts();
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(s =>
        {
            s.Movement.Type = EnemyMovementType.Teleport;
            s.Movement.TeleportDuration = 3f;
            s.Movement.TeleportIsVisible = visible;
        }), 0f, 5f);
        rig.Step();
        enemy.sm!.ForceTransition(CDEnemyStateID.Teleporting);
        // One second into a 3 s teleport two seconds remain, so no landing warning is due yet. A
        // visible teleport shows the model lifted above the ground, an invisible one switches the
        // model off.
        rig.StepSeconds(1f);
        Assert.Equal(visible, enemy.visualRoot!.SceneObject.ActiveSelf);
        Assert.Equal(0, rig.Alerts!.LastDrawn.Spiked);
        Assert.Equal(visible, enemy.teleportTrait!.PositionOffset.Y > 0f);
        // Now one second remains, inside the last second and a half: the invisible teleport draws
        // one spiked marker, while the visible one needs none.
        rig.StepSeconds(1f);
        Assert.Equal(visible ? 0 : 1, rig.Alerts.LastDrawn.Spiked);
        // At 3.1 s the teleport is over. The model must be shown again in both cases, and the
        // enemy must stand at the target that was chosen for it.
        rig.StepSeconds(1.1f);
        Assert.True(enemy.visualRoot.SceneObject.ActiveSelf);
        Assert.Equal(enemy.teleportTrait.teleportTarget.X, enemy.Position.X, 3);
    }

    [Theory]
    [InlineData(1.5f, false)]
    [InlineData(1.49f, true)]
    public void A_melee_blow_lands_only_strictly_inside_its_radius_and_points_from_the_enemy_to_the_soldier(float distance, bool hits)
    {
        using var rig = new SoldierRig();
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(s => s.Attack.Melee = new EnemyMeleeAttack { Radius = 1.5f, PreAttackDuration = 0.2f, AttackDuration = 0.2f }), 0f, distance);
        // Placing the soldier exactly at the origin makes the distance exactly the row's value,
        // which matters because 1.5 must miss and 1.49 must hit.
        rig.Soldier.Transform.Position = Vector3.Zero;
        uint before = rig.Soldier.Health;
        // Calling the blow directly leaves out the wind-up and the state machine; only the reach
        // test and the damage remain.
        enemy.meleeDamageTrait!.Attack();
        Assert.Equal(hits, rig.Soldier.Health < before);
        // The enemy is on the +Z side of the soldier, so a direction from enemy to soldier is
        // close to (0, 0, -1).
        if (hits)
            Assert.True(rig.Soldier.lastDamageDirection.Z < -0.99f);
    }
}

[Collection(ProcessState.Collection)]
public sealed class EnemyAttackTests
{
    /// <summary>
    /// Degrees around the vertical axis, measured from +Z towards +X: UnitZ gives 0, UnitX gives 90
    /// and -UnitX gives -90.
    /// </summary>
    static float Yaw(Vector3 d) => MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;

    /// <summary>
    /// Builds a fresh attack on each call, so a test can change the cooldown, burst or count of its
    /// own without touching another's. Cooldown and burst are left at their defaults.
    /// </summary>
    static EnemyAttack Attack(CDProjectileType type, EnemyAttackPattern pattern, uint count, float spread = 0f) => new()
    {
        Type = type, Pattern = pattern, Count = count, Spread = spread, Weight = 1f, PreAttackDuration = 0.5f, AttackDuration = 0.5f,
        Projectile = new EnemyProjectile { Speed = 5f, NativeProjectile = true },
    };

    [Fact]
    public void A_burst_of_four_fans_out_at_zero_plus_minus_and_plus_two_offsets()
    {
        using var rig = new SoldierRig();
        var attack = Attack(CDProjectileType.Directional, EnemyAttackPattern.Spread, 1);
        attack.Burst = new EnemyBurstInfo { Count = 4, Type = BurstType.SymAngleOffset, Offset = 10f };
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(s => s.Attack.Ranged.Add(attack)), 0f, 5f);
        var trait = enemy.enemyAttackTrait!;
        trait.currentRangedAttackIndex = 0;
        trait.targetDirection = Vector3.UnitZ;
        var yaws = trait.BurstDirections().Select(d => MathF.Round(Yaw(d), 3)).ToArray();
        // The side alternates and the offset grows after each pair: 0, then 1 x 10 to either side,
        // then 2 x 10. With an even count the last offset has no partner, so the fan leans to the
        // positive side.
        Assert.Equal(new[] { 0f, 10f, -10f, 20f }, yaws);
    }

    [Fact]
    public void A_spread_of_ten_widens_ten_degrees_per_projectile_and_the_first_flies_straight()
    {
        using var rig = new SoldierRig();
        var attack = Attack(CDProjectileType.Directional, EnemyAttackPattern.Spread, 3, 10f);
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(s => s.Attack.Ranged.Add(attack)), 0f, 5f);
        var trait = enemy.enemyAttackTrait!;
        // The yaw within the spread is random, so one round proves little; fifty rounds give a yaw
        // outside the limit a fair chance to show up.
        for (int round = 0; round < 50; round++)
        {
            for (int j = 0; j < 3; j++)
            {
                // The pose arguments are passed by reference and may be changed by the call, so
                // they start afresh for each projectile.
                Vector3 origin = Vector3.Zero, target = Vector3.Zero;
                Vector3? b = null;
                var q = Quaternion.Identity;
                trait.EvaluatePose(attack, j, Vector3.UnitZ, ref origin, ref b, ref target, ref q);
                float yaw = Yaw(Vector3.Transform(Vector3.UnitZ, q));
                // The limit is 10 degrees times the index: 0 for the first projectile, 10 for the
                // second, 20 for the third. The small addend absorbs rounding in the quaternion.
                Assert.InRange(MathF.Abs(yaw), 0f, 10f * j + 1e-3f);
            }
        }
    }

    [Fact]
    public void A_single_projectile_of_an_even_spread_flies_straight_and_of_a_line_lands_on_its_base()
    {
        using var rig = new SoldierRig();
        var even = Attack(CDProjectileType.Directional, EnemyAttackPattern.EvenSpread, 1, 30f);
        var line = Attack(CDProjectileType.Ballistic, EnemyAttackPattern.Line, 1);
        line.PatternSize = 4f;
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(), 0f, 5f);
        var trait = enemy.enemyAttackTrait!;
        Vector3 origin = new(0f, 1.5f, 5f), target = Vector3.Zero;
        Vector3? b = null;
        var q = Quaternion.Identity;
        trait.EvaluatePose(even, 0, Vector3.UnitZ, ref origin, ref b, ref target, ref q);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        // Spacing by index / (count - 1) would be 0 / 0 for a single projectile and turn the
        // direction into NaN, so finiteness is checked as well as the angle.
        Assert.True(float.IsFinite(f.X) && MathF.Abs(Yaw(f)) < 1e-3f);
        b = new Vector3(2f, 0f, 1f);
        // The line runs across or along this direction. A lone projectile takes the middle of the
        // line, where the offset is zero, so its target must equal the base exactly whatever
        // PatternSize is.
        trait.targetDirection = Vector3.UnitX;
        trait.EvaluatePose(line, 0, Vector3.UnitZ, ref origin, ref b, ref target, ref q);
        Assert.Equal(new Vector3(2f, 0f, 1f), target);
        // The fraction is the projectile's place along the pattern: a single one sits in the
        // middle at 0.5, and the last of three is at 2 / (3 - 1) = 1.
        Assert.Equal(0.5f, EnemyAttackTrait.PatternFraction(0f, 1));
        Assert.Equal(1f, EnemyAttackTrait.PatternFraction(2f, 3));
    }

    [Theory]
    [InlineData("henchmen delay")]
    [InlineData("ranged cooldown and delay")]
    [InlineData("charge under way")]
    public void What_the_first_stats_started_runs_on_after_a_live_enemy_is_given_stats_without_it(string what)
    {
        // stats without the trait's feature leave it out of the fixed step, unless the trait still has
        // something running from the stats before: a timer counting down, a charge under way
        using var rig = new SoldierRig();
        rig.AddNavAndAlerts();
        var attack = Attack(CDProjectileType.Directional, EnemyAttackPattern.Spread, 1);
        attack.Cooldown = 2f;
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(s =>
        {
            s.Henchmen = new EnemyHenchmen { Delay = 2f, Duration = 0.2f, Weight = 0f };
            s.Henchmen.Henchmen.Add(EnemyFixtures.Scripted());
            s.Attack.Ranged.Add(attack);
            s.State.AttackMinDelay = 2f;
            s.Charge = new EnemyCharge { Type = EnemyChargeType.Straight, Speed = 10f, Duration = 3f, Trail = new EnemyTrail { Width = 0.5f, Duration = 1f } };
        }), 0f, 5f);
        rig.Step();
        var first = enemy.Stats!;
        // A clone, so that removing a feature from it leaves the first stats whole; they are given
        // back to the enemy further down.
        var without = first.Clone();
        // Counts the active slime effects in the combat's shared table. The test compares two
        // counts, so effects that were there before do not matter.
        int Puddles() => rig.Context.Data.AreaEffects.Effects.Count(e => e.Timing.Active && e.Type == CDAreaEffectType.Slime);
        int puddles = Puddles();
        switch (what)
        {
            case "henchmen delay":
                // Each case starts something under the first stats and only then removes the
                // feature from the clone: here the summon starts its 2 s delay.
                enemy.henchmenTrait!.Spawn();
                without.Henchmen = null;
                break;
            case "ranged cooldown and delay":
                enemy.enemyAttackTrait!.currentRangedAttackIndex = 0;
                // One shot starts two timers, the attack's own 2 s cooldown and the 2 s minimum
                // delay between attacks. Both must run out while the stats list no ranged attack.
                enemy.enemyAttackTrait.Fire();
                without.Attack.Ranged.Clear();
                break;
            default:
                enemy.sm!.ForceTransition(CDEnemyStateID.ChargeAttack);
                enemy.chargeTrait!.chargeDirection = Vector3.UnitX;
                without.Charge.Type = EnemyChargeType.Nocharge;
                break;
        }
        enemy.Stats = without;
        rig.Step();
        // Read before the long wait, because a puddle with a trail duration of 1 may be gone after
        // 2.2 s. The charge must still have left one puddle in the step after its type was
        // removed.
        int dropped = Puddles() - puddles;
        rig.StepSeconds(2.2f);
        // The first stats return so that the readiness checks have a feature to ask about. The 2 s
        // timers can only be over if they went on counting during the 2.2 s without it.
        enemy.Stats = first;
        switch (what)
        {
            case "henchmen delay":
                Assert.True(enemy.henchmenTrait!.CanSpawn());
                break;
            case "ranged cooldown and delay":
                Assert.True(enemy.enemyAttackTrait!.CanAttack());
                Assert.True(enemy.enemyAttackTrait.IsRangedAttackReady(0));
                break;
            default:
                Assert.Equal(1, dropped);
                break;
        }
    }

    [Fact]
    public void An_attack_of_count_zero_fires_nothing()
    {
        using var rig = new SoldierRig();
        var attack = Attack(CDProjectileType.Directional, EnemyAttackPattern.Spread, 0);
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(s => s.Attack.Ranged.Add(attack)), 0f, 5f);
        int Active() => rig.Context.Data.Projectile.Projectiles.Count(p => p.Timing.Active);
        int before = Active();
        enemy.enemyAttackTrait!.PerformAttack(attack);
        Assert.Equal(before, Active());
        // The same attack with a count of 2 serves as a control: it shows that the counter does
        // see projectiles fired this way, so the unchanged count above means that nothing was
        // fired.
        attack.Count = 2;
        enemy.enemyAttackTrait.PerformAttack(attack);
        Assert.Equal(before + 2, Active());
    }

    [Theory]
    // cooldown left on attack 0, on attack 1 -> chosen index
    [InlineData(0f, 5f, 0)]
    [InlineData(5f, 0f, 1)]
    [InlineData(5f, 5f, -1)]
    public void An_attack_on_cooldown_is_never_chosen(float first, float second, int chosen)
    {
        using var rig = new SoldierRig();
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(s =>
        {
            s.Attack.Ranged.Add(Attack(CDProjectileType.Directional, EnemyAttackPattern.Spread, 1));
            s.Attack.Ranged.Add(Attack(CDProjectileType.Directional, EnemyAttackPattern.Spread, 1));
        }), 0f, 5f);
        var trait = enemy.enemyAttackTrait!;
        // Cooldowns are kept by the index of the attack in the stats' ranged list. Writing them
        // directly avoids firing first.
        trait.rangedAttackCooldown[0] = first;
        trait.rangedAttackCooldown[1] = second;
        // Both attacks have weight 1, so a choice that ignored cooldowns would soon pick the wrong
        // one in twenty tries. With both cooling down the index must become -1, not keep an
        // earlier choice.
        for (int i = 0; i < 20; i++)
        {
            trait.SelectRangedAttack();
            Assert.Equal(chosen, trait.currentRangedAttackIndex);
        }
    }

    [Fact]
    public void The_movement_start_attack_fires_once_per_its_cooldown()
    {
        using var rig = new SoldierRig();
        var attack = Attack(CDProjectileType.Directional, EnemyAttackPattern.Spread, 1);
        attack.Cooldown = 1f;
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(s => s.Movement.MovementStartAttack = attack), 0f, 5f);
        int Active() => rig.Context.Data.Projectile.Projectiles.Count(p => p.Timing.Active);
        var trait = enemy.enemyAttackTrait!;
        int before = Active();
        trait.AttemptMovementAttack();
        // The second attempt comes at once, inside the 1 s cooldown, and must be dropped without a
        // projectile.
        trait.AttemptMovementAttack();
        Assert.Equal(before + 1, Active());
        // The last count expects two active projectiles, so it also relies on the first still
        // being in flight after 1.1 s. The enemy is immobile with zero weights and fires nothing
        // itself meanwhile.
        rig.StepSeconds(1.1f);
        trait.AttemptMovementAttack();
        Assert.Equal(before + 2, Active());
    }

    /// <summary>The enemy's laser sight with a line renderer to draw into, as its first frame would make.</summary>
    static LaserSightTrait LaserOf(BaseAI enemy)
    {
        // Single throws unless the enemy carries exactly one laser sight, so a missing trait fails
        // here and not later as a null reference.
        var laser = (LaserSightTrait)enemy.traits.Single(t => t is LaserSightTrait);
        laser.lineRenderer = new QM.Toolkit.FastLineRenderer();
        laser.lineRenderer.Initialize(LaserSightTrait.Capacity);
        return laser;
    }

    [Fact]
    public void The_laser_sight_shows_at_most_three_bounces()
    {
        using var rig = new SoldierRig();
        // Two parallel walls face each other at z = 8 and z = -8. The slightly slanted aim drifts
        // about 1.6 sideways per crossing, so three bounces stay well within walls 20 wide.
        rig.AddWall(0f, 8f, 20f, 1f);
        rig.AddWall(0f, -8f, 20f, 1f);
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(), 0f, 0f);
        var laser = LaserOf(enemy);
        Assert.Equal(LaserSightTrait.MaxBounces, laser.DrawBurst(new Vector3(0f, 1.5f, 0f), Vector3.Normalize(new Vector3(0.1f, 0f, 1f)), Math.Min(5, LaserSightTrait.MaxBounces)));
    }

    [Theory]
    [InlineData("moved away")]
    [InlineData("turned off")]
    [InlineData("marked for destruction")]
    [InlineData("moved to another layer")]
    public void The_laser_sight_meets_the_walls_as_they_stand_at_each_draw(string change)
    {
        // the same aim drawn twice: the second line must see what became of the lower wall
        using var rig = new SoldierRig();
        rig.AddWall(0f, 8f, 20f, 1f);
        var lower = rig.AddWall(0f, -8f, 20f, 1f);
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(), 0f, 0f);
        var laser = LaserOf(enemy);
        var start = new Vector3(0f, 1.5f, 0f);
        var aim = Vector3.Normalize(new Vector3(0.1f, 0f, 1f));
        // Drawing first with both walls in place gives the full number of bounces, and gives the
        // trait a chance to remember the walls before one of them changes.
        Assert.Equal(LaserSightTrait.MaxBounces, laser.DrawBurst(start, aim, LaserSightTrait.MaxBounces));
        switch (change)
        {
            case "moved away": lower.Transform.Position = new Vector3(500f, 1.5f, -8f); break;
            case "turned off": lower.Enabled = false; break;
            // No step runs between this and the next draw, so the wall is only marked. The laser
            // must pass over it already.
            case "marked for destruction": EngineObject.Destroy(lower.SceneObject); break;
            case "moved to another layer": lower.SceneObject.Layer = CombatLayers.Enemies; break;
        }
        // one bounce off the upper wall, then nothing to meet
        Assert.Equal(1, laser.DrawBurst(start, aim, LaserSightTrait.MaxBounces));
    }

    [Theory]
    [InlineData("moved across")]
    [InlineData("moved away")]
    [InlineData("turned off")]
    [InlineData("marked for destruction")]
    public void Each_line_of_a_laser_burst_meets_the_walls_as_they_stand(string change)
    {
        // a two-line burst drawn on two frames; only the second line's wall changes in between
        using var rig = new SoldierRig();
        rig.AddWall(0f, 8f, 2f, 1f);
        // The two lines aim at different walls: +Z meets the one above, +X meets this one at x =
        // 8. In the "moved across" case it starts at x = 500, out of reach, and comes into the way
        // later.
        var side = rig.AddWall(change == "moved across" ? 500f : 8f, 0f, 1f, 2f);
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(), 0f, 0f);
        var laser = LaserOf(enemy);
        var start = new Vector3(0f, 1.5f, 0f);
        (int, int) Frame() => (laser.DrawBurst(start, Vector3.UnitZ, 1, 0), laser.DrawBurst(start, Vector3.UnitX, 1, 1));

        bool sideHitBefore = change != "moved across";
        Assert.Equal((1, sideHitBefore ? 1 : 0), Frame());
        // The same frame is drawn a second time, so that a hit or a miss remembered from the first
        // would be in use when the wall changes.
        Assert.Equal((1, sideHitBefore ? 1 : 0), Frame());
        switch (change)
        {
            case "moved across": side.Transform.Position = new Vector3(8f, 1.5f, 0f); break;
            case "moved away": side.Transform.Position = new Vector3(500f, 1.5f, 0f); break;
            case "turned off": side.Enabled = false; break;
            case "marked for destruction": EngineObject.Destroy(side.SceneObject); break;
        }
        // Only the second line's result flips. The first must still count its one bounce, since
        // its wall did not change.
        Assert.Equal((1, sideHitBefore ? 0 : 1), Frame());
    }

    [Theory]
    [InlineData("parent moved")]
    [InlineData("parent turned")]
    [InlineData("parent moved and back")]
    [InlineData("the parent's parent moved")]
    [InlineData("re-parented")]
    [InlineData("moved by hand")]
    [InlineData("nothing")]
    public void The_pose_follows_the_record_whatever_moved_the_actor_or_its_parent(string change)
    {
        using var rig = new SoldierRig();
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(), 2f, 5f);
        // The record holds the pose on the ground plane, so position (2, 5) stands for world (2,
        // 0, 5), and the direction (1, 0) set next means facing +X.
        var pose = SoldierRig.RecordOf(enemy).Pose;
        (pose.Direction.X, pose.Direction.Y) = (1f, 0f);
        var t = enemy.Transform;
        // The cases below move the parent, so the actor needs one; it gets a plain object when the
        // rig has not given it any.
        if (t.Parent == null)
            t.SetParent(new SceneObject(rig.Host.Engine, "Enemies").Transform);
        enemy.ApplyPose();

        var parent = t.Parent!;
        switch (change)
        {
            case "parent moved":
                parent.Position += new Vector3(3f, 0f, -1f);
                break;
            case "parent turned":
                parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
                break;
            // The parent ends where it began, but the pose was applied in between. The last
            // ApplyPose must not take the parent for unmoved just because it is back at an earlier
            // place.
            case "parent moved and back":
                parent.Position += new Vector3(3f, 0f, -1f);
                enemy.ApplyPose();
                parent.Position -= new Vector3(3f, 0f, -1f);
                break;
            case "the parent's parent moved":
                var above = new SceneObject(rig.Host.Engine, "Above").Transform;
                // Keeping the world pose makes the re-parenting itself change nothing, so only the
                // later move of the grandparent is put to the test. The direct parent's local pose
                // stays the same throughout.
                parent.SetParent(above, keepWorldPose: true);
                enemy.ApplyPose();
                above.SetPose(new Vector3(1f, 0f, 4f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f));
                break;
            case "re-parented":
                var other = new SceneObject(rig.Host.Engine, "Other").Transform;
                other.SetPose(new Vector3(-4f, 0f, 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -1.1f));
                // Without keeping the world pose the actor keeps its local one and so jumps in the
                // world, although nobody wrote to its own position.
                t.SetParent(other, keepWorldPose: false);
                break;
            case "moved by hand":
                t.SetPose(new Vector3(9f, 0f, 9f), Quaternion.Identity);
                break;
        }
        // The record has not changed since the first ApplyPose, so skipping the work for that
        // reason alone would leave the actor displaced. In the "nothing" case this call must
        // simply leave the pose as it is.
        enemy.ApplyPose();

        Assert.True(Vector3.Distance(new Vector3(2f, 0f, 5f), t.Position) < 1e-4f, $"{change}: at {t.Position}");
        Assert.True(Vector3.Distance(Vector3.UnitX, t.Forward) < 1e-4f, $"{change}: facing {t.Forward}");
    }

    /// <summary>Counts its steps through a hook it inherits from a base between it and the trait class.</summary>
    sealed class CountingTrait : StepCountingBase
    {
    }

    /// <summary>
    /// The hooks are overridden here and not in the concrete class, so a check for which hooks a
    /// trait uses has to look at inherited overrides too.
    /// </summary>
    abstract class StepCountingBase : EnemyTrait
    {
        public int Steps;
        public bool Hidden;

        public override void OnFixedStep() => Steps++;

        public override bool ShouldDisableCollider() => Hidden;
    }

    [Fact]
    public void Traits_added_replaced_or_removed_at_run_time_are_stepped_as_the_list_stands()
    {
        using var rig = new SoldierRig();
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(), 0f, 5f);
        rig.Step();

        var added = new CountingTrait();
        enemy.traits.Add(added);
        rig.Step();
        Assert.Equal(1, added.Steps);

        // the same number of traits, one of them another
        var replacing = new CountingTrait { Hidden = true };
        // The list keeps its length, so noticing a change by the count alone would go on stepping
        // the old trait. The expected pair (1, 1) shows that the old one stopped and the new one
        // started.
        enemy.traits[^1] = replacing;
        rig.Step();
        Assert.Equal((1, 1), (added.Steps, replacing.Steps));
        Assert.False(enemy.damageCollider!.Enabled);

        // The length is again unchanged, but the earlier trait returns at the front. With the
        // hiding trait gone the damage collider must come back on by itself.
        enemy.traits.Remove(replacing);
        enemy.traits.Insert(0, added);
        rig.Step();
        Assert.Equal((2, 1), (added.Steps, replacing.Steps));
        Assert.True(enemy.damageCollider.Enabled);
    }
}

[Collection(ProcessState.Collection)]
public sealed class EnemyFinisherTests
{
    [Fact]
    public void A_finishable_enemy_dies_normally_while_the_soldier_is_at_full_health()
    {
        using var rig = new SoldierRig();
        rig.AddNavAndAlerts();
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(), 0f, 5f, finishable: true);
        rig.Step(5);
        // The soldier has taken no damage in this test, so being finishable is not enough and the
        // enemy goes straight to Dying.
        SoldierRig.RecordOf(enemy).Health.Current = 0;
        rig.Step(2);
        Assert.Equal(CDEnemyStateID.Dying, enemy.currentStateId);
    }

    [Fact]
    public void A_finishable_enemy_left_alone_waits_six_seconds_then_dies_with_its_rewards()
    {
        using var rig = new SoldierRig();
        rig.AddNavAndAlerts();
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(), 0f, 5f, finishable: true);
        rig.Step(5);
        rig.Soldier.TakeDamage(50, Vector3.UnitZ, CDDamageMask.None);
        SoldierRig.RecordOf(enemy).Health.Current = 0;
        rig.Step();
        Assert.Equal(CDEnemyStateID.FinisherIdle, enemy.currentStateId);
        Assert.False(SoldierRig.RecordOf(enemy).Health.IsTargetable);
        // The waiting enemy is 5 away, within the reach of 6. It can no longer be targeted by
        // then, so the finisher search must find it by other means.
        Assert.Equal(enemy.Handle, rig.Enemies.FinishableEnemyInRange(Vector3.Zero, 6f));
        rig.StepSeconds(3f);
        Assert.Equal(0.5f, enemy.enemyFinisherTrait!.FinisherProgress, 1);
        float colour = enemy.shaderValues.Vectors[EnemyShader.FinisherColor].X;
        // Halfway through the wait the colour factor is halfway from 0.5 to 1.25: 0.5 + 0.5 x 0.75
        // = 0.875, which the range brackets.
        Assert.InRange(colour, EnemyInstance.FinisherOrange.R * 0.86f, EnemyInstance.FinisherOrange.R * 0.89f);
        // In all 6.1 s have passed since the wait began, just over its six seconds. Running out of
        // time must still book the kill.
        rig.StepSeconds(3.1f);
        Assert.Equal(CDEnemyStateID.Dying, enemy.currentStateId);
        Assert.Equal(1u, rig.Context.State.Stats.EnemiesKilled);
    }

    [Fact]
    public void The_search_for_a_finishable_enemy_sees_each_new_wait_after_searches_that_found_none()
    {
        using var rig = new SoldierRig();
        rig.AddNavAndAlerts();
        var first = rig.AddEnemy(EnemyFixtures.Scripted(), 0f, 3f, finishable: true);
        var second = rig.AddEnemy(EnemyFixtures.Scripted(), 0f, -3f, finishable: true);
        rig.Step(5);
        // Nobody waits yet, so this search comes back empty. It must not keep later searches from
        // finding the first enemy.
        Assert.True(rig.Enemies.FinishableEnemyInRange(Vector3.Zero, 6f).IsInvalid);
        rig.Soldier.TakeDamage(50, Vector3.UnitZ, CDDamageMask.None);
        SoldierRig.RecordOf(first).Health.Current = 0;
        rig.Step();
        Assert.Equal(first.Handle, rig.Enemies.FinishableEnemyInRange(Vector3.Zero, 6f));
        // once the first is being finished, searches find nobody waiting until the second starts to
        Assert.True(rig.Enemies.FinishEnemy(first.Handle, out _));
        rig.Step();
        Assert.True(rig.Enemies.FinishableEnemyInRange(Vector3.Zero, 6f).IsInvalid);
        // Searching twice without a step between lets an empty result settle before the second
        // enemy begins to wait.
        Assert.True(rig.Enemies.FinishableEnemyInRange(Vector3.Zero, 6f).IsInvalid);
        SoldierRig.RecordOf(second).Health.Current = 0;
        rig.Step();
        Assert.Equal(second.Handle, rig.Enemies.FinishableEnemyInRange(Vector3.Zero, 6f));
        // out of reach is not gone
        Assert.True(rig.Enemies.FinishableEnemyInRange(Vector3.Zero, 1f).IsInvalid);
        Assert.Equal(second.Handle, rig.Enemies.FinishableEnemyInRange(Vector3.Zero, 6f));
    }

    [Fact]
    public void Finishing_goes_through_the_short_animation_to_dying()
    {
        using var rig = new SoldierRig();
        rig.AddNavAndAlerts();
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(), 0f, 5f, finishable: true);
        rig.Step(5);
        // Finishing is refused while the enemy is alive and not waiting. The same call succeeds
        // below, once it has entered FinisherIdle.
        Assert.False(rig.Enemies.FinishEnemy(enemy.Handle, out _));
        rig.Soldier.TakeDamage(50, Vector3.UnitZ, CDDamageMask.None);
        SoldierRig.RecordOf(enemy).Health.Current = 0;
        rig.Step();
        Assert.True(rig.Enemies.FinishEnemy(enemy.Handle, out bool boss));
        Assert.False(boss);
        // The state changes within the call, with no step between.
        Assert.Equal(CDEnemyStateID.FinisherActive, enemy.currentStateId);
        rig.StepSeconds(0.56f);
        Assert.Equal(CDEnemyStateID.Dying, enemy.currentStateId);
    }

    [Fact]
    public void Henchmen_are_summoned_at_most_once_per_their_delay()
    {
        using var rig = new SoldierRig();
        rig.AddNavAndAlerts();
        var boss = rig.AddEnemy(EnemyFixtures.Scripted(s =>
        {
            s.State.IdleDelayBase = 0f;
            s.Henchmen = new EnemyHenchmen { Delay = 2f, Duration = 0.2f, Weight = 1f };
            s.Henchmen.Henchmen.Add(EnemyFixtures.Scripted());
            s.Henchmen.Henchmen.Add(EnemyFixtures.Scripted());
        }), 0f, 5f);
        // the first summon comes as the spawn delay of 0.1 s ends, the next 2 s after it
        rig.StepSeconds(1f);
        // One boss and two henchmen. The henchmen have scripted stats with zero weights and summon
        // nobody, so the count can grow only through the boss.
        Assert.Equal(3, rig.Enemies.EnemyCount);
        var points = rig.Enemies.enemies.Values.Where(e => e != boss).Select(e => e.Position).ToArray();
        Assert.NotEqual(points[0], points[1]);
        // At 1.9 s the delay begun near 0.1 s still has about 0.2 s to go; at 2.4 s it is over,
        // and a second pair brings the count to 5.
        rig.StepSeconds(0.9f);
        Assert.Equal(3, rig.Enemies.EnemyCount);
        rig.StepSeconds(0.5f);
        Assert.Equal(5, rig.Enemies.EnemyCount);
    }
}

[Collection(ProcessState.Collection)]
public sealed class EnemyLookTests
{
    /// <summary>
    /// The speed is the blow's time in the clip divided by the wind-up: 0.75 / 1.5 = 0.5. A blow
    /// time of zero gives normal speed as well, not a frozen clip.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 1.5f, 0.5f)]
    [InlineData(0f, 1.5f, 1f)]
    [InlineData(0.75f, 0f, 1f)]   // no wind-up: the clip is not rescaled instead of dividing by zero
    public void The_attack_clip_speed_lands_the_blow_at_the_end_of_the_wind_up(float timing, float duration, float speed) =>
        Assert.Equal(speed, EnemyAnimator.ComputeAnimSpeed(timing, duration));

    [Fact]
    public void Re_entering_idle_keeps_its_clip_while_re_entering_the_wind_up_restarts_it()
    {
        using var rig = new SoldierRig();
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(s => s.Attack.Ranged.Add(new EnemyAttack { Type = CDProjectileType.Directional, Count = 1, PreAttackDuration = 1f })), 0f, 5f);
        // past the spawn and idle delays it waits in Decide, entering nothing by itself
        rig.Step(30);
        var animator = enemy.SceneObject.GetComponent<EnemyAnimator>()!;
        var anim = enemy.anim!;
        // The animator's history grows by one with each clip started, so it tells a restart from a
        // clip left running, which the current state's name could not.
        int Plays() => anim.History.Count;
        animator.OnEnterState(CDEnemyStateID.Idle);
        rig.Step();
        int afterIdle = Plays();
        animator.OnEnterState(CDEnemyStateID.Idle);
        rig.Step();
        Assert.Equal(afterIdle, Plays());
        // The wind-up clip belongs to a chosen attack, so one must be selected before PreAttack is
        // entered by hand.
        enemy.enemyAttackTrait!.currentRangedAttackIndex = 0;
        animator.OnEnterState(CDEnemyStateID.PreAttack);
        rig.Step();
        animator.OnEnterState(CDEnemyStateID.PreAttack);
        rig.Step();
        // Two entries into PreAttack must start two clips, whereas the second entry into Idle
        // started none.
        Assert.Equal(afterIdle + 2, Plays());
        Assert.Equal("attack1", anim.CurrentStateInfo.Name);
    }

    [Fact]
    public void A_corpse_dissolves_from_minus_a_tenth_to_one_and_is_then_deleted()
    {
        using var rig = new SoldierRig();
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(s => s.State.DyingTime = 0.1f), 0f, 5f);
        enemy.disintegrateDelay = 0f;
        float Progress() => enemy.shaderValues.Floats[EnemyShader.DisintegrateProgress];
        rig.Step();
        Assert.Equal(-0.1f, Progress(), 3);
        SoldierRig.RecordOf(enemy).Health.Current = 0;
        // with the stage's last enemy dead nothing threatens the soldier any more
        var seen = new List<float>();
        // The bound of 200 steps keeps a corpse that never goes from hanging the test. Progress is
        // read before each step, while the enemy still exists, so the last sample comes from just
        // before its deletion.
        for (int i = 0; i < 200 && enemy.IsAlive(); i++)
        {
            seen.Add(Progress());
            rig.Step();
        }
        Assert.False(enemy.IsAlive());
        Assert.Equal(1.0f, seen.Max(), 3);
        // Neighbouring samples are compared in pairs; the progress may pause but must not run
        // backwards.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
    }

    [Fact]
    public void The_finisher_colour_warms_from_half_to_one_and_a_quarter()
    {
        Assert.Equal(EnemyInstance.FinisherOrange.R * 0.5f, EnemyInstance.FinisherColorFor(0.5f).R, 4);
        Assert.Equal(EnemyInstance.FinisherOrange.G * 1.25f, EnemyInstance.FinisherColorFor(1.25f).G, 4);
    }

    [Fact]
    public void Every_enemy_key_of_the_rules_has_a_template_with_both_levels_of_detail()
    {
        using var rig = new SoldierRig();
        foreach (var (key, build) in EnemyTemplates.All)
        {
            var actor = QM.Runtime.Engine.AssetController.LoadAssetSync<Template>(key, false);
            Assert.NotNull(actor);
            // the stats, not the model, decide whether an enemy dashes: every template carries the streak
            var dash = Assert.Single(build(null).SceneObject.GetComponentsInChildren<DashVisuals>(true));
            Assert.True(dash.trail.IsAlive() && dash.enemyInstance.IsAlive(), key + ": the dash visuals are not wired");
        }
        // The fixed count makes a template added or dropped show up here; change it together with
        // the table.
        Assert.Equal(15, EnemyTemplates.All.Count);
        var spider = EnemyTemplates.BuildRoamingSpider(null);
        Assert.NotNull(spider.highLOD);
        Assert.NotNull(spider.lowLOD);
        // the parts are merged by material: a few meshes on each level, each taking the enemy's shader values
        Assert.InRange(spider.highLOD!.Transform.ChildCount, 3, 6);
        Assert.InRange(spider.lowLOD!.Transform.ChildCount, 2, 6);
        Assert.All(spider.MeshRenderers, r => Assert.Equal(EnemyShader.Name, r.Material!.Shader));
    }
}

[Collection(ProcessState.Collection)]
public sealed class CombatAlertTests
{
    [Fact]
    public void A_marker_is_drawn_for_one_frame_and_the_hundred_and_first_is_ignored()
    {
        using var rig = new SoldierRig();
        rig.AddNavAndAlerts();
        var alerts = rig.Alerts!;
        for (int i = 0; i < 101; i++)
            alerts.AddAlert(Vector3.Zero, AlertType.RedCircle, 1f, 0.5f);
        // The list is full at 100 entries, and the extra one is dropped without an exception.
        Assert.Equal(CombatAlertController.Capacity, alerts.Count);
        rig.Step();
        Assert.Equal(100, alerts.LastDrawn.Circles);
        // Drawing uses up the markers, so whoever wants one to stay visible has to add it again
        // for each frame.
        rig.Step();
        Assert.Equal(0, alerts.LastDrawn.Circles);
    }

    /// <summary>
    /// The size is capped: 0.75 s already gives full size, and 2 s gives no more than that.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.75f, 1f)]
    [InlineData(2f, 1f)]
    public void A_marker_grows_from_nothing_to_full_size_in_three_quarters_of_a_second(float anim, float size) =>
        Assert.Equal(size, CombatAlertController.Grow(anim), 4);
}

[Collection(ProcessState.Collection)]
public sealed class DashVisualsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dashing_enemy_streaks_its_team_colour_and_sounds_the_dash(bool dashes)
    {
        using var rig = new SoldierRig();
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(s =>
        {
            // The cooldown of 5 s far exceeds the rest of the test, so a second dash cannot start
            // and blur the later checks.
            if (dashes)
                s.Movement.Dash = new EnemyDash { Amount = 2f, Duration = 0.2f, MinCooldown = 5f, MaxCooldown = 5f };
        }), 0f, 5f);
        // Audio becomes ready only after some steps. Waiting for it first keeps a dash sound from
        // being lost to loading; after 600 steps the test gives up.
        Assert.True(rig.Host.StepUntil(() => rig.Audio.IsReady(), 600));
        rig.Step(2);
        var visuals = enemy.GetComponent<DashVisuals>();
        Assert.NotNull(visuals);
        var trail = visuals.trail!;
        // The trail exists in both cases but its object is active only when the stats allow a
        // dash. Its end colour has zero alpha, so the streak fades out towards its tail.
        Assert.Equal(dashes, trail.SceneObject.ActiveSelf);
        Assert.Equal(0f, trail.endColor.A);

        // the scripted enemy has no attack: the dash is the only sound of its group (a silent machine frees the voice at once)
        var pool = rig.Audio.audioCache!.pool!;
        enemy.sm!.ForceTransition(CDEnemyStateID.Moving);
        rig.Step(2);
        Assert.Equal(dashes, enemy.IsDashing);
        Assert.Equal(dashes, trail.emitting);
        Assert.Equal(dashes, pool.lastPlay.ContainsKey(QM.Toolkit.AudioGroup.EnemyAttack));
        // Twice the dash's 0.2 s: both the trail and the remembered dash state must have ended,
        // and without a dash they must not have started.
        rig.StepSeconds(0.4f);
        Assert.False(trail.emitting);
        Assert.False(visuals.dashState);
    }
}
