/*
 * Exercises the persisted action queue of a sync container, from id assignment to storage and
 * acknowledgement. Building a container through the fixture loads the stored archive, or starts an
 * empty one, and then queues a session start, so each test begins with that action already in
 * place. Tests then call producers or Ack on the queue and compare the archive in memory with the
 * one read back from disk. Several tests write an archive before the container exists, because the
 * load is what repairs the counter and rejects actions of another install. The manual clock makes
 * ids and timestamps exact numbers relative to Start.
 */
using QM.Data;
using QM.Data.Actions;
using QM.Data.Combat;
using QM.Data.Common;
using QM.Data.Config;
using QM.Data.Protocol;
using QM.Data.Stonks;

namespace QM.Sync.Tests.Stores;

public class QueueTests : SyncFixture
{
    /// <summary>
    /// Opens the file afresh on each call, so it shows what is on disk at that moment. It also
    /// fails the test when the file is missing or damaged, since the fixture's read asserts a
    /// complete load.
    /// </summary>
    private SyncActionArchive StoredArchive() => ReadStore<SyncActionArchive>(SyncActionQueue.FileName, StoreLabels.SyncActions);

    /// <summary>
    /// Separates the two time bases: action id and session id come from the local clock, while the
    /// timestamp gets the connection's offset added, here 5000 ms. The session id is also published
    /// outside the archive, through SessionID and as bridge metadata, and all of them must agree.
    /// </summary>
    [Fact]
    public void First_start_queues_one_session_start_numbered_from_the_clock_in_server_time()
    {
        var connection = new FakeConnection { HasSocket = true, IsLoggedIn = true, ServerTimeOffset = 5000 };
        var context = NewContext(connection: connection);

        var action = Assert.Single(context.ActionQueue.Archive.Actions);
        Assert.Equal(SyncAction.ActionOneofCase.StartSession, action.ActionCase);
        Assert.Equal(Start, action.ActionId);
        Assert.Equal(Start, action.SessionId);
        Assert.Equal(Start, SessionID.Get());
        Assert.Equal(Start + 5000, action.Timestamp);
        Assert.Equal(Bridge.InstallID(), context.ActionQueue.Archive.InstallId);
        Assert.Equal(context.ActionQueue.Archive, StoredArchive());
        // This is Start written out as plain digits, without group separators.
        Assert.Equal("1800000000000", Bridge.Metadata["QM.SessionId"]);
    }

    [Fact]
    public void Without_a_logged_in_connection_the_container_is_offline_and_uses_the_local_clock()
    {
        // An offset is set although nobody is logged in, so any use of it before login would show
        // up as times 5000 ms too high.
        var connection = new FakeConnection { HasSocket = true, IsLoggedIn = false, ServerTimeOffset = 5000 };
        var context = NewContext(connection: connection);
        Assert.Equal(SyncState.Connecting, context.State);
        Assert.False(context.IsReady);
        Assert.Equal(Start, context.ServerTime());
        // A time passed in is converted instead of the current one; without a login the conversion
        // returns it unchanged.
        Assert.Equal(42, context.ServerTime(42));

        // Taking the connection away turns Connecting into Offline. The session start queued
        // earlier keeps the local timestamp it was given.
        context.Connection = null;
        Assert.Equal(SyncState.Offline, context.State);
        Assert.Equal(Start, context.ActionQueue.Archive.Actions[0].Timestamp);

        connection.IsLoggedIn = true;
        context.Connection = connection;
        Assert.Equal(SyncState.Connected, context.State);
        Assert.True(context.IsReady);
        // From login on the offset applies to passed times too: 1042 becomes 6042.
        Assert.Equal(1042 + 5000, context.ServerTime(1042));
        // Server time is now Start + 5000, so Start lies 5000 ms in the past. The remaining time
        // stops at zero instead of going to -5000, while the elapsed time reports the full 5000.
        Assert.Equal(0, context.ServerTimeUntil(Start));
        Assert.Equal(5000, context.ServerTimeSince(Start));
    }

