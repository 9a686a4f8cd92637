using QM.Runtime.Engine;
using QM.Sync.Host;

namespace QM.Client;

/// <summary>
/// The patrol dialog: the rewards that accrue while the player is away. Its screen is registered
/// with the patrol feature; until then <see cref="Show"/> queues a template that is logged as missing.
/// </summary>
public sealed class PatrolDialog : ModalDialog
{
    public const string AssetKey = "ui_dialog/patrol";

    /// <summary>The patrol feature is on and the server's patrol badge is set (false without a predicted state).</summary>
    public static bool ShowBadge
    {
        get
        {
            var state = SyncController.Context?.MetaStateView.PredictedMetaState;
            return state != null && (state.FeatureToggles?.PatrolEnabled ?? false) && (state.Badges?.Patrol ?? false);
        }
    }

    public static void Show() => ModalDialogManager.QueueAsset(AssetKey, null);
}
