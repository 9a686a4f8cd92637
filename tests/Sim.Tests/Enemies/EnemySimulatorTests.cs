/*
 * Tests the enemy simulator: spawning and ids, damage and its statistics, stun and shred, the
 * search for the closest enemy, and movement. A SimFixture supplies the combat on a small test
 * mesh; SpawnEnemy returns an id, and EnemyForId turns it into the record that the test inspects.
 * Debuffs run down only when the enemy module is stepped, which EnemyFixture.StepEnemies does
 * without stepping the other modules. The no-damage test changes a process-wide setting and
 * therefore runs in the serial collection.
 */
using QM.Combat;
using QM.Data.CombatData;
using QM.Data.Config;
using QM.Data.Enemy;
using QM.Runtime;
using QM.Runtime.Native;
using QM.Sim.Tests.Nav;

namespace QM.Sim.Tests.Enemies;

internal static class EnemyFixture
{
    public static EnemyStats Stats(uint maxHealth = 100, float pushback = 0.5f, bool flying = false,
        EnemyVariant variant = EnemyVariant.Common) => new()
    {
        Health = new EnemyHealth { MaxHealth = maxHealth },
        Movement = new EnemyMovement { PushbackRadius = pushback, Flying = flying },
        EnemyDescriptor = new EnemyDescriptor { Type = EnemyType.Gnasher, Variant = variant },
    };

    /// <summary>
    /// Enemy.Step takes no time argument and reads DeltaTime from the combat data, so it is written
    /// first. It keeps this value after the call.
    /// </summary>
    public static void StepEnemies(SimFixture f, float dt, int steps = 1)
    {
        f.Data.Time.DeltaTime = dt;
        for (int i = 0; i < steps; i++)
            f.Sim.Enemy.Step();
    }

    public static int ActiveGore(SimFixture f) => f.Data.Gore.Effects.Count(e => e.Timing.Active);
}

public class EnemySimulatorTests
{
    [Fact]
    public void IdsCountFromOneAndStartAgainAfterTheStageIsUnloaded()
    {
        var f = new SimFixture(Meshes.Open(4, 4), healthMultiplier: 1.5f);
        var stats = EnemyFixture.Stats(maxHealth: 101);

        var ids = Enumerable.Range(0, 3).Select(i => f.Sim.Enemy.SpawnEnemy(stats, new Vec2(i, 1))).ToList();

        Assert.Equal(new[] { 1, 2, 3 }, ids);
        var second = f.Sim.Enemy.EnemyForId(2)!;
        Assert.Equal(2, second.EnemyId);
        // A 2D position goes through the 3D pose and back unchanged, and a new enemy faces (0,
        // -1).
        Assert.Equal(new Vec2(1, 1), second.Pose.Position.ToVec2());
        Assert.Equal(new Vec2(0, -1), second.Pose.Direction.ToVec2());
        // 101 * 1.5 = 151.5, which is cut to 151 for both the current and the maximum health.
        Assert.Equal((151u, 151u, true, true),
            (second.Health.Current, second.Health.Max, second.Health.IsAlive, second.Health.IsTargetable));
        Assert.Same(stats, second.Stats);
        // Ids outside the range handed out so far give null, with no exception for zero or a
        // negative id.
        Assert.Null(f.Sim.Enemy.EnemyForId(0));
        Assert.Null(f.Sim.Enemy.EnemyForId(-1));
        Assert.Null(f.Sim.Enemy.EnemyForId(4));

        // Leaving the unload state drops the enemies and restarts the count, so an id kept from an
        // earlier stage may later name a different enemy.
        f.Sim.Enemy.OnLeaveState(CDMissionStateID.UnloadStage);

        Assert.Null(f.Sim.Enemy.EnemyForId(1));
        Assert.Equal(1, f.Sim.Enemy.SpawnEnemy(stats, Vec2.Zero));
    }

