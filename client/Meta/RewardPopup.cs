using QM.Data.Common;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The popup every screen that hands out rewards shows them with ("ui_popup/rewards"): the received
/// stacks and a title that says whether they were a reward, a refund or a locked reward.
/// </summary>
public sealed class RewardPopup : Popup
{
    public const string AssetKey = QMPopupManager.RewardsKey;
    public const string RewardTitle = "REWARD RECEIVED";
    public const string RefundTitle = "REFUND RECEIVED";
    public const string LockedTitle = "LOCKED REWARD";

    public StonkList stonkList = null!;
    public Label title = null!;

    protected override void OnStarted() => Wiring.Check(this);

    /// <summary>Queues the popup for <paramref name="rewards"/>.</summary>
    public static void Queue(Rewards rewards, bool isRefund = false, bool isLocked = false) =>
        QMPopupManager.QueueRewardPopup(rewards ?? new Rewards(), isRefund, isLocked);

    /// <summary>The title for a context: locked wins over refund.</summary>
    public static string TitleFor(RewardPopupContext context) =>
        context.IsLockedReward ? LockedTitle : context.RewardIsRefund ? RefundTitle : RewardTitle;

    public override void SetContext(BasePopupContext? context)
    {
        if (context is not RewardPopupContext reward)
        {
            stonkList.Clear();
            return;
        }
        stonkList.FromRewards(reward.Rewards ?? new Rewards());
        title.Text = TitleFor(reward);
    }
}
