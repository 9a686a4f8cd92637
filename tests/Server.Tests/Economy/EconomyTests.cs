/*
 * Checks the game's economy by sending requests through a test client and reading the state in the
 * replies: purchases, energy, levels, chapters, rift, login gift and daily objectives. Each test
 * starts its own server with a new player and sets the balances it needs beforehand. Time is the
 * server's Now value, which the tests move forward by hand, so limits and waits can be checked to
 * the millisecond. Combat works differently from the other requests: a start and a finish action
 * with the same combat id are uploaded in that order, and the state that comes back shows what the
 * server credited.
 */
using QM.Data.Actions;
using QM.Data.Combat;
using QM.Data.Common;
using QM.Data.Equipment;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Data.Stonks;
using QM.Rules;
using PurchaseResult = QM.Data.Protocol.SvPurchaseItemResponse.Types.Result;

namespace QM.Server.Tests.Economy;

/// <summary>The shop, energy, levels, chapters, gifts and combat requests over the wire.</summary>
public sealed class EconomyTests
{
    /// <summary>
    /// Time for one point of energy to come back, five minutes in milliseconds.
    /// </summary>
    private const long PeriodMs = 300_000;
    /// <summary>
    /// Shared by Start and Finish so that no two actions of a test carry the same id. xUnit creates
    /// a new instance for each test, so the count begins at 5000 again every time.
    /// </summary>
    private long nextId = 5000;

    /// <summary>
    /// A currency the player has no entry for reads as 0.
    /// </summary>
    private static long Balance(MetaState s, string name) => s.Currencies.Currency.GetValueOrDefault(name);

    /// <summary>
    /// The variant selects another way to pay for the same item, such as again1, ad or key; without
    /// one the item's normal price applies.
    /// </summary>
    private static Message Buy(string item, string variant = "") =>
        new() { ClPurchaseItem = new ClPurchaseItem { ShopItemId = item, PriceVariant = variant } };

    private static async Task<SvPurchaseItemResponse> BuyAsync(TestClient client, string item, string variant = "") =>
        (await client.RequestAsync(Buy(item, variant))).SvPurchaseItemResponse;

    /// <summary>
    /// Only builds the action; the caller uploads it. The combat id is what ties a later Finish to
    /// this start.
    /// </summary>
    private SyncAction Start(long t, long combatId, string campaign, string chapter) =>
        new() { ActionId = nextId++, Timestamp = t, SessionId = 1, StartCombat = new ActStartCombat { CombatId = combatId, CampaignId = campaign, ChapterId = chapter } };

    /// <summary>
    /// Builds a victory that ends at the given stage. The claim is what the client says it has
    /// earned; the server decides how much of it is credited, which the replay tests rely on.
    /// Without a claim the reward list stays empty.
    /// </summary>
    private SyncAction Finish(long t, long combatId, string campaign, string chapter, int stage, params (StonkType, long)[] claim)
    {
        var rewards = new Rewards();
        foreach (var (type, amount) in claim)
            rewards.AddStonk(type, amount);
        return new()
        {
            ActionId = nextId++,
            Timestamp = t,
            SessionId = 1,
            FinishCombat = new ActFinishCombat { CombatId = combatId, CampaignId = campaign, ChapterId = chapter, Result = CombatResult.Victory, Stage = stage, Rewards = rewards },
        };
    }

