/*
 * Buys the same crate twice from the shop page and opens its confirmation a third time to see what
 * is offered without a key. A wrapper around the static OpenBox callback records what the purchase
 * hands over, while the dialog still opens as usual. Buy returns the context the dialog was
 * showing, and Check compares it with the recorded call and the server's equipment. The wrapper is
 * taken off at the end, whether the flow passes or fails.
 */
using QM.Data.Stonks;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>A crate is confirmed and paid with gold, then with a key; each time the crate dialog opens with the server's pieces.</summary>
static class BoxPurchaseFlow
{
    [MetaFlow("box-purchase", Account = "shop")]
    static void Run(FlowSession s)
    {
        var opened = new List<(QM.Data.Common.Rewards Rewards, StonkType Kind, string Item)>();
        // Kept for two uses: the wrapper forwards to it, and the finally block puts it back.
        var open = ConfirmPurchaseBoxPopup.OpenBox;
        ConfirmPurchaseBoxPopup.OpenBox = (rewards, kind, item) =>
        {
            // Recorded before forwarding, so the entry exists by the time the dialog is open and
            // Check runs.
            opened.Add((rewards, kind, item));
            open(rewards, kind, item);
        };
        try
        {
            TalentsFlow.OpenPage(s, "shop");
            var shelves = s.Engine.FindObjectsOfType<ShopShelf>();
            const string crate = ShopItemButton.PremiumBox;
            s.WaitFor(() => shelves.Any(sh => sh.ItemIds.Contains(crate)), "the crate shelf is built");
            var button = ShopFlow.Button(shelves, crate);

            var first = Buy(s, button, p => p.goldButton!, "pay with gold");
            long gold = s.StoredState().Currencies.Currency["gold"];
            // The account starts with 1000 gold, so 700 must be left; the key purchase below is
            // checked against that same 700.
            s.Expect(gold == 1000 - 300, "the server took the crate's 300 gold (" + gold + " left)");
            Check(s, opened, 1, first);

            var second = Buy(s, button, p => p.keyButton!, "pay with the key");
            s.Expect(s.StoredState().Currencies.Currency.GetValueOrDefault("equipmentbox_key_premium") == 0 && s.StoredState().Currencies.Currency["gold"] == gold,
                "the server took the key and no gold");
            Check(s, opened, 2, second);

            Tap(s, button);
            var popup = (ConfirmPurchaseBoxPopup)PopupManager.Maybe!.current!.Popup!;
            // The panel is waited for rather than read once, as the popup may still be updating
            // after it opens.
            s.WaitFor(() => !popup.keyPanel!.ActiveSelf, "without a key left the key panel stays hidden");
            s.Expect(popup.boxChancesPremium!.ActiveSelf && !popup.boxChancesStandard!.ActiveSelf, "the elite crate shows the elite drop chances");
            ShopFlow.Close(s, "Box/Cancel");
        }
        finally
        {
            // OpenBox is static, so a wrapper left in place would keep adding to this run's list
            // in later purchases.
            ConfirmPurchaseBoxPopup.OpenBox = open;
        }
    }

    static void Tap(FlowSession s, ShopItemButton button)
    {
        ShopFlow.Tap(s, button, "the elite crate");
        s.WaitFor(() => FlowSession.CurrentPopup == ConfirmPurchaseBoxPopup.AssetKey, "the crate confirmation opens");
        s.WaitForText("Guaranteed Epic in");
    }

    /// <summary>Pays for the crate one way; the context the crate dialog opened with.</summary>
    static BoxOpenDialogContext? Buy(FlowSession s, ShopItemButton button, Func<ConfirmPurchaseBoxPopup, UICurrencyButton> way, string what)
    {
        // Opens the confirmation itself, so the shop page must be free of popups and dialogs when
        // Buy is called.
        Tap(s, button);
        var popup = (ConfirmPurchaseBoxPopup)PopupManager.Maybe!.current!.Popup!;
        s.WaitFor(() => way(popup).SceneObject.ActiveInHierarchy, what + " is offered");
        s.Click(way(popup).GetComponent<RectTransform>()!, what);
        // Both conditions are needed: the confirmation being gone does not by itself show that the
        // crate has opened.
        s.WaitFor(() => FlowSession.CurrentPopup != ConfirmPurchaseBoxPopup.AssetKey && ShopFlow.BoxOpened(s), "the confirmation closes and the crate opens");
        var dialog = (BoxOpenDialog)ModalDialogManager.Maybe!.CurrentDialog!;
        // Taken before the dialog is hidden, so the caller can still compare it once the dialog
        // has closed.
        var context = dialog.Context;
        dialog.Hide();
        s.WaitFor(() => ModalDialogManager.Maybe?.CurrentDialog is not BoxOpenDialog, "the crate dialog closes");
        return context;
    }

    /// <summary>The crate dialog was handed the pieces the server put in the account.</summary>
    static void Check(FlowSession s, List<(QM.Data.Common.Rewards Rewards, StonkType Kind, string Item)> opened, int count, BoxOpenDialogContext? shown)
    {
        // The count is tested before the last entry is read, so an empty list fails the check
        // instead of throwing on the index.
        s.Expect(shown != null && count == opened.Count && shown.Rewards.Equals(opened[^1].Rewards) && shown.BoxType == StonkType.EquipmentboxPremium,
            "the crate dialog shows what the purchase granted");
        s.Expect(opened.Count == count && opened[^1].Kind == StonkType.EquipmentboxPremium && opened[^1].Item == ShopItemButton.PremiumBox,
            "the crate dialog opens for an elite crate (" + opened.Count + " opened)");
        var stored = s.StoredState().Equipment.Equipment;
        // Rewards without equipment, or with equipment id 0, are not counted as pieces to look up.
        var pieces = opened[^1].Rewards.Stonks.Where(st => st.Equipment != null && st.Equipment.EquipmentId != 0).ToList();
        // The count is tested as well because All is true for an empty list, which would let a
        // crate without pieces pass.
        s.Expect(pieces.Count > 0 && pieces.All(p => stored.ContainsKey(p.Equipment.EquipmentId)),
            "the dialog's " + pieces.Count + " pieces are in the server's store");
    }
}
