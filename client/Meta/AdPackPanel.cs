using QM.Data.Config;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// An ad pack of the packs dialog: a shop item claimed for free by watching its rewarded video. Only
/// the daily pack ("daily1") can be claimed, while the account state reports it available; the
/// button then reads "Free", and "Claimed" after.
/// </summary>
public sealed class AdPackPanel : Component
{
    public const string FreeText = "Free";
    public const string ClaimedText = "Claimed";

    public StonkList? rewardStonks;
    public UIButton? buyButton;
    public SceneObject? spinner;
    public string packId = "";
    public Label? title;

    private bool loading;

    public bool Loading => loading;

    protected override void OnCreated() => buyButton?.onClick?.AddListener(TryClaim);

    protected override void OnStarted() => Wiring.Check(this);

    protected override void OnEnabled() => loading = false;

    /// <summary>Claimable now: the daily pack while the account state says so; no other pack ever.</summary>
    public bool IsAvailable => packId == DailyPackPanel.PackId && DailyPackPanel.IsDailyAvailable;

    public bool AdReady => SyncController.Maybe != null && (SyncController.AdController?.ShopItemAdReady(packId) ?? false);

    public ShopItem? GetItem() => SyncController.Context?.Shop.GetItem(packId);

    public string Title => packId == DailyPackPanel.PackId ? "Recon Pack" : "Supply Pack";

    public void TryClaim()
    {
        if (!IsAvailable)
        {
            ToastController.AlreadyClaimedLater();
            return;
        }
        var shop = SyncController.EngineShopController;
        if (SyncController.Maybe == null || shop == null || !AdReady)
        {
            ToastController.NotReadyYet();
            return;
        }
        loading = true;
        shop.PurchaseWithAd(packId, rewards =>
        {
            if (this.IsAlive()) loading = false;
            if (rewards != null) QMPopupManager.QueueRewardPopup(rewards, false, false);
        });
    }

    protected override void OnFrame()
    {
        bool available = IsAvailable;
        if (SyncController.Maybe != null)
        {
            buyButton!.SetText(available ? FreeText : ClaimedText);
            buyButton.SetColor(available && AdReady ? ButtonColor.FLAT_BASIC : ButtonColor.FLAT_DISABLED_ACTIVE);
        }
        title!.Text = Title;
        if (spinner!.ActiveSelf != loading) spinner.SetActive(loading);
        if (buyButton!.SceneObject.ActiveSelf == loading) buyButton.SceneObject.SetActive(!loading);
        rewardStonks!.FromRewards(GetItem()?.Rewards);
    }
}