    /// <summary>
    /// The box costs 90 at first and 80, then 70 as a repeat. Refused purchases lie between the
    /// paid ones, so the final sum also proves that none of them took gold.
    /// </summary>
    [Fact]
    public async Task PurchasesPayTheirPriceAndRepeatPricesNeedARun()
    {
        await using var server = await TestServer.StartAsync();
        var (client, credential, _) = await server.NewPlayerAsync();
        await server.SetAsync(client, credential.PlayerId, """ "balances":{"gold":1000} """);
        const long gold = 1000;

        // A repeat price outside a run is refused and changes nothing.
        var early = await BuyAsync(client, "equip_box_std", "again1");
        Assert.Equal(PurchaseResult.Failed, early.Result);
        Assert.Equal(gold, Balance(early.MetaState, "gold"));
        Assert.Empty(early.Rewards.Stonks);

        var first = await BuyAsync(client, "equip_box_std");
        Assert.Equal(PurchaseResult.Okay, first.Result);
        var piece = Assert.Single(first.Rewards.Stonks);
        Assert.Equal(StonkType.Equipment, piece.Type);
        Assert.Equal(1, piece.Equipment.Level);
        Assert.True(first.MetaState.Equipment.Equipment.ContainsKey(piece.Equipment.EquipmentId));
        // Id 1 belongs to the piece a new player starts with, so a new piece must not reuse it.
        Assert.NotEqual(1, piece.Equipment.EquipmentId);

        // In the run: again1, then again2 and again2 again (the last defined); again1 is no longer the run's price.
        Assert.Equal(PurchaseResult.Okay, (await BuyAsync(client, "equip_box_std", "again1")).Result);
        Assert.Equal(PurchaseResult.Failed, (await BuyAsync(client, "equip_box_std", "again1")).Result);
        Assert.Equal(PurchaseResult.Okay, (await BuyAsync(client, "equip_box_std", "again2")).Result);
        // Four boxes have been paid for by now: 90 + 80 + 70 + 70 = 310, which leaves 690. The
        // refused second again1 is not among them.
        var last = await BuyAsync(client, "equip_box_std", "again2");
        Assert.Equal(PurchaseResult.Okay, last.Result);
        Assert.Equal(gold - 90 - 80 - 70 - 70, Balance(last.MetaState, "gold"));

        // Ten minutes without a purchase end the run.
        server.Now += 600_001;
        Assert.Equal(PurchaseResult.Failed, (await BuyAsync(client, "equip_box_std", "again2")).Result);

        // Unknown items and variants, and what cannot be afforded, are refused with the state.
        var unknown = await BuyAsync(client, "no_such_item");
        Assert.Equal(PurchaseResult.Failed, unknown.Result);
        Assert.NotNull(unknown.MetaState);
        // Ten premium boxes cost 2700 gold, far above the 690 left.
        Assert.Equal(PurchaseResult.Failed, (await BuyAsync(client, "equip_box_prem10")).Result);
        Assert.Equal(gold - 310, Balance(unknown.MetaState, "gold"));
        // The player holds no key for this box, and the remaining gold is not taken in its place.
        Assert.Equal(PurchaseResult.Failed, (await BuyAsync(client, "equip_box_prem", "key")).Result);
        await client.DisposeAsync();
    }

    /// <summary>
    /// The boxes give random pieces, so the test checks what must hold for any outcome: the number
    /// of pieces, distinct ids, registered types and at least one piece of epic tier or above.
    /// </summary>
    [Fact]
    public async Task PremiumBoxesOpenIntoPiecesWithASureEpicAndKeysSetTheTutorialFlag()
    {
        await using var server = await TestServer.StartAsync();
        var (client, credential, _) = await server.NewPlayerAsync();
        await server.SetAsync(client, credential.PlayerId, """ "balances":{"gold":5000,"equipmentbox_key_standard":1} """);

        var ten = await BuyAsync(client, "equip_box_prem10");
        Assert.Equal(PurchaseResult.Okay, ten.Result);
        Assert.Equal(10, ten.Rewards.Stonks.Count);
        Assert.Contains(ten.Rewards.Stonks, s => s.Equipment.Tier >= EquipmentTier.Epic);
        Assert.Equal(10, ten.Rewards.Stonks.Select(s => s.Equipment.EquipmentId).Distinct().Count());
        Assert.All(ten.Rewards.Stonks, s => Assert.Contains(s.Equipment.Type, EquipmentResolver.RegisteredTypes));
        // The countdown to the next sure epic has to stay between 1 and 10 after the purchase; a 0
        // would be out of range.
        Assert.InRange(ten.MetaState.Shop.PremiumBoxEpicCountdown, 1, 10);
        Assert.Equal(5000 - 2700, Balance(ten.MetaState, "gold"));

        // The key is the whole price here: the one key set above is used up, and its first use
        // marks the tutorial as done.
        var key = await BuyAsync(client, "equip_box_std", "key");
        Assert.Equal(PurchaseResult.Okay, key.Result);
        Assert.True(key.MetaState.Tutorial.HasFinishedCrateKeyTutorial);
        Assert.Equal(0, Balance(key.MetaState, "equipmentbox_key_standard"));
        await client.DisposeAsync();
    }

