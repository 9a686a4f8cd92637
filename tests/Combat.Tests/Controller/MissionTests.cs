/*
 * Drives whole combats through the mission state machine and checks where they end: victory,
 * error, or a resumed stage. The tests start a combat in a headless world, step the host until
 * currentStateId reaches the state of interest, and then read the record or disturb it. Further
 * tests cover damage without a soldier, pausing with several holders, and repeatability for a
 * fixed seed. The combat must be started before its state machine or record is touched, and each
 * world is disposed before the next one opens.
 */
using QM.Data.Combat;
using QM.Data.CombatData;
using QM.Runtime.Engine;

namespace Quillmarsh.Tests.Controller;

/// <summary>
/// xunit does not run classes of one collection in parallel with each other, which matters because
/// GamePause and CombatLifecycle are reached through statics.
/// </summary>
[Collection(ProcessState.Collection)]
public sealed class MissionTests
{
    /// <summary>
    /// The seed goes into the record itself, so two records made with the same seed can be compared
    /// run against run.
    /// </summary>
    static CombatState Walk(uint seed = 7) => CombatWorld.DevRecord(DevChapters.Walk(), seed);

    [Fact]
    public void Three_empty_stages_end_in_victory_one_past_the_last_stage()
    {
        using var w = new CombatWorld();
        var combat = w.Start(Walk());
        var entered = new List<CDMissionStateID>();
        // Attached after Start, so the list holds only the states entered from here on.
        combat.sm!.OnEnterState += entered.Add;
        Assert.True(w.RunToEnd());

        Assert.Equal(CDMissionStateID.Victory, combat.currentStateId);
        var state = CombatLifecycle.Maybe!.CombatState!;
        // Stages count from 0: the three are 0, 1 and 2, and the index still moves on after the
        // last one. UnloadStage is likewise entered three times, the last stage included.
        Assert.Equal(3, state.Chapter.Stage);
        Assert.True(state.Metadata.Completed);
        Assert.Equal(CombatResult.Victory, state.Metadata.Result);
        Assert.Equal(3, entered.Count(s => s == CDMissionStateID.UnloadStage));
        // a development combat leaves no store behind
        Assert.False(File.Exists(CombatLifecycle.Maybe.StorePath));
    }

    [Fact]
    public void The_stage_fades_in_for_a_quarter_second()
    {
        using var w = new CombatWorld();
        var combat = w.Start(Walk(), autopilot: false);
        Assert.True(w.Host.StepUntil(() => combat.currentStateId == CDMissionStateID.EnterStageFade, 120));
        // Both readings come from the fixed clock, the first one at the step where the state is
        // first seen.
        double start = w.Engine.Time.FixedTimeAsDouble;
        Assert.True(w.Host.StepUntil(() => combat.currentStateId != CDMissionStateID.EnterStageFade, 120));
        double lasted = w.Engine.Time.FixedTimeAsDouble - start;
        // The fade can only end on a step, so it may overrun by up to one step of 0.02 s: 12 steps
        // make 0.24 s, too short, and 13 make 0.26 s. The 1e-6 absorbs rounding.
        Assert.InRange(lasted, 0.25 - 1e-6, 0.25 + 0.02 + 1e-6);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(0, 0)]
    public void A_record_saved_mid_stage_resumes_from_the_stage_before_or_replays_the_first(int savedStage, int resumedStage)
    {
        using var w = new CombatWorld();
        var state = Walk();
        // Saved in stage 2 and not beaten, the record goes back to stage 1, which counts as beaten
        // and denies its boosters a second time. Stage 0 has none before it, so it stays at 0,
        // unbeaten and with pickup allowed.
        state.Chapter.Stage = savedStage;
        state.Chapter.CompletedFirstBoot = true;
        state.Chapter.HasBeatenStage = false;
        state.Player.BoostersPickedUp[4] = true;
        var combat = w.Start(state, autopilot: false);
        // Stopping at InitStage shows the record as the resume left it, before any play can change
        // it.
        Assert.True(w.Host.StepUntil(() => combat.currentStateId == CDMissionStateID.InitStage, 120));

        Assert.Equal(resumedStage, state.Chapter.Stage);
        Assert.Equal(savedStage > 0, state.Chapter.HasBeatenStage);
        Assert.Equal(savedStage > 0, state.Player.DenyBoosterPickup);
        // in the first stage the crates already picked stay picked
        Assert.True(state.Player.BoostersPickedUp.ContainsKey(4));
        Assert.NotEqual(CDMissionStateID.Victory, combat.currentStateId);
    }