    [Fact]
    public void StageWithoutConfigurationSpawnsAtTheBaseHealth()
    {
        var f = new SimFixture(Meshes.Open(4, 4), healthMultiplier: 1.5f);
        f.Context.State.Chapter.Stage = 3; // the chapter configures only stage 0

        var enemy = f.Sim.Enemy.EnemyForId(f.Sim.Enemy.SpawnEnemy(EnemyFixture.Stats(maxHealth: 101), Vec2.One))!;

        // Without a stage configuration the 1.5 multiplier has nothing to come from, and the
        // health stays at 101.
        Assert.Equal((101u, 101u), (enemy.Health.Current, enemy.Health.Max));
    }

    /// <summary>
    /// The enemy has 30 health: a hit of 50 counts as 30, and a hit of 12 counts in full and leaves
    /// 18.
    /// </summary>
    [Theory]
    [InlineData(50u, false, 30u)]
    [InlineData(50u, true, 30u)]
    [InlineData(12u, true, 12u)]
    public void DamageIsClampedToTheHealthLeftAndBooked(uint damage, bool crit, uint dealt)
    {
        var f = new SimFixture(Meshes.Open(2, 2));
        var enemy = f.Sim.Enemy.EnemyForId(f.Sim.Enemy.SpawnEnemy(EnemyFixture.Stats(maxHealth: 30), Vec2.One))!;
        // A value other than 0, so that the check below shows the hit restarting this timer.
        f.Data.Visual.TimeSinceLastDamage = 5f;

        Assert.Equal(dealt, f.Sim.Enemy.TakeDamage(enemy, damage, crit));

        Assert.Equal(30u - dealt, enemy.Health.Current);
        Assert.Equal(dealt, f.Context.State.Stats.DamageDealtByPlayer);
        Assert.Equal(dealt, enemy.HealthStats.TotalDamage);
        Assert.Equal(1ul, enemy.HealthStats.TotalDamageEvents);
        // Critical damage is booked after clamping too: a critical hit of 50 adds 30.
        Assert.Equal(crit ? dealt : 0u, enemy.HealthStats.TotalCritDamage);
        Assert.Equal(0f, f.Data.Visual.TimeSinceLastDamage);
        // the client decides deaths
        Assert.True(enemy.Health.IsAlive);
    }

    [Fact]
    public void DamageOnAnEnemyWithoutHealthChangesNothing()
    {
        var f = new SimFixture(Meshes.Open(2, 2));
        var enemy = f.Sim.Enemy.EnemyForId(f.Sim.Enemy.SpawnEnemy(EnemyFixture.Stats(maxHealth: 0), Vec2.One))!;
        f.Data.Visual.TimeSinceLastDamage = 5f;

        // The damage is clamped to 0, and a hit of 0 counts neither as a damage event nor as a
        // restart of the damage timer.
        Assert.Equal(0u, f.Sim.Enemy.TakeDamage(enemy, 40, true));

        Assert.Equal(0ul, enemy.HealthStats.TotalDamageEvents);
        Assert.Equal(5f, f.Data.Visual.TimeSinceLastDamage);
    }

    [Fact]
    public void StunEndsOnTimeAndANewStunReplacesTheTimeLeft()
    {
        var f = new SimFixture(Meshes.Open(2, 2));
        var a = f.Sim.Enemy.EnemyForId(f.Sim.Enemy.SpawnEnemy(EnemyFixture.Stats(), Vec2.One))!;
        var b = f.Sim.Enemy.EnemyForId(f.Sim.Enemy.SpawnEnemy(EnemyFixture.Stats(), Vec2.One))!;
        f.Sim.Enemy.StunTrait.Stun(a, 2f);
        f.Sim.Enemy.StunTrait.Stun(b, 2f);

        EnemyFixture.StepEnemies(f, 0.25f, 2);
        // At this point b has 1.5 seconds left. The shorter stun replaces them, neither adding to
        // them nor giving way to the longer time, so b is free two steps later.
        f.Sim.Enemy.StunTrait.Stun(b, 0.5f);
        EnemyFixture.StepEnemies(f, 0.25f);
        Assert.True(b.Stun.IsStunned);
        EnemyFixture.StepEnemies(f, 0.25f);
        Assert.False(b.Stun.IsStunned);
        Assert.Equal(0f, b.Stun.Duration);

        // These are steps five to seven for a, 1.75 of its 2 seconds; the eighth step ends the
        // stun exactly on time.
        EnemyFixture.StepEnemies(f, 0.25f, 3);
        Assert.True(a.Stun.IsStunned);
        EnemyFixture.StepEnemies(f, 0.25f);
        Assert.False(a.Stun.IsStunned);
        Assert.Equal(0f, a.Stun.Duration);
    }

