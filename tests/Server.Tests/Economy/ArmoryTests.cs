/*
 * Drives a test server over a client connection and checks equipment upgrades, fusing,
 * dismantling, talents, cheats, debug logs, injected faults and a restart. Each test starts its
 * own server and registers a fresh player, so balances and ids begin from the same known values
 * and nothing carries over between tests. The small async helpers send one request and unwrap its
 * typed reply; the assertions then read the player state that comes back with it. Balances a
 * scenario needs are set first through the server's control side, because the expected sums are
 * counted from them.
 */
using QM.Data.Common;
using QM.Data.Equipment;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Data.Stonks;
using QM.Rules;
using FuseResult = QM.Data.Protocol.SvFuseEquipmentResponse.Types.Result;
using DismantleResult = QM.Data.Protocol.SvDismantleEquipmentResponse.Types.Result;
using UpgradeResult = QM.Data.Protocol.SvUpgradeEquipmentResponse.Types.Result;

namespace QM.Server.Tests.Economy;

/// <summary>Equipment, talents, cheats, the extras, the request faults and a restart.</summary>
public sealed class ArmoryTests
{
    /// <summary>
    /// A currency missing from the map reads as 0, so an expected 0 covers both an absent entry and
    /// an empty one.
    /// </summary>
    private static long Balance(MetaState s, string name) => s.Currencies.Currency.GetValueOrDefault(name);

    /// <summary>
    /// Hands a command straight to the control handler, not through the client, and fails at once
    /// if it is not accepted. Commands that are expected to be rejected therefore call Handle
    /// directly instead.
    /// </summary>
    private static void Control(TestServer server, string json) =>
        Assert.Contains("\"ok\":true", server.Control.Handle(json), StringComparison.Ordinal);

    /// <summary>
    /// Reading the typed property of a reply of another kind gives null, so a wrong answer shows up
    /// as a null dereference in the caller.
    /// </summary>
    private static async Task<SvUpgradeEquipmentResponse> UpgradeAsync(TestClient client, long id) =>
        (await client.RequestAsync(new Message { ClUpgradeEquipment = new ClUpgradeEquipment { EquipmentId = id } })).SvUpgradeEquipmentResponse;

    /// <summary>
    /// The order of the ids matters: the first names the piece that is kept and raised, the others
    /// are used up. The nested initializer adds the whole array to the repeated field.
    /// </summary>
    private static async Task<SvFuseEquipmentResponse> FuseAsync(TestClient client, params long[] ids) =>
        (await client.RequestAsync(new Message { ClFuseEquipment = new ClFuseEquipment { EquipmentIds = { ids } } })).SvFuseEquipmentResponse;

    /// <summary>
    /// With dryRun set the reply is only a quote; without it the piece is removed and the reward
    /// paid.
    /// </summary>
    private static async Task<SvDismantleEquipmentResponse> DismantleAsync(TestClient client, long id, bool dryRun) =>
        (await client.RequestAsync(new Message { ClDismantleEquipment = new ClDismantleEquipment { EquipmentId = id, DryRun = dryRun } })).SvDismantleEquipmentResponse;

    /// <summary>Sends a cheat (no reply) and reads the state pushed after it.</summary>
    private static async Task<MetaState> CheatAsync(TestClient client, CheatType type)
    {
        // Works only against a server in developer mode. A refused cheat pushes no state, so the
        // wait that follows would have nothing to receive.
        await client.SendAsync(new Message { ClCheat = new ClCheat { Type = type } });
        return (await client.ExpectAsync(Message.MessageOneofCase.SvMetaState)).SvMetaState.MetaState;
    }

