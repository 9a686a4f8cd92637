using QM.Data.Stonks;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;

namespace QM.Client;

/// <summary>
/// The screens <c>--open</c> knows by a name of their own, besides the pages and the dialog and popup
/// keys: each opens the way a player would reach it (the item dialog of the first owned piece, the
/// box opening after a real purchase) or, for the developer harnesses, builds its template on a
/// canvas above the menu. <see cref="Shown"/> says why one is not what shows.
/// </summary>
public static class OpenScreens
{
    public const string StandardBoxItem = "equip_box_std";
    public const int DevCanvasOrder = 40;

    public static readonly string[] Names = { "item", "boxopen", "dismantle", "selectslot", StonkEquipmentTester.ScreenName, BoxOpenDev.ScreenName };

    /// <summary>Opens the named screen; false when the name is none of <see cref="Names"/>.</summary>
    public static bool Open(Engine engine, string name)
    {
        switch (name)
        {
            case "item":
            {
                long id = SyncController.Context?.MetaStateView.EquipmentState?.Equipment.Keys.FirstOrDefault() ?? 0;
                EquipmentItemDialog.Show(id);
                return true;
            }
            case "boxopen":
            {
                var sync = SyncController.Context;
                string variant = sync?.Shop.CanAffordItem(StandardBoxItem, SyncShopController.KeyVariant) == true ? SyncShopController.KeyVariant : "";
                SyncController.EngineShopController?.TryPurchase(StandardBoxItem, variant, rewards =>
                {
                    if (rewards != null) BoxOpenDialog.Show(rewards, StonkType.EquipmentboxStandard, StandardBoxItem);
                });
                return true;
            }
            case "dismantle":
                DismantleItemPopup.Queue(Spare(p => true));
                return true;
            case "selectslot":
                SelectSlotPopup.Queue(Spare(p => SyncEquipment.SlotsForType(p.Type).Length == 2), new[] { QM.Data.Equipment.EquipmentSlot.ImplantLeft, QM.Data.Equipment.EquipmentSlot.ImplantRight });
                return true;
            case StonkEquipmentTester.ScreenName:
                DevCanvas(engine).AddChild(StonkEquipmentTester.AssetKey);
                return true;
            case BoxOpenDev.ScreenName:
                DevCanvas(engine).AddChild(BoxOpenDev.AssetKey);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Why the named screen is not shown; null when it is.</summary>
    public static string? Shown(Engine engine, string name) => name switch
    {
        "item" => OpenScript.Shown(engine, EquipmentItemDialog.AssetKey),
        "boxopen" => OpenScript.Shown(engine, BoxOpenDialog.AssetKey) ?? (ModalDialogManager.Maybe?.CurrentDialog is BoxOpenDialog { IsRevealed: true } ? null : "the box has not revealed its contents"),
        "dismantle" => OpenScript.Shown(engine, DismantleItemPopup.AssetKey) ?? (PopupManager.Maybe?.current?.Popup is DismantleItemPopup { Revealed: true } ? null : "the dismantle preview has not arrived"),
        "selectslot" => OpenScript.Shown(engine, SelectSlotPopup.AssetKey),
        StonkEquipmentTester.ScreenName => engine.FindObjectOfType<StonkEquipmentTester>() is { } t && t.SceneObject.ActiveInHierarchy ? null : "the equipment tester is not shown",
        BoxOpenDev.ScreenName => engine.FindObjectOfType<BoxOpenDev>() is { } d && d.SceneObject.ActiveInHierarchy ? null : "the box drop harness is not shown",
        _ => "no screen " + name,
    };

    /// <summary>The first owned piece that is not worn and passes <paramref name="fits"/>; 0 for none.</summary>
    static long Spare(Func<QM.Data.Equipment.EquipmentPiece, bool> fits)
    {
        var sync = SyncController.Context;
        return sync?.MetaStateView.EquipmentState?.Equipment.Values
            .FirstOrDefault(p => !sync.Equipment.IsEquipped(p.EquipmentId) && fits(p))?.EquipmentId ?? 0;
    }

    sealed class Canvas(Transform root)
    {
        public void AddChild(string key) => AssetController.InstantiateAssetSync<Component>(key, root);
    }

    static Canvas DevCanvas(Engine engine)
    {
        var scaler = engine.FindObjectOfType<AutoUIScaler>();
        var canvas = ClientUi.Canvas("DevScreen", scaler?.Transform, DevCanvasOrder);
        scaler?.Refresh();
        // a harness takes the whole screen: the menu's own canvases step aside
        MainMenuCanvases.Hide();
        return new Canvas(UiFactory.Stretched("Root", canvas.Transform).Transform);
    }
}
