/*
 * Runs a real test server and uploads player actions to it, then checks the player state returned
 * with each acknowledgement. Small builders create the start, finish and ad actions, each with its
 * own id, and most tests send them in the order a client would, since a finish depends on an
 * accepted start. Claimed rewards are deliberately too high in many cases, so that the server's
 * own limits show in the result. Time comes from the settable server clock, which lets energy
 * regeneration be tested without waiting.
 */
using QM.Data.Actions;
using QM.Data.Combat;
using QM.Data.Common;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Data.Stonks;
using QM.Rules;
using QM.Server.Content;
using QM.Server.Control;

namespace QM.Server.Tests.Actions;

/// <summary>Uploaded actions against the state the server acknowledges with.</summary>
public sealed class ActionTests
{
    /// <summary>
    /// Loaded once for all tests; expected payouts are computed from it instead of being written as
    /// constants, so they follow changes to the content.
    /// </summary>
    private static readonly ServerContent Content = ServerContent.Load(ServerContent.DefaultDirectory);
    /// <summary>
    /// Ids must differ within a test, because an id already applied for the same install is
    /// acknowledged without being applied again.
    /// </summary>
    private long nextId = 1000;

    /// <summary>
    /// The caller's delegate sets the payload after the shared header fields, so one builder serves
    /// every action kind.
    /// </summary>
    private SyncAction Action(long timestamp, Action<SyncAction> fill)
    {
        var a = new SyncAction { ActionId = nextId++, Timestamp = timestamp, SessionId = 1 };
        fill(a);
        return a;
    }

    private SyncAction Start(long t, long combatId, string campaign = "main", string chapter = "lab") =>
        Action(t, a => a.StartCombat = new ActStartCombat { CombatId = combatId, CampaignId = campaign, ChapterId = chapter });

    /// <summary>
    /// Stage and rewards are only the client's claim; the tests pass values that the server has to
    /// cut down or refuse.
    /// </summary>
    private SyncAction Finish(long t, long combatId, CombatResult result, int stage, Rewards rewards, string campaign = "main", string chapter = "lab") =>
        Action(t, a => a.FinishCombat = new ActFinishCombat { CombatId = combatId, CampaignId = campaign, ChapterId = chapter, Result = result, Stage = stage, Rewards = rewards });

    /// <summary>
    /// Without a rewards argument the ad carries an empty claim, not null.
    /// </summary>
    private SyncAction Ad(long t, string placement, Rewards? rewards = null) =>
        Action(t, a => a.AdCompletion = new ActAdCompletion { Placement = placement, Rewards = rewards ?? new Rewards() });

    private static Rewards Claim(params (StonkType Type, long Amount)[] stonks)
    {
        var r = new Rewards();
        foreach (var (type, amount) in stonks)
            r.AddStonk(type, amount);
        return r;
    }

    /// <summary>
    /// A currency missing from the map counts as zero.
    /// </summary>
    private static long Gold(MetaState s) => s.Currencies.Currency.GetValueOrDefault("gold");
    /// <summary>
    /// Credits are stored under the key "money", not under the name of the reward type.
    /// </summary>
    private static long Credits(MetaState s) => s.Currencies.Currency.GetValueOrDefault("money");