    /// <summary>
    /// Walks piece 1, which a new player already owns, from level 1 to its cap at 20. Credits in a
    /// price are paid from the "money" balance, and a weapon also needs weapon blueprints.
    /// </summary>
    [Fact]
    public async Task UpgradesCostMoneyAndBlueprintsUpToTheTiersCap()
    {
        await using var server = await TestServer.StartAsync();
        var (client, credential, _) = await server.NewPlayerAsync();
        // Asking for the price is a request of its own and spends nothing: the refused upgrade
        // below still finds the full 1000 money.
        var price = (await client.RequestAsync(new Message { ClUpgradeEquipmentPrice = new ClUpgradeEquipmentPrice { EquipmentId = 1 } })).SvUpgradeEquipmentPriceResponse.UpgradePrice;
        Assert.Equal(100, price.Price.StonkAmount(StonkType.Credits));
        Assert.Equal(1, price.Price.StonkAmount(StonkType.BlueprintsWeapon));

        // No blueprints: refused, nothing spent, the quote still there.
        var poor = await UpgradeAsync(client, 1);
        // The 1000 starting money would cover the 100 credits, so the missing blueprint alone
        // causes the refusal.
        Assert.Equal(UpgradeResult.Failed, poor.Result);
        Assert.Equal(1000, Balance(poor.MetaState, "money"));
        Assert.Equal(1, poor.MetaState.Equipment.Equipment[1].Level);
        Assert.NotNull(poor.UpgradePrice.Price);

        // The command replaces the balances rather than adding to them: after a 100 credit upgrade
        // exactly 999900 is left, without the earlier 1000.
        await server.SetAsync(client, credential.PlayerId, """ "balances":{"money":1000000,"blueprint_weapon":1000} """);
        var first = await UpgradeAsync(client, 1);
        Assert.Equal(UpgradeResult.Okay, first.Result);
        Assert.True(first.MetaState.Tutorial.HasFinishedUpgradeTutorial);
        Assert.Equal(1000000 - 100, Balance(first.MetaState, "money"));
        // The reply already quotes the following level, so the price has moved from 100 to 200.
        Assert.Equal(200, first.UpgradePrice.Price.StonkAmount(StonkType.Credits));
        Assert.Contains(1, first.MetaState.Equipment.CanAffordUpgradeSlots);

        SvUpgradeEquipmentResponse last = first;
        // One upgrade is done already, so these 18 rounds lead from level 2 to 20. Single results
        // are not looked at; a failed round would show as a lower level in the assertion after the
        // loop.
        for (int level = 2; level < 20; level++)
            last = await UpgradeAsync(client, 1);
        Assert.Equal(20, last.MetaState.Equipment.Equipment[1].Level);
        // At the cap there is no next level to quote, and the price message is left unset.
        Assert.Null(last.UpgradePrice.Price);
        var capped = await UpgradeAsync(client, 1);
        Assert.Equal(UpgradeResult.Failed, capped.Result);
        Assert.Equal(Balance(last.MetaState, "money"), Balance(capped.MetaState, "money"));
        // At the cap the slot also leaves the list of affordable upgrades.
        Assert.Empty(capped.MetaState.Equipment.CanAffordUpgradeSlots);
        await client.DisposeAsync();
    }

    /// <summary>
    /// Developer mode is switched on because the extra pieces come from cheats. The refused fuses
    /// run before the successful one, which uses up two of the three pistols.
    /// </summary>
    [Fact]
    public async Task FuseNeedsThreeLikePiecesWithFreeIngredientsAndDismantleQuotesFirst()
    {
        await using var server = await TestServer.StartAsync(o => o.DevMode = true);
        var (client, credential, _) = await server.NewPlayerAsync();
        await CheatAsync(client, CheatType.GiveAllEquipment);
        var state = await CheatAsync(client, CheatType.GiveAllEquipment);
        // The player starts with one pistol and the two cheats add one each, which makes three.
        // Sorting by id puts the starting piece, id 1, at index 0, since a map promises no order.
        var pistols = state.Equipment.Equipment.Values.Where(p => p.Type == EquipmentType.WeaponP350).Select(p => p.EquipmentId).Order().ToList();
        Assert.Equal(3, pistols.Count);
        Assert.Equal(1, pistols[0]);
        long armor = state.Equipment.Equipment.Values.First(p => p.Type == EquipmentType.ArmorLightRecon).EquipmentId;

        // Upgrade one ingredient so the fuse has something to refund.
        await server.SetAsync(client, credential.PlayerId, """ "balances":{"money":100000,"blueprint_weapon":100} """);
        // This costs 100 credits and one weapon blueprint, the same amounts the fuse has to hand
        // back below.
        Assert.Equal(UpgradeResult.Okay, (await UpgradeAsync(client, pistols[2])).Result);

        // The armor breaks the rule of three like pieces. The refusal must leave all three pistols
        // in place for the attempts that follow.
        var mixed = await FuseAsync(client, pistols[1], pistols[2], armor);
        Assert.Equal(FuseResult.Failed, mixed.Result);
        Assert.Equal(3, mixed.MetaState.Equipment.Equipment.Values.Count(p => p.Type == EquipmentType.WeaponP350));
        // Piece 1 is equipped and may not be used up as an ingredient. The same three ids succeed
        // below once it stands first.
        Assert.Equal(FuseResult.Failed, (await FuseAsync(client, pistols[1], 1, pistols[2])).Result);
        // Naming one piece twice does not make it count as two.
        Assert.Equal(FuseResult.Failed, (await FuseAsync(client, 1, 1, pistols[2])).Result);

        var fused = await FuseAsync(client, 1, pistols[1], pistols[2]);
        Assert.Equal(FuseResult.Okay, fused.Result);
        // The kept piece holds on to its id, so the slot that pointed to 1 still does after the
        // tier has gone up.
        var piece = fused.MetaState.Equipment.Equipment[1];
        Assert.Equal(EquipmentTier.Uncommon, piece.Tier);
        Assert.Equal(1, fused.MetaState.Equipment.EquipmentSlots[1]);
        Assert.False(fused.MetaState.Equipment.Equipment.ContainsKey(pistols[1]));
        Assert.True(fused.MetaState.Equipment.HasFused);
        Assert.True(fused.MetaState.Tutorial.HasFinishedFuseTutorial);
        // Only pistols[2] had been upgraded, so the refund is what that single upgrade cost.
        Assert.Equal(100, fused.Refunds.StonkAmount(StonkType.Credits));
        Assert.Equal(1, fused.Refunds.StonkAmount(StonkType.BlueprintsWeapon));

        // Dismantle: a dry run quotes and changes nothing; an equipped piece is refused.
        Assert.Equal(DismantleResult.Failed, (await DismantleAsync(client, 1, dryRun: true)).Result);
        var quote = await DismantleAsync(client, armor, dryRun: true);
        Assert.Equal(DismantleResult.DryRun, quote.Result);
        Assert.Equal(5, quote.Reward.StonkAmount(StonkType.BlueprintsArmor));
        Assert.True(quote.MetaState.Equipment.Equipment.ContainsKey(armor));
        Assert.Equal(0, Balance(quote.MetaState, "blueprint_armor"));
        // The real run pays exactly the 5 blueprints that were quoted.
        var gone = await DismantleAsync(client, armor, dryRun: false);
        Assert.Equal(DismantleResult.Okay, gone.Result);
        Assert.False(gone.MetaState.Equipment.Equipment.ContainsKey(armor));
        Assert.Equal(5, Balance(gone.MetaState, "blueprint_armor"));
        await client.DisposeAsync();
    }