    [Fact]
    public void Consecutive_actions_get_consecutive_ids_however_far_apart()
    {
        var queue = NewContext().ActionQueue;
        // Advance counts in seconds while ids and timestamps are in milliseconds: three hours are
        // 10,800 here and 10,800,000 in the timestamp checked below.
        Clock.Advance(3 * 3600);
        queue.TrackError("a");
        Clock.Advance(24 * 3600);
        queue.TrackError("b");
        // The clock only seeds the counter at load. After that each action takes the next number,
        // even when a day has passed in between, so the ids stay gapless.
        Assert.Equal(new[] { Start, Start + 1, Start + 2 }, queue.Archive.Actions.Select(a => a.ActionId));
        Assert.Equal(Start + 3 * 3600 * 1000, queue.Archive.Actions[1].Timestamp);
    }

    [Fact]
    public void A_producer_that_sets_its_own_time_and_session_keeps_them()
    {
        var queue = NewContext().ActionQueue;
        // The values 7 and 9 are far from the clock and the current session, so they survive only
        // if the queue fills in these two fields when the producer left them unset.
        queue.Queue(new SyncAction { Timestamp = 7, SessionId = 9, StartSession = new ActStartSession() });
        var action = queue.Archive.Actions[^1];
        Assert.Equal((7L, 9L), (action.Timestamp, action.SessionId));
    }

    // stored counter, stored action ids, expected id of the run's session start
    public static TheoryData<long, long[], long> StoredCounters => new()
    {
        { Start - 1000, new long[0], Start },                      // behind the clock: the clock wins
        { Start + 5000, new long[0], Start + 5000 },               // ahead of the clock: continues
        { Start - 1000, new[] { Start + 10, Start + 11 }, Start + 12 },  // counter behind its own actions
        { 0, new[] { Start + 10 }, Start + 11 },                   // counter missing from the file
    };

    /// <summary>
    /// The id of the new session start is the largest of three values: the clock, the stored
    /// counter, and the highest stored id plus one. In the third row these are Start, Start - 1000
    /// and Start + 12, so Start + 12 is used.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredCounters))]
    public void Load_raises_the_counter_past_the_clock_and_every_stored_id(long storedCounter, long[] storedIds, long expected)
    {
        // The archive must carry this install's id, otherwise its actions would be dropped as
        // foreign and the rows with stored ids could not pass.
        var archive = new SyncActionArchive { InstallId = Bridge.InstallID(), LastActionId = storedCounter };
        foreach (long id in storedIds)
            archive.Actions.Add(new SyncAction { ActionId = id, SessionId = 1, Timestamp = 1, StartSession = new ActStartSession() });
        WriteStore(SyncActionQueue.FileName, StoreLabels.SyncActions, archive);

        var queue = NewContext().ActionQueue;

        // Stored actions stay at the front in their old order, and the session start of this run
        // goes behind them.
        Assert.Equal(storedIds.Append(expected), queue.Archive.Actions.Select(a => a.ActionId));
        // Despite its name LastActionId holds the next id to hand out: after a session start with
        // id Start + 12 it is Start + 13. The raised value has to reach the disk as well, or a
        // restart could hand out the same ids again.
        Assert.Equal(expected + 1, queue.Archive.LastActionId);
        Assert.Equal(expected + 1, StoredArchive().LastActionId);
    }

    /// <summary>
    /// Ids must keep growing when the clock is no help. The clock goes back one hour before an
    /// account reset and another hour before a restart, so the counter alone has to carry the order
    /// through both.
    /// </summary>
    [Fact]
    public void Ids_never_repeat_after_the_clock_steps_back_across_resets_and_restarts()
    {
        var context = NewContext();
        context.ActionQueue.TrackError("x");
        long highest = context.ActionQueue.Archive.Actions.Max(a => a.ActionId);

        Clock.UnixMilliseconds = Start - 3_600_000;
        context.Reset();
        context.ActionQueue.TrackError("after reset");
        // Single also proves that the reset emptied the queue and did not queue a new session
        // start by itself.
        long afterReset = context.ActionQueue.Archive.Actions.Single().ActionId;
        Assert.True(afterReset > highest);

        Clock.UnixMilliseconds = Start - 7_200_000;
        var restarted = NewContext();
        // The restarted queue still holds the action queued after the reset, which is why its own
        // id is allowed as the lower bound; only the last action has to be strictly above it.
        Assert.True(restarted.ActionQueue.Archive.Actions.All(a => a.ActionId >= afterReset));
        Assert.Equal(restarted.ActionQueue.Archive.Actions.Count,
            restarted.ActionQueue.Archive.Actions.Select(a => a.ActionId).Distinct().Count());
        Assert.True(restarted.ActionQueue.Archive.Actions[^1].ActionId > afterReset);
    }