    [Fact]
    public async Task AnActionIsAppliedOnceAcrossReconnectAndRestart()
    {
        await using var server = await TestServer.StartAsync();
        var (client, credential, _) = await server.NewPlayerAsync();
        // This one object is sent four times below, so its id and content stay identical across
        // connections.
        var start = Start(server.Now, 77);

        // The acknowledgement is lost: the action is applied, the client sends it again later.
        server.Control.Arm(new Fault { Kind = FaultKind.WithholdAck, Apply = true });
        // Sent without waiting for a reply, because the armed fault holds the acknowledgement
        // back.
        await client.SendAsync(new Message { ClSyncAction = new ClSyncAction { Action = start } });
        // The first count is applied actions, the second is repeats. Polling is needed since no
        // reply tells when the server has finished.
        await AssertEventually(() => server.Control.Stats(credential.PlayerId) == new ActionStats(1, 0));
        await client.DisposeAsync();

        (client, _) = await server.LoginAsync(credential);
        var ack = await client.UploadAsync(start);
        Assert.Equal(start.ActionId, ack.ActionId);
        // A start costs 5 of the initial 20 energy; a second application would leave 10.
        Assert.Equal(15, ack.MetaState.Energy.Amount);
        await client.DisposeAsync();

        // After a restart the record of applied ids must still be there, otherwise the same action
        // would charge energy again.
        await server.RestartAsync();
        (client, _) = await server.LoginAsync(credential);
        ack = await client.UploadAsync(start);
        Assert.Equal(15, ack.MetaState.Energy.Amount);
        // Both resends count as repeats, and the number applied stays at one.
        Assert.Equal(new ActionStats(1, 2), server.Control.Stats(credential.PlayerId));

        // The same id from another install is another action.
        await client.DisposeAsync();
        (client, _) = await server.LoginAsync(credential, "install.0002");
        ack = await client.UploadAsync(start);
        // Ids are only unique per install, so the new install raises the applied count and leaves
        // the repeats at two.
        Assert.Equal(new ActionStats(2, 2), server.Control.Stats(credential.PlayerId));
        await client.DisposeAsync();
    }

    [Fact]
    public async Task ActionWithoutPayloadIsAckedWithTheCurrentState()
    {
        await using var server = await TestServer.StartAsync();
        var (client, credential, state) = await server.NewPlayerAsync();
        var ack = await client.UploadAsync(new SyncAction { ActionId = 5, Timestamp = server.Now });
        Assert.Equal(5, ack.ActionId);
        // Nothing changes, but the client still gets an acknowledgement with its id and can stop
        // resending.
        Assert.Equal(state.MetaState, ack.MetaState);
        Assert.Equal(new ActionStats(0, 0), server.Control.Stats(credential.PlayerId));
        await client.DisposeAsync();
    }

    [Fact]
    public async Task CombatRewardsAreCappedByTheStagesReachedAndPaidOnce()
    {
        await using var server = await TestServer.StartAsync();
        var (client, _, _) = await server.NewPlayerAsync();
        var lab = Content.Chapters["lab"];
        long t = server.Now;

        var ack = await client.UploadAsync(Start(t, 1));
        Assert.Equal(15, ack.MetaState.Energy.Amount);
        // The first spending from full energy starts the regeneration clock at the action's time.
        Assert.Equal(t, ack.MetaState.Energy.LastReplenishmentTime);

        // A defeat in stage 3 pays at most the rewards of stages 0 to 3.
        long stageCredits = lab.StageConfig.Take(4).Sum(s => s.Rewards.Credits());
        long stageXp = lab.StageConfig.Take(4).Sum(s => s.Rewards.Experience());
        ack = await client.UploadAsync(Finish(t, 1, CombatResult.Defeat, 3, Claim((StonkType.Credits, 100000), (StonkType.Experience, 3), (StonkType.Gold, 500))));
        // The claim of 100000 is cut to the stage total, on top of the 1000 credits a new player
        // has.
        Assert.Equal(1000 + stageCredits, Credits(ack.MetaState));
        // A claim below the limit is paid as claimed, not raised to the limit.
        Assert.Equal(3, ack.MetaState.Currencies.Currency["experience"]);
        // The gold claim pays nothing and leaves the initial 200, as a defeat earns no victory
        // rewards.
        Assert.Equal(200, Gold(ack.MetaState));
        Assert.Equal(3, ack.MetaState.Progression.ChapterProgression["lab"]);
        // Confirms that the limit really lies at or above the claimed 3, without which the
        // experience check would prove little.
        Assert.True(stageXp >= 3);

        // The same combat cannot finish twice; a finish without a start pays nothing.
        var again = await client.UploadAsync(Finish(t, 1, CombatResult.Victory, lab.StageConfig.Count, Claim((StonkType.Gold, 50))));
        // Comparing the whole state shows that neither currencies nor chapter progress moved,
        // although this finish claims a victory.
        Assert.Equal(ack.MetaState, again.MetaState);
        var unmatched = await client.UploadAsync(Finish(t, 999, CombatResult.Victory, lab.StageConfig.Count, Claim((StonkType.Gold, 50))));
        Assert.Equal(ack.MetaState, unmatched.MetaState);

        // A victory at the last stage adds the chapter's victory rewards.
        await client.UploadAsync(Start(t, 2));
        long victoryGold = lab.Rewards.VictoryRewards.Gold();
        // A stage equal to the stage count means all stages are done; the claim exceeds the reward
        // by 1000 and must be cut to it.
        ack = await client.UploadAsync(Finish(t, 2, CombatResult.Victory, lab.StageConfig.Count, Claim((StonkType.Gold, victoryGold + 1000))));
        Assert.Equal(200 + victoryGold, Gold(ack.MetaState));
        Assert.Equal(lab.StageConfig.Count, ack.MetaState.Progression.ChapterProgression["lab"]);

        // A victory claimed below the last stage gets no victory rewards.
        await client.UploadAsync(Start(t, 3));
        ack = await client.UploadAsync(Finish(t, 3, CombatResult.Victory, 2, Claim((StonkType.Gold, victoryGold))));
        // The total is unchanged from the previous combat, so the claimed victory gold was
        // refused.
        Assert.Equal(200 + victoryGold, Gold(ack.MetaState));
        await client.DisposeAsync();
    }

