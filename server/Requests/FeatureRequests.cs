/*
 * Each public handler loads the player's records through ctx.Data, lets the feature's rule class
 * judge and change them, and wraps the reply in a Message. The records are changed in place and
 * PlayerData keeps the same instances, so no handler saves them itself. Rewards go through
 * Ledger.Grant, and the reply carries what Grant returns. Records that depend on the time are
 * started or rolled before they are read, so even a fetch can change stored data.
 */
using Google.Protobuf;
using QM.Data.Common;
using QM.Data.Protocol;
using QM.Runtime;
using QM.Server.Economy;
using QM.Server.Features;
using QM.Server.Features.Schema;

namespace QM.Server.Requests;

/// <summary>
/// The handlers of the inbox, patrol, daily objective, battle pass and recovery requests. Every
/// claim is judged here, whatever the client already checked; a refusal names its reason in
/// <c>Result.error_code</c> and grants nothing.
/// </summary>
internal static class FeatureRequests
{
    // ---- inbox ----------------------------------------------------------------------------

    public static Message RequestInbox(RequestContext ctx, Message request)
    {
        var box = ctx.Data.Get<MailboxRecord>(Mailbox.Key);
        // Prunes the cached record itself, so the list sent and the record saved later agree.
        Mailbox.Prune(box, ctx.Content.Mail, ctx.Now);
        return new Message { SvRequestInboxResponse = new SvRequestInboxResponse { Inbox = Mailbox.ToInbox(box) } };
    }

    /// <summary>
    /// Unlike the claims below, this reply has no result code: the client sees the outcome only in
    /// the rewards and the inbox.
    /// </summary>
    public static Message CollectMail(RequestContext ctx, Message request)
    {
        var box = ctx.Data.Get<MailboxRecord>(Mailbox.Key);
        var (rewards, collected) = Mailbox.Collect(box, request.ClCollectMail.MailIds, ctx.Now);
        rewards = Ledger.Grant(ctx, rewards);
        // Judged by the number of mails collected, not by the rewards, so collecting mail that
        // carries no reward is not a refusal.
        if (collected == 0)
            ctx.Refused("mail collection", "none of the named mail can be collected");
        return new Message { SvCollectMailResponse = new SvCollectMailResponse { Rewards = rewards, Inbox = Mailbox.ToInbox(box) } };
    }

    // ---- patrol ---------------------------------------------------------------------------

    public static Message FetchPatrol(RequestContext ctx, Message request)
    {
        var record = ctx.Data.Get<PatrolRecord>(PatrolRules.Key);
        // Must come before Describe, which works from StartMs. The feature toggle is not consulted
        // here; only the claim checks it.
        PatrolRules.EnsureStarted(record, ctx.Now);
        var reply = PatrolRules.Describe(ctx.Content.Patrol, record.StartMs, ctx.State.Talents, PatrolBonusTime(ctx), ctx.Now);
        return new Message { SvFetchPatrolRewardsResponse = reply };
    }

    public static Message ClaimPatrol(RequestContext ctx, Message request)
    {
        var reply = new SvClaimPatrolRewardsResponse { Rewards = new Rewards() };
        // Wraps the reply before it is filled in. Both names lead to the same object, so each
        // early return only has to set reply.Result.
        var message = new Message { SvClaimPatrolRewardsResponse = reply };
        var config = ctx.Content.Patrol;
        var record = ctx.Data.Get<PatrolRecord>(PatrolRules.Key);
        PatrolRules.EnsureStarted(record, ctx.Now);
        if (!ctx.State.FeatureToggles.PatrolEnabled)
        {
            ctx.Refused("patrol claim", "the patrol is off");
            reply.Result = Outcome.Refusal(ErrorCode.NotAvailable);
            return message;
        }
        if (!PatrolRules.CanClaim(config, record.StartMs, ctx.Now))
        {
            ctx.Refused("patrol claim", $"only {ctx.Now - record.StartMs} ms of patrol, more than {config.MinTimeMs} needed");
            reply.Result = Outcome.Refusal(ErrorCode.NotAllowed);
            return message;
        }
        // Accrued measures from StartMs, so the rewards must be worked out before Restart changes
        // the record.
        reply.Rewards = Ledger.Grant(ctx, PatrolRules.Accrued(config, record.StartMs, ctx.State.Talents, ctx.Now));
        PatrolRules.Restart(record, config, ctx.Now);
        // Reached only by a successful claim, so refused attempts do not count towards the daily
        // objective.
        DailyObjectives.Count(ctx.Data, DailyAchievement.ClaimSentinel, 1, ctx.Now);
        reply.Result = Outcome.Ok();
        return message;
    }

    /// <summary>From when the patrol bonus (the shop's patrolbonus item) can be taken.</summary>
    private static long PatrolBonusTime(RequestContext ctx) => Shop.NextPatrolBonusTime(ctx.Data);

