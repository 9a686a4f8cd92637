/*
 * Checks the mail, patrol, objectives and battle pass settings, as the step Check runs last, after
 * the base content and the economy rules. Each of the four settings is optional, and an absent one
 * is skipped without a problem. The checks share nothing but the problems list they append to, so
 * their order decides only the order of the report. Rewards of mail, milestones and pass levels
 * all meet in CheckGrantable, which adds a test against the economy to the general reward rules of
 * CheckRewards.
 */
using QM.Data.Common;
using QM.Data.Protocol;
using QM.Server.Content.Schema;
using QM.Server.Economy;
using QM.Server.Economy.Schema;
using QM.Server.Features;

namespace QM.Server.Content;

internal static partial class ContentRules
{
    static partial void CheckFeatures(ContentFiles files, List<string> problems)
    {
        // Absent economy content becomes an empty EconomyContent, so the grant checks below have
        // an object to ask instead of null.
        var economy = files.Economy ?? new EconomyContent();
        if (files.Mail is { } mail)
        {
            CheckMail(mail, economy, problems);
        }

        if (files.Patrol is { } patrol)
        {
            CheckPatrol(patrol, problems);
        }

        if (files.Objectives is { } objectives)
        {
            CheckObjectives(objectives, economy, problems);
        }

        if (files.BattlePass is { } pass)
        {
            CheckBattlePass(pass, economy, problems);
        }
    }

    private static void CheckMail(MailConfig mail, EconomyContent economy, List<string> problems)
    {
        const string file = ContentReader.MailFile;
        if (mail.Welcome is not { } welcome)
        {
            problems.Add($"{file}: welcome is missing");
        }
        else
        {
            if (welcome.Title.Length == 0 || welcome.Text.Length == 0)
            {
                problems.Add($"{file}: welcome: needs a title and a text");
            }

            if (welcome.LifetimeMs <= 0)
            {
                problems.Add($"{file}: welcome: lifetime_ms must be above 0");
            }

            // A welcome mail may carry no rewards, hence allowEmpty; entries it does hold are
            // still checked one by one.
            CheckGrantable(file, "welcome rewards", welcome.Rewards, allowEmpty: true, economy, problems);
        }

        if (mail.DefaultLifetimeMs <= 0)
        {
            problems.Add($"{file}: default_lifetime_ms must be above 0");
        }

        if (mail.KeepAfterExpiryMs < 0)
        {
            problems.Add($"{file}: keep_after_expiry_ms must not be negative");
        }

        if (mail.MaxMail < 1)
        {
            problems.Add($"{file}: max_mail must be at least 1");
        }
    }

    private static void CheckPatrol(PatrolConfig patrol, List<string> problems)
    {
        const string file = ContentReader.PatrolFile;
        // The sum is reached only when neither rate is negative, so it is 0 just when both are: 0
        // and 5 pass, 0 and 0 fail, and -5 and 5 fail on the sign.
        if (patrol.CreditsPerMinute < 0 || patrol.XpPerMinute < 0 || patrol.CreditsPerMinute + patrol.XpPerMinute == 0)
        {
            problems.Add($"{file}: credits_per_minute and xp_per_minute must not be negative, and one must be above 0");
        }

        if (patrol.MinTimeMs < 0 || patrol.MaxTimeMs <= patrol.MinTimeMs)
        {
            problems.Add($"{file}: min_time_ms must not be negative and max_time_ms must be above it");
        }

        // The upper bound is inclusive: with a maximum of 1000, a badge at 1000 passes and one at
        // 1001 is reported.
        if (patrol.BadgeAfterMs <= 0 || patrol.BadgeAfterMs > patrol.MaxTimeMs)
        {
            problems.Add($"{file}: badge_after_ms must lie in 1..max_time_ms, or the badge never shows");
        }
    }

