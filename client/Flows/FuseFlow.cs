/*
 * Walks a fuse from the equipment page through the dialog to the stored result. The steps share
 * one dialog and its grid, and each pick starts from the slots the one before left, so their order
 * matters. The dialog's slots are checked after every pick; the outcome is then read from the
 * server's store and, for the worn slot, from the game's sync client.
 */
using QM.Data.Equipment;
using QM.Runtime.Engine;
using QM.Sync.Host;

namespace QM.Client;

/// <summary>Three matching AKMs, the worn one among them, become the server's uncommon AKM; the ingredients' upgrades come back as a refund.</summary>
static class FuseFlow
{
    [MetaFlow("fuse", Account = "fuse")]
    static void Run(FlowSession s)
    {
        var page = EquipmentSteps.Page(s);
        s.WaitFor(() => page.fuseButton!.SceneObject.ActiveSelf, "three matching pieces: the page offers FUSE");
        EquipmentSteps.Tap(s, page.fuseButton, "tap FUSE");
        var dialog = EquipmentSteps.Dialog<FuseEquipmentDialog>(s, "the fuse dialog opens");
        var grid = dialog.equipmentList!;
        s.WaitFor(() => grid.Ids.Count() == 4, "the grid lists every piece before the first pick");

        // Picking 2 before the worn 1 is what exposes the reordering: slot 0 goes from 2 to 1 and
        // 2 moves to slot 1. With 1 picked first, the later check would hold without any move.
        EquipmentSteps.TapEntry(s, grid, 2);
        s.WaitFor(() => dialog.Ingredients[0] == 2, "the first pick fills slot 0");
        var offered = grid.Ids.OrderBy(id => id).ToArray();
        s.Expect(offered.SequenceEqual(new long[] { 1, 3 }), "the grid now offers only the other common AKMs: " + string.Join(", ", offered));
        EquipmentSteps.TapEntry(s, grid, 1);
        s.WaitFor(() => dialog.Ingredients[0] == 1 && dialog.Ingredients[1] == 2, "the worn AKM becomes the base, the first pick moves to slot 1");
        EquipmentSteps.TapEntry(s, grid, 3);
        s.WaitFor(() => dialog.Ingredients.All(id => id != 0), "the three slots are full");
        s.Expect(dialog.fuseButton!.buttonColor == QM.Toolkit.ButtonColor.FLAT_AFFIRMATIVE, "the fuse button lights up");

        EquipmentSteps.Tap(s, dialog.fuseButton, "tap FUSE in the dialog");
        // Four listed pieces, less three ingredients, plus one result, leave two. Waiting on the
        // stored count keeps the reads below from seeing the state before the fuse.
        s.WaitFor(() => s.StoredState().Equipment.Equipment.Count == 2, "the server keeps two pieces");
        var fused = s.StoredState().Equipment.Equipment.GetValueOrDefault(1);
        s.Expect(fused?.Tier == EquipmentTier.Uncommon && !s.StoredState().Equipment.Equipment.ContainsKey(2) && !s.StoredState().Equipment.Equipment.ContainsKey(3),
            "the base AKM is the server's uncommon one and the ingredients are gone");
        s.WaitForText(RewardPopup.RefundTitle);
        s.Expect(dialog.Ingredients.All(id => id == 0), "the slots are empty after the fuse");
        s.Expect(FlowSession.Sync.Equipment.PieceIdForSlot(EquipmentSlot.PrimaryWeapon) == 1, "the fused AKM stays in the weapon slot");
    }
}
