/*
 * Checks what the shop shows for a given configuration: which buttons a shelf holds, what a tile
 * writes and which titles and pictures belong to an item id. The tests that need a screen go
 * offline with a configuration, instantiate the page or a tile, and step the engine before they
 * read it. Offline the shelf does not refresh by itself, so those tests call StateChanged by hand.
 * The text tests call the static helpers directly, and the last one goes through the content of
 * the local server.
 */
using QM.Client;
using QM.Data.Config;
using QM.Data.Stonks;
using QM.Platform;
using Quillmarsh;

namespace QM.Meta.Tests.Shop;

/// <summary>The shop page's shelves and item buttons, and the item texts.</summary>
[Collection(ProcessState.Collection)]
public sealed class ShopPageTests : ShopFixture
{
    static readonly string[] Five = { "a", "b", "c", "d", "e" };

    [Fact]
    public void A_shelf_that_shrinks_keeps_its_first_buttons_and_offline_it_neither_rebuilds_nor_shows_prices()
    {
        var items = Five.Select(id => Item(id, 10, Of(StonkType.Credits, 100))).ToArray();
        Offline(ShopConfig(Five, items), ShopAccount());
        var page = Screen<ShopMenuPage>(ShopTemplates.PageKey);
        var shelf = page.boxShelf!;
        Step(3);
        // offline the change waits: no buttons yet
        Assert.Empty(shelf.Buttons);

        // Called directly, the refresh builds the buttons at once, without a step in between.
        shelf.StateChanged();
        Assert.Equal(Five, shelf.ItemIds);
        // ToList keeps the five old button objects, so the later checks can compare identities
        // after the shelf has changed its own list.
        var first = shelf.Buttons.ToList();
        Step(2);
        // Offline there are no prices to show, so each button keeps its spinner and hides the
        // purchase button.
        Assert.All(first, b => Assert.True(b.spinner!.ActiveSelf && !b.button!.SceneObject.ActiveSelf));

        // The shelf goes from five ids to three, and the third place changes from "c" to "x", so
        // one merge tests both shrinking and reuse under a new id.
        Sync.Config.MergeConfig(ShopConfig(new[] { "a", "b", "x" }, items.Append(Item("x", 5)).ToArray()));
        shelf.StateChanged();
        Step();
        Assert.Equal(new[] { "a", "b", "x" }, shelf.ItemIds);
        // These are the same objects as before and not equal copies: the third button, once "c",
        // now carries "x".
        Assert.Equal(first.Take(3), shelf.Buttons);
        Assert.Equal("x", shelf.Buttons[2].ItemId);
        // A surplus button passes if it is already dead or only marked for destruction, since
        // removal may not be complete after one step.
        Assert.All(first.Skip(3), b => Assert.False(b.IsAlive() && !b.SceneObject.IsDestroyPending));
    }

    [Fact]
    public void A_first_time_bonus_of_25_percent_on_1000_gold_is_200_and_the_tile_shows_the_800_beside_it()
    {
        var item = Item("gold_pack", 0, Of(StonkType.Gold, 1000));
        item.PercentageBonus = 25;
        // The 1000 already includes the bonus: 1000 x 25 / 125 = 200, and the remaining 800 plus a
        // quarter of itself is 1000 again.
        Assert.Equal(200, ShopItemInfoView.BonusGold(25, 1000));
        Assert.Equal("1st Time Bonus! (<color=#FFB74D>+200</color>)", ShopItemButton.InfoLine("gold_pack", item, 0));
        // An item with no percentage bonus has no info line at all, which is null and not an empty
        // text.
        Assert.Null(ShopItemButton.InfoLine("gold_pack", Item("plain", 1), 0));
        // The premium crate's line needs no item, only the count passed last, here 7.
        Assert.Equal("<color=#ba68c8>Epic</color> in 7x open", ShopItemButton.InfoLine(ShopItemButton.PremiumBox, null, 7));

        Offline(MainConfig(), ShopAccount());
        var canvas = ClientUi.Canvas("Tiles", Boot(), 10);
        var tile = ShopTemplates.BuildShopButton(canvas.Transform);
        Step();
        // The item is handed straight to the tile, so the configuration needs no shop for this
        // part.
        tile.ConfigureButton("5", StonkType.Gold, "1000", StonkType.Gold, item);
        Assert.Equal("800", tile.rewardNumericText!.Text);
        Assert.Equal("1st Time Bonus! (+200)", tile.bonusText!.Text);
        Assert.True(tile.bonusBar!.ActiveSelf);
        Assert.False(tile.mostPopularBanner!.ActiveSelf);
    }

    [Theory]
    [InlineData(ShopItemButton.PremiumBox10, StonkType.EquipmentboxPremium, 10, "x10", false)]
    [InlineData(ShopItemButton.StandardBox, StonkType.EquipmentboxStandard, 1, "x1", false)]
    [InlineData("gold_to_money_1", StonkType.Credits, 1200, "1200", true)]
    public void A_crate_tile_counts_its_crates_without_a_placeholder_icon_and_other_items_show_their_stacks(
        string id, StonkType type, long amount, string text, bool icon)
    {
        // A shelf with a single item that has a single reward is what lets both Assert.Single
        // calls below hold.
        Offline(ShopConfig(new[] { id }, Item(id, 300, Of(type, amount))), ShopAccount());
        var page = Screen<ShopMenuPage>(ShopTemplates.PageKey);
        page.boxShelf!.StateChanged();
        Step(2);
        var label = Assert.Single(Assert.Single(page.boxShelf.Buttons).currencyRewards!.Labels);
        Assert.Equal(text, label.Text);
        Assert.Equal(icon, label.image!.Enabled);
    }

    [Theory]
    [InlineData("equip_box_std", "Standard Crate")]
    [InlineData("equip_box_prem", "Elite Crate")]
    [InlineData("equip_box_prem10", "Elite Crate x10")]
    [InlineData("gold_to_money_1", "6h Sentinel Pack")]
    [InlineData("gold_to_money_2", "24h Sentinel Pack")]
    [InlineData("gold_to_money_3", "72h Sentinel Pack")]
    [InlineData("mystery", "Purchase")]
    public void Items_have_their_titles_and_an_unknown_one_reads_Purchase_and_is_reported(string id, string title)
    {
        using var log = LogCapture.Runtime();
        Assert.Equal(title, ShopItemInfoView.ItemTitleFromId(id));
        // The fallback title must log exactly one message and a known title none, so an id added
        // without a title shows up in the log.
        Assert.Equal(title == "Purchase" ? 1 : 0, log.Count("Shop title not implemented for " + id + "."));
        // The ".firsttime" ending is dropped, so a first-time offer shares the picture of its
        // plain item.
        Assert.Equal("icon/shop_" + id, ShopItemInfoView.HeroAssetKey(id + ".firsttime"));
    }

    [Fact]
    public void Every_item_the_local_server_sells_has_its_picture()
    {
        var config = QM.Server.Content.ServerContent.Load(QM.Server.Content.ServerContent.DefaultDirectory).Config;
        // The count is taken before the loop because the engine's counter may already hold misses
        // from its start.
        int misses = Host.Engine.Assets.MissCount;
        foreach (var id in config.ShopConfig.Items.Keys)
            Assert.True(Host.Engine.Assets.Load<Sprite>(ShopItemInfoView.HeroAssetKey(id)) != null, id);
        Assert.Equal(misses, Host.Engine.Assets.MissCount);
    }
}