    [Fact]
    public void Actions_of_another_install_are_dropped_counted_and_kept_aside()
    {
        var foreign = new SyncActionArchive { InstallId = "someone-else", LastActionId = Start + 100 };
        foreign.Actions.Add(new SyncAction { ActionId = Start + 98, StartSession = new ActStartSession() });
        foreign.Actions.Add(new SyncAction { ActionId = Start + 99, StartSession = new ActStartSession() });
        WriteStore(SyncActionQueue.FileName, StoreLabels.SyncActions, foreign);
        // The bytes are taken before the container starts, because the load replaces this file
        // with a new archive.
        byte[] original = File.ReadAllBytes(StorePath(SyncActionQueue.FileName));

        var queue = NewContext().ActionQueue;

        var action = Assert.Single(queue.Archive.Actions);
        Assert.Equal(SyncAction.ActionOneofCase.StartSession, action.ActionCase);
        // The foreign archive loses its actions but its counter is still honoured: the clock alone
        // would give Start, yet the new session start gets Start + 100, above the dropped ids
        // Start + 98 and Start + 99.
        Assert.Equal(Start + 100, action.ActionId);
        var aside = Assert.Single(FilesStartingWith("syncactions.foreign-"));
        Assert.Equal(original, File.ReadAllBytes(StorePath(aside)));
        Assert.Contains(Log.Messages, m => m.Contains("another install", StringComparison.Ordinal) && m.Contains("2 actions", StringComparison.Ordinal));
        Assert.Equal(Bridge.InstallID(), StoredArchive().InstallId);
        Assert.Single(StoredArchive().Actions);
    }

    /// <summary>
    /// Builds a finished combat in which the fields checked later have recognisable values, so a
    /// payload field filled from the wrong source shows up in the comparison.
    /// </summary>
    private static CombatState Combat()
    {
        var state = new CombatState
        {
            Chapter = new ChapterState { Stage = 3, StageName = "s3", SpawnName = "a" },
            Player = new PlayerState { BoosterPicks = { Booster.Heal } },
            Rewards = new Rewards { Stonks = { new Stonk { Type = StonkType.Gold, Amount = 10 } } },
            Metadata = new CombatMetadata { CombatId = 77, Result = CombatResult.Victory },
            Config = new CombatConfig
            {
                Seed = 5,
                CampaignId = "main",
                ChapterConfig = new ChapterConfig { ChapterId = "c1", Variant = 2, AttemptNum = 4 },
                BaseStats = new PlayerBaseStats { Health = 1000 },
            },
            Stats = new CombatStats { EnemiesKilled = 4 },
            Performance = new CombatPerformanceStats { NumFrames = 100 },
        };
        return state;
    }

