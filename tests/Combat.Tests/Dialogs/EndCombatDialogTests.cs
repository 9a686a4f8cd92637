/*
 * Checks what the dialog at a combat's end offers and where it leads, on records made by starting
 * and quitting a combat through the lifecycle. Each test calls Ready first, then ends a combat,
 * and only then queues the dialog, whose context is handed no record. Finished returns the
 * lifecycle's own record, so a test can watch the doubler change it. Popups end up in the
 * fixture's list, where their contexts are inspected.
 */
using QM.Data.Combat;
using QM.Data.Common;
using QM.Data.Stonks;
using QM.Rules;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh.Tests.Dialogs;

/// <summary>The end of a combat finished through the lifecycle against the local server: the reward list, the doubler and the way back.</summary>
public sealed class EndCombatDialogTests : DialogAccountFixture
{
    /// <summary>A combat of the first chapter started and ended through the lifecycle, its record with the credits won.</summary>
    CombatState Finished(CombatResult result, long credits, string? campaign = null)
    {
        var (firstCampaign, chapter) = FirstChapter();
        Lifecycle.StartCombat(campaign ?? firstCampaign, chapter, null);
        var state = Lifecycle.CombatState!;
        // Stage and credits are written before Quit, so that they are in the record when the
        // lifecycle ends it. A victory stands at the chapter's stage count, any other result at
        // stage 1.
        state.Chapter.Stage = result == CombatResult.Victory ? chapter.StageConfig.Count : 1;
        state.Rewards.AddCredits(credits);
        Lifecycle.Quit(result);
        return state;
    }

    EndCombatDialog OpenEnd() => Open<EndCombatDialog>(CombatDialogs.EndCombatKey);

    [Fact]
    public void A_failed_doubler_ad_leaves_the_record_undoubled_and_offers_again_and_a_watched_one_pays_once()
    {
        Ready();
        var state = Finished(CombatResult.Victory, 100);
        Synced();
        // Read after the sync, so that the rise checked at the end is measured from the balance
        // held before the doubler.
        long creditsBefore = Balance(StonkType.Credits);
        long won = state.Rewards.Credits();
        var dialog = OpenEnd();
        Assert.True(dialog.rewardsPanel!.ActiveSelf);
        Assert.Equal(state.Rewards.Stonks.Count, dialog.stonkList!.currentRewards.Stonks.Count);
        // the server's factor is 2: the offer is the credits won once more
        Assert.Equal(won, dialog.doubleRewards.Credits());
        // The offer is already computed above, but its panel is expected only once an ad is ready
        // and a step has passed.
        AdReady(EndCombatDialog.PlacementName);
        Step();
        Assert.True(dialog.doublerPanel!.ActiveSelf);

        // A failed display must neither mark the record nor discard the offer, or the player could
        // not try again.
        Sdk.Plan.FailNextDisplay();
        dialog.ShowDoublerAd();
        Assert.False(state.Metadata.Doubled);
        Assert.NotNull(dialog.doubleRewards);
        RunUntil(() => dialog.doublerPanel.ActiveSelf, 60 * 10, "the offer to come back");

        // The plan is set before the ad is shown, and its short countdown keeps the wait for the
        // reward brief.
        Sdk.Plan.CountdownSeconds = 0.3;
        dialog.ShowDoublerAd();
        Step();
        Assert.False(dialog.doublerPanel.ActiveSelf);
        WatchToTheEnd();
        Assert.True(state.Metadata.Doubled);
        Assert.Null(dialog.doubleRewards);
        var reward = Assert.Single(Popups, p => p.Key == QMPopupManager.RewardsKey);
        Assert.Equal(won, ((RewardPopupContext)reward.Context!).Rewards.Credits());
        // After the failure the panel came back; these steps show that it does not after a
        // payment, which would allow a second one.
        Step(30);
        Assert.False(dialog.doublerPanel.ActiveSelf);

        Synced();
        Assert.False(ServerSaid("doubler without"));
        Assert.True(Balance(StonkType.Credits) > creditsBefore);
    }

