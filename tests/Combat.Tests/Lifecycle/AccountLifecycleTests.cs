/*
 * Starts, ends, abandons and resumes combats through the lifecycle while its sync queue talks to a
 * local server in process. The tests compare what one combat leaves behind: the record in
 * CombatState, the store file at StorePath, and the actions in the queue. A test that needs a
 * configuration calls Synced before it starts a combat, then sets the stage, saves, and ends with
 * Quit or Restart. Where the server's view matters, a second Synced uploads the queue before
 * ServerSaid searches its log, since a refusal can only be logged once the action has arrived.
 */
using QM.Data.Actions;
using QM.Data.Combat;
using QM.Data.Config;
using QM.Sync.Host;

namespace Quillmarsh.Tests.Lifecycle;

/// <summary>Combats started and ended through the lifecycle against the local server.</summary>
public sealed class AccountLifecycleTests : AccountFixture
{
    const SyncAction.ActionOneofCase Start = SyncAction.ActionOneofCase.StartCombat;
    const SyncAction.ActionOneofCase Finish = SyncAction.ActionOneofCase.FinishCombat;

    [Fact]
    public void An_offline_start_is_marked_and_still_queues_its_start()
    {
        Synced();
        GoOffline();
        // Frames run until the drop shows in IsReady, because the start must see the context as
        // not ready to be marked as offline.
        RunUntil(() => !Sync.IsReady, what: "the connection to drop");
        var (campaign, chapter) = FirstChapter();
        Lifecycle.StartCombat(campaign, chapter, null);

        var state = Lifecycle.CombatState!;
        Assert.True(state.Metadata.StartedOffline);
        var start = Assert.Single(QueuedOf(Start)).StartCombat;
        // Zero is the id that benchmark and dev combats keep, so a non-zero id shared by record
        // and action is what ties the later finish to this start.
        Assert.NotEqual(0, state.Metadata.CombatId);
        Assert.Equal(start.CombatId, state.Metadata.CombatId);
        Assert.Equal(chapter.ChapterId, start.ChapterId);
        // the record carries the player's resolved stats, and the action a copy of them
        Assert.Equal((uint)Sync.PlayerStatsView.Health, state.Config.BaseStats.Health);
        Assert.Equal(state.Config.BaseStats, start.BaseStats);
        Assert.Equal(Sync.PlayerStatsView.ClipSize, state.Config.Weapon.ClipSize);

        GoOnline();
        Synced();
        Assert.False(ServerSaid("ignored"));
    }

    [Fact]
    public void A_start_before_the_first_configuration_is_ignored()
    {
        // Synced is left out on purpose here: only the fixture's single frame has run, and the
        // next assert proves that no configuration arrived in it.
        GoOffline();
        Assert.False(CombatLifecycle.HasConfig(Sync));
        var (campaign, chapter) = FirstChapter();
        Lifecycle.StartCombat(campaign, chapter, null);
        Assert.Null(Lifecycle.CombatState);
        Assert.Empty(QueuedOf(Start));
    }

    /// <summary>
    /// The first case is recognised by its campaign id alone, the second by the chapter's flag
    /// alone under an ordinary campaign id.
    /// </summary>
    [Theory]
    [InlineData("benchmark", false)]
    [InlineData("main", true)]
    public void Benchmark_and_dev_combats_queue_nothing_and_store_nothing(string campaign, bool devChapter)
    {
        Synced();
        var chapter = FirstChapter().Chapter;
        // FirstChapter hands out a clone, so setting the flag does not leak into the content that
        // the tests share through a static field.
        chapter.IsDevCombat = devChapter;
        // No frame is stepped between this reading and the comparison below, so an upload cannot
        // hide a start or finish that was added.
        int before = Sync.ActionQueue.Length;
        Lifecycle.StartCombat(campaign, chapter, null);
        Assert.True(Lifecycle.IsBenchmark || Lifecycle.IsDev);
        // For an ordinary combat, this save and victory would write the store and queue a finish;
        // here both must leave no trace beyond the completed record.
        Lifecycle.CombatState!.Chapter.Stage = 1;
        Lifecycle.Save();
        Lifecycle.Quit(CombatResult.Victory);

        Assert.True(Lifecycle.CombatState!.Metadata.Completed);
        Assert.Equal(before, Sync.ActionQueue.Length);
        Assert.Equal(0, Lifecycle.CombatState.Metadata.CombatId);
        Assert.False(File.Exists(Lifecycle.StorePath));
    }

