/*
 * Answers player requests that move progression forward, working on the player's state, config and
 * content reached through the request context. The claim and completion methods share one pattern:
 * check the request against the stored position, log a refusal and return early if it doesn't fit,
 * otherwise advance the position and report success. Rewards are paid through Ledger.Grant, and
 * the reply carries what that call returns. Campaign progress links the parts: CompleteChapter
 * raises it, RequestCombat uses it to decide which chapters are open, and ProgressNumber turns it
 * into the figure that CollectMilestone compares with.
 */
using QM.Data.Common;
using QM.Data.Config;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Data.Stonks;
using QM.Rules;
using QM.Server.Actions;
using QM.Server.Requests;

namespace QM.Server.Economy;

/// <summary>Energy, player levels, chapters, milestones, the login gift and the combat requests.</summary>
internal static class Progress
{
    /// <summary>
    /// The one campaign whose milestones CollectMilestone hands out; for another id it finds no
    /// next milestone and refuses.
    /// </summary>
    public const string MainCampaignId = "main";

    // ---- energy ---------------------------------------------------------------------------

    /// <summary>
    /// Regeneration already ran (the request sees the state brought up to now); the reply asks the
    /// client to wait until the next step, at least the content's minimum.
    /// </summary>
    public static SvReplenishEnergyResponse Replenish(RequestContext ctx)
    {
        var cfg = ctx.Config.Energy;
        // The wait is never below one second, even when the content has no energy section or names
        // a smaller minimum.
        long minWait = Math.Max(1000, ctx.Content.Economy.Energy?.MinWaitMs ?? 1000);
        long wait = minWait;
        if (cfg is { IsEnabled: true, TimeToReplenish: > 0 })
        {
            var energy = ctx.State.Energy;
            // Below the soft maximum the wait is the rest of the running step: last step at
            // 10,000, step length 60,000 and now 50,000 give 20,000 ms. At or above it no step is
            // running, so a full step length is returned.
            wait = energy.Amount < cfg.SoftMaxEnergy
                ? energy.LastReplenishmentTime + cfg.TimeToReplenish - ctx.Now
                : cfg.TimeToReplenish;
        }
        // The minimum is applied again because the remaining time can be zero or negative when the
        // step is already due.
        return new SvReplenishEnergyResponse { PleaseWaitDuration = Math.Max(minWait, wait) };
    }

    // ---- player level ---------------------------------------------------------------------

    /// <summary>The experience from <paramref name="level"/> to the next; 0 from the last level on.</summary>
    public static long XpToNext(Schema.LevelRules rules, uint level) =>
        level >= rules.MaxLevel ? 0 : rules.XpBase + rules.XpStep * (Math.Max(1, level) - 1);

    /// <summary>
    /// Raises the player by one level per call. The price is the XpToNext stored in the state, not
    /// one recomputed from the rules, so a stored value of 0 or less blocks the level-up.
    /// </summary>
    public static SvPlayerLevelUpResponse LevelUp(RequestContext ctx)
    {
        var rules = ctx.Content.Economy.Levels ?? new Schema.LevelRules();
        var level = ctx.State.PlayerLevel;
        long need = level.XpToNext;
        long xp = ctx.State.Currencies.Balance(StonkType.Experience);
        if (need <= 0 || xp < need)
        {
            ctx.Refused("level up", need <= 0 ? "at the last level" : $"{xp} of {need} experience");
            return new SvPlayerLevelUpResponse { Rewards = new Rewards() };
        }
        // Takes just the price, so surplus experience stays in the balance and can count towards a
        // further call.
        ctx.Rules.ApplyStonk(ctx.State, StonkType.Experience, -need, ctx.Now);
        // A stored level of 0 is treated as level 1, so the first level-up leads to 2.
        level.Level = Math.Max(1, level.Level) + 1;
        // Must follow the level change, since it prices the step after the new level. With XpBase
        // 100 and XpStep 50, reaching level 3 stores 100 + 50 × 2 = 200; reaching MaxLevel stores
        // 0.
        level.XpToNext = XpToNext(rules, level.Level);
        var rewards = new Rewards();
        // The amounts use the level just reached: GoldBase 10 and GoldPerLevel 5 give 30 gold on
        // reaching level 4.
        Ledger.AddMerged(rewards, StonkType.Gold, rules.GoldBase + rules.GoldPerLevel * level.Level);
        Ledger.AddMerged(rewards, StonkType.Credits, rules.MoneyPerLevel * level.Level);
        // The first test also keeps the modulo from dividing by zero. With KeyEvery 5 a key comes
        // at levels 5, 10, 15 and so on.
        if (rules.KeyEvery > 0 && level.Level % rules.KeyEvery == 0)
            Ledger.AddMerged(rewards, StonkType.EquipmentboxStandardKey, 1);
        var granted = Ledger.Grant(ctx, rewards);
        ctx.Log.Info($"player {ctx.PlayerId}: level {level.Level}");
        return new SvPlayerLevelUpResponse { Success = true, Rewards = granted };
    }

