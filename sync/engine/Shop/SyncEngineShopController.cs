using System.Collections;
using QM.Data.Common;
using QM.Platform;
using QM.Runtime.Engine;

namespace QM.Sync.Host;

/// <summary>What a purchase flow hands back: the granted rewards, or null on any failure.</summary>
public delegate void PurchaseFinished(Rewards? rewards);

/// <summary>
/// The shop's purchase flows for the screens, beside the sync controller: a purchase with currency
/// or a key, and a purchase paid by watching the item's rewarded video. Each flow calls its callback
/// exactly once: with the granted rewards, or with none after the toast that says why. Only a video
/// watched to its end buys the item; a video closed early buys nothing and says nothing.
/// </summary>
public sealed class SyncEngineShopController : Component
{
    /// <summary>Real seconds between two looks at the request slot after a watched video.</summary>
    public const double DispatchRetry = 0.25;

    private bool isProcessingAd;

    /// <summary>The sync controller this belongs to (authored; found on the same object when unset).</summary>
    public SyncController? controller;

    private PurchaseWithAdContext? current;

    /// <summary>The ad purchase under way.</summary>
    public sealed record PurchaseWithAdContext(string ItemID, PurchaseFinished? Callback);

    /// <summary>Whether an ad purchase is under way.</summary>
    public bool IsProcessingAd => isProcessingAd;

    /// <inheritdoc/>
    protected override void OnStarted() => controller ??= GetComponent<SyncController>();

    /// <summary>Buys the item at the variant's price (currency or key).</summary>
    public void TryPurchase(string itemId, string variant, PurchaseFinished? callback)
    {
        var shop = SyncController.Context?.Shop;
        if (!SyncController.ReadyForDispatch || shop == null)
        {
            ToastController.NotReadyYet();
            callback?.Invoke(null);
            return;
        }
        switch (shop.TryPurchaseShopItemCallback(itemId, variant ?? "", result =>
        {
            if (result.Success && result.Message != null && this.IsAlive())
            {
                callback?.Invoke(result.Message.Rewards ?? new Rewards());
                return;
            }
            ToastController.ConnectionError();
            callback?.Invoke(null);
        }))
        {
            case QM.Sync.TryPurchaseResult.Dispatched:
                return;
            case QM.Sync.TryPurchaseResult.CantAfford:
                ToastController.CantAfford();
                callback?.Invoke(null);
                return;
            default:
                ToastController.NotReadyYet();
                callback?.Invoke(null);
                return;
        }
    }

    /// <summary>Buys the item by showing its rewarded video; the purchase goes out only after the video ran to its end.</summary>
    public void PurchaseWithAd(string itemId, PurchaseFinished? callback)
    {
        var ads = SyncController.AdController;
        if (isProcessingAd || !SyncController.ReadyForDispatch || ads == null || !ads.ShopItemAdReady(itemId))
        {
            ToastController.NotReadyYet();
            callback?.Invoke(null);
            return;
        }
        string? placement = SyncController.Context?.Shop.ItemAdPlacement(itemId);
        if (string.IsNullOrEmpty(placement) || !ads.IsPlacementReady(placement))
        {
            ToastController.AdNotReadyYet();
            callback?.Invoke(null);
            return;
        }
        current = new PurchaseWithAdContext(itemId ?? "", callback);
        isProcessingAd = true;
        ads.ShowAdForPlacementWithRewards(placement, null, OnAdFinished);
    }

    private void OnAdFinished(bool wasError, Rewards? rewards)
    {
        var purchase = current;
        current = null;
        if (purchase == null)
            return;
        if (wasError || !this.IsAlive())
        {
            ToastController.OperationFailed();
            isProcessingAd = false;
            purchase.Callback?.Invoke(null);
            return;
        }
        if (rewards == null)
        {
            // closed before its end: the video was not paid, so nothing is bought
            isProcessingAd = false;
            purchase.Callback?.Invoke(null);
            return;
        }
        StartRoutine(PurchaseWhenReady(purchase));
    }

    private IEnumerator PurchaseWhenReady(PurchaseWithAdContext purchase)
    {
        while (!SyncController.ReadyForDispatch)
            yield return Wait.RealSeconds(DispatchRetry);
        TryPurchase(purchase.ItemID, QM.Sync.SyncShopController.AdVariant, granted =>
        {
            isProcessingAd = false;
            purchase.Callback?.Invoke(granted);
        });
    }
}
