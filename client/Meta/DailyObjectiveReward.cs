using System.Globalization;
using QM.Data.Protocol;
using QM.Platform;
using QM.Platform.UI;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// One point reward of the objectives: its points, and a button while not claimed. A reward not yet
/// reached keeps its button in the disabled look but still takes the tap, so the server can say no.
/// </summary>
public sealed class DailyObjectiveReward : Component
{
    public DailyAchievementRewards? rewards;
    public DailyAchievementState? state;
    public UIButton? button;
    public Label? points;
    public SceneObject? checkmark;
    public UIBadge? badge;
    public PulseAnim? pulse;

    /// <summary>The reward's picture on the button: bright once reached, dimmed before.</summary>
    [Optional] public Image? icon;

    public static readonly Color Reached = QMColor.MdAmber300;
    public static readonly Color NotReached = QMColor.MdBlueGrey400;

    /// <summary>Not claimed and the points are there.</summary>
    public static bool Claimable(DailyAchievementRewards entry, DailyAchievementState state) =>
        !entry.HasClaimed && state.ActivityPointsOwned >= entry.ActivityPointsNeeded;

    /// <summary>The button's colour: transparent when claimable, else the disabled look that still answers taps.</summary>
    public static ButtonColor ColorFor(bool claimable) => claimable ? ButtonColor.FLAT_TRANSPARENT : ButtonColor.FLAT_DISABLED_TRANSPARENT_ACTIVE;

    protected override void OnStarted() => Wiring.Check(this);

    public void SetRewards(DailyAchievementRewards entry, DailyAchievementState owner)
    {
        rewards = entry;
        state = owner;
        button!.SceneObject.SetActive(!entry.HasClaimed);
        checkmark!.SetActive(entry.HasClaimed);
        points!.Text = entry.ActivityPointsNeeded.ToString(CultureInfo.InvariantCulture);
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    void Refresh()
    {
        if (rewards == null || state == null) return;
        bool claimable = Claimable(rewards, state);
        button!.SetColor(ColorFor(claimable));
        button.SetDisabled(!SyncController.ReadyForDispatchAndSynced);
        pulse!.SetEnabled(claimable);
        badge!.SetVisible(claimable);
        if (icon != null) icon.Color = claimable ? Reached : NotReached;
        bool show = !rewards.HasClaimed;
        if (button.SceneObject.ActiveSelf != show) button.SceneObject.SetActive(show);
    }
}
