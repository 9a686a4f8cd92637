using QM.Data.Common;
using QM.Data.Config;
using QM.Data.Protocol;
using QM.Data.Stonks;
using QM.Rules;
using QM.Runtime;

namespace QM.Sync;

/// <summary>The answer of <see cref="SyncShopController.TryPurchaseShopItemCallback"/>.</summary>
public enum TryPurchaseResult
{
    /// <summary>The request went out; the callback will tell how it ended.</summary>
    Dispatched = 0,

    /// <summary>The request slot could not take it; the callback is not called.</summary>
    NotReady = 1,

    /// <summary>The call itself was wrong (no item or variant text); the callback is not called.</summary>
    ClientError = 2,

    /// <summary>The prediction cannot pay the price; the callback is not called.</summary>
    CantAfford = 3,
}

/// <summary>What a purchase request's callback receives: the reply with its rewards, or the reason there is none.</summary>
public delegate void PurchaseResultDelegate(SyncRequestResult<SvPurchaseItemResponse> result);

/// <summary>
/// The shop's rules over the configuration and the predicted account state, and the purchase
/// request. Items are paid with currency, with a box key (variant "key") or by watching the rewarded
/// video of the ad variant's placement (variant "ad"); the empty variant is the base price.
/// </summary>
public sealed class SyncShopController : SyncModule
{
    public const string AdVariant = "ad";
    public const string KeyVariant = "key";

    /// <summary>The item of that id in the configuration; null for a null id or an unknown item.</summary>
    public ShopItem? GetItem(string? itemId)
    {
        if (itemId == null || context == null)
            return null;
        var shop = Owner.ConfigView.ShopConfig;
        return shop != null && shop.Items.TryGetValue(itemId, out var item) ? item : null;
    }

    /// <summary>The shelf of that name; null when absent.</summary>
    public ShopShelf? GetShelf(string? shelfName)
    {
        if (shelfName == null || context == null)
            return null;
        var shop = Owner.ConfigView.ShopConfig;
        return shop != null && shop.Shelves.TryGetValue(shelfName, out var shelf) ? shelf : null;
    }

    /// <summary>
    /// Whether the prediction can pay the item's price of that variant. An ad price is always
    /// affordable (the video is the price); a price in anything but currencies never is.
    /// </summary>
    public bool CanAffordItem(string? itemId, string? variant)
    {
        var item = GetItem(itemId);
        if (item == null)
            return false;
        Price? price;
        if (string.IsNullOrEmpty(variant))
            price = item.Price;
        else if (!item.PriceVariants.TryGetValue(variant, out price))
            return false;
        if (price == null)
            return false;
        if (price.AdPlacementId.Length > 0)
            return true;
        var view = Owner.MetaStateView;
        if (!view.CanAffordPrice(price))
            return false;
        bool affordable = true;
        foreach (var stonk in price.Stonks)
        {
            if (stonk.IsCurrency())
            {
                if (view.Currency(stonk.CurrencyName()) < stonk.Amount)
                    affordable = false;
            }
            else
            {
                QMLog.E("CanAfford for non-currency stonk!");
                affordable = false;
            }
        }
        return affordable;
    }

    /// <summary>Whether the item's key price is affordable.</summary>
    public bool CanPurchaseWithKey(string? itemId) => CanAffordItem(itemId, KeyVariant);

    /// <summary>The placement of the item's ad variant; null without item or variant.</summary>
    public string? ItemAdPlacement(string? itemId)
    {
        var item = GetItem(itemId);
        return item != null && item.PriceVariants.TryGetValue(AdVariant, out var price) && price != null ? price.AdPlacementId : null;
    }

    /// <summary>The item can be paid by watching an ad.</summary>
    public bool ItemHasAdViewOption(string? itemId) => !string.IsNullOrEmpty(ItemAdPlacement(itemId));

    /// <summary>Ad views left for the item (1 when it has no ad state).</summary>
    public long AdAmount(string itemId) => Owner.MetaStateView.ShopItemAdAmount(itemId);

    /// <summary>Whether the item's ad views are limited.</summary>
    public bool HasLimitedAdAmount(string itemId) => Owner.MetaStateView.ShopItemAdHasLimitedAmount(itemId);

    /// <summary>Milliseconds until the item's next ad view.</summary>
    public long AdTimeUntilNext(string itemId) => Owner.MetaStateView.ShopItemAdTimeUntilNext(itemId);

    /// <summary>
    /// Sends the purchase of the item at the variant's price. The callback runs once, only when the
    /// answer is <see cref="TryPurchaseResult.Dispatched"/>: with the reply (its account state already
    /// applied) or the reason none came.
    /// </summary>
    public TryPurchaseResult TryPurchaseShopItemCallback(string? itemId, string? variant, PurchaseResultDelegate? callback)
    {
        if (itemId == null || variant == null)
            return TryPurchaseResult.ClientError;
        if (!CanAffordItem(itemId, variant))
            return TryPurchaseResult.CantAfford;
        var dispatcher = Owner.Dispatcher;
        if (!dispatcher.CanPerformRequest)
            return TryPurchaseResult.NotReady;
        bool sending = true;
        bool refused = false;
        bool sent = dispatcher.PurchaseItem.Dispatch(new ClPurchaseItem { ShopItemId = itemId, PriceVariant = variant }, result =>
        {
            // a refusal inside the send is answered by the return value, not the callback
            if (sending && !result.Success && result.Message == null)
            {
                refused = true;
                return;
            }
            try
            {
                callback?.Invoke(result);
            }
            finally
            {
                if (!result.Success)
                    QMLog.E("Failed to purchase shop item: " + LogText.OneLine(result.Error ?? result.Message?.ErrorMessage, LogText.PeerTextLength));
            }
        });
        sending = false;
        return sent && !refused ? TryPurchaseResult.Dispatched : TryPurchaseResult.NotReady;
    }
}
