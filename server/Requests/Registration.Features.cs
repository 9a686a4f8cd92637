using QM.Data.Meta;
using QM.Server.Actions;
using QM.Server.Features;
using QM.Server.Features.Schema;

namespace QM.Server.Requests;

internal static partial class Registration
{
    /// <summary>The welcome mail, the first patrol (it runs from now), today's counts and this season's ladder.</summary>
    static partial void StartFeatures(GameRules rules, PlayerData data, MetaState state, long now)
    {
        var content = rules.Content;
        Mailbox.Send(data.Get<MailboxRecord>(Mailbox.Key), content.Mail, content.Mail.Welcome, now);
        PatrolRules.EnsureStarted(data.Get<PatrolRecord>(PatrolRules.Key), now);
        DailyObjectives.Roll(data.Get<ObjectiveDay>(DailyObjectives.Key), now);
        BattlePassRules.Roll(data.Get<BattlePassProgress>(BattlePassRules.Key), content.BattlePass, now);
    }

    /// <summary>
    /// A login of the player: counts the day's login and starts a patrol for a player who has none
    /// (one stored before patrols existed). Runs in the login's transaction.
    /// </summary>
    public static void LoggedIn(PlayerData data, long now)
    {
        PatrolRules.EnsureStarted(data.Get<PatrolRecord>(PatrolRules.Key), now);
        DailyObjectives.Count(data, QM.Data.Protocol.DailyAchievement.Login, 1, now);
    }
}
