/*
 * Registers the inbox, recovery, patrol, daily objective and battle pass requests with the request
 * table. The handlers in FeatureRequests already return a whole Message, so they are passed
 * directly, and each registration adds the refusal, the done test and, for the operations whose
 * reply has a state field, the setter. Fetches are judged by a field that only a built reply
 * fills, claims by their Result, so the refusal and the done test of a kind must be changed
 * together.
 */
using QM.Data.Common;
using QM.Data.Protocol;
using QM.Server.Features;
using Case = QM.Data.Protocol.Message.MessageOneofCase;

namespace QM.Server.Requests;

internal sealed partial class RequestTable
{
    /// <summary>
    /// Inbox, patrol, daily objectives, battle pass and account recovery. A kind whose reply the
    /// client always takes as a success is done exactly when its handler built the reply (a field
    /// that the refusal leaves out says so), so a handler that failed midway changes nothing.
    /// </summary>
    partial void RegisterFeatures()
    {
        // Done matters for a fetch too, because the runner saves the player's records only then.
        // The refusal leaves Inbox null, which reads as not done.
        Add(Case.ClRequestInbox, FeatureRequests.RequestInbox,
            _ => new Message { SvRequestInboxResponse = new SvRequestInboxResponse() },
            m => m.SvRequestInboxResponse.Inbox != null);
        // Empty Rewards cannot tell success from refusal here; the presence of Inbox does, so the
        // handler has to fill it whenever mail was collected.
        Add(Case.ClCollectMail, FeatureRequests.CollectMail,
            _ => new Message { SvCollectMailResponse = new SvCollectMailResponse { Rewards = new Rewards() } },
            m => m.SvCollectMailResponse.Inbox != null,
            (m, s) => m.SvCollectMailResponse.Meta = s);
        // The refusal relies on Success being false by default.
        Add(Case.ClRecoverAccount, FeatureRequests.RecoverAccount,
            _ => new Message { SvRecoverAccountResult = new SvRecoverAccountResult() },
            m => m.SvRecoverAccountResult.Success);

        // A start time of 0, the default of the refusal, reads as not done; the handler must
        // report a positive one for its changes to be kept.
        Add(Case.ClFetchPatrolRewards, FeatureRequests.FetchPatrol,
            _ => new Message { SvFetchPatrolRewardsResponse = new SvFetchPatrolRewardsResponse() },
            m => m.SvFetchPatrolRewardsResponse.TimeStart > 0);
        // Result is read with a null check, so a reply that lacks it is rolled back like an
        // explicit refusal.
        Add(Case.ClClaimPatrolRewards, FeatureRequests.ClaimPatrol,
            _ => new Message { SvClaimPatrolRewardsResponse = new SvClaimPatrolRewardsResponse { Rewards = new Rewards(), Result = Outcome.Refusal(ErrorCode.NotAllowed) } },
            m => m.SvClaimPatrolRewardsResponse.Result?.Success == true,
            (m, s) => m.SvClaimPatrolRewardsResponse.Metastate = s);

        Add(Case.ClDailyAchievementsFetch, FeatureRequests.FetchObjectives,
            _ => new Message { SvDailyAchievementsFetchResponse = new SvDailyAchievementsFetchResponse() },
            m => m.SvDailyAchievementsFetchResponse.AchievementState != null);
        Add(Case.ClDailyAchievementsClaim, FeatureRequests.ClaimObjective,
            _ => new Message { SvDailyAchievementsClaimResponse = new SvDailyAchievementsClaimResponse { Result = Outcome.Refusal(ErrorCode.NotAllowed) } },
            m => m.SvDailyAchievementsClaimResponse.Result?.Success == true,
            (m, s) => m.SvDailyAchievementsClaimResponse.Metastate = s);
        // Claims the reward of a milestone, apart from the single objectives claimed above; its
        // refusal therefore carries an empty Rewards as well.
        Add(Case.ClDailyAchievementsRewardsClaim, FeatureRequests.ClaimMilestone,
            _ => new Message { SvDailyAchievementsRewardsClaimResponse = new SvDailyAchievementsRewardsClaimResponse { Result = Outcome.Refusal(ErrorCode.NotAllowed), Rewards = new Rewards() } },
            m => m.SvDailyAchievementsRewardsClaimResponse.Result?.Success == true,
            (m, s) => m.SvDailyAchievementsRewardsClaimResponse.Metastate = s);

        Add(Case.ClBattlepassFetch, FeatureRequests.FetchBattlePass,
            _ => new Message { SvBattlepassFetchResponse = new SvBattlePassFetchResponse() },
            m => m.SvBattlepassFetchResponse.BattlepassState != null);
        // Level and pass type are copied from the request, so the refusal says which reward was
        // turned down.
        Add(Case.ClBattlepassClaim, FeatureRequests.ClaimBattlePass,
            m => new Message
            {
                SvBattlepassClaimResponse = new SvBattlePassClaimResponse
                {
                    Result = Outcome.Refusal(ErrorCode.NotAllowed),
                    Rewards = new Rewards(),
                    Level = m.ClBattlepassClaim.Level,
                    BattlepassType = m.ClBattlepassClaim.BattlepassType,
                },
            },
            m => m.SvBattlepassClaimResponse.Result?.Success == true,
            (m, s) => m.SvBattlepassClaimResponse.Metastate = s);
        // This refusal has neither rewards nor request values to repeat; the setter still adds the
        // account state to it.
        Add(Case.ClBattlepassSkip, FeatureRequests.SkipBattlePass,
            _ => new Message { SvBattlepassSkipResponse = new SvBattlePassSkipResponse { Result = Outcome.Refusal(ErrorCode.NotAllowed) } },
            m => m.SvBattlepassSkipResponse.Result?.Success == true,
            (m, s) => m.SvBattlepassSkipResponse.Metastate = s);
    }
}
