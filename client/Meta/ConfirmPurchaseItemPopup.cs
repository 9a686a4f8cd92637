using QM.Data.Common;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The confirmation of a shop item that is not a crate ("ui_popup/confirmpurchaseitem"): its
/// rewards, the gold price and, for an item with an ad price, the rewarded video. A purchase that
/// goes through closes it and shows the rewards; a refused one leaves it open for the other way.
/// </summary>
public sealed class ConfirmPurchaseItemPopup : Popup
{
    public const string AssetKey = QMPopupManager.ConfirmPurchaseItemKey;

    public StonkList? rewards;
    public UICurrencyButton? goldButton;
    public Label? adReadyTimer;
    public SceneObject? adPanel;
    public UIButton? adButton;

    private ConfirmPurchaseItemPopupContext? popupContext;

    public string ItemId => popupContext?.ItemId ?? "";

    protected override void OnStarted() => Wiring.Check(this);

    public override void SetContext(BasePopupContext? context)
    {
        if (SyncController.Maybe == null || context is not ConfirmPurchaseItemPopupContext item)
        {
            Hide();
            return;
        }
        popupContext = item;
        adPanel!.SetActive(false);
        if (SyncController.Context?.Shop.GetItem(item.ItemId) is { } shopItem)
        {
            rewards!.SetStonks(shopItem.Rewards.Stonks.ToArray());
            goldButton!.SetPrice(shopItem.Price);
        }
    }

    protected override void OnFrame()
    {
        if (SyncController.Maybe == null || popupContext == null) return;
        AdOffer.Update(popupContext.ItemId, adPanel!, adButton!, adReadyTimer!);
    }

    public void PurchaseGold() => SyncController.EngineShopController?.TryPurchase(ItemId, "", OnRewards);

    public void PurchaseAd() => SyncController.EngineShopController?.PurchaseWithAd(ItemId, OnRewards);

    public void Cancel() => Hide();

    internal void OnRewards(Rewards? granted)
    {
        // no rewards: the shop has said why; the popup stays for another way of paying
        if (granted == null) return;
        if (this.IsAlive()) Hide();
        QMPopupManager.QueueRewardPopup(granted, false, false);
    }
}
