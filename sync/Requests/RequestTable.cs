using Google.Protobuf;
using Google.Protobuf.Reflection;
using QM.Data.Common;
using QM.Data.Meta;
using QM.Data.Protocol;
using Case = QM.Data.Protocol.Message.MessageOneofCase;

namespace QM.Sync;

/// <summary>How a reply tells whether the operation was done.</summary>
public enum ReplySuccess
{
    /// <summary>Every reply counts as done; callers that care read the reply.</summary>
    Always = 0,

    /// <summary>The reply's own <c>result</c> enum is <c>OKAY</c> (1).</summary>
    Okay = 1,

    /// <summary>The reply's <c>success</c> flag.</summary>
    Success = 2,

    /// <summary>The <c>success</c> flag of the reply's common <c>result</c> message; a reply without one is not done.</summary>
    ResultSuccess = 3,
}

/// <summary>
/// One request kind: the dispatcher field that carries it, the envelope case of its request and of
/// its reply, the reply's success rule and the reply field whose account state replaces the server
/// copy (none when the state is left alone). The envelope fields are found by their case numbers, so
/// a row cannot wrap or read a payload of another type.
/// </summary>
public sealed class RequestRow
{
    private readonly FieldDescriptor requestField;
    private readonly FieldDescriptor replyField;
    private readonly FieldDescriptor? successField;
    private readonly FieldDescriptor? stateField;

    internal RequestRow(string field, Case request, Case reply, ReplySuccess success, string? state)
    {
        Field = field;
        RequestCase = request;
        ReplyCase = reply;
        Success = success;
        StateField = state;
        requestField = Envelope(request);
        replyField = Envelope(reply);
        var replyType = replyField.MessageType;
        successField = success switch
        {
            ReplySuccess.Okay => Find(replyType, "result", f => f.FieldType == FieldType.Enum),
            ReplySuccess.Success => Find(replyType, "success", f => f.FieldType == FieldType.Bool),
            ReplySuccess.ResultSuccess => Find(replyType, "result", f => f.FieldType == FieldType.Message && f.MessageType.ClrType == typeof(Result)),
            _ => null,
        };
        if (state != null)
            stateField = Find(replyType, state, f => f.FieldType == FieldType.Message && f.MessageType.ClrType == typeof(MetaState));
    }

    /// <summary>The dispatcher field ("UpgradeEquipment").</summary>
    public string Field { get; }

    /// <summary>The envelope case of the request.</summary>
    public Case RequestCase { get; }

    /// <summary>The envelope case of the reply.</summary>
    public Case ReplyCase { get; }

    /// <summary>The reply's success rule.</summary>
    public ReplySuccess Success { get; }

    /// <summary>The reply field that carries the new account state, or null.</summary>
    public string? StateField { get; }

    /// <summary>The request's payload type.</summary>
    public Type RequestType => requestField.MessageType.ClrType;

    /// <summary>The reply's payload type.</summary>
    public Type ReplyType => replyField.MessageType.ClrType;

    /// <summary>A new envelope holding the request.</summary>
    public Message Wrap(IMessage request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.GetType() != RequestType)
            throw new ArgumentException(Field + " sends " + RequestType.Name + ", not " + request.GetType().Name, nameof(request));
        var message = new Message();
        requestField.Accessor.SetValue(message, request);
        return message;
    }

    /// <summary>The reply held by the envelope, or null when it holds another case.</summary>
    public IMessage? Unwrap(Message message) =>
        message.MessageCase == ReplyCase ? (IMessage?)replyField.Accessor.GetValue(message) : null;

    /// <summary>The reply's success by the row's rule.</summary>
    public bool IsSuccess(IMessage reply) => Success switch
    {
        ReplySuccess.Okay => Convert.ToInt32(successField!.Accessor.GetValue(reply), System.Globalization.CultureInfo.InvariantCulture) == 1,
        ReplySuccess.Success => (bool)successField!.Accessor.GetValue(reply),
        // An absent message reads null: the operation is not known to be done.
        ReplySuccess.ResultSuccess => successField!.Accessor.GetValue(reply) is Result { Success: true },
        _ => true,
    };

    /// <summary>The account state the reply carries in the row's state field, or null.</summary>
    public MetaState? State(IMessage reply) => stateField?.Accessor.GetValue(reply) as MetaState;

    private static FieldDescriptor Envelope(Case messageCase) =>
        Message.Descriptor.FindFieldByNumber((int)messageCase) is { FieldType: FieldType.Message } field
            ? field
            : throw new InvalidOperationException("no envelope case " + messageCase);

    private FieldDescriptor Find(MessageDescriptor type, string name, Func<FieldDescriptor, bool> fits) =>
        type.FindFieldByName(name) is { } field && fits(field)
            ? field
            : throw new InvalidOperationException(Field + ": " + type.Name + " has no fitting field " + name);
}

