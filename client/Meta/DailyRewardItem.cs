/*
 * Shows one calendar day and sends its claim to the server. SetDay paints the whole row from the
 * synced config and meta state, and LookFor picks the status widget to show. While the countdown
 * is visible, OnFrame refreshes it and calls SetDay again once the wait runs out, so the row picks
 * its look anew. Claim dispatches the day; OnClaimed then restores the button and passes the
 * outcome to Answer.
 */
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

/// <summary>One day of the login-gift calendar: its rewards, and a claim button, a countdown or a checkmark.</summary>
public sealed class DailyRewardItem : Component
{
    public int day;
    public UIButton? button;
    public Label? text;
    public Label? timer;
    public StonkList? stonks;
    public SceneObject? checkmark;

    bool claiming;

    protected override void OnStarted() => Wiring.Check(this);

    /// <summary>What an item shows: the claimed tick, the claim button or the countdown.</summary>
    public readonly record struct Look(bool Checkmark, bool Button, bool Timer);

    /// <summary>
    /// At most one flag is true. With nextDay 2 and a wait of 5000, days 0 and 1 get the tick, day
    /// 2 the countdown and day 3 nothing; once the wait is 0, day 2 gets the button instead.
    /// </summary>
    public static Look LookFor(int d, int nextDay, long wait) =>
        new(d < nextDay, wait <= 0 && d == nextDay, wait > 0 && d == nextDay);

    public void SetDay(int d)
    {
        day = d;
        var rewards = SyncController.Context?.ConfigView.Config?.DailyLoginReward?.Rewards;
        text!.Text = string.Format(CultureInfo.InvariantCulture, "Day {0}", d + 1);
        // With no config, or a day past the end of the reward list, the row shows an empty Rewards
        // instead of failing on the index.
        stonks!.FromRewards(rewards != null && d < rewards.Count ? rewards[d] : new Rewards());
        var view = SyncController.Context?.MetaStateView;
        long wait = view?.DailyRewardTimeUntilNext ?? 0;
        var look = LookFor(d, view?.DailyRewardNextDay ?? 0, wait);
        checkmark!.SetActive(look.Checkmark);
        button!.SceneObject.SetActive(look.Button);
        timer!.SceneObject.SetActive(look.Timer);
        if (look.Timer) timer.Text = NumberFormatter.HumanTime2(wait);
    }

    protected override void OnFrame()
    {
        if (!timer!.SceneObject.ActiveSelf) return;
        long wait = SyncController.Context?.MetaStateView.DailyRewardTimeUntilNext ?? 0;
        timer.Text = NumberFormatter.HumanTime2(wait);
        if (wait <= 0) SetDay(day);
    }

    public void Claim()
    {
        var context = SyncController.Context;
        if (claiming || context == null || !SyncController.ReadyForDispatch)
        {
            ToastController.ConnectionError();
            return;
        }
        claiming = true;
        button!.SetColor(ButtonColor.FLAT_DISABLED);
        context.Dispatcher.DailyLoginRewardClaim.Dispatch(new ClDailyLoginRewardClaim { Day = day }, OnClaimed);
    }

    void OnClaimed(SyncRequestResult<SvDailyLoginRewardClaimResponse> result)
    {
        // The reply can arrive after the row was destroyed, so the widget reset is guarded, while
        // the answer below needs no row and is given either way.
        if (this.IsAlive())
        {
            claiming = false;
            button!.SetColor(ButtonColor.FLAT_AFFIRMATIVE);
        }
        Answer(result.Success, result.Message?.Rewards);
    }

    /// <summary>What the player is told: the connection toast alone on a failure, the rewards, or that the server declined the day.</summary>
    public static void Answer(bool success, Rewards? rewards)
    {
        if (!success) ToastController.ConnectionError();
        else if (rewards is { Stonks.Count: > 0 }) RewardPopup.Queue(rewards);
        else ToastController.NotReadyYet();
    }
}
