/*
 * Goes through the daily rewards dialog twice. The first visit claims the login gift and the login
 * objective, then taps a point reward that is still out of reach. A server command then completes
 * a second objective, and the reopened dialog brings the points to 20 and pays the reward out. The
 * helpers look up the dialog and the objective rows afresh, since both change during the run.
 * Waits for the upload separate a claim from the tap that depends on it.
 */
using System.Text.Json.Nodes;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>The daily rewards: the login day's gift, then the objectives and a point reward, refused while short and given once reached.</summary>
static class DailyFlow
{
    const string DailyPath = "MainMenu/Pages/PageRoot/CombatMenuPage/Features/DailyRewards";

    [MetaFlow("daily", Account = "daily")]
    static void Run(FlowSession s)
    {
        var sync = FlowSession.Sync;
        s.Click(DailyPath, "tap Daily");
        var dialog = Dialog(s);
        s.Expect(dialog.ShowsLoginGift, "a waiting gift opens the login-gift tab");
        var gifts = dialog.loginGiftPanel!.GetComponent<LoginGiftPanel>()!;
        // The items are filled after the dialog shows, so the indexes below are used only once all
        // seven exist.
        s.WaitFor(() => gifts.items.Count == 7, "the calendar has its 7 days");
        s.Expect(gifts.items[0].button!.SceneObject.ActiveSelf && !gifts.items[1].button!.SceneObject.ActiveSelf, "day 1 has the claim button, day 2 none");
        long money = sync.MetaStateView.Money;

        s.Click(gifts.items[0].button!.GetComponent<RectTransform>()!, "claim day 1");
        s.WaitFor(() => FlowSession.CurrentPopup == RewardPopup.AssetKey, "the reward popup shows the day's gift");
        // DailyRewardNextDay counts from 0: the value 1 means day 2 is next, which is items[1]
        // with its countdown. The item count is tested first, so the indexes hold even while the
        // calendar is being refilled.
        s.WaitFor(() => sync.MetaStateView.DailyRewardNextDay == 1 && gifts.items.Count == 7 && gifts.items[0].checkmark!.ActiveSelf
            && gifts.items[1].timer!.SceneObject.ActiveSelf, "day 1 is ticked and day 2 counts down");
        s.Expect(sync.MetaStateView.Money == money + 500, "the 500 credits of day 1 are in the account");
        ClosePopup(s);

        // the objectives: the login one is done on logging in
        s.Click(dialog.questsButton!.GetComponent<RectTransform>()!, "tap the Objectives tab");
        var objectives = dialog.questsPanel!.GetComponent<DailyObjectivePanel>()!;
        // The state is null until the server's objectives have arrived; the rows cannot be looked
        // up before that.
        s.WaitFor(() => objectives.state != null && objectives.topRow!.ActiveSelf, "the objectives arrive");
        var login = Item(s, objectives, "Log in to the game");
        s.WaitFor(() => login.button!.SceneObject.ActiveSelf, "the login objective can be claimed");
        s.Expect(Items(objectives)[0] == login, "the claimable objective is listed first");
        s.Click(login.button!.GetComponent<RectTransform>()!, "claim the login objective");
        s.WaitFor(() => objectives.points!.Text == "10", "the panel shows 10 activity points");
        // The row is looked up again because the claim reorders the list, so the one found earlier
        // may no longer be the one shown.
        s.WaitFor(() => Item(s, objectives, "Log in to the game").checkmark!.ActiveSelf && Items(objectives)[^1].info!.HasClaimed, "the claimed objective is ticked and listed last");

        // a point reward short of points still sends, and the server's refusal keeps the list
        var first = objectives.rewards[0];
        // The colour marks the reward as out of reach, yet the button still takes taps, which the
        // refusal below relies on.
        s.Expect(first.button!.buttonColor == ButtonColor.FLAT_DISABLED_TRANSPARENT_ACTIVE, "the 20-point reward is drawn as not reached");
        // Noted before the refused tap, to show afterwards that no row was lost.
        int rows = Items(objectives).Count;
        s.WaitFor(() => first.button!.button!.Interactable, "the reward takes taps once the claim is uploaded");
        s.Click(first.button!.GetComponent<RectTransform>()!, "tap the 20-point reward with 10 points");
        s.WaitForText("Operation failed.");
        s.Expect(Items(objectives).Count == rows && objectives.points!.Text == "10", "the list and the points stay");
        // Waits the message out so that it is not on screen during the steps that follow.
        s.WaitFor(() => !s.OnScreen("Operation failed."), "the toast fades");

        // a round of combat brings the points to 20: reopened, the tab fetches the new day and pays out
        s.Command(new JsonObject { ["cmd"] = "objective", ["player"] = s.PlayerId, ["achievement"] = "DAILY_ACHIEVEMENT_ONE_ROUND" });
        // The open panel holds the objectives it fetched earlier; closing and showing the dialog
        // again makes it fetch the completed round.
        dialog.Hide();
        s.WaitFor(() => ModalDialogManager.Maybe?.CurrentDialog == null, "the dialog closes");
        DailyRewardsDialog.Show();
        // Dialog and panel are both taken again, as the earlier references belong to the dialog
        // that was closed.
        dialog = Dialog(s);
        s.Expect(!dialog.ShowsLoginGift, "with the gift taken the dialog opens on the objectives");
        objectives = dialog.questsPanel!.GetComponent<DailyObjectivePanel>()!;
        s.WaitFor(() => objectives.state != null, "the objectives arrive again");
        var round = Item(s, objectives, "Play a round of combat");
        s.WaitFor(() => round.button!.SceneObject.ActiveSelf && QM.Sync.Host.SyncController.ReadyForDispatchAndSynced, "the round objective can be claimed");
        s.Click(round.button!.GetComponent<RectTransform>()!, "claim the round objective");
        // The round adds 10 to the 10 points from the login objective, which is just enough for
        // the 20-point reward.
        s.WaitFor(() => objectives.points!.Text == "20" && objectives.rewards[0].button!.buttonColor == ButtonColor.FLAT_TRANSPARENT, "20 points reach the first reward");
        // Points and colour can change before the claim is uploaded, so the button is waited for
        // separately.
        s.WaitFor(() => objectives.rewards[0].button!.button!.Interactable, "the reward takes taps once the claim is uploaded");
        s.Click(objectives.rewards[0].button!.GetComponent<RectTransform>()!, "claim the 20-point reward");
        s.WaitFor(() => FlowSession.CurrentPopup == RewardPopup.AssetKey, "the reward popup shows the point reward");
        s.WaitFor(() => objectives.rewards[0].checkmark!.ActiveSelf, "the reward is ticked");
        ClosePopup(s);
    }