/// <summary>
/// Every request kind that goes through the request slot, in the dispatcher's field order. The
/// dispatcher classes take their row from here by field name; nothing else describes a kind.
/// </summary>
public static class RequestTable
{
    /// <summary>The rows in field order.</summary>
    public static IReadOnlyList<RequestRow> Rows { get; } =
    [
        new("RequestInbox", Case.ClRequestInbox, Case.SvRequestInboxResponse, ReplySuccess.Always, null),
        new("PurchaseItem", Case.ClPurchaseItem, Case.SvPurchaseItemResponse, ReplySuccess.Okay, "meta_state"),
        new("CollectMail", Case.ClCollectMail, Case.SvCollectMailResponse, ReplySuccess.Always, "meta"),
        new("RecoverAccount", Case.ClRecoverAccount, Case.SvRecoverAccountResult, ReplySuccess.Success, null),
        new("ReplenishEnergy", Case.ClReplenishEnergy, Case.SvReplenishEnergyResponse, ReplySuccess.Always, "meta_state"),
        new("CompleteChapter", Case.ClCompleteChapter, Case.SvCompleteChapterResponse, ReplySuccess.Success, "meta_state"),
        new("AttributeInstall", Case.ClAttributeInstall, Case.SvAttributeInstallResult, ReplySuccess.Always, null),
        new("PlayerLevelUp", Case.ClPlayerLevelUp, Case.SvPlayerLevelUpResponse, ReplySuccess.Success, "meta_state"),
        new("UpgradeEquipment", Case.ClUpgradeEquipment, Case.SvUpgradeEquipmentResponse, ReplySuccess.Okay, "meta_state"),
        new("UpgradeEquipmentPrice", Case.ClUpgradeEquipmentPrice, Case.SvUpgradeEquipmentPriceResponse, ReplySuccess.Always, null),
        new("FuseEquipment", Case.ClFuseEquipment, Case.SvFuseEquipmentResponse, ReplySuccess.Okay, "meta_state"),
        new("RequestRift", Case.ClRequestRift, Case.SvRequestRiftResponse, ReplySuccess.Always, null),
        new("ProgressionCollect", Case.ClProgressionCollectReward, Case.SvProgressionCollectRewardResponse, ReplySuccess.Always, "meta"),
        new("DismantleEquipment", Case.ClDismantleEquipment, Case.SvDismantleEquipmentResponse, ReplySuccess.Always, "meta_state"),
        new("RequestTutorial", Case.ClRequestTutorial, Case.SvRequestTutorialResponse, ReplySuccess.Always, null),
        new("DailyLoginRewardClaim", Case.ClDailyLoginRewardClaim, Case.SvDailyLoginRewardClaimResponse, ReplySuccess.Always, "metastate"),
        new("UpgradeTalent", Case.ClUpgradeTalent, Case.SvUpgradeTalentResponse, ReplySuccess.ResultSuccess, "meta"),
        new("TalentConfig", Case.ClTalentConfigRequest, Case.SvTalentConfig, ReplySuccess.Always, null),
        new("RequestCombat", Case.ClRequestCombat, Case.SvRequestCombatResponse, ReplySuccess.ResultSuccess, null),
        new("FetchPatrolRewards", Case.ClFetchPatrolRewards, Case.SvFetchPatrolRewardsResponse, ReplySuccess.Always, null),
        new("ClaimPatrolRewards", Case.ClClaimPatrolRewards, Case.SvClaimPatrolRewardsResponse, ReplySuccess.ResultSuccess, "metastate"),
        new("DailyAchievementFetch", Case.ClDailyAchievementsFetch, Case.SvDailyAchievementsFetchResponse, ReplySuccess.Always, null),
        new("DailyAchievementClaim", Case.ClDailyAchievementsClaim, Case.SvDailyAchievementsClaimResponse, ReplySuccess.ResultSuccess, "metastate"),
        new("DailyAchievementRewardsClaim", Case.ClDailyAchievementsRewardsClaim, Case.SvDailyAchievementsRewardsClaimResponse, ReplySuccess.Always, "metastate"),
        new("BattlePassFetch", Case.ClBattlepassFetch, Case.SvBattlepassFetchResponse, ReplySuccess.Always, null),
        new("BattlePassClaim", Case.ClBattlepassClaim, Case.SvBattlepassClaimResponse, ReplySuccess.ResultSuccess, "metastate"),
        new("BattlePassSkip", Case.ClBattlepassSkip, Case.SvBattlepassSkipResponse, ReplySuccess.ResultSuccess, "metastate"),
    ];

    /// <summary>The row of the dispatcher field; throws for an unknown field.</summary>
    public static RequestRow Get(string field)
    {
        foreach (var row in Rows)
        {
            if (row.Field == field)
                return row;
        }
        throw new ArgumentException("no request kind " + field, nameof(field));
    }
}
