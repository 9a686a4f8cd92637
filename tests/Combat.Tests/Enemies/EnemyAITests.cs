/*
 * Tests the enemy state machine from spawn to corpse by stepping a small simulated combat and
 * reading currentStateId. The tests add an enemy with scripted delays and weights to a SoldierRig,
 * advance it by steps or seconds, and often write straight into the enemy's record (health,
 * position) to provoke a transition. They step again after such a write, because the machine
 * reacts during a step and not at the write. The last test needs no rig: it drives a bare
 * StateMachine to check where its random numbers come from.
 */
using QM.Platform;
using System.Numerics;
using QM.Data.CombatData;
using QM.Data.Enemy;
using QM.Runtime;

namespace Quillmarsh.Tests.Enemies;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other. The tests here
/// change process-wide values such as PCG.Global and QMPreferences.Quality, so they depend on that.
/// </summary>
[Collection(ProcessState.Collection)]
public sealed class EnemyAITests
{
    [Fact]
    public void A_spawned_enemy_waits_its_spawn_delay_then_its_idle_delay_then_decides()
    {
        using var rig = new SoldierRig();
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(), 0f, 5f);
        Assert.Equal(CDEnemyStateID.Spawn, enemy.currentStateId);
        // The clock reads 0.06 s here, then 0.16 s and 0.40 s: before the end of the 0.1 s spawn
        // delay, inside the 0.2 s idle delay, and past their sum of 0.3 s.
        rig.StepSeconds(0.06f);
        Assert.Equal(CDEnemyStateID.Spawn, enemy.currentStateId);
        rig.StepSeconds(0.1f);
        Assert.Equal(CDEnemyStateID.Idle, enemy.currentStateId);
        rig.StepSeconds(0.24f);
        // nothing is possible: it stays in Decide, trying again at every step
        Assert.Equal(CDEnemyStateID.Decide, enemy.currentStateId);
        rig.StepSeconds(1f);
        Assert.Equal(CDEnemyStateID.Decide, enemy.currentStateId);
    }

    [Fact]
    public void A_zero_idle_delay_passes_idle_and_decide_in_the_step_the_spawn_ends()
    {
        using var rig = new SoldierRig();
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(s =>
        {
            s.State.IdleDelayBase = 0f;
            s.State.MovementWeight = 1f;
            s.Movement.Type = EnemyMovementType.Chase;
        }), 0f, 5f);
        // The state is sampled after each step, so one entered and left within a step is not seen.
        // Idle or Decide in this list would mean the machine had stopped there.
        var seen = new List<CDEnemyStateID>();
        for (int i = 0; i < 10; i++)
        {
            rig.Step();
            seen.Add(enemy.currentStateId);
        }
        Assert.DoesNotContain(CDEnemyStateID.Idle, seen);
        Assert.DoesNotContain(CDEnemyStateID.Decide, seen);
        Assert.Equal(CDEnemyStateID.Moving, seen[^1]);
    }

    [Theory]
    [InlineData("die")]
    [InlineData("stun")]
    [InlineData("finish")]
    public void An_enemy_stuck_in_decide_still_dies_is_stunned_and_is_finished(string what)
    {
        using var rig = new SoldierRig();
        rig.AddNavAndAlerts();
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(), 0f, 5f, finishable: what == "finish");
        rig.StepSeconds(0.5f);
        Assert.Equal(CDEnemyStateID.Decide, enemy.currentStateId);
        var record = SoldierRig.RecordOf(enemy);
        switch (what)
        {
            case "die":
                record.Health.Current = 0;
                rig.Step(2);
                Assert.Equal(CDEnemyStateID.Dying, enemy.currentStateId);
                break;
            case "stun":
                // The 0.3 s stun is checked from both sides: it must hold after two steps and have
                // run out 0.4 s later.
                rig.Context.Simulator.Enemy.StunTrait.Stun(record, 0.3f);
                rig.Step(2);
                Assert.Equal(CDEnemyStateID.Stunned, enemy.currentStateId);
                rig.StepSeconds(0.4f);
                Assert.NotEqual(CDEnemyStateID.Stunned, enemy.currentStateId);
                break;
            default:
                // The soldier is hurt first because a finishable enemy dies normally while the
                // soldier is at full health.
                rig.Soldier.TakeDamage(50, Vector3.UnitZ, CDDamageMask.None);
                record.Health.Current = 0;
                rig.Step(2);
                Assert.Equal(CDEnemyStateID.FinisherIdle, enemy.currentStateId);
                break;
        }
    }

    [Fact]
    public void Dying_happens_once_and_books_one_kill()
    {
        using var rig = new SoldierRig();
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(s => s.State.DyingTime = 1f), 0f, 5f);
        rig.StepSeconds(0.3f);
        SoldierRig.RecordOf(enemy).Health.Current = 0;
        // Half of the 1 s dying time: the record is already neither alive nor targetable while the
        // state is still Dying. Health stays at zero over many steps, yet the kill count must end
        // at exactly one.
        rig.StepSeconds(0.5f);
        Assert.Equal(CDEnemyStateID.Dying, enemy.currentStateId);
        Assert.False(SoldierRig.RecordOf(enemy).Health.IsAlive);
        Assert.False(SoldierRig.RecordOf(enemy).Health.IsTargetable);
        rig.StepSeconds(1f);
        Assert.Equal(CDEnemyStateID.Dead, enemy.currentStateId);
        Assert.Equal(1u, rig.Context.State.Stats.EnemiesKilled);
    }

    [Theory]
    // leave a corpse, extra enemies in the table -> deleted, dissolving
    [InlineData(false, 0, true, false)]
    [InlineData(true, 9, false, false)]   // 10 actors: the corpse stays
    [InlineData(true, 10, false, true)]   // 11 actors: it dissolves
    public void A_dead_enemy_is_deleted_or_keeps_or_dissolves_its_corpse(bool leaveCorpse, int others, bool deleted, bool dissolving)
    {
        using var rig = new SoldierRig();
        // at the lowest quality every corpse dissolves
        QM.Toolkit.QMPreferences.Quality = QM.Toolkit.QualitySetting.High;
        // a living enemy keeps the stage threatening, so corpses do not dissolve for the stage's end
        for (int i = 0; i < others; i++)
            rig.AddEnemy(EnemyFixtures.Scripted(), -5f + i, 8f);
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(s =>
        {
            s.Visuals.LeaveCorpse = leaveCorpse;
            s.State.DyingTime = 0.1f;
        }), 0f, 5f);
        // With zero others the loop above adds nobody, so this supplies the living enemy for that
        // case.
        if (others == 0)
            rig.AddEnemy(EnemyFixtures.Scripted(), 3f, 8f);
        rig.StepSeconds(0.3f);
        SoldierRig.RecordOf(enemy).Health.Current = 0;
        rig.StepSeconds(0.3f);
        Assert.Equal(CDEnemyStateID.Dead, enemy.currentStateId);
        rig.Step(2);
        Assert.Equal(deleted, !enemy.IsAlive());
        if (!deleted)
            Assert.Equal(dissolving, enemy.shouldDisintegrate);
        QM.Toolkit.QMPreferences.Reset();
    }

    [Fact]
    public void A_stuck_chaser_reports_once_until_it_moves_again()
    {
        using var rig = new SoldierRig();
        rig.AddNavAndAlerts();
        var enemy = rig.AddEnemy(EnemyFixtures.Scripted(s =>
        {
            s.Movement.Type = EnemyMovementType.Chase;
            s.State.MovementWeight = 1f;
            s.State.IdleDelayBase = 0f;
            // A stride limit of zero never ends a move, so the chaser stays in Moving instead of
            // going back to Decide.
            s.Movement.StrideLower = s.Movement.StrideUpper = 0f;
        }), 0f, 0f);
        using var log = new LogCapture();
        // on top of the soldier there is no route to follow
        rig.StepSeconds(1f);
        Assert.Equal(CDEnemyStateID.Moving, enemy.currentStateId);
        Assert.Equal(1, log.Count("Unable to move Chaser"));
        // Six units away the chaser can move again, which rearms the report. Put back on the
        // soldier it is stuck anew, and the count goes from 1 to 2.
        SoldierRig.RecordOf(enemy).Pose.Position.Set(0f, 6f);
        rig.StepSeconds(0.2f);
        SoldierRig.RecordOf(enemy).Pose.Position.Set(0f, 0f);
        rig.StepSeconds(0.5f);
        Assert.Equal(2, log.Count("Unable to move Chaser"));
    }

    [Fact]
    public void The_weighted_pick_draws_from_the_machine_s_own_generator()
    {
        static List<int> Picks(uint seed)
        {
            var pcg = new PCG();
            pcg.Initialize(seed, 3);
            int current = 0;
            var sm = new StateMachine<CDEnemyStateID>(() => (CDEnemyStateID)current, s => current = (int)s) { RandomSource = pcg.RandomF32 };
            sm.State(CDEnemyStateID.Decide)
                .RandomTransition(CDEnemyStateID.Moving, 1f)
                .RandomTransition(CDEnemyStateID.PreAttack, 1f);
            sm.State(CDEnemyStateID.Moving).AlwaysTransition(CDEnemyStateID.Decide);
            sm.State(CDEnemyStateID.PreAttack).AlwaysTransition(CDEnemyStateID.Decide);
            var picks = new List<int>();
            for (int i = 0; i < 40; i++)
            {
                sm.SetState(CDEnemyStateID.Decide);
                sm.DoFixedUpdate(0.02f);
                picks.Add(current);
            }
            return picks;
        }
        // The global generator is seeded differently before each run with seed 11, so equal lists
        // show the picks do not depend on it. Seed 12 must give another list, which rules out a
        // pick that ignores its own generator.
        PCG.Global.Initialize(1, 1);
        var a = Picks(11);
        PCG.Global.Initialize(99, 5);
        Assert.Equal(a, Picks(11));
        Assert.NotEqual(a, Picks(12));
    }
}
