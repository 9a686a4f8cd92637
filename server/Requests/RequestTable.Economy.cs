/*
 * Registers the economy requests with the request table, each as a set of delegates that
 * RequestRunner calls. The handler delegate unpacks the request, passes it to Shop, Progress,
 * Armory, Rift, Talents or Extras and wraps the answer in a Message; that message must be of the
 * case right after the request's, or the runner logs it and refuses. The refusal delegate answers
 * from the request alone, the done test decides between saving and rolling back, and the state
 * setter, where one is given, writes the account state into the reply once that decision has been
 * carried out.
 */
using QM.Data.Common;
using QM.Data.Protocol;
using QM.Server.Economy;
using Case = QM.Data.Protocol.Message.MessageOneofCase;
using DismantleResult = QM.Data.Protocol.SvDismantleEquipmentResponse.Types.Result;
using FuseResult = QM.Data.Protocol.SvFuseEquipmentResponse.Types.Result;
using PurchaseResult = QM.Data.Protocol.SvPurchaseItemResponse.Types.Result;
using UpgradeResult = QM.Data.Protocol.SvUpgradeEquipmentResponse.Types.Result;

namespace QM.Server.Requests;

internal sealed partial class RequestTable
{
    /// <summary>
    /// Runs once, from the table's constructor; adding a case that is already registered makes
    /// Register throw there.
    /// </summary>
    partial void RegisterEconomy()
    {
        // Only an Okay result keeps the purchase. With any other result the runner restores the
        // state from before the handler ran, and the setter then puts that restored state into the
        // reply.
        Add(Case.ClPurchaseItem,
            (ctx, m) => new Message { SvPurchaseItemResponse = Shop.Purchase(ctx, m.ClPurchaseItem) },
            m => new Message { SvPurchaseItemResponse = Shop.Refused(m.ClPurchaseItem, "refused") },
            m => m.SvPurchaseItemResponse.Result == PurchaseResult.Okay,
            (m, s) => m.SvPurchaseItemResponse.MetaState = s);
        // Counts as done whatever the reply holds, so changes made by Replenish are kept even when
        // it answers with a wait. A handler that throws is still undone, because the runner skips
        // the done test after a failure.
        Add(Case.ClReplenishEnergy,
            (ctx, _) => new Message { SvReplenishEnergyResponse = Progress.Replenish(ctx) },
            _ => new Message { SvReplenishEnergyResponse = new SvReplenishEnergyResponse { PleaseWaitDuration = 1000 } },
            Always,
            (m, s) => m.SvReplenishEnergyResponse.MetaState = s);
        // The refusal repeats the two ids so that it names the chapter asked for, and leaves
        // Success at its default of false.
        Add(Case.ClCompleteChapter,
            (ctx, m) => new Message { SvCompleteChapterResponse = Progress.CompleteChapter(ctx, m.ClCompleteChapter, ctx.Config) },
            m => new Message { SvCompleteChapterResponse = new SvCompleteChapterResponse { CampaignId = m.ClCompleteChapter.CampaignId, ChapterId = m.ClCompleteChapter.ChapterId } },
            m => m.SvCompleteChapterResponse.Success,
            (m, s) => m.SvCompleteChapterResponse.MetaState = s);
        // Without a state setter the reply carries no account state, although changes made by the
        // handler are saved.
        Add(Case.ClAttributeInstall,
            (ctx, m) => new Message { SvAttributeInstallResult = Extras.AttributeInstall(ctx, m.ClAttributeInstall) },
            _ => new Message { SvAttributeInstallResult = new SvAttributeInstallResult() },
            Always);
        // The refusal carries an empty Rewards message, so the field is present even though
        // nothing was gained.
        Add(Case.ClPlayerLevelUp,
            (ctx, _) => new Message { SvPlayerLevelUpResponse = Progress.LevelUp(ctx) },
            _ => new Message { SvPlayerLevelUpResponse = new SvPlayerLevelUpResponse { Rewards = new Rewards() } },
            m => m.SvPlayerLevelUpResponse.Success,
            (m, s) => m.SvPlayerLevelUpResponse.MetaState = s);
        // The refusal names the equipment but sets no Result. The rollback does not depend on one:
        // for a forced refusal or a failed handler the runner never asks the done test.
        Add(Case.ClUpgradeEquipment,
            (ctx, m) => new Message { SvUpgradeEquipmentResponse = Armory.Upgrade(ctx, m.ClUpgradeEquipment) },
            m => new Message { SvUpgradeEquipmentResponse = new SvUpgradeEquipmentResponse { EquipmentId = m.ClUpgradeEquipment.EquipmentId } },
            m => m.SvUpgradeEquipmentResponse.Result == UpgradeResult.Okay,
            (m, s) => m.SvUpgradeEquipmentResponse.MetaState = s);
        Add(Case.ClUpgradeEquipmentPrice,
            (ctx, m) => new Message { SvUpgradeEquipmentPriceResponse = Armory.Price(ctx, m.ClUpgradeEquipmentPrice) },
            _ => new Message { SvUpgradeEquipmentPriceResponse = new SvUpgradeEquipmentPriceResponse() },
            Always);
        Add(Case.ClFuseEquipment,
            (ctx, m) => new Message { SvFuseEquipmentResponse = Armory.Fuse(ctx, m.ClFuseEquipment) },
            _ => new Message { SvFuseEquipmentResponse = new SvFuseEquipmentResponse { Refunds = new Rewards() } },
            m => m.SvFuseEquipmentResponse.Result == FuseResult.Okay,
            (m, s) => m.SvFuseEquipmentResponse.MetaState = s);
        Add(Case.ClRequestRift,
            (ctx, m) => new Message { SvRequestRiftResponse = Rift.Request(ctx, m.ClRequestRift) },
            // Only a forced refusal or a failed handler answers without a level; the dialog then shows nothing.
            _ => new Message { SvRequestRiftResponse = new SvRequestRiftResponse() },
            Always);
        // Campaign and progress are copied from the request, so a refusal still says which
        // milestone it is about.
        Add(Case.ClProgressionCollectReward,
            (ctx, m) => new Message { SvProgressionCollectRewardResponse = Progress.CollectMilestone(ctx, m.ClProgressionCollectReward) },
            m => new Message
            {
                SvProgressionCollectRewardResponse = new SvProgressionCollectRewardResponse
                {
                    CampaignId = m.ClProgressionCollectReward.CampaignId,
                    Progress = m.ClProgressionCollectReward.Progress,
                    Rewards = new Rewards(),
                },
            },
            m => m.SvProgressionCollectRewardResponse.Success,
            (m, s) => m.SvProgressionCollectRewardResponse.Meta = s);
        Add(Case.ClDismantleEquipment,
            (ctx, m) => new Message { SvDismantleEquipmentResponse = Armory.Dismantle(ctx, m.ClDismantleEquipment) },
            m => new Message { SvDismantleEquipmentResponse = new SvDismantleEquipmentResponse { EquipmentId = m.ClDismantleEquipment.EquipmentId, Reward = new Rewards() } },
            m => m.SvDismantleEquipmentResponse.Result == DismantleResult.Okay,
            (m, s) => m.SvDismantleEquipmentResponse.MetaState = s);
        Add(Case.ClRequestTutorial,
            (ctx, _) => new Message { SvRequestTutorialResponse = Progress.Tutorial(ctx) },
            _ => new Message { SvRequestTutorialResponse = new SvRequestTutorialResponse() },
            Always);
        // Done is read from the rewards themselves: at least one entry in Stonks means the gift
        // was claimed. An empty list gives 0 > 0 and a missing Rewards gives null > 0, both false,
        // so such a claim is rolled back.
        Add(Case.ClDailyLoginRewardClaim,
            (ctx, m) => new Message { SvDailyLoginRewardClaimResponse = Progress.ClaimLoginGift(ctx, m.ClDailyLoginRewardClaim) },
            _ => new Message { SvDailyLoginRewardClaimResponse = new SvDailyLoginRewardClaimResponse { Rewards = new Rewards() } },
            m => m.SvDailyLoginRewardClaimResponse.Rewards?.Stonks.Count > 0,
            (m, s) => m.SvDailyLoginRewardClaimResponse.Metastate = s);
        // The comparison with true covers a reply without a Result: null == true is false, so the
        // upgrade is undone.
        Add(Case.ClUpgradeTalent,
            (ctx, _) => new Message { SvUpgradeTalentResponse = Talents.Upgrade(ctx) },
            _ => new Message { SvUpgradeTalentResponse = new SvUpgradeTalentResponse { Result = new Result { ErrorCode = ErrorCode.NotAvailable } } },
            m => m.SvUpgradeTalentResponse.Result?.Success == true,
            (m, s) => m.SvUpgradeTalentResponse.Meta = s);
        Add(Case.ClTalentConfigRequest,
            (ctx, _) => new Message { SvTalentConfig = Talents.Config(ctx) },
            _ => new Message { SvTalentConfig = new SvTalentConfig() },
            Always);
        // Changes are kept only on success, but with no setter the reply itself does not show the
        // account state after them.
        Add(Case.ClRequestCombat,
            (ctx, m) => new Message { SvRequestCombatResponse = Progress.RequestCombat(ctx, m.ClRequestCombat) },
            _ => new Message { SvRequestCombatResponse = Progress.RefusedCombat(ErrorCode.NotAvailable) },
            m => m.SvRequestCombatResponse.Result?.Success == true);
        Add(Case.ClDebugLog,
            (ctx, m) => new Message { SvDebugLogResponse = Extras.DebugLog(ctx, m.ClDebugLog) },
            _ => new Message { SvDebugLogResponse = new SvDebugLogResponse { Result = new Result { ErrorCode = ErrorCode.NotAvailable } } },
            m => m.SvDebugLogResponse.Result?.Success == true);
        // Handlers of this kind return a bool: true becomes DoneMarker, which saves the changes
        // and lets the context's pushes go out; false becomes null, which rolls back and sends
        // nothing.
        AddWithoutReply(Case.ClCheat, (ctx, m) => Extras.Cheat(ctx, m.ClCheat));
        AddWithoutReply(Case.ClLinkAccount, (ctx, m) => Extras.LinkAccount(ctx, m.ClLinkAccount));
    }
}