    [Fact]
    public async Task CombatStartsNeedEnergyAndAKnownChapter()
    {
        await using var server = await TestServer.StartAsync();
        var (client, _, _) = await server.NewPlayerAsync();
        long t = server.Now;
        MetaState state = null!;
        // Four starts at 5 energy use up the initial 20; the fifth, combat 14, is acknowledged
        // without being accepted.
        for (int i = 0; i < 5; i++)
            state = (await client.UploadAsync(Start(t, 10 + i))).MetaState;
        Assert.Equal(0, state.Energy.Amount); // the fifth start was not affordable
        // Energy is already zero here, so this shows only that an unknown chapter is answered
        // normally and changes no energy.
        Assert.Equal(0, (await client.UploadAsync(Start(t, 20, "main", "nowhere"))).MetaState.Energy.Amount);

        // Combat 14 is the start that could not be paid for, so its finish has no open combat to
        // match and gold stays at 200.
        var finish = await client.UploadAsync(Finish(t, 14, CombatResult.Victory, 8, Claim((StonkType.Gold, 50))));
        Assert.Equal(200, Gold(finish.MetaState));
        await client.DisposeAsync();
    }

    [Fact]
    public async Task ALockedChapterCannotBeStartedByAnActionAlone()
    {
        await using var server = await TestServer.StartAsync();
        var (client, _, _) = await server.NewPlayerAsync();
        long t = server.Now;
        var start = await client.UploadAsync(Start(t, 30, "main", "vault"));
        // A refused start costs no energy.
        Assert.Equal(20, start.MetaState.Energy.Amount);
        var finish = await client.UploadAsync(Finish(t, 30, CombatResult.Victory, 12, Claim((StonkType.Credits, 100)), "main", "vault"));
        Assert.Equal(1000, Credits(finish.MetaState));
        // The missing key shows that the refused combat left no progress entry, not even one with
        // stage zero.
        Assert.False(finish.MetaState.Progression.ChapterProgression.ContainsKey("vault"));
        await client.DisposeAsync();
    }

    [Fact]
    public async Task TutorialVictoryFinishesTheTutorialButIsNeverDoubled()
    {
        await using var server = await TestServer.StartAsync();
        var (client, _, _) = await server.NewPlayerAsync();
        long t = server.Now;
        var tutorial = Content.Tutorial;
        string campaign = tutorial.CampaignId, chapter = tutorial.ChapterConfig.ChapterId;
        var ack = await client.UploadAsync(Start(t, 5, campaign, chapter));
        // Unlike an ordinary chapter, the tutorial costs no energy.
        Assert.Equal(20, ack.MetaState.Energy.Amount);
        ack = await client.UploadAsync(Finish(t, 5, CombatResult.Victory, tutorial.ChapterConfig.StageConfig.Count, new Rewards(), campaign, chapter));
        Assert.True(ack.MetaState.Tutorial.HasFinishedInitialTutorial);

        // The tutorial was the last finished combat, so this ad would pay if tutorial combats
        // could be doubled.
        var doubled = await client.UploadAsync(Ad(t, "CombatDoubler", Claim((StonkType.Credits, 10))));
        Assert.Equal(Credits(ack.MetaState), Credits(doubled.MetaState));
        await client.DisposeAsync();
    }