    /// <summary>
    /// Uses up four kinds of timed offers one after another, then moves the clock one full day and
    /// checks that all of them are back.
    /// </summary>
    [Fact]
    public async Task DailyItemsAndAdViewsResetWithTheClock()
    {
        await using var server = await TestServer.StartAsync();
        var (client, credential, _) = await server.NewPlayerAsync();
        await server.SetAsync(client, credential.PlayerId, """ "balances":{"gold":1000} """);

        // Energy refresh: three a day; the reset time is set only once they are used up.
        for (int i = 0; i < 3; i++)
        {
            var bought = await BuyAsync(client, "energy_refresh");
            Assert.Equal(PurchaseResult.Okay, bought.Result);
            // Integer division drops the part of the day that has passed, and adding 1 gives the
            // next day's start: a Now of 90,000,000 yields 1 + 1 days, or 172,800,000. The first
            // two purchases must still report 0.
            Assert.Equal(i < 2 ? 0 : (server.Now / 86_400_000 + 1) * 86_400_000, bought.MetaState.Energy.GoldResetTime);
        }
        var fourth = await BuyAsync(client, "energy_refresh");
        Assert.Equal(PurchaseResult.Failed, fourth.Result);
        // The player starts with 20 energy and each of the three refreshes adds 20. Purchased
        // energy may thus go beyond the maximum at which regeneration stops, and the refused
        // fourth adds nothing.
        Assert.Equal(80, fourth.MetaState.Energy.Amount);

        // The daily pack: once a day, its field [available, false, false].
        var pack = await BuyAsync(client, "daily1", "ad");
        Assert.Equal(PurchaseResult.Okay, pack.Result);
        Assert.Equal([false, false, false], pack.MetaState.Shop.Iaps.DailypackAvailable);
        Assert.Equal(PurchaseResult.Failed, (await BuyAsync(client, "daily1", "ad")).Result);

        // Shop-item ad views: three for the standard box, then none until the interval has passed.
        for (int i = 0; i < 3; i++)
            Assert.Equal(PurchaseResult.Okay, (await BuyAsync(client, "equip_box_std", "ad")).Result);
        var noView = await BuyAsync(client, "equip_box_std", "ad");
        Assert.Equal(PurchaseResult.Failed, noView.Result);
        Assert.Equal(0, noView.MetaState.Shop.Ads["equip_box_std"].Amount);

        // The patrol bonus: due at registration, then six hours later.
        Assert.Equal(PurchaseResult.Okay, (await BuyAsync(client, "patrolbonus")).Result);
        Assert.Equal(PurchaseResult.Failed, (await BuyAsync(client, "patrolbonus")).Result);

        // A full day crosses the daily reset and is also longer than the six hours of the patrol
        // bonus.
        server.Now += 86_400_000;
        var next = await BuyAsync(client, "energy_refresh");
        Assert.Equal(PurchaseResult.Okay, next.Result);
        // One refresh of the new day is used, two are left, so the reset time is back to 0.
        Assert.Equal(0, next.MetaState.Energy.GoldResetTime);
        // The pack and the ad views were not asked for in this request, yet its state already
        // shows them renewed.
        Assert.Equal([true, false, false], next.MetaState.Shop.Iaps.DailypackAvailable);
        Assert.Equal(3, next.MetaState.Shop.Ads["equip_box_std"].Amount);
        Assert.Equal(PurchaseResult.Okay, (await BuyAsync(client, "patrolbonus")).Result);
        await client.DisposeAsync();
    }

    /// <summary>
    /// Starts at 10 energy at time t0 and reads the amount at chosen moments, each measured from
    /// t0.
    /// </summary>
    [Fact]
    public async Task EnergyRegeneratesAndTheWaitIsTheTimeToTheNextStep()
    {
        await using var server = await TestServer.StartAsync();
        var (client, credential, _) = await server.NewPlayerAsync();
        await server.SetAsync(client, credential.PlayerId, """ "energy":10 """);
        long t0 = server.Now;

        // Two full periods give 2 points, so 12. The 40 seconds beyond them already count towards
        // the next point, which leaves 300,000 - 40,000 = 260,000 to wait.
        server.Now = t0 + 2 * PeriodMs + 40_000;
        var reply = (await client.RequestAsync(new Message { ClReplenishEnergy = new ClReplenishEnergy { LocalTime = server.Now } })).SvReplenishEnergyResponse;
        Assert.Equal(12, reply.MetaState.Energy.Amount);
        Assert.Equal(PeriodMs - 40_000, reply.PleaseWaitDuration);

        // Exactly on a step the wait is never 0.
        server.Now = t0 + 3 * PeriodMs;
        reply = (await client.RequestAsync(new Message { ClReplenishEnergy = new ClReplenishEnergy() })).SvReplenishEnergyResponse;
        Assert.Equal(13, reply.MetaState.Energy.Amount);
        Assert.Equal(PeriodMs, reply.PleaseWaitDuration);

        // Regeneration stops at the soft maximum.
        server.Now = t0 + 100 * PeriodMs;
        reply = (await client.RequestAsync(new Message { ClReplenishEnergy = new ClReplenishEnergy() })).SvReplenishEnergyResponse;
        Assert.Equal(20, reply.MetaState.Energy.Amount);
        Assert.True(reply.PleaseWaitDuration >= 1000);
        await client.DisposeAsync();
    }

