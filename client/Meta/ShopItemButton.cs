using System.Globalization;
using QM.Data.Config;
using QM.Platform;
using QM.Platform.UI;
using QM.Rules;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// One item of a shop shelf: title, picture, rewards and price, or "FREE" with a badge while its
/// rewarded video or a box key can pay for it. A tap opens the item's purchase confirmation.
/// </summary>
public sealed class ShopItemButton : Component
{
    public const string PremiumBox = "equip_box_prem";
    public const string PremiumBox10 = "equip_box_prem10";
    public const string StandardBox = "equip_box_std";

    public UIBadge? badge;
    public UICurrencyButton? button;
    [Optional] public Label? infoText;
    public Label? titleText;
    public CurrencyGroup? currencyRewards;
    public Image? heroImage;
    public SceneObject? spinner;
    public SceneObject? tutorialArrow;

    private readonly SyncChangeTracker tracker = new();
    private bool lastRefreshAdReady;
    private string itemId = "";

    public string ItemId => itemId;

    public static bool IsBox(string? id) => id is PremiumBox or PremiumBox10 or StandardBox;

    protected override void OnCreated() => button?.onClick?.AddListener(TryPurchase);

    protected override void OnStarted() => Wiring.Check(this);

    protected override void OnEnabled() => Refresh();

    /// <summary>Shows another item; the next frame refreshes the button.</summary>
    public void SetItem(string id)
    {
        itemId = id ?? "";
        tracker.Reset();
    }

    public ShopItem? GetItem() => SyncController.Context?.Shop.GetItem(itemId);

    public bool AdReady => SyncController.Maybe != null && (SyncController.AdController?.ShopItemAdReady(itemId) ?? false);

    public bool KeyReady => SyncController.Context?.Shop.CanPurchaseWithKey(itemId) ?? false;

    /// <summary>The info line: the premium crates' epic guarantee, or a first-time bonus; null hides it.</summary>
    public static string? InfoLine(string id, ShopItem? item, int epicCountdown) => id switch
    {
        PremiumBox => string.Format(CultureInfo.InvariantCulture, "<color=#ba68c8>Epic</color> in {0}x open", epicCountdown),
        PremiumBox10 => "Guaranteed <color=#ba68c8>Epic</color>",
        _ when item is { PercentageBonus: > 0 } => string.Format(CultureInfo.InvariantCulture, "1st Time Bonus! (<color=#FFB74D>+{0}</color>)",
            ShopItemInfoView.BonusGold(item.PercentageBonus, item.Rewards.Gold())),
        _ => null,
    };

    /// <summary>How many crates the item holds when crates are all it holds; null otherwise.</summary>
    public static long? CrateCount(ShopItem item) =>
        item.Rewards is { Stonks.Count: > 0 } r && r.Stonks.All(IsCrate) ? r.Stonks.Sum(s => s.Amount) : null;

    static bool IsCrate(QM.Data.Stonks.Stonk s) => (int)s.Type is >= 200 and <= 299;

    public void Refresh()
    {
        if (SyncController.Maybe == null) return;
        var item = GetItem();
        bool ad = AdReady, key = KeyReady;
        badge!.SetVisible(ad || key);
        if (ad || key)
        {
            button!.SetFree();
            button.SetColor(ButtonColor.FLAT_BASIC);
        }
        else
        {
            button!.SetPrice(item?.Price);
            button.SetColor(ButtonColor.FLAT_AFFIRMATIVE);
        }
        if (infoText.IsAlive())
        {
            var line = InfoLine(itemId, item, SyncController.Context?.MetaStateView.PremiumBoxEpicCountdown ?? 0);
            if (line != null) infoText!.Text = line;
            if (infoText!.SceneObject.ActiveSelf != (line != null)) infoText.SceneObject.SetActive(line != null);
        }
        if (item != null)
        {
            titleText!.Text = ShopItemInfoView.ItemTitleFromId(item.ItemId);
            // a crate item's reward is the crate itself, which the picture shows and no item icon
            // stands for: the tile counts the crates instead
            if (CrateCount(item) is { } crates) currencyRewards!.SetCustomText("x" + crates.ToString(CultureInfo.InvariantCulture));
            else currencyRewards!.SetByRewards(item.Rewards);
            ShopItemInfoView.SetHeroSpriteAsync(heroImage, item.ItemId);
        }
        lastRefreshAdReady = ad;
    }

    protected override void OnFrame()
    {
        var context = SyncController.Context;
        if (tracker.HasChanged(context)) Refresh();
        if (SyncController.Maybe == null) return;
        var shop = context?.Shop;
        long t = shop?.AdTimeUntilNext(itemId) ?? 0;
        bool hasAd = shop?.ItemHasAdViewOption(itemId) ?? false;
        bool ready = AdReady;
        if (ready != lastRefreshAdReady) Refresh();
        // a used-up ad count comes back from the server: ask for the account state once the wait is over
        if (t <= 0 && hasAd && !ready) context?.Dispatcher.RequestMetastate();
        bool synced = SyncController.ReadyForDispatchAndSynced;
        if (spinner!.ActiveSelf == synced) spinner.SetActive(!synced);
        if (button!.SceneObject.ActiveSelf != synced) button.SceneObject.SetActive(synced);
        bool arrow = KeyReady && TutorialCoordinator.UseKeyTutorialActive;
        if (tutorialArrow!.ActiveSelf != arrow) tutorialArrow.SetActive(arrow);
    }

    public void TryPurchase()
    {
        if (IsBox(itemId)) QMPopupManager.QueueConfirmPurchaseBox(itemId);
        else QMPopupManager.QueueConfirmPurchaseItem(itemId);
    }
}
