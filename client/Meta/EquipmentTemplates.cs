/*
 * Registers the equipment templates and builds the menu page along with the two widgets the
 * dialogs share, the piece tile and the scrolled grid. Register is the entry point: it registers
 * the set art, the page and the dialogs, and outside production the developer screens. Button and
 * Grid return components whose parts are already wired; the caller adds the action, through
 * SetOnClick on a tile or clickAction on a grid. BuildPage puts six slot tiles above an inventory
 * grid and routes taps on both to the page component.
 */
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The templates of the equipment screens, built in code on the 1080-unit-wide screen: the page with
/// its six slots and grid, the piece tile, the item, fuse and box dialogs, the dismantle and
/// select-slot popups, and their backdrop sets.
/// </summary>
public static partial class EquipmentTemplates
{
    /// <summary>
    /// Default side of a piece tile. Button derives the icon, level and badge sizes from the side,
    /// so other sizes keep the proportions, but the 8-unit borders stay fixed.
    /// </summary>
    public const float Tile = 180;

    public static void Register(AssetRegistry assets)
    {
        EquipmentSetArt.Register(assets);
        assets.RegisterTemplate(EquipmentMenuPage.AssetKey, BuildPage);
        RegisterDialogs(assets);
        if (!QM.Data.BuildConfig.Production) RegisterDev(assets);
    }

    /// <summary>
    /// A partial void method without a body is legal, and the compiler then drops the call in
    /// Register without an error. If the implementing part is removed or its signature changes, the
    /// dialogs may go unregistered unnoticed.
    /// </summary>
    static partial void RegisterDialogs(AssetRegistry assets);

    /// <summary>A piece tile of <paramref name="side"/> units: the tier's colour, the icon, "LV n" low in it, a badge.</summary>
    public static EquipmentButton Button(string name, Transform parent, float side = Tile, bool shadow = false)
    {
        var rt = UiFactory.Rect(name, parent, new Vector2(side, side));
        var so = rt.SceneObject;
        so.AddComponent<HitArea>();
        RectTransform? shadowRt = null;
        if (shadow)
        {
            // The insets run left, bottom, right, top, and a negative one reaches outside the
            // parent. These four shift the shadow 8 units right and 8 down without resizing it. It
            // is created before the body, so the body covers it.
            shadowRt = UiFactory.Stretched("Shadow", rt.Transform, 8, -8, -8, 8);
            UiFactory.Image(shadowRt, new Color(0, 0, 0, 0.45f)).RaycastTarget = false;
        }
        var body = UiFactory.Stretched("Body", rt.Transform);
        var face = UiFactory.Image(body, QMColor.MdBlueGrey600);
        var inner = UiFactory.Stretched("Inner", body.Transform, 8, 8, 8, 8);
        UiFactory.Image(inner, new Color(0.1f, 0.1f, 0.1f, 0.8f)).RaycastTarget = false;
        // On a tile of 180 the insets are 21.6 at the sides, 36 below and 14.4 above, so the icon
        // sits high and leaves room for the level.
        var iconRt = UiFactory.Stretched("Icon", body.Transform, side * 0.12f, side * 0.2f, side * 0.12f, side * 0.08f);
        var icon = UiFactory.Image(iconRt, Color.White);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        // A top inset of 72 percent leaves a strip at the bottom: on a tile of 180 it runs from 8
        // to 50.4. The level label uses the same insets and must change with it.
        var bandRt = UiFactory.Stretched("LevelBand", body.Transform, 8, 8, 8, side * 0.72f);
        UiFactory.Image(bandRt, new Color(0, 0, 0, 0.75f)).RaycastTarget = false;
        var level = UiFactory.Label(UiFactory.Stretched("Level", body.Transform, 8, 8, 8, side * 0.72f), "LV 1", side * 0.16f, ClientUi.TextColor);
        level.RaycastTarget = false;
        var empty = UiFactory.Label(UiFactory.Stretched("Empty", body.Transform, 0, side * 0.1f, 0, 0), "+", side * 0.5f, QMColor.MdBlueGrey400);
        empty.RaycastTarget = false;
        // Hangs on the tile's root, not on the body that the sidecar gets as scaleRoot, so scaling
        // the body does not touch the badge.
        var badge = CombatScreens.Badge(rt.Transform, side * 0.22f);
        // The button's own transition is off because the sidecar is in charge of the look of the
        // same image; two owners would overwrite each other's colour.
        var button = so.AddComponent<Button>(b => { b.TargetGraphic = face; b.Transition = SelectionTransition.None; });
        var sidecar = so.AddComponent<QMButtonSidecar>(s =>
        {
            s.button = button;
            s.image = face;
            s.scaleRoot = body.Transform;
            s.buttonColor = ButtonColor.EQUIPMENT_COMMON;
        });
        return so.AddComponent<EquipmentButton>(b =>
        {
            b.levelLabel = level;
            b.badge = badge;
            b.button = button;
            b.sidecar = sidecar;
            // Null for a tile built without a shadow; hasShadow tells the component which case it
            // has.
            b.shadow = shadowRt?.SceneObject;
            b.hasShadow = shadow;
            b.icon = icon;
            b.emptyMark = empty.SceneObject;
            b.levelBand = bandRt.SceneObject;
        });
    }