    /// <summary>
    /// The experience of 270 is chosen to pay for exactly two levels: 270 - 100 = 170, then 170 -
    /// 150 = 20, which is short of the 200 for the third.
    /// </summary>
    [Fact]
    public async Task LevelUpSpendsExperienceAndGrantsTheLevelsRewards()
    {
        await using var server = await TestServer.StartAsync();
        var (client, credential, _) = await server.NewPlayerAsync();
        var refused = (await client.RequestAsync(new Message { ClPlayerLevelUp = new ClPlayerLevelUp() })).SvPlayerLevelUpResponse;
        Assert.False(refused.Success);
        Assert.Equal(1u, refused.MetaState.PlayerLevel.Level);

        // Gold and money are set to 0 so that the balances after the level-up are the granted
        // rewards and nothing else.
        await server.SetAsync(client, credential.PlayerId, """ "balances":{"experience":270,"gold":0,"money":0} """);
        var up = (await client.RequestAsync(new Message { ClPlayerLevelUp = new ClPlayerLevelUp() })).SvPlayerLevelUpResponse;
        Assert.True(up.Success);
        Assert.Equal(2u, up.MetaState.PlayerLevel.Level);
        Assert.Equal(150, up.MetaState.PlayerLevel.XpToNext);
        Assert.Equal(170, Balance(up.MetaState, "experience"));
        Assert.Equal(30, Balance(up.MetaState, "gold"));
        Assert.Equal(400, Balance(up.MetaState, "money"));
        // The reply lists the rewards as well, and they must agree with what was credited.
        Assert.Equal(30, up.Rewards.Gold());

        up = (await client.RequestAsync(new Message { ClPlayerLevelUp = new ClPlayerLevelUp() })).SvPlayerLevelUpResponse;
        Assert.True(up.Success);
        Assert.Equal(200, up.MetaState.PlayerLevel.XpToNext);
        Assert.False((await client.RequestAsync(new Message { ClPlayerLevelUp = new ClPlayerLevelUp() })).SvPlayerLevelUpResponse.Success);
        await client.DisposeAsync();
    }