    [Fact]
    public void StunStatesTakeTheMachineIntoStunnedAndBackToIdle()
    {
        var f = new SimFixture(Meshes.Open(2, 2));
        var enemy = f.Sim.Enemy.EnemyForId(f.Sim.Enemy.SpawnEnemy(EnemyFixture.Stats(), Vec2.One))!;
        // The machine keeps no state of its own here: it reads and writes enemy.State, which is
        // where the test looks.
        var sm = new StateMachine<CDEnemyStateID>(() => enemy.State, s => enemy.State = s);
        sm.State(CDEnemyStateID.Idle);
        sm.State(CDEnemyStateID.Moving);
        // Adds the stun handling to the states registered above. Idle has to be among them,
        // because that is where an enemy goes when its stun ends.
        f.Sim.Enemy.AddStates(enemy, sm);
        sm.SetState(CDEnemyStateID.Moving);

        sm.DoFixedUpdate(0.25f);
        Assert.Equal(CDEnemyStateID.Moving, enemy.State);

        f.Sim.Enemy.StunTrait.Stun(enemy, 0.4f);
        sm.DoFixedUpdate(0.25f);
        Assert.Equal(CDEnemyStateID.Stunned, enemy.State);

        // Two steps of 0.25 outlast the stun of 0.4. The machine then goes to Idle, not back to
        // the Moving state that the stun interrupted.
        EnemyFixture.StepEnemies(f, 0.25f, 2);
        sm.DoFixedUpdate(0.25f);
        Assert.Equal(CDEnemyStateID.Idle, enemy.State);
    }

    [Fact]
    public void ShredTicksOnItsIntervalAndANewShredKeepsTheRunningTimer()
    {
        var f = new SimFixture(Meshes.Open(2, 2));
        var single = f.Sim.Enemy.EnemyForId(f.Sim.Enemy.SpawnEnemy(EnemyFixture.Stats(maxHealth: 1000), Vec2.One))!;
        var renewed = f.Sim.Enemy.EnemyForId(f.Sim.Enemy.SpawnEnemy(EnemyFixture.Stats(maxHealth: 1000), Vec2.One))!;
        f.Sim.Enemy.ShredTrait.AddShred(single, 10, 3, 1f);
        f.Sim.Enemy.ShredTrait.AddShred(renewed, 7, 3, 1f);
        var singleTicks = new List<int>();
        var renewedTicks = new List<int>();
        int gore = 0;

        for (int step = 1; step <= 28; step++)
        {
            uint s0 = single.Health.Current, r0 = renewed.Health.Current;
            EnemyFixture.StepEnemies(f, 0.25f);
            // A tick is recognised by the drop in health during the step, and step numbers divided
            // by four give seconds.
            if (single.Health.Current != s0) singleTicks.Add(step);
            if (renewed.Health.Current != r0) renewedTicks.Add(step);
            // The new shred arrives halfway between two ticks. The next tick still falls on step 8
            // and not on step 10, and the count becomes 5 instead of adding to the 2 ticks left.
            if (step == 6)
                f.Sim.Enemy.ShredTrait.AddShred(renewed, 7, 5, 1f);
            // By step 12 both enemies have ticked three times, which makes the six sprays checked
            // below.
            if (step == 12)
                gore = EnemyFixture.ActiveGore(f);
        }

        Assert.Equal(new[] { 4, 8, 12 }, singleTicks);
        Assert.Equal(0u, single.ShredDebuff.Count);
        Assert.Equal(970u, single.Health.Current);
        // One tick before the renewal and five after it make six, so 1000 - 6 * 7 = 958 health is
        // left.
        Assert.Equal(new[] { 4, 8, 12, 16, 20, 24 }, renewedTicks);
        Assert.Equal(1000u - 6 * 7u, renewed.Health.Current);
        // one small spray per tick (the gore module is not stepped here, so none has expired)
        Assert.Equal(6, gore);
    }

