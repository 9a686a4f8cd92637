/*
 * Runs the break-and-check pattern over the mail, patrol, objectives and battle pass content. A
 * case name picks a Breakage from the table, Break applies it to this test's temporary copy, and
 * the report from ServerContent.Check is searched for the file and the expected text. The cases
 * build on values in the shipped files, so changing that content can stop a case from producing
 * its fault.
 */
using QM.Data.Protocol;
using QM.Server.Content;
using QM.Server.Content.Schema;

namespace QM.Server.Tests.Content;

public sealed partial class BrokenContentTests
{
    /// <summary>
    /// Several edits sit right on a limit: patrol's maximum is made equal to its minimum, which
    /// must already fail, and the badge time goes one millisecond past the maximum. Levels[4] is
    /// reported as level 5. The duplicate objective case needs another shipped objective to count
    /// Login already, or setting Objectives[1] to it would repeat nothing.
    /// </summary>
    private static readonly Dictionary<string, Breakage> FeatureCases = new()
    {
        ["missing mail file"] = new("mail.json", _ => "<delete>", "missing"),
        ["welcome without text"] = new("mail.json", t => EditJson<MailConfig>(t, c => c.Welcome.Text = ""), "needs a title and a text"),
        ["mail of points"] = new("mail.json", t => Replace(t, "STONKTYPE_EQUIPMENTBOX_STANDARD_KEY", "STONKTYPE_ACTIVITY_POINTS"), "not something the server can grant"),
        ["patrol max below min"] = new("patrol.json", t => EditJson<PatrolConfig>(t, c => c.MaxTimeMs = c.MinTimeMs), "max_time_ms must be above it"),
        ["patrol badge never"] = new("patrol.json", t => EditJson<PatrolConfig>(t, c => c.BadgeAfterMs = c.MaxTimeMs + 1), "badge_after_ms"),
        ["objective target 0"] = new("objectives.json", t => EditJson<ObjectivesConfig>(t, c => c.Objectives[2].Target = 0), "target must be at least 1"),
        ["objective never counted"] = new("objectives.json", t => EditJson<ObjectivesConfig>(t, c => c.Objectives[0].Achievement = DailyAchievement.FuseEquipment), "counts no such event"),
        ["objective twice"] = new("objectives.json", t => EditJson<ObjectivesConfig>(t, c => c.Objectives[1].Achievement = DailyAchievement.Login), "listed twice"),
        ["milestone out of reach"] = new("objectives.json", t => EditJson<ObjectivesConfig>(t, c => c.Milestones[^1].ActivityPointsNeeded = 1000), "a day pays only 100"),
        ["milestones out of order"] = new("objectives.json", t => EditJson<ObjectivesConfig>(t, c => c.Milestones[1].ActivityPointsNeeded = 20), "above the milestone before"),
        ["level without premium reward"] = new("battlepass.json", t => EditJson<BattlePassConfig>(t, c => c.Levels[4].BattlepassReward = null), "level 5 battlepass_reward: is missing"),
        ["reward without content"] = new("battlepass.json", t => EditJson<BattlePassConfig>(t, c => c.Levels[0].FreeReward.Rewards = null), "grants nothing"),
        ["reward of no type"] = new("battlepass.json", t => EditJson<BattlePassConfig>(t, c => c.Levels[2].FreeReward.RewardType = (BattlePassRewardType)7), "reward_type 7"),
        ["claimed in content"] = new("battlepass.json", t => EditJson<BattlePassConfig>(t, c => c.Levels[1].FreeReward.HasClaimed = true), "has_claimed"),
        ["skip paid in energy"] = new("battlepass.json", t => EditJson<BattlePassConfig>(t, c => c.SkipPrice.Stonks[0].Type = QM.Data.Stonks.StonkType.Energy), "cannot be paid"),
        ["season of no length"] = new("battlepass.json", t => EditJson<BattlePassConfig>(t, c => c.SeasonLengthMs = 0), "season_length_ms"),
    };

    public static TheoryData<string> FeatureCaseNames => [.. FeatureCases.Keys];

    [Theory]
    [MemberData(nameof(FeatureCaseNames))]
    public void BrokenFeatureContentIsReportedUnderItsFile(string name)
    {
        // An unknown name throws here, so names must come from the keys of this same table.
        var breakage = FeatureCases[name];
        Break(breakage);

        var problems = ServerContent.Check(directory);

        // Ordinal comparison makes the file name and the message text case-sensitive, so rewording
        // a report in the checker means updating the expected fragment here.
        Assert.Contains(problems, p => p.StartsWith(breakage.File + ":", StringComparison.Ordinal) && p.Contains(breakage.Expected, StringComparison.Ordinal));
    }
}
