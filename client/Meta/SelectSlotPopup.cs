/*
 * Lets the player place a piece in one of two slots. Queue packs the piece id and slots into a
 * context, SetContext turns that into three filled buttons, and SelectLeft or SelectRight ends in
 * Select, which assigns the piece and closes the popup. Index 0 of the slots array is the left
 * button, index 1 the right.
 */
using QM.Data.Equipment;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;

namespace QM.Client;

/// <summary>Asks which of two taken slots (the implants) gets a piece: the chosen slot's piece goes back to the inventory.</summary>
public sealed class SelectSlotPopup : Popup
{
    public const string AssetKey = "ui_popup/selectslot";

    SelectSlotPopupContext? popupContext;

    public EquipmentButton? item;
    public EquipmentButton? slotLeft;
    public EquipmentButton? slotRight;

    public static void Queue(long equipmentId, EquipmentSlot[] slots) =>
        PopupManager.QueueAsset(AssetKey, new SelectSlotPopupContext { EquipmentId = equipmentId, Slots = slots });

    protected override void OnStarted() => Wiring.Check(this);

    public override void SetContext(BasePopupContext? context)
    {
        popupContext = context as SelectSlotPopupContext;
        // Null, another context type or fewer than two slots leaves no choice to show; with the
        // field cleared, a later Select only hides.
        if (popupContext == null || popupContext.Slots.Length < 2)
        {
            popupContext = null;
            Hide();
            return;
        }
        var module = SyncController.Context?.Equipment;
        item!.SetEquipmentId(popupContext.EquipmentId);
        // A slot without a piece id is shown as id 0.
        slotLeft!.SetEquipmentId(module?.PieceIdForSlot(popupContext.Slots[0]) ?? 0);
        slotRight!.SetEquipmentId(module?.PieceIdForSlot(popupContext.Slots[1]) ?? 0);
    }

    public void SelectLeft() => Select(0);
    public void SelectRight() => Select(1);

    public void Select(int index)
    {
        var sync = SyncController.Context;
        if (popupContext != null && sync != null)
        {
            sync.Equipment.AssignPieceToSlot(popupContext.Slots[index], popupContext.EquipmentId);
            sync.MetaStateView.Predict();
        }
        Hide();
    }

    public void Cancel() => Hide();
}