    [Fact]
    public void A_rift_victory_offers_no_doubler_and_returns_to_the_rift()
    {
        Ready();
        Finished(CombatResult.Victory, 100, CombatLifecycle.RiftCampaignId);
        var dialog = OpenEnd();
        // Credits were won and an ad is ready, so neither can be the reason for the missing offer;
        // the campaign is.
        AdReady(EndCombatDialog.PlacementName);
        Step();
        Assert.Null(dialog.doubleRewards);
        Assert.False(dialog.doublerPanel!.ActiveSelf);
        dialog.Continue();
        Assert.Equal(MainMenuDeepLink.CombatRift, MenuDeepLink.Pending);
    }

    [Theory]
    [InlineData(CombatResult.Quit)]
    [InlineData(CombatResult.Error)]
    public void A_quit_or_an_error_goes_back_at_once_without_an_offer(CombatResult result)
    {
        Ready();
        Finished(result, 100);
        // Queued directly, because OpenEnd would wait for a dialog that is not meant to stay.
        ModalDialogManager.QueueAsset(CombatDialogs.EndCombatKey, new CombatDialogContext());
        Step(3);
        Assert.Null(ModalDialogManager.Maybe!.CurrentDialog);
        Assert.Equal(MainMenuDeepLink.None, MenuDeepLink.Pending);
    }

    [Fact]
    public void A_benchmark_goes_back_and_queues_its_result_with_a_copy_of_the_record()
    {
        Ready();
        var (_, chapter) = FirstChapter();
        Lifecycle.StartCombat("benchmark", chapter, null);
        Lifecycle.CombatState!.Performance.FpsMean = 58.5f;
        Lifecycle.Quit(CombatResult.Victory);
        ModalDialogManager.QueueAsset(CombatDialogs.EndCombatKey, new CombatDialogContext());
        Step(3);
        Assert.Null(ModalDialogManager.Maybe!.CurrentDialog);
        var popup = Assert.Single(Popups, p => p.Key == QMPopupManager.BenchmarkResultKey);
        var copy = ((BenchmarkResultPopupContext)popup.Context!).CombatState!;
        // The popup must hold another object than the lifecycle's record, and the figure set
        // before Quit shows that the contents came along.
        Assert.NotSame(Lifecycle.CombatState, copy);
        Assert.Equal(58.5f, copy.Performance.FpsMean);
    }

    [Fact]
    public void A_defeat_without_rewards_closes_the_box_up_around_what_it_shows()
    {
        Ready();
        Finished(CombatResult.Defeat, 0);
        Synced();
        var dialog = OpenEnd();
        Step(2);
        Assert.False(dialog.rewardsPanel!.ActiveSelf);
        Assert.False(dialog.doublerPanel!.ActiveSelf);
        var box = dialog.box!;
        // The box gives up exactly the heights of the two hidden panels: if they were 300 and 200,
        // 1100 would shrink to 600, and positions would have to lie between -300 and 300.
        var hidden = new[] { dialog.rewardsPanel, dialog.doublerPanel }.Sum(p => p.GetComponent<QM.Platform.UI.RectTransform>()!.SizeDelta.Y);
        Assert.Equal(1100f - hidden, box.SizeDelta.Y);
        // what shows stays inside the smaller box, with no gap left where the rewards stood
        float half = box.SizeDelta.Y / 2f;
        var shown = Enumerable.Range(0, box.Transform.ChildCount).Select(i => box.Transform.GetChild(i).SceneObject)
            .Where(o => o.ActiveSelf).Select(o => o.GetComponent<QM.Platform.UI.RectTransform>()!).ToList();
        Assert.All(shown, rt => Assert.InRange(rt.AnchoredPosition.Y, -half, half));
        // Single also fails when no active child, or more than one, has the name, so both must be
        // showing.
        var cont = shown.Single(rt => rt.SceneObject.Name == "Continue");
        var defeat = shown.Single(rt => rt.SceneObject.Name == "Defeat");
        Assert.True(defeat.AnchoredPosition.Y - cont.AnchoredPosition.Y < 1100f - hidden);
    }
}
