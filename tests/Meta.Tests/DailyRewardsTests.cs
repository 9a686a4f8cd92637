/*
 * Drives the daily rewards dialog and its two tabs with hand-made account states and reads the
 * result off the widgets. Open builds a seven-day calendar and an account, starts an offline
 * client with them and returns the dialog once it is current; the calendar tests vary the next day
 * and the wait. The objectives test goes on from there, pushing a State into the quests panel and
 * then feeding refused answers to its claim callbacks. The claim answer and the bar fill are
 * checked through static methods, with no dialog open.
 */
using QM.Client;
using QM.Data.Common;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Data.Stonks;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Toolkit;

namespace QM.Meta.Tests;

/// <summary>The daily rewards dialog over an offline sync client: the login calendar and the objectives.</summary>
[Collection(ProcessState.Collection)]
public sealed class DailyRewardsTests : ScreenFixture
{
    /// <summary>
    /// Milliseconds in a day, the unit of NextClaim and RefreshesAt; Day / 2 is a wait of twelve
    /// hours.
    /// </summary>
    const long Day = 86_400_000;

    /// <summary>
    /// nextDay counts from zero, so it is also the number of days already taken: 3 means days 1 to
    /// 3 are ticked and items[3] is next. waitMs is added to the current time, so a negative value
    /// makes the claim already due and a positive one leaves a countdown.
    /// </summary>
    DailyRewardsDialog Open(int nextDay, long waitMs, bool objectives = true)
    {
        var config = MainConfig();
        config.DailyLoginReward = new DailyLoginRewardConfig();
        // Seven days paying 10, 20 up to 70 gold. A nextDay of 7 or 8 therefore lies past the last
        // entry, which is how the finished calendar is set up.
        for (int i = 0; i < 7; i++)
            config.DailyLoginReward.Rewards.Add(new Rewards { Stonks = { new Stonk { Type = StonkType.Gold, Amount = 10 * (i + 1) } } });
        var meta = Account();
        meta.FeatureToggles.DailyLoginRewardEnabled = true;
        meta.FeatureToggles.DailyAchievementsEnabled = objectives;
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        meta.DailyLoginReward = new DailyLoginRewardState { NextDay = nextDay, NextClaim = now + waitMs };
        Offline(config, meta);
        // The client has to be offline with this config and account before the dialog is shown, as
        // the dialog takes its days and toggles from them. The steps then give the queued dialog
        // frames in which to become the current one.
        DailyRewardsDialog.Show();
        Step(3);
        return Assert.IsType<DailyRewardsDialog>(QM.Runtime.Engine.ModalDialogManager.Maybe?.CurrentDialog);
    }

    [Theory]
    // the first day waits: its button, no ticks, the dot, the gift tab
    [InlineData(0, -1000, "B......", true, 1f)]
    // three days taken and the fourth counting down: the objectives tab
    [InlineData(3, Day / 2, "vvvT...", false, 0.625f)]
    // the calendar claimed to its end: nothing to claim, scrolled to the bottom
    [InlineData(7, -1000, "vvvvvvv", false, 0.125f)]
    [InlineData(8, -1000, "vvvvvvv", false, 0f)]
    public void The_calendar_shows_ticks_the_claim_or_the_countdown_for_the_next_day(int nextDay, long wait, string look, bool badge, float scroll)
    {
        var dialog = Open(nextDay, wait);
        var items = dialog.loginGiftPanel!.GetComponent<LoginGiftPanel>()!.items;
        // Turns each day into one letter, the first match winning: tick, then claim button, then
        // timer, then a dot for none of them. A day showing both a tick and a button would read as
        // 'v', so the string proves what comes first, not that the rest is hidden.
        string seen = string.Concat(items.Select(i => i.checkmark!.ActiveSelf ? 'v' : i.button!.SceneObject.ActiveSelf ? 'B' : i.timer!.SceneObject.ActiveSelf ? 'T' : '.'));
        Assert.Equal(look, seen);
        Assert.Equal("Day 1", items[0].text!.Text);
        // One expected flag serves three checks: the static badge rule, the tab the dialog opened
        // on and the dot on the gift tab. They have to agree, so a change to the badge rule also
        // moves the opening tab.
        Assert.Equal(badge, LoginGiftPanel.ShowBadge);
        Assert.Equal(badge, dialog.ShowsLoginGift);
        Assert.Equal(badge, dialog.loginGiftBadge!.SceneObject.ActiveSelf);
        // The four expected positions lie on 1 - nextDay / 8: day 0 gives 1 (the top), day 3 gives
        // 0.625, day 7 gives 0.125 and day 8 gives 0 (the bottom).
        Assert.Equal(scroll, LoginGiftPanel.ScrollFor(nextDay), 3);
        // The wait was set to twelve hours a few frames ago, so the label may read 12h or already
        // 11h with its minutes; the pattern takes both.
        if (look.Contains('T')) Assert.Matches(@"^1[12]h \d+m$", items[nextDay].timer!.Text);
    }