    // ---- daily objectives -----------------------------------------------------------------

    private static ObjectiveDay Today(RequestContext ctx)
    {
        // The objective handlers get their day through here, so that counts and claims are rolled
        // to the current time before anything is judged or described.
        var day = ctx.Data.Get<ObjectiveDay>(DailyObjectives.Key);
        DailyObjectives.Roll(day, ctx.Now);
        return day;
    }

    public static Message FetchObjectives(RequestContext ctx, Message request) => new()
    {
        SvDailyAchievementsFetchResponse = new SvDailyAchievementsFetchResponse
        {
            AchievementState = DailyObjectives.Describe(Today(ctx), ctx.Content.Objectives),
        },
    };

    /// <summary>
    /// Claims one finished objective. It pays battle pass points rather than rewards, so it changes
    /// two records: the day and the pass.
    /// </summary>
    public static Message ClaimObjective(RequestContext ctx, Message request)
    {
        var kind = request.ClDailyAchievementsClaim.Achievement;
        var day = Today(ctx);
        var reply = new SvDailyAchievementsClaimResponse();
        if (!ctx.State.FeatureToggles.DailyAchievementsEnabled)
        {
            ctx.Refused("objective claim", "daily objectives are off");
            reply.Result = Outcome.Refusal(ErrorCode.NotAvailable);
        }
        else
        {
            var (error, points) = DailyObjectives.Claim(day, ctx.Content.Objectives, kind);
            if (error == ErrorCode.None)
            {
                // Loaded directly rather than through Ladder, so the pass has not been rolled
                // here; AddPoints is given the time itself.
                var pass = ctx.Data.Get<BattlePassProgress>(BattlePassRules.Key);
                BattlePassRules.AddPoints(pass, ctx.Content.BattlePass, points, ctx.Now);
                reply.Result = Outcome.Ok();
            }
            else
            {
                ctx.Refused("objective claim", $"{kind} is not done or already claimed today ({error})");
                reply.Result = Outcome.Refusal(error);
            }
        }
        // Described after the claim so that the reply shows its effect. A refusal gets the state
        // too, which lets a client with an outdated view correct itself.
        reply.AchievementState = DailyObjectives.Describe(day, ctx.Content.Objectives);
        return new Message { SvDailyAchievementsClaimResponse = reply };
    }

    public static Message ClaimMilestone(RequestContext ctx, Message request)
    {
        int index = request.ClDailyAchievementsRewardsClaim.Index;
        var day = Today(ctx);
        var reply = new SvDailyAchievementsRewardsClaimResponse { Rewards = new Rewards() };
        if (!ctx.State.FeatureToggles.DailyAchievementsEnabled)
        {
            ctx.Refused("milestone claim", "daily objectives are off");
            reply.Result = Outcome.Refusal(ErrorCode.NotAvailable);
        }
        else
        {
            // The index comes from the client unchecked and is judged in DailyObjectives. Non-null
            // rewards mean success; the error is used only when they are null.
            var (error, rewards) = DailyObjectives.ClaimMilestone(day, ctx.Content.Objectives, index);
            if (rewards != null)
            {
                reply.Rewards = Ledger.Grant(ctx, rewards);
                reply.Result = Outcome.Ok();
            }
            else
            {
                ctx.Refused("milestone claim", $"milestone {index} is not reached, already claimed or unknown ({error})");
                reply.Result = Outcome.Refusal(error);
            }
        }
        reply.AchievementState = DailyObjectives.Describe(day, ctx.Content.Objectives);
        return new Message { SvDailyAchievementsRewardsClaimResponse = reply };
    }

    // ---- battle pass ----------------------------------------------------------------------

    private static BattlePassProgress Ladder(RequestContext ctx)
    {
        // Rolls the pass to the season of the current time first. Claim, CanSkip and Skip are not
        // given the time, so they depend on this having run.
        var pass = ctx.Data.Get<BattlePassProgress>(BattlePassRules.Key);
        BattlePassRules.Roll(pass, ctx.Content.BattlePass, ctx.Now);
        return pass;
    }

    public static Message FetchBattlePass(RequestContext ctx, Message request) => new()
    {
        SvBattlepassFetchResponse = new SvBattlePassFetchResponse
        {
            BattlepassState = BattlePassRules.Describe(Ladder(ctx), ctx.Content.BattlePass),
        },
    };