    /// <summary>
    /// A scrolled grid of pieces under <paramref name="parent"/>: five tiles a row, the empty text,
    /// the tutorial pointer; a tap on a tile raises the list's click action.
    /// </summary>
    public static EquipmentList Grid(Transform parent, Vector2 size, Vector2 at, string emptyText)
    {
        var scroll = UiFactory.ScrollView("Grid", parent, size, new Color(0, 0, 0, 0.25f));
        scroll.GetComponent<RectTransform>()!.AnchoredPosition = at;
        var content = scroll.Content!;
        content.SceneObject.AddComponent<HitArea>();
        // A child of the scroll view, not of its content, so the text stays put whatever the
        // scroll position.
        var empty = ClientUi.Text("Empty", scroll.Transform, new Vector2(size.X - 80, 120), Vector2.Zero, emptyText, 40, ClientUi.Muted);
        var arrow = ClientUi.Anchored("TutorialArrow", content.Transform, new Vector2(80, 80), 0f, 1f, Vector2.Zero);
        // The bottom centre is the point that gets placed, measured from the content's top left
        // corner, so a position names the spot the pointer stands on. As a child of the content it
        // scrolls along with the tiles.
        arrow.Pivot = new Vector2(0.5f, 0);
        PointerArt.Build("Pointer", arrow.Transform, PointerArt.Down, new Vector2(70, 70), Vector2.Zero, ClientUi.Accent);
        arrow.SceneObject.AddComponent<ArrowAnim>();
        arrow.SceneObject.SetActive(false);
        var list = scroll.SceneObject.AddComponent<EquipmentList>(l =>
        {
            l.content = content;
            l.scrollbar = scroll;
            l.emptyText = empty.SceneObject;
            l.tutorialArrow = arrow;
        });
        // One handler on the content serves the whole grid: it passes the point to the list, which
        // works out the tile. It is added after the list because it captures it.
        content.SceneObject.AddComponent<StonkInputEventHandler>(h =>
        {
            h.rectTransform = content;
            h.handler = (p, type) => list.HandleInput(p.X, p.Y, type);
        });
        return list;
    }

