using QM.Platform;
using QM.Runtime;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The rewarded-video way of paying for a shop item, as both purchase confirmations show it: the
/// panel only for an item with an ad price, "FREE" in the basic colour while the video is ready
/// (with the views left when they are limited), else the disabled colour with the wait, and a fresh
/// account state asked for once the wait is over.
/// </summary>
public static class AdOffer
{
    public const string FreeText = "FREE";

    /// <summary>The line under the button: views left, the wait, or null to hide it.</summary>
    public static string? TimerLine(bool ready, bool limited, long amount, long msUntilNext) =>
        ready ? (limited ? amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " remaining" : null)
              : msUntilNext > 0 ? "Available in " + NumberFormatter.HumanTime(msUntilNext) : null;

    public static void Update(string itemId, SceneObject adPanel, UIButton adButton, QM.Platform.UI.Label adReadyTimer)
    {
        var context = SyncController.Context;
        if (context == null) return;
        var shop = context.Shop;
        bool hasAd = shop.ItemHasAdViewOption(itemId);
        if (adPanel.ActiveSelf != hasAd) adPanel.SetActive(hasAd);
        if (!hasAd) return;
        long t = shop.AdTimeUntilNext(itemId);
        bool ready = SyncController.AdController?.ShopItemAdReady(itemId) ?? false;
        adButton.SetText(FreeText);
        adButton.SetColor(ready ? ButtonColor.FLAT_BASIC : ButtonColor.FLAT_DISABLED_ACTIVE);
        var line = TimerLine(ready, shop.HasLimitedAdAmount(itemId), shop.AdAmount(itemId), t);
        if (line != null) adReadyTimer.Text = line;
        if (adReadyTimer.SceneObject.ActiveSelf != (line != null)) adReadyTimer.SceneObject.SetActive(line != null);
        if (!ready && t <= 0) context.Dispatcher.RequestMetastate();
    }
}