    [Fact]
    public void ShredTickSpraysSmallBloodFromThreeDrawsInOrder()
    {
        var f = new SimFixture(Meshes.Open(4, 4));
        // The draws are scripted, so the test can tell which draw goes to which axis.
        var rng = ScriptedCombatRNG.Install(f).Then(0.1f, 0.25f, 0.9f);
        var enemy = f.Sim.Enemy.EnemyForId(f.Sim.Enemy.SpawnEnemy(EnemyFixture.Stats(maxHealth: 20), new Vec2(1.5f, 2.5f)))!;
        // The interval is as long as the step, so a single step fires the only tick.
        f.Sim.Enemy.ShredTrait.AddShred(enemy, 4, 1, 0.25f);

        EnemyFixture.StepEnemies(f, 0.25f);

        Assert.Equal(0, rng.Left);
        Assert.Equal((16u, 0u), (enemy.Health.Current, enemy.ShredDebuff.Count));
        // after the last tick the timer is not wound up again
        Assert.True(enemy.ShredDebuff.Next <= 0f);
        var spray = Assert.Single(f.Data.Gore.Effects, g => g.Timing.Active);
        Assert.Equal(CDGoreType.BloodspraySmall, spray.Type);
        Assert.Equal((1.5f, 0f, 2.5f), (spray.Location.X, spray.Location.Y, spray.Location.Z));
        // X and Z stretch a draw from 0..1 to -1..1: 0.1 * 2 - 1 = -0.8, and 0.9 gives 0.8. Y uses
        // its draw of 0.25 as it is, so the spray does not point down.
        Assert.Equal(-0.8f, spray.Direction.X, 5);
        Assert.Equal(0.25f, spray.Direction.Y, 5);
        Assert.Equal(0.8f, spray.Direction.Z, 5);
        Assert.Equal(0f, spray.Timing.Delay);

        // no ticks left: no damage and no draw
        EnemyFixture.StepEnemies(f, 0.25f, 4);
        Assert.Equal(16u, enemy.Health.Current);
    }

    [Fact]
    public void ClosestEnemyByRouteSkipsTheUnreachableAndTheUntargetable()
    {
        var f = new SimFixture(Meshes.Islands());
        var stats = EnemyFixture.Stats();
        int across = f.Sim.Enemy.SpawnEnemy(stats, new Vec2(4.5f, 0.5f)); // other island, nearest
        int hidden = f.Sim.Enemy.SpawnEnemy(stats, new Vec2(2.2f, 0.5f));
        int dead = f.Sim.Enemy.SpawnEnemy(stats, new Vec2(2.4f, 0.5f));
        int far = f.Sim.Enemy.SpawnEnemy(stats, new Vec2(0.2f, 0.5f));
        // The hidden and the dead enemy are the two closest to the position, so the search finds
        // one of them if it forgets either flag.
        f.Sim.Enemy.EnemyForId(hidden)!.Health.IsTargetable = false;
        f.Sim.Enemy.EnemyForId(dead)!.Health.IsAlive = false;
        var pos = new Vec2(2.9f, 0.5f);

        // In a straight line the other island is 1.6 away and the far enemy 2.7. By route the
        // other island cannot be reached, so the far one wins.
        Assert.Equal(across, f.Sim.Enemy.ClosestEnemy(pos, false)!.EnemyId);
        Assert.Equal(far, f.Sim.Enemy.ClosestEnemy(pos, true)!.EnemyId);

        f.Sim.Enemy.EnemyForId(far)!.Health.IsAlive = false;
        // With only an unreachable enemy left, the search by route gives null and does not fall
        // back to the straight line.
        Assert.Null(f.Sim.Enemy.ClosestEnemy(pos, true));
    }

