/*
 * Drives a running test server through its client protocol and checks the replies, the account
 * state they carry and what survives a restart. Each test starts its own server, registers players
 * on it, sends requests and compares the answers with amounts worked out from the shipped content.
 * Time moves only where a test sets server.Now, so limits are tested to the millisecond without
 * waiting. Operator actions go in as JSON through server.Control.Handle; where one pushes a
 * message to a connected client, the test usually awaits that push before going on. Seed and
 * PlayRoundAsync put an account into the state a test needs.
 */
using System.Text.Json.Nodes;
using Google.Protobuf;
using QM.Data.Actions;
using QM.Data.Combat;
using QM.Data.Common;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Data.Stonks;
using QM.Rules;
using QM.Runtime;
using Case = QM.Data.Protocol.Message.MessageOneofCase;

namespace QM.Server.Tests.Features;

/// <summary>Inbox, patrol, daily objectives, battle pass and recovery over the wire.</summary>
public sealed class FeatureTests
{
    /// <summary>
    /// Milliseconds, the unit of server.Now and of the protocol's times; Day is built from it.
    /// </summary>
    private const long Minute = 60_000;
    private const long Day = 24 * 60 * Minute;

    /// <summary>Success as the client reads it for each reply (always, or the reply's own flag).</summary>
    internal static bool ClientSuccess(Message m) => m.MessageCase switch
    {
        Case.SvRecoverAccountResult => m.SvRecoverAccountResult.Success,
        Case.SvClaimPatrolRewardsResponse => m.SvClaimPatrolRewardsResponse.Result?.Success == true,
        Case.SvDailyAchievementsClaimResponse => m.SvDailyAchievementsClaimResponse.Result?.Success == true,
        Case.SvBattlepassClaimResponse => m.SvBattlepassClaimResponse.Result?.Success == true,
        Case.SvBattlepassSkipResponse => m.SvBattlepassSkipResponse.Result?.Success == true,
        _ => true,
    };

    /// <summary>The account state a reply carries (meta, metastate), or null.</summary>
    internal static MetaState? StateOf(Message m) => m.MessageCase switch
    {
        Case.SvCollectMailResponse => m.SvCollectMailResponse.Meta,
        Case.SvClaimPatrolRewardsResponse => m.SvClaimPatrolRewardsResponse.Metastate,
        Case.SvDailyAchievementsClaimResponse => m.SvDailyAchievementsClaimResponse.Metastate,
        Case.SvDailyAchievementsRewardsClaimResponse => m.SvDailyAchievementsRewardsClaimResponse.Metastate,
        Case.SvBattlepassClaimResponse => m.SvBattlepassClaimResponse.Metastate,
        Case.SvBattlepassSkipResponse => m.SvBattlepassSkipResponse.Metastate,
        _ => null,
    };

    /// <summary>
    /// A currency missing from the map reads as 0 instead of throwing. The keys are the state's own
    /// names, so credits are looked up as "money", not by their StonkType.
    /// </summary>
    private static long Balance(MetaState s, string name) => s.Currencies.Currency.GetValueOrDefault(name);

    private static Message ClaimObjective(DailyAchievement kind) =>
        new() { ClDailyAchievementsClaim = new ClDailyAchievementsClaim { Achievement = kind } };

    private static Message ClaimMilestone(int index) =>
        new() { ClDailyAchievementsRewardsClaim = new ClDailyAchievementsRewardsClaim { Index = index } };

    private static Message ClaimPass(long level, BattlePassType type = BattlePassType.Free) =>
        new() { ClBattlepassClaim = new ClBattlePassClaim { Level = level, BattlepassType = type } };

    /// <summary>
    /// These requests carry no fields of their own, so one instance of each is shared by the tests.
    /// A test must not change them, or it would change what the others send.
    /// </summary>
    private static readonly Message ClaimPatrol = new() { ClClaimPatrolRewards = new ClClaimPatrolRewards() };
    private static readonly Message FetchPatrol = new() { ClFetchPatrolRewards = new ClFetchPatrolRewards() };
    private static readonly Message FetchObjectives = new() { ClDailyAchievementsFetch = new ClDailyAchievementsFetch() };
    private static readonly Message FetchPass = new() { ClBattlepassFetch = new ClBattlePassFetch() };
    private static readonly Message FetchInbox = new() { ClRequestInbox = new ClRequestInbox() };