    // ---- chapters and milestones ----------------------------------------------------------

    public static SvCompleteChapterResponse CompleteChapter(RequestContext ctx, ClCompleteChapter request, QM.Data.Config.Config servedConfig)
    {
        var reply = new SvCompleteChapterResponse { CampaignId = request.CampaignId, ChapterId = request.ChapterId };
        var campaign = ctx.Config.CampaignForId(request.CampaignId);
        if (campaign == null || campaign.Chapters.Count == 0)
        {
            ctx.Refused("chapter completion", $"unknown campaign '{request.CampaignId}'");
            return reply;
        }
        var progression = ctx.State.Progression;
        // The stored number is both the count of completed chapters and the index of the current
        // one; a campaign not yet started reads as 0.
        int at = progression.CampaignProgression.GetValueOrDefault(request.CampaignId);
        // After the last chapter the index equals the chapter count, so the range test must come
        // before the list access. Repeating a completed chapter fails the id comparison.
        if (at < 0 || at >= campaign.Chapters.Count || campaign.Chapters[at] != request.ChapterId)
        {
            ctx.Refused("chapter completion", $"'{request.ChapterId}' is not the campaign's current chapter");
            return reply;
        }
        // A chapter without metadata demands int.MaxValue stages, so missing content blocks
        // completion instead of letting it through with no stages cleared.
        int stages = campaign.ChapterMeta.GetValueOrDefault(request.ChapterId)?.Stages ?? int.MaxValue;
        int best = progression.ChapterProgression.GetValueOrDefault(request.ChapterId);
        if (best < stages)
        {
            ctx.Refused("chapter completion", $"best {best} of {stages} stages");
            return reply;
        }
        progression.CampaignProgression[request.CampaignId] = at + 1;
        reply.Success = true;
        // Completing index 2 of three chapters leaves no next one, and the id is then empty.
        reply.NextChapterId = at + 1 < campaign.Chapters.Count ? campaign.Chapters[at + 1] : "";
        reply.Config = servedConfig;
        ctx.Log.Info($"player {ctx.PlayerId}: completed {request.CampaignId}/{request.ChapterId}");
        return reply;
    }

    /// <summary>Chapter number (from 1) × 1000 + the stages cleared in the chapter reached; 0 for an unknown campaign.</summary>
    public static int ProgressNumber(QM.Data.Config.Config config, MetaState state, string campaignId)
    {
        var campaign = config.CampaignForId(campaignId);
        if (campaign == null)
            return 0;
        int p = state.Progression.CampaignProgression.GetValueOrDefault(campaignId);
        string chapter = p >= 0 && p < campaign.Chapters.Count ? campaign.Chapters[p] : "";
        // With two chapters completed and 5 stages cleared in the third, this gives 3 × 1000 + 5 =
        // 3005. Once a three-chapter campaign is finished there is no current chapter, and the
        // number is 4000.
        return (p + 1) * 1000 + (chapter.Length > 0 ? state.Progression.ChapterProgression.GetValueOrDefault(chapter) : 0);
    }

    /// <summary>
    /// Milestones are claimed strictly one after another; the state keeps just the progress value
    /// of the last one claimed per campaign.
    /// </summary>
    public static SvProgressionCollectRewardResponse CollectMilestone(RequestContext ctx, ClProgressionCollectReward request)
    {
        var reply = new SvProgressionCollectRewardResponse { CampaignId = request.CampaignId, Progress = request.Progress, Rewards = new Rewards() };
        var claimed = ctx.State.Progression.ProgressionRewardsClaimed;
        int mark = claimed.GetValueOrDefault(request.CampaignId);
        // Takes the first entry above the mark in list order, so the config must list milestones
        // by rising progress. A lower entry placed after a higher one would be passed over for
        // good once the higher one is claimed.
        var next = request.CampaignId == MainCampaignId
            ? ctx.Config.ProgressionRewards?.Rewards.FirstOrDefault(r => r.Progress > mark)
            : null;
        if (next == null || next.Progress != request.Progress)
        {
            ctx.Refused("milestone", $"{request.Progress} is not the next milestone of '{request.CampaignId}'");
            return reply;
        }
        int reached = ProgressNumber(ctx.Config, ctx.State, request.CampaignId);
        if (reached < next.Progress)
        {
            ctx.Refused("milestone", $"progress {reached} below {next.Progress}");
            return reply;
        }
        // Moving the mark is what stops a second claim: the same request then no longer matches
        // the next milestone.
        claimed[request.CampaignId] = next.Progress;
        reply.Rewards = Ledger.Grant(ctx, next.Rewards);
        reply.Success = true;
        return reply;
    }

