/*
 * Runs the detail dialog of one piece by polling: OnFrame reads the predicted equipment and
 * repaints buttons, badges and tutorial arrows, while UpdatePiece redraws model, texts, cost and
 * stats on opening and after a server reply that finds the dialog open. SetContext must supply the
 * piece id before WillAppear, which draws the piece and marks a price question as owed; OnFrame
 * sends it through FetchPrice once sync allows. The two requests meet in upgradePrice: the quote
 * fills it, TryUpgrade refuses without it, and the upgrade reply overwrites it. Equipping changes
 * the prediction and closes the dialog, whereas dismantling only hands the id to a popup.
 */
using QM.Data.Common;
using QM.Data.Equipment;
using QM.Data.Protocol;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;
using Quillmarsh;
using UpgradeResult = QM.Data.Protocol.SvUpgradeEquipmentResponse.Types.Result;

namespace QM.Client;

/// <summary>
/// One owned piece: its model on the workshop set, name, tagline, stat rows and the price of its next
/// level as the server quotes it, with upgrade (a request), equip or unequip (a queued change applied
/// to the prediction at once) and dismantle. It closes by itself when the piece is gone. A reply that
/// arrives after the dialog closed touches nothing.
/// </summary>
public sealed class EquipmentItemDialog : ModelViewerDialog
{
    public const string AssetKey = "ui_dialog/equipmentitem";

    EquipmentItemDialogContext? context;
    /// <summary>
    /// Set just before the upgrade request goes out and cleared by a reply that finds the dialog
    /// open; in between, TryUpgrade ignores further taps, so one tap cannot buy two levels.
    /// </summary>
    bool isUpgrading;
    /// <summary>
    /// True from WillAppear until the price question is sent, not until it is answered, so the
    /// frames spent waiting for the reply do not send it again.
    /// </summary>
    bool pricePending;
    EquipmentItemSet? equipmentItemSet;
    Price? upgradePrice;

    public EquipmentStatsGrid? statsGrid;
    [Optional] public UIBadge? upgradeBadge;
    public UIButton? upgradeButton;
    public UIButton? dismantleButton;
    public UIButton? equipButton;
    public CurrencyGroup? upgradeCost;
    public SceneObject? upgradePanel;
    public Label? titleLabel;
    public Label? taglineLabel;
    public EquipmentButton? equipmentButton;
    [Optional] public SceneObject? upgradeArrow;
    [Optional] public SceneObject? equipArrow;
    [Optional] public SceneObject? equipBadge;

    /// <summary>Queues the dialog of the piece.</summary>
    public static void Show(long pieceId) =>
        ModalDialogManager.QueueAsset(AssetKey, new EquipmentItemDialogContext { PieceId = pieceId });

    public override void SetContext(BaseDialogContext? value) => context = value as EquipmentItemDialogContext;

    /// <summary>
    /// Falls back to -1 without a context; when the lookup finds no piece for the id, Piece is null
    /// and OnFrame closes the dialog.
    /// </summary>
    public long PieceID => context?.PieceId ?? -1;

    public EquipmentPiece? Piece => Module?.PieceForId(PieceID);

    /// <summary>The price of the next level as last quoted; null before the quote and after a failed upgrade.</summary>
    public Price? UpgradePrice => upgradePrice;

    public bool IsUpgrading => isUpgrading;

    static SyncContext? Sync => SyncController.Context;
    static SyncEquipment? Module => Sync?.Equipment;

    protected override void OnStarted() => Wiring.Check(this);

    public override void WillAppear()
    {
        if (SetController.Maybe is { } stack)
        {
            equipmentItemSet = stack.ShowSet<EquipmentItemSet>(EquipmentSetArt.ItemSet);
            // Assigned before base.WillAppear and UpdatePiece run, so the model goes to the set's
            // viewer; without a set, modelViewer keeps the value it had.
            if (equipmentItemSet.IsAlive()) modelViewer = equipmentItemSet!.viewer;
        }
        base.WillAppear();
        UpdatePiece();
        pricePending = true;
        MainMenuCanvases.Hide();
    }