    /// <summary>
    /// Columns are a label, the request, the expected reply case, the expected ClientSuccess and
    /// whether StateOf finds a state. The unreached milestone expects true because ClientSuccess
    /// has no case for that reply and falls to its default, although the reply's own Result.Success
    /// is false. A new request kind needs a row here and, if its reply carries a success flag or a
    /// state, a case in the switches above.
    /// </summary>
    public static TheoryData<string, Message, Case, bool, bool> Kinds => new()
    {
        // A new player: welcome mail, a patrol of 0 minutes, the login counted, level 0 of the ladder, 200 gold.
        { "inbox", FetchInbox, Case.SvRequestInboxResponse, true, false },
        { "collect", new Message { ClCollectMail = new ClCollectMail { MailIds = { "m1" } } }, Case.SvCollectMailResponse, true, true },
        { "recover", new Message { ClRecoverAccount = new ClRecoverAccount { Type = RecoverAccountType.Token, RecoveryToken = "nope", PublicKey = ByteString.CopyFrom(QMCrypto.GeneratePublicKey(QMCrypto.GeneratePrivateKey())) } }, Case.SvRecoverAccountResult, false, false },
        { "patrol fetch", FetchPatrol, Case.SvFetchPatrolRewardsResponse, true, false },
        { "patrol claim (too early)", ClaimPatrol, Case.SvClaimPatrolRewardsResponse, false, true },
        { "objectives fetch", FetchObjectives, Case.SvDailyAchievementsFetchResponse, true, false },
        { "objective claim", ClaimObjective(DailyAchievement.Login), Case.SvDailyAchievementsClaimResponse, true, true },
        { "milestone claim (unreached)", ClaimMilestone(0), Case.SvDailyAchievementsRewardsClaimResponse, true, true },
        { "battle pass fetch", FetchPass, Case.SvBattlepassFetchResponse, true, false },
        { "battle pass claim", ClaimPass(0), Case.SvBattlepassClaimResponse, true, true },
        { "battle pass skip", new Message { ClBattlepassSkip = new ClBattlePassSkip { Level = 0 } }, Case.SvBattlepassSkipResponse, true, true },
    };

    /// <summary>
    /// Each row gets a fresh server and a new player, so the rows cannot affect one another and the
    /// balances and progress described in Kinds hold for each of them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task EveryKindAnswersWithItsReply(string name, Message request, Case reply, bool success, bool hasState)
    {
        await using var server = await TestServer.StartAsync();
        var (client, _, _) = await server.NewPlayerAsync();
        var answer = await client.RequestAsync(request);
        Assert.Equal(reply, answer.MessageCase);
        // The label is only the failure message; it tells which row broke, which a bare true or
        // false would not.
        Assert.True(success == ClientSuccess(answer), name);
        Assert.Equal(hasState, StateOf(answer) != null);
        await client.DisposeAsync();
    }

    /// <summary>
    /// Follows two mails: the welcome mail, collected twice to show that it pays once, and a
    /// control mail left until its expiry. A new player starts with 200 gold and 1000 money, and
    /// the expected balances build on these.
    /// </summary>
    [Fact]
    public async Task WelcomeMailIsCollectedOnceAndControlMailExpires()
    {
        await using var server = await TestServer.StartAsync();
        var (client, credential, login) = await server.NewPlayerAsync();
        Assert.Equal(1, login.MetaState.Inbox.UnreadCount);

        var inbox = (await client.RequestAsync(FetchInbox)).SvRequestInboxResponse.Inbox;
        var welcome = Assert.Single(inbox.Mail);
        Assert.Equal(100, welcome.Rewards.StonkAmount(StonkType.Gold));
        Assert.Equal(1, welcome.Rewards.StonkAmount(StonkType.EquipmentboxStandardKey));
        Assert.Equal(server.Now + 30 * Day, welcome.ExpiryDate);

        // The same id twice plus an unknown one: the duplicate must not pay again and the unknown
        // id must not fail the request. Gold therefore goes from 200 to 300, not to 400.
        var collect = new Message { ClCollectMail = new ClCollectMail { MailIds = { welcome.MailId, welcome.MailId, "unknown" } } };
        var first = (await client.RequestAsync(collect)).SvCollectMailResponse;
        Assert.Equal(100, first.Rewards.StonkAmount(StonkType.Gold));
        Assert.Equal(300, Balance(first.Meta, "gold"));
        Assert.Equal(1, Balance(first.Meta, "equipmentbox_key_standard"));
        Assert.Equal(0, first.Meta.Inbox.UnreadCount);
        Assert.True(first.Inbox.Mail[0].Collected);

        // Sending the identical request again is not an error; it answers with no rewards and
        // leaves the gold at 300.
        var again = (await client.RequestAsync(collect)).SvCollectMailResponse;
        Assert.Empty(again.Rewards.Stonks);
        Assert.Equal(300, Balance(again.Meta, "gold"));

        // A control mail reaches the connected player with its new unread count; once expired it cannot be collected.
        var sent = JsonNode.Parse(server.Control.Handle($$"""
            {"cmd": "mail", "player": "{{credential.PlayerId}}", "title": "Compensation", "text": "Sorry",
             "rewards": {"stonks": [{"type": "STONKTYPE_CREDITS", "amount": 500}]}, "expires_in_ms": 3600000}
            """))!;
        Assert.True(sent["ok"]!.GetValue<bool>(), sent.ToJsonString());
        // The push comes without a request, so it is awaited here, and its count of 1 is the new
        // mail alone because the welcome mail was already collected.
        var push = await client.ExpectAsync(Case.SvMetaState);
        Assert.Equal(1, push.SvMetaState.MetaState.Inbox.UnreadCount);
        // Moves exactly to the expiry time, one hour after sending, which shows that the expiry
        // moment itself is already too late.
        server.Now += 3_600_000;
        var late = (await client.RequestAsync(new Message { ClCollectMail = new ClCollectMail { MailIds = { sent["mail_id"]!.GetValue<string>() } } })).SvCollectMailResponse;
        Assert.Empty(late.Rewards.Stonks);
        Assert.Equal(0, late.Meta.Inbox.UnreadCount);
        // Had the expired mail paid its 500 credits, this would read 1500.
        Assert.Equal(1000, Balance(late.Meta, "money"));
        await client.DisposeAsync();
    }

