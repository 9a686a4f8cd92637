using QM.Runtime.Engine;

namespace QM.Client;

/// <summary>
/// The tabbed dialog of the ad packs. Its tabs come with the packs screen; until then
/// <see cref="Show"/> queues a template that is logged as missing.
/// </summary>
public sealed class PacksDialog : ModalDialog
{
    public const string AssetKey = "ui_dialog/packs";

    /// <summary>The badge of the packs button: the daily pack's.</summary>
    public static bool ShowBadge => DailyPackPanel.ShowBadge;

    public static void Show() => ModalDialogManager.QueueAsset(AssetKey, null);
}
