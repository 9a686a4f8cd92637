using System.Globalization;
using QM.Data.Protocol;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The daily objectives tab: the day's objectives (claimable first, claimed last) and the row of
/// point rewards, fetched when the panel starts and replaced by the state each claim answer carries.
/// An answer without a state (a refusal) leaves the list as it is.
/// </summary>
public sealed class DailyObjectivePanel : Component
{
    public DailyAchievementState? state;
    public SceneObject? loadingSpinner;
    public SceneObject? topRow;
    public Transform? itemContainer;
    public DailyObjectiveItem? itemPrefab;
    public SceneObject? paddingPrefab;
    [Optional] public Label? remainingTime;
    public DailyObjectiveReward[] rewards = Array.Empty<DailyObjectiveReward>();
    public Label? points;

    /// <summary>A predicted state exists and the objectives are switched on.</summary>
    public static bool Available => SyncController.Context?.MetaStateView.PredictedMetaState?.FeatureToggles?.DailyAchievementsEnabled ?? false;

    /// <summary>Available and the server's objectives badge is set.</summary>
    public static bool ShowBadge => Available && (SyncController.Context?.MetaStateView.PredictedMetaState?.Badges?.DailyAchievements ?? false);

    /// <summary>Claimable objectives first, then those in progress, claimed ones last; each group in the server's order.</summary>
    public static IEnumerable<DailyAchievementInfo> Ordered(IEnumerable<DailyAchievementInfo> objectives) =>
        objectives.OrderBy(o => o.HasClaimed ? 1 : o.CanClaim ? -1 : 0);

    protected override void OnStarted()
    {
        Wiring.Check(this);
        StartRoutine(Fetch());
    }

    System.Collections.IEnumerator Fetch()
    {
        SetLoading(true);
        state = null;
        var controller = SyncController.Maybe;
        while (!SyncController.ReadyForDispatch) yield return null;
        if (!controller.IsAlive()) yield break;
        SyncController.Context!.Dispatcher.DailyAchievementFetch.Dispatch(result =>
        {
            if (!this.IsAlive()) return;
            if (!result.Success || result.Message?.AchievementState == null)
            {
                ToastController.OperationFailed();
                return;
            }
            SetLoading(false);
            UpdateState(result.Message.AchievementState);
        });
    }

    void SetLoading(bool on)
    {
        loadingSpinner!.SetActive(on);
        topRow!.SetActive(!on);
    }

    protected override void OnFrame()
    {
        if (state == null || remainingTime == null) return;
        long left = Math.Max(0, SyncController.Context?.ServerTimeUntil(state.RefreshesAt) ?? 0);
        remainingTime.Text = NumberFormatter.HumanTime2(left) + " remaining";
    }

    /// <summary>Shows <paramref name="newState"/>: the objectives, the points and the reward slots it has entries for.</summary>
    public void UpdateState(DailyAchievementState newState)
    {
        state = newState;
        itemContainer!.DestroyChildren();
        foreach (var info in Ordered(newState.Achievements))
        {
            var item = ObjectCopier.Instantiate(itemPrefab!, itemContainer);
            item.SceneObject.SetActive(true);
            var achievement = info.Achievement;
            item.button!.onClick = new UiEvent();
            item.button.onClick.AddListener(() => TryClaimObjective(achievement));
            item.SetInfo(info);
        }
        ObjectCopier.Instantiate(paddingPrefab!, itemContainer).SetActive(true);
        points!.Text = newState.ActivityPointsOwned.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < rewards.Length && i < newState.Rewards.Count; i++)
        {
            int index = i;
            rewards[i].SetRewards(newState.Rewards[i], newState);
            rewards[i].button!.onClick = new UiEvent();
            rewards[i].button!.onClick!.AddListener(() => TryClaimRewards(index));
        }
    }

    public void TryClaimObjective(DailyAchievement achievement)
    {
        if (!SyncController.ReadyForDispatchAndSynced)
        {
            ToastController.NotReadyYet();
            return;
        }
        SyncController.Context!.Dispatcher.DailyAchievementClaim.Dispatch(new ClDailyAchievementsClaim { Achievement = achievement }, OnObjectiveClaimed);
    }

    internal void OnObjectiveClaimed(SyncRequestResult<SvDailyAchievementsClaimResponse> result)
    {
        if (!this.IsAlive()) return;
        Adopt(result.Message?.AchievementState);
        if (!result.Success) ToastController.OperationFailed();
    }

    public void TryClaimRewards(int index)
    {
        if (!SyncController.ReadyForDispatchAndSynced)
        {
            ToastController.NotReadyYet();
            return;
        }
        SyncController.Context!.Dispatcher.DailyAchievementRewardsClaim.Dispatch(new ClDailyAchievementsRewardsClaim { Index = index }, OnRewardsClaimed);
    }

    internal void OnRewardsClaimed(SyncRequestResult<SvDailyAchievementsRewardsClaimResponse> result)
    {
        var reply = result.Message;
        if (this.IsAlive()) Adopt(reply?.AchievementState);
        if (reply?.Rewards is { Stonks.Count: > 0 } granted) RewardPopup.Queue(granted);
        // the dispatcher takes every answer as a success; a refusal is told by the answer's result
        if (!result.Success || reply?.Result is { Success: false }) ToastController.OperationFailed();
    }

    /// <summary>Takes a state only when the answer carried one: a refusal without it keeps the list.</summary>
    void Adopt(DailyAchievementState? carried)
    {
        if (carried != null) UpdateState(carried);
    }
}
