/*
 * Dismantles piece 2 from the equipment page in two server steps: a dry run that only previews the
 * reward, then the real one that removes the piece and pays. Run reads the preview from the open
 * popup and afterwards compares the server's stored state, the page's grid and the client's
 * prediction with it. EquipmentSteps does the navigation and the taps.
 */
using QM.Data.Stonks;
using QM.Runtime.Engine;
using QM.Sync.Host;

namespace QM.Client;

/// <summary>Dismantling the spare armour: the server's dry-run reward first, then the reward popup; the piece is gone and its dialog closes.</summary>
static class DismantleFlow
{
    [MetaFlow("dismantle", Account = "dismantle")]
    static void Run(FlowSession s)
    {
        var page = EquipmentSteps.Page(s);
        var dialog = EquipmentSteps.OpenItem(s, page, 2);
        s.WaitFor(() => dialog.dismantleButton!.buttonColor == QM.Toolkit.ButtonColor.FLAT_RED, "the spare armour can be dismantled");
        EquipmentSteps.Tap(s, dialog.dismantleButton, "tap Dismantle");
        s.WaitFor(() => PopupManager.Maybe?.current?.Popup is DismantleItemPopup { Revealed: true }, "the server's dry run is shown");
        var popup = (DismantleItemPopup)PopupManager.Maybe!.current!.Popup!;
        // Sums because a reward may list one type in several entries; a type that is absent gives
        // 0.
        long Amount(IEnumerable<Stonk> stonks, StonkType type) => stonks.Where(st => st.Type == type).Sum(st => st.Amount);
        var preview = popup.rewards!.currentRewards.Stonks;
        // level 3 put in 100 + 200 credits and 1 + 1 blueprints; dismantling a common adds 5 blueprints
        s.Expect(Amount(preview, StonkType.Credits) == 300 && Amount(preview, StonkType.BlueprintsArmor) == 7,
            "the preview is the server's: " + string.Join(", ", preview.Select(st => st.Type + " " + st.Amount)));
        s.Expect(s.StoredState().Equipment.Equipment.ContainsKey(2), "the dry run keeps the piece");

        // Read after the dry run and before the real tap, so the rise belongs to the dismantling
        // alone: 1000 here must become 1300. A missing entry counts as 0.
        long creditsBefore = s.StoredState().Currencies.Currency.GetValueOrDefault("money");
        EquipmentSteps.Tap(s, popup.dismantleButton, "tap Dismantle in the popup");
        s.WaitForText(RewardPopup.RewardTitle);
        s.Expect(!s.StoredState().Equipment.Equipment.ContainsKey(2) && s.StoredState().Currencies.Currency.GetValueOrDefault("money") == creditsBefore + 300,
            "the server removed the armour and paid the previewed credits");
        s.WaitFor(() => ModalDialogManager.Maybe?.CurrentDialog == null && !page.equipmentList!.Ids.Contains(2), "the item dialog closes and the grid drops the piece");
        s.Expect(SyncController.Context?.Equipment.PieceForId(2) == null, "the prediction no longer has the piece");
    }
}
