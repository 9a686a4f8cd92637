/*
 * Offers the patrol bonus for gold or a video once the server time in the patrol answer is
 * reached. Queue passes that answer in, SetContext keeps it, and OnFrame compares it with the
 * server clock each frame to switch between the countdown and the claim widgets. ClaimGold and
 * ClaimAd both check Due, raise isLoading and end in OnPurchased. That callback makes the patrol
 * dialog fetch again through its static ForceRefresh flag.
 */
using QM.Data.Common;
using QM.Data.Protocol;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The patrol bonus ("ui_popup/patrolbonus"): the shop item "patrolbonus", bought with gold or its
/// rewarded video once the server's bonus time has come, and a countdown until then.
/// </summary>
public sealed class PatrolBonusPopup : Popup
{
    public const string AssetKey = "ui_popup/patrolbonus";

    public string itemId = "patrolbonus";
    public StonkList? rewards;
    public SceneObject? loading;
    public SceneObject? adPanel;
    public UIButton? claimAdButton;
    public UICurrencyButton? claimGoldButton;
    public Label? timer;
    public SceneObject[] waitingList = Array.Empty<SceneObject>();
    public SceneObject[] readyList = Array.Empty<SceneObject>();
    public SceneObject[] loadingList = Array.Empty<SceneObject>();

    private PatrolBonusPopupContext? popupContext;
    /// <summary>
    /// Raised by a claim and lowered by OnPurchased; OnFrame turns it into the visible loading
    /// state.
    /// </summary>
    private bool isLoading;

    public static void Queue(SvFetchPatrolRewardsResponse response) =>
        QMPopupManager.Queue(AssetKey, new PatrolBonusPopupContext { LastResponse = response });

    /// <summary>The bonus time of the answer has come.</summary>
    public static bool CanClaim(SvFetchPatrolRewardsResponse response) =>
        (SyncController.Context?.ServerTimeUntil(response.NextBonusTime) ?? 1) <= 0;

    protected override void OnStarted() => Wiring.Check(this);

    public override void SetContext(BasePopupContext? context)
    {
        // Without a patrol answer there is no time to count down to, so the popup hides itself.
        if (context is not PatrolBonusPopupContext { LastResponse: not null } bonus)
        {
            Hide();
            return;
        }
        popupContext = bonus;
        RefreshItem();
    }

    /// <summary>
    /// Copies rewards and price from the shop item. When the item can't be found, the widgets keep
    /// what they showed before.
    /// </summary>
    void RefreshItem()
    {
        var item = SyncController.Context?.Shop.GetItem(itemId);
        if (item == null) return;
        rewards!.FromRewards(item.Rewards);
        claimGoldButton!.SetPrice(item.Price);
    }

    protected override void OnFrame()
    {
        var context = SyncController.Context;
        if (context == null || popupContext?.LastResponse == null) return;
        // The remaining time may be negative: 1500 still counts down, while 0 or -200 means ready,
        // the same limit CanClaim uses.
        long ms = context.ServerTimeUntil(popupContext.LastResponse.NextBonusTime);
        bool ready = ms <= 0;
        if (ready) RefreshItem();
        else timer!.Text = "Available in " + NumberFormatter.HourTimer2(ms);
        // Each object is switched only when its state differs from the wanted one, so a settled
        // popup makes no SetActive calls here.
        foreach (var o in waitingList) if (o.ActiveSelf == ready) o.SetActive(!ready);
        foreach (var o in readyList) if (o.ActiveSelf != ready) o.SetActive(ready);
        // Despite the name, these objects show when the bonus is ready and no purchase is running;
        // the single loading object shows during one.
        foreach (var o in loadingList) if (o.ActiveSelf != (ready && !isLoading)) o.SetActive(ready && !isLoading);
        if (loading!.ActiveSelf != isLoading) loading.SetActive(isLoading);
        bool hasAd = context.Shop.ItemHasAdViewOption(itemId);
        if (adPanel!.ActiveSelf != hasAd) adPanel.SetActive(hasAd);
        // The ?? applies before the ?:, so a missing ad controller counts as no ad ready and gives
        // the disabled look. The button's colour doesn't block taps; ClaimAd checks only Due.
        if (hasAd)
            claimAdButton!.SetColor(SyncController.AdController?.ShopItemAdReady(itemId) ?? false ? ButtonColor.FLAT_BASIC : ButtonColor.FLAT_DISABLED_ACTIVE);
    }

    /// <summary>
    /// Evaluated anew at each tap, so a claim doesn't depend on what the last frame drew. CanClaim
    /// reports false without a sync context.
    /// </summary>
    bool Due => SyncController.Maybe != null && popupContext?.LastResponse is { } r && CanClaim(r);

    public void ClaimGold()
    {
        if (!Due)
        {
            ToastController.NotReadyYet();
            return;
        }
        isLoading = true;
        SyncController.EngineShopController?.TryPurchase(itemId, "", OnPurchased);
    }

    public void ClaimAd()
    {
        if (!Due)
        {
            ToastController.NotReadyYet();
            return;
        }
        isLoading = true;
        SyncController.EngineShopController?.PurchaseWithAd(itemId, OnPurchased);
    }

    public void Cancel() => Hide();

    /// <summary>
    /// Shared end of both purchase paths. A null argument means nothing was granted: the popup
    /// stays open with loading off, so the player can try again.
    /// </summary>
    void OnPurchased(Rewards? granted)
    {
        if (this.IsAlive()) isLoading = false;
        PatrolDialog.ForceRefresh = true;
        if (granted == null) return;
        // The player may have closed the popup during the purchase; hiding is then skipped, but
        // the granted rewards are still shown.
        if (this.IsAlive()) Hide();
        QMPopupManager.QueueRewardPopup(granted, false, false);
    }
}
