using Google.Protobuf;
using QM.Data.Protocol;

namespace QM.Sync;

/// <summary>
/// A request kind described by its row of <see cref="RequestTable"/>: it wraps the request in the
/// envelope and offers it to the slot, recognises its reply by the row's reply case, decides success
/// by the row's rule and hands on the reply with the row's account state.
/// </summary>
public abstract class RequestDispatcher<TRequest, TReply> : Dispatchable<TReply>
    where TRequest : class, IMessage<TRequest>, new()
    where TReply : class, IMessage<TReply>
{
    /// <summary>The dispatcher of the named row; its payload types must be the row's.</summary>
    protected RequestDispatcher(string field)
    {
        Row = RequestTable.Get(field);
        if (Row.RequestType != typeof(TRequest) || Row.ReplyType != typeof(TReply))
            throw new InvalidOperationException(GetType().Name + " does not match the request kind " + field);
    }

    /// <summary>The request kind.</summary>
    public RequestRow Row { get; }

    /// <inheritdoc/>
    public override string Name => Row.Field;

    /// <summary>Wraps the request and offers it to the slot (refused at once with "Not ready").</summary>
    protected bool Send(TRequest request, Action<SyncRequestResult<TReply>>? callback)
    {
        ArgumentNullException.ThrowIfNull(request);
        return TryDispatch(callback, Row.Wrap(request));
    }

    /// <inheritdoc/>
    public override ProcessResult ProcessMessage(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (Row.Unwrap(message) is not TReply reply)
            return ProcessResult.IGNORED;
        BeforeResponse(reply);
        ReceiveResponse(Row.IsSuccess(reply), reply, Row.State(reply));
        return ProcessResult.CONSUMED;
    }

    /// <summary>Runs before the account state is replaced and the callback called.</summary>
    protected virtual void BeforeResponse(TReply reply)
    {
    }
}

/// <summary>A request kind whose request the caller builds: <c>Dispatch(request, callback)</c>.</summary>
public abstract class CallerDispatcher<TRequest, TReply>(string field) : RequestDispatcher<TRequest, TReply>(field)
    where TRequest : class, IMessage<TRequest>, new()
    where TReply : class, IMessage<TReply>
{
    /// <summary>Sends the request; the callback is called exactly once.</summary>
    public bool Dispatch(TRequest request, Action<SyncRequestResult<TReply>>? callback) => Send(request, callback);
}

/// <summary>A request kind that builds its own request: <c>Dispatch(callback)</c>.</summary>
public abstract class SelfDispatcher<TRequest, TReply>(string field) : RequestDispatcher<TRequest, TReply>(field)
    where TRequest : class, IMessage<TRequest>, new()
    where TReply : class, IMessage<TReply>
{
    /// <summary>Builds and sends the request; the callback is called exactly once.</summary>
    public bool Dispatch(Action<SyncRequestResult<TReply>>? callback) => Send(Build(), callback);

    /// <summary>The request; empty unless the kind fills it.</summary>
    protected virtual TRequest Build() => new();
}

/// <summary>The inbox's mail.</summary>
public sealed class RequestInboxDispatcher() : SelfDispatcher<ClRequestInbox, SvRequestInboxResponse>(nameof(SyncDispatcher.RequestInbox));

/// <summary>A shop purchase.</summary>
public sealed class PurchaseItemDispatcher() : CallerDispatcher<ClPurchaseItem, SvPurchaseItemResponse>(nameof(SyncDispatcher.PurchaseItem));

/// <summary>Collecting mail; the callback comes first.</summary>
public sealed class CollectMailDispatcher() : RequestDispatcher<ClCollectMail, SvCollectMailResponse>(nameof(SyncDispatcher.CollectMail))
{
    /// <summary>Sends the request; the callback is called exactly once.</summary>
    public bool Dispatch(Action<SyncRequestResult<SvCollectMailResponse>>? callback, ClCollectMail request) => Send(request, callback);
}

/// <summary>Account recovery.</summary>
public sealed class RecoverAccountDispatcher() : CallerDispatcher<ClRecoverAccount, SvRecoverAccountResult>(nameof(SyncDispatcher.RecoverAccount));

/// <summary>Energy regeneration, stamped with the server-aligned time of sending.</summary>
public sealed class ReplenishEnergyDispatcher() : SelfDispatcher<ClReplenishEnergy, SvReplenishEnergyResponse>(nameof(SyncDispatcher.ReplenishEnergy))
{
    /// <inheritdoc/>
    protected override ClReplenishEnergy Build() => new() { LocalTime = context?.ServerTime() ?? 0 };
}

/// <summary>Completing a chapter; a configuration from the server in the reply replaces the copy.</summary>
public sealed class CompleteChapterDispatcher() : CallerDispatcher<ClCompleteChapter, SvCompleteChapterResponse>(nameof(SyncDispatcher.CompleteChapter))
{
    /// <inheritdoc/>
    protected override void BeforeResponse(SvCompleteChapterResponse reply)
    {
        if (reply.Config is { IsFromServer: true } config)
            context?.Config.MergeConfig(config);
    }
}

/// <summary>Install attribution.</summary>
public sealed class AttributeInstallDispatcher() : CallerDispatcher<ClAttributeInstall, SvAttributeInstallResult>(nameof(SyncDispatcher.AttributeInstall));

