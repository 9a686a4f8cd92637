/*
 * Equips two implants in turn from the equipment page, starting with piece 10 in the left slot.
 * Piece 11 finds the right slot free; piece 12 finds both taken and goes through the slot choice
 * popup. Each equip is checked first in the game's sync client and then in the server's store, and
 * the second depends on the slots the first one left.
 */
using QM.Data.Equipment;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Sync.Host;

namespace QM.Client;

/// <summary>Implants: with the left slot taken the new one goes right without asking; with both taken the player picks, and only that slot changes.</summary>
static class ImplantsFlow
{
    [MetaFlow("implants", Account = "implants")]
    static void Run(FlowSession s)
    {
        var page = EquipmentSteps.Page(s);
        var equipment = FlowSession.Sync.Equipment;
        s.Expect(page.implantLeftSlot!.SceneObject.ActiveSelf && page.implantLeftSlot.EquipmentId == 10 && page.implantRightSlot!.EquipmentId == 0,
            "the page shows the melee implant left and the right slot empty");

        var ranged = EquipmentSteps.OpenItem(s, page, 11);
        EquipmentSteps.Tap(s, ranged.equipButton, "tap Equip on the ranged implant");
        s.WaitFor(() => ModalDialogManager.Maybe?.CurrentDialog == null, "the dialog closes");
        // The queue is checked as well as the current popup, because a choice that was asked for
        // but is not yet shown would otherwise go unnoticed.
        s.Expect(FlowSession.CurrentPopup == null && !FlowSession.PopupShownOrQueued(SelectSlotPopup.AssetKey), "no slot choice is asked for");
        s.Expect(equipment.PieceIdForSlot(EquipmentSlot.ImplantRight) == 11 && equipment.PieceIdForSlot(EquipmentSlot.ImplantLeft) == 10,
            "the ranged implant goes right, the melee one stays left");
        // The client's slots change ahead of the store, so this waits where the check above does
        // not. Key 4 of the stored map matches the client's ImplantRight and key 3, used at the
        // end, its ImplantLeft.
        s.WaitFor(() => SyncController.ReadyForDispatchAndSynced && s.StoredState().Equipment.EquipmentSlots.GetValueOrDefault(4) == 11,
            "the server acknowledges the right implant");

        var boss = EquipmentSteps.OpenItem(s, page, 12);
        EquipmentSteps.Tap(s, boss.equipButton, "tap Equip on the boss implant");
        // Waits for the popup's instance to exist and be visible, not just for its key; the cast
        // and the slot reads below rely on that.
        s.WaitFor(() => PopupManager.Maybe?.current?.Popup is SelectSlotPopup p && !p.IsHidden(), "both slots taken: the slot choice opens");
        s.Expect(ModalDialogManager.Maybe?.CurrentDialog == null, "the item dialog has closed behind it");
        var popup = (SelectSlotPopup)PopupManager.Maybe!.current!.Popup!;
        s.Expect(popup.slotLeft!.EquipmentId == 10 && popup.slotRight!.EquipmentId == 11 && popup.item!.EquipmentId == 12,
            "the choice shows the new implant and the two worn ones");
        s.Click(popup.slotRight!.GetComponent<RectTransform>()!, "choose the right slot");
        s.WaitFor(() => FlowSession.CurrentPopup == null, "the choice closes");
        // Left still holding 10 shows that only the chosen slot changed, and 11 must be worn in
        // neither slot.
        s.Expect(equipment.PieceIdForSlot(EquipmentSlot.ImplantRight) == 12 && equipment.PieceIdForSlot(EquipmentSlot.ImplantLeft) == 10 && !equipment.IsEquipped(11),
            "the boss implant replaces the right one only; the ranged one is back in the inventory");
        s.WaitFor(() => SyncController.ReadyForDispatchAndSynced && s.StoredState().Equipment.EquipmentSlots.GetValueOrDefault(4) == 12
                && s.StoredState().Equipment.EquipmentSlots.GetValueOrDefault(3) == 10,
            "the server acknowledges the slot map");
    }
}