    [Fact]
    public void A_failing_simulation_step_ends_the_combat_in_error()
    {
        using var w = new CombatWorld();
        var combat = w.Start(Walk(), autopilot: false);
        // The record is broken only once the main fight runs, so the failure comes from stepping
        // the simulation and not from setting up the stage.
        Assert.True(w.Host.StepUntil(() => combat.currentStateId == CDMissionStateID.MainCombat, 120));
        // a record the simulation cannot step: the player's record is gone
        combat.Context.Data.Player.Local = null;
        Assert.True(w.RunToEnd(60));
        Assert.Equal(CDMissionStateID.Error, combat.currentStateId);
        Assert.Equal(CombatResult.Error, CombatLifecycle.Maybe!.CombatState!.Metadata.Result);
        Assert.True(w.Log.Has("Combat Error: "));
    }

    [Fact]
    public void A_late_error_ends_the_combat_in_error_at_the_next_step()
    {
        using var w = new CombatWorld();
        var combat = w.Start(Walk(), autopilot: false);
        // By now the fight is over and the combat only waits for the soldier to leave, so the
        // error has to be noticed outside MainCombat too.
        Assert.True(w.Host.StepUntil(() => combat.currentStateId == CDMissionStateID.WaitPlayerStageExit, 120));
        combat.Error("lost the plot");
        Assert.True(w.RunToEnd(10));
        Assert.Equal(CDMissionStateID.Error, combat.currentStateId);
        Assert.Equal("lost the plot", combat.error!.message);
    }

    [Fact]
    public void Damage_before_the_soldier_exists_lands_nowhere()
    {
        // The world is not used by name, but the scene object below is given no engine of its own.
        // No combat is started, so the controller has no soldier.
        using var w = new CombatWorld();
        var controller = new QM.Platform.SceneObject("bare").AddComponent<CombatController>();
        Assert.Equal(0u, controller.PlayerTakeDamage(50, new QM.Runtime.Vec2(0f, 1f), CDDamageMask.Melee));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pause_holds_until_every_holder_let_go_in_either_order(bool dialogFirst)
    {
        using var w = new CombatWorld();
        var combat = w.Start(Walk(), autopilot: false);
        // Holders are told apart by object. One goes through the combat and the other straight to
        // GamePause, and both must count towards the same pause.
        object dialog = new(), popup = new();
        combat.PauseGame(true, dialog);
        GamePause.Hold(popup);
        Assert.Equal(0f, w.Engine.Time.TimeScale);
        Assert.True(combat.audioController!.IsMusicMuffled);

        // Either order leaves one holder after this release, so time must stay at 0 and the music
        // muffled.
        if (dialogFirst) combat.PauseGame(false, dialog); else GamePause.Release(popup);
        Assert.Equal(0f, w.Engine.Time.TimeScale);
        Assert.True(combat.audioController.IsMusicMuffled);
        if (dialogFirst) GamePause.Release(popup); else combat.PauseGame(false, dialog);
        Assert.Equal(1f, w.Engine.Time.TimeScale);
        Assert.False(combat.audioController.IsMusicMuffled);
        // a second release of the same holder changes nothing
        combat.PauseGame(false, dialog);
        Assert.Equal(1f, w.Engine.Time.TimeScale);
    }

    [Fact]
    public void Two_runs_with_the_same_seed_and_input_end_in_equal_simulation_state()
    {
        string Run()
        {
            // Disposed when Run returns, so the second run starts in a world of its own. Only the
            // hash string outlives it.
            using var w = new CombatWorld();
            var combat = w.Start(Walk(seed: 11));
            Assert.True(w.RunToEnd());
            // Without this, two runs that broke off at the same early point would also compare
            // equal.
            Assert.Equal(CDMissionStateID.Victory, combat.currentStateId);
            return CombatWorld.Hash(combat.Context.Data);
        }
        Assert.Equal(Run(), Run());
    }
}