    [Fact]
    public async Task AdsGrantTheServersRewardsOnly()
    {
        await using var server = await TestServer.StartAsync();
        var (client, _, _) = await server.NewPlayerAsync();
        long t = server.Now;
        var lab = Content.Chapters["lab"];

        // Doubler: at most (doubler - 1) x the combat's credits, once per finished combat.
        await client.UploadAsync(Start(t, 1));
        var finished = (await client.UploadAsync(Finish(t, 1, CombatResult.Victory, lab.StageConfig.Count, Claim((StonkType.Credits, 1_000_000))))).MetaState;
        // Subtracting the initial 1000 leaves what the combat paid, which is also the most the
        // doubler may add.
        long combatCredits = Credits(finished) - 1000;
        // With zero combat credits the doubling checks below would pass without proving anything.
        Assert.True(combatCredits > 0);
        var doubled = (await client.UploadAsync(Ad(t, "CombatDoubler", Claim((StonkType.Credits, 1_000_000))))).MetaState;
        Assert.Equal(Credits(finished) + combatCredits, Credits(doubled));
        var twice = (await client.UploadAsync(Ad(t, "CombatDoubler", Claim((StonkType.Credits, 1_000_000))))).MetaState;
        // The first ad used up the finished combat, so the same claim now adds nothing.
        Assert.Equal(Credits(doubled), Credits(twice));

        // Developer ads pay nothing outside developer mode; shop-item ads pay nothing at all.
        var dev = (await client.UploadAsync(Ad(t, "DevTest", Claim((StonkType.Gold, 30))))).MetaState;
        Assert.Equal(Gold(twice), Gold(dev));
        var box = (await client.UploadAsync(Ad(t, "ShopBoxStd", Claim((StonkType.Gold, 30))))).MetaState;
        Assert.Equal(Gold(twice), Gold(box));
        var unknown = (await client.UploadAsync(Ad(t, "Nowhere", Claim((StonkType.Gold, 30))))).MetaState;
        Assert.Equal(Gold(twice), Gold(unknown));

        // Energy ads: the configured 10 energy while ads remain, whatever the client claims.
        var before = box.Energy.Amount;
        long ads = box.Energy.AdsRemaining;
        MetaState s = box;
        // One ad more than remain is sent: the last must be acknowledged without granting energy
        // or taking the counter below zero.
        for (int i = 0; i < ads + 1; i++)
            s = (await client.UploadAsync(Ad(t, "EnergyRefresh", Claim((StonkType.Energy, 1000))))).MetaState;
        // Each paid ad adds 10 although 1000 is claimed, and the sum is not cut at the
        // regeneration limit.
        Assert.Equal(before + 10 * ads, s.Energy.Amount);
        Assert.Equal(0, s.Energy.AdsRemaining);
        await client.DisposeAsync();
    }

    [Fact]
    public async Task DeveloperAdPaysInDeveloperMode()
    {
        // The option is set before the server starts; the same ad pays nothing under the default
        // options.
        await using var server = await TestServer.StartAsync(o => o.DevMode = true);
        var (client, _, state) = await server.NewPlayerAsync();
        var s = (await client.UploadAsync(Ad(server.Now, "DevTest", Claim((StonkType.Gold, 5000))))).MetaState;
        // The configured 30 gold is paid, not the claimed 5000.
        Assert.Equal(Gold(state.MetaState) + 30, Gold(s));
        await client.DisposeAsync();
    }

