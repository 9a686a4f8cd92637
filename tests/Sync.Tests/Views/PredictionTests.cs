/*
 * Checks the predicted player state, which is the last server copy with the queued actions applied
 * on top. A test builds a running container through With, queues actions on ActionQueue, calls
 * Update to run a frame and then reads MetaStateView. The order matters: a queued action shows in
 * the view only after the next Update, while merging a server state rebuilds the prediction within
 * the call. The last test turns to the change tracker, which remembers what it saw of a context
 * and reports whether that has moved on.
 */
using QM.Data.Actions;
using QM.Data.Combat;
using QM.Data.Common;
using QM.Data.Config;
using QM.Data.Meta;
using QM.Data.Stonks;
using QM.Runtime;
using GameConfig = QM.Data.Config.Config;

namespace QM.Sync.Tests.Views;

public class PredictionTests : SyncFixture
{
    private static Price Cost(StonkType type, long amount) => new() { Stonks = { new Stonk { Type = type, Amount = amount } } };

    private static Rewards Reward(StonkType type, long amount) => new() { Stonks = { new Stonk { Type = type, Amount = amount } } };

    /// <summary>
    /// The tests count on these numbers: "main" costs 5 energy and "gold" costs 100 gold, and a
    /// balance of 20 energy sits exactly on the soft maximum.
    /// </summary>
    private static GameConfig Config() => new()
    {
        Energy = new EnergyConfig { IsEnabled = true, SoftMaxEnergy = 20, TimeToReplenish = 60000 },
        CampaignConfig =
        {
            new CampaignConfig { CampaignId = "main", Chapters = { "c1", "c2" }, EntryCost = Cost(StonkType.Energy, 5) },
            new CampaignConfig { CampaignId = "gold", Chapters = { "g1" }, EntryCost = Cost(StonkType.Gold, 100) },
        },
    };

    /// <summary>A running container with the configuration and a server copy, the session start acknowledged.</summary>
    private SyncContext With(MetaState server)
    {
        var context = Running();
        context.Config.MergeConfig(Config());
        // The session start is the one action waiting here, so removing it leaves an empty queue,
        // and a later prediction holds only what the test itself queues.
        context.ActionQueue.Ack(context.ActionQueue.Next()!.ActionId);
        context.MetaState.MergeMetaState(server);
        // Runs a frame so that the view already reflects the merged configuration and state before
        // a test takes its first reading.
        context.Update(0.016f);
        return context;
    }

    /// <summary>
    /// LastReplenishmentTime is 1, far from the test clock, so a restarted regeneration clock can
    /// be told from an untouched one. The more callback runs last and can therefore override the
    /// defaults.
    /// </summary>
    private static MetaState Server(long energy = 0, long gold = 0, Action<MetaState>? more = null)
    {
        var state = new MetaState
        {
            Energy = new EnergyState { Amount = energy, LastReplenishmentTime = 1 },
            Currencies = new Currencies { Currency = { ["gold"] = gold } },
        };
        more?.Invoke(state);
        return state;
    }

    private static SyncAction StartCombat(string campaign) => new() { StartCombat = new ActStartCombat { CampaignId = campaign } };

    private static SyncAction Finish(string chapter, int stage, string campaign = "main", CombatResult result = CombatResult.Victory, Rewards? rewards = null) =>
        new() { FinishCombat = new ActFinishCombat { ChapterId = chapter, Stage = stage, CampaignId = campaign, Result = result, Rewards = rewards } };

    [Fact]
    public void An_empty_queue_predicts_a_separate_copy_of_the_server_state()
    {
        var context = With(Server(gold: 30));
        Assert.Equal(context.MetaState.MetaState, context.MetaStateView.PredictedMetaState);
        // Equal content in a different instance: applying actions to the prediction must not alter
        // the server copy it is built from.
        Assert.NotSame(context.MetaState.MetaState, context.MetaStateView.PredictedMetaState);
    }

    [Fact]
    public void Energy_below_the_soft_maximum_starts_the_regeneration_clock_once()
    {
        // 20 is the soft maximum itself. The first start takes 5 and leaves 15, which crosses
        // below it and sets the clock to that action's timestamp; the second goes from 15 to 10,
        // is already below, and must leave the clock alone or the regeneration gained so far would
        // be lost.
        var context = With(Server(energy: 20));
        Clock.Advance(10);
        context.ActionQueue.Queue(StartCombat("main"));
        long first = context.ActionQueue.Archive.Actions[^1].Timestamp;
        context.Update(0.016f);
        Assert.Equal(15, context.MetaStateView.Energy);
        Assert.Equal(first, context.MetaStateView.PredictedMetaState!.Energy.LastReplenishmentTime);

        Clock.Advance(10);
        context.ActionQueue.Queue(StartCombat("main"));
        context.Update(0.016f);
        Assert.Equal(10, context.MetaStateView.Energy);
        Assert.Equal(first, context.MetaStateView.PredictedMetaState!.Energy.LastReplenishmentTime);
    }

