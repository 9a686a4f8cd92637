/*
 * Tests the milestone dialog at three depths: the static choice of a milestone, the page over an
 * offline account, and a full claim against the local server. Progress is one number, chapter
 * number times 1000 plus the stage, so 2003 is stage 3 of chapter 2. Config and Account build the
 * offline data, OfflineSync loads it and Open shows the dialog. The claim test instead calls
 * StartMenu, then Seed, and waits for the client to hold the account before it opens the dialog.
 */
using QM.Client;
using QM.Data.Common;
using QM.Data.Config;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Data.Stonks;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Sync.Host;
using QM.Toolkit;
using GameConfig = QM.Data.Config.Config;

namespace QM.Meta.Tests.Progression;

/// <summary>The milestone dialog: which milestone it offers, its page, and a claim against the local server.</summary>
public sealed class RewardDialogTests : ProgressionFixture
{
    /// <summary>
    /// Each milestone grants as much gold as its own progress number, so a test can tell from the
    /// amount which milestone a page shows.
    /// </summary>
    static GameConfig Config(params int[] milestones)
    {
        var config = new GameConfig { IsFromServer = true, ProgressionRewards = new ProgressionRewardsConfig() };
        var main = new CampaignConfig { CampaignId = "main", Chapters = { "lab", "bunker", "vault" } };
        config.CampaignConfig.Add(main);
        foreach (int m in milestones)
        {
            var rewards = new Rewards();
            rewards.Stonks.Add(new Stonk { Type = StonkType.Gold, Amount = m });
            config.ProgressionRewards.Rewards.Add(new ProgressionReward { Progress = m, Rewards = rewards });
        }
        return config;
    }

    /// <summary>
    /// Here reached is a zero-based chapter index from 0 to 2 and best is the stage within that
    /// chapter: Account(1, 3, 0) gives progress 2003. A claimed mark of 0 leaves the map entry out,
    /// as for a player who has never claimed.
    /// </summary>
    static MetaState Account(int reached, int best, int claimed)
    {
        var meta = new MetaState { Tutorial = new TutorialState { HasFinishedInitialTutorial = true }, Progression = new ContentProgression() };
        meta.Progression.CampaignProgression["main"] = reached;
        meta.Progression.ChapterProgression[new[] { "lab", "bunker", "vault" }[reached]] = best;
        if (claimed > 0) meta.Progression.ProgressionRewardsClaimed["main"] = claimed;
        return meta;
    }

    /// <summary>
    /// The fourth row has its list out of order: with 1000 claimed, 3001 is offered because it is
    /// listed first, although 1005 is lower and already reached. In the last row nothing lies above
    /// 2003, so the offer is null.
    /// </summary>
    public static TheoryData<int[], int, int, int?, bool> Milestones => new()
    {
        // milestones in list order, claimed mark, reached progress (chapter index 1 = chapter 2), offered, claimable
        { new[] { 1005, 2003, 3001 }, 2000, 2003, 2003, true },
        { new[] { 1005, 2003, 3001 }, 2000, 2002, 2003, false },
        { new[] { 1005, 2003, 3001 }, 0, 1000, 1005, false },
        { new[] { 3001, 1005, 2003 }, 1000, 2003, 3001, false },
        { new[] { 1005, 2003 }, 2003, 2003, null, false },
    };

    [Theory]
    [MemberData(nameof(Milestones))]
    public void The_first_listed_milestone_above_the_claimed_one_is_offered(int[] milestones, int claimed, int reached, int? offered, bool claimable)
    {
        // Splits the progress number back into its parts: 2003 gives chapter index 2003 / 1000 - 1
        // = 1 and stage 2003 % 1000 = 3. The next assert checks that the client joins them to the
        // same number.
        OfflineSync(Config(milestones), Account(reached / 1000 - 1, reached % 1000, claimed));
        Assert.Equal(reached, Sync.MetaStateView.CampaignProgressIndex("main"));
        Assert.Equal(offered, ProgressionRewardDialog.NextReward()?.Progress);
        Assert.Equal(claimable, ProgressionRewardDialog.CanClaim());
    }

    [Fact]
    public void Without_a_sync_client_nothing_is_offered()
    {
        // No services are started in this test, so both calls must cope with having no account or
        // config to read.
        Assert.Null(ProgressionRewardDialog.NextReward());
        Assert.False(ProgressionRewardDialog.CanClaim());
    }

    ProgressionRewardDialog Open()
    {
        ProgressionRewardDialog.Show();
        Step(2);
        return Assert.IsType<ProgressionRewardDialog>(ModalDialogManager.Maybe!.CurrentDialog);
    }