    /// <summary>
    /// Follows the price 500, then 750, against the 1000 starting money: the first upgrade leaves
    /// 500, which is too little for the second.
    /// </summary>
    [Fact]
    public async Task TalentUpgradesRaiseOneTalentAndTheirPrice()
    {
        await using var server = await TestServer.StartAsync();
        var (client, credential, _) = await server.NewPlayerAsync();
        var terms = (await client.RequestAsync(new Message { ClTalentConfigRequest = new ClTalentConfigRequest() })).SvTalentConfig.TalentConfig;
        Assert.Equal(500, terms.NextPrice.StonkAmount(StonkType.Credits));
        Assert.Equal(1, terms.MinPlayerLevel);
        Assert.Equal(10, terms.MaxLevels.Count);

        var up = (await client.RequestAsync(new Message { ClUpgradeTalent = new ClUpgradeTalent() })).SvUpgradeTalentResponse;
        Assert.True(up.Result.Success);
        // The request names no talent; the server picks one and reports it, so the level has to be
        // looked up under the reported value.
        Assert.NotEqual(Talent.Invalid, up.UpgradedTalent);
        Assert.Equal(1, up.Meta.Talents.Levels[(int)up.UpgradedTalent]);
        Assert.Equal(500, Balance(up.Meta, "money"));
        Assert.Equal(750, up.TalentConfig.NextPrice.StonkAmount(StonkType.Credits));
        Assert.Equal(1, up.TalentConfig.TimesUpgraded);

        var poor = (await client.RequestAsync(new Message { ClUpgradeTalent = new ClUpgradeTalent() })).SvUpgradeTalentResponse;
        Assert.Equal(ErrorCode.CantAfford, poor.Result.ErrorCode);
        await server.SetAsync(client, credential.PlayerId, """ "balances":{"money":100000} """);
        Assert.True((await client.RequestAsync(new Message { ClUpgradeTalent = new ClUpgradeTalent() })).SvUpgradeTalentResponse.Result.Success);
        // Two upgrades need player level 2.
        var locked = (await client.RequestAsync(new Message { ClUpgradeTalent = new ClUpgradeTalent() })).SvUpgradeTalentResponse;
        // The purse was filled before, so the answer is about the level and not about money. The
        // balance shows that only the second upgrade's 750 was taken.
        Assert.Equal(ErrorCode.NotAllowed, locked.Result.ErrorCode);
        Assert.Equal(100000 - 750, Balance(locked.Meta, "money"));
        await client.DisposeAsync();
    }

