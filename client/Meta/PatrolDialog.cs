using System.Collections;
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
/// The patrol dialog ("ui_dialog/patrol"): the credits and experience that accrue while the player
/// is away, up to the patrol's maximum time, claimed once its minimum time has passed; and the patrol
/// bonus, a shop item that comes due at the server's time. The patrol room stands behind it.
/// </summary>
public sealed class PatrolDialog : ModalDialog
{
    public const string AssetKey = "ui_dialog/patrol";
    public const long MinuteMs = 60_000;

    public StonkList? rewards;
    public Label? timer;
    [Optional] public UIButton? claimButton;
    public Label? creditsValue;
    public Label? xpValue;
    public SceneObject? contentPanel;
    public SceneObject? spinner;
    public UIBadge? bonusBadge;

    private SvFetchPatrolRewardsResponse? lastResponse;
    private long lastMinRefresh;
    private bool isClaiming;

    /// <summary>Makes an open dialog fetch the patrol again on its next frame.</summary>
    public static bool ForceRefresh { get; set; }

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

    public SvFetchPatrolRewardsResponse? LastResponse => lastResponse;

    /// <summary>Patrol time that counts: since the start (never negative), at most the maximum.</summary>
    public static long Elapsed(long sinceStartMs, long maxTime) => Math.Min(Math.Max(0, sinceStartMs), maxTime);

    /// <summary>A claim needs strictly more than the minimum time.</summary>
    public static bool ClaimPossible(long minTime, long elapsed) => minTime < elapsed;

    static long Delta(SvFetchPatrolRewardsResponse response) =>
        Elapsed(SyncController.Context?.ServerTimeSince(response.TimeStart) ?? 0, response.MaxTime);

    public bool CanClaim => !isClaiming && lastResponse != null && ClaimPossible(lastResponse.MinTime, Delta(lastResponse));

    protected override void OnStarted() => Wiring.Check(this);

    public override void WillAppear()
    {
        base.WillAppear();
        SetController.Maybe?.ShowSet<PatrolSet>(PatrolSet.AssetKey);
        Refresh();
        MainMenuCanvases.Hide();
    }

    public override void WillDisappear()
    {
        base.WillDisappear();
        SetController.Maybe?.PopSet();
        StopAllRoutines();
        MainMenuCanvases.Show();
    }

    void Refresh()
    {
        if (isClaiming) return;
        rewards!.Clear();
        contentPanel!.SetActive(false);
        lastResponse = null;
        StopAllRoutines();
        StartRoutine(Fetch());
    }

    IEnumerator Fetch()
    {
        var controller = SyncController.Maybe;
        while (!SyncController.ReadyForDispatch) yield return null;
        if (!controller.IsAlive()) yield break;
        SyncController.Context!.Dispatcher.FetchPatrolRewards.Dispatch(new ClFetchPatrolRewards(), result =>
        {
            if (!this.IsAlive() || !result.Success || result.Message == null) return;
            rewards!.FromRewards(result.Message.Rewards);
            contentPanel!.SetActive(true);
            lastResponse = result.Message;
            lastMinRefresh = Delta(result.Message) / MinuteMs;
        });
    }

    /// <summary>The claim button's text: "Claim" once the minimum time is reached, else the wait.</summary>
    public static string ClaimText(long remainingMs) => remainingMs < 1 ? "Claim" : "Claim in " + NumberFormatter.HourTimer2(remainingMs);

    protected override void OnFrame()
    {
        if (ForceRefresh)
        {
            ForceRefresh = false;
            Refresh();
        }
        if (lastResponse is { TimeStart: >= 1 } response)
        {
            long delta = Delta(response);
            timer!.Text = NumberFormatter.HourTimer2(delta);
            if (claimButton.IsAlive())
            {
                // too early the button keeps the disabled look but still answers a tap
                claimButton!.SetColor(CanClaim ? ButtonColor.FLAT_AFFIRMATIVE : ButtonColor.FLAT_DISABLED_ACTIVE);
                claimButton.SetText(ClaimText(response.MinTime - delta));
                creditsValue!.Text = string.Format(CultureInfo.InvariantCulture, "<color=green>+{0}</color>/min", response.CreditsPerMinute);
                xpValue!.Text = string.Format(CultureInfo.InvariantCulture, "<color=green>+{0}</color>/min", response.XpPerMinute);
            }
            if (delta / MinuteMs != lastMinRefresh) Refresh();
        }
        if (claimButton.IsAlive() && claimButton!.SceneObject.ActiveSelf == isClaiming) claimButton.SceneObject.SetActive(!isClaiming);
        bool busy = lastResponse == null || isClaiming;
        if (spinner!.ActiveSelf != busy) spinner.SetActive(busy);
        bonusBadge!.SetVisible(lastResponse != null && PatrolBonusPopup.CanClaim(lastResponse));
    }

    public void Claim()
    {
        if (!CanClaim)
        {
            ToastController.NotReadyYet();
            return;
        }
        isClaiming = true;
        SyncController.Context!.Dispatcher.ClaimPatrolRewards.Dispatch(new ClClaimPatrolRewards(), OnClaimed);
    }

    internal void OnClaimed(SyncRequestResult<SvClaimPatrolRewardsResponse> result)
    {
        // closed while the claim was under way: the server has granted the rewards, so they are
        // still shown; only the dialog itself is left alone
        bool alive = this.IsAlive();
        if (alive) isClaiming = false;
        if (!result.Success || result.Message == null) return;
        QMPopupManager.QueueRewardPopup(result.Message.Rewards ?? new QM.Data.Common.Rewards(), false, false);
        if (alive) Refresh();
    }

    public void ShowBonus()
    {
        if (lastResponse == null)
        {
            ToastController.NotAvailable();
            return;
        }
        PatrolBonusPopup.Queue(lastResponse);
    }

    public void Back() => Hide();
}