    /// <summary>
    /// Plays through in the order the server demands: tutorial, first chapter, completion, then
    /// milestones. Several requests are sent once too early and again when due, so the refusals
    /// show which step was missing.
    /// </summary>
    [Fact]
    public async Task ANewPlayerPlaysTheTutorialAndTheFirstChapterAndCollectsMilestones()
    {
        await using var server = await TestServer.StartAsync();
        var (client, _, _) = await server.NewPlayerAsync();
        long t = server.Now;

        var tutorial = (await client.RequestAsync(new Message { ClRequestTutorial = new ClRequestTutorial() })).SvRequestTutorialResponse.Config;
        Assert.Equal("tutorial", tutorial.CampaignId);
        // The stage count is taken from the server's configuration, so that a finish at this stage
        // means the whole chapter, whatever its length.
        int tutorialStages = tutorial.ChapterConfig.StageConfig.Count;
        // The start has to be uploaded before the finish, and both use combat id 1.
        await client.UploadAsync(Start(t, 1, "tutorial", "tutorial"));
        var won = await client.UploadAsync(Finish(t, 1, "tutorial", "tutorial", tutorialStages, (StonkType.EquipmentboxStandardKey, 1)));
        Assert.True(won.MetaState.Tutorial.HasFinishedInitialTutorial);
        Assert.Equal(1, Balance(won.MetaState, "equipmentbox_key_standard"));

        // A replay pays nothing.
        await client.UploadAsync(Start(t, 2, "tutorial", "tutorial"));
        // The claim is the same as in the first run but earns nothing, so the key balance stays at
        // 1.
        var replay = await client.UploadAsync(Finish(t, 2, "tutorial", "tutorial", tutorialStages, (StonkType.EquipmentboxStandardKey, 1)));
        Assert.Equal(1, Balance(replay.MetaState, "equipmentbox_key_standard"));

        // The first chapter: granted with its attempt number; the second is locked.
        var locked = (await client.RequestAsync(new Message { ClRequestCombat = new ClRequestCombat { Campaign = "main", Chapter = "bunker" } })).SvRequestCombatResponse;
        Assert.False(locked.Result.Success);
        Assert.Equal(ErrorCode.NotAllowed, locked.Result.ErrorCode);
        var grant = (await client.RequestAsync(new Message { ClRequestCombat = new ClRequestCombat { Campaign = "main", Chapter = "lab" } })).SvRequestCombatResponse;
        Assert.True(grant.Result.Success);
        Assert.Equal("lab", grant.Config.ChapterId);
        Assert.Equal(1, grant.Config.AttemptNum);
        int stages = grant.Config.StageConfig.Count;

        // Not completed before it is cleared; the milestone of stage 4 is not reached yet.
        Assert.False((await client.RequestAsync(new Message { ClCompleteChapter = new ClCompleteChapter { CampaignId = "main", ChapterId = "lab" } })).SvCompleteChapterResponse.Success);
        // The claim comes before any stage has been won, so it is refused with an empty reward
        // list instead of a missing one.
        var early = (await client.RequestAsync(new Message { ClProgressionCollectReward = new ClProgressionCollectReward { CampaignId = "main", Progress = 1004 } })).SvProgressionCollectRewardResponse;
        Assert.False(early.Success);
        Assert.Empty(early.Rewards.Stonks);

        await client.UploadAsync(Start(t, 3, "main", "lab"));
        // The finish alone does not complete the chapter; the separate request after it does, and
        // that one names the next chapter.
        await client.UploadAsync(Finish(t, 3, "main", "lab", stages));
        var done = (await client.RequestAsync(new Message { ClCompleteChapter = new ClCompleteChapter { CampaignId = "main", ChapterId = "lab" } })).SvCompleteChapterResponse;
        Assert.True(done.Success);
        Assert.Equal("bunker", done.NextChapterId);
        Assert.True(done.Config.IsFromServer);
        Assert.Equal(1, done.MetaState.Progression.CampaignProgression["main"]);
        // A chapter can be completed once; repeating the request is refused.
        Assert.False((await client.RequestAsync(new Message { ClCompleteChapter = new ClCompleteChapter { CampaignId = "main", ChapterId = "lab" } })).SvCompleteChapterResponse.Success);

        // Milestones one at a time, in table order: 2000 is not next while 1004 is unclaimed.
        Assert.False((await client.RequestAsync(new Message { ClProgressionCollectReward = new ClProgressionCollectReward { CampaignId = "main", Progress = 2000 } })).SvProgressionCollectRewardResponse.Success);
        // Claiming records 1004 as the last milestone taken. That makes 2000 the next one, so the
        // claim refused just before is accepted right after.
        var m1 = (await client.RequestAsync(new Message { ClProgressionCollectReward = new ClProgressionCollectReward { CampaignId = "main", Progress = 1004 } })).SvProgressionCollectRewardResponse;
        Assert.True(m1.Success);
        Assert.Equal(1004, m1.Meta.Progression.ProgressionRewardsClaimed["main"]);
        Assert.NotEmpty(m1.Rewards.Stonks);
        Assert.True((await client.RequestAsync(new Message { ClProgressionCollectReward = new ClProgressionCollectReward { CampaignId = "main", Progress = 2000 } })).SvProgressionCollectRewardResponse.Success);
        // The second chapter has not been played, so its milestone is out of reach although the
        // one before it has been taken.
        Assert.False((await client.RequestAsync(new Message { ClProgressionCollectReward = new ClProgressionCollectReward { CampaignId = "main", Progress = 2005 } })).SvProgressionCollectRewardResponse.Success);

        // The chapter can be played again after completion, now as attempt 2, and the second
        // chapter, locked at the beginning, has become available.
        grant = (await client.RequestAsync(new Message { ClRequestCombat = new ClRequestCombat { Campaign = "main", Chapter = "lab" } })).SvRequestCombatResponse;
        Assert.Equal(2, grant.Config.AttemptNum);
        Assert.True((await client.RequestAsync(new Message { ClRequestCombat = new ClRequestCombat { Campaign = "main", Chapter = "bunker" } })).SvRequestCombatResponse.Result.Success);
        await client.DisposeAsync();
    }