    /// <summary>
    /// The command names no amount, so it counts one. That is enough to make OneRound claimable,
    /// but it does not claim it: progress 1, CanClaim true, HasClaimed false.
    /// </summary>
    [Fact]
    public async Task TheObjectiveCommandCountsTowardsTodaysObjectiveAsItsEventWould()
    {
        await using var server = await TestServer.StartAsync();
        var (client, credential, _) = await server.NewPlayerAsync();
        var answer = JsonNode.Parse(server.Control.Handle($$"""{"cmd": "objective", "player": "{{credential.PlayerId}}", "achievement": "DAILY_ACHIEVEMENT_ONE_ROUND"}"""))!;
        Assert.True(answer["ok"]!.GetValue<bool>());
        var state = (await client.RequestAsync(FetchObjectives)).SvDailyAchievementsFetchResponse.AchievementState;
        var round = state.Achievements.Single(a => a.Achievement == DailyAchievement.OneRound);
        Assert.Equal((1, true, false), (round.Progress, round.CanClaim, round.HasClaimed));
        await client.DisposeAsync();
    }

    /// <summary>
    /// Walks one patrol from registration through a refused claim, a normal claim and a capped one.
    /// The shipped rates are 5 credits and 1 experience a minute, the minimum is 5 minutes and the
    /// maximum 480.
    /// </summary>
    [Fact]
    public async Task PatrolAccruesWholeMinutesUpToItsMaximum()
    {
        await using var server = await TestServer.StartAsync();
        var (client, _, login) = await server.NewPlayerAsync();
        long registered = server.Now;
        // The patrol starts at registration, so its cap is reached 480 minutes after that.
        Assert.Equal(registered + 8 * 60 * Minute, login.MetaState.Patrol.NextMax);

        var fetch = (await client.RequestAsync(FetchPatrol)).SvFetchPatrolRewardsResponse;
        Assert.Equal((registered, 5 * Minute, 8 * 60 * Minute, 5L, 1L), (fetch.TimeStart, fetch.MinTime, fetch.MaxTime, fetch.CreditsPerMinute, fetch.XpPerMinute));

        // Exactly the minimum is not enough: refused, nothing granted.
        server.Now += 5 * Minute;
        // The elapsed time must be greater than the minimum, not equal to it. The reply still
        // carries the state, which lets the test see that the money stayed at 1000.
        var early = (await client.RequestAsync(ClaimPatrol)).SvClaimPatrolRewardsResponse;
        Assert.Equal(ErrorCode.NotAllowed, early.Result.ErrorCode);
        Assert.Empty(early.Rewards.Stonks);
        Assert.Equal(1000, Balance(early.Metastate, "money"));

        // Now 5 minutes and 30.001 seconds have passed. Only the 5 whole minutes pay: 5 × 5 = 25
        // credits and 5 × 1 = 5 experience.
        server.Now += 30_001;
        var claim = (await client.RequestAsync(ClaimPatrol)).SvClaimPatrolRewardsResponse;
        Assert.True(claim.Result.Success);
        Assert.Equal((25L, 5L), (claim.Rewards.StonkAmount(StonkType.Credits), claim.Rewards.StonkAmount(StonkType.Experience)));
        Assert.Equal(1025, Balance(claim.Metastate, "money"));

        // The part-minute keeps running; ten hours later the patrol stands at its eight-hour cap.
        fetch = (await client.RequestAsync(FetchPatrol)).SvFetchPatrolRewardsResponse;
        // The start moves on by the 5 minutes paid for, not to the time of the claim, so the
        // 30.001 seconds left over count towards the next claim.
        Assert.Equal(registered + 5 * Minute, fetch.TimeStart);
        server.Now += 10 * 60 * Minute;
        fetch = (await client.RequestAsync(FetchPatrol)).SvFetchPatrolRewardsResponse;
        // Over ten hours have passed but only 480 minutes count, which gives 2400 credits. The
        // fetch shows them without paying them, as the claim that follows still gets its full 480
        // experience.
        Assert.Equal(480 * 5, fetch.Rewards.StonkAmount(StonkType.Credits));
        var claimed = (await client.RequestAsync(ClaimPatrol)).SvClaimPatrolRewardsResponse;
        Assert.Equal(480, claimed.Rewards.StonkAmount(StonkType.Experience));
        // After a capped claim the patrol starts again from now. Time beyond the cap is lost,
        // unlike the part-minute kept after the earlier claim.
        Assert.Equal(server.Now + 8 * 60 * Minute, claimed.Metastate.Patrol.NextMax);
        await client.DisposeAsync();
    }

