using System.Globalization;
using QM.Data.Common;
using QM.Data.Protocol;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The energy refill ("ui_popup/buyenergy"): energy for gold (the shop item "energy_refresh") or for
/// the rewarded video of the placement "EnergyRefresh", with the daily limits and their resets. The
/// popup closes after every attempt that reached the server or the video.
/// </summary>
public sealed class BuyEnergyPopup : Popup
{
    public const string AssetKey = QMPopupManager.BuyEnergyKey;
    public const string PlacementName = "EnergyRefresh";
    public const string ShopItemId = "energy_refresh";

    public CurrencyGroup? goldReward;
    public CurrencyGroup? adReward;
    public UICurrencyButton? goldButton;
    public UIButton? adButton;
    [Optional] public Label? goldTimer;
    [Optional] public Label? adTimer;

    protected override void OnStarted() => Wiring.Check(this);

    public override void SetContext(BasePopupContext? context) { }

    static long Remaining => SyncController.Context?.MetaStateView.EnergyAdsRemaining ?? 0;

    /// <summary>The account state says no video refill is left and its reset still lies ahead.</summary>
    static bool NoRefillsUntilReset => Remaining <= 0 && (SyncController.Context?.MetaStateView.TimeUntilEnergyAdReset ?? 0) >= 1;

    /// <summary>None left, yet the reset the server set has passed: the refills it brought back are not here yet.</summary>
    static bool RefillsDueBack => SyncController.Context?.MetaStateView is { } view && view.EnergyAdsRemaining <= 0
        && (view.PredictedMetaState?.Energy?.AdsResetTime ?? 0) > 0 && view.TimeUntilEnergyAdReset <= 0;

    /// <summary>The ad side's line: the refills left, with the reset when one is ahead.</summary>
    public static string AdLine(long remaining, long msUntilReset) => msUntilReset >= 1
        ? string.Format(CultureInfo.InvariantCulture, "Remaining: {0}\nResets in {1}", remaining, NumberFormatter.HumanTime2(msUntilReset))
        : string.Format(CultureInfo.InvariantCulture, "Remaining: {0}", remaining);

    protected override void OnFrame()
    {
        if (SyncController.Maybe == null) return;
        var context = SyncController.Context;
        var item = context?.Shop.GetItem(ShopItemId);
        if (item != null)
        {
            goldReward!.SetByRewards(item.Rewards);
            goldButton!.SetPrice(item.Price);
        }
        // not ready, the gold side only looks disabled: a tap is still answered with "not ready yet"
        goldButton!.SetColor(item == null ? ButtonColor.DISABLED
            : SyncController.ReadyForDispatch ? ButtonColor.FLAT_GOLD : ButtonColor.FLAT_DISABLED_ACTIVE);
        var view = context?.MetaStateView;
        if (goldTimer.IsAlive())
        {
            long reset = view?.TimeUntilEnergyGoldReset ?? 0;
            if (reset > 0) goldTimer!.Text = "Resets in " + NumberFormatter.HumanTime2(reset);
            if (goldTimer!.SceneObject.ActiveSelf != reset > 0) goldTimer.SceneObject.SetActive(reset > 0);
        }
        var ads = SyncController.AdController;
        var placement = ads?.GetPlacementInfo(PlacementName);
        adReward!.SetByRewards(placement?.Rewards);
        long remaining = Remaining;
        bool adReady = placement?.Rewards is { Stonks.Count: > 0 } && ads!.IsPlacementReady(PlacementName) && remaining > 0;
        // the disabled look still takes taps, so a refused video says why
        adButton!.SetColor(adReady ? ButtonColor.FLAT_BASIC : ButtonColor.FLAT_DISABLED_ACTIVE);
        if (adTimer.IsAlive()) adTimer!.Text = AdLine(remaining, view?.TimeUntilEnergyAdReset ?? 0);
        // the dispatcher spaces these to one every 10 seconds
        if (RefillsDueBack) context!.Dispatcher.RequestMetastate();
    }

    public void BuyGold()
    {
        if (!SyncController.ReadyForDispatch)
        {
            ToastController.NotReadyYet();
            return;
        }
        var context = SyncController.Context!;
        if (!context.Shop.CanAffordItem(ShopItemId, ""))
        {
            ToastController.NotEnoughGold();
            return;
        }
        context.Dispatcher.PurchaseItem.Dispatch(new ClPurchaseItem { ShopItemId = ShopItemId }, result =>
        {
            if (result.Message?.Rewards is { Stonks.Count: > 0 } rewards) QMPopupManager.QueueRewardPopup(rewards, false, false);
            if (this.IsAlive()) Hide();
        });
    }

    public void BuyAd()
    {
        // no refills left until the daily reset: the video would grant energy the account is not
        // owed. Once the reset has passed the count of none left is stale and the server decides.
        if (NoRefillsUntilReset)
        {
            ToastController.NotAvailable();
            return;
        }
        var ads = SyncController.AdController;
        if (SyncController.Maybe == null || !SyncController.ReadyForDispatch || ads == null || !ads.IsPlacementReady(PlacementName))
        {
            ToastController.NotReadyYet();
            return;
        }
        ads.ShowAdForPlacementWithRewards(PlacementName, null, OnAdFinished);
    }

    internal void OnAdFinished(bool wasError, Rewards? rewards)
    {
        if (wasError) ToastController.OperationFailed();
        else if (rewards is { Stonks.Count: > 0 }) QMPopupManager.QueueRewardPopup(rewards, false, false);
        if (this.IsAlive()) Hide();
    }
}