/// <summary>A player level-up.</summary>
public sealed class PlayerLevelUpDispatcher() : CallerDispatcher<ClPlayerLevelUp, SvPlayerLevelUpResponse>(nameof(SyncDispatcher.PlayerLevelUp));

/// <summary>An equipment upgrade.</summary>
public sealed class UpgradeEquipmentDispatcher() : CallerDispatcher<ClUpgradeEquipment, SvUpgradeEquipmentResponse>(nameof(SyncDispatcher.UpgradeEquipment));

/// <summary>The price of the next equipment level.</summary>
public sealed class UpgradeEquipmentPriceDispatcher() : CallerDispatcher<ClUpgradeEquipmentPrice, SvUpgradeEquipmentPriceResponse>(nameof(SyncDispatcher.UpgradeEquipmentPrice));

/// <summary>Fusing three pieces of equipment.</summary>
public sealed class FuseEquipmentDispatcher() : CallerDispatcher<ClFuseEquipment, SvFuseEquipmentResponse>(nameof(SyncDispatcher.FuseEquipment));

/// <summary>The rift's configuration.</summary>
public sealed class RequestRiftDispatcher() : CallerDispatcher<ClRequestRift, SvRequestRiftResponse>(nameof(SyncDispatcher.RequestRift));

/// <summary>Collecting a progression reward.</summary>
public sealed class ProgressionCollectDispatcher() : CallerDispatcher<ClProgressionCollectReward, SvProgressionCollectRewardResponse>(nameof(SyncDispatcher.ProgressionCollect));

/// <summary>Dismantling equipment, or quoting its reward.</summary>
public sealed class DismantleEquipmentDispatcher() : CallerDispatcher<ClDismantleEquipment, SvDismantleEquipmentResponse>(nameof(SyncDispatcher.DismantleEquipment));

/// <summary>The tutorial combat's configuration.</summary>
public sealed class RequestTutorialDispatcher() : CallerDispatcher<ClRequestTutorial, SvRequestTutorialResponse>(nameof(SyncDispatcher.RequestTutorial));

/// <summary>Claiming a daily login gift.</summary>
public sealed class DailyLoginRewardClaimDispatcher() : CallerDispatcher<ClDailyLoginRewardClaim, SvDailyLoginRewardClaimResponse>(nameof(SyncDispatcher.DailyLoginRewardClaim));

/// <summary>A talent upgrade; the server picks the talent.</summary>
public sealed class UpgradeTalentDispatcher() : SelfDispatcher<ClUpgradeTalent, SvUpgradeTalentResponse>(nameof(SyncDispatcher.UpgradeTalent));

/// <summary>The talents' configuration.</summary>
public sealed class TalentConfigDispatcher() : SelfDispatcher<ClTalentConfigRequest, SvTalentConfig>(nameof(SyncDispatcher.TalentConfig));

/// <summary>A combat's chapter configuration.</summary>
public sealed class RequestCombatDispatcher() : CallerDispatcher<ClRequestCombat, SvRequestCombatResponse>(nameof(SyncDispatcher.RequestCombat));

/// <summary>The running patrol's rewards.</summary>
public sealed class FetchPatrolRewardsDispatcher() : CallerDispatcher<ClFetchPatrolRewards, SvFetchPatrolRewardsResponse>(nameof(SyncDispatcher.FetchPatrolRewards));

/// <summary>Claiming the patrol's rewards.</summary>
public sealed class ClaimPatrolRewardsDispatcher() : CallerDispatcher<ClClaimPatrolRewards, SvClaimPatrolRewardsResponse>(nameof(SyncDispatcher.ClaimPatrolRewards));

/// <summary>The daily objectives.</summary>
public sealed class DailyAchievementFetchDispatcher() : SelfDispatcher<ClDailyAchievementsFetch, SvDailyAchievementsFetchResponse>(nameof(SyncDispatcher.DailyAchievementFetch));

/// <summary>Claiming a daily objective.</summary>
public sealed class DailyAchievementClaimDispatcher() : CallerDispatcher<ClDailyAchievementsClaim, SvDailyAchievementsClaimResponse>(nameof(SyncDispatcher.DailyAchievementClaim));

/// <summary>Claiming a daily milestone.</summary>
public sealed class DailyAchievementRewardsClaimDispatcher() : CallerDispatcher<ClDailyAchievementsRewardsClaim, SvDailyAchievementsRewardsClaimResponse>(nameof(SyncDispatcher.DailyAchievementRewardsClaim));

/// <summary>The battle pass.</summary>
public sealed class BattlePassFetchDispatcher() : SelfDispatcher<ClBattlePassFetch, SvBattlePassFetchResponse>(nameof(SyncDispatcher.BattlePassFetch));

/// <summary>Claiming a battle-pass reward.</summary>
public sealed class BattlePassClaimDispatcher() : CallerDispatcher<ClBattlePassClaim, SvBattlePassClaimResponse>(nameof(SyncDispatcher.BattlePassClaim));

/// <summary>Skipping a battle-pass level.</summary>
public sealed class BattlePassSkipDispatcher() : CallerDispatcher<ClBattlePassSkip, SvBattlePassSkipResponse>(nameof(SyncDispatcher.BattlePassSkip));
