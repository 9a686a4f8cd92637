using QM.Data.Common;
using QM.Data.Protocol;
using QM.Server.Content.Schema;
using QM.Server.Features.Schema;
using QM.Server.Requests;

namespace QM.Server.Features;

/// <summary>
/// The day's objectives and milestones. Counts belong to one UTC day and start over at midnight;
/// an objective is done once its count reaches the target and is claimed once for its points;
/// the points go to the day (for the milestones) and to the battle pass.
/// </summary>
internal static class DailyObjectives
{
    /// <summary>The player record the day's counts are kept under.</summary>
    public const string Key = "objectives";

    public const long DayMs = 24L * 60 * 60 * 1000;

    /// <summary>The events the server counts; objectives of other kinds could never be done.</summary>
    public static readonly IReadOnlySet<DailyAchievement> Counted = new HashSet<DailyAchievement>
    {
        DailyAchievement.Login,
        DailyAchievement.OneRound,
        DailyAchievement.ThreeRounds,
        DailyAchievement.UpgradeEquipment,
        DailyAchievement.OpenStdChest,
        DailyAchievement.WatchAd,
        DailyAchievement.SpendGold,
        DailyAchievement.ClaimSentinel,
    };

    public static long DayStart(long t) => Math.Max(0, t) / DayMs * DayMs;

    /// <summary>Starts the day over when <paramref name="now"/> lies in a later UTC day than the counts.</summary>
    public static void Roll(ObjectiveDay day, long now)
    {
        long start = DayStart(now);
        if (start <= day.DayStartMs)
            return;
        day.DayStartMs = start;
        day.Progress.Clear();
        day.Claimed.Clear();
        day.Points = 0;
        day.MilestonesClaimed.Clear();
    }

    /// <summary>
    /// Counts an event the server applied for the player: a login, a round (counted as
    /// <see cref="DailyAchievement.OneRound"/>, which also moves <see cref="DailyAchievement.ThreeRounds"/>),
    /// an equipment upgrade, a standard chest opened, an ad watched, gold spent in the shop (the
    /// amount), a patrol claim. Amounts of 0 or less count nothing.
    /// </summary>
    public static void Count(PlayerData data, DailyAchievement kind, long amount, long now) =>
        Count(data.Get<ObjectiveDay>(Key), kind, amount, now);

    public static void Count(ObjectiveDay day, DailyAchievement kind, long amount, long now)
    {
        Roll(day, now);
        if (amount <= 0)
            return;
        Add(day, kind, amount);
        if (kind == DailyAchievement.OneRound)
            Add(day, DailyAchievement.ThreeRounds, amount);
    }

    private static void Add(ObjectiveDay day, DailyAchievement kind, long amount) =>
        day.Progress[(int)kind] = RewardMath.SaturatingAdd(day.Progress.GetValueOrDefault((int)kind), amount);

    private static bool IsDone(ObjectiveDay day, ObjectiveConfig objective) =>
        day.Progress.GetValueOrDefault((int)objective.Achievement) >= objective.Target;

    /// <summary>The day as the client shows it (the counts must be rolled to now first).</summary>
    public static DailyAchievementState Describe(ObjectiveDay day, ObjectivesConfig config)
    {
        var state = new DailyAchievementState { ActivityPointsOwned = day.Points, RefreshesAt = day.DayStartMs + DayMs };
        foreach (var objective in config.Objectives)
        {
            long progress = day.Progress.GetValueOrDefault((int)objective.Achievement);
            state.Achievements.Add(new DailyAchievementInfo
            {
                Achievement = objective.Achievement,
                Target = objective.Target,
                Progress = (int)Math.Min(progress, objective.Target),
                ActivityPointsRewarded = objective.ActivityPoints,
                CanClaim = progress >= objective.Target,
                HasClaimed = day.Claimed.Contains((int)objective.Achievement),
            });
        }
        for (int i = 0; i < config.Milestones.Count; i++)
        {
            state.Rewards.Add(new DailyAchievementRewards
            {
                ActivityPointsNeeded = config.Milestones[i].ActivityPointsNeeded,
                HasClaimed = day.MilestonesClaimed.Contains(i),
            });
        }
        return state;
    }

    /// <summary>
    /// Claims a done objective for its points: NOT_AVAILABLE when the day has no such objective,
    /// NOT_ALLOWED before it is done or once claimed. The points claimed (0 on a refusal).
    /// </summary>
    public static (ErrorCode Error, long Points) Claim(ObjectiveDay day, ObjectivesConfig config, DailyAchievement kind)
    {
        var objective = config.Objectives.FirstOrDefault(o => o.Achievement == kind);
        if (objective == null)
            return (ErrorCode.NotAvailable, 0);
        if (!IsDone(day, objective) || day.Claimed.Contains((int)kind))
            return (ErrorCode.NotAllowed, 0);
        day.Claimed.Add((int)kind);
        day.Points = RewardMath.SaturatingAdd(day.Points, objective.ActivityPoints);
        return (ErrorCode.None, objective.ActivityPoints);
    }

    /// <summary>
    /// Claims a reached milestone: BAD_INPUT for a position outside the list, NOT_ALLOWED before
    /// the day's points reach it or once claimed. Its rewards on success.
    /// </summary>
    public static (ErrorCode Error, Rewards? Rewards) ClaimMilestone(ObjectiveDay day, ObjectivesConfig config, int index)
    {
        if (index < 0 || index >= config.Milestones.Count)
            return (ErrorCode.BadInput, null);
        var milestone = config.Milestones[index];
        if (day.Points < milestone.ActivityPointsNeeded || day.MilestonesClaimed.Contains(index))
            return (ErrorCode.NotAllowed, null);
        day.MilestonesClaimed.Add(index);
        return (ErrorCode.None, milestone.Rewards.Clone());
    }

    /// <summary>Whether a done objective or a reached milestone waits to be claimed (counts rolled to now).</summary>
    public static bool AnyClaimable(ObjectiveDay day, ObjectivesConfig config)
    {
        if (config.Objectives.Any(o => IsDone(day, o) && !day.Claimed.Contains((int)o.Achievement)))
            return true;
        for (int i = 0; i < config.Milestones.Count; i++)
        {
            if (day.Points >= config.Milestones[i].ActivityPointsNeeded && !day.MilestonesClaimed.Contains(i))
                return true;
        }
        return false;
    }
}
