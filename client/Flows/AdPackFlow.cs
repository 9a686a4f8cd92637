/*
 * Drives the shop's daily pack through taps on the screen and checks the outcome both in the
 * widgets and in the server's stored state. The order matters: the dialog has to be open before
 * its panels are read, the video ready before the claim, and the credits noted before they change.
 * The video steps are shared through FlowAds and the closing of the popup through ShopFlow.
 */
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>The daily ad pack is claimed through its video and the purchase, then reads "Claimed".</summary>
static class AdPackFlow
{
    [MetaFlow("adpack", Account = "shop")]
    static void Run(FlowSession s)
    {
        s.Click("MainMenu/Pages/PageRoot/CombatMenuPage/Features/Packs", "tap Packs on the combat page");
        s.WaitFor(() => ModalDialogManager.Maybe?.CurrentDialog is PacksDialog, "the packs dialog opens");
        var dialog = (PacksDialog)ModalDialogManager.Maybe!.CurrentDialog!;
        var panel = dialog.dailyPanel!.GetComponent<AdPackPanel>()!;
        s.Expect(dialog.dailyPanel.ActiveSelf && !dialog.weeklyPanel!.ActiveSelf, "the dialog opens on the daily tab");
        s.WaitForText("Recon Pack");
        FlowAds.WaitReady(s, "DailyPack");
        s.WaitFor(() => panel.buyButton!.actionText == AdPackPanel.FreeText && panel.buyButton.buttonColor == ButtonColor.FLAT_BASIC && dialog.dailyBadge!.SceneObject.ActiveSelf,
            "the pack reads Free with its badge");
        // Noted before the claim so that the gain can be measured; an account without a "money"
        // entry counts as 0.
        long credits = s.StoredState().Currencies.Currency.GetValueOrDefault("money");
        s.Click(panel.buyButton!.GetComponent<RectTransform>()!, "claim the pack");
        FlowAds.Watch(s, "DailyPack");
        s.WaitFor(() => FlowSession.CurrentPopup == RewardPopup.AssetKey, "the reward popup shows the pack");
        // Both effects are read from the stored state: with 200 credits before, it must now hold
        // 500, and the pack's ad amount must be 0.
        s.Expect(s.StoredState().Currencies.Currency.GetValueOrDefault("money") == credits + 300 && s.StoredState().Shop.Ads[DailyPackPanel.PackId].Amount == 0,
            "the server bought the pack: 300 credits more, no daily video left");
        ShopFlow.Close(s, "Box/Ok");
        s.WaitFor(() => panel.buyButton.actionText == AdPackPanel.ClaimedText && !dialog.dailyBadge!.SceneObject.ActiveSelf, "the pack reads Claimed without its badge");
        // The claimed button still takes taps, but answers with a message.
        s.Click(panel.buyButton.GetComponent<RectTransform>()!, "tap the claimed pack");
        s.WaitForText("Already claimed. Please try again later.");
        s.Click(dialog.weeklyButton!.GetComponent<RectTransform>()!, "open the weekly tab");
        s.WaitFor(() => dialog.weeklyPanel!.ActiveSelf && !dialog.dailyPanel.ActiveSelf, "the weekly tab shows its panel");
        s.WaitForText("Supply Pack");
    }
}