    [Theory]
    [InlineData(CombatResult.Defeat)]
    [InlineData(CombatResult.Victory)]
    public void The_finish_carries_the_victory_rewards_only_on_victory_and_the_server_takes_it(CombatResult result)
    {
        Synced();
        var (campaign, chapter) = FirstChapter();
        Lifecycle.StartCombat(campaign, chapter, null);
        var state = Lifecycle.CombatState!;
        state.Chapter.Stage = result == CombatResult.Victory ? chapter.StageConfig.Count : 1;
        // The file is saved and seen to exist first, so that its absence after Quit proves a
        // deletion.
        Lifecycle.Save();
        Assert.True(File.Exists(Lifecycle.StorePath));
        Lifecycle.Quit(result);

        Assert.False(File.Exists(Lifecycle.StorePath));
        var finish = Assert.Single(QueuedOf(Finish)).FinishCombat;
        Assert.Equal(state.Metadata.CombatId, finish.CombatId);
        Assert.Equal(result, finish.Result);
        var victory = chapter.Rewards.VictoryRewards.Stonks;
        // With an empty reward list the victory and defeat cases would look the same, and the
        // comparison below would prove nothing.
        Assert.NotEmpty(victory);
        if (result == CombatResult.Victory)
            Assert.Equal(victory, finish.Rewards.Stonks);
        else
            Assert.Empty(finish.Rewards.Stonks);

        Synced();
        Assert.False(ServerSaid("without a matching open start"));
        Assert.False(ServerSaid("granted"));
    }

    /// <summary>
    /// Unlike Victory and Defeat, these three results drop the stored record without queueing a
    /// finish.
    /// </summary>
    [Theory]
    [InlineData(CombatResult.Quit)]
    [InlineData(CombatResult.Error)]
    [InlineData(CombatResult.NotDone)]
    public void Quit_and_error_delete_the_store_and_queue_nothing(CombatResult result)
    {
        Synced();
        var (campaign, chapter) = FirstChapter();
        Lifecycle.StartCombat(campaign, chapter, null);
        Lifecycle.Save();
        Lifecycle.Quit(result);
        Assert.False(File.Exists(Lifecycle.StorePath));
        Assert.Empty(QueuedOf(Finish));
    }

    /// <summary>
    /// With a best of 0, stage 0 is not beyond it and gives false, stage 1 is and gives true, and
    /// stage 1 in a tutorial gives false again.
    /// </summary>
    [Theory]
    [InlineData(false, 0, false)]
    [InlineData(false, 1, true)]
    [InlineData(true, 1, false)]
    public void Personal_best_needs_a_stage_beyond_the_best_outside_the_tutorial(bool tutorial, int stage, bool expected)
    {
        Synced();
        var (campaign, chapter) = FirstChapter();
        // The expected values above hold only for a best of 0, so this is checked before the
        // combat starts.
        Assert.Equal(0, Sync.MetaStateView.PersonalBest(chapter.ChapterId));
        Lifecycle.StartCombat(campaign, chapter, tutorial ? new CombatTutorial { IsTutorial = true } : null);
        Lifecycle.CombatState!.Chapter.Stage = stage;
        Lifecycle.Quit(CombatResult.Defeat);
        // Quit leaves the completed record in CombatState, which is why the flag can still be read
        // here.
        Assert.Equal(expected, Lifecycle.CombatState.Metadata.PersonalBest);
    }

    [Theory]
    [InlineData(true, CombatResult.Victory, true)]
    [InlineData(true, CombatResult.Defeat, false)]
    [InlineData(false, CombatResult.Victory, false)]
    public void Only_a_won_tutorial_counts_as_the_tutorial_completed(bool tutorial, CombatResult result, bool completed)
    {
        Synced();
        var (campaign, chapter) = FirstChapter();
        Lifecycle.StartCombat(campaign, chapter, tutorial ? new CombatTutorial { IsTutorial = true } : null);
        Lifecycle.Quit(result);
        // The search covers all the records held, so the two false cases also need a log without
        // this event from earlier tests.
        Assert.Equal(completed, AnalyticsLog.Records.Any(r => r.Event.Contains("tutorial_completion", StringComparison.Ordinal)));
    }

    [Fact]
    public void Recovery_gives_up_an_unfinished_combat_without_a_finish()
    {
        Synced();
        var (campaign, chapter) = FirstChapter();
        Lifecycle.StartCombat(campaign, chapter, null);
        Lifecycle.Save();
        Lifecycle.OnRecovery();

        var state = Lifecycle.CombatState!;
        Assert.True(state.Metadata.Completed);
        Assert.Equal(CombatResult.NotDone, state.Metadata.Result);
        // HasCombat is false although CombatState is still set: a completed record does not count
        // as a combat to go on with.
        Assert.False(Lifecycle.HasCombat);
        Assert.False(File.Exists(Lifecycle.StorePath));
        Assert.Empty(QueuedOf(Finish));
    }

