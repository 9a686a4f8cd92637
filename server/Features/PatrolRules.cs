using QM.Data.Common;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Data.Stonks;
using QM.Rules;
using QM.Server.Content.Schema;
using QM.Server.Features.Schema;

namespace QM.Server.Features;

/// <summary>
/// The patrol: it runs from registration or the last claim, accrues whole minutes up to the
/// maximum time at the content's rates (credits raised by the patrol talent's value), and can be
/// claimed once more than the minimum time has passed.
/// </summary>
internal static class PatrolRules
{
    /// <summary>The player record the patrol is kept under.</summary>
    public const string Key = "patrol";

    public const long MinuteMs = 60_000;

    /// <summary>Starts the patrol at <paramref name="now"/> when none is running yet.</summary>
    public static void EnsureStarted(PatrolRecord record, long now)
    {
        if (record.StartMs <= 0)
            record.StartMs = now;
    }

    /// <summary>Patrol time that counts: since the start, never negative, at most the maximum.</summary>
    public static long Elapsed(PatrolConfig config, long start, long now) => Math.Clamp(now - start, 0, config.MaxTimeMs);

    public static long CreditsPerMinute(PatrolConfig config, TalentState talents) =>
        config.CreditsPerMinute + TalentResolver.Value(Talent.Patrol, talents);

    /// <summary>What the patrol has accrued: whole minutes of patrol time times each rate.</summary>
    public static Rewards Accrued(PatrolConfig config, long start, TalentState talents, long now)
    {
        long minutes = Elapsed(config, start, now) / MinuteMs;
        var rewards = new Rewards();
        long credits = minutes * CreditsPerMinute(config, talents);
        long xp = minutes * config.XpPerMinute;
        if (credits > 0)
            rewards.AddStonk(StonkType.Credits, credits);
        if (xp > 0)
            rewards.AddStonk(StonkType.Experience, xp);
        return rewards;
    }

    /// <summary>A claim needs strictly more than the minimum time.</summary>
    public static bool CanClaim(PatrolConfig config, long start, long now) => start > 0 && now - start > config.MinTimeMs;

    /// <summary>When the running patrol reaches its maximum.</summary>
    public static long NextMax(PatrolConfig config, long start) => start + config.MaxTimeMs;

    public static bool Badge(PatrolConfig config, long start, long now) => start > 0 && Elapsed(config, start, now) >= config.BadgeAfterMs;

    /// <summary>
    /// Restarts the patrol after a claim. Below the maximum the part-minute left over keeps
    /// running; at the maximum the new patrol starts now.
    /// </summary>
    public static void Restart(PatrolRecord record, PatrolConfig config, long now)
    {
        long elapsed = now - record.StartMs;
        record.StartMs = elapsed >= config.MaxTimeMs ? now : record.StartMs + elapsed / MinuteMs * MinuteMs;
    }

    /// <summary>The fetch reply for a running patrol.</summary>
    public static SvFetchPatrolRewardsResponse Describe(PatrolConfig config, long start, TalentState talents, long nextBonus, long now) => new()
    {
        Rewards = Accrued(config, start, talents, now),
        TimeStart = start,
        MaxTime = config.MaxTimeMs,
        MinTime = config.MinTimeMs,
        XpPerMinute = config.XpPerMinute,
        CreditsPerMinute = CreditsPerMinute(config, talents),
        NextBonusTime = nextBonus,
    };
}