    /// <summary>
    /// Level 1 of the patrol talent adds 4 credits a minute to the shipped 5, so an hour pays 60 ×
    /// 9 = 540. The badge is off for a patrol of 0 minutes and on once there is something to claim.
    /// </summary>
    [Fact]
    public async Task PatrolTalentAndBadgeShowInTheState()
    {
        await using var server = await TestServer.StartAsync();
        var (client, credential, login) = await server.NewPlayerAsync();
        Assert.False(login.MetaState.Badges.Patrol);
        // Clones the login state so that the seed changes one talent level and keeps everything
        // else as the server sent it.
        var seeded = login.MetaState.Clone();
        seeded.Talents.Levels[(int)Talent.Patrol] = 1;
        Assert.True(Seed(server, credential.PlayerId, seeded)["pushed"]!.GetValue<bool>());
        // Takes the push caused by the seed off the connection. Otherwise the later wait for
        // SvMetaState could be met by this older state, in which the badge is still off.
        await client.ExpectAsync(Case.SvMetaState);

        server.Now += 60 * Minute;
        var fetch = (await client.RequestAsync(FetchPatrol)).SvFetchPatrolRewardsResponse;
        Assert.Equal(5 + 4, fetch.CreditsPerMinute);
        Assert.Equal(60 * 9, fetch.Rewards.StonkAmount(StonkType.Credits));
        await client.SendAsync(new Message { ClMetaStateRequest = new ClMetaStateRequest() });
        Assert.True((await client.ExpectAsync(Case.SvMetaState)).SvMetaState.MetaState.Badges.Patrol);
        await client.DisposeAsync();
    }

    /// <summary>
    /// Goes from an unplayed objective to a played, claimed and spent one, then crosses midnight on
    /// the same connection. Each of the two objectives claimed here gives 10 activity points.
    /// </summary>
    [Fact]
    public async Task ObjectivesCountWhatTheServerAppliedAndStartOverAtMidnight()
    {
        await using var server = await TestServer.StartAsync();
        var (client, _, login) = await server.NewPlayerAsync();
        Assert.True(login.MetaState.Badges.DailyAchievements); // the login waits to be claimed

        // No round has been played yet, so the claim is refused; the client's request alone never
        // completes an objective.
        var round = await client.RequestAsync(ClaimObjective(DailyAchievement.OneRound));
        Assert.Equal(ErrorCode.NotAllowed, round.SvDailyAchievementsClaimResponse.Result.ErrorCode);

        // One lost round is enough: it completes OneRound and also counts as 1 of 3 for
        // ThreeRounds.
        await PlayRoundAsync(client, server.Now, 501);
        var done = (await client.RequestAsync(ClaimObjective(DailyAchievement.OneRound))).SvDailyAchievementsClaimResponse;
        Assert.True(done.Result.Success);
        Assert.Equal(10, done.AchievementState.ActivityPointsOwned);
        var three = done.AchievementState.Achievements.Single(a => a.Achievement == DailyAchievement.ThreeRounds);
        Assert.Equal((1, 3, false), (three.Progress, three.Target, three.CanClaim));
        // A second claim gets NotAllowed, the same code as a claim made before the round, while
        // FuseEquipment answers NotAvailable. The two codes are distinct and both are checked.
        Assert.Equal(ErrorCode.NotAllowed, (await client.RequestAsync(ClaimObjective(DailyAchievement.OneRound))).SvDailyAchievementsClaimResponse.Result.ErrorCode);
        Assert.Equal(ErrorCode.NotAvailable, (await client.RequestAsync(ClaimObjective(DailyAchievement.FuseEquipment))).SvDailyAchievementsClaimResponse.Result.ErrorCode);

        // 10 points do not reach the first milestone (20); the login's 10 more do.
        var unreached = (await client.RequestAsync(ClaimMilestone(0))).SvDailyAchievementsRewardsClaimResponse;
        Assert.Equal((false, 0), (unreached.Result.Success, unreached.Rewards.Stonks.Count));
        Assert.True(ClientSuccess(await client.RequestAsync(ClaimObjective(DailyAchievement.Login))));
        var milestone = (await client.RequestAsync(ClaimMilestone(0))).SvDailyAchievementsRewardsClaimResponse;
        Assert.True(milestone.Result.Success);
        // The first milestone pays 500: the money goes from 1000 to 1500. The round itself added
        // none, as it reported empty rewards.
        Assert.Equal(1500, Balance(milestone.Metastate, "money"));
        Assert.True(milestone.AchievementState.Rewards[0].HasClaimed);
        Assert.Equal(ErrorCode.NotAllowed, (await client.RequestAsync(ClaimMilestone(0))).SvDailyAchievementsRewardsClaimResponse.Result.ErrorCode);
        // The shipped content has five milestones, indexes 0 to 4, so 9 is bad input rather than a
        // milestone not yet reached.
        Assert.Equal(ErrorCode.BadInput, (await client.RequestAsync(ClaimMilestone(9))).SvDailyAchievementsRewardsClaimResponse.Result.ErrorCode);

        // The claimed points reached the battle pass too.
        Assert.Equal(20, (await client.RequestAsync(FetchPass)).SvBattlepassFetchResponse.BattlepassState.ActivityPoints);

        // At the next UTC midnight the day starts over; without a new login the login is not done.
        var fetched = (await client.RequestAsync(FetchObjectives)).SvDailyAchievementsFetchResponse.AchievementState;
        // RefreshesAt is the first moment of the new day, not the last of the old one, so the next
        // refresh lies exactly one day later.
        server.Now = fetched.RefreshesAt;
        var next = (await client.RequestAsync(FetchObjectives)).SvDailyAchievementsFetchResponse.AchievementState;
        Assert.Equal(fetched.RefreshesAt + Day, next.RefreshesAt);
        Assert.Equal(0, next.ActivityPointsOwned);
        // Covers claims and progress of every objective, the login included: staying connected
        // over midnight does not count as a login. The targets must still be there, so the list is
        // reset and not emptied.
        Assert.All(next.Achievements, a => Assert.False(a.HasClaimed || a.CanClaim || a.Progress > 0));
        Assert.All(next.Achievements, a => Assert.True(a.Target > 0));
        Assert.Equal(ErrorCode.NotAllowed, (await client.RequestAsync(ClaimObjective(DailyAchievement.Login))).SvDailyAchievementsClaimResponse.Result.ErrorCode);
        await client.DisposeAsync();
    }