    [Fact]
    public async Task EquipmentChangesKeepOnlyPiecesThatFitActiveSlots()
    {
        await using var server = await TestServer.StartAsync();
        var (client, _, _) = await server.NewPlayerAsync();
        // One action mixes valid and invalid slots, which shows that bad entries are dropped one
        // by one and do not void the rest.
        var change = Action(server.Now, a =>
        {
            a.ChangeEquipmentEvent = new ActChangeEquipmentEvent();
            var slots = a.ChangeEquipmentEvent.EquipmentSlots;
            slots[2] = 1;    // the P350 does not fit the armor slot
            slots[6] = 1;    // slot 6 is never active
            slots[3] = 42;   // no such piece
            slots[1] = 1;    // fits
            slots[4] = 0;    // an emptied slot stays empty
        });
        var state = (await client.UploadAsync(change)).MetaState;
        // Slot 4 must remain as an entry with 0: an emptied slot differs from one that is absent.
        Assert.Equal(new Dictionary<int, long> { [1] = 1, [4] = 0 }, state.Equipment.EquipmentSlots.ToDictionary());
        await client.DisposeAsync();
    }

    [Fact]
    public async Task EnergyRegeneratesWithGameTimeAndActionTimesAreClamped()
    {
        await using var server = await TestServer.StartAsync();
        var (client, credential, _) = await server.NewPlayerAsync();
        long t0 = server.Now;
        await client.UploadAsync(Start(t0, 1));
        // Two starts bring the energy from 20 to 10, below the limit, so regeneration has room to
        // act.
        await client.UploadAsync(Start(t0, 2));

        // Two periods later two points are back; the request's state shows them.
        server.Now = t0 + 2 * 300_000 + 1;
        await client.SendAsync(new Message { ClMetaStateRequest = new ClMetaStateRequest() });
        var pushed = (await client.ExpectAsync(Message.MessageOneofCase.SvMetaState)).SvMetaState.MetaState;
        Assert.Equal(12, pushed.Energy.Amount);
        // The clock moves to the period boundary, not to the time of the request, so the leftover
        // time counts towards the next point.
        Assert.Equal(t0 + 2 * 300_000, pushed.Energy.LastReplenishmentTime);

        // A timestamp from the future counts as now; one from before the last action as that action's time.
        server.Now = t0 + 3 * 300_000;
        // A third period has passed: 12 + 1 - 5 = 8. Taken at face value, the timestamp would add
        // many more periods of energy.
        var future = await client.UploadAsync(Start(t0 + 100 * 300_000, 3));
        Assert.Equal(8, future.MetaState.Energy.Amount);
        // Counted at the previous action's time, no period passes in between, so only the cost
        // applies: 8 - 5 = 3.
        var past = await client.UploadAsync(Start(t0 - 5 * 300_000, 4));
        Assert.Equal(3, past.MetaState.Energy.Amount);
        await client.DisposeAsync();
        // Clamped timestamps do not get an action rejected: all four starts were applied, with no
        // repeats.
        Assert.Equal(new ActionStats(4, 0), server.Control.Stats(credential.PlayerId));
    }

    [Fact]
    public async Task NoActionTimeLiesBeforeThePlayerExisted()
    {
        await using var server = await TestServer.StartAsync();
        var (client, _, _) = await server.NewPlayerAsync();
        long registered = server.Now;
        // Moving the clock on separates the registration time from now, so the last assertion can
        // tell which of the two was used.
        server.Now += 1000;

        // A first action stamped long before registration counts from the registration on, so
        // the regeneration clock cannot start in the past and refill at once.
        var ack = await client.UploadAsync(Start(1, 1));
        Assert.Equal(15, ack.MetaState.Energy.Amount);
        // The timestamp 1 was raised to the registration time, not to the current time.
        Assert.Equal(registered, ack.MetaState.Energy.LastReplenishmentTime);
        await client.DisposeAsync();
    }

    /// <summary>
    /// Polls every 20 ms for up to about four seconds, for effects that have no reply to wait on.
    /// </summary>
    internal static async Task AssertEventually(Func<bool> condition)
    {
        for (int i = 0; i < 200 && !condition(); i++)
            await Task.Delay(20);
        // The condition is evaluated once more here, so it must be repeatable and stay true once
        // reached.
        Assert.True(condition());
    }
}
