/*
 * Plays the revive offer through its possible ends: bought with gold, earned with an ad,
 * cancelled, or timed out. The dialog stays pending while a purchase or an ad is under way, and
 * Result remains null until the outcome is known. The tests call Ready before they open the offer,
 * then step until the result appears and compare it with the account's balance, the queued actions
 * or the running combat. One test does this inside a real combat, where the offer also pauses the
 * game.
 */
using QM.Data.Actions;
using QM.Data.Combat;
using QM.Data.Stonks;
using QM.Runtime.Engine;

namespace Quillmarsh.Tests.Dialogs;

/// <summary>The revive offer against the local server: gold through the shop, the ad through the simulated SDK.</summary>
public sealed class ContinueDialogTests : DialogAccountFixture
{
    ContinueDialog OpenOffer() => Open<ContinueDialog>(CombatDialogs.ContinueKey);

    [Fact]
    public void Gold_revives_once_the_purchase_is_answered_and_nothing_else_takes_a_tap_meanwhile()
    {
        Ready();
        long gold = Balance(StonkType.Gold);
        // The price comes from the item on sale, so the test holds when the amount changes. Single
        // demands exactly one gold entry.
        long price = ContinueDialog.GoldItem!.Price.Stonks.Single(s => s.Type == StonkType.Gold).Amount;
        var dialog = OpenOffer();
        // a request of the session may be in flight: the offer waits for the slot
        RunUntil(() => ContinueDialog.GoldReady, 60, "the request slot");

        dialog.UseGold();
        Assert.True(dialog.IsPending);
        // Cancel, ad and a second purchase are all tried while the first is pending. None may
        // close the dialog or set a result, and the balance below, down by one price only, shows
        // that gold was not taken twice.
        dialog.Cancel();
        dialog.UseAd();
        dialog.UseGold();
        Assert.True(Showing(dialog));
        Assert.Null(dialog.Result);

        RunUntil(() => dialog.Result != null, what: "the purchase's answer");
        Assert.Equal(CombatContinueUsed.Gold, dialog.Result);
        // The balance is compared only after the account has synced.
        Synced();
        Assert.Equal(gold - price, Balance(StonkType.Gold));
        Assert.False(Showing(dialog));
    }

    [Fact]
    public void In_a_combat_of_the_account_a_gold_revive_brings_the_soldier_back_with_gold()
    {
        Ready(withCombat: true);
        var (campaign, chapter) = FirstChapter();
        // The lifecycle gets its combat before the scene is loaded, and the scene is then added
        // beside those already open.
        Lifecycle.StartCombat(campaign, chapter, null);
        Host.Engine.Scenes.Load(CombatScene.Name, QM.Platform.SceneLoadMode.Additive);
        RunUntil(() => Combat?.sm != null, 600, "the combat scene");
        var combat = Combat!;
        combat.SceneObject.AddComponent<CombatAutopilot>(a => a.combat = combat);
        // the first fight: booster choices on the way are taken as they come, then the soldier falls
        RunUntil(() =>
        {
            // The condition acts as well as tests: at each step it answers a booster choice or,
            // with no dialog open in the main fight past the boot stage, deals a blow of 100000.
            // It ends when the revive offer is up.
            var shown = ModalDialogManager.Maybe!.CurrentDialog;
            if (shown is ChooseBoosterDialog choice)
                choice.widgets[0].button!.OnClick();
            else if (shown == null && combat.currentStateId == QM.Data.CombatData.CDMissionStateID.MainCombat && combat.Context.Data.Mission.PastBootStage)
                combat.playerController!.playerInstance!.TakeDamage(100000, System.Numerics.Vector3.UnitZ, QM.Data.CombatData.CDDamageMask.None);
            return shown is ContinueDialog;
        }, 60 * 120, "the revive offer");
        var dialog = (ContinueDialog)ModalDialogManager.Maybe!.CurrentDialog!;
        Assert.True(GamePause.IsPaused);
        RunUntil(() => ContinueDialog.GoldReady, 60, "the request slot");
        dialog.UseGold();
        RunUntil(() => dialog.Result != null, what: "the purchase's answer");

        var state = Lifecycle.CombatState!;
        Assert.Equal(CombatContinueUsed.Gold, state.Stats.ContinueUsed);
        // The revive wipes the damage taken, so the blow no longer counts against the soldier.
        Assert.Equal(0u, state.Player.DamageReceived);
        // A few steps let the dialog close and give up its hold on the pause.
        Step(5);
        Assert.False(GamePause.IsPaused);
        Assert.False(combat.IsFinished);
    }

    [Fact]
    public void An_ad_watched_to_its_end_revives_with_the_ad()
    {
        Ready();
        AdReady(ContinueDialog.AdPlacementName);
        // Shortens the simulated ad so that it can be watched to its end in a few steps.
        Sdk.Plan.CountdownSeconds = 0.3;
        var dialog = OpenOffer();
        dialog.UseAd();
        Assert.True(dialog.IsPending);
        WatchToTheEnd();
        Assert.Equal(CombatContinueUsed.Ad, dialog.Result);
        // Besides the revive, the finished ad must be queued for the server under the same
        // placement.
        Assert.Contains(Queued, a => a.ActionCase == SyncAction.ActionOneofCase.AdCompletion && a.AdCompletion.Placement == ContinueDialog.AdPlacementName);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_closed_or_failed_ad_revives_nothing_says_so_and_keeps_the_countdown_stopped(bool displayFails)
    {
        Ready();
        AdReady(ContinueDialog.AdPlacementName);
        var dialog = OpenOffer();
        // The failure is armed before UseAd, because it applies to the next display.
        if (displayFails)
            Sdk.Plan.FailNextDisplay();
        dialog.UseAd();
        Step(5);
        // Only an ad that did open can be closed; in the other case nothing is on screen.
        if (!displayFails)
        {
            Assert.True(Sdk.IsShowing);
            Sdk.Close();
        }
        Step(3);
        Assert.Null(dialog.Result);
        Assert.False(dialog.IsPending);
        Assert.Equal("Operation failed.", Toasted);
        // The time left must be exactly the same after 120 more steps: a countdown that resumed
        // would have moved it.
        float left = dialog.remainingTime;
        Step(120);
        Assert.Equal(left, dialog.remainingTime);
        Assert.True(Showing(dialog));

        // released: the player picks again
        dialog.Cancel();
        // That Cancel works here, unlike during a purchase, shows that the dialog is no longer
        // pending.
        Assert.Equal(CombatContinueUsed.No, dialog.Result);
    }

    [Fact]
    public void The_countdown_runs_out_without_a_revive()
    {
        Ready();
        var dialog = OpenOffer();
        Assert.Equal("5", dialog.timerLabel!.Text);
        // The label starts at 5, and at 60 steps a second the limit is 7 s, two more than the
        // countdown needs.
        RunUntil(() => dialog.Result != null, 60 * 7, "the countdown");
        Assert.Equal(CombatContinueUsed.No, dialog.Result);
    }
}