    /// <summary>
    /// Four energy is too little for the first chapter, which a new player may otherwise enter, so
    /// the error must be CantAfford and not NotAllowed. A rift combat is refused as well.
    /// </summary>
    [Fact]
    public async Task ACombatRequestWithoutEnergyIsRefusedAsUnaffordable()
    {
        await using var server = await TestServer.StartAsync();
        var (client, credential, _) = await server.NewPlayerAsync();
        await server.SetAsync(client, credential.PlayerId, """ "energy":4 """);
        var reply = (await client.RequestAsync(new Message { ClRequestCombat = new ClRequestCombat { Campaign = "main", Chapter = "lab" } })).SvRequestCombatResponse;
        Assert.Equal(ErrorCode.CantAfford, reply.Result.ErrorCode);
        Assert.False((await client.RequestAsync(new Message { ClRequestCombat = new ClRequestCombat { Campaign = "rift", Chapter = "rift:1" } })).SvRequestCombatResponse.Result.Success);
        await client.DisposeAsync();
    }

    /// <summary>
    /// The day numbers start at 0. A claim for the wrong day or before its time is answered with an
    /// empty reward list.
    /// </summary>
    [Fact]
    public async Task TheLoginGiftIsClaimedDayByDay()
    {
        await using var server = await TestServer.StartAsync();
        var (client, _, _) = await server.NewPlayerAsync();
        var wrongDay = (await client.RequestAsync(new Message { ClDailyLoginRewardClaim = new ClDailyLoginRewardClaim { Day = 1 } })).SvDailyLoginRewardClaimResponse;
        Assert.Empty(wrongDay.Rewards.Stonks);
        // The refused claim must not move the player on to the next day.
        Assert.Equal(0, wrongDay.Metastate.DailyLoginReward.NextDay);

        var day0 = (await client.RequestAsync(new Message { ClDailyLoginRewardClaim = new ClDailyLoginRewardClaim { Day = 0 } })).SvDailyLoginRewardClaimResponse;
        Assert.NotEmpty(day0.Rewards.Stonks);
        Assert.Equal(1, day0.Metastate.DailyLoginReward.NextDay);
        // Start of the next day in milliseconds: whole days passed so far, plus one. The gift
        // depends on the calendar day, not on 24 hours since the last claim.
        long midnight = (server.Now / 86_400_000 + 1) * 86_400_000;
        Assert.Equal(midnight, day0.Metastate.DailyLoginReward.NextClaim);

        // Day 1 is now the right day but its time has not come, so it still pays nothing.
        Assert.Empty((await client.RequestAsync(new Message { ClDailyLoginRewardClaim = new ClDailyLoginRewardClaim { Day = 1 } })).SvDailyLoginRewardClaimResponse.Rewards.Stonks);
        // Set exactly to the claim time, to show that the moment itself already counts.
        server.Now = midnight;
        Assert.NotEmpty((await client.RequestAsync(new Message { ClDailyLoginRewardClaim = new ClDailyLoginRewardClaim { Day = 1 } })).SvDailyLoginRewardClaimResponse.Rewards.Stonks);
        await client.DisposeAsync();
    }

