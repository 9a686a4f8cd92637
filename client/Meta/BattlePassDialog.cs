using QM.Runtime.Engine;
using QM.Sync.Host;

namespace QM.Client;

/// <summary>
/// The battle pass dialog. Its season view comes with the battle pass screen; until then
/// <see cref="Show"/> queues a template that is logged as missing.
/// </summary>
public sealed class BattlePassDialog : ModalDialog
{
    public const string AssetKey = "ui_dialog/battlepass";

    /// <summary>A predicted state exists and the battle pass is switched on.</summary>
    public static bool Available => SyncController.Context?.MetaStateView.PredictedMetaState?.FeatureToggles?.BattlepassEnabled ?? false;

    /// <summary>Available and the server's battle pass badge is set.</summary>
    public static bool ShowBadge => Available && (SyncController.Context?.MetaStateView.PredictedMetaState?.Badges?.Battlepass ?? false);

    public static void Show() => ModalDialogManager.QueueAsset(AssetKey, null);
}