    [Fact]
    public void The_page_shows_the_next_goal_and_hides_the_menu_while_open()
    {
        // The account stands at 2002 with 2000 claimed, one stage short of 2003, which the page
        // spells out as Stage 3 in Chapter 2.
        OfflineSync(Config(1005, 2003, 3001), Account(1, 2, 2000));
        var dialog = Open();
        Assert.Equal("Reach Stage 3 in Chapter 2 to Claim", dialog.goalText!.Text);
        Assert.Equal(new[] { 2003L }, dialog.rewardList!.currentRewards.Stonks.Select(s => s.Amount));
        Assert.True(dialog.notDoneObjects.All(o => o.ActiveSelf) && dialog.doneObjects.All(o => !o.ActiveSelf));
        Assert.False(MainMenuCanvases.IsShown);
        // offline: nothing may be claimed, and the button says so
        Assert.Equal(ButtonColor.FLAT_DISABLED, dialog.claimButton!.buttonColor);
        Assert.True(dialog.claimButton.disabled);

        // Calls Claim past the disabled button: the method has its own guard and must neither
        // start loading nor occupy the request slot.
        dialog.Claim();
        Assert.Equal("Can't perform this action.", ToastText());
        Assert.False(dialog.IsLoading);
        Assert.False(Sync.Dispatcher.ProgressionCollect.HasPendingCallback);

        dialog.Hide();
        Assert.True(MainMenuCanvases.IsShown);
    }

    [Fact]
    public void With_every_milestone_claimed_the_done_objects_show()
    {
        // The only milestone, 1005, equals the claimed mark, so there is no next reward to show.
        OfflineSync(Config(1005), Account(1, 2, 1005));
        var dialog = Open();
        Assert.True(dialog.doneObjects.All(o => o.ActiveSelf) && dialog.notDoneObjects.All(o => !o.ActiveSelf));
        Assert.False(dialog.claimButton!.SceneObject.ActiveInHierarchy);
    }

    static string ToastText() => ToastController.Maybe!.toast!.text!.Text;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_claim_shows_the_servers_rewards_and_moves_to_the_next_milestone(bool closeBeforeTheAnswer)
    {
        StartMenu();
        // the shipped milestones: 1004, 2000, 2005, ... ; chapter 2 reached, 1004 claimed
        Seed(s =>
        {
            // Index 1 with no stage played gives progress 2000, which just reaches the milestone
            // after 1004.
            s.Progression.CampaignProgression["main"] = 1;
            s.Progression.ProgressionRewardsClaimed["main"] = 1004;
        }, v => v.ClaimedCampaignProgressIndex("main") == 1004 && v.CampaignProgress("main") == 1);
        var dialog = Open();
        RunUntil(() => !dialog.claimButton!.disabled, "the claim button");
        Assert.Equal(ButtonColor.FLAT_GOLD, dialog.claimButton!.buttonColor);
        // the goal is reached: no "Reach Stage ... to Claim" beside the open Claim
        Assert.False(dialog.goalText!.SceneObject.ActiveInHierarchy);

        dialog.Claim();
        // Loading must be set within the Claim call itself, before a frame runs, so that a second
        // tap finds no open button.
        Assert.True(dialog.IsLoading);
        Assert.True(dialog.spinner!.ActiveSelf);
        Assert.False(dialog.claimButton.SceneObject.ActiveSelf);
        // In this row the reply finds the dialog gone, yet the rewards must still be queued
        // exactly once.
        if (closeBeforeTheAnswer) dialog.Hide();
        RunUntil(() => Queued(QMPopupManager.RewardsKey).Count == 1, "the reward popup");

        var reward = Assert.IsType<RewardPopupContext>(Queued(QMPopupManager.RewardsKey)[0]);
        Assert.False(reward.RewardIsRefund || reward.IsLockedReward);
        Assert.Contains(reward.Rewards!.Stonks, s => s.Type == StonkType.Gold && s.Amount == 50);
        Assert.Contains(reward.Rewards.Stonks, s => s.Type == StonkType.EquipmentboxStandardKey && s.Amount == 1);
        Assert.Equal(2000, Sync.MetaState.MetaState!.Progression.ProgressionRewardsClaimed["main"]);
        if (closeBeforeTheAnswer)
        {
            // A closed dialog has no page left to check, so this row ends here.
            Assert.False(dialog.IsAlive());
            return;
        }
        Step(2);
        Assert.False(dialog.IsLoading);
        // The claimed mark is now 2000, so the page moves on to 2005; progress is still 2000,
        // which keeps the button disabled.
        Assert.Equal("Reach Stage 5 in Chapter 2 to Claim", dialog.goalText!.Text);
        Assert.True(dialog.goalText.SceneObject.ActiveInHierarchy);
        Assert.True(dialog.claimButton.disabled);
    }
}