    /// <summary>
    /// Covers the refusals first, then a premium claim and a level skip after seeding, and last the
    /// change of season. The order matters, because the first premium claim must be made while the
    /// account has no pass.
    /// </summary>
    [Fact]
    public async Task BattlePassClaimsNeedTheLevelAndThePassAndTheSeasonStartsOver()
    {
        await using var server = await TestServer.StartAsync();
        var (client, credential, login) = await server.NewPlayerAsync();
        var ladder = (await client.RequestAsync(FetchPass)).SvBattlepassFetchResponse.BattlepassState;
        Assert.Equal(20, ladder.Levels.Count);
        Assert.All(ladder.Levels, l => Assert.True(l.FreeReward.Rewards.Stonks.Count > 0 && l.BattlepassReward.Rewards.Stonks.Count > 0));
        // A new player stands at level 0 with 0 of 100 points, and a skip costs 50 gold.
        Assert.Equal((0L, 0L, 100L, 50L), (ladder.CurrentLevel, ladder.ActivityPoints, ladder.ActivityPointsNeeded, ladder.SkipPrice.StonkAmount(StonkType.Gold)));
        Assert.True(ladder.SeasonEndTime > server.Now && ladder.SeasonEndTime - server.Now <= 28 * Day);

        // Level 1 is not reached yet, and level 0 of the premium row is reached but needs the
        // pass. Both give NotAllowed, and neither pays.
        var locked = (await client.RequestAsync(ClaimPass(1))).SvBattlepassClaimResponse;
        Assert.Equal(ErrorCode.NotAllowed, locked.Result.ErrorCode);
        var premium = (await client.RequestAsync(ClaimPass(0, BattlePassType.Battlepass))).SvBattlepassClaimResponse;
        Assert.Equal(ErrorCode.NotAllowed, premium.Result.ErrorCode);
        Assert.Equal(1000, Balance(premium.Metastate, "money"));

        // Seeds the pass and exactly 60 gold, enough for one skip at 50 but not for two. The rest
        // comes from the login state, so the money is still 1000.
        var seeded = login.MetaState.Clone();
        seeded.Battlepass.HasBattlePass = true;
        seeded.Currencies.Currency["gold"] = 60;
        Seed(server, credential.PlayerId, seeded);
        await client.ExpectAsync(Case.SvMetaState);
        var ok = (await client.RequestAsync(ClaimPass(0, BattlePassType.Battlepass))).SvBattlepassClaimResponse;
        Assert.True(ok.Result.Success);
        // The premium reward of level 0 pays 750 on top of the 1000.
        Assert.Equal(1750, Balance(ok.Metastate, "money"));
        Assert.True(ok.BattlepassState.Levels[0].BattlepassReward.HasClaimed);
        // A reward already taken answers NotAvailable here, whereas a daily objective claimed
        // twice answers NotAllowed.
        Assert.Equal(ErrorCode.NotAvailable, (await client.RequestAsync(ClaimPass(0, BattlePassType.Battlepass))).SvBattlepassClaimResponse.Result.ErrorCode);

        // One skip for 50 gold; the second finds 10 gold.
        var skip = (await client.RequestAsync(new Message { ClBattlepassSkip = new ClBattlePassSkip { Level = 0 } })).SvBattlepassSkipResponse;
        Assert.True(skip.Result.Success);
        Assert.Equal((1L, 10L), (skip.BattlepassState.CurrentLevel, Balance(skip.Metastate, "gold")));
        // The request must name the level the player stands on, now 1. Naming 0 again is bad input
        // even though the 10 gold left would not pay either, so a repeated skip request cannot
        // move the player twice.
        var wrong = (await client.RequestAsync(new Message { ClBattlepassSkip = new ClBattlePassSkip { Level = 0 } })).SvBattlepassSkipResponse;
        Assert.Equal(ErrorCode.BadInput, wrong.Result.ErrorCode);
        var poor = (await client.RequestAsync(new Message { ClBattlepassSkip = new ClBattlePassSkip { Level = 1 } })).SvBattlepassSkipResponse;
        Assert.Equal(ErrorCode.CantAfford, poor.Result.ErrorCode);
        // A skip that cannot be paid for leaves the level where it was.
        Assert.Equal(1L, poor.BattlepassState.CurrentLevel);

        // The season's end time already belongs to the next season: the number goes up by one, the
        // level returns to 0 and the premium claim is cleared.
        server.Now = ladder.SeasonEndTime;
        var next = (await client.RequestAsync(FetchPass)).SvBattlepassFetchResponse.BattlepassState;
        Assert.Equal((ladder.Season + 1, 0L), (next.Season, next.CurrentLevel));
        Assert.False(next.Levels[0].BattlepassReward.HasClaimed);
        await client.DisposeAsync();
    }

