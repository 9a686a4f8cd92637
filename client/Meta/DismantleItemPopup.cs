using QM.Data.Protocol;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;
using Quillmarsh;
using DismantleResult = QM.Data.Protocol.SvDismantleEquipmentResponse.Types.Result;

namespace QM.Client;

/// <summary>
/// Asks the server what dismantling a piece would return (a dry run), shows it, and dismantles on
/// confirmation. Both wait for the action queue to be uploaded: a queued slot change may wear the
/// piece. Until the preview is shown a tap only answers that it is not ready. A dismantle answered
/// after the popup closed still shows its reward or its failure; a late preview touches nothing.
/// </summary>
public sealed class DismantleItemPopup : Popup
{
    public const string AssetKey = "ui_popup/dismantleitem";

    DismantleItemPopupContext? popupContext;
    bool revealed;
    bool dryRunPending;
    bool dismantling;

    public StonkList? rewards;
    public SceneObject? rewardPanel;
    public SceneObject? loading;
    public UIButton? dismantleButton;
    public EquipmentButton? equipmentButton;

    public static void Queue(long equipmentId) =>
        PopupManager.QueueAsset(AssetKey, new DismantleItemPopupContext { EquipmentId = equipmentId });

    public bool Revealed => revealed;

    protected override void OnStarted() => Wiring.Check(this);

    public override void SetContext(BasePopupContext? context)
    {
        popupContext = context as DismantleItemPopupContext;
        if (popupContext == null)
        {
            Hide();
            return;
        }
        revealed = false;
        dismantling = false;
        // looks disabled while waiting, but still answers a tap with its toast
        dismantleButton!.SetColor(ButtonColor.FLAT_DISABLED_ACTIVE);
        rewardPanel!.SetActive(false);
        loading!.SetActive(true);
        equipmentButton!.SetEquipmentId(popupContext.EquipmentId);
        dryRunPending = true;
    }

    protected override void OnFrame()
    {
        if (!dryRunPending || popupContext == null || !SyncController.ReadyForDispatchAndSynced || SyncController.Context is not { } sync) return;
        dryRunPending = false;
        sync.Dispatcher.DismantleEquipment.Dispatch(new ClDismantleEquipment { EquipmentId = popupContext.EquipmentId, DryRun = true }, OnDryRun);
    }

    void OnDryRun(SyncRequestResult<SvDismantleEquipmentResponse> result)
    {
        bool gone = !this.IsAlive() || IsHidden();
        if (!result.Success || result.Message?.Result != DismantleResult.DryRun)
        {
            ToastController.NotReadyYet();
            if (!gone) Hide();
            return;
        }
        if (gone) return;
        loading!.SetActive(false);
        revealed = true;
        dismantleButton!.SetColor(ButtonColor.FLAT_RED);
        rewardPanel!.SetActive(true);
        rewards!.FromRewards(result.Message.Reward);
    }

    public void Dismantle()
    {
        // before the preview answered there is nothing to confirm yet, and a tap sends nothing
        if (!revealed || dismantling || popupContext == null || !SyncController.ReadyForDispatchAndSynced || SyncController.Context is not { } sync)
        {
            ToastController.NotReadyYet();
            return;
        }
        dismantling = true;
        loading!.SetActive(true);
        dismantleButton!.SetColor(ButtonColor.FLAT_DISABLED);
        sync.Dispatcher.DismantleEquipment.Dispatch(new ClDismantleEquipment { EquipmentId = popupContext.EquipmentId, DryRun = false }, result =>
        {
            if (this.IsAlive() && !IsHidden()) Hide();
            if (result.Success && result.Message?.Result == DismantleResult.Okay)
                QMPopupManager.QueueRewardPopup(result.Message.Reward ?? new QM.Data.Common.Rewards(), false, false);
            else ToastController.NotReadyYet();
        });
    }

    public void Cancel() => Hide();
}