    /// <summary>
    /// Payloads have to be deep copies, since combat, ad and tutorial objects stay in the caller's
    /// hands and may change after they were queued. The test queues them, changes every source, and
    /// expects memory, disk and prediction to show the old values.
    /// </summary>
    [Fact]
    public void Queued_payloads_are_copies_that_the_running_combat_no_longer_changes()
    {
        // Running has already stepped one frame, so a predicted state exists for the gold check at
        // the end.
        var context = Running();
        var queue = context.ActionQueue;
        var state = Combat();
        long combatId = queue.StartCombatAction(state);
        queue.FinishCombatAction(state);
        var ad = new ActAdCompletion { Placement = "p", Rewards = new Rewards { Stonks = { new Stonk { Type = StonkType.Gold, Amount = 1 } } } };
        queue.AdCompletion(ad);
        var tutorial = new TrackTutorialEvent { StepType = "step" };
        queue.TrackTutorialEvent(tutorial);
        // The reference is itself a clone, otherwise a change leaking into the archive would alter
        // both sides of the comparison.
        var queuedCopy = queue.Archive.Clone();

        state.Rewards.Stonks[0].Amount = 1000;
        state.Rewards.Stonks.Add(new Stonk { Type = StonkType.Credits, Amount = 5 });
        state.Stats.EnemiesKilled = 99;
        state.Performance.NumFrames = 1;
        state.Player.BoosterPicks.Add(Booster.Evade);
        state.Config.BaseStats.Health = 1;
        ad.Rewards.Stonks[0].Amount = 500;
        tutorial.StepType = "changed";
        // Another frame recomputes the prediction after the sources changed. Shared reward objects
        // would lead to 1000 + 500 gold instead of 10 + 1.
        context.Update(0.016f);

        Assert.Equal(queuedCopy, queue.Archive);
        Assert.Equal(queuedCopy, StoredArchive());
        var finish = queue.Archive.Actions.Single(a => a.ActionCase == SyncAction.ActionOneofCase.FinishCombat).FinishCombat;
        Assert.Equal(10, finish.Rewards.Stonks.Single().Amount);
        Assert.Equal(4u, finish.Stats.EnemiesKilled);
        Assert.Equal(new[] { Booster.Heal }, finish.BoosterPicks);
        Assert.Equal(1000u, finish.BaseStats.Health);
        Assert.Equal(11, context.MetaStateView.Gold);  // combat 10 + ad 1

        var start = queue.Archive.Actions.Single(a => a.ActionCase == SyncAction.ActionOneofCase.StartCombat).StartCombat;
        Assert.Equal(combatId, start.CombatId);
        Assert.Equal(("main", "c1", 5u, 2, 4), (start.CampaignId, start.ChapterId, start.Seed, start.Variant, start.AttemptNum));
        Assert.Equal((77L, CombatResult.Victory, 3, "s3", "a", "c1"), (finish.CombatId, finish.Result, finish.Stage, finish.FinalStageName, finish.FinalSpawnName, finish.ChapterId));
    }

    [Fact]
    public void Ack_reports_what_it_did_and_only_ever_removes_the_head()
    {
        var queue = NewContext().ActionQueue;
        // The only queued action is the session start with id Start, so the first call removes it
        // and the repeated one finds an empty queue, which is not logged as an error.
        Assert.Equal(AckResult.Removed, queue.Ack(Start));
        Assert.Equal(AckResult.Empty, queue.Ack(Start));
        Assert.Empty(Log.Errors);

        queue.TrackError("a");
        queue.TrackError("b");
        long head = queue.Next()!.ActionId;
        ulong revision = queue.Revision;

        // The id head + 1 does belong to a queued action, the second one, but it is refused
        // because only the first may go. The id head - 1 was acknowledged before and counts as
        // stale. Both log an error and leave length and revision alone.
        Assert.Equal(AckResult.Mismatch, queue.Ack(head + 1));
        Assert.Equal(AckResult.Stale, queue.Ack(head - 1));
        Assert.Equal(2, Log.Errors.Count(m => m.StartsWith("Trying to ack action id ", StringComparison.Ordinal) && m.EndsWith(" but first is different!", StringComparison.Ordinal)));
        Assert.Equal((2, revision), (queue.Length, queue.Revision));

        Assert.Equal(AckResult.Removed, queue.Ack(head));
        Assert.Equal(head + 1, queue.Next()!.ActionId);
        Assert.Equal(revision + 1, queue.Revision);
        // A removal is written at once, so an acknowledged action does not come back after a
        // restart.
        Assert.Single(StoredArchive().Actions);
    }

