using System.Globalization;
using QM.Data.Common;
using QM.Data.Config;
using QM.Data.Stonks;
using QM.Platform;
using QM.Platform.UI;
using QM.Rules;
using QM.Runtime.Engine;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The confirmation of a crate ("ui_popup/confirmpurchasebox"): the drop chances of its kind, the
/// gold price, a box key while the crate takes one and the player has it, and the rewarded video
/// when the crate has one. A purchase that goes through closes it and opens the crate.
/// </summary>
public sealed class ConfirmPurchaseBoxPopup : Popup
{
    public const string AssetKey = QMPopupManager.ConfirmPurchaseBoxKey;
    public const string BoxOpenKey = BoxOpenDialog.AssetKey;

    public SceneObject? boxChancesStandard;
    public SceneObject? boxChancesPremium;
    public UICurrencyButton? goldButton;
    public Label? adReadyTimer;
    public SceneObject? adPanel;
    public UIButton? adButton;
    public SceneObject? keyPanel;
    public UICurrencyButton? keyButton;
    [Optional] public Label? epicBoxCountdownText;
    public SceneObject? keyTutorialArrow;

    private ConfirmPurchaseBoxPopupContext? popupContext;

    /// <summary>Opens the crate dialog for the granted pieces (the box kind and item of the purchase).</summary>
    public static Action<Rewards, StonkType, string> OpenBox { get; set; } = BoxOpenDialog.Show;

    /// <summary>Puts <see cref="OpenBox"/> back to the crate dialog.</summary>
    internal static void ResetForTests() => OpenBox = BoxOpenDialog.Show;

    public string ItemId => popupContext?.ItemId ?? "";

    protected override void OnStarted() => Wiring.Check(this);

    public ShopItem? GetItem() => SyncController.Context?.Shop.GetItem(ItemId);

    public Price? KeyPrice => GetItem() is { } item && item.PriceVariants.TryGetValue(QM.Sync.SyncShopController.KeyVariant, out var key) ? key : null;

    public bool HasKeyOption => KeyPrice != null;

    public override void SetContext(BasePopupContext? context)
    {
        if (context is ConfirmPurchaseBoxPopupContext box) popupContext = box;
        var item = GetItem();
        if (item == null)
        {
            Hide();
            return;
        }
        goldButton!.SetPrice(item.Price);
        adPanel!.SetActive(false);
        bool premium = item.Rewards.GetBoxType() == StonkType.EquipmentboxPremium;
        boxChancesPremium!.SetActive(premium);
        boxChancesStandard!.SetActive(!premium);
    }

    /// <summary>The guarantee line of the elite crates; null hides it.</summary>
    public static string? EpicLine(string itemId, int countdown) => itemId switch
    {
        ShopItemButton.PremiumBox => string.Format(CultureInfo.InvariantCulture, "Guaranteed <color=#ba68c8>Epic</color> in {0}x open", countdown),
        ShopItemButton.PremiumBox10 => "Guaranteed <color=#ba68c8>Epic</color>!",
        _ => null,
    };

    protected override void OnFrame()
    {
        if (SyncController.Maybe == null || popupContext == null) return;
        AdOffer.Update(ItemId, adPanel!, adButton!, adReadyTimer!);
        if (epicBoxCountdownText.IsAlive())
        {
            var line = EpicLine(ItemId, SyncController.Context?.MetaStateView.PremiumBoxEpicCountdown ?? 0);
            if (line != null) epicBoxCountdownText!.Text = line;
            if (epicBoxCountdownText!.SceneObject.ActiveSelf != (line != null)) epicBoxCountdownText.SceneObject.SetActive(line != null);
        }
        var keyPrice = KeyPrice;
        bool key = keyPrice != null && (SyncController.Context?.Shop.CanAffordItem(ItemId, QM.Sync.SyncShopController.KeyVariant) ?? false);
        if (keyPanel!.ActiveSelf != key) keyPanel.SetActive(key);
        if (key) keyButton!.SetPrice(keyPrice);
        bool arrow = key && TutorialCoordinator.UseKeyTutorialActive;
        if (keyTutorialArrow!.ActiveSelf != arrow) keyTutorialArrow.SetActive(arrow);
    }

    public void PurchaseGold() => SyncController.EngineShopController?.TryPurchase(ItemId, "", OnRewards);

    public void PurchaseKey() => SyncController.EngineShopController?.TryPurchase(ItemId, QM.Sync.SyncShopController.KeyVariant, OnRewards);

    public void PurchaseAd() => SyncController.EngineShopController?.PurchaseWithAd(ItemId, OnRewards);

    public void Cancel() => Hide();

    internal void OnRewards(Rewards? granted)
    {
        if (granted == null) return;
        var kind = GetItem()?.Rewards.GetBoxType() ?? StonkType.EquipmentboxStandard;
        string id = ItemId;
        if (this.IsAlive()) Hide();
        OpenBox(granted, kind, id);
    }
}