    /// <summary>
    /// The reply gets no success flag here; a refused claim comes back with empty rewards.
    /// </summary>
    public static SvDailyLoginRewardClaimResponse ClaimLoginGift(RequestContext ctx, ClDailyLoginRewardClaim request)
    {
        var reply = new SvDailyLoginRewardClaimResponse { Rewards = new Rewards() };
        var gift = ctx.State.DailyLoginReward;
        var days = ctx.Config.DailyLoginReward?.Rewards;
        if (!ctx.State.FeatureToggles.DailyLoginRewardEnabled || days == null || days.Count == 0)
        {
            ctx.Refused("login gift", "the login gift is off");
            return reply;
        }
        // Days count from 0. The range test protects the list access below if the stored day lies
        // outside the configured list.
        if (request.Day != gift.NextDay || gift.NextDay < 0 || gift.NextDay >= days.Count)
        {
            ctx.Refused("login gift", $"day {request.Day} is not the next day {gift.NextDay}");
            return reply;
        }
        if (ctx.Now < gift.NextClaim)
        {
            ctx.Refused("login gift", "not due yet");
            return reply;
        }
        // The grant reads NextDay, so it has to run before the day is advanced.
        reply.Rewards = Ledger.Grant(ctx, days[gift.NextDay]);
        // Wraps to the start after the last gift: with seven days, day 6 is followed by day 0.
        gift.NextDay = gift.NextDay + 1 >= days.Count ? 0 : gift.NextDay + 1;
        // Counted from the moment of the claim, so a player who stayed away still gets one gift,
        // not one for each missed day.
        gift.NextClaim = GameRules.NextDay(ctx.Now);
        return reply;
    }

    // ---- combats --------------------------------------------------------------------------

    public static SvRequestTutorialResponse Tutorial(RequestContext ctx) => new() { Config = ctx.Content.Tutorial };

    /// <summary>
    /// Checks existence, unlocking and entry cost in that order, then hands out the chapter. The
    /// cost is tested but not charged in this method.
    /// </summary>
    public static SvRequestCombatResponse RequestCombat(RequestContext ctx, ClRequestCombat request)
    {
        var campaign = ctx.Config.CampaignForId(request.Campaign);
        int index = campaign?.Chapters.IndexOf(request.Chapter) ?? -1;
        var chapter = ctx.Content.FindChapter(request.Campaign, request.Chapter);
        if (campaign == null || campaign.Chapters.Count == 0 || index < 0 || chapter == null)
            return RefuseCombat(ctx, request, ErrorCode.NotAllowed, "unknown campaign or chapter");
        // Completed chapters stay playable: with progress 2, indexes 0, 1 and 2 are open and 3 is
        // locked.
        if (index > ctx.State.Progression.CampaignProgression.GetValueOrDefault(request.Campaign))
            return RefuseCombat(ctx, request, ErrorCode.NotAllowed, "chapter locked");
        if (campaign.EntryCost is { } cost && cost.Stonks.Count > 0 && !GameRules.CanAfford(ctx.State, cost))
            return RefuseCombat(ctx, request, ErrorCode.CantAfford, "entry cost");

        var record = ctx.Record();
        // Refusals return above this point, so the attempt number counts accepted requests per
        // chapter, starting at 1.
        int attempt = record.CombatRequests.GetValueOrDefault(request.Chapter) + 1;
        record.CombatRequests[request.Chapter] = attempt;
        // The attempt number is written to a copy, because the chapter found in the content would
        // otherwise carry one player's number into later requests.
        var config = chapter.Clone();
        config.AttemptNum = attempt;
        return new SvRequestCombatResponse { Result = new Result { Success = true }, Config = config };
    }

    /// <summary>
    /// Builds the bare refusal without logging; RefuseCombat adds the log entry and then uses this.
    /// </summary>
    public static SvRequestCombatResponse RefusedCombat(ErrorCode code) =>
        new() { Result = new Result { Success = false, ErrorCode = code } };

    private static SvRequestCombatResponse RefuseCombat(RequestContext ctx, ClRequestCombat request, ErrorCode code, string why)
    {
        ctx.Refused($"combat {request.Campaign}/{request.Chapter}", why);
        return RefusedCombat(code);
    }
}
