/*
 * Checks the shop's rules for affording and buying items without any server reply. The Shop helper
 * merges a config and an account state straight into a running context, and the tests then query
 * its shop controller. Affordability is read from the predicted view, so gold and energy are fixed
 * by the helper's arguments.
 */
using QM.Data.Common;
using QM.Data.Config;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Data.Stonks;

namespace QM.Sync.Tests.Modules;

public sealed class ShopTests : SyncFixture
{
    private static Stonk Gold(long amount) => new() { Type = StonkType.Gold, Amount = amount };

    /// <summary>
    /// The base price is the one used for variant ""; other variants are looked up by name in
    /// PriceVariants.
    /// </summary>
    private static ShopItem Item(string id, Price price, params (string Variant, Price Price)[] variants)
    {
        var item = new ShopItem { ItemId = id, Price = price, Rewards = new Rewards() };
        foreach (var (variant, p) in variants)
            item.PriceVariants[variant] = p;
        return item;
    }

    /// <summary>A container whose configuration holds the items and whose server copy holds the gold and energy.</summary>
    private SyncContext Shop(long gold, long energy, params ShopItem[] items)
    {
        var context = Running();
        var config = new Config { ShopConfig = new ShopConfig(), Energy = new EnergyConfig { IsEnabled = true, SoftMaxEnergy = 20 } };
        foreach (var item in items)
            config.ShopConfig.Items[item.ItemId] = item;
        context.Config.MergeConfig(config);
        var state = new MetaState { Currencies = new Currencies(), Energy = new EnergyState { Amount = energy } };
        state.Currencies.Currency["gold"] = gold;
        context.MetaState.MergeMetaState(state);
        // Prediction has to run after the merge, so that the view holds the new balances when a
        // test asks for them.
        context.MetaStateView.Predict();
        return context;
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(99, false)]
    public void A_split_gold_price_needs_its_sum_while_each_stonk_passes_alone(long gold, bool affordable)
    {
        // With 99 gold the parts of 60 and 40 are each affordable alone but their sum of 100 is
        // not, so a check that looked at one stonk at a time would wrongly accept.
        var price = new Price();
        price.Stonks.Add(Gold(60));
        price.Stonks.Add(Gold(40));
        var context = Shop(gold, 0, Item("split", price));

        Assert.Equal(affordable, context.Shop.CanAffordItem("split", ""));
    }

    [Fact]
    public void The_ad_variant_is_affordable_with_no_currency_and_names_its_placement()
    {
        var context = Shop(0, 0, Item("box", new Price { Stonks = { Gold(90) } }, ("ad", new Price { AdPlacementId = "ShopBoxStd" })));

        // The ad price holds a placement and no stonks, so it passes with no gold, while the base
        // price of 90 fails.
        Assert.True(context.Shop.CanAffordItem("box", SyncShopController.AdVariant));
        Assert.False(context.Shop.CanAffordItem("box", ""));
        Assert.False(context.Shop.CanPurchaseWithKey("box"));
        Assert.Equal("ShopBoxStd", context.Shop.ItemAdPlacement("box"));
        Assert.True(context.Shop.ItemHasAdViewOption("box"));
        Assert.Null(context.Shop.ItemAdPlacement("unknown"));
        Assert.False(context.Shop.CanAffordItem(null, ""));
    }

    [Fact]
    public void An_energy_price_is_never_affordable_and_is_logged()
    {
        // The account has 15 energy and the price is 5, so the refusal comes from the stonk's type
        // and not from the balance.
        var context = Shop(1000, 15, Item("energy", new Price { Stonks = { new Stonk { Type = StonkType.Energy, Amount = 5 } } }));
        using var log = LogCapture.Runtime();

        Assert.False(context.Shop.CanAffordItem("energy", ""));
        Assert.Equal(1, log.Count("CanAfford for non-currency stonk!"));
    }

    [Fact]
    public void An_unaffordable_item_answers_CantAfford_even_while_the_slot_cannot_take_a_request()
    {
        var context = Shop(10, 0, Item("dear", new Price { Stonks = { Gold(90) } }), Item("cheap", new Price { Stonks = { Gold(5) } }));
        bool called = false;

        // The slot cannot take a request, which makes the order of the checks visible: 10 gold
        // against 90 gives CantAfford, 10 against 5 gets as far as NotReady, and a null variant
        // gives ClientError.
        Assert.False(context.Dispatcher.CanPerformRequest);
        Assert.Equal(TryPurchaseResult.CantAfford, context.Shop.TryPurchaseShopItemCallback("dear", "", _ => called = true));
        Assert.Equal(TryPurchaseResult.NotReady, context.Shop.TryPurchaseShopItemCallback("cheap", "", _ => called = true));
        Assert.Equal(TryPurchaseResult.ClientError, context.Shop.TryPurchaseShopItemCallback("cheap", null, _ => called = true));
        // A refused purchase reports through its return value only; the callback stays unused.
        Assert.False(called);
    }
}