    private static void CheckObjectives(ObjectivesConfig objectives, EconomyContent economy, List<string> problems)
    {
        const string file = ContentReader.ObjectivesFile;
        var seen = new HashSet<DailyAchievement>();
        long total = 0;
        foreach (var objective in objectives.Objectives)
        {
            var where = $"objective {objective.Achievement}";
            if (!DailyObjectives.Counted.Contains(objective.Achievement))
            {
                problems.Add($"{file}: {where}: the server counts no such event, so it could never be done");
            }

            if (!seen.Add(objective.Achievement))
            {
                problems.Add($"{file}: {where}: listed twice; a claim names an objective by its kind alone");
            }

            if (objective.Target < 1)
            {
                problems.Add($"{file}: {where}: target must be at least 1");
            }

            if (objective.ActivityPoints <= 0)
            {
                problems.Add($"{file}: {where}: activity_points must be above 0");
            }
            else
            {
                // Only points above 0 are summed, so a bad entry cannot lower the total the
                // milestones are measured against: 20, 30 and -5 give 50.
                total += objective.ActivityPoints;
            }
        }

        if (objectives.Objectives.Count == 0)
        {
            problems.Add($"{file}: lists no objective");
        }

        // Starting at 0 puts the first milestone under the same rule as the later ones, so it must
        // need more than 0 points.
        long previous = 0;
        for (var i = 0; i < objectives.Milestones.Count; i++)
        {
            var milestone = objectives.Milestones[i];
            var where = $"milestone {i}";
            if (milestone.ActivityPointsNeeded <= previous)
            {
                problems.Add($"{file}: {where}: activity_points_needed must be above 0 and above the milestone before");
            }
            else if (milestone.ActivityPointsNeeded > total)
            {
                problems.Add($"{file}: {where}: needs {milestone.ActivityPointsNeeded} points, but a day pays only {total}");
            }

            // Keeping the highest need so far stops a dip from hiding later errors: for 20, 10, 15
            // both 10 and 15 are reported, because the bar stays at 20.
            previous = Math.Max(previous, milestone.ActivityPointsNeeded);
            CheckGrantable(file, $"{where} rewards", milestone.Rewards, allowEmpty: false, economy, problems);
        }
    }

    private static void CheckBattlePass(BattlePassConfig pass, EconomyContent economy, List<string> problems)
    {
        const string file = ContentReader.BattlePassFile;
        if (pass.EpochMs <= 0 || pass.SeasonLengthMs <= 0 || pass.PointsPerLevel <= 0)
        {
            problems.Add($"{file}: epoch_ms, season_length_ms and points_per_level must be above 0");
        }

        if (pass.SkipPrice is null || pass.SkipPrice.Stonks.Count == 0 || pass.SkipPrice.AdPlacementId.Length > 0)
        {
            problems.Add($"{file}: skip_price must be a price in currency");
        }
        else
        {
            // No placements are passed, because the condition above has already turned away a
            // price that names an ad.
            CheckPrice(file, "skip_price", pass.SkipPrice, PriceUse.Shop, null, problems);
        }

        if (pass.Levels.Count == 0)
        {
            problems.Add($"{file}: lists no level");
        }

        for (var i = 0; i < pass.Levels.Count; i++)
        {
            var level = pass.Levels[i];
            CheckPassReward(file, $"level {i + 1} free_reward", level.FreeReward, economy, problems);
            CheckPassReward(file, $"level {i + 1} battlepass_reward", level.BattlepassReward, economy, problems);
        }

        // Builds a claim answer with the whole ladder and the skip price just to measure it. No
        // player progress goes in, so the size covers content alone.
        var state = new SvBattlePassClaimResponse { BattlepassState = new BattlePassState { SkipPrice = pass.SkipPrice } };
        state.BattlepassState.Levels.Add(pass.Levels);
        CheckSize(file, "the battle pass ladder", new Message { SvBattlepassClaimResponse = state }, problems);
    }

    private static void CheckPassReward(string file, string where, BattlePassReward? reward, EconomyContent economy, List<string> problems)
    {
        if (reward is null)
        {
            problems.Add($"{file}: {where}: is missing; every level holds both rewards");
            return;
        }

        // A parsed enum can hold a number that has no name, so IsDefined is needed besides the
        // Invalid test, and the message prints the number.
        if (reward.RewardType == BattlePassRewardType.Invalid || !Enum.IsDefined(reward.RewardType))
        {
            problems.Add($"{file}: {where}: reward_type {(int)reward.RewardType} has no icon or name");
        }

        if (reward.HasClaimed)
        {
            problems.Add($"{file}: {where}: has_claimed is the player's, not content's");
        }

        CheckGrantable(file, $"{where} rewards", reward.Rewards, allowEmpty: false, economy, problems);
    }

    /// <summary>Rewards the server can grant (balances, energy, pieces and the boxes the shop opens).</summary>
    private static void CheckGrantable(string file, string where, Rewards? rewards, bool allowEmpty, EconomyContent economy, List<string> problems)
    {
        // With allowEmpty, null or empty rewards fall through and pass, since there is then no
        // entry to visit.
        if (!allowEmpty && (rewards is null || rewards.Stonks.Count == 0))
        {
            problems.Add($"{file}: {where}: grants nothing");
            return;
        }

        CheckRewards(file, where, rewards, problems);
        // Visits the same entries as CheckRewards, so one entry can be reported twice: for its
        // form, and because the ledger cannot grant it.
        foreach (var stonk in rewards?.Stonks ?? [])
        {
            if (!Ledger.CanGrant(stonk.Type, economy))
            {
                problems.Add($"{file}: {where}: {stonk.Type} is not something the server can grant");
            }
        }
    }
}
