/*
 * Registers the builders of the menu's templates and of its scene, and holds the scene builder
 * itself. Register only records them; Build runs when the scene is loaded under the main menu's
 * name, so registration has to come first. Build makes the camera, the canvases and the
 * controllers, and hands the page root to the MainMenu component. On its start that component
 * instantiates the navigation bar by its key, and the bar in turn instantiates its pages by
 * theirs. The class keeps no state beyond its constants, so the parts find each other through the
 * fields set in the AddComponent callbacks.
 */
using System.Numerics;
using QM.Data.Stonks;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The main-menu scene "QM.MainMenu" and its templates, built in code: the camera on the backdrop
/// sets, the page canvas (pages and the navigation bar), the top bar and the syncing overlay, each
/// canvas switched by <see cref="MainMenuCanvases"/>. The UI is laid out on the 1080-unit-wide screen
/// of the UI scaler.
/// </summary>
public static class MainMenuScene
{
    public const int PageOrder = 10;
    public const int TopBarOrder = 20;
    public const int OverlayOrder = 30;
    /// <summary>
    /// Used in three places that must agree: the bar's own height, the inset that keeps the pages
    /// below it, and the offset of the syncing box under it.
    /// </summary>
    public const float TopBarHeight = 150;
    /// <summary>
    /// Both the height of the navigation bar and the bottom inset of a page's frame, so a page ends
    /// where the bar begins.
    /// </summary>
    public const float NavBarHeight = 170;

    public static void Register(Engine engine)
    {
        var assets = engine.Assets;
        BackdropSets.Register(assets);
        ProgressionTemplates.Register(assets);
        assets.RegisterTemplate(NavBar.AssetKey, BuildNavBar);
        PointerArt.Register(assets);
        ShopTemplates.Register(assets);
        PurchaseTemplates.Register(assets);
        PacksTemplates.Register(assets);
        InboxTemplates.Register(assets);
        PatrolTemplates.Register(assets);
        CombatScreens.Register(assets);
        EquipmentTemplates.Register(assets);
        TalentTemplates.Register(assets);
        // The key has to match the one NavBar puts together, "ui_page/" plus the page key plus
        // "page"; here the page key is "upgrade".
        assets.RegisterTemplate("ui_page/upgradepage", BuildUpgradePage);
        engine.Scenes.Register(MainMenu.SceneName, _ => Build());
    }

