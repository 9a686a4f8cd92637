/*
 * Checks the feature rules by calling them directly, with no server or client. The shipped content
 * is loaded once and shared by the tests, which read it and pass it to the battle pass rules. The
 * mailbox test builds its own small config instead, so its numbers do not depend on that content.
 * Times are plain millisecond arguments, so each boundary can be hit exactly.
 */
using QM.Data.Protocol;
using QM.Server.Content;
using QM.Server.Content.Schema;
using QM.Server.Features;
using QM.Server.Features.Schema;

namespace QM.Server.Tests.Features;

/// <summary>The feature rules' arithmetic, on the shipped content.</summary>
public sealed class FeatureRulesTests
{
    private static readonly ServerContent Content = ServerContent.Load(ServerContent.DefaultDirectory);

    [Fact]
    public void ShippedFeaturesHoldTheirDesign()
    {
        Assert.Equal([20L, 40L, 60L, 80L, 100L], Content.Objectives.Milestones.Select(m => m.ActivityPointsNeeded));
        Assert.Equal(100, Content.Objectives.Objectives.Sum(o => o.ActivityPoints));
        Assert.Equal((20, 100L, 28L * 24 * 3600 * 1000), (Content.BattlePass.Levels.Count, Content.BattlePass.PointsPerLevel, Content.BattlePass.SeasonLengthMs));
        Assert.Equal((5L, 1L, 300_000L, 8L * 3600 * 1000), (Content.Patrol.CreditsPerMinute, Content.Patrol.XpPerMinute, Content.Patrol.MinTimeMs, Content.Patrol.MaxTimeMs));
    }

    /// <summary>
    /// Rows are level, points and points added, then the result: 0 + 250 gives two levels with 50
    /// left. Levels run 0 to 19, so 18 with 40 + 500 spends 100 once and keeps 440.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 250, 2, 50)] // leftover kept
    [InlineData(0, 90, 20, 1, 10)]
    [InlineData(18, 40, 500, 19, 440)] // the last level takes no more levels
    [InlineData(3, 10, 0, 3, 10)]
    public void PointsRaiseTheLevelOneHundredEach(long level, long points, long add, long expectedLevel, long expectedPoints)
    {
        long now = Content.BattlePass.EpochMs;
        var progress = new BattlePassProgress { Season = 1, Level = level, Points = points };
        BattlePassRules.AddPoints(progress, Content.BattlePass, add, now);
        Assert.Equal((expectedLevel, expectedPoints), (progress.Level, progress.Points));
        // Stored points may pass 100 on the last level, but the described state must not.
        Assert.True(BattlePassRules.Describe(progress, Content.BattlePass).ActivityPoints <= 100);
    }

    /// <summary>
    /// A time before the epoch still counts as season 1; exactly 28 days after it is season 2.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(0, 1)]
    [InlineData(28L * 24 * 3600 * 1000 - 1, 1)]
    [InlineData(28L * 24 * 3600 * 1000, 2)]
    public void SeasonsRunFromTheEpoch(long sinceEpoch, long season)
    {
        var config = Content.BattlePass;
        Assert.Equal(season, BattlePassRules.Season(config, config.EpochMs + sinceEpoch));
        Assert.True(BattlePassRules.SeasonEnd(config, season) > config.EpochMs + sinceEpoch);
    }

    [Fact]
    public void AFullMailboxDropsCollectedMailFirst()
    {
        var config = new MailConfig { MaxMail = 3, KeepAfterExpiryMs = 1000, DefaultLifetimeMs = 10_000 };
        var box = new MailboxRecord();
        for (int i = 0; i < 3; i++)
            Mailbox.Send(box, config, $"t{i}", "", null, 0, 10_000);
        // Ids run m1, m2, m3, so the fourth mail pushes out the collected m2, not the oldest, m1.
        Mailbox.Collect(box, ["m2"], 0);
        Mailbox.Send(box, config, "t3", "", null, 0, 10_000);
        Assert.Equal(["m1", "m3", "m4"], box.Mail.Select(m => m.MailId));

        // Expired mail is kept a while after its expiry, then dropped.
        Mailbox.Prune(box, config, 10_999);
        // Expiry at 10,000 plus 1,000 kept: present but no longer unread at 10,999, gone at
        // 11,000.
        Assert.Equal(3, box.Mail.Count);
        Assert.Equal(0, Mailbox.Unread(box, 10_999));
        Mailbox.Prune(box, config, 11_000);
        Assert.Empty(box.Mail);
    }
}
