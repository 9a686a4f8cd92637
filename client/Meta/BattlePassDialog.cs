using System.Globalization;
using QM.Data.Common;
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
/// The battle pass dialog "ui_dialog/battlepass": the season's levels with a free and a premium
/// reward each, claimed level by level (premium ones with the pass), and the current level skipped
/// for a price. Rewards out of reach open as a locked preview. The season comes from the server on
/// opening and again when the pass is bought; every claim or skip answer that carries a state
/// replaces it (a refusal without one leaves the rows as they are).
/// </summary>
public sealed class BattlePassDialog : ModalDialog
{
    public const string AssetKey = "ui_dialog/battlepass";

    /// <summary>The levels the list shows at once: the scroll runs over the others.</summary>
    public const int VisibleLevels = 4;

    public BattlePassState? state;
    public bool hasBattlePassCache;
    public bool isLoading;
    public bool isFirstFetch = true;
    public SceneObject? loadingSpinner;
    public Label? timer;
    public Label? seasonLabel;
    public Label? pointsLabel;
    public Transform? container;
    public BattlePassRewardRow? rewardRowPrefab;
    public BattlePassProgressRow? progressRowPrefab;
    public SceneObject? paddingPrefab;
    public SceneObject? battlePassOwned;
    [Optional] public ScrollRect? scrollRect;

    /// <summary>A predicted state exists and the battle pass is switched on.</summary>
    public static bool Available => SyncController.Context?.MetaStateView.PredictedMetaState?.FeatureToggles?.BattlepassEnabled ?? false;

    /// <summary>Available and the server's battle pass badge is set.</summary>
    public static bool ShowBadge => Available && (SyncController.Context?.MetaStateView.PredictedMetaState?.Badges?.Battlepass ?? false);

    /// <summary>The account holds the premium pass (false without a predicted state).</summary>
    public static bool HasBattlePass => SyncController.Context?.MetaStateView.PredictedMetaState?.Battlepass?.HasBattlePass ?? false;

    public static void Show() => ModalDialogManager.QueueAsset(AssetKey, null);

    protected override void OnStarted()
    {
        Wiring.Check(this);
        StartRoutine(Fetch());
    }

    public override void WillAppear()
    {
        base.WillAppear();
        MainMenuCanvases.Hide();
    }

    public override void WillDisappear()
    {
        base.WillDisappear();
        MainMenuCanvases.Show();
    }

    System.Collections.IEnumerator Fetch()
    {
        isLoading = true;
        loadingSpinner!.SetActive(true);
        container!.SceneObject.SetActive(false);
        state = null;
        var controller = SyncController.Maybe;
        while (!SyncController.ReadyForDispatch) yield return null;
        if (!controller.IsAlive()) yield break;
        SyncController.Context!.Dispatcher.BattlePassFetch.Dispatch(result =>
        {
            if (!this.IsAlive()) return;
            if (!result.Success || result.Message?.BattlepassState == null)
            {
                ToastController.OperationFailed();
                return;
            }
            hasBattlePassCache = HasBattlePass;
            isLoading = false;
            loadingSpinner!.SetActive(false);
            container!.SceneObject.SetActive(true);
            UpdateState(result.Message.BattlepassState);
        });
    }

    protected override void OnFrame()
    {
        bool pass = HasBattlePass;
        if (pass != hasBattlePassCache && !isLoading)
        {
            hasBattlePassCache = pass;
            StopAllRoutines();
            StartRoutine(Fetch());
        }
        if (battlePassOwned!.ActiveSelf != pass) battlePassOwned.SetActive(pass);
        if (state != null)
        {
            long left = Math.Max(0, SyncController.Context?.ServerTimeUntil(state.SeasonEndTime) ?? 0);
            timer!.Text = NumberFormatter.HumanTime2(left) + " remaining";
        }
    }

