/*
 * Buys one box directly through the shop controller, then keeps using the same dialog for three
 * more openings. Again checks the offered variant and taps the button, and Reveal times the drop
 * that follows. Between the two, the stored currencies show what the server charged. Each Reveal
 * has to finish before the next Again, because the open-again panel is hidden during a drop.
 */
using QM.Data.Stonks;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// A bought standard box drops and reveals after 2.2 s; opening again pays with the key first, then
/// with the item's "again1" and "again2" prices, and again2 repeats.
/// </summary>
static class BoxOpenFlow
{
    const string Item = OpenScreens.StandardBoxItem;

    [MetaFlow("boxopen", Account = "boxopen")]
    static void Run(FlowSession s)
    {
        s.WaitFor(() => SyncController.ReadyForDispatch && SyncController.EngineShopController != null, "the shop can buy");
        // Reads the server's store afresh on each call, while the variable gold keeps the balance
        // from before a purchase.
        long Gold() => s.StoredState().Currencies.Currency.GetValueOrDefault("gold");
        long gold = Gold();
        // Null rewards open no dialog, so a failed purchase shows up in the wait for the dialog
        // below.
        SyncController.EngineShopController!.TryPurchase(Item, "", rewards =>
        {
            if (rewards != null) BoxOpenDialog.Show(rewards, StonkType.EquipmentboxStandard, Item);
        });
        var dialog = EquipmentSteps.Dialog<BoxOpenDialog>(s, "the purchase opens the box dialog");
        s.Expect(Gold() == gold - 90, "the server took the base price, 90 gold");
        Reveal(s, dialog, "the first box");
        s.Expect(dialog.Stonks.Count == 1 && SetController.Maybe?.currentSet is BoxOpenSet { Crate: not null }, "one piece came out of the crate on the drop set");

        Again(s, dialog, SyncShopController.KeyVariant, ButtonColor.FLAT_EPIC);
        s.WaitFor(() => s.StoredState().Currencies.Currency.GetValueOrDefault("equipmentbox_key_standard") == 0, "the server took the key");
        // The balance is still compared with the one before the first box: starting from 500, both
        // the first purchase and the key opening must leave 410.
        s.Expect(Gold() == gold - 90, "opening with the key costs no gold");
        Reveal(s, dialog, "the box bought with the key");

        // A new starting balance, so that the next check sees only the again1 price.
        gold = Gold();
        Again(s, dialog, "again1", ButtonColor.FLAT_AFFIRMATIVE);
        s.WaitFor(() => Gold() == gold - 80, "the server took again1's 80 gold");
        Reveal(s, dialog, "the again1 box");
        gold = Gold();
        Again(s, dialog, "again2", ButtonColor.FLAT_AFFIRMATIVE);
        s.WaitFor(() => Gold() == gold - 70, "the server took again2's 70 gold");
        Reveal(s, dialog, "the again2 box");
        s.Expect(dialog.DetectVariant() == "again2", "past the last step the again2 price repeats");
    }

    /// <summary>Waits for the reveal and checks it came no sooner than the delay after the drop began.</summary>
    static void Reveal(FlowSession s, BoxOpenDialog dialog, string what)
    {
        // The dialog is reused and stays revealed from the previous box; without this wait, the
        // wait for the reveal below could pass at once on the old result.
        s.WaitFor(() => !dialog.IsRevealed, what + ": the drop starts");
        s.Expect(!dialog.continueButton!.ActiveSelf && !dialog.openAgainPanel!.ActiveSelf, what + ": nothing is offered during the drop");
        double start = s.Engine.Time.UnscaledTime;
        s.WaitFor(() => dialog.IsRevealed, what + " reveals");
        double took = s.Engine.Time.UnscaledTime - start;
        // The start is sampled only when the wait notices the drop, so the measured time may fall
        // up to 0.05 s short of the delay.
        s.Expect(took >= BoxOpenDialog.DefaultRevealDelay - 0.05, what + " revealed after " + took.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s");
        s.Expect(dialog.continueButton.ActiveSelf && dialog.openAgainPanel!.ActiveSelf, what + ": continue and open again show");
    }

    static void Again(FlowSession s, BoxOpenDialog dialog, string variant, ButtonColor colour)
    {
        // The button must be active before the variant, colour and tap are tried.
        s.WaitFor(() => dialog.openAgainButton!.SceneObject.ActiveSelf, "open again can be tapped");
        s.Expect(dialog.Variant == variant && dialog.openAgainButton!.buttonColor == colour, "open again offers " + variant + " (offered: " + dialog.Variant + ")");
        s.Click(dialog.openAgainButton!.GetComponent<QM.Platform.UI.RectTransform>()!, "tap open again (" + variant + ")");
    }
}
