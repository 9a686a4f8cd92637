/*
 * Buys one item with gold and one crate with a video, checking the shop's shelves, popups and
 * stored balances on the way. Run opens the shop page through TalentsFlow and keeps the shelves it
 * finds there; Button searches them for an item, Face reads its price text, and Tap and Close
 * handle the clicks and their waits. The crate part depends on order: its video must be ready
 * before the first tap, and must be used up before the second visit can show the waiting time.
 * Other flows reuse Close for their reward popups.
 */
using QM.Data.Stonks;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The shop: its shelves follow the server's configuration, an item bought with gold shows its
/// rewards and costs the server's gold, and a crate paid for by its video reads "FREE", then its wait.
/// </summary>
static class ShopFlow
{
    [MetaFlow("shop", Account = "shop")]
    static void Run(FlowSession s)
    {
        TalentsFlow.OpenPage(s, "shop");
        var shelves = s.Engine.FindObjectsOfType<ShopShelf>();
        var config = FlowSession.Sync.ConfigView.ShopConfig!;
        // SequenceEqual compares order as well as content, so the right items in the wrong order
        // keep this waiting. A shelf whose name the configuration lacks fails too.
        s.WaitFor(() => shelves.All(sh => config.Shelves.TryGetValue(sh.shelfName, out var c) && sh.ItemIds.SequenceEqual(c.Items)),
            "every shelf lists its configured items in order (" + string.Join("; ", config.Shelves.Select(c => c.Key + ": " + string.Join(", ", c.Value.Items))) + ")");

        const string pack = "gold_to_money_1";
        var item = config.Items[pack];
        // Both balances are read before the tap, because the purchase is judged by the difference.
        long gold = s.StoredState().Currencies.Currency["gold"];
        long credits = s.StoredState().Currencies.Currency["money"];
        Tap(s, Button(shelves, pack), "the sentinel pack");
        s.WaitFor(() => FlowSession.CurrentPopup == ConfirmPurchaseItemPopup.AssetKey, "the item confirmation opens");
        var confirm = (ConfirmPurchaseItemPopup)PopupManager.Maybe!.current!.Popup!;
        s.Expect(!confirm.adPanel!.ActiveSelf, "an item without a video price offers no video");
        s.Click(confirm.goldButton!.GetComponent<RectTransform>()!, "pay with gold");
        s.WaitFor(() => FlowSession.CurrentPopup == RewardPopup.AssetKey, "the reward popup shows the pack");
        // Single throws unless there is exactly one gold entry, so a price with none or several
        // stops the flow here. The reward's credits are read the same way.
        long price = item.Price.Stonks.Single(st => st.Type == StonkType.Gold).Amount;
        long reward = item.Rewards.Stonks.Single(st => st.Type == StonkType.Credits).Amount;
        s.Expect(s.StoredState().Currencies.Currency["gold"] == gold - price && s.StoredState().Currencies.Currency["money"] == credits + reward,
            "the server's gold dropped by " + price + " and its credits rose by " + reward);
        Close(s, "Box/Ok");

        const string crate = ShopItemButton.StandardBox;
        // The video has to be ready first, as the FREE text and the badge are expected only while
        // it is.
        FlowAds.WaitReady(s, "ShopBoxStd");
        s.WaitFor(() => Face(Button(shelves, crate)) == AdOffer.FreeText && Button(shelves, crate).badge!.SceneObject.ActiveSelf,
            "the standard crate reads FREE with its badge while its video is ready");
        Tap(s, Button(shelves, crate), "the standard crate");
        s.WaitFor(() => FlowSession.CurrentPopup == ConfirmPurchaseBoxPopup.AssetKey, "the crate confirmation opens");
        var box = (ConfirmPurchaseBoxPopup)PopupManager.Maybe.current!.Popup!;
        // The panel alone is not proof of an offer: the used-up video below is also on the popup,
        // and only the button's colour tells the two apart.
        s.WaitFor(() => box.adPanel!.ActiveSelf && box.adButton!.buttonColor == ButtonColor.FLAT_BASIC, "its video is offered");
        s.WaitForText("1 remaining");
        s.Click(box.adButton!.GetComponent<RectTransform>()!, "pay with the video");
        FlowAds.Watch(s, "ShopBoxStd");
        s.WaitFor(() => BoxOpened(s), "the crate opens after the video");
        // Waits for the server's count to reach 0 before looking at the button, so the price shown
        // next is checked against a video known to be spent.
        s.WaitFor(() => s.StoredState().Shop.Ads[crate].Amount == 0, "the server counted the crate's one video");
        s.WaitFor(() => Face(Button(shelves, crate)) != AdOffer.FreeText, "the crate shows its price again");
        // The opened crate's dialog is closed so that the shop button can be tapped again.
        if (ModalDialogManager.Maybe?.CurrentDialog is { } dialog) dialog.Hide();
        Tap(s, Button(shelves, crate), "the standard crate again");
        s.WaitFor(() => FlowSession.CurrentPopup == ConfirmPurchaseBoxPopup.AssetKey, "the crate confirmation opens again");
        s.WaitForText("Available in ");
        // The popup was opened anew, so the variable is pointed at the current instance before its
        // button is read.
        box = (ConfirmPurchaseBoxPopup)PopupManager.Maybe.current!.Popup!;
        s.Expect(box.adButton!.buttonColor == ButtonColor.FLAT_DISABLED_ACTIVE, "the used video is offered in the disabled colour");
    }

    public static bool BoxOpened(FlowSession s) => ModalDialogManager.Maybe?.CurrentDialog is BoxOpenDialog;

    /// <summary>
    /// Finds the first button for the item across the shelves and throws when there is none, so
    /// callers never get null. Called inside a wait, it searches again on each poll.
    /// </summary>
    public static ShopItemButton Button(IEnumerable<ShopShelf> shelves, string id) =>
        shelves.SelectMany(sh => sh.Buttons).FirstOrDefault(b => b.ItemId == id) ?? throw new FlowFailure("no shop button for " + id);

    /// <summary>What the item's price button reads: "FREE", or its amounts.</summary>
    public static string Face(ShopItemButton button) =>
        string.Join(" ", button.button!.currencyGroup!.Labels.Select(l => l.text?.Text ?? ""));

    /// <summary>
    /// Waits for the button to become active before clicking, since a purchase may leave it hidden
    /// for a while.
    /// </summary>
    public static void Tap(FlowSession s, ShopItemButton button, string what)
    {
        s.WaitFor(() => button.button!.SceneObject.ActiveInHierarchy, what + " can be bought");
        s.Click(button.button!.GetComponent<RectTransform>()!, "tap " + what);
    }

    public static void Close(FlowSession s, string path)
    {
        // The key is noted before the click so that the wait can tell when this popup is gone; a
        // different popup taking its place also ends the wait.
        string key = FlowSession.CurrentPopup ?? "";
        var target = PopupManager.Maybe?.current?.Popup?.SceneObject.Transform.Find(path)?.GetComponent<RectTransform>() ?? throw new FlowFailure("the popup has no " + path);
        s.Click(target, "close " + key);
        s.WaitFor(() => FlowSession.CurrentPopup != key, key + " closes");
    }
}
