/*
 * Equips pieces through the real item dialog and, when both implant slots are taken, through the
 * slot popup. Each test sets up a kit with OfflineKit, opens dialogs with ShowDialog, presses
 * their methods directly and reads the slots back from the sync context. Slots are read before any
 * further frame is stepped, since the change is predicted locally.
 */
using QM.Client;
using QM.Data.Equipment;
using QM.Runtime.Engine;
using ET = QM.Data.Equipment.EquipmentType;
using Slot = QM.Data.Equipment.EquipmentSlot;

namespace QM.Meta.Tests.Equipment;

/// <summary>Equipping from the item dialog and the slot choice, over an offline sync client.</summary>
[Collection(ProcessState.Collection)]
public sealed class EquipDialogTests : EquipmentFixture
{
    [Fact]
    public void An_implant_takes_the_empty_slot_and_with_both_taken_the_choice_replaces_only_the_chosen_slot()
    {
        // The left implant slot is worn and the right one empty, so piece 11 has just one free
        // place, and piece 12 then finds none.
        OfflineKit(Kit(new[] { Piece(1, ET.WeaponAkm), Piece(10, ET.ImplantMelee), Piece(11, ET.ImplantRanged), Piece(12, ET.ImplantBosses) },
            (Slot.PrimaryWeapon, 1), (Slot.ImplantLeft, 10)));
        var ranged = ShowDialog<EquipmentItemDialog>(() => EquipmentItemDialog.Show(11));
        ranged.EquipItem();
        // the prediction has the new slots in the same frame
        Assert.Equal(11, InSlot(Slot.ImplantRight));
        Assert.Equal(10, InSlot(Slot.ImplantLeft));
        Step(2);
        Assert.Null(ModalDialogManager.Maybe!.CurrentDialog);
        Assert.DoesNotContain(SelectSlotPopup.AssetKey, Popups);

        var boss = ShowDialog<EquipmentItemDialog>(() => EquipmentItemDialog.Show(12));
        var choice = ShowPopup<SelectSlotPopup>(boss.EquipItem);
        // The item dialog has closed by the time the choice shows, so the popup alone has to carry
        // the piece being equipped.
        Assert.Null(ModalDialogManager.Maybe!.CurrentDialog);
        Assert.Equal((10L, 11L, 12L), (choice.slotLeft!.EquipmentId, choice.slotRight!.EquipmentId, choice.item!.EquipmentId));
        choice.SelectRight();
        Assert.Equal(12, InSlot(Slot.ImplantRight));
        Assert.Equal(10, InSlot(Slot.ImplantLeft));
        // Asks by piece, not by slot: 11 must have left the equipment altogether, not moved to
        // another slot.
        Assert.False(SyncControllerEquipped(11));
    }

    [Fact]
    public void The_weapon_can_be_replaced_but_never_taken_off()
    {
        OfflineKit(Kit(new[] { Piece(1, ET.WeaponAkm), Piece(2, ET.WeaponScar) }, (Slot.PrimaryWeapon, 1)));
        var worn = ShowDialog<EquipmentItemDialog>(() => EquipmentItemDialog.Show(1));
        Step();
        Assert.Equal("Unequip", worn.equipButton!.actionText);
        // The button looks disabled but still takes the press, which is what lets it explain
        // itself with a toast.
        Assert.Equal(QM.Toolkit.ButtonColor.FLAT_DISABLED_ACTIVE, worn.equipButton.buttonColor);
        worn.EquipItem();
        Step();
        Assert.Equal("You always need to have a weapon equipped.", Toast());
        Assert.Equal(1, InSlot(Slot.PrimaryWeapon));
        Assert.Same(worn, ModalDialogManager.Maybe!.CurrentDialog);
        // ShowDialog accepts whichever dialog of the type is current. With this one still open it
        // would return at once with piece 1, and the rest would test the wrong dialog.
        worn.Hide();
        Step(2);

        var scar = ShowDialog<EquipmentItemDialog>(() => EquipmentItemDialog.Show(2));
        // Another weapon swaps in directly: slot 1's piece is replaced in one step, so the slot is
        // never empty.
        scar.EquipItem();
        Assert.Equal(2, InSlot(Slot.PrimaryWeapon));
    }

    static bool SyncControllerEquipped(long id) => QM.Sync.Host.SyncController.Context!.Equipment.IsEquipped(id);
}
