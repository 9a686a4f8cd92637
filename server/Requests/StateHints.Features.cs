/*
 * Fills in the inbox, patrol and badge hints of a state about to be sent, from the player's
 * records, the content and the feature toggles in that state.
 */
using QM.Data.Meta;
using QM.Server.Actions;
using QM.Server.Economy;
using QM.Server.Features;
using QM.Server.Features.Schema;

namespace QM.Server.Requests;

internal static partial class StateHints
{
    /// <summary>
    /// The unread mail count, when the patrol reaches its maximum, and the talent, patrol,
    /// objective and battle pass badges. Records are read as of now without being changed.
    /// </summary>
    static partial void AddFeatureHints(GameRules rules, PlayerData data, MetaState state, long now)
    {
        var content = rules.Content;
        var toggles = state.FeatureToggles;
        state.Inbox.UnreadCount = Mailbox.Unread(data.Get<MailboxRecord>(Mailbox.Key), now);

        long start = data.Get<PatrolRecord>(PatrolRules.Key).StartMs;
        // A start of 0 means no patrol has begun, so the maximum is reckoned from now; the badge
        // below gets the raw start.
        state.Patrol.NextMax = PatrolRules.NextMax(content.Patrol, start > 0 ? start : now);
        state.Badges.Patrol = toggles.PatrolEnabled && PatrolRules.Badge(content.Patrol, start, now);

        // Roll changes the day it is given, so it works on a clone and the stored record stays as
        // it was.
        var day = data.Get<ObjectiveDay>(DailyObjectives.Key).Clone();
        DailyObjectives.Roll(day, now);
        state.Badges.DailyAchievements = toggles.DailyAchievementsEnabled && DailyObjectives.AnyClaimable(day, content.Objectives);

        // Cloned for the same reason: the roll to the current pass serves the badge alone.
        var pass = data.Get<BattlePassProgress>(BattlePassRules.Key).Clone();
        BattlePassRules.Roll(pass, content.BattlePass, now);
        state.Badges.Battlepass = toggles.BattlepassEnabled
            && BattlePassRules.AnyClaimable(pass, content.BattlePass, state.Battlepass.HasBattlePass);

        var talents = content.Economy.Talents ?? new QM.Server.Economy.Schema.TalentRules();
        // Obstacle returns null when nothing prevents the upgrade, and that lights the badge.
        state.Badges.UpgradeTalents = Talents.Obstacle(talents, state, Talents.Terms(talents, state)) == null;
    }
}