    public override void WillDisappear()
    {
        base.WillDisappear();
        // Undoes the ShowSet of WillAppear, as the Show below undoes its Hide of the menu
        // canvases; keep both pairs matched.
        SetController.Maybe?.PopSet();
        MainMenuCanvases.Show();
    }

    /// <summary>Sends the price question once the queue is uploaded (a queued change may alter the answer).</summary>
    void FetchPrice()
    {
        if (!pricePending || !SyncController.ReadyForDispatchAndSynced || Sync is not { } sync) return;
        pricePending = false;
        long id = PieceID;
        sync.Dispatcher.UpgradeEquipmentPrice.Dispatch(new ClUpgradeEquipmentPrice { EquipmentId = id }, result =>
        {
            // the quote may come after the dialog closed: nothing is left to show it on
            if (Closed) return;
            // A quote is taken only if it names the piece now shown; otherwise the earlier price
            // stays, and the redraw below uses that.
            if (result.Message?.UpgradePrice is { } quote && quote.EquipmentId == PieceID) upgradePrice = quote.Price;
            UpdatePiece();
        });
    }

    /// <summary>
    /// The checks run from local state to server readiness to the piece and its cost, and the first
    /// that fails decides the toast. Nothing is deducted here: the level and the next price come
    /// from the server.
    /// </summary>
    public void TryUpgrade()
    {
        if (isUpgrading) return;
        if (upgradePrice == null)
        {
            ToastController.NotReadyYet();
            return;
        }
        var sync = Sync;
        if (sync == null) return;
        if (!SyncController.ReadyForDispatchAndSynced)
        {
            ToastController.NotReadyYet();
            return;
        }
        var piece = Piece;
        if (!SyncEquipment.CanUpgrade(piece))
        {
            ToastController.CantUpgrade();
            return;
        }
        if (!sync.MetaStateView.CanAffordPrice(upgradePrice))
        {
            ToastController.CantAfford();
            return;
        }
        isUpgrading = true;
        sync.Dispatcher.UpgradeEquipment.Dispatch(new ClUpgradeEquipment { EquipmentId = piece!.EquipmentId }, result =>
        {
            if (Closed) return;
            isUpgrading = false;
            // The reply brings the price of the following level, stored before UpdatePiece so the
            // cost is redrawn with it. A reply without one leaves null, and TryUpgrade then
            // answers that it is not ready.
            upgradePrice = result.Message?.UpgradePrice?.Price;
            UpdatePiece();
            // Sparks only for a confirmed upgrade; a refused one still refreshes the price and the
            // display above.
            if (result.Message?.Result == UpgradeResult.Okay && equipmentItemSet.IsAlive()) equipmentItemSet!.TriggerUpgradeEffects();
        });
    }

    /// <summary>False only for a worn piece that the weapon slot takes: a weapon can be replaced, never taken off.</summary>
    public bool CanEquipOrUnequip()
    {
        var module = Module;
        if (module == null) return false;
        // An unworn piece passes even if no slot takes it; EquipItem handles that case itself.
        if (!module.IsEquipped(PieceID)) return true;
        return !module.SlotsForPiece(PieceID).Contains(EquipmentSlot.PrimaryWeapon);
    }

    public void EquipItem()
    {
        var sync = Sync;
        var module = Module;
        if (sync == null || module == null) return;
        if (!CanEquipOrUnequip())
        {
            ToastController.CantUnequipWeapon();
            return;
        }
        long id = PieceID;
        if (module.IsEquipped(id)) module.Unequip(id);
        else
        {
            var slots = module.SlotsForPiece(id);
            if (slots.Length == 0)
            {
                ToastController.OperationFailed();
                QMLog.E("Can't equip item, no slots");
            }
            else if (slots.Length == 1) module.AssignPieceToSlot(slots[0], id);
            else
            {
                // Free slots are preferred, in the order SlotsForPiece gives them: with two slots,
                // the first worn and the second free, empty holds just the second and the piece
                // goes there unasked. Only when all are taken does the player choose which to
                // replace.
                var empty = slots.Where(module.SlotEmpty).ToArray();
                if (empty.Length > 0) module.AssignPieceToSlot(empty[0], id);
                else SelectSlotPopup.Queue(id, slots);
            }
        }
        // every screen sees the new slots in this frame
        sync.MetaStateView.Predict();
        Hide();
    }

