using QM.Platform;
using QM.Sync.Host;

namespace QM.Client;

/// <summary>
/// The daily objectives tab of the daily rewards dialog. Its list comes with the objectives screen;
/// the combat page already reads its two rules.
/// </summary>
public sealed class DailyObjectivePanel : Component
{
    /// <summary>A predicted state exists and the objectives are switched on.</summary>
    public static bool Available => SyncController.Context?.MetaStateView.PredictedMetaState?.FeatureToggles?.DailyAchievementsEnabled ?? false;

    /// <summary>Available and the server's objectives badge is set.</summary>
    public static bool ShowBadge => Available && (SyncController.Context?.MetaStateView.PredictedMetaState?.Badges?.DailyAchievements ?? false);
}