    /// <summary>
    /// Uses two servers, one with the default options and one in developer mode, to show that the
    /// option alone decides whether a cheat works.
    /// </summary>
    [Fact]
    public async Task CheatsNeedDeveloperModeOnTheServer()
    {
        await using var server = await TestServer.StartAsync();
        var (client, _, _) = await server.NewPlayerAsync();
        await client.SendAsync(new Message { ClCheat = new ClCheat { Type = CheatType.Gold } });
        // No push follows a refused cheat: the next message is the answer to the state request.
        var state = (await client.RequestAsync(new Message { ClPlayerLevelUp = new ClPlayerLevelUp() })).SvPlayerLevelUpResponse.MetaState;
        Assert.Equal(200, Balance(state, "gold"));
        await client.DisposeAsync();

        await using var dev = await TestServer.StartAsync(o => o.DevMode = true);
        var (devClient, _, _) = await dev.NewPlayerAsync();
        // The sums are the starting values plus the cheat: 200 + 1000 gold, 1000 + 10000 money,
        // and from nothing 100 experience and 50 pet blueprints.
        Assert.Equal(1200, Balance(await CheatAsync(devClient, CheatType.Gold), "gold"));
        Assert.Equal(11000, Balance(await CheatAsync(devClient, CheatType.Money), "money"));
        Assert.Equal(100, Balance(await CheatAsync(devClient, CheatType.Experience), "experience"));
        Assert.Equal(50, Balance(await CheatAsync(devClient, CheatType.Blueprints), "blueprint_pet"));
        await devClient.DisposeAsync();
    }

    [Fact]
    public async Task DebugLogsAndAttributionsAreBounded()
    {
        await using var server = await TestServer.StartAsync();
        var (client, _, _) = await server.NewPlayerAsync();
        // The line break must come out as a space in the log; otherwise one message could pass for
        // two log entries.
        var line = new ClDebugLog { Message = "first\nforged line", Level = DebugLogLevel.Warn, Channel = DebugLogChannel.Ads };
        Assert.True((await client.RequestAsync(new Message { ClDebugLog = line })).SvDebugLogResponse.Result.Success);
        // The list is locked while it is searched, so that code taking the same lock cannot change
        // it halfway through the enumeration.
        lock (server.Log)
            Assert.Contains(server.Log, l => l.Contains("first forged line", StringComparison.Ordinal));

        // Keys k0 to k32 make 33 attributes, more than one message may carry; the whole message is
        // refused as bad input.
        var many = new ClDebugLog { Message = "m" };
        for (int i = 0; i < 33; i++)
            many.Attributes["k" + i] = "v";
        var refused = (await client.RequestAsync(new Message { ClDebugLog = many })).SvDebugLogResponse.Result;
        Assert.False(refused.Success);
        Assert.Equal(ErrorCode.BadInput, refused.ErrorCode);
        Assert.False((await client.RequestAsync(new Message { ClDebugLog = new ClDebugLog { Message = new string('x', 5000) } })).SvDebugLogResponse.Result.Success);

        // Even with a 20000 character payload the request is answered with its own result message;
        // only the kind of reply is checked, not its verdict.
        var big = await client.RequestAsync(new Message { ClAttributeInstall = new ClAttributeInstall { Payload = new string('p', 20000) } });
        Assert.Equal(Message.MessageOneofCase.SvAttributeInstallResult, big.MessageCase);
        await client.DisposeAsync();
    }