    static EquipmentMenuPage BuildPage(Transform? parent)
    {
        // The bottom inset keeps the page clear of the navigation bar.
        var rt = UiFactory.Stretched(nameof(EquipmentMenuPage), parent!, 0, MainMenuScene.NavBarHeight, 0, 0);
        // Added before its children, unlike in the dialogs, because the slot handlers capture the
        // page and its fields are filled one by one below.
        var page = rt.SceneObject.AddComponent<EquipmentMenuPage>(p => p.transformRoot = rt.SceneObject);

        // the kit around the soldier of the armoury: weapon, armour and an implant on the left, the
        // second implant and the pets on the right
        var kit = ClientUi.Anchored("Kit", rt.Transform, new Vector2(1080, 700), 0.5f, 1f, new Vector2(0, -20));
        // Slots stand 220 apart. A tile ends 85 below its centre and its caption covers 88 to 128,
        // while the next tile starts at 135, so a larger tile or caption needs a wider step.
        EquipmentButton Slot(string name, float x, float y, string caption)
        {
            var b = Button(name, kit.Transform, 170, shadow: true);
            b.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(x, y);
            var tag = UiFactory.Rect("Caption", b.Transform, new Vector2(170, 40), new Vector2(0, -108));
            UiFactory.Image(tag, new Color(0.03f, 0.04f, 0.07f, 0.85f)).RaycastTarget = false;
            UiFactory.Label(UiFactory.Stretched("Text", tag.Transform), caption, 26, QMColor.MdGrey200).RaycastTarget = false;
            // All six slots share one page method, which tells them apart by the button it is
            // given.
            b.SetOnClick(() => page.EquipmentButtonPress(b));
            return b;
        }
        page.primaryWeaponSlot = Slot("PrimaryWeapon", -420, 230, "WEAPON");
        page.armorSlot = Slot("Armor", -420, 10, "ARMOR");
        page.implantLeftSlot = Slot("ImplantLeft", -420, -210, "IMPLANT");
        page.implantRightSlot = Slot("ImplantRight", 420, 230, "IMPLANT");
        page.petLeftSlot = Slot("PetLeft", 420, 10, "PET");
        page.petRightSlot = Slot("PetRight", 420, -210, "PET");
        // Built by hand because Arrow places its pointer above the parent; this one stands to the
        // right of the weapon slot and points left at it.
        var arrow = ClientUi.Anchored("WeaponArrow", page.primaryWeaponSlot.Transform, new Vector2(80, 80), 1f, 0.5f, new Vector2(70, 0));
        PointerArt.Build("Pointer", arrow.Transform, PointerArt.Left, new Vector2(70, 70), Vector2.Zero, ClientUi.Accent);
        arrow.SceneObject.AddComponent<ArrowAnim>();
        arrow.SceneObject.SetActive(false);
        page.weaponTutorialArrow = arrow.SceneObject;

        // the inventory: its band with the fuse button, the grid below
        var band = ClientUi.Anchored("Inventory", rt.Transform, new Vector2(1080, 110), 0.5f, 0f, new Vector2(0, 605));
        UiFactory.Image(band, ClientUi.Panel);
        ClientUi.Band("Accent", band.Transform, new Vector2(1080, 6), new Vector2(0, 52), ClientUi.Accent);
        ClientUi.Text("Title", band.Transform, new Vector2(500, 80), new Vector2(-260, 0), "INVENTORY", 44, ClientUi.TextColor, TextAnchor.MiddleLeft);
        var fuse = ClientUi.Button("Fuse", band.Transform, new Vector2(260, 90), new Vector2(380, 0), "FUSE", ButtonColor.FLAT_EPIC, 40);
        fuse.onClick?.AddListener(page.FuseButtonPress);
        page.fuseButton = fuse;
        page.fuseBadge = CombatScreens.Badge(fuse.Transform);
        var fuseArrow = ClientUi.Anchored("FuseArrow", fuse.Transform, new Vector2(80, 80), 0.5f, 1f, new Vector2(0, 70));
        PointerArt.Build("Pointer", fuseArrow.Transform, PointerArt.Down, new Vector2(70, 70), Vector2.Zero, ClientUi.Accent);
        fuseArrow.SceneObject.AddComponent<ArrowAnim>();
        fuseArrow.SceneObject.SetActive(false);
        page.fuseTutorialArrow = fuseArrow.SceneObject;

        var grid = Grid(rt.Transform, new Vector2(1080, 600), Vector2.Zero, "No equipment yet. Open boxes in the shop to find some.");
        var gridRt = grid.GetComponent<RectTransform>()!;
        // Moves the grid from its default anchor to the bottom centre of the page, so the offset
        // below counts from the page's bottom edge.
        gridRt.AnchorMin = gridRt.AnchorMax = gridRt.Pivot = new Vector2(0.5f, 0);
        gridRt.AnchoredPosition = new Vector2(0, 5);
        grid.clickAction = page.EquipmentListPress;
        page.equipmentList = grid;
        // The same scroll view the list holds, so the page and the list act on one scroll
        // position.
        page.scrollbar = grid.scrollbar;
        return page;
    }
}
