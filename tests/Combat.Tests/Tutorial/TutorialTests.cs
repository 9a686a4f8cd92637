/*
 * Plays whole combats in a CombatWorld and checks which analytics they leave in the sync queue.
 * OfflineSync installs its context as the static source, so it has to run before w.Start; Steps
 * and Events then read the archived actions back in queue order. Because that source is shared by
 * the process, the class belongs to the ProcessState collection, whose tests xUnit does not run in
 * parallel with one another. The tests move a combat on by stepping the host, at 60 steps to the
 * second.
 */
using QM.Data.Actions;
using QM.Data.Combat;
using QM.Data.CombatData;
using QM.Platform;
using QM.Sync;

namespace Quillmarsh.Tests.Tutorial;

[Collection(ProcessState.Collection)]
public sealed class TutorialTests
{
    /// <summary>
    /// The case checks come before the Select because protobuf returns null for a oneof member that
    /// is not set. Archive order is kept, so index 0 is the first step queued.
    /// </summary>
    static List<string> Steps(SyncContext sync) => sync.ActionQueue.Archive.Actions
        .Where(a => a.ActionCase == SyncAction.ActionOneofCase.AnalyticsEvent && a.AnalyticsEvent.EventCase == ActAnalyticsEvent.EventOneofCase.TutorialEvent)
        .Select(a => a.AnalyticsEvent.TutorialEvent.StepType)
        .ToList();

    static SyncContext OfflineSync(CombatWorld w)
    {
        // The queue's files go under the world's own data folder, so two worlds with different
        // folders do not read each other's actions.
        var sync = new SyncContext(null, Path.Combine(w.DataDir, "sync"));
        sync.Initialize();
        CombatLifecycle.SyncContextSource = () => sync;
        return sync;
    }

    static CombatState Record(bool tutorial)
    {
        var state = CombatWorld.DevRecord(DevChapters.Walk());
        // Variant 14 is set only on a tutorial record, and the resume test expects the same 14
        // back in the queued event.
        state.Config.Tutorial = new CombatTutorial { IsTutorial = tutorial, TutorialVariant = tutorial ? 14 : 0 };
        return state;
    }

    /// <summary>Walks the first stage for a while with an app pause and a focus loss on the way.</summary>
    static void Play(CombatWorld w, CombatController combat)
    {
        // 240 steps are four seconds of play before the interruptions. The order of the four
        // notifications below is the order the resume test expects in the queue.
        w.Host.Step(240);
        w.Engine.NotifyPause(true);
        w.Engine.NotifyPause(false);
        w.Engine.NotifyFocus(false);
        w.Engine.NotifyFocus(true);
        w.Host.Step(2);
    }

    [Fact]
    public void A_combat_that_is_not_a_tutorial_queues_no_tutorial_step()
    {
        using var w = new CombatWorld();
        var sync = OfflineSync(w);
        var combat = w.Start(Record(tutorial: false));
        Play(w, combat);
        Assert.False(combat.CombatState!.Tutorial.HasMoved);
        Assert.Empty(Steps(sync));
        // the combat hides the menu's syncing overlay whatever it is
        Assert.False(SyncingOverlayState.ShouldBeVisible);
    }