    [Fact]
    public void A_kill_between_queueing_the_finish_and_deleting_the_store_is_finished_once()
    {
        Synced();
        var (campaign, chapter) = FirstChapter();
        Lifecycle.StartCombat(campaign, chapter, null);
        var state = Lifecycle.CombatState!;
        state.Chapter.Stage = 1;
        Lifecycle.Save();
        // The start is uploaded before the applied count is read, so that the difference measured
        // at the end is the finish alone.
        Synced();
        var applied = Server.Control!.Stats(PlayerId)!.Value.Applied;

        // the program dies inside completion: the finish is in the queue's store, the record still in its own
        GoOffline();
        // Only a clone is marked completed; the lifecycle's own record and its store file stay
        // unfinished, as a kill before the deletion would leave them.
        var dying = state.Clone();
        dying.Metadata.Completed = true;
        dying.Metadata.Result = CombatResult.Defeat;
        // The action is queued directly because Quit would also delete the store, and the gap
        // between those two steps is what is tested.
        Sync.ActionQueue.FinishCombatAction(dying);

        var restarted = Restart();
        // The new lifecycle finds the record's finish already in the queue, so it offers no combat
        // and removes the file instead of letting the combat be played and finished again.
        Assert.False(restarted.HasCombat);
        Assert.False(restarted.ResumeCombat());
        Assert.False(File.Exists(restarted.StorePath));
        Assert.True(Log.Has("already has its finish queued"));

        GoOnline();
        Synced();
        var stats = Server.Control!.Stats(PlayerId)!.Value;
        // One more applied action and no repeated one show that the finish reached the server a
        // single time.
        Assert.Equal(applied + 1, stats.Applied);
        Assert.Equal(0, stats.Repeated);
        Assert.False(ServerSaid("without a matching open start"));
    }

    /// <summary>
    /// Selects the StartCombat call to test: Campaign and Rift pass a campaign id and a chapter,
    /// while Tutorial uses the overload that takes the tutorial content alone.
    /// </summary>
    public enum StartKind
    {
        Campaign,
        Tutorial,
        Rift,
    }

    [Theory]
    [InlineData(StartKind.Campaign)]
    [InlineData(StartKind.Tutorial)]
    [InlineData(StartKind.Rift)]
    public void A_started_combat_is_stored_at_once_and_a_kill_right_after_resumes_it(StartKind kind)
    {
        Synced();
        var (campaign, chapter) = FirstChapter();
        switch (kind)
        {
            case StartKind.Tutorial:
                Lifecycle.StartCombat(Content.Tutorial);
                break;
            case StartKind.Rift:
                // The rift case plays the first chapter's content under a rift id; the chapter is
                // a clone, so the shared content keeps its own id.
                chapter.ChapterId = "rift:1";
                Lifecycle.StartCombat(CombatLifecycle.RiftCampaignId, chapter, null);
                break;
            default:
                Lifecycle.StartCombat(campaign, chapter, null);
                break;
        }
        long id = Lifecycle.CombatState!.Metadata.CombatId;
        Assert.Equal(id, Assert.Single(QueuedOf(Start)).StartCombat.CombatId);
        // Save has not been called, so StartCombat itself must have written the file before it
        // returned.
        Assert.True(File.Exists(Lifecycle.StorePath), "no record stored when the start returned");

        // killed before the combat scene saved anything: the same combat comes back
        var restarted = Restart();
        Assert.True(restarted.HasCombat);
        Assert.Equal(id, restarted.CombatState!.Metadata.CombatId);
        Assert.True(restarted.ResumeCombat());
    }

    /// <summary>
    /// Counterpart of the kill during completion: after the same restart, but with no finish in the
    /// queue, the record is offered again under its old id.
    /// </summary>
    [Fact]
    public void A_stored_record_without_a_queued_finish_resumes()
    {
        Synced();
        var (campaign, chapter) = FirstChapter();
        Lifecycle.StartCombat(campaign, chapter, null);
        long id = Lifecycle.CombatState!.Metadata.CombatId;
        Lifecycle.Save();

        var restarted = Restart();
        Assert.True(restarted.HasCombat);
        Assert.Equal(id, restarted.CombatState!.Metadata.CombatId);
        Assert.True(restarted.ResumeCombat());
    }

    [Theory]
    [InlineData(CombatResult.Victory, true)]
    [InlineData(CombatResult.Defeat, false)]
    public void Only_a_won_rift_level_reports_its_level_as_the_rift_score_and_tells_analytics(CombatResult result, bool reported)
    {
        Synced();
        var chapter = FirstChapter().Chapter;
        // The number after the colon becomes the score, so this id leads to the "score 1" looked
        // for in the log below.
        chapter.ChapterId = "rift:1";
        Lifecycle.StartCombat(CombatLifecycle.RiftCampaignId, chapter, null);
        Lifecycle.Quit(result);
        Assert.Equal(reported, Log.Has("score 1 for leaderboard Rift"));
        // The reported value is the chapter id "rift:1" behind a further "rift:" prefix.
        Assert.Equal(reported, AnalyticsLog.Records.Any(r => r.Values.Values.Contains("rift:rift:1")));
    }

    /// <summary>
    /// "rift-level:7" gives 7, while text that is not a number and an id without a colon both give
    /// 0 instead of throwing. The part before the colon is not fixed, as "rift:1" is scored too.
    /// </summary>
    [Theory]
    [InlineData("rift-level:7", 7)]
    [InlineData("rift-level:x", 0)]
    [InlineData("rift", 0)]
    public void The_rift_score_is_the_level_after_the_colon(string chapterId, long score) =>
        Assert.Equal(score, CombatLifecycle.RiftScore(chapterId));
}
