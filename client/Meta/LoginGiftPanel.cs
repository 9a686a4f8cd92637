using QM.Platform;
using QM.Sync.Host;

namespace QM.Client;

/// <summary>
/// The login gifts tab of the daily rewards dialog. Its calendar comes with the daily rewards
/// screen; the combat page already reads its badge.
/// </summary>
public sealed class LoginGiftPanel : Component
{
    /// <summary>
    /// A gift waits: the wait for the next one is over and the next day is still one of the configured
    /// gifts (a calendar claimed to its end has nothing to give). True without a sync context or a
    /// predicted state, so a first start shows the dot.
    /// </summary>
    public static bool ShowBadge
    {
        get
        {
            var context = SyncController.Context;
            var view = context?.MetaStateView;
            if (view?.PredictedMetaState == null) return true;
            int days = context!.ConfigView.Config?.DailyLoginReward?.Rewards.Count ?? 0;
            return view.DailyRewardTimeUntilNext <= 0 && view.DailyRewardNextDay < days;
        }
    }
}
