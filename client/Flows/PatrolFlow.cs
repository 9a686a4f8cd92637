/*
 * Plays a patrol through claim, refusal and bonus, comparing what the dialogs show with the
 * server's stored balances. The start time is set back before the dialog opens, so the first
 * response already has a claimable patrol. That response is kept, since the claim is recognised as
 * finished when the dialog holds a different one. The early tap and the gold bonus then run on the
 * new patrol, and each reward popup is closed before the next step.
 */
using System.Text.Json.Nodes;
using QM.Data.Stonks;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>A patrol started ten minutes ago is claimed after its minimum time; a fresh one refuses; the bonus is bought with gold.</summary>
static class PatrolFlow
{
    [MetaFlow("patrol", Account = "shop")]
    static void Run(FlowSession s)
    {
        // Ten minutes is 600,000 ms, past the 300,000 minimum checked below, so the claim is open
        // at once.
        s.Set(new JsonObject { ["patrol_started_ago_ms"] = 10 * 60_000 });
        s.Click("MainMenu/Pages/PageRoot/CombatMenuPage/Features/Patrol", "tap Patrol on the combat page");
        s.WaitFor(() => ModalDialogManager.Maybe?.CurrentDialog is PatrolDialog { LastResponse: not null }, "the patrol dialog shows the server's patrol");
        var dialog = (PatrolDialog)ModalDialogManager.Maybe!.CurrentDialog!;
        s.Expect(SetController.Maybe?.CurrentName == PatrolSet.AssetKey, "the patrol room stands behind the dialog");
        var patrol = dialog.LastResponse!;
        s.Expect(patrol.MinTime == 300_000 && patrol.CreditsPerMinute == 5, "the rates and times are the server's");
        s.WaitFor(() => dialog.claimButton!.actionText == "Claim" && dialog.claimButton.buttonColor == ButtonColor.FLAT_AFFIRMATIVE, "ten minutes in, the claim is open");
        // The last digit of the seconds is left off, so the check does not depend on the exact
        // second the dialog is read.
        s.WaitForText("00:10:0");

        // Taken before the tap as the baseline for the payout; an account without the currency
        // counts as 0.
        long credits = s.StoredState().Currencies.Currency.GetValueOrDefault("money");
        s.Click(dialog.claimButton!.GetComponent<RectTransform>()!, "claim the patrol");
        s.WaitFor(() => FlowSession.CurrentPopup == RewardPopup.AssetKey, "the reward popup shows the patrol's gains");
        // The rewards are read from the popup's context while it is still current, before Close
        // dismisses it.
        var shown = (PopupManager.Maybe!.current!.Context as RewardPopupContext)!.Rewards!;
        long shownCredits = shown.Stonks.Where(st => st.Type == StonkType.Credits).Sum(st => st.Amount);
        s.Expect(shownCredits == 50 && s.StoredState().Currencies.Currency.GetValueOrDefault("money") == credits + 50,
            "ten minutes at 5 credits: 50 shown and paid by the server (" + shownCredits + " shown)");
        ShopFlow.Close(s, "Box/Ok");

        // A changed response alone is not enough: the button's text and colour must follow it too,
        // or the early tap could hit the old claim state.
        s.WaitFor(() => dialog.LastResponse is { } fresh && fresh != patrol && dialog.claimButton.actionText.StartsWith("Claim in ", StringComparison.Ordinal)
                        && dialog.claimButton.buttonColor == ButtonColor.FLAT_DISABLED_ACTIVE, "the new patrol counts down to its claim");
        s.Click(dialog.claimButton.GetComponent<RectTransform>()!, "tap the claim too early");
        s.WaitForText("Not ready yet. Please try again later.");

        // Read after the patrol's own claim has settled, so the later difference of 20 belongs to
        // the bonus alone.
        long gold = s.StoredState().Currencies.Currency["gold"];
        s.WaitFor(() => dialog.bonusBadge!.SceneObject.ActiveSelf, "the bonus is due: its badge shows");
        s.Click(dialog.SceneObject.Transform.Find("Panel/Content/Bonus")!.GetComponent<RectTransform>()!, "open the patrol bonus");
        s.WaitFor(() => FlowSession.CurrentPopup == PatrolBonusPopup.AssetKey, "the bonus popup opens");
        var bonus = (PatrolBonusPopup)PopupManager.Maybe.current!.Popup!;
        s.WaitFor(() => bonus.claimGoldButton!.SceneObject.ActiveInHierarchy, "the due bonus offers gold");
        s.Click(bonus.claimGoldButton!.GetComponent<RectTransform>()!, "buy the bonus with gold");
        s.WaitFor(() => FlowSession.CurrentPopup == RewardPopup.AssetKey, "the reward popup shows the bonus");
        s.Expect(s.StoredState().Currencies.Currency["gold"] == gold - 20, "the server took the bonus's 20 gold");
        ShopFlow.Close(s, "Box/Ok");
        s.WaitFor(() => !dialog.bonusBadge!.SceneObject.ActiveSelf, "the dialog fetched the patrol again: the bonus is no longer due");
    }
}