    /// <summary>
    /// A fault is armed through the control side and hits one purchase only; the next one runs
    /// normally. The item costs 40 gold, so the balance tells how many purchases were really
    /// applied.
    /// </summary>
    [Fact]
    public async Task RequestFaultsWithholdOrRefuseTheNextReplyOfACase()
    {
        await using var server = await TestServer.StartAsync();
        var (client, _, _) = await server.NewPlayerAsync();
        var buy = new Message { ClPurchaseItem = new ClPurchaseItem { ShopItemId = "gold_to_money_1" } };

        // Withheld but applied: no reply, the gold is spent; the next request is answered as usual.
        Control(server, """{"cmd":"fault","kind":"withhold_reply","case":102}""");
        // Sent without waiting, because the reply is withheld. The second purchase is answered,
        // and its state shows both payments: 200 - 2 * 40 = 120.
        await client.SendAsync(buy);
        var next = (await client.RequestAsync(buy)).SvPurchaseItemResponse;
        Assert.Equal(200 - 80, Balance(next.MetaState, "gold"));

        // With apply false the first purchase is dropped altogether, so only the second one costs
        // 40 and 80 gold remain.
        Control(server, """{"cmd":"fault","kind":"withhold_reply","case":102,"apply":false}""");
        await client.SendAsync(buy);
        next = (await client.RequestAsync(buy)).SvPurchaseItemResponse;
        Assert.Equal(200 - 120, Balance(next.MetaState, "gold"));

        // Refused, with and without the state field; nothing is spent.
        Control(server, """{"cmd":"fault","kind":"refuse","case":102}""");
        var refused = (await client.RequestAsync(buy)).SvPurchaseItemResponse;
        Assert.Equal(SvPurchaseItemResponse.Types.Result.Failed, refused.Result);
        Assert.Equal(80, Balance(refused.MetaState, "gold"));
        Control(server, """{"cmd":"fault","kind":"refuse","case":102,"state":false}""");
        refused = (await client.RequestAsync(buy)).SvPurchaseItemResponse;
        Assert.Equal(SvPurchaseItemResponse.Types.Result.Failed, refused.Result);
        Assert.Null(refused.MetaState);

        // Commands that cannot be carried out are answered with ok false instead of an exception:
        // a case that cannot be faulted, a missing case, and an unknown player.
        Assert.Contains("\"ok\":false", server.Control.Handle("""{"cmd":"fault","kind":"refuse","case":103}"""), StringComparison.Ordinal);
        Assert.Contains("\"ok\":false", server.Control.Handle("""{"cmd":"fault","kind":"refuse"}"""), StringComparison.Ordinal);
        Assert.Contains("\"ok\":false", server.Control.Handle("""{"cmd":"set","player":"nobody","energy":1}"""), StringComparison.Ordinal);
        Assert.Contains("\"ok\":false", server.Control.Handle("""{"cmd":"set","player":"nobody","balances":{"mana":1}}"""), StringComparison.Ordinal);
        await client.DisposeAsync();
    }

    /// <summary>
    /// Uses up the day's energy refreshes, starts a box run and buys a talent, then checks after a
    /// restart that the state and the records behind these limits have survived.
    /// </summary>
    [Fact]
    public async Task ARestartKeepsStateAndRecords()
    {
        await using var server = await TestServer.StartAsync();
        var (client, credential, _) = await server.NewPlayerAsync();
        await server.SetAsync(client, credential.PlayerId, """ "balances":{"gold":1000} """);
        for (int i = 0; i < 3; i++)
            await client.RequestAsync(new Message { ClPurchaseItem = new ClPurchaseItem { ShopItemId = "energy_refresh" } });
        var box = (await client.RequestAsync(new Message { ClPurchaseItem = new ClPurchaseItem { ShopItemId = "equip_box_std" } })).SvPurchaseItemResponse;
        // This is the last change before the restart, so its reply holds the state that the login
        // afterwards is compared with.
        var talent = (await client.RequestAsync(new Message { ClUpgradeTalent = new ClUpgradeTalent() })).SvUpgradeTalentResponse;
        await client.DisposeAsync();

        await server.RestartAsync();
        var (again, pushed) = await server.LoginAsync(credential);
        // Protobuf messages and maps compare by content, so these checks cover every talent level
        // and every piece.
        Assert.Equal(talent.Meta.Talents, pushed.MetaState.Talents);
        Assert.Equal(talent.Meta.Equipment.Equipment, pushed.MetaState.Equipment.Equipment);
        Assert.Equal(Balance(talent.Meta, "gold"), Balance(pushed.MetaState, "gold"));

        // The day's energy refreshes stay used up, the box run goes on, new pieces get new ids.
        Assert.Equal(SvPurchaseItemResponse.Types.Result.Failed,
            (await again.RequestAsync(new Message { ClPurchaseItem = new ClPurchaseItem { ShopItemId = "energy_refresh" } })).SvPurchaseItemResponse.Result);
        // The again1 price is valid only inside a run, so its success shows that the purchase made
        // before the restart still counts.
        var repeat = (await again.RequestAsync(new Message { ClPurchaseItem = new ClPurchaseItem { ShopItemId = "equip_box_std", PriceVariant = "again1" } })).SvPurchaseItemResponse;
        Assert.Equal(SvPurchaseItemResponse.Types.Result.Okay, repeat.Result);
        Assert.True(repeat.Rewards.Stonks[0].Equipment.EquipmentId > box.Rewards.Stonks[0].Equipment.EquipmentId);
        await again.DisposeAsync();
    }
}
