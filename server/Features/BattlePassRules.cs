using QM.Data.Common;
using QM.Data.Protocol;
using QM.Server.Content.Schema;
using QM.Server.Features.Schema;

namespace QM.Server.Features;

/// <summary>
/// The battle pass ladder. Seasons follow each other from the content's epoch, each of the same
/// length; a new season starts the ladder over. Points raise the level one per
/// <c>points_per_level</c> (what is left over counts towards the next); the last level takes no
/// more. Every reached level's free reward can be claimed once, its battle pass reward once while
/// the player holds the battle pass.
/// </summary>
internal static class BattlePassRules
{
    /// <summary>The player record the ladder progress is kept under.</summary>
    public const string Key = "battlepass";

    /// <summary>The season at <paramref name="now"/>, from 1 (times before the epoch belong to season 1).</summary>
    public static long Season(BattlePassConfig config, long now) =>
        now < config.EpochMs ? 1 : (now - config.EpochMs) / config.SeasonLengthMs + 1;

    public static long SeasonEnd(BattlePassConfig config, long season) => config.EpochMs + season * config.SeasonLengthMs;

    private static long LastLevel(BattlePassConfig config) => Math.Max(0, config.Levels.Count - 1);

    /// <summary>Starts the ladder over when <paramref name="now"/> lies in a later season than the progress.</summary>
    public static void Roll(BattlePassProgress progress, BattlePassConfig config, long now)
    {
        long season = Season(config, now);
        if (season <= progress.Season)
            return;
        progress.Season = season;
        progress.Level = 0;
        progress.Points = 0;
        progress.FreeClaimed.Clear();
        progress.PremiumClaimed.Clear();
    }

    /// <summary>Adds activity points; each full <c>points_per_level</c> raises the level, up to the last.</summary>
    public static void AddPoints(BattlePassProgress progress, BattlePassConfig config, long points, long now)
    {
        Roll(progress, config, now);
        if (points <= 0)
            return;
        progress.Points = RewardMath.SaturatingAdd(progress.Points, points);
        while (progress.Points >= config.PointsPerLevel && progress.Level < LastLevel(config))
        {
            progress.Points -= config.PointsPerLevel;
            progress.Level++;
        }
    }

    /// <summary>The ladder as the client shows it (the progress must be rolled to now).</summary>
    public static BattlePassState Describe(BattlePassProgress progress, BattlePassConfig config)
    {
        var state = new BattlePassState
        {
            Season = progress.Season,
            SeasonEndTime = SeasonEnd(config, progress.Season),
            CurrentLevel = progress.Level,
            ActivityPoints = Math.Min(progress.Points, config.PointsPerLevel),
            ActivityPointsNeeded = config.PointsPerLevel,
            SkipPrice = config.SkipPrice.Clone(),
        };
        for (int i = 0; i < config.Levels.Count; i++)
        {
            var level = config.Levels[i].Clone();
            level.FreeReward.HasClaimed = progress.FreeClaimed.Contains(i);
            level.BattlepassReward.HasClaimed = progress.PremiumClaimed.Contains(i);
            state.Levels.Add(level);
        }
        return state;
    }

    /// <summary>
    /// Claims one reward: BAD_INPUT for a level outside the ladder or an unknown track, NOT_ALLOWED
    /// for a level not reached yet or the battle pass track without the battle pass, NOT_AVAILABLE
    /// once claimed. The reward's content on success.
    /// </summary>
    public static (ErrorCode Error, Rewards? Rewards) Claim(BattlePassProgress progress, BattlePassConfig config, long level, BattlePassType track, bool hasPass)
    {
        if (level < 0 || level >= config.Levels.Count || track is not (BattlePassType.Free or BattlePassType.Battlepass))
            return (ErrorCode.BadInput, null);
        if (level > progress.Level || (track == BattlePassType.Battlepass && !hasPass))
            return (ErrorCode.NotAllowed, null);
        var claimed = track == BattlePassType.Free ? progress.FreeClaimed : progress.PremiumClaimed;
        if (claimed.Contains(level))
            return (ErrorCode.NotAvailable, null);
        claimed.Add(level);
        var reward = track == BattlePassType.Free ? config.Levels[(int)level].FreeReward : config.Levels[(int)level].BattlepassReward;
        return (ErrorCode.None, reward.Rewards.Clone());
    }

    /// <summary>
    /// Checks a skip of the rest of <paramref name="level"/>: BAD_INPUT unless it is the current
    /// level, NOT_AVAILABLE at the last level. The price is the caller's to check and pay.
    /// </summary>
    public static ErrorCode CanSkip(BattlePassProgress progress, BattlePassConfig config, long level)
    {
        if (level != progress.Level)
            return ErrorCode.BadInput;
        return progress.Level >= LastLevel(config) ? ErrorCode.NotAvailable : ErrorCode.None;
    }

    /// <summary>The skipped level is reached; the points gathered towards it were spent on it.</summary>
    public static void Skip(BattlePassProgress progress)
    {
        progress.Level++;
        progress.Points = 0;
    }

    /// <summary>Whether a reached level holds a reward the player may claim (progress rolled to now).</summary>
    public static bool AnyClaimable(BattlePassProgress progress, BattlePassConfig config, bool hasPass)
    {
        long last = Math.Min(progress.Level, config.Levels.Count - 1);
        for (long i = 0; i <= last; i++)
        {
            if (!progress.FreeClaimed.Contains(i) || (hasPass && !progress.PremiumClaimed.Contains(i)))
                return true;
        }
        return false;
    }
}