    /// <summary>
    /// A new player has won no rift level, so level 1 is the highest one open. The test wins it,
    /// looks at level 2 and then replays level 1.
    /// </summary>
    [Fact]
    public async Task RiftLevelsAreBuiltFromTheirNumberAndAVictoryRaisesProgress()
    {
        await using var server = await TestServer.StartAsync();
        var (client, _, _) = await server.NewPlayerAsync();
        // Level 5 is requested, but the answer is the configuration of level 1, the next one to
        // win.
        var beyond = (await client.RequestAsync(new Message { ClRequestRift = new ClRequestRift { RiftLevel = 5 } })).SvRequestRiftResponse.RiftConfig;
        Assert.Equal(1, beyond.RiftLevel);
        Assert.Equal("rift:1", beyond.ChapterConfig.ChapterId);
        Assert.True(beyond.ChapterConfig.StageConfig[^1].IsBossStage);
        Assert.NotEmpty(beyond.ChapterConfig.Rewards.VictoryRewards.Stonks);

        long t = server.Now;
        var ahead = await client.UploadAsync(Start(t, 1, "rift", "rift:2"));
        Assert.Equal(20, ahead.MetaState.Energy.Amount); // a level beyond the next is no combat
        await client.UploadAsync(Start(t, 2, "rift", "rift:1"));
        int n = beyond.ChapterConfig.StageConfig.Count;
        // The claim is taken from the configuration, so it equals the victory reward and the
        // server has a reason to accept it in full.
        var gold = beyond.ChapterConfig.Rewards.VictoryRewards.Gold();
        var won = await client.UploadAsync(Finish(t, 2, "rift", "rift:1", n, (StonkType.Gold, gold)));
        Assert.Equal(1, won.MetaState.Progression.CampaignProgression["rift"]);
        // The 200 gold a new player starts with, plus the victory reward once.
        Assert.Equal(200 + gold, Balance(won.MetaState, "gold"));

        var next = (await client.RequestAsync(new Message { ClRequestRift = new ClRequestRift { RiftLevel = 2 } })).SvRequestRiftResponse.RiftConfig;
        Assert.Equal("rift:2", next.ChapterConfig.ChapterId);
        // Compares the same stage of both levels, so the higher health can only come from the
        // level number.
        Assert.True(next.ChapterConfig.StageConfig[1].HealthMultiplier > beyond.ChapterConfig.StageConfig[1].HealthMultiplier);

        // A replay of a won level pays its stages, not its victory.
        await client.UploadAsync(Start(t, 3, "rift", "rift:1"));
        // The claim repeats the full victory gold, yet neither the balance nor the progress moves.
        var replay = await client.UploadAsync(Finish(t, 3, "rift", "rift:1", n, (StonkType.Gold, gold)));
        Assert.Equal(200 + gold, Balance(replay.MetaState, "gold"));
        Assert.Equal(1, replay.MetaState.Progression.CampaignProgression["rift"]);
        await client.DisposeAsync();
    }

    /// <summary>
    /// Keyed by objective for direct lookup. ToDictionary throws if an objective is listed twice,
    /// so each may appear only once in the reply.
    /// </summary>
    private static async Task<Dictionary<DailyAchievement, DailyAchievementInfo>> ObjectivesAsync(TestClient client) =>
        (await client.RequestAsync(new Message { ClDailyAchievementsFetch = new ClDailyAchievementsFetch() }))
            .SvDailyAchievementsFetchResponse.AchievementState.Achievements.ToDictionary(a => a.Achievement);

    /// <summary>
    /// Compares the objectives after refused, partial and completed requests. Progress is counted
    /// from what was carried out, not from what was asked for.
    /// </summary>
    [Fact]
    public async Task ShopAndUpgradeRequestsCountTheirDailyObjectivesOnlyWhenDone()
    {
        await using var server = await TestServer.StartAsync();
        var (client, credential, _) = await server.NewPlayerAsync();

        // Refused: a box beyond the purse, an upgrade without blueprints. Nothing counts.
        Assert.Equal(PurchaseResult.Failed, (await BuyAsync(client, "equip_box_prem")).Result);
        // Kept in a variable because the same request is sent again later, when the blueprints are
        // there.
        var upgrade = new Message { ClUpgradeEquipment = new ClUpgradeEquipment { EquipmentId = 1 } };
        Assert.Equal(SvUpgradeEquipmentResponse.Types.Result.Failed, (await client.RequestAsync(upgrade)).SvUpgradeEquipmentResponse.Result);
        var none = await ObjectivesAsync(client);
        Assert.All(new[] { DailyAchievement.SpendGold, DailyAchievement.OpenStdChest, DailyAchievement.UpgradeEquipment },
            kind => Assert.Equal(0, none[kind].Progress));

        // 40 gold of the 50: not done yet; a standard box for 90 more is.
        Assert.Equal(PurchaseResult.Okay, (await BuyAsync(client, "gold_to_money_1")).Result);
        var partial = await ObjectivesAsync(client);
        // Amount and claim flag are compared together: 40 of 50 gold is counted but cannot be
        // claimed yet.
        Assert.Equal((40, false), (partial[DailyAchievement.SpendGold].Progress, partial[DailyAchievement.SpendGold].CanClaim));
        Assert.Equal(0, partial[DailyAchievement.OpenStdChest].Progress);
        Assert.Equal(PurchaseResult.Okay, (await BuyAsync(client, "equip_box_std")).Result);
        var bought = await ObjectivesAsync(client);
        // In all 40 + 90 = 130 gold has been spent, but the progress stops at the goal of 50.
        Assert.Equal((50, true), (bought[DailyAchievement.SpendGold].Progress, bought[DailyAchievement.SpendGold].CanClaim));
        Assert.Equal((1, true), (bought[DailyAchievement.OpenStdChest].Progress, bought[DailyAchievement.OpenStdChest].CanClaim));

        await server.SetAsync(client, credential.PlayerId, """ "balances":{"blueprint_weapon":5} """);
        Assert.Equal(SvUpgradeEquipmentResponse.Types.Result.Okay, (await client.RequestAsync(upgrade)).SvUpgradeEquipmentResponse.Result);
        // Being marked as done is not enough; the server must also accept a claim for each of the
        // three.
        foreach (var kind in new[] { DailyAchievement.SpendGold, DailyAchievement.OpenStdChest, DailyAchievement.UpgradeEquipment })
        {
            var claim = await client.RequestAsync(new Message { ClDailyAchievementsClaim = new ClDailyAchievementsClaim { Achievement = kind } });
            Assert.True(claim.SvDailyAchievementsClaimResponse.Result.Success, kind.ToString());
        }
        await client.DisposeAsync();
    }

