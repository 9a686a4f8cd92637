using QM.Client;
using QM.Data.Equipment;
using QM.Data.Meta;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;

namespace QM.Meta.Tests.Equipment;

/// <summary>
/// The equipment screens over an offline sync client (or one logged in to the local server) holding
/// an account of given pieces, with the menu's backdrop stack so that the dialogs show their sets.
/// Toasts shown are counted.
/// </summary>
public abstract class EquipmentFixture : ScreenFixture
{
    protected readonly List<string> Toasts = new();

    protected EquipmentFixture()
    {
        ToastController.OnError += CountToast;
    }

    void CountToast() => Toasts.Add(Toast() ?? "");

    public override void Dispose()
    {
        ToastController.OnError -= CountToast;
        base.Dispose();
    }

    protected static EquipmentPiece Piece(long id, EquipmentType type, EquipmentTier tier = EquipmentTier.Common, int level = 1) =>
        new() { EquipmentId = id, Type = type, Tier = tier, Level = level };

    /// <summary>An account with the pieces, worn in the given slots, every equipment feature on.</summary>
    protected static MetaState Kit(IEnumerable<EquipmentPiece> pieces, params (EquipmentSlot Slot, long Id)[] worn)
    {
        var meta = Account();
        meta.FeatureToggles.EquipmentEnabled = true;
        meta.FeatureToggles.ImplantsEnabled = true;
        meta.FeatureToggles.PetsDogEnabled = true;
        meta.FeatureToggles.DismantleEnabled = true;
        meta.Equipment = new EquipmentState { MaxDismantleTier = EquipmentTier.Epic };
        foreach (var p in pieces) meta.Equipment.Equipment[p.EquipmentId] = p;
        foreach (var (slot, id) in worn) meta.Equipment.EquipmentSlots[(int)slot] = id;
        return meta;
    }

    /// <summary>Offline with the kit, the menu's set stack and the equipment templates.</summary>
    protected SyncContext OfflineKit(MetaState meta)
    {
        var sync = Offline(MainConfig(), meta);
        new SceneObject(Engine, "Sets").AddComponent<SetController>();
        Step();
        return sync;
    }

    /// <summary>Queues the dialog and steps until it shows.</summary>
    protected T ShowDialog<T>(Action show) where T : ModalDialog
    {
        show();
        for (int i = 0; i < 10 && ModalDialogManager.Maybe?.CurrentDialog is not T; i++) Step();
        return Assert.IsType<T>(ModalDialogManager.Maybe?.CurrentDialog);
    }

    protected T ShowPopup<T>(Action show) where T : Popup
    {
        show();
        for (int i = 0; i < 10 && PopupManager.Maybe?.current?.Popup is not T; i++) Step();
        return Assert.IsType<T>(PopupManager.Maybe?.current?.Popup);
    }

    protected static long InSlot(EquipmentSlot slot) => SyncController.Context!.Equipment.PieceIdForSlot(slot);
}