    /// <summary>
    /// A recovery token links a new key to an existing account. The test follows it from the
    /// control command through the hint and key exchange to a login, then checks single use and the
    /// 24-hour limit.
    /// </summary>
    [Fact]
    public async Task RecoveryTokenAddsACredentialOnce()
    {
        await using var server = await TestServer.StartAsync();
        var (owner, credential, _) = await server.NewPlayerAsync();
        await owner.DisposeAsync();
        var token = JsonNode.Parse(server.Control.Handle($$"""{"cmd": "token", "player": "{{credential.PlayerId}}"}"""))!["token"]!.GetValue<string>();
        // The token opens the account to whoever holds it, so issuing it must not write it to the
        // log.
        Assert.DoesNotContain(server.Log, line => line.Contains(token, StringComparison.Ordinal));

        // A new install's player gets the hint and recovers the account over its own connection.
        var (client, other, _) = await server.NewPlayerAsync("install.0002");
        var hint = JsonNode.Parse(server.Control.Handle($$"""{"cmd": "hint", "player": "{{other.PlayerId}}", "token": "{{token}}"}"""))!;
        Assert.True(hint["ok"]!.GetValue<bool>());
        var pushed = (await client.ExpectAsync(Case.SvRecoverAccountHint)).SvRecoverAccountHint;
        Assert.Equal((RecoverAccountType.Token, token), (pushed.Type, pushed.RecoveryToken));

        var key = QMCrypto.GeneratePrivateKey();
        // Captures one private key, so all attempts offer the same public key and differ only in
        // token and type.
        Message Recover(string t, RecoverAccountType type = RecoverAccountType.Token) => new()
        {
            ClRecoverAccount = new ClRecoverAccount { Type = type, RecoveryToken = t, PublicKey = ByteString.CopyFrom(QMCrypto.GeneratePublicKey(key)) },
        };
        // A valid token sent under the wrong type is refused, and the refusal does not use the
        // token up: the next attempt succeeds with it.
        Assert.False(ClientSuccess(await client.RequestAsync(Recover(token, RecoverAccountType.Link))));
        var result = (await client.RequestAsync(Recover(token))).SvRecoverAccountResult;
        Assert.True(result.Success);
        // The result names the owner of the token, not the second player whose connection carried
        // the request.
        Assert.Equal(credential.PlayerId, result.PlayerId);
        // Both sides derive the password from the key exchange, so it is not sent. The client gets
        // it as lowercase hex of the secret shared between its private key and the server's public
        // key.
        var password = Convert.ToHexStringLower(QMCrypto.ComputeSharedSecret(key, result.PublicKey.ToByteArray()));
        // The hash covers this connection's nonce, the player id, the password and the server's
        // key, so a match shows that both sides derived the same password.
        Assert.Equal(QMCrypto.ComputeRegisterHash(client.Nonce, result.PlayerId, password, result.PublicKey.ToByteArray()), result.Hash.ToByteArray());
        // The same token a second time is refused, because the successful recovery used it up.
        Assert.False(ClientSuccess(await client.RequestAsync(Recover(token))));
        await client.DisposeAsync();

        // The new credential logs in; the old one still does.
        var (recovered, state) = await server.LoginAsync(new TestCredential(credential.PlayerId, password), "install.0002");
        Assert.NotNull(state.MetaState);
        await recovered.DisposeAsync();
        (recovered, _) = await server.LoginAsync(credential);

        // A token is good for 24 hours, across a restart.
        var late = JsonNode.Parse(server.Control.Handle($$"""{"cmd": "token", "player": "{{credential.PlayerId}}"}"""))!["token"]!.GetValue<string>();
        // Both tokens are issued at the same server time and outlive each other's creation. One is
        // tried at 24 hours less a millisecond, the other at exactly 24 hours.
        var fresh = JsonNode.Parse(server.Control.Handle($$"""{"cmd": "token", "player": "{{credential.PlayerId}}"}"""))!["token"]!.GetValue<string>();
        await recovered.DisposeAsync();
        await server.RestartAsync();
        server.Now += Day - 1;
        (recovered, _) = await server.LoginAsync(credential);
        Assert.True(ClientSuccess(await recovered.RequestAsync(Recover(fresh))));
        // One millisecond more makes it exactly 24 hours, at which point a token no longer works.
        server.Now += 1;
        Assert.False(ClientSuccess(await recovered.RequestAsync(Recover(late))));
        await recovered.DisposeAsync();
    }