    /// <summary>
    /// The box is opened without gold in two ways, with a key on the first day and with an ad on
    /// the next. Both must raise the chest objective and leave the gold objective at 0.
    /// </summary>
    [Fact]
    public async Task AStandardBoxOpenedWithAKeyOrAnAdCountsAsAChestWithoutGoldSpent()
    {
        await using var server = await TestServer.StartAsync();
        var (client, credential, _) = await server.NewPlayerAsync();
        await server.SetAsync(client, credential.PlayerId, """ "balances":{"equipmentbox_key_standard":1} """);
        Assert.Equal(PurchaseResult.Okay, (await BuyAsync(client, "equip_box_std", "key")).Result);
        var keyed = await ObjectivesAsync(client);
        Assert.Equal((1, 0), (keyed[DailyAchievement.OpenStdChest].Progress, keyed[DailyAchievement.SpendGold].Progress));

        // The next day starts the objectives anew, so the 1 read afterwards comes from the ad
        // alone; with the key still counted, the test could not tell the two apart.
        server.Now += DayMsForTests;
        Assert.Equal(PurchaseResult.Okay, (await BuyAsync(client, "equip_box_std", "ad")).Result);
        var watched = await ObjectivesAsync(client);
        Assert.Equal((1, 0), (watched[DailyAchievement.OpenStdChest].Progress, watched[DailyAchievement.SpendGold].Progress));
        await client.DisposeAsync();
    }

    /// <summary>
    /// One day in milliseconds, 86,400,000.
    /// </summary>
    private const long DayMsForTests = 24L * 60 * 60 * 1000;

    /// <summary>
    /// Covers a state that normal play does not show here: two views of three with no replenishment
    /// time. The refill must start from the next view used.
    /// </summary>
    [Fact]
    public async Task AdViewsBelowFullWithoutATimeStillComeBack()
    {
        await using var server = await TestServer.StartAsync();
        var (client, credential, login) = await server.NewPlayerAsync();
        // A state from before a content change: fewer views than a full allowance, none used yet.
        var state = login.MetaState.Clone();
        state.Shop.Ads["equip_box_std"].Amount = 2;
        state.Shop.Ads["equip_box_std"].LastReplenishmentTime = 0;
        var json = Google.Protobuf.JsonFormatter.Default.Format(state);
        // With two dollar signs only doubled braces are filled in, so the single ones remain part
        // of the JSON. The formatted state goes in without quotes because it is an object itself.
        Assert.Contains("\"ok\":true", server.Control.Handle($$"""{"cmd": "seed", "player": "{{credential.PlayerId}}", "meta_state": {{json}}}"""), StringComparison.Ordinal);
        // Seeding pushes the new state to the client, and it is taken off here before the purchase
        // is sent.
        await client.ExpectAsync(Message.MessageOneofCase.SvMetaState);

        var watched = await BuyAsync(client, "equip_box_std", "ad");
        Assert.Equal(PurchaseResult.Okay, watched.Result);
        var ads = watched.MetaState.Shop.Ads["equip_box_std"];
        // Of the two views one is left, and the time that was 0 is now the moment of this view, so
        // the wait has a starting point.
        Assert.Equal((1L, server.Now), (ads.Amount, ads.LastReplenishmentTime));

        // After exactly the announced time the count goes from 1 to 3, so the refill restores the
        // full allowance rather than a single view.
        server.Now += ads.TimeToReplenish;
        var later = await client.RequestAsync(new Message { ClReplenishEnergy = new ClReplenishEnergy() });
        Assert.Equal(3, later.SvReplenishEnergyResponse.MetaState.Shop.Ads["equip_box_std"].Amount);
        await client.DisposeAsync();
    }
}
