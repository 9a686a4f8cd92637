using System.Globalization;
using QM.Data.Config;
using QM.Data.Protocol;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The campaign's milestone rewards ("ui_dialog/progressionreward"): the next milestone of "main"
/// with its rewards and the stage that earns it, and the claim button. Full screen: the main menu's
/// canvases hide while it shows. It follows every later merge of the account state.
/// </summary>
public sealed class ProgressionRewardDialog : ModalDialog
{
    public const string AssetKey = "ui_dialog/progressionreward";
    public const string Campaign = MainMenu.MainCampaign;

    SyncChangeTracker tracker = new();
    public UIButton claimButton = null!;
    public Label goalText = null!;
    public List<SceneObject> doneObjects = new();
    public List<SceneObject> notDoneObjects = new();
    public StonkList rewardList = null!;
    public SceneObject spinner = null!;
    bool loading;

    public static void Show() => ModalDialogManager.QueueAsset(AssetKey, null);

    /// <summary>The first milestone in list order above the claimed one; null without one (or without a sync client).</summary>
    public static ProgressionReward? NextReward()
    {
        var context = SyncController.Context;
        if (context == null) return null;
        return context.ConfigView.NextProgressReward(context.MetaStateView.ClaimedCampaignProgressIndex(Campaign));
    }

    /// <summary>A next milestone exists and the player's progress has reached it.</summary>
    public static bool CanClaim()
    {
        var next = NextReward();
        if (next == null) return false;
        var view = SyncController.Context?.MetaStateView;
        int reached = view?.PredictedMetaState != null ? view.CampaignProgressIndex(Campaign) : 0;
        return reached >= next.Progress;
    }

    /// <summary>"Reach Stage {0} in Chapter {1} to Claim" for a progress value.</summary>
    public static string GoalText(int progress) =>
        string.Format(CultureInfo.InvariantCulture, "Reach Stage {0} in Chapter {1} to Claim", progress % 1000, progress / 1000);

    public bool IsReady => SyncController.ReadyForDispatch;

    /// <summary>Whether a claim waits for its answer.</summary>
    public bool IsLoading => loading;

    public override void WillAppear()
    {
        base.WillAppear();
        SetLoading(false);
        UpdatePage();
        MainMenuCanvases.Hide();
    }

    public override void WillDisappear()
    {
        base.WillDisappear();
        MainMenuCanvases.Show();
    }

    protected override void OnStarted() => Wiring.Check(this);

    protected override void OnFrame()
    {
        if (tracker.HasChanged(SyncController.Context)) UpdatePage();
        bool reached = CanClaim();
        bool open = IsReady && reached;
        claimButton.SetColor(open ? ButtonColor.FLAT_GOLD : ButtonColor.FLAT_DISABLED);
        claimButton.SetDisabled(!open);
        // a goal already reached asks nothing more of the player
        if (goalText.SceneObject.ActiveSelf == reached) goalText.SceneObject.SetActive(!reached);
    }

    public void UpdatePage()
    {
        var next = NextReward();
        if (next != null)
        {
            rewardList.FromRewards(next.Rewards);
            goalText.Text = GoalText(next.Progress);
        }
        foreach (var o in doneObjects) if (o.IsAlive()) o.SetActive(next == null);
        foreach (var o in notDoneObjects) if (o.IsAlive()) o.SetActive(next != null);
    }

    /// <summary>The claim button: sends the next milestone's claim, or says why it cannot.</summary>
    public void Claim()
    {
        if (loading) return;
        var context = SyncController.Context;
        var next = NextReward();
        if (context == null || next == null || !CanClaim() || !IsReady)
        {
            ToastController.CantPerformAction();
            return;
        }
        SetLoading(true);
        context.Dispatcher.ProgressionCollect.Dispatch(new ClProgressionCollectReward { CampaignId = Campaign, Progress = next.Progress }, OnClaimed);
    }

    void OnClaimed(SyncRequestResult<SvProgressionCollectRewardResponse> result)
    {
        // a late answer after the dialog closed still shows its rewards
        if (this.IsAlive()) SetLoading(false);
        var reply = result.Message;
        if (result.Success && reply is { Success: true, Rewards.Stonks.Count: > 0 })
            QMPopupManager.QueueRewardPopup(reply.Rewards, false, false);
    }

    void SetLoading(bool on)
    {
        loading = on;
        claimButton.SceneObject.SetActive(!on);
        spinner.SetActive(on);
    }
}
