/*
 * Builds the configuration, the account and the screens that shop tests run on. ShopConfig and
 * ShopAccount take the parent fixture's base objects and add the shop parts to them. A test passes
 * its configuration and account to Offline first and calls Screen after that, so the component
 * starts with its data in place.
 */
using QM.Client;
using QM.Data.Common;
using QM.Data.Config;
using QM.Data.Meta;
using QM.Data.Stonks;
using QM.Platform;
using QM.Runtime.Engine;
using GameConfig = QM.Data.Config.Config;

namespace QM.Meta.Tests.Shop;

/// <summary>Shop screens over an offline sync client: a shop configuration of crates and packs, and the screens from their templates.</summary>
public abstract class ShopFixture : ScreenFixture
{
    protected static ShopItem Item(string id, long gold, params Stonk[] rewards)
    {
        var item = new ShopItem { ItemId = id, Price = new Price(), Rewards = new Rewards() };
        item.Price.Stonks.Add(new Stonk { Type = StonkType.Gold, Amount = gold });
        // With no rewards given the list stays empty, so an item that only has a price is valid
        // input here.
        item.Rewards.Stonks.Add(rewards);
        return item;
    }

    protected static Stonk Of(StonkType type, long amount) => new() { Type = type, Amount = amount };

    /// <summary>The main configuration with a shop: the shelf "gacha" of <paramref name="gacha"/> and the items.</summary>
    protected static GameConfig ShopConfig(IEnumerable<string> gacha, params ShopItem[] items)
    {
        var config = MainConfig();
        config.ShopConfig = new ShopConfig();
        var shelf = new QM.Data.Config.ShopShelf();
        shelf.Items.Add(gacha);
        // The shelf holds ids only and the items sit in their own map, so a test must pass an item
        // for each id it wants resolved.
        config.ShopConfig.Shelves["gacha"] = shelf;
        foreach (var item in items) config.ShopConfig.Items[item.ItemId] = item;
        return config;
    }

    protected static MetaState ShopAccount(long gold = 1000, long premiumKeys = 0)
    {
        var meta = Account();
        meta.FeatureToggles.EquipmentEnabled = true;
        meta.Currencies.Currency["gold"] = gold;
        // Zero keys leave the entry out altogether, so the account looks like one that never held
        // a key.
        if (premiumKeys > 0) meta.Currencies.Currency["equipmentbox_key_premium"] = premiumKeys;
        return meta;
    }

    protected T Screen<T>(string key) where T : Component
    {
        var canvas = ClientUi.Canvas("Screens", Boot(), 10);
        var screen = AssetController.InstantiateAssetSync<T>(key, canvas.Transform)!;
        Step();
        return screen;
    }
}
