using QM.Data.Equipment;
using QM.Data.Protocol;
using QM.Platform;
using QM.Rules;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;
using Quillmarsh;
using FuseResult = QM.Data.Protocol.SvFuseEquipmentResponse.Types.Result;

namespace QM.Client;

/// <summary>
/// Three pieces of one type and tier become one of the next tier on the server. The player fills the
/// three ingredient slots from the grid (slot 0, the base piece, is the only one that may be worn);
/// the grid then offers only matching pieces. A slot whose piece left the predicted equipment is
/// emptied at the next equipment change, so the fuse never names a piece the server no longer has.
/// </summary>
public sealed class FuseEquipmentDialog : ModelViewerDialog
{
    public const string AssetKey = "ui_dialog/fuseequipment";
    public const string EquippedIngredient = "Can't use an equipped item as an ingredient";
    public const string MaxTier = "This item is already maximum-tier.";
    public const string SlotsNeeded = "Each slot requires a matching item.";

    long[] equipmentIds = new long[3];
    FuseEquipmentSet? fuseEquipmentSet;
    Subscription<bool>? equipmentSub;

    public EquipmentList? equipmentList;
    public EquipmentButton[] slots = Array.Empty<EquipmentButton>();
    public UIButton? fuseButton;
    [Optional] public UIBadge? fuseButtonBadge;
    public SceneObject? description;
    public EquipmentStatsGrid? statsGrid;
    [Optional] public SceneObject? listTutorialArrow;
    [Optional] public SceneObject? fuseTutorialArrow;

    public static void Show() => ModalDialogManager.QueueAsset(AssetKey, null);

    /// <summary>The three ingredient ids (0 = empty), slot 0 first.</summary>
    public IReadOnlyList<long> Ingredients => equipmentIds;

    static SyncContext? Sync => SyncController.Context;
    static SyncEquipment? Module => Sync?.Equipment;

    protected override void OnStarted() => Wiring.Check(this);

    public override void WillAppear()
    {
        if (SetController.Maybe is { } stack)
        {
            fuseEquipmentSet = stack.ShowSet<FuseEquipmentSet>(EquipmentSetArt.FuseSet);
            if (fuseEquipmentSet.IsAlive()) modelViewer = fuseEquipmentSet!.viewer;
        }
        base.WillAppear();
        equipmentIds = new long[3];
        // bound now, so that a change published before the first frame is not missed
        GlobalMQ<bool>.Poll(ref equipmentSub, TopicId.SyncEquipmentChanged, typeof(FuseEquipmentDialog));
        UpdateList();
        equipmentList!.ResetScroll();
        MainMenuCanvases.Hide();
    }

    public override void WillDisappear()
    {
        base.WillDisappear();
        MainMenuCanvases.Show();
        SetController.Maybe?.PopSet();
    }

    public void AddPiece(long equipmentId)
    {
        var module = Module;
        if (module == null) return;
        var piece = module.PieceForId(equipmentId);
        if (piece == null)
        {
            ToastController.CantPerformAction();
            return;
        }
        if (piece.Tier > EquipmentTier.Legendary)
        {
            ToastController.Error(MaxTier);
            return;
        }
        var first = GetAnyPiece();
        if (first != null && (first.Tier != piece.Tier || first.Type != piece.Type))
        {
            ToastController.CantPerformAction();
            return;
        }
        int target = Array.IndexOf(equipmentIds, 0L);
        if (target < 0) target = 0;
        if (target != 0 && module.IsEquipped(equipmentId))
        {
            if (equipmentIds[0] != 0 && module.IsEquipped(equipmentIds[0]))
            {
                ToastController.Toast(EquippedIngredient);
                return;
            }
            // the worn piece becomes the base, the base moves over
            equipmentIds[target] = equipmentIds[0];
            equipmentIds[0] = equipmentId;
        }
        else equipmentIds[target] = equipmentId;
        UpdateList();
    }

    public void RemovePiece(EquipmentButton button)
    {
        long id = button.EquipmentId;
        for (int i = 0; i < equipmentIds.Length; i++)
            if (equipmentIds[i] == id) equipmentIds[i] = 0;
        UpdateList();
    }

