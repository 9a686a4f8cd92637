using QM.Data.Equipment;
using QM.Data.Stonks;
using QM.Runtime.Engine;
using QM.Sync.Host;

namespace QM.Client;

/// <summary>
/// The equipment page: the grid's order, the item dialog with the server's price, an upgrade to the
/// server's next level and price, equipping another weapon (the server acknowledges the slot map)
/// and the refused unequip of the weapon.
/// </summary>
static class EquipmentFlow
{
    [MetaFlow("equipment", Account = "equipment")]
    static void Run(FlowSession s)
    {
        var page = EquipmentSteps.Page(s);
        var ids = page.equipmentList!.Ids.ToArray();
        // the armour fits the empty armour slot (badged), then the legendary, then level 5, then the map's order
        s.Expect(ids.SequenceEqual(new long[] { 5, 6, 1, 2, 3, 4 }), "the grid lists badged, then by tier and level, ties in map order: " + string.Join(", ", ids));
        s.Expect(page.primaryWeaponSlot!.EquipmentId == 1 && page.armorSlot!.EquipmentId == 0, "the kit shows the AKM in the weapon slot and no armour");
        s.Expect(!page.petRightSlot!.SceneObject.ActiveSelf && page.petLeftSlot!.SceneObject.ActiveSelf, "only one pet slot shows");

        var dialog = EquipmentSteps.OpenItem(s, page, 1);
        s.WaitFor(() => dialog.UpgradePrice != null, "the server quotes the next level's price");
        long Credits(QM.Data.Common.Price? p) => p?.Stonks.Where(st => st.Type == StonkType.Credits).Sum(st => st.Amount) ?? 0;
        long quoted = Credits(dialog.UpgradePrice);
        s.Expect(quoted == 500, "the price is the server's: 100 credits a level at common, level 5 -> " + quoted);
        s.WaitForText("500");

        long creditsBefore = s.StoredState().Currencies.Currency.GetValueOrDefault("money");
        EquipmentSteps.Tap(s, dialog.upgradeButton, "tap UPGRADE");
        s.WaitFor(() => s.StoredState().Equipment.Equipment[1].Level == 6, "the server raises the AKM to level 6");
        s.WaitFor(() => !dialog.IsUpgrading && Credits(dialog.UpgradePrice) == 600, "the reply brings the next price, 600 credits");
        s.Expect(s.StoredState().Currencies.Currency.GetValueOrDefault("money") == creditsBefore - 500, "the server took the quoted 500 credits");
        s.WaitForText("600");
        s.Expect(dialog.statsGrid!.Piece?.Level == 6, "the stat rows show level 6");
        var set = SetController.Maybe?.currentSet as EquipmentItemSet;
        s.Expect(set?.particles?.IsPlaying == true, "the upgrade plays its sparks on the workshop set");
        EquipmentSteps.CloseDialog(s);

        // equipping the legendary SCAR moves the weapon slot; the server acknowledges the new map
        var scar = EquipmentSteps.OpenItem(s, page, 6);
        s.WaitFor(() => scar.equipButton!.actionText == "Equip", "the SCAR offers Equip");
        EquipmentSteps.Tap(s, scar.equipButton, "tap Equip");
        s.WaitFor(() => ModalDialogManager.Maybe?.CurrentDialog == null, "equipping closes the dialog");
        s.Expect(FlowSession.Sync.Equipment.PieceIdForSlot(EquipmentSlot.PrimaryWeapon) == 6 && page.primaryWeaponSlot.EquipmentId == 6,
            "the prediction and the page show the SCAR in the weapon slot at once");
        s.WaitFor(() => SyncController.ReadyForDispatchAndSynced && s.StoredState().Equipment.EquipmentSlots.GetValueOrDefault(1) == 6,
            "the server acknowledges the slot map with the SCAR");

        // the weapon cannot be taken off
        var worn = EquipmentSteps.OpenItem(s, page, 6);
        s.WaitFor(() => worn.equipButton!.actionText == "Unequip", "the worn SCAR offers Unequip");
        EquipmentSteps.Tap(s, worn.equipButton, "tap Unequip");
        s.WaitFor(() => EquipmentSteps.Toast() == "You always need to have a weapon equipped.", "unequipping the weapon is refused");
        s.Expect(ModalDialogManager.Maybe?.CurrentDialog == worn && FlowSession.Sync.Equipment.PieceIdForSlot(EquipmentSlot.PrimaryWeapon) == 6,
            "the dialog stays and the SCAR stays worn");
    }
}