    [Fact]
    public void A_tutorial_queues_its_steps_and_the_first_move_once_per_record_across_a_resume()
    {
        // Declared outside the first world, because the record has to outlive it and start the
        // second one.
        CombatState saved;
        using (var w = new CombatWorld())
        {
            var sync = OfflineSync(w);
            var combat = w.Start(Record(tutorial: true));
            // Waits at most 900 steps, or 15 seconds, for the flag that marks the first move. Play
            // then runs on, so a second Combat.FirstMove would show up in the Single check.
            Assert.True(w.Host.StepUntil(() => combat.CombatState!.Tutorial.HasMoved, 900), "the soldier never moved");
            Play(w, combat);
            var steps = Steps(sync);
            Assert.Equal("Combat.ControllerStart", steps[0]);
            Assert.Contains("Combat.NextStage", steps);
            Assert.Single(steps, s => s == "Combat.FirstMove");
            Assert.Equal(
                new[] { "Combat.AppPaused", "Combat.AppResumed", "Combat.FocusLost", "Combat.FocusGained" },
                steps.Where(s => s.StartsWith("Combat.App", StringComparison.Ordinal) || s.StartsWith("Combat.Focus", StringComparison.Ordinal)));
            // This search covers the unfiltered archive, where other kinds of action have a null
            // AnalyticsEvent; the null-conditional access skips them.
            var stage = sync.ActionQueue.Archive.Actions.First(a => a.AnalyticsEvent?.TutorialEvent?.StepType == "Combat.NextStage").AnalyticsEvent.TutorialEvent;
            Assert.Equal(14, stage.TutorialVariant);
            Assert.Equal(0, stage.Stage);
            Assert.Equal(combat.CombatState!.Config.ChapterConfig.StageConfig[0].StageName, stage.StageName);
            // The clone is taken while the world still runs and carries Tutorial.HasMoved into the
            // next one.
            saved = combat.CombatState!.Clone();
        }

        using (var w = new CombatWorld())
        {
            var sync = OfflineSync(w);
            var combat = w.Start(saved);
            // the resumed soldier walks on through its stages
            Assert.True(w.Host.StepUntil(() => combat.playerController?.playerInstance?.IsMoving == true, 900));
            w.Host.Step(60);
            var steps = Steps(sync);
            // A resume queues Combat.ControllerStart again, but the saved HasMoved keeps
            // Combat.FirstMove from being queued a second time.
            Assert.Contains("Combat.ControllerStart", steps);
            Assert.DoesNotContain("Combat.FirstMove", steps);
        }
    }

    /// <summary>
    /// Returns the enclosing event rather than its payload, so one helper serves several kinds and
    /// the caller picks the matching member.
    /// </summary>
    static List<ActAnalyticsEvent> Events(SyncContext sync, ActAnalyticsEvent.EventOneofCase kind) => sync.ActionQueue.Archive.Actions
        .Where(a => a.ActionCase == SyncAction.ActionOneofCase.AnalyticsEvent && a.AnalyticsEvent.EventCase == kind)
        .Select(a => a.AnalyticsEvent)
        .ToList();

    [Fact]
    public void A_tutorial_that_always_revives_brings_the_soldier_back_from_every_death_and_tracks_each_death_and_revive()
    {
        using var w = new CombatWorld();
        var sync = OfflineSync(w);
        var record = Record(tutorial: true);
        record.Config.Tutorial.AlwaysRevivePlayer = true;
        record.Metadata.CombatId = 4711;
        // The test goes on writing to and reading from this same record, so it relies on the
        // combat working on the instance passed in, not on a copy.
        var combat = w.Start(record, autopilot: false);
        Assert.True(w.Host.StepUntil(() => combat.currentStateId >= CDMissionStateID.MainCombat, 900));
        var soldier = combat.playerController!.playerInstance!;

        for (int death = 1; death <= 2; death++)
        {
            // Both fields are set again on each pass. Damage is counted upwards, so received
            // damage equal to MaxHealth leaves no health, and the ward is marked as used
            // beforehand so that it plays no part.
            record.Player.DeathWardUsed = true;
            record.Player.DamageReceived = soldier.MaxHealth();
            Assert.True(w.Host.StepUntil(() => combat.currentStateId == CDMissionStateID.CheckContinue, 600), "death " + death);
            // Entering and leaving CheckContinue are awaited separately; otherwise the second wait
            // could succeed before the death was noticed.
            Assert.True(w.Host.StepUntil(() => combat.currentStateId != CDMissionStateID.CheckContinue, 600));
            Assert.True(combat.currentStateId >= CDMissionStateID.MainCombat, "death " + death + " ended the combat in " + combat.currentStateId);
            Assert.Equal(0u, record.Player.DamageReceived);
            // The counts are running totals: one death and one revive after the first pass, two of
            // each after the second. A doubled or missing event fails at the pass that caused it.
            Assert.Equal(death, Events(sync, ActAnalyticsEvent.EventOneofCase.CombatDeathEvent).Count);
            Assert.Equal(death, Events(sync, ActAnalyticsEvent.EventOneofCase.CombatReviveEvent).Count);
        }
        Assert.Equal(CombatContinueUsed.Tutorial, record.Stats.ContinueUsed);
        // The revive comes from the tutorial setting, so the player must not have been asked
        // through the continue dialog.
        Assert.False(record.Player.HasShownContinueDialog);
        var died = Events(sync, ActAnalyticsEvent.EventOneofCase.CombatDeathEvent)[0].CombatDeathEvent;
        Assert.Equal(4711, died.CombatId);
        Assert.Equal(record.Config.Seed, died.Seed);
        Assert.Equal(record.Chapter.Stage, died.Stage);
    }
}