    /// <summary>
    /// One row for each producer call: a label, the call, the expected action case, and the
    /// expected analytics case. The last is None where the payload is an action of its own and not
    /// wrapped in an analytics event.
    /// </summary>
    public static TheoryData<string, Action<SyncActionQueue>, SyncAction.ActionOneofCase, ActAnalyticsEvent.EventOneofCase> Producers => new()
    {
        { "session", q => q.StartSession(), SyncAction.ActionOneofCase.StartSession, ActAnalyticsEvent.EventOneofCase.None },
        { "start", q => q.StartCombatAction(new CombatState()), SyncAction.ActionOneofCase.StartCombat, ActAnalyticsEvent.EventOneofCase.None },
        { "finish", q => q.FinishCombatAction(new CombatState()), SyncAction.ActionOneofCase.FinishCombat, ActAnalyticsEvent.EventOneofCase.None },
        { "ad", q => q.AdCompletion(new ActAdCompletion()), SyncAction.ActionOneofCase.AdCompletion, ActAnalyticsEvent.EventOneofCase.None },
        { "equip", q => q.ChangeEquipment(new Dictionary<int, long> { [1] = 5 }), SyncAction.ActionOneofCase.ChangeEquipmentEvent, ActAnalyticsEvent.EventOneofCase.None },
        { "cancel", q => q.TrackAdCancel(new TrackAdCancel()), SyncAction.ActionOneofCase.AnalyticsEvent, ActAnalyticsEvent.EventOneofCase.AdCancel },
        { "click", q => q.TrackAdClick(new TrackAdClick()), SyncAction.ActionOneofCase.AnalyticsEvent, ActAnalyticsEvent.EventOneofCase.AdClick },
        { "paid", q => q.TrackAdPaidEvent(new TrackAdPaidEvent()), SyncAction.ActionOneofCase.AnalyticsEvent, ActAnalyticsEvent.EventOneofCase.AdPaidEvent },
        { "aderror", q => q.TrackAdError(new TrackAdError()), SyncAction.ActionOneofCase.AnalyticsEvent, ActAnalyticsEvent.EventOneofCase.AdError },
        { "tutorial", q => q.TrackTutorialEvent(new TrackTutorialEvent()), SyncAction.ActionOneofCase.AnalyticsEvent, ActAnalyticsEvent.EventOneofCase.TutorialEvent },
        { "notification", q => q.TrackNotificationOpen(new TrackNotificationEvent()), SyncAction.ActionOneofCase.AnalyticsEvent, ActAnalyticsEvent.EventOneofCase.NotificationEvent },
        { "revive", q => q.TrackCombatReviveEvent(new TrackCombatReviveEvent()), SyncAction.ActionOneofCase.AnalyticsEvent, ActAnalyticsEvent.EventOneofCase.CombatReviveEvent },
        { "noenergy", q => q.TrackNoEnergy(new TrackNoEnergyEvent()), SyncAction.ActionOneofCase.AnalyticsEvent, ActAnalyticsEvent.EventOneofCase.NoEnergyEvent },
        { "death", q => q.TrackCombatDeathEvent(new TrackCombatDeathEvent()), SyncAction.ActionOneofCase.AnalyticsEvent, ActAnalyticsEvent.EventOneofCase.CombatDeathEvent },
        { "error", q => q.TrackError("FULL_DISK"), SyncAction.ActionOneofCase.AnalyticsEvent, ActAnalyticsEvent.EventOneofCase.ErrorEvent },
        { "consent", q => q.TrackAdConsent(new TrackAdConsent()), SyncAction.ActionOneofCase.AnalyticsEvent, ActAnalyticsEvent.EventOneofCase.AdConsent },
        { "review", q => q.TrackReviewLike(new TrackReviewLike()), SyncAction.ActionOneofCase.AnalyticsEvent, ActAnalyticsEvent.EventOneofCase.ReviewLike },
    };

    [Theory]
    [MemberData(nameof(Producers))]
    public void Every_producer_queues_its_payload_case_and_writes_at_once(string name, Action<SyncActionQueue> produce, SyncAction.ActionOneofCase expected, ActAnalyticsEvent.EventOneofCase analytics)
    {
        // The label only tells the rows apart in the test results.
        Assert.NotNull(name);
        var queue = NewContext().ActionQueue;
        // Read after the container queued its session start, so the difference measured below
        // belongs to the producer alone: exactly one revision per call.
        ulong revision = queue.Revision;
        produce(queue);
        var action = queue.Archive.Actions[^1];
        Assert.Equal(expected, action.ActionCase);
        // AnalyticsEvent is null when another case is set, so its inner case may be read only for
        // analytics rows.
        if (analytics != ActAnalyticsEvent.EventOneofCase.None)
            Assert.Equal(analytics, action.AnalyticsEvent.EventCase);
        Assert.Equal(revision + 1, queue.Revision);
        // Neither Save nor Update ran in between, so equality here means the producer itself wrote
        // the file.
        Assert.Equal(queue.Archive, StoredArchive());
    }
}