    /// <summary>
    /// Each row is a command and a part of the error it must give. "P" stands for a registered
    /// player, "nobody" for an unknown one, and a mail without a player is addressed to all. The
    /// unknown recovery type is reported even though that player is also not connected, so the type
    /// is checked before the connection.
    /// </summary>
    [Theory]
    [InlineData("""{"cmd": "seed", "player": "nobody", "meta_state": {}}""", "unknown player")]
    [InlineData("""{"cmd": "seed", "player": "P", "meta_state": {"nope": 1}}""", "MetaState")]
    [InlineData("""{"cmd": "token", "player": "nobody"}""", "unknown player")]
    [InlineData("""{"cmd": "hint", "player": "P", "token": "x"}""", "not connected")]
    [InlineData("""{"cmd": "hint", "player": "P", "type": "carrier pigeon"}""", "recovery type")]
    [InlineData("""{"cmd": "mail", "player": "P"}""", "title")]
    [InlineData("""{"cmd": "mail", "player": "nobody", "title": "t"}""", "unknown player")]
    [InlineData("""{"cmd": "mail", "title": "t", "rewards": {"stonks": [{"type": "STONKTYPE_ACTIVITY_POINTS", "amount": 1}]}}""", "can grant")]
    [InlineData("""{"cmd": "mail", "title": "t", "rewards": {"stonks": [{"type": "STONKTYPE_GOLD", "amount": -5}]}}""", "positive")]
    [InlineData("""{"cmd": "objective", "player": "P", "achievement": "DAILY_ACHIEVEMENT_FLY"}""", "unknown objective")]
    [InlineData("""{"cmd": "objective", "player": "P", "achievement": "DAILY_ACHIEVEMENT_INVALID"}""", "unknown objective")]
    [InlineData("""{"cmd": "objective", "player": "P", "achievement": "OneRound", "amount": 0}""", "not positive")]
    [InlineData("""{"cmd": "objective", "player": "nobody", "achievement": "OneRound"}""", "unknown player")]
    public async Task ControlCommandsRefuseBadInput(string command, string error)
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await TestClient.HandshakenAsync(server.Address);
        var credential = await client.RegisterAsync(); // registered, never logged in
        // The search text includes the quotes, so only the whole value "P" is replaced and not a P
        // inside a name such as STONKTYPE_GOLD. The id is known only after registration, which is
        // why the rows cannot hold it.
        var answer = JsonNode.Parse(server.Control.Handle(command.Replace("\"P\"", $"\"{credential.PlayerId}\"", StringComparison.Ordinal)))!;
        Assert.False(answer["ok"]!.GetValue<bool>());
        Assert.Contains(error, answer["error"]!.GetValue<string>(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Gives every feature some state, records what the server reports, restarts it and compares.
    /// The second player has disconnected before the mail goes out, so the count of 2 shows that
    /// offline players are reached too.
    /// </summary>
    [Fact]
    public async Task MailToEveryPlayerAndARestartKeepEveryFeature()
    {
        await using var server = await TestServer.StartAsync();
        var (client, credential, _) = await server.NewPlayerAsync();
        var (second, _, _) = await server.NewPlayerAsync("install.0002");
        await second.DisposeAsync();
        var sent = JsonNode.Parse(server.Control.Handle("""{"cmd": "mail", "title": "Patch notes", "text": "New chapter"}"""))!;
        Assert.Equal(2, sent["sent"]!.GetValue<int>());
        await client.ExpectAsync(Case.SvMetaState);

        // Collects only the welcome mail. The broadcast stays unread, which is the count of 1
        // expected after the restart.
        await client.RequestAsync(new Message { ClCollectMail = new ClCollectMail { MailIds = { "m1" } } });
        await client.RequestAsync(ClaimObjective(DailyAchievement.Login));
        await client.RequestAsync(ClaimPass(0));
        // Six minutes is past the 5-minute minimum, so the claim goes through and moves the
        // patrol's start, which is compared below.
        server.Now += 6 * Minute;
        await client.RequestAsync(ClaimPatrol);
        var inbox = (await client.RequestAsync(FetchInbox)).SvRequestInboxResponse.Inbox;
        var day = (await client.RequestAsync(FetchObjectives)).SvDailyAchievementsFetchResponse.AchievementState;
        var pass = (await client.RequestAsync(FetchPass)).SvBattlepassFetchResponse.BattlepassState;
        var patrol = (await client.RequestAsync(FetchPatrol)).SvFetchPatrolRewardsResponse;
        await client.DisposeAsync();

        await server.RestartAsync();
        (client, var state) = await server.LoginAsync(credential);
        Assert.Equal(1, state.MetaState.Inbox.UnreadCount);
        // Protobuf messages compare by value, so this covers the whole inbox: order, texts,
        // rewards and collected flags.
        Assert.Equal(inbox, (await client.RequestAsync(FetchInbox)).SvRequestInboxResponse.Inbox);
        var dayAfter = (await client.RequestAsync(FetchObjectives)).SvDailyAchievementsFetchResponse.AchievementState;
        Assert.Equal(day.ActivityPointsOwned, dayAfter.ActivityPointsOwned);
        Assert.Equal(day.Achievements.Where(a => a.HasClaimed).Select(a => a.Achievement), dayAfter.Achievements.Where(a => a.HasClaimed).Select(a => a.Achievement));
        // ClaimSentinel was not claimed before the restart, so its being claimable shows that
        // progress not yet cashed in survives as well as claims do.
        Assert.True(dayAfter.Achievements.Single(a => a.Achievement == DailyAchievement.ClaimSentinel).CanClaim);
        // Includes the claimed free reward of level 0 and the 10 points that came with the login
        // objective.
        Assert.Equal(pass, (await client.RequestAsync(FetchPass)).SvBattlepassFetchResponse.BattlepassState);
        Assert.Equal(patrol.TimeStart, (await client.RequestAsync(FetchPatrol)).SvFetchPatrolRewardsResponse.TimeStart);
        await client.DisposeAsync();
    }

    /// <summary>
    /// Damages one player's stored mail behind the running server. The player must still get an
    /// answer, the log must name the problem and the player, and the damaged bytes must be kept
    /// under another key instead of being overwritten.
    /// </summary>
    [Fact]
    public async Task AnUnreadableRecordIsLoggedAndKeptAside()
    {
        await using var server = await TestServer.StartAsync();
        var (client, credential, _) = await server.NewPlayerAsync();
        byte[] garbage = [0xff, 0xff, 0xff];
        string db = Path.Combine(server.DataDir, QM.Server.Store.PlayerStore.FileName);
        // Opens the server's database file directly. With pooling off, disposing the connection
        // really closes it, so no handle on the file lingers while the server goes on using it.
        using (var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "UPDATE player_data SET value = $v WHERE player_id = $p AND key = 'mail'";
            cmd.Parameters.AddWithValue("$v", garbage);
            cmd.Parameters.AddWithValue("$p", credential.PlayerId);
            // Exactly one changed row proves that the mail record was already stored; with none
            // changed, the rest of the test would prove nothing.
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }

        // The player stayed connected, so this also shows that the request reads the stored record
        // again. The inbox comes back empty, without even the welcome mail.
        var inbox = (await client.RequestAsync(FetchInbox)).SvRequestInboxResponse.Inbox;
        Assert.Empty(inbox.Mail);
        // Holds the log still while it is searched, since the server can be writing to it from
        // other threads.
        lock (server.Log)
            Assert.Contains(server.Log, l => l.Contains("unreadable", StringComparison.Ordinal) && l.Contains(credential.PlayerId, StringComparison.Ordinal));
        using (var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT value FROM player_data WHERE player_id = $p AND key = 'mail.unreadable'";
            cmd.Parameters.AddWithValue("$p", credential.PlayerId);
            // With no such row the scalar is null and the comparison fails, so this checks both
            // that the copy exists and that its bytes are unchanged.
            Assert.Equal(garbage, cmd.ExecuteScalar() as byte[]);
        }
        await client.DisposeAsync();
    }

    /// <summary>
    /// Replaces a player's state through the control command and fails at once, showing the
    /// server's answer, if it is refused. A connected player is then sent SvMetaState, which
    /// callers await before their next step. The answer is returned so that a caller can check its
    /// "pushed" flag.
    /// </summary>
    private static JsonNode Seed(TestServer server, string player, MetaState state)
    {
        var json = JsonFormatter.Default.Format(state);
        // With two dollar signs only double braces insert a value, so single braces are plain
        // JSON; the last of the three after json closes the command object.
        var answer = JsonNode.Parse(server.Control.Handle($$"""{"cmd": "seed", "player": "{{player}}", "meta_state": {{json}}}"""))!;
        Assert.True(answer["ok"]!.GetValue<bool>(), answer.ToJsonString());
        return answer;
    }

    /// <summary>
    /// Uploads the start of a combat and then its finish, tied together by the same CombatId. The
    /// actions take the ids combatId and combatId + 1, so a second round would need an id at least
    /// two higher. It ends in defeat with empty rewards, so playing it leaves the balances that the
    /// tests check untouched.
    /// </summary>
    private static async Task PlayRoundAsync(TestClient client, long now, long combatId)
    {
        var start = new SyncAction { ActionId = combatId, Timestamp = now, StartCombat = new ActStartCombat { CombatId = combatId, CampaignId = "main", ChapterId = "lab" } };
        await client.UploadAsync(start);
        var finish = new SyncAction
        {
            ActionId = combatId + 1,
            Timestamp = now,
            FinishCombat = new ActFinishCombat { CombatId = combatId, CampaignId = "main", ChapterId = "lab", Result = CombatResult.Defeat, Stage = 1, Rewards = new Rewards() },
        };
        await client.UploadAsync(finish);
    }
}