    static void Build()
    {
        var root = new SceneObject("MainMenu");
        root.AddComponent<AutoUIScaler>();

        var cameraObject = new SceneObject("Menu camera", root.Transform) { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0, 2.6f, -6.2f);
        // The camera drops 1.35 units over a distance of 7.4, which tilts it down by about 10
        // degrees.
        cameraObject.Transform.LookAt(new Vector3(0, 1.25f, 1.2f));
        cameraObject.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 52f;
            c.BackgroundColor = ClientUi.Night;
            // Backdrop sets are visible only between 0.1 and 40 units from the camera, so a deeper
            // set needs a larger far plane.
            c.NearClip = 0.1f;
            c.FarClip = 40f;
        });
        // the 3D image gives way to the frame rate (at lower quality settings)
        cameraObject.AddComponent<RenderScale>();
        var sets = new SceneObject("Sets", root.Transform);
        // NavBar asks for its base set as soon as it is created, through SetController.Maybe, and
        // silently shows none without a controller. The controller therefore belongs to the scene
        // before the bar is made.
        root.AddComponent<SetController>(s => s.setRoot = sets);

        var pageCanvas = MenuCanvas("Pages", root.Transform, PageOrder);
        // Only the top is inset, by the 150 units of the top bar. The navigation bar is
        // instantiated under this rectangle and takes its parent as the root for the pages, so bar
        // and pages are siblings here.
        var pageRoot = UiFactory.Stretched("PageRoot", pageCanvas.Transform, 0, 0, 0, TopBarHeight);
        var topBar = BuildTopBar(root.Transform);
        BuildOverlay(root.Transform);
        // the diagnostics' "Hide UI" takes the pages and the top bar away (their canvases stay for the dialogs)
        var diagnostics = new SceneObject("Diagnostics", root.Transform);
        // Each component takes one root, hence two of them. They are given rectangles inside the
        // canvases, while MainMenuCanvases activates and deactivates the canvas objects, so the
        // two switches act on different objects.
        diagnostics.AddComponent<ApplyDiagnosticUI>(a => a.uiRoot = pageRoot.SceneObject);
        diagnostics.AddComponent<ApplyDiagnosticUI>(a => a.uiRoot = topBar.SceneObject);
        root.AddComponent<HealthCheck>();
        // outside events: a failed store write, the ad-consent question
        var events = new SceneObject("Events", root.Transform);
        events.AddComponent<WriteErrorCheck>();
        events.AddComponent<CheckAdConsent>();
        events.AddComponent<DeepLinkController>();

        // its presence is what plays the menu's music: it starts with the menu and stops when a combat unloads it
        new SceneObject("Menu music", root.Transform).AddComponent<MenuMusicPlayer>();
        root.AddComponent<TutorialCoordinator>();
        // Made before MainMenu, whose callback hands it over; MainMenu then calls it every frame
        // once a sync controller exists.
        var checker = root.AddComponent<UpgradeChecker>();
        root.AddComponent<MainMenu>(m =>
        {
            // Must be set before MainMenu starts, because its start instantiates the navigation
            // bar under this transform.
            m.pageRoot = pageRoot.Transform;
            m.upgradeChecker = checker;
        });
        // the progression and level-up watchers ask the server on their own while the menu runs
        var watchers = new SceneObject("Watchers", root.Transform);
        watchers.AddComponent<ProgressionController>();
        watchers.AddComponent<PlayerLevelUpController>();
    }

    /// <summary>
    /// The switch sits on a sibling object, not on the canvas: it deactivates the canvas object,
    /// and a component living there would go inactive with it and could not bring it back.
    /// </summary>
    static Canvas MenuCanvas(string name, Transform root, int order)
    {
        var canvas = ClientUi.Canvas(name, root, order);
        var switcher = new SceneObject(name + " switch", root);
        switcher.AddComponent<MainMenuCanvases>(c => c.root = canvas.SceneObject);
        return canvas;
    }

    /// <summary>
    /// Returns the bar's rectangle, not the canvas, because the diagnostics switch needs the
    /// content. The currency and energy widgets come first since TopBarCanvas is given references
    /// to them, and the buttons come last since they call its methods.
    /// </summary>
    static RectTransform BuildTopBar(Transform root)
    {
        var canvas = MenuCanvas("TopBar", root, TopBarOrder);
        var bar = ClientUi.Anchored("Bar", canvas.Transform, new Vector2(0, TopBarHeight), 0.5f, 1f, Vector2.Zero);
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        // With the anchors spread from 0 to 1 the width counts as an addition to the parent's
        // width, so 0 means full width, while the height stays a plain 150.
        bar.SizeDelta = new Vector2(0, TopBarHeight);
        UiFactory.Image(bar, ClientUi.Panel);
        var band = UiFactory.Stretched("Band", bar.Transform, 0, 0, 0, TopBarHeight - 6);
        UiFactory.Image(band, ClientUi.Accent).RaycastTarget = false;

        var currencies = CurrencyWidgets.Group(bar.Transform, new Vector2(560, 80), 64, 46);
        var cRt = currencies.GetComponent<RectTransform>()!;
        cRt.AnchorMin = cRt.AnchorMax = cRt.Pivot = new Vector2(0, 0.5f);
        cRt.AnchoredPosition = new Vector2(30, 4);

        var energy = ClientUi.Anchored("Energy", bar.Transform, new Vector2(330, 110), 1f, 0.5f, new Vector2(-24, 4));
        var energyButton = energy.SceneObject.AddComponent<HitArea>();
        _ = energyButton;
        UiFactory.Image(energy, QMColor.ButtonBackgroundColor(ButtonColor.STONK_ENERGY) with { A = 0.25f });
        var iconRt = ClientUi.Anchored("Icon", energy.Transform, new Vector2(70, 70), 0f, 0.5f, new Vector2(14, 0));
        var icon = iconRt.SceneObject.AddComponent<RawImage>();
        icon.Texture = StonkResolver.LoadIconTex2D(new QM.Data.Stonks.Stonk { Type = StonkType.Energy });
        icon.RaycastTarget = false;
        // This text and the timer start empty and are handed to TopBarCanvas below.
        var amount = ClientUi.Text("Amount", energy.Transform, new Vector2(220, 60), new Vector2(40, 8), "", 48, ClientUi.TextColor);
        var timer = ClientUi.Text("Timer", energy.Transform, new Vector2(220, 40), new Vector2(40, -36), "", 30, QMColor.MdGreen300);
        var top = canvas.SceneObject.AddComponent<TopBarCanvas>(t =>
        {
            t.currencyGroup = currencies;
            t.energyGroup = energy.SceneObject;
            t.energyAmount = amount;
            t.energyTimer = timer;
        });
        var click = energy.SceneObject.AddComponent<Button>();
        click.OnClick.AddListener(top.BuyEnergy);
        BuildExperience(bar.Transform, top);
        return bar;
    }

    /// <summary>
    /// The experience control between the currencies and the energy: the level over a bar of the
    /// experience towards the next one (the shared status labels); a tap shows the numbers.
    /// </summary>
    static void BuildExperience(Transform bar, TopBarCanvas top)
    {
        // The three controls share the 1080-unit width without overlap: the currencies cover 30 to
        // 590, this one 600 to 718, and the energy 726 to 1056. Widening one means moving its
        // neighbours.
        var xp = ClientUi.Anchored("Experience", bar, new Vector2(118, 110), 0f, 0.5f, new Vector2(600, 4));
        UiFactory.Image(xp, QMColor.MdBlue500 with { A = 0.25f });
        ClientUi.Text("Caption", xp.Transform, new Vector2(50, 56), new Vector2(-28, 16), "LV", 32, QMColor.MdBlueGrey400);
        var level = ClientUi.Text("Level", xp.Transform, new Vector2(60, 56), new Vector2(24, 16), "", 40, ClientUi.TextColor);
        level.SceneObject.AddComponent<PlayerLevelLabel>(l => l.text = level);
        // The track is 6 units wider and 6 higher than a full fill, which leaves a rim of 3 on
        // each side; the fill's x offset of 3 is that same rim.
        var track = ClientUi.Anchored("Track", xp.Transform, new Vector2(ExperienceBar.Full + 6, 14), 0.5f, 0.5f, new Vector2(0, -30));
        UiFactory.Image(track, QMColor.MdBlueGrey800).RaycastTarget = false;
        // Anchored at the track's left edge, so a change of width moves only the right end. It
        // begins at the empty width, and ExperienceBar is given the rectangle as its target.
        var fill = ClientUi.Anchored("Fill", track.Transform, new Vector2(ExperienceBar.Empty, 8), 0f, 0.5f, new Vector2(3, 0));
        UiFactory.Image(fill, QMColor.MdLightBlue200).RaycastTarget = false;
        fill.SceneObject.AddComponent<ExperienceBar>(b => b.target = fill);
        xp.SceneObject.AddComponent<HitArea>();
        xp.SceneObject.AddComponent<Button>().OnClick.AddListener(top.ShowXP);
    }

    static void BuildOverlay(Transform root)
    {
        // Made without the MainMenuCanvases switch, unlike the other two canvases, so hiding the
        // menu for a full-screen dialog leaves this one alone.
        var canvas = ClientUi.Canvas("SyncingOverlay", root, OverlayOrder);
        // The y offset is -150 - 24 = -174, which puts the box's upper edge 24 units below the top
        // bar.
        var box = ClientUi.Anchored("Box", canvas.Transform, new Vector2(520, 80), 0.5f, 1f, new Vector2(0, -TopBarHeight - 24));
        UiFactory.Image(box, new Color(0.02f, 0.03f, 0.05f, 0.78f)).RaycastTarget = false;
        var text = UiFactory.Label(UiFactory.Stretched("Label", box.Transform, 24, 6, 24, 6), "", 38, QMColor.MdAmber300);
        var label = text.SceneObject.AddComponent<I18NLabel>(l => { l.keyString = "Empty"; l.text = text; });
        canvas.SceneObject.AddComponent<SyncingOverlay>(o => { o.root = box.SceneObject; o.label = label; });
    }

    /// <summary>The bar: a dark strip with the row of buttons, its two end pieces and the button template.</summary>
    static NavBar BuildNavBar(Transform? parent)
    {
        var rt = UiFactory.Rect("NavBar", parent!, new Vector2(0, NavBarHeight));
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(0, NavBarHeight);
        UiFactory.Image(rt, ClientUi.Panel);
        var strip = UiFactory.Stretched("Strip", rt.Transform, 0, NavBarHeight - 4, 0, 0);
        UiFactory.Image(strip, QMColor.MdBlueGrey600).RaycastTarget = false;

        // The row's height of 140 becomes the height of the buttons, and NavBar changes only the
        // row's x, so the y of 12 stays. A fully selected button rises by 20 and its top reaches
        // 12 + 20 + 140 = 172, just over the bar's 170.
        var container = ClientUi.Anchored("Buttons", rt.Transform, new Vector2(935, 140), 0.5f, 0f, new Vector2(0, 12));
        // NavBar puts the row's x at minus half of BarWidth, -(4 * 160 + 270) / 2 = -455, and lays
        // the buttons from 0 to the right, so the pivot has to be the left end.
        container.Pivot = new Vector2(0, 0);
        var left = ClientUi.Anchored("SideLeft", rt.Transform, new Vector2(14, 120), 0.5f, 0f, new Vector2(0, 22));
        // NavBar moves this piece to x = -455 and the right one to 455. The opposite pivots make
        // both extend outwards, to -469 and 469.
        left.Pivot = new Vector2(1, 0);
        UiFactory.Image(left, ClientUi.Accent).RaycastTarget = false;
        var right = ClientUi.Anchored("SideRight", rt.Transform, new Vector2(14, 120), 0.5f, 0f, new Vector2(0, 22));
        right.Pivot = new Vector2(0, 0);
        UiFactory.Image(right, ClientUi.Accent).RaycastTarget = false;

        // Parented to the bar and not to the button row: NavBar collects its buttons from the row
        // with inactive ones included, and a template in there would count as a fifth button.
        var template = BuildNavButton(rt.Transform);
        return rt.SceneObject.AddComponent<NavBar>(n =>
        {
            // Set in the callback because NavBar.OnCreated copies the template into the container,
            // and makes no buttons when either is missing.
            n.container = container.SceneObject;
            n.buttonPrefab = template;
            n.sideLeft = left.SceneObject;
            n.sideRight = right.SceneObject;
        });
    }

    static NavBarButton BuildNavButton(Transform parent)
    {
        var rt = UiFactory.Rect("NavButton", parent, new Vector2(160, 140));
        // NavBar writes each button's local position as an offset from the row's lower left
        // corner, which needs the button's own pivot at its lower left too.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SceneObject.AddComponent<HitArea>();
        var face = UiFactory.Image(UiFactory.Stretched("Face", rt.Transform), QMColor.MdBlueGrey800);
        face.RaycastTarget = false;
        var highlight = UiFactory.Image(UiFactory.Stretched("Highlight", rt.Transform), QMColor.MdBlue700);
        // The button is 140 high, so this leaves a line of 6 units at the top, and the glow after
        // it one of 14. Both are stretched and follow the width as it changes between 160 and 270.
        var topLine = UiFactory.Image(UiFactory.Stretched("TopLine", rt.Transform, 0, 134, 0, 0), QMColor.MdBlueGrey400);
        var glow = UiFactory.Image(UiFactory.Stretched("TopLineGlow", rt.Transform, 0, 126, 0, 0), ClientUi.Accent);
        // Made before the icon so that it lies beneath it, 4 units further right and 4 lower.
        var shadowRt = ClientUi.Anchored("IconShadow", rt.Transform, new Vector2(84, 84), 0.5f, 1f, new Vector2(4, -20));
        var shadow = UiFactory.Image(shadowRt, Color.Black);
        shadow.PreserveAspect = true;
        var iconRt = ClientUi.Anchored("Icon", rt.Transform, new Vector2(84, 84), 0.5f, 1f, new Vector2(0, -16));
        var icon = UiFactory.Image(iconRt, QMColor.MdGrey050);
        icon.PreserveAspect = true;
        // At 260 units the title fits the selected button's 270 but reaches 50 past each side of a
        // resting button of 160.
        var titleRt = ClientUi.Anchored("Title", rt.Transform, new Vector2(260, 40), 0.5f, 0f, new Vector2(0, 8));
        var title = UiFactory.Label(titleRt, "", 30, ClientUi.TextColor);
        var badge = ClientUi.Anchored("Badge", rt.Transform, new Vector2(30, 30), 1f, 1f, new Vector2(-14, -14));
        UiFactory.Image(badge, QMColor.MdRed500).RaycastTarget = false;
        var arrow = ClientUi.Anchored("TutorialArrow", rt.Transform, new Vector2(60, 60), 0.5f, 1f, new Vector2(0, 60));
        // a drawn wedge pointing down at the button (the UI font has no arrow glyph), bouncing while shown
        arrow.Pivot = new Vector2(0.5f, 0f);
        arrow.SizeDelta = new Vector2(46, 40);
        // With the pivot at the bottom centre, the wedge's tip stands 6 units above the button's
        // top edge.
        arrow.AnchoredPosition = new Vector2(0, 6);
        var wedge = arrow.SceneObject.AddComponent<MeshGraphic>(g =>
        {
            g.Color = ClientUi.Accent;
            g.RaycastTarget = false;
        });
        // Assigned after AddComponent returns because the function reads the wedge's own colour,
        // which it does at each build.
        wedge.Build = (mesh, r) =>
        {
            // Without clearing, the vertices of an earlier build would remain and the indices 0,
            // 1, 2 would still point at those.
            mesh.Clear();
            mesh.AddVert(new Vector3(r.X, r.YMax, 0f), wedge.Color, Vector2.Zero);
            mesh.AddVert(new Vector3(r.XMax, r.YMax, 0f), wedge.Color, Vector2.Zero);
            // The third corner is the middle of the lower edge, which makes the triangle point
            // down.
            mesh.AddVert(new Vector3(r.Center.X, r.Y, 0f), wedge.Color, Vector2.Zero);
            mesh.AddTriangle(0, 1, 2);
        };
        arrow.SceneObject.AddComponent<ArrowAnim>();
        foreach (var g in new Graphic[] { highlight, topLine, glow, shadow, icon }) g.RaycastTarget = false;
        var button = rt.SceneObject.AddComponent<NavBarButton>(b =>
        {
            b.text = title;
            b.highlight = highlight;
            b.icon = icon;
            b.iconShadow = shadow;
            b.topLine = topLine;
            b.topLineGlow = glow;
            b.badge = badge.SceneObject;
            b.tutorialArrow = arrow.SceneObject;
        });
        // The template itself stays inactive; NavBar activates each copy after instantiating it.
        rt.SceneObject.SetActive(false);
        return button;
    }

    /// <summary>A page's frame: stretched over the page area above the bar, its title at the top, a text panel low on the screen.</summary>
    static (T Page, RectTransform Root, RectTransform Panel) Frame<T>(Transform? parent, string title, string text, float panelHeight = 240) where T : MainMenuPage, new()
    {
        // NavBar slides this rectangle sideways by 1200 units per page, more than the 1080 of the
        // screen, so a neighbour at rest lies wholly outside.
        var rt = UiFactory.Stretched(typeof(T).Name, parent!, 0, NavBarHeight, 0, 0);
        var heading = ClientUi.Anchored("Heading", rt.Transform, new Vector2(900, 110), 0.5f, 1f, new Vector2(0, -40));
        UiFactory.Label(heading, title.ToUpperInvariant(), 72, ClientUi.TextColor);
        var panel = ClientUi.Anchored("Panel", rt.Transform, new Vector2(960, panelHeight), 0.5f, 0f, new Vector2(0, 30));
        UiFactory.Image(panel, ClientUi.Panel);
        // The offset is measured from the panel's centre: for a height of 240 it is 116, so the
        // band of 8 covers 112 to 120 and ends flush with the panel's top.
        ClientUi.Band("Band", panel.Transform, new Vector2(960, 8), new Vector2(0, panelHeight / 2 - 4), ClientUi.Accent);
        // An empty text makes no label, which leaves the panel free for content of the page's own,
        // as the upgrade page does.
        if (text.Length > 0) ClientUi.Text("Text", panel.Transform, new Vector2(860, panelHeight - 60), Vector2.Zero, text, 40, QMColor.MdGrey200);
        var page = rt.SceneObject.AddComponent<T>(p => p.transformRoot = rt.SceneObject);
        return (page, rt, panel);
    }

    static T Page<T>(Transform? parent, string title, string text) where T : MainMenuPage, new() => Frame<T>(parent, title, text).Page;

    static UpgradeMenuPage BuildUpgradePage(Transform? parent)
    {
        // On a screen of 1080 by 1920 the page is 1600 high. The panel's top is then at 1330 from
        // the bottom and the tab's lower edge at 1360, so a panel more than 30 units taller would
        // run into the tab.
        var (page, root, panel) = Frame<UpgradeMenuPage>(parent, "Upgrades", "", 1300);
        var tab = ClientUi.Button("TalentsTab", root.Transform, new Vector2(300, 80), Vector2.Zero, "Talents", ButtonColor.FLAT_TRANSPARENT, 36);
        var tRt = tab.GetComponent<RectTransform>()!;
        tRt.AnchorMin = tRt.AnchorMax = tRt.Pivot = new Vector2(0.5f, 1f);
        // The heading covers 40 to 150 units below the page's top, so the tab starts 10 below it.
        tRt.AnchoredPosition = new Vector2(0, -160);
        // The insets leave 880 by 1250 units of the 960 by 1300 panel, and the 30 at the top clear
        // the accent band.
        var talents = UiFactory.Stretched("TalentPanel", panel.Transform, 40, 20, 40, 30);
        TalentTemplates.BuildPanel(talents.Transform);
        tab.onClick?.AddListener(page.SwitchToTalent);
        page.talentButton = tab;
        page.talentPanel = talents.SceneObject;
        return page;
    }
}