    /// <summary>The piece of the first filled slot, or none.</summary>
    EquipmentPiece? GetAnyPiece()
    {
        var module = Module;
        if (module == null) return null;
        foreach (long id in equipmentIds)
            if (id != 0) return module.PieceForId(id);
        return null;
    }

    bool Full => equipmentIds.All(id => id != 0);

    public void UpdateList()
    {
        var module = Module;
        // a piece fused, dismantled or replaced meanwhile leaves its slot: the base piece and the
        // filters then follow what is really owned
        if (module != null)
            for (int i = 0; i < equipmentIds.Length; i++)
                if (equipmentIds[i] != 0 && module.PieceForId(equipmentIds[i]) == null) equipmentIds[i] = 0;

        bool full = Full;
        if (fuseButtonBadge.IsAlive()) fuseButtonBadge!.SetVisible(full);
        fuseButton!.SetColor(full ? ButtonColor.FLAT_AFFIRMATIVE : ButtonColor.FLAT_DISABLED_ACTIVE);
        var basePiece = GetAnyPiece();

        var list = equipmentList!;
        list.SetShowFusablesOnly(TutorialCoordinator.FuseTutorialActive);
        list.SetBadgedList(full ? null : module?.FuseList);
        list.SetBlacklist(equipmentIds.Where(id => id != 0));
        list.SetTierFilter(basePiece?.Tier);
        list.SetTypeFilter(basePiece?.Type);
        list.Refresh();

        for (int i = 0; i < slots.Length && i < equipmentIds.Length; i++)
            if (slots[i].IsAlive()) slots[i].SetEquipmentId(equipmentIds[i]);

        if (basePiece != null && module != null && modelViewer.IsAlive())
        {
            var resolver = SyncEquipment.ResolverForPiece(basePiece);
            modelViewer!.SetModel(resolver?.PBRModelAssetKey(module.ContextForPiece(basePiece)));
            SetModelAccent(basePiece.Tier);
            modelViewer.Reveal(0.5f);
        }
        description!.SetActive(basePiece == null);
        statsGrid!.SceneObject.SetActive(basePiece != null);
        if (basePiece != null) statsGrid.SetPiece(basePiece);
    }

    public void TryFuse()
    {
        if (!Full)
        {
            ToastController.Error(SlotsNeeded);
            return;
        }
        // a queued slot change replaces the whole slot map when it uploads: fusing away a piece it
        // wears would leave that slot naming a piece that is gone, so the queue must be empty first
        if (!SyncController.ReadyForDispatchAndSynced || Sync is not { } sync)
        {
            ToastController.NotReadyYet();
            return;
        }
        if (sync.Equipment.IsEquipped(equipmentIds[1]) || sync.Equipment.IsEquipped(equipmentIds[2]))
        {
            ToastController.Toast(EquippedIngredient);
            return;
        }
        fuseButton!.SetColor(ButtonColor.FLAT_DISABLED_ACTIVE);
        var request = new ClFuseEquipment();
        request.EquipmentIds.Add(equipmentIds);
        sync.Dispatcher.FuseEquipment.Dispatch(request, result =>
        {
            bool ok = result.Success && result.Message?.Result == FuseResult.Okay;
            // the refund is the player's whether or not the dialog is still there
            if (ok && result.Message!.Refunds is { } refunds && !refunds.Empty())
                QMPopupManager.QueueRewardPopup(refunds, true, false);
            if (!ok) ToastController.CantPerformAction();
            if (Closed) return;
            if (ok)
            {
                equipmentIds = new long[3];
                if (fuseEquipmentSet.IsAlive()) fuseEquipmentSet!.TriggerFuseEffects();
            }
            UpdateList();
            fuseButton.SetColor(ButtonColor.FLAT_DISABLED_ACTIVE);
        });
    }

    protected override void OnFrame()
    {
        if (GlobalMQ<bool>.Trigger(ref equipmentSub, TopicId.SyncEquipmentChanged, typeof(FuseEquipmentDialog))) UpdateList();
        bool tutorial = TutorialCoordinator.FuseTutorialActive;
        if (listTutorialArrow.IsAlive()) listTutorialArrow!.SetActive(tutorial && !Full);
        if (fuseTutorialArrow.IsAlive()) fuseTutorialArrow!.SetActive(tutorial && Full);
    }
}