    public void Dismantle()
    {
        var module = Module;
        if (module == null) return;
        var piece = Piece;
        // CanDismantle decides; the branches after it only pick the toast, so a refusal for any
        // reason other than being worn is reported as the top tier.
        if (module.CanDismantle(piece)) DismantleItemPopup.Queue(PieceID);
        else if (module.IsEquipped(PieceID)) ToastController.CantDismantleEquipped();
        else ToastController.CantDismantleMaxTier();
    }

    public void UpdatePiece()
    {
        equipmentButton!.SetEquipmentId(PieceID);
        var module = Module;
        var piece = Piece;
        // Without a piece the labels and stats keep their last content; closing the dialog is left
        // to OnFrame.
        if (module == null || piece == null) return;
        var resolver = SyncEquipment.ResolverForPiece(piece);
        var ctx = module.ContextForPiece(piece);
        if (resolver != null)
        {
            UpdateModelViewer(resolver.PBRModelAssetKey(ctx));
            SetModelAccent(piece.Tier);
            titleLabel!.Text = resolver.Name(ctx);
            taglineLabel!.Text = resolver.Tagline(ctx);
        }
        if (SyncEquipment.CanUpgrade(piece))
        {
            upgradePanel!.SetActive(true);
            upgradeButton!.SetColor(ButtonColor.FLAT_AFFIRMATIVE);
            // The price may still be null here, since WillAppear draws before the quote is asked
            // for; the reply calls this method again.
            upgradeCost!.SetByPrice(upgradePrice);
        }
        else
        {
            upgradePanel!.SetActive(false);
            upgradeCost!.SetMax();
            upgradeButton!.SetColor(ButtonColor.FLAT_DISABLED_ACTIVE);
        }
        statsGrid!.SetPiece(piece);
    }

    protected override void OnFrame()
    {
        var sync = Sync;
        var module = Module;
        // Waits while there is no predicted state, so that a missing prediction is not mistaken
        // for a piece that is gone, which would close the dialog below.
        if (sync == null || module == null || sync.MetaStateView.PredictedMetaState == null) return;
        var piece = Piece;
        if (piece == null)
        {
            Hide();
            return;
        }
        FetchPrice();
        bool canUpgrade = SyncEquipment.CanUpgrade(piece);
        bool equipped = module.IsEquipped(PieceID);
        // Stricter than the button's colour: the badge also needs the piece to be worn and the
        // price to be affordable, so an unworn piece can show a green button without a badge.
        if (upgradeBadge.IsAlive())
            upgradeBadge!.SetVisible(canUpgrade && upgradePrice != null && sync.MetaStateView.CanAffordPrice(upgradePrice) && equipped);
        // Overrides the colour UpdatePiece set, because sync state and a running request change
        // between redraws. It only changes the look: TryUpgrade repeats these conditions itself.
        upgradeButton!.SetColor(canUpgrade && !isUpgrading && SyncController.ReadyForDispatchAndSynced && upgradePrice != null
            ? ButtonColor.FLAT_AFFIRMATIVE : ButtonColor.FLAT_DISABLED_ACTIVE);
        dismantleButton!.SetColor(module.CanDismantle(piece) ? ButtonColor.FLAT_RED : ButtonColor.FLAT_DISABLED_ACTIVE);
        equipButton!.SetText(equipped ? "Unequip" : "Equip");
        equipButton.SetColor(CanEquipOrUnequip() ? ButtonColor.FLAT_BASIC : ButtonColor.FLAT_DISABLED_ACTIVE);
        if (equipBadge.IsAlive()) equipBadge!.SetActive(module.ItemsEquippableToEmptySlot.Contains(PieceID));
        if (upgradeArrow.IsAlive())
            upgradeArrow!.SetActive(TutorialCoordinator.UpgradeTutorialActive && module.PieceIdForSlot(EquipmentSlot.PrimaryWeapon) == PieceID && canUpgrade);
        if (equipArrow.IsAlive())
            equipArrow!.SetActive(TutorialCoordinator.EquipTutorialActive && module.BestEquipItemCandidate == PieceID);
    }
}
