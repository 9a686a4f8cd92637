/*
 * Builds the shop's widget trees and wires their components, leaving the live content to those
 * components. Register adds the pictures and the page template; BuildPage then makes the page,
 * calls Shelf twice and links the crate shelf to the page and to the controller that hides it.
 * Shelf gives its panel an inactive item button from BuildItemButton, which ShopShelf copies into
 * the row once per configured item. BuildShopButton stands apart and makes a tile that
 * ShopButton.ConfigureButton fills.
 */
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The shop page ("ui_page/shoppage") built in code: two shelves one above the other, the crates
/// (the "gacha" shelf, hidden while the equipment feature is off) and the sentinel packs, each a row
/// of item buttons under its title; and the plain item tile.
/// </summary>
public static class ShopTemplates
{
    public const string PageKey = "ui_page/shoppage";
    /// <summary>
    /// The two shelf names are lookup keys for ShopShelf, which passes them to Shop.GetShelf; a
    /// name the configuration does not know leaves the shelf without buttons.
    /// </summary>
    public const string GachaShelf = "gacha";
    public const string SentinelShelf = "sentinel";

    public static void Register(AssetRegistry assets)
    {
        ShopArt.Register(assets);
        assets.RegisterTemplate(PageKey, BuildPage);
    }

    static ShopMenuPage BuildPage(Transform? parent)
    {
        var rt = UiFactory.Stretched(nameof(ShopMenuPage), parent!, 0, MainMenuScene.NavBarHeight, 0, 0);
        var page = rt.SceneObject.AddComponent<ShopMenuPage>(p => p.transformRoot = rt.SceneObject);
        var heading = ClientUi.Anchored("Heading", rt.Transform, new Vector2(900, 110), 0.5f, 1f, new Vector2(0, -30));
        UiFactory.Label(heading, "SHOP", 72, ClientUi.TextColor);

        var crates = Shelf(rt.Transform, "Crates", GachaShelf, "CRATES", -150);
        // The tops lie 650 apart and a panel is 630 tall, which leaves a gap of 20 between the
        // shelves. A taller panel needs this offset moved too.
        var packs = Shelf(rt.Transform, "Sentinel", SentinelShelf, "SENTINEL PACKS", -800);
        // The page finds its two box buttons through this link when it works out its badge,
        // because the shelf creates them only later, once the configuration is there.
        page.boxShelf = crates;
        // The controller sits on the page, not on the shelf it switches, so hiding the shelf does
        // not deactivate the component that has to show it again.
        rt.SceneObject.AddComponent<ShopController>(c => c.gachaShelf = new[] { crates.SceneObject });
        _ = packs;
        return page;
    }

    static ShopShelf Shelf(Transform parent, string name, string shelfName, string title, float top)
    {
        var panel = ClientUi.Anchored(name, parent, new Vector2(1010, 630), 0.5f, 1f, new Vector2(0, top));
        UiFactory.Image(panel, ClientUi.Panel).RaycastTarget = false;
        // Measured from the panel's centre: 311 plus half the band's height of 8 is 315, half the
        // panel's 630, so the band lies flush with the top edge.
        ClientUi.Band("Band", panel.Transform, new Vector2(1010, 8), new Vector2(0, 311), ClientUi.Accent);
        ClientUi.Text("Title", panel.Transform, new Vector2(900, 60), new Vector2(0, 270), title, 42, ClientUi.Accent);
        // The row is 990 wide: three tiles of 310 with two gaps of 20 take 970, so a fourth would
        // not fit at this size. Its 540 matches the tile height.
        var row = ClientUi.Anchored("Items", panel.Transform, new Vector2(990, 540), 0.5f, 0f, new Vector2(0, 14));
        row.SceneObject.AddComponent<HorizontalLayoutGroup>(h => { h.Spacing = 20; h.ChildAlignment = TextAnchor.MiddleCenter; });
        // The template hangs under the panel rather than the row, so the layout group arranges
        // only the copies that ShopShelf puts into the row.
        var prefab = BuildItemButton(panel.Transform);
        return panel.SceneObject.AddComponent<ShopShelf>(s =>
        {
            s.shelfName = shelfName;
            s.shelfRoot = row.Transform;
            s.buttonPrefab = prefab;
        });
    }

