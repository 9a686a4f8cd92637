using QM.Platform;

namespace QM.Client;

/// <summary>
/// The "shop" page: the crate shelf (while the equipment feature is on) and the other shelves of the
/// server's shop configuration. Its badge calls while a crate can be had for a video or a key.
/// </summary>
public sealed class ShopMenuPage : MainMenuPage
{
    [QM.Platform.Optional] public ShopItemButton? stdBoxButton;
    [QM.Platform.Optional] public ShopItemButton? premBoxButton;
    /// <summary>The crate shelf, whose buttons the two box buttons are once it has built them.</summary>
    [QM.Platform.Optional] public ShopShelf? boxShelf;

    public override string? SetAssetKey() => "set/shoppageset";
    public override string Label() => "Shop";
    public override bool IsAvailable() => SyncContext?.MetaStateView.HasFinishedTutorial ?? false;
    public override bool ShowTutorial() => TutorialCoordinator.UseKeyTutorialActive;

    public override bool ShowBadge()
    {
        if (FeatureToggles is not { EquipmentEnabled: true }) return false;
        if (boxShelf != null)
        {
            stdBoxButton = boxShelf.Buttons.FirstOrDefault(b => b.ItemId == ShopItemButton.StandardBox) ?? stdBoxButton;
            premBoxButton = boxShelf.Buttons.FirstOrDefault(b => b.ItemId == ShopItemButton.PremiumBox) ?? premBoxButton;
        }
        return Ready(stdBoxButton) || Ready(premBoxButton);
    }

    static bool Ready(ShopItemButton? button) => button.IsAlive() && (button!.AdReady || button.KeyReady);
}