    /// <summary>Shows <paramref name="newState"/>: the season, the points, a row per level and the skip after the level reached.</summary>
    public void UpdateState(BattlePassState newState)
    {
        state = newState;
        seasonLabel!.Text = string.Format(CultureInfo.InvariantCulture, "Season {0}", newState.Season);
        pointsLabel!.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1} points", newState.ActivityPoints, newState.ActivityPointsNeeded);
        container!.DestroyChildren();
        bool pass = HasBattlePass;
        int count = newState.Levels.Count;
        for (int i = 0; i < count; i++)
        {
            int index = i;
            var row = ObjectCopier.Instantiate(rewardRowPrefab!, container);
            row.SceneObject.SetActive(true);
            row.Fill(i, newState.Levels[i], newState.CurrentLevel >= i, pass);
            Bind(row.freePassButton!, () => TryClaimReward(index, BattlePassType.Free));
            Bind(row.battlePassButton!, () => TryClaimReward(index, BattlePassType.Battlepass));
            if (i == newState.CurrentLevel && i < count - 1)
            {
                var progress = ObjectCopier.Instantiate(progressRowPrefab!, container);
                progress.SceneObject.SetActive(true);
                progress.skipButton!.SetPrice(newState.SkipPrice);
                progress.skipButton.onClick = new UiEvent();
                progress.skipButton.onClick.AddListener(() => TrySkip(index));
            }
        }
        ObjectCopier.Instantiate(paddingPrefab!, container).SetActive(true);
        if (!isFirstFetch) return;
        isFirstFetch = false;
        if (scrollRect == null || ScrollPosition(newState, pass) is not { } position) return;
        MainThreadDispatcher.Enqueue(() =>
        {
            if (!this.IsAlive()) return;
            if (QM.Platform.Engine.Current is { } engine) UiSystem.For(engine).UpdateLayout();
            scrollRect.VerticalNormalizedPosition = position;
        });
    }

    static void Bind(UIButtonSmall button, Action click)
    {
        button.onClick = new UiEvent();
        button.onClick.AddListener(() => click());
    }

    /// <summary>
    /// Where the first opening scrolls to: one level above the first claimable one (or above the level
    /// after the one reached). Null when that is the top already, or when every level fits on the
    /// screen (the position would divide by nothing).
    /// </summary>
    public static float? ScrollPosition(BattlePassState state, bool hasPass)
    {
        int count = state.Levels.Count;
        int target = -1;
        for (int i = 0; i < count && target < 0; i++)
            if (CanClaim(state, i, BattlePassType.Free, hasPass) || CanClaim(state, i, BattlePassType.Battlepass, hasPass)) target = i;
        if (target < 0) target = (int)state.CurrentLevel + 1;
        if (target - 1 < 0 || count <= VisibleLevels) return null;
        return Math.Clamp(1f - (target - 1f) / (count - VisibleLevels), 0f, 1f);
    }

    public static bool CanClaim(BattlePassState? state, int level, BattlePassType type, bool hasPass)
    {
        if (state == null || state.CurrentLevel < level || level < 0 || level >= state.Levels.Count) return false;
        var entry = state.Levels[level];
        return type switch
        {
            BattlePassType.Free => entry.FreeReward is { HasClaimed: false },
            BattlePassType.Battlepass => hasPass && entry.BattlepassReward is { HasClaimed: false },
            _ => false,
        };
    }

    public bool CanClaim(int level, BattlePassType type) => CanClaim(state, level, type, HasBattlePass);

    public static Rewards? GetRewardForLevel(BattlePassState? state, int level, BattlePassType type)
    {
        if (state == null || level < 0 || level >= state.Levels.Count) return null;
        var entry = state.Levels[level];
        return type switch
        {
            BattlePassType.Free => entry.FreeReward?.Rewards,
            BattlePassType.Battlepass => entry.BattlepassReward?.Rewards,
            _ => null,
        };
    }

    public Rewards? GetRewardForLevel(int level, BattlePassType type) => GetRewardForLevel(state, level, type);

    public void ShowInfoToast() => ToastController.BattlePassPointsInfo();

    public void TryClaimReward(int level, BattlePassType type)
    {
        var rewards = GetRewardForLevel(level, type);
        if (rewards == null)
        {
            ToastController.OperationFailed();
            return;
        }
        if (state!.CurrentLevel < level || (type == BattlePassType.Battlepass && !HasBattlePass))
        {
            RewardPopup.Queue(rewards, isLocked: true);
            return;
        }
        if (!SyncController.ReadyForDispatchAndSynced)
        {
            ToastController.NotReadyYet();
            return;
        }
        SyncController.Context!.Dispatcher.BattlePassClaim.Dispatch(new ClBattlePassClaim { Level = level, BattlepassType = type }, OnClaimed);
    }

    internal void OnClaimed(SyncRequestResult<SvBattlePassClaimResponse> result)
    {
        var reply = result.Message;
        if (reply != null)
        {
            Adopt(reply.BattlepassState);
            if (reply.Rewards is { Stonks.Count: > 0 } granted) RewardPopup.Queue(granted);
        }
        if (!result.Success) ToastController.OperationFailed();
    }

    public void TrySkip(int level)
    {
        if (!SyncController.ReadyForDispatchAndSynced)
        {
            ToastController.NotReadyYet();
            return;
        }
        var view = SyncController.Context?.MetaStateView;
        if (view?.PredictedMetaState == null || state == null || !view.CanAffordPrice(state.SkipPrice))
        {
            ToastController.CantAfford();
            return;
        }
        SyncController.Context!.Dispatcher.BattlePassSkip.Dispatch(new ClBattlePassSkip { Level = level }, OnSkipped);
    }

    internal void OnSkipped(SyncRequestResult<SvBattlePassSkipResponse> result)
    {
        if (result.Message != null) Adopt(result.Message.BattlepassState);
        if (!result.Success) ToastController.OperationFailed();
    }

    /// <summary>Takes a state only when the answer carried one, and only while the dialog is open.</summary>
    void Adopt(BattlePassState? carried)
    {
        if (carried != null && this.IsAlive()) UpdateState(carried);
    }
}