    /// <summary>
    /// Waits for the dialog before casting, so callers get a shown dialog or a failed wait rather
    /// than a bad cast.
    /// </summary>
    static DailyRewardsDialog Dialog(FlowSession s)
    {
        s.WaitFor(() => ModalDialogManager.Maybe?.CurrentDialog is DailyRewardsDialog, "the daily rewards dialog shows");
        return (DailyRewardsDialog)ModalDialogManager.Maybe!.CurrentDialog!;
    }

    /// <summary>
    /// Keeps the order of the container's children, so the first and last entries are the top and
    /// bottom of the list. Rows that are not alive or have no info yet are skipped.
    /// </summary>
    static List<DailyObjectiveItem> Items(DailyObjectivePanel panel) =>
        panel.itemContainer!.SceneObject.GetComponentsInChildren<DailyObjectiveItem>().Where(i => i.IsAlive() && i.info != null).ToList();

    /// <summary>
    /// Finds a row by its exact text and looks only once: a missing row fails the flow at once, so
    /// the list must have arrived before the call.
    /// </summary>
    static DailyObjectiveItem Item(FlowSession s, DailyObjectivePanel panel, string description) =>
        Items(panel).FirstOrDefault(i => i.text!.Text == description) ?? throw new FlowFailure("no objective \"" + description + "\"");

    static void ClosePopup(FlowSession s)
    {
        // Expects a popup to be open already; the wait at the end keeps the next tap from landing
        // while it is still closing.
        var popup = PopupManager.Maybe!.current!.Popup!;
        s.Click(DevToolsFlow.Widget(popup, "Box/Ok"), "tap OK");
        s.WaitFor(() => FlowSession.CurrentPopup == null, "the popup closes");
    }
}
