using QM.Runtime.Engine;

namespace QM.Client;

/// <summary>The "shop" page, open once the first tutorial is done; its shelves come with the shop screens.</summary>
public sealed class ShopMenuPage : MainMenuPage
{
    public override string? SetAssetKey() => "set/shoppageset";
    public override string Label() => "Shop";
    public override bool IsAvailable() => SyncContext?.MetaStateView.HasFinishedTutorial ?? false;
}

/// <summary>The "equipment" page, open while the equipment feature is on; its list comes with the equipment screens.</summary>
public sealed class EquipmentMenuPage : MainMenuPage
{
    public override string? SetAssetKey() => "set/equipmentpageset";
    public override string Label() => "Equipment";
    public override bool IsAvailable() => FeatureToggles?.EquipmentEnabled ?? false;
}

/// <summary>
/// The "combat" page, always open: the current chapter and the entry buttons of the account
/// features. For now it carries the settings button and the rift entry the menu's deep link opens.
/// </summary>
public sealed class CombatMenuPage : MainMenuPage
{
    public const string RiftKey = "ui_dialog/rift";

    public override string? SetAssetKey() => "set/specialoffer";
    public override string Label() => "Combat";

    /// <summary>The rift dialog (also opened by the menu's rift deep link).</summary>
    public void OpenRift() => ModalDialogManager.QueueAsset(RiftKey, null);

    public void ShowSettings() => SettingsDialog.Show();
}