    public static Message ClaimBattlePass(RequestContext ctx, Message request)
    {
        var claim = request.ClBattlepassClaim;
        var config = ctx.Content.BattlePass;
        var pass = Ladder(ctx);
        // Level and type are echoed from the request before they are judged, so a refusal also
        // tells the client which claim it answers.
        var reply = new SvBattlePassClaimResponse { Rewards = new Rewards(), Level = claim.Level, BattlepassType = claim.BattlepassType };
        if (!ctx.State.FeatureToggles.BattlepassEnabled)
        {
            ctx.Refused("battle pass claim", "the battle pass is off");
            reply.Result = Outcome.Refusal(ErrorCode.NotAvailable);
        }
        else
        {
            // Whether the player owns the pass is taken from the account state, never from the
            // request, which only names the level and type wanted.
            var (error, rewards) = BattlePassRules.Claim(pass, config, claim.Level, claim.BattlepassType, ctx.State.Battlepass.HasBattlePass);
            if (rewards != null)
            {
                reply.Rewards = Ledger.Grant(ctx, rewards);
                reply.Result = Outcome.Ok();
            }
            else
            {
                ctx.Refused("battle pass claim", $"level {claim.Level} {claim.BattlepassType}: {error}");
                reply.Result = Outcome.Refusal(error);
            }
        }
        reply.BattlepassState = BattlePassRules.Describe(pass, config);
        return new Message { SvBattlepassClaimResponse = reply };
    }

    public static Message SkipBattlePass(RequestContext ctx, Message request)
    {
        long level = request.ClBattlepassSkip.Level;
        var config = ctx.Content.BattlePass;
        var pass = Ladder(ctx);
        var reply = new SvBattlePassSkipResponse();
        // The first reason found wins: the toggle, then the level, then the price. With the pass
        // off and too little money, the answer is NotAvailable, not CantAfford.
        var error = ctx.State.FeatureToggles.BattlepassEnabled ? BattlePassRules.CanSkip(pass, config, level) : ErrorCode.NotAvailable;
        if (error == ErrorCode.None && !Ledger.CanPay(ctx.State, config.SkipPrice))
            error = ErrorCode.CantAfford;
        if (error == ErrorCode.None)
        {
            // Both steps rely on the checks above: CanPay has covered the price, and CanSkip has
            // approved the level. Skip itself takes no level and advances from the pass's own
            // position.
            Ledger.Pay(ctx, config.SkipPrice);
            BattlePassRules.Skip(pass);
            reply.Result = Outcome.Ok();
        }
        else
        {
            ctx.Refused("battle pass skip", $"level {level}: {error}");
            reply.Result = Outcome.Refusal(error);
        }
        reply.BattlepassState = BattlePassRules.Describe(pass, config);
        return new Message { SvBattlepassSkipResponse = reply };
    }

    // ---- account recovery -----------------------------------------------------------------

    /// <summary>
    /// Recovers an account with a control-issued token: a fresh key pair, the password the client
    /// derives from it stored as a further credential of the token's player, and the proof over
    /// this connection's nonce. Links of a game service are refused (none exists here).
    /// </summary>
    public static Message RecoverAccount(RequestContext ctx, Message request)
    {
        var recover = request.ClRecoverAccount;
        // Shared by the refusals below. Success keeps its default of false and no reason is sent;
        // the reason goes only to ctx.Refused.
        var refused = new Message { SvRecoverAccountResult = new SvRecoverAccountResult() };
        if (recover.Type != RecoverAccountType.Token)
        {
            ctx.Refused("account recovery", $"type {recover.Type} needs a game service this server does not have");
            return refused;
        }
        var serverPrivate = QMCrypto.GeneratePrivateKey();
        var serverPublic = QMCrypto.GeneratePublicKey(serverPrivate);
        // The key agreement comes before Redeem, so an unusable client key is refused before the
        // token is touched.
        if (!QMCrypto.TryComputeSharedSecret(serverPrivate, recover.PublicKey.ToByteArray(), out var secret, out var keyError))
        {
            ctx.Refused("account recovery", "client key refused: " + keyError);
            return refused;
        }
        // The account is the one the token names, which can differ from ctx.PlayerId, the player
        // making the request. The credential and the reply must therefore use player.
        var player = Recovery.Redeem(ctx.Tx, recover.RecoveryToken, ctx.Now, out var why);
        if (player == null)
        {
            ctx.Refused("account recovery", why);
            return refused;
        }
        // Two lowercase hex digits per byte, so 0x0A becomes "0a". The client has to build the
        // identical string, because the stored credential and the hash in the reply both depend on
        // it.
        string password = Convert.ToHexStringLower(secret);
        // Uses the same transaction as Redeem, which ties the use of the token to the new
        // credential.
        ctx.Tx.AddCredential(player, password, ctx.Now);
        ctx.Log.Info($"player {ctx.PlayerId}: recovered the account of player {player}");
        // The password is not sent. The client computes it from the server's public key and can
        // then check the hash.
        return new Message
        {
            SvRecoverAccountResult = new SvRecoverAccountResult
            {
                Success = true,
                PlayerId = player,
                PublicKey = ByteString.CopyFrom(serverPublic),
                Hash = ByteString.CopyFrom(QMCrypto.ComputeRegisterHash(ctx.Connection.Nonce, player, password, serverPublic)),
            },
        };
    }
}
