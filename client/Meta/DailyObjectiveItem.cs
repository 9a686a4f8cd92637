/*
 * Shows one row of the daily objectives list from a server record. DailyObjectivePanel copies the
 * row from a prefab, attaches the claim click itself and then calls SetInfo, which fills in the
 * texts, bar and checkmark once. After that the per-frame step only re-evaluates the claim button,
 * since readiness to dispatch can change while the record stays the same.
 */
using System.Globalization;
using System.Numerics;
using QM.Data.Protocol;
using QM.Platform;
using QM.Platform.UI;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>One daily objective: its description, progress bar and count, the points it gives, and a claim button or a checkmark.</summary>
public sealed class DailyObjectiveItem : Component
{
    public DailyAchievementInfo? info;
    public UIButton? button;
    public Label? text;
    public Label? progressText;
    public Label? points;
    public Transform? progress;
    public SceneObject? checkmark;

    static readonly Dictionary<DailyAchievement, string> Descriptions = new()
    {
        [DailyAchievement.Login] = "Log in to the game",
        [DailyAchievement.OneRound] = "Play a round of combat",
        [DailyAchievement.ThreeRounds] = "Play three rounds of combat",
        [DailyAchievement.ClaimSentinel] = "Claim Sentinel rewards",
        [DailyAchievement.UpgradeEquipment] = "Upgrade an equipment item",
        [DailyAchievement.FuseEquipment] = "Fuse an equipment item",
        [DailyAchievement.ClaimDailyPack] = "Claim a daily pack",
        [DailyAchievement.OpenStdChest] = "Open a standard chest",
        [DailyAchievement.OpenPremChest] = "Open a premium chest",
        [DailyAchievement.WatchAd] = "Watch an ad",
        [DailyAchievement.SpendGold] = "Spend gold in the shop",
    };

    /// <summary>
    /// An achievement missing from the table falls back to its own formatted value, so an unlisted
    /// one still gets a text instead of throwing.
    /// </summary>
    public static string Description(DailyAchievement achievement) =>
        Descriptions.TryGetValue(achievement, out var text) ? text : string.Format(CultureInfo.InvariantCulture, "{0}", achievement);

    /// <summary>The bar's fill: progress over target within 0..1, full for an objective without a target.</summary>
    public static float Fill(int progress, int target) => target <= 0 ? 1f : Math.Clamp((float)progress / target, 0f, 1f);

    /// <summary>Claimable: the server says it can be claimed and it was not.</summary>
    public static bool Claimable(DailyAchievementInfo info) => info.CanClaim && !info.HasClaimed;

    protected override void OnStarted() => Wiring.Check(this);

    public void SetInfo(DailyAchievementInfo value)
    {
        info = value;
        text!.Text = Description(value.Achievement);
        checkmark!.SetActive(value.HasClaimed);
        // Looks at the record alone; OnFrame hides the button again while a claim could not be
        // dispatched.
        button!.SceneObject.SetActive(Claimable(value));
        // Only X carries the fill, so Y and Z keep the prefab's size. Progress 5 of 3 clamps to a
        // full bar, while the count below still reads "5/3".
        var scale = progress!.LocalScale;
        progress.LocalScale = new Vector3(Fill(value.Progress, value.Target), scale.Y, scale.Z);
        progressText!.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", value.Progress, value.Target);
        points!.Text = "+" + value.ActivityPointsRewarded.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnFrame()
    {
        // No record until SetInfo has run.
        if (info == null) return;
        bool show = Claimable(info) && SyncController.ReadyForDispatchAndSynced;
        // Compares first, so SetActive is called only when the visibility changes.
        if (button!.SceneObject.ActiveSelf != show) button.SceneObject.SetActive(show);
    }
}