    [Fact]
    public void MovesStoreTheNewPositionWalkingOrFlying()
    {
        var f = new SimFixture(Meshes.Open(4, 4));
        var walker = f.Sim.Enemy.EnemyForId(f.Sim.Enemy.SpawnEnemy(EnemyFixture.Stats(), new Vec2(3.5f, 2f)))!;
        var flier = f.Sim.Enemy.EnemyForId(f.Sim.Enemy.SpawnEnemy(EnemyFixture.Stats(flying: true), new Vec2(3.5f, 2f)))!;

        // A move of 2 from x = 3.5 would end at 5.5. The mesh ends at 4, so walker and flier both
        // stop there and report a collision.
        var rw = f.Sim.Enemy.MoveInDirection(walker, new Vec2(1, 0), 2f);
        var rf = f.Sim.Enemy.MoveInDirection(flier, new Vec2(1, 0), 2f);

        Assert.Equal(new Vec2(4f, 2f), walker.Pose.Position.ToVec2());
        Assert.True(rw.Collision);
        Assert.Equal(new Vec2(4f, 2f), flier.Pose.Position.ToVec2());
        Assert.True(rf.Collision);

        // knockback slides along the wall
        f.Sim.Enemy.KnockBack(walker, 1f, new Vec2(1f, 1f).normalized);
        Assert.Equal(4f, walker.Pose.Position.X, 4);
        // The push of 1 splits into about 0.707 on each axis. The wall takes the X part, and the Y
        // part still moves the enemy from 2 to 2.707.
        Assert.Equal(2f + MathF.Sqrt(0.5f), walker.Pose.Position.Y, 3);
    }

    [Fact]
    public void TargetableEnemyCountsEvenWhenDead()
    {
        var f = new SimFixture(Meshes.Open(2, 2));
        Assert.False(f.Context.Views.Enemy.HasTargetableEnemy());

        var enemy = f.Sim.Enemy.EnemyForId(f.Sim.Enemy.SpawnEnemy(EnemyFixture.Stats(), Vec2.One))!;
        // Only the targetable flag counts for this view, whereas ClosestEnemy also leaves out
        // enemies that are not alive.
        enemy.Health.IsAlive = false;
        Assert.True(f.Context.Views.Enemy.HasTargetableEnemy());

        enemy.Health.IsTargetable = false;
        Assert.False(f.Context.Views.Enemy.HasTargetableEnemy());
    }
}

[Collection(ProcessState.Collection)]
public class EnemyNoDamageModeTests
{
    [Fact]
    public void NoDamageModeKeepsHealthButBooksTheStatistics()
    {
        var f = new SimFixture(Meshes.Open(2, 2));
        var enemy = f.Sim.Enemy.EnemyForId(f.Sim.Enemy.SpawnEnemy(EnemyFixture.Stats(maxHealth: 30), Vec2.One))!;
        // The settings object is shared by the whole process, so the old value is kept and put
        // back in the finally block even when the assertion fails.
        var settings = Diagnostics.Get().Settings.Player;
        bool before = settings.NoDamageMode;
        settings.NoDamageMode = true;
        try
        {
            // The hit is still clamped to the health left, so 50 becomes 30; the mode only stops
            // the health from being lowered.
            Assert.Equal(30u, f.Sim.Enemy.TakeDamage(enemy, 50, true));
        }
        finally
        {
            settings.NoDamageMode = before;
        }

        Assert.Equal(30u, enemy.Health.Current);
        Assert.Equal(30ul, f.Context.State.Stats.DamageDealtByPlayer);
        Assert.Equal(30ul, enemy.HealthStats.TotalCritDamage);
    }
}
