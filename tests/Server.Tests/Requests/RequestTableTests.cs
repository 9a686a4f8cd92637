/*
 * Rows holds one sample request for each kind that has a reply, with the way to judge that reply,
 * and WithoutReply holds the kinds that have none. The first test compares both with the server's
 * RequestTable, so a kind added there fails until it is listed here. Kinds feeds the keys of Rows
 * to a theory that sends each request as a new player, and another test sends them all in one go
 * to check the order of replies. The last test bypasses the table with a handler that throws and
 * reads the account back through the normal connection.
 */
using Google.Protobuf;
using QM.Data.Common;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Runtime;
using QM.Server.Requests;
using Case = QM.Data.Protocol.Message.MessageOneofCase;

namespace QM.Server.Tests.Requests;

/// <summary>
/// Every request kind the server answers, as a new player sends it: the reply's case, success as
/// the client reads it, and whether the reply carries the account state.
/// </summary>
public sealed class RequestTableTests
{
    /// <summary>How the client reads one kind's reply: its success rule and its state field.</summary>
    private sealed record Row(Func<Message> Request, Func<Message, bool> ClientSuccess, Func<Message, MetaState?>? State, bool NewPlayerSucceeds);

    /// <summary>
    /// For replies on which no success flag is checked: the arrival of the reply is enough. A row
    /// using it must therefore expect success, since false could never match.
    /// </summary>
    private static bool Always(Message _) => true;