    [Fact]
    public void Without_objectives_the_tab_is_hidden_and_the_dialog_opens_on_the_gift()
    {
        // The same day and wait open on the objectives in the calendar test's second row, so here
        // the gift tab comes from the switched-off toggle alone.
        var dialog = Open(3, Day / 2, objectives: false);
        Assert.True(dialog.ShowsLoginGift);
        Assert.False(dialog.questsButton!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The first row carries two rewards and still fails, so the failure flag outweighs the
    /// content. The second succeeds with an empty list, which gets a message of its own in place of
    /// a reward popup.
    /// </summary>
    [Theory]
    [InlineData(false, 2, "Can't perform action right now.\nPlease make sure you are connected to the internet.")]
    [InlineData(true, 0, "Not ready yet. Please try again later.")]
    public void A_failed_or_empty_claim_answer_is_told_once(bool success, int stonks, string toast)
    {
        Offline(MainConfig(), Account());
        var rewards = new Rewards();
        for (int i = 0; i < stonks; i++) rewards.Stonks.Add(new Stonk { Type = StonkType.Gold, Amount = 5 });
        DailyRewardItem.Answer(success, rewards);
        Step();
        // a failure is the connection's: no later toast replaces it, no popup
        Assert.Equal(toast, Toast());
        Assert.Empty(Popups);
    }

    static DailyAchievementInfo Objective(DailyAchievement kind, bool canClaim, bool claimed, int progress = 1, int target = 1) =>
        new() { Achievement = kind, CanClaim = canClaim, HasClaimed = claimed, Progress = progress, Target = target, ActivityPointsRewarded = 10 };

    /// <summary>
    /// Two rewards: one at 20 points still open, one at 40 already claimed. With the 10 points used
    /// below, the first is out of reach and the second shows its tick whatever the points.
    /// </summary>
    static DailyAchievementState State(long points, params DailyAchievementInfo[] objectives)
    {
        var state = new DailyAchievementState { ActivityPointsOwned = points, RefreshesAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + Day };
        state.Achievements.Add(objectives);
        state.Rewards.Add(new DailyAchievementRewards { ActivityPointsNeeded = 20 });
        state.Rewards.Add(new DailyAchievementRewards { ActivityPointsNeeded = 40, HasClaimed = true });
        return state;
    }

    [Fact]
    public void Objectives_list_claimable_then_in_progress_then_claimed_and_a_refusal_without_a_state_keeps_them()
    {
        var dialog = Open(1, Day);
        var panel = dialog.questsPanel!.GetComponent<DailyObjectivePanel>()!;
        // The objectives go in with the claimed one first and the claimable one second, so the
        // expected list can only come from sorting. The two in progress, SpendGold and WatchAd,
        // keep the order they were given in.
        panel.UpdateState(State(10,
            Objective(DailyAchievement.Login, true, true),
            Objective(DailyAchievement.OneRound, true, false),
            Objective(DailyAchievement.SpendGold, false, false, 20, 50),
            Objective(DailyAchievement.WatchAd, false, false, 3, 3)));
        Step();
        // Only items bound to an objective count; the container may hold others whose info is
        // null.
        var items = panel.itemContainer!.SceneObject.GetComponentsInChildren<DailyObjectiveItem>().Where(i => i.info != null).ToList();
        Assert.Equal(new[] { "Play a round of combat", "Spend gold in the shop", "Watch an ad", "Log in to the game" }, items.Select(i => i.text!.Text));
        // The bar is filled by its horizontal scale, progress over target: 20 of 50 gold gives
        // 0.4, 3 of 3 ads gives 1.
        Assert.Equal(new[] { 1f, 0.4f, 1f, 1f }, items.Select(i => i.progress!.LocalScale.X));
        // done but not claimable: a full bar and no button
        Assert.False(items[2].button!.SceneObject.ActiveSelf);
        Assert.True(items[3].checkmark!.ActiveSelf);

        // the reward short of points keeps a tappable button in the disabled look; the claimed one has none
        var slots = panel.rewards;
        Assert.Equal(ButtonColor.FLAT_DISABLED_TRANSPARENT_ACTIVE, slots[0].button!.buttonColor);
        Assert.False(QMColor.IsDisabledScheme(slots[0].button!.buttonColor));
        Assert.Equal((false, true), (slots[1].button!.SceneObject.ActiveSelf, slots[1].checkmark!.ActiveSelf));
        // slots beyond the state's rewards keep what they had
        Assert.Null(slots[2].rewards);

        // Two kinds of refusal: first the request succeeds but its Result says no, then the
        // request itself fails. Neither answer carries a state, so the panel must keep the four
        // objectives and 10 points it had, not redraw itself from nothing.
        panel.OnRewardsClaimed(new SyncRequestResult<SvDailyAchievementsRewardsClaimResponse>(true, null,
            new SvDailyAchievementsRewardsClaimResponse { Result = new Result { Success = false } }));
        panel.OnObjectiveClaimed(new SyncRequestResult<SvDailyAchievementsClaimResponse>(false, null, new SvDailyAchievementsClaimResponse()));
        Step();
        Assert.Equal("Operation failed.", Toast());
        Assert.Equal(4, panel.itemContainer!.SceneObject.GetComponentsInChildren<DailyObjectiveItem>().Count(i => i.info != null));
        Assert.Equal("10", panel.points!.Text);
    }

    /// <summary>
    /// A target of 0 counts as full, which avoids dividing by zero. Otherwise the ratio is clamped:
    /// -1 of 4 gives 0, 9 of 4 gives 1, and 1 of 4 stays 0.25.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1f)]
    [InlineData(5, 0, 1f)]
    [InlineData(-1, 4, 0f)]
    [InlineData(9, 4, 1f)]
    [InlineData(1, 4, 0.25f)]
    public void The_bar_fill_stays_in_range_and_is_full_without_a_target(int progress, int target, float fill) =>
        Assert.Equal(fill, DailyObjectiveItem.Fill(progress, target), 3);
}