    [Fact]
    public void Balances_stop_at_zero_but_energy_may_go_negative()
    {
        // Gold goes from 30 by -100 and is held at 0, while energy goes from 2 by -5 to -3. The
        // unknown campaign has no entry price, so its action changes neither.
        var context = With(Server(energy: 2, gold: 30));
        context.ActionQueue.Queue(StartCombat("gold"));
        context.ActionQueue.Queue(StartCombat("main"));
        context.ActionQueue.Queue(StartCombat("unknown"));
        context.Update(0.016f);
        Assert.Equal(0, context.MetaStateView.Gold);
        Assert.Equal(-3, context.MetaStateView.Energy);
    }

    [Theory]
    [InlineData(5, 3, 5)]
    [InlineData(5, 7, 7)]
    [InlineData(null, 3, 3)]
    public void A_finished_combat_only_raises_the_chapter_best(int? best, int stage, int expected)
    {
        var context = With(Server(more: s =>
        {
            // With best null the progression stays unset, which covers a player who has no chapter
            // entry yet: stage 3 then becomes the best. With best 5, stage 3 changes nothing and
            // stage 7 raises it.
            if (best != null)
                s.Progression = new ContentProgression { ChapterProgression = { ["c1"] = best.Value } };
        }));
        context.ActionQueue.Queue(Finish("c1", stage));
        context.Update(0.016f);
        Assert.Equal(expected, context.MetaStateView.PersonalBest("c1"));
    }

    /// <summary>
    /// Campaign, chapter and result must match together; each of the last three rows breaks exactly
    /// one of them.
    /// </summary>
    [Theory]
    [InlineData("tutorial", "tutorial", CombatResult.Victory, true)]
    [InlineData("tutorial", "tutorial", CombatResult.Defeat, false)]
    [InlineData("main", "tutorial", CombatResult.Victory, false)]
    [InlineData("tutorial", "c1", CombatResult.Victory, false)]
    public void Only_a_tutorial_victory_finishes_the_tutorial(string campaign, string chapter, CombatResult result, bool finished)
    {
        var context = With(Server());
        context.ActionQueue.Queue(Finish(chapter, 1, campaign, result));
        context.Update(0.016f);
        Assert.Equal(finished, context.MetaStateView.HasFinishedTutorial);
    }

    [Fact]
    public void An_equipment_change_replaces_the_whole_slot_map()
    {
        var context = With(Server(more: s => s.Equipment = new QM.Data.Meta.EquipmentState { EquipmentSlots = { [1] = 10, [2] = 20, [3] = 30 } }));
        context.ActionQueue.ChangeEquipment(new Dictionary<int, long> { [1] = 11, [2] = 0 });
        context.Update(0.016f);
        // Slot 3 is gone because the map is replaced and not merged, whereas slot 2 stays as an
        // entry holding 0.
        Assert.Equal(new Dictionary<int, long> { [1] = 11, [2] = 0 }, context.MetaStateView.EquipmentState!.EquipmentSlots);
    }

    [Fact]
    public void An_acknowledgement_with_the_servers_state_counts_the_rewards_once()
    {
        var context = With(Server(gold: 0));
        context.ActionQueue.Queue(Finish("c1", 1, rewards: Reward(StonkType.Gold, 100)));
        context.Update(0.016f);
        Assert.Equal(100, context.MetaStateView.Gold);

        ulong before = context.MetaStateView.Revision;
        Assert.Equal(AckResult.Removed, context.ActionQueue.Ack(context.ActionQueue.Next()!.ActionId));
        // The server's 100 gold already contains the reward. Were the removed action still applied
        // on top, the view would show 200.
        context.MetaState.MergeMetaState(Server(gold: 100));
        Assert.Equal(100, context.MetaStateView.Gold);  // rebuilt within the call
        // Removing the action and merging the state together move the revision by one, so a reader
        // never gets a revision in which the reward is missing.
        Assert.Equal(before + 1, context.MetaStateView.Revision);
        context.Update(0.016f);
        Assert.Equal(100, context.MetaStateView.Gold);
    }

    [Fact]
    public void An_account_reset_drops_the_queued_actions_from_the_prediction_on_the_next_frame()
    {
        var context = With(Server(gold: 1));
        context.ActionQueue.AdCompletion(new ActAdCompletion { Rewards = Reward(StonkType.Gold, 5) });
        context.Update(0.016f);
        Assert.Equal(6, context.MetaStateView.Gold);

        ulong queueRevision = context.ActionQueue.Revision;
        context.Reset();
        context.Update(0.016f);

        // The revision must go on rising through a reset, since a reader that compares revisions
        // would otherwise miss that the queue was emptied.
        Assert.True(context.ActionQueue.Revision > queueRevision);
        Assert.True(context.ActionQueue.IsEmpty);
        // Neither the server's 1 nor the reward of 5 survives: the reset clears the state as well
        // as the queue.
        Assert.Equal(0, context.MetaStateView.Gold);
    }