    /// <summary>
    /// The request is a factory so that each send gets a new message. The last value is the outcome
    /// expected for an account that has just been created: completing chapter "lab" is false
    /// because the reply must say it did not succeed. A refusal is still a full reply, so a row
    /// with false and a state reader, such as ClPlayerLevelUp, requires the account state there
    /// too. A null state reader means that the test checks no state for that kind.
    /// </summary>
    private static readonly Dictionary<Case, Row> Rows = new()
    {
        [Case.ClPurchaseItem] = new(() => new Message { ClPurchaseItem = new ClPurchaseItem { ShopItemId = "gold_to_money_1" } },
            m => m.SvPurchaseItemResponse.Result == SvPurchaseItemResponse.Types.Result.Okay, m => m.SvPurchaseItemResponse.MetaState, true),
        [Case.ClReplenishEnergy] = new(() => new Message { ClReplenishEnergy = new ClReplenishEnergy() },
            Always, m => m.SvReplenishEnergyResponse.MetaState, true),
        [Case.ClCompleteChapter] = new(() => new Message { ClCompleteChapter = new ClCompleteChapter { CampaignId = "main", ChapterId = "lab" } },
            m => m.SvCompleteChapterResponse.Success, m => m.SvCompleteChapterResponse.MetaState, false),
        [Case.ClAttributeInstall] = new(() => new Message { ClAttributeInstall = new ClAttributeInstall { Payload = "{\"campaign\":\"local\"}" } },
            Always, null, true),
        [Case.ClPlayerLevelUp] = new(() => new Message { ClPlayerLevelUp = new ClPlayerLevelUp() },
            m => m.SvPlayerLevelUpResponse.Success, m => m.SvPlayerLevelUpResponse.MetaState, false),
        [Case.ClUpgradeEquipment] = new(() => new Message { ClUpgradeEquipment = new ClUpgradeEquipment { EquipmentId = 1 } },
            m => m.SvUpgradeEquipmentResponse.Result == SvUpgradeEquipmentResponse.Types.Result.Okay, m => m.SvUpgradeEquipmentResponse.MetaState, false),
        [Case.ClUpgradeEquipmentPrice] = new(() => new Message { ClUpgradeEquipmentPrice = new ClUpgradeEquipmentPrice { EquipmentId = 1 } },
            Always, null, true),
        [Case.ClFuseEquipment] = new(() => new Message { ClFuseEquipment = new ClFuseEquipment { EquipmentIds = { 1, 2, 3 } } },
            m => m.SvFuseEquipmentResponse.Result == SvFuseEquipmentResponse.Types.Result.Okay, m => m.SvFuseEquipmentResponse.MetaState, false),
        [Case.ClRequestRift] = new(() => new Message { ClRequestRift = new ClRequestRift { RiftLevel = 1 } },
            Always, null, true),
        [Case.ClProgressionCollectReward] = new(() => new Message { ClProgressionCollectReward = new ClProgressionCollectReward { CampaignId = "main", Progress = 1004 } },
            Always, m => m.SvProgressionCollectRewardResponse.Meta, true),
        [Case.ClDismantleEquipment] = new(() => new Message { ClDismantleEquipment = new ClDismantleEquipment { EquipmentId = 1, DryRun = true } },
            Always, m => m.SvDismantleEquipmentResponse.MetaState, true),
        [Case.ClRequestTutorial] = new(() => new Message { ClRequestTutorial = new ClRequestTutorial() },
            Always, null, true),
        [Case.ClDailyLoginRewardClaim] = new(() => new Message { ClDailyLoginRewardClaim = new ClDailyLoginRewardClaim { Day = 0 } },
            Always, m => m.SvDailyLoginRewardClaimResponse.Metastate, true),
        [Case.ClUpgradeTalent] = new(() => new Message { ClUpgradeTalent = new ClUpgradeTalent() },
            m => m.SvUpgradeTalentResponse.Result?.Success == true, m => m.SvUpgradeTalentResponse.Meta, true),
        [Case.ClTalentConfigRequest] = new(() => new Message { ClTalentConfigRequest = new ClTalentConfigRequest() },
            Always, null, true),
        [Case.ClRequestCombat] = new(() => new Message { ClRequestCombat = new ClRequestCombat { Campaign = "main", Chapter = "lab" } },
            m => m.SvRequestCombatResponse.Result?.Success == true, null, true),
        [Case.ClRequestInbox] = new(() => new Message { ClRequestInbox = new ClRequestInbox() },
            Always, null, true),
        [Case.ClCollectMail] = new(() => new Message { ClCollectMail = new ClCollectMail { MailIds = { "m1" } } },
            Always, m => m.SvCollectMailResponse.Meta, true),
        [Case.ClRecoverAccount] = new(() => new Message
            {
                ClRecoverAccount = new ClRecoverAccount
                {
                    Type = RecoverAccountType.Token,
                    RecoveryToken = "nope",
                    PublicKey = ByteString.CopyFrom(QMCrypto.GeneratePublicKey(QMCrypto.GeneratePrivateKey())),
                },
            },
            m => m.SvRecoverAccountResult.Success, null, false),
        [Case.ClFetchPatrolRewards] = new(() => new Message { ClFetchPatrolRewards = new ClFetchPatrolRewards() },
            Always, null, true),
        [Case.ClClaimPatrolRewards] = new(() => new Message { ClClaimPatrolRewards = new ClClaimPatrolRewards() },
            m => m.SvClaimPatrolRewardsResponse.Result?.Success == true, m => m.SvClaimPatrolRewardsResponse.Metastate, false),
        [Case.ClDailyAchievementsFetch] = new(() => new Message { ClDailyAchievementsFetch = new ClDailyAchievementsFetch() },
            Always, null, true),
        [Case.ClDailyAchievementsClaim] = new(() => new Message { ClDailyAchievementsClaim = new ClDailyAchievementsClaim { Achievement = DailyAchievement.Login } },
            m => m.SvDailyAchievementsClaimResponse.Result?.Success == true, m => m.SvDailyAchievementsClaimResponse.Metastate, true),
        [Case.ClDailyAchievementsRewardsClaim] = new(() => new Message { ClDailyAchievementsRewardsClaim = new ClDailyAchievementsRewardsClaim { Index = 0 } },
            Always, m => m.SvDailyAchievementsRewardsClaimResponse.Metastate, true),
        [Case.ClBattlepassFetch] = new(() => new Message { ClBattlepassFetch = new ClBattlePassFetch() },
            Always, null, true),
        [Case.ClBattlepassClaim] = new(() => new Message { ClBattlepassClaim = new ClBattlePassClaim { Level = 0, BattlepassType = BattlePassType.Free } },
            m => m.SvBattlepassClaimResponse.Result?.Success == true, m => m.SvBattlepassClaimResponse.Metastate, true),
        [Case.ClBattlepassSkip] = new(() => new Message { ClBattlepassSkip = new ClBattlePassSkip { Level = 0 } },
            m => m.SvBattlepassSkipResponse.Result?.Success == true, m => m.SvBattlepassSkipResponse.Metastate, true),
        [Case.ClDebugLog] = new(() => new Message { ClDebugLog = new ClDebugLog { Message = "hello", Level = DebugLogLevel.Info } },
            m => m.SvDebugLogResponse.Result?.Success == true, null, true),
    };

    /// <summary>Requests answered by no reply of their own.</summary>
    private static readonly Dictionary<Case, Func<Message>> WithoutReply = new()
    {
        [Case.ClCheat] = () => new Message { ClCheat = new ClCheat { Type = CheatType.Gold } },
        [Case.ClLinkAccount] = () => new Message { ClLinkAccount = new ClLinkAccount { GooglePlay = new GooglePlayAccountInfo { PlayerId = "g" } } },
    };

    /// <summary>
    /// Guards the two tables above against drifting from the server's own, and fixes the numbering
    /// rule that the ordering test relies on.
    /// </summary>
    [Fact]
    public void EveryRegisteredKindHasARowAndRepliesWithTheNextCase()
    {
        var table = new RequestTable();
        // Both sides are sorted because dictionary order means nothing here. The comparison fails
        // for a kind missing on either side, and also for one listed in both Rows and
        // WithoutReply, which would appear twice.
        Assert.Equal(Rows.Keys.Concat(WithoutReply.Keys).OrderBy(c => c), table.Kinds.Keys.OrderBy(c => c));
        // A oneof case has the number of its protobuf field, so a request in field 20 would have
        // to be answered in field 21. Kinds listed in WithoutReply must be registered with None
        // instead.
        foreach (var kind in table.Kinds.Values)
            Assert.Equal(WithoutReply.ContainsKey(kind.Request) ? Case.None : (Case)((int)kind.Request + 1), kind.Reply);
    }

