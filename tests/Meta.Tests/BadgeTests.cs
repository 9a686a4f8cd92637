/*
 * Checks when the menu badges and feature entries show, using account states built by hand. Each
 * theory fills a config and a MetaState, hands both to Offline, and then reads static properties
 * of the panels and dialogs. Offline comes last in the setup because the properties read the state
 * it installs. One test leaves it out to pin the answers given without a sync client.
 */
using QM.Client;
using QM.Data.Common;
using QM.Data.Meta;
using QM.Data.Protocol;

namespace QM.Meta.Tests;

/// <summary>The badge rules the combat page reads, each a read of the predicted state.</summary>
[Collection(ProcessState.Collection)]
public sealed class BadgeTests : ScreenFixture
{
    [Theory]
    [InlineData(0, 0, 3, true)]
    [InlineData(0, 2, 3, true)]
    // the calendar is claimed to its end: nothing left to give
    [InlineData(0, 3, 3, false)]
    [InlineData(0, 7, 3, false)]
    [InlineData(0, 0, 0, false)]
    // still waiting for the next gift
    [InlineData(1, 1, 3, false)]
    public void The_login_gift_badge_needs_the_wait_over_and_a_configured_day_left(int waitDays, int nextDay, int days, bool badge)
    {
        var config = MainConfig();
        config.DailyLoginReward = new DailyLoginRewardConfig();
        // Only the number of configured days matters to the badge, so the rewards stay empty.
        for (int i = 0; i < days; i++) config.DailyLoginReward.Rewards.Add(new Rewards());
        var meta = Account();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Zero wait puts the claim time one second in the past, so the result does not hang on two
        // clock readings being equal. One day of wait is 86,400,000 ms ahead.
        meta.DailyLoginReward = new DailyLoginRewardState { NextDay = nextDay, NextClaim = waitDays == 0 ? now - 1000 : now + waitDays * 86_400_000L };
        Offline(config, meta);
        Assert.Equal(badge, LoginGiftPanel.ShowBadge);
    }

    [Fact]
    public void Without_a_sync_client_the_login_gift_badge_shows()
    {
        // The login gift is the exception: without a client its badge shows, while the other
        // features report hidden or unavailable.
        Assert.True(LoginGiftPanel.ShowBadge);
        Assert.False(DailyObjectivePanel.Available);
        Assert.False(BattlePassDialog.Available);
        Assert.False(PatrolDialog.ShowBadge);
        Assert.False(PacksDialog.ShowBadge);
    }

    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(false, true, false, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, true, true)]
    public void A_feature_badge_needs_its_toggle_and_the_servers_flag(bool toggle, bool flag, bool available, bool badge)
    {
        var meta = Account();
        // The three features share one toggle and one flag per row, so a property that read a
        // neighbour's value would still pass.
        meta.FeatureToggles = new FeatureToggleState { DailyAchievementsEnabled = toggle, BattlepassEnabled = toggle, PatrolEnabled = toggle };
        meta.Badges = new BadgeState { DailyAchievements = flag, Battlepass = flag, Patrol = flag };
        Offline(MainConfig(), meta);
        // Availability follows the toggle alone, and the badge needs both. With the toggle off and
        // the flag on, both must be false.
        Assert.Equal((available, badge), (DailyObjectivePanel.Available, DailyObjectivePanel.ShowBadge));
        Assert.Equal((available, badge), (BattlePassDialog.Available, BattlePassDialog.ShowBadge));
        Assert.Equal(badge, PatrolDialog.ShowBadge);
    }

    [Theory]
    [InlineData(null, 1L, false)]
    [InlineData(new[] { true, false, false }, 0L, true)]
    // the item's ad views say nothing about the day: the server's daily-pack list does
    [InlineData(new[] { false, false, false }, 3L, false)]
    [InlineData(new[] { true, false }, 3L, false)]
    public void The_daily_pack_is_available_while_the_servers_list_holds_three_entries_and_the_first_is_true(bool[]? days, long adViews, bool available)
    {
        var meta = Account();
        meta.Shop = new ShopState { Iaps = new ShopIAPState() };
        // A null row leaves the list empty, which counts as unavailable. Two entries are not
        // enough either, even when the first is true.
        if (days != null) meta.Shop.Iaps.DailypackAvailable.Add(days);
        meta.Shop.Ads[DailyPackPanel.PackId] = new ShopItemAdState { Amount = adViews };
        Offline(MainConfig(), meta);
        Assert.Equal(available, DailyPackPanel.IsDailyAvailable);
        // no ad service in this scene: no video is ready, so no badge
        Assert.False(DailyPackPanel.ShowBadge);
    }
}