    [Fact]
    public void A_type_without_a_balance_name_changes_the_nameless_balance_and_others_are_logged()
    {
        var context = With(Server());
        // The 4 activity points are booked on the nameless balance, while the Equipment entry in
        // the same rewards is reported as unknown without stopping the points from counting.
        var rewards = Reward(StonkType.ActivityPoints, 4);
        rewards.Stonks.Add(new Stonk { Type = StonkType.Equipment, Amount = 1 });
        context.ActionQueue.AdCompletion(new ActAdCompletion { Rewards = rewards });
        context.Update(0.016f);
        Assert.Equal(4, context.MetaStateView.Currency(""));
        Assert.Contains(Log.Errors, m => m.StartsWith("Unknown stonk type", StringComparison.Ordinal) && m.EndsWith("ApplyStonk!", StringComparison.Ordinal));
    }

    [Fact]
    public void Derived_queries_follow_the_prediction_and_the_server_clock()
    {
        var context = With(Server(more: s =>
        {
            s.Progression = new ContentProgression { ChapterProgression = { ["c1"] = 4 } };
            s.Shop = new ShopState { Ads = { ["box"] = new ShopItemAdState { LastReplenishmentTime = Start, TimeToReplenish = 1000, Amount = 2 } } };
        }));
        // "c1" is the first chapter of "main" and its best stage is 4, which gives 1004; a
        // campaign missing from the configuration gives 0.
        Assert.Equal(1004, context.MetaStateView.CampaignProgressIndex("main"));
        Assert.Equal(0, context.MetaStateView.CampaignProgressIndex("nope"));
        Assert.Equal(1000 + 180000, context.MetaStateView.ShopItemAdTimeUntilNext("box"));
        // An item with no stored ad state counts as ready: nothing to wait for and one ad
        // available.
        Assert.Equal(0, context.MetaStateView.ShopItemAdTimeUntilNext("free"));
        Assert.Equal(1, context.MetaStateView.ShopItemAdAmount("free"));
        Assert.False(context.MetaStateView.CanStartCombat("main"));  // 0 energy, costs 5
        // An unknown campaign has an empty price, and even a null price is affordable, so the
        // refusal has to come from the missing campaign and not from the cost.
        Assert.False(context.MetaStateView.CanStartCombat("nope"));
        Assert.True(context.MetaStateView.CanAffordPrice(null));
        Assert.Empty(context.ConfigView.CampaignEntryPrice("nope").Stonks);
        Assert.Equal(5, context.ConfigView.CampaignEntryPrice("main").Stonks[0].Amount);
    }

    [Fact]
    public void Queue_changes_reach_the_prediction_on_the_next_frame_and_publish_it()
    {
        var context = With(Server(gold: 1));
        Subscription<MetaState>? sub = null;
        // This first poll comes before the change so that the subscription exists when the frame
        // publishes.
        GlobalMQ<MetaState>.Poll(ref sub, TopicId.SyncMetaStateChanged, typeof(PredictionTests));
        context.ActionQueue.AdCompletion(new ActAdCompletion { Rewards = Reward(StonkType.Gold, 2) });
        Assert.Equal(1, context.MetaStateView.Gold);
        context.Update(0.016f);
        Assert.Equal(3, context.MetaStateView.Gold);
        // The message carries the predicted instance itself, so subscribers share it with the
        // view.
        Assert.Same(context.MetaStateView.PredictedMetaState, GlobalMQ<MetaState>.Poll(ref sub, TopicId.SyncMetaStateChanged, typeof(PredictionTests))!.Content);
    }

    [Fact]
    public void Two_trackers_see_the_same_change_independently()
    {
        var context = NewContext();
        var a = new SyncChangeTracker();
        var b = new SyncChangeTracker();
        Assert.False(a.HasChanged(null));
        Assert.True(a.HasChanged(context));  // configuration revision 1
        Assert.False(a.HasChanged(context));
        context.Update(0.016f);
        Assert.True(a.HasChanged(context));
        // Reset makes the tracker forget what it saw, so an unchanged context is reported as
        // changed once more.
        a.Reset();
        Assert.True(a.HasChanged(context));
        // Its first look reports a change although the other tracker has already seen this state:
        // what was seen is kept per tracker, not in the context.
        Assert.True(b.HasChanged(context));
        Assert.False(b.HasChanged(context));
    }
}