    /// <summary>
    /// Kinds without a reply are left out, because the theory waits for an answer to each request
    /// it sends.
    /// </summary>
    public static TheoryData<Case> Kinds() => new(Rows.Keys);

    /// <summary>
    /// Each case gets its own server and player, so a reward claimed or currency spent by one row
    /// cannot change the result of another.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task ANewPlayersRequestGetsItsReply(Case request)
    {
        var row = Rows[request];
        await using var server = await TestServer.StartAsync();
        var (client, _, _) = await server.NewPlayerAsync();
        var reply = await client.RequestAsync(row.Request());
        // Compares the outcome as a client would read it, so an expected refusal passes and an
        // unexpected success fails.
        Assert.Equal(row.NewPlayerSucceeds, row.ClientSuccess(reply));
        // Checked whether or not the request succeeded, so a refusal that leaves out the state
        // fails here.
        if (row.State != null)
            Assert.NotNull(row.State(reply));

        // One reply per request, in order: a second request of the kind is answered next, nothing in between.
        var again = await client.RequestAsync(row.Request());
        // Only the case is compared, because the second outcome may differ from the first, for
        // example when a reward has already been claimed.
        Assert.Equal(reply.MessageCase, again.MessageCase);
        await client.DisposeAsync();
    }

    [Fact]
    public async Task RepliesComeInTheOrderOfTheRequests()
    {
        await using var server = await TestServer.StartAsync();
        var (client, _, _) = await server.NewPlayerAsync();
        // ToList builds the messages once, so the bytes sent and the loop that checks the replies
        // use the same list in the same order.
        var requests = Rows.Keys.Order().Select(c => Rows[c].Request()).ToList();
        // The framed requests are joined into one array and sent together, so the client does not
        // wait for one reply before the next request goes out.
        var frames = requests.SelectMany(client.Frame).ToArray();
        await client.SendRawAsync(frames);
        foreach (var request in requests)
        {
            var m = await client.NextAsync();
            // Uses the rule that a reply's case is the request's plus one. A lost, extra or
            // swapped reply puts the wrong case at some position. Success is not checked, since
            // earlier requests in the batch may change what later ones can do.
            Assert.Equal((Case)((int)request.MessageCase + 1), m!.MessageCase);
        }
        await client.DisposeAsync();
    }

    [Fact]
    public async Task AHandlerThatThrowsChangesNothingEvenForAKindAlwaysDone()
    {
        await using var server = await TestServer.StartAsync();
        var (client, credential, login) = await server.NewPlayerAsync();
        // The registered kind supplies everything but the handler, so the host treats the failing
        // copy just as it would the real one.
        var always = server.Server.Host.Requests.Table.Find(Case.ClRequestTutorial)!;
        var failing = new RequestKind
        {
            Request = always.Request,
            Reply = always.Reply,
            Refused = always.Refused,
            Done = always.Done,
            Handle = (ctx, _) =>
            {
                // Changes both the account state and a feature's stored record before throwing, so
                // that a partial result of either sort would show up in the checks below.
                ctx.State.Currencies.Currency["gold"] = 999_999;
                ctx.Data.Get<QM.Server.Features.Schema.MailboxRecord>(QM.Server.Features.Mailbox.Key).Mail.Clear();
                throw new InvalidOperationException("midway");
            },
        };
        // The kind is passed straight to the host because the server's table still holds the
        // working handler, which a request sent by the client would reach.
        var result = server.Server.Host.HandleRequest(failing, new Message { ClRequestTutorial = new ClRequestTutorial() },
            credential.PlayerId, new ConnectionInfo("c", "n", "install.0001"));
        // The exception does not reach the caller, and the reply is still of the kind's own case.
        Assert.Equal(Case.SvRequestTutorialResponse, result.Reply!.MessageCase);

        // Read back over the player's connection: the single mail must still be there, where a
        // kept Clear would leave none.
        var inbox = (await client.RequestAsync(new Message { ClRequestInbox = new ClRequestInbox() })).SvRequestInboxResponse.Inbox;
        Assert.Single(inbox.Mail);
        // This request is used because its reply carries the account state; the comparison below
        // relies on it leaving gold alone.
        var state = (await client.RequestAsync(new Message { ClReplenishEnergy = new ClReplenishEnergy() })).SvReplenishEnergyResponse.MetaState;
        // The value from login is the reference, so a kept write of 999,999 would fail here.
        Assert.Equal(login.MetaState.Currencies.Currency["gold"], state.Currencies.Currency["gold"]);
        await client.DisposeAsync();
    }
}