    /// <summary>An inactive item button template: title, picture, rewards, the info line and the price.</summary>
    public static ShopItemButton BuildItemButton(Transform parent)
    {
        var rt = UiFactory.Rect("ShopItemButton", parent, new Vector2(310, 540));
        UiFactory.Image(rt, QMColor.MdBlueGrey800).RaycastTarget = false;
        var title = ClientUi.Text("Title", rt.Transform, new Vector2(290, 90), new Vector2(0, 215), "", 38, ClientUi.TextColor);
        var glow = UiFactory.Image(UiFactory.Rect("Glow", rt.Transform, new Vector2(250, 250), new Vector2(0, 60)), QMColor.MdBlueGrey600 with { A = 0.5f });
        glow.RaycastTarget = false;
        // Amber is only the starting tint; SetHeroSpriteAsync sets the item's own tint together
        // with the loaded sprite.
        var hero = UiFactory.Image(UiFactory.Rect("Hero", rt.Transform, new Vector2(220, 220), new Vector2(0, 60)), QMColor.MdAmber300);
        hero.PreserveAspect = true;
        hero.RaycastTarget = false;
        var rewards = CurrencyWidgets.Group(rt.Transform, new Vector2(290, 56), 50, 38);
        rewards.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -100);
        var info = ClientUi.Text("Info", rt.Transform, new Vector2(300, 46), new Vector2(0, -150), "", 28, QMColor.MdGrey200);
        info.RaycastTarget = false;
        var price = CurrencyWidgets.Button(rt.Transform, new Vector2(270, 96), ButtonColor.FLAT_AFFIRMATIVE);
        price.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -214);
        // The spinner shares the price button's position because ShopItemButton shows just one of
        // them, depending on whether the client is synced.
        var spinner = Spinner.Build(rt.Transform, new Vector2(0, -214), 80);
        // The arrow points down at the price button and starts hidden; ShopItemButton shows it
        // while a key can pay and the key tutorial is active.
        var arrow = PointerArt.Build("TutorialArrow", rt.Transform, PointerArt.Down, new Vector2(70, 70), new Vector2(0, -135), ClientUi.Accent);
        arrow.SceneObject.AddComponent<ArrowAnim>();
        arrow.SceneObject.SetActive(false);
        var badge = CombatScreens.Badge(rt.Transform, 44);
        // ShopItemButton.OnCreated adds its tap handler through the button field and silently
        // skips a null one, so the field has to be set here in the setup callback.
        var button = rt.SceneObject.AddComponent<ShopItemButton>(b =>
        {
            b.badge = badge;
            b.button = price;
            b.infoText = info;
            b.titleText = title;
            b.currencyRewards = rewards;
            b.heroImage = hero;
            b.spinner = spinner.SceneObject;
            b.tutorialArrow = arrow.SceneObject;
        });
        // The template stays inactive so that it is not shown as an item; ShopShelf activates each
        // copy it makes.
        rt.SceneObject.SetActive(false);
        return button;
    }

    /// <summary>The plain tile: name and picture, reward and price with their icons, the bonus bar and the "most popular" banner.</summary>
    public static ShopButton BuildShopButton(Transform parent)
    {
        var rt = UiFactory.Rect("ShopButton", parent, new Vector2(310, 480));
        UiFactory.Image(rt, QMColor.MdBlueGrey800).RaycastTarget = false;
        var banner = ClientUi.Anchored("MostPopular", rt.Transform, new Vector2(310, 44), 0.5f, 1f, Vector2.Zero);
        UiFactory.Image(banner, QMColor.MdRed500).RaycastTarget = false;
        ClientUi.Text("Text", banner.Transform, new Vector2(300, 40), Vector2.Zero, "MOST POPULAR", 28, QMColor.MdGrey050);
        var name = ClientUi.Text("Name", rt.Transform, new Vector2(290, 60), new Vector2(0, 160), "", 36, ClientUi.TextColor);
        var hero = UiFactory.Image(UiFactory.Rect("Hero", rt.Transform, new Vector2(180, 180), new Vector2(0, 40)), QMColor.MdAmber300);
        hero.PreserveAspect = true;
        // Icon and text form a pair: the icon ends at x = -45 and the left-aligned text box starts
        // at -40. The price row below uses the same columns.
        var rewardIcon = UiFactory.Image(UiFactory.Rect("RewardIcon", rt.Transform, new Vector2(50, 50), new Vector2(-70, -80)), QMColor.MdGrey050);
        var reward = ClientUi.Text("Reward", rt.Transform, new Vector2(160, 50), new Vector2(40, -80), "", 38, ClientUi.TextColor, TextAnchor.MiddleLeft);
        var bar = ClientUi.Anchored("BonusBar", rt.Transform, new Vector2(300, 44), 0.5f, 0.5f, new Vector2(0, -130));
        UiFactory.Image(bar, QMColor.MdOrange600 with { A = 0.8f }).RaycastTarget = false;
        var bonus = ClientUi.Text("Bonus", bar.Transform, new Vector2(290, 40), Vector2.Zero, "", 28, QMColor.MdGrey050);
        var priceIcon = UiFactory.Image(UiFactory.Rect("PriceIcon", rt.Transform, new Vector2(50, 50), new Vector2(-70, -195)), QMColor.MdGrey050);
        var price = ClientUi.Text("Price", rt.Transform, new Vector2(160, 50), new Vector2(40, -195), "", 38, QMColor.MdAmber300, TextAnchor.MiddleLeft);
        // Unlike the item button, this tile is returned active, with banner and bonus bar visible
        // until ConfigureButton decides on them.
        return rt.SceneObject.AddComponent<ShopButton>(b =>
        {
            b.nameText = name;
            b.rewardNumericText = reward;
            b.priceNumericText = price;
            b.bonusText = bonus;
            b.bonusBar = bar.SceneObject;
            b.priceIcon = priceIcon;
            b.heroIcon = hero;
            b.rewardIcon = rewardIcon;
            b.mostPopularBanner = banner.SceneObject;
        });
    }
}
