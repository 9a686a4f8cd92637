/*
 * Registers and builds five equipment dialogs: item, fuse, box opening, dismantle and slot choice.
 * Each builder works in one order: root, widgets, the dialog component with its fields filled,
 * then the click handlers, which must come last because they are methods of that component. The
 * first three stand on DialogRoot, which leaves the model behind them visible; the last two sit in
 * the box of ShellTemplates.Frame. Pin, Heading, Stats and Arrow are shared layout helpers, while
 * Button and Grid supply the piece tiles and the scrolled list.
 */
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

public static partial class EquipmentTemplates
{
    static partial void RegisterDialogs(AssetRegistry assets)
    {
        // The key is a constant of the dialog class, and the dialog is opened by the same
        // constant, as FuseEquipmentDialog.Show does with QueueAsset. Changing how a key is
        // registered here without the dialog would leave it without a template.
        assets.RegisterTemplate(EquipmentItemDialog.AssetKey, BuildItemDialog);
        assets.RegisterTemplate(FuseEquipmentDialog.AssetKey, BuildFuseDialog);
        assets.RegisterTemplate(BoxOpenDialog.AssetKey, BuildBoxOpen);
        assets.RegisterTemplate(DismantleItemPopup.AssetKey, BuildDismantle);
        assets.RegisterTemplate(SelectSlotPopup.AssetKey, BuildSelectSlot);
    }

    /// <summary>A full-screen dialog root over the set, with the drag surface that turns the model behind everything else.</summary>
    static RectTransform DialogRoot(Transform? parent, string name)
    {
        var root = UiFactory.Stretched(name, parent!);
        // The glass is the first child, so the widgets added to the root later lie in front of it
        // and get the pointer first; a drag reaches it only where nothing else takes it.
        UiFactory.Stretched("Glass", root.Transform).SceneObject.AddComponent<ScreenGlass>();
        return root;
    }

    /// <summary>
    /// Anchors and pivot are one and the same point, so the offset is measured from that point of
    /// the parent to the same point of the widget. With anchor (1, 1) and offset (-20, -20) the top
    /// right corner sits 20 units inside the parent's top right corner, whatever the widget's size.
    /// </summary>
    static void Pin(RectTransform rt, Vector2 anchor, Vector2 at)
    {
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = anchor;
        rt.AnchoredPosition = at;
    }

    /// <summary>The title and tagline at the top of a model dialog.</summary>
    static (Label Title, Label Tagline) Heading(Transform root)
    {
        // Both labels start empty and are returned for the dialog to fill. The title covers 50 to
        // 150 units below the top, and the tagline starts right at 150.
        var title = ClientUi.Text("Title", root, new Vector2(1000, 100), Vector2.Zero, "", 64, ClientUi.TextColor);
        Pin(title.GetComponent<RectTransform>()!, new Vector2(0.5f, 1), new Vector2(0, -50));
        var tagline = ClientUi.Text("Tagline", root, new Vector2(960, 60), Vector2.Zero, "", 34, ClientUi.Muted);
        Pin(tagline.GetComponent<RectTransform>()!, new Vector2(0.5f, 1), new Vector2(0, -150));
        return (title, tagline);
    }

    /// <summary>The stat rows: a title at the left, the value at the right, rows stacked from the top.</summary>
    static EquipmentStatsGrid Stats(Transform parent, Vector2 size, Vector2 at, StatMode mode)
    {
        var rt = UiFactory.Rect("Stats", parent, size, at);
        // Rows stack in this column at a pitch of 56, a height of 52 and a spacing of 4. Nine rows
        // take 9 * 52 + 8 * 4 = 500, just the height the item dialog gives; the 420 units of the
        // fuse dialog hold seven.
        var column = UiFactory.Stretched("Rows", rt.Transform);
        column.SceneObject.AddComponent<VerticalLayoutGroup>(v => { v.Spacing = 4; v.ChildAlignment = TextAnchor.UpperCenter; });
        // The pattern row hangs beside the column, not in it, so the layout group gives it no
        // place in the stack.
        var row = UiFactory.Rect("Row", rt.Transform, new Vector2(size.X, 52));
        UiFactory.Image(row, new Color(1, 1, 1, 0.04f)).RaycastTarget = false;
        // Each label is 20 units narrower than half the row and centred in its half. At a width of
        // 960 the title covers -470 to -10 and the amount 10 to 470, so a long title can't run
        // under the value.
        var title = ClientUi.Text("Title", row.Transform, new Vector2(size.X / 2 - 20, 50), new Vector2(-size.X / 4, 0), "", 32, ClientUi.Muted, TextAnchor.MiddleLeft);
        var amount = ClientUi.Text("Amount", row.Transform, new Vector2(size.X / 2 - 20, 50), new Vector2(size.X / 4, 0), "", 32, ClientUi.TextColor, TextAnchor.MiddleRight);
        title.RaycastTarget = amount.RaycastTarget = false;
        var stat = row.SceneObject.AddComponent<EquipmentStat>(s => { s.titleLabel = title; s.amountLabel = amount; });
        // The pattern itself must not show; it is only handed to the grid as statPrefab.
        row.SceneObject.SetActive(false);
        return rt.SceneObject.AddComponent<EquipmentStatsGrid>(g =>
        {
            g.statRoot = column.Transform;
            g.statPrefab = stat;
            g.mode = mode;
        });
    }

    /// <summary>
    /// The heading and the tile are placed from the top of the screen and the panel from the
    /// bottom, so the space between them for the model grows with the height of the screen.
    /// </summary>
    static EquipmentItemDialog BuildItemDialog(Transform? parent)
    {
        var root = DialogRoot(parent, nameof(EquipmentItemDialog));
        var (title, tagline) = Heading(root.Transform);
        var tile = Button("Piece", root.Transform, 150);
        Pin(tile.GetComponent<RectTransform>()!, new Vector2(0, 1), new Vector2(40, -230));
        // This tile only shows the piece; the dialog's actions are on the panel's buttons.
        tile.clickable = false;
        // The dialog takes this badge as a plain scene object to switch on and off, unlike the
        // upgrade badge below, which it takes as a badge component.
        var equipBadge = CombatScreens.Badge(tile.Transform).SceneObject;

        var panel = ClientUi.Anchored("Panel", root.Transform, new Vector2(1080, 1010), 0.5f, 0f, Vector2.Zero);
        UiFactory.Image(panel, ClientUi.Panel);
        // The panel is 1010 high, so its top edge is at 505; a band of 8 centred at 501 covers 497
        // to 505 and ends flush with it. A new panel height needs a new offset here.
        ClientUi.Band("Band", panel.Transform, new Vector2(1080, 8), new Vector2(0, 501), ClientUi.Accent);
        var stats = Stats(panel.Transform, new Vector2(960, 500), new Vector2(0, 220), StatMode.LevelUp);

        // Holds the cost alone. The upgrade button is a child of the panel, not of this object, so
        // switching upgradePanel off leaves the button in place.
        var upgradePanel = ClientUi.Anchored("UpgradePanel", panel.Transform, new Vector2(1000, 110), 0.5f, 0.5f, new Vector2(0, -100));
        var cost = CurrencyWidgets.Group(upgradePanel.Transform, new Vector2(520, 90), 60, 42);
        cost.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-220, 0);
        var upgrade = ClientUi.Button("Upgrade", panel.Transform, new Vector2(440, 120), new Vector2(250, -100), "UPGRADE", ButtonColor.FLAT_AFFIRMATIVE, 46);
        var upgradeBadge = CombatScreens.Badge(upgrade.Transform);
        var upgradeArrow = Arrow(upgrade.Transform, PointerArt.Down);
        var equip = ClientUi.Button("Equip", panel.Transform, new Vector2(440, 120), new Vector2(-250, -250), "Equip", ButtonColor.FLAT_BASIC, 46);
        var equipArrow = Arrow(equip.Transform, PointerArt.Down);
        var dismantle = ClientUi.Button("Dismantle", panel.Transform, new Vector2(440, 120), new Vector2(250, -250), "Dismantle", ButtonColor.FLAT_RED, 46);
        var close = ClientUi.Button("Close", panel.Transform, new Vector2(400, 100), new Vector2(0, -400), "Close", ButtonColor.FLAT_TRANSPARENT, 42);

        var dialog = root.SceneObject.AddComponent<EquipmentItemDialog>(d =>
        {
            d.statsGrid = stats;
            d.upgradeBadge = upgradeBadge;
            d.upgradeButton = upgrade;
            d.dismantleButton = dismantle;
            d.equipButton = equip;
            d.upgradeCost = cost;
            d.upgradePanel = upgradePanel.SceneObject;
            d.titleLabel = title;
            d.taglineLabel = tagline;
            d.equipmentButton = tile;
            d.upgradeArrow = upgradeArrow;
            d.equipArrow = equipArrow;
            d.equipBadge = equipBadge;
        });
        // The handlers are method groups bound to this one dialog, so each instance built from the
        // template answers to its own buttons.
        upgrade.onClick?.AddListener(dialog.TryUpgrade);
        equip.onClick?.AddListener(dialog.EquipItem);
        dismantle.onClick?.AddListener(dialog.Dismantle);
        close.onClick?.AddListener(dialog.Hide);
        return dialog;
    }

    /// <summary>A bouncing tutorial pointer above <paramref name="parent"/>, hidden at first.</summary>
    static SceneObject Arrow(Transform parent, string key)
    {
        var arrow = ClientUi.Anchored("TutorialArrow", parent, new Vector2(80, 80), 0.5f, 1f, new Vector2(0, 70));
        PointerArt.Build("Pointer", arrow.Transform, key, new Vector2(70, 70), Vector2.Zero, ClientUi.Accent);
        arrow.SceneObject.AddComponent<ArrowAnim>();
        // Starts inactive, so a pointer shows only once its owner turns it on; FuseEquipmentDialog
        // does so every frame from the state of the tutorial.
        arrow.SceneObject.SetActive(false);
        return arrow.SceneObject;
    }

    /// <summary>
    /// FuseEquipmentDialog uses the grid, the fuse button, the description and the stats without a
    /// null check, so these four must be wired. It tests the badge and the two arrows first and
    /// works without them.
    /// </summary>
    static FuseEquipmentDialog BuildFuseDialog(Transform? parent)
    {
        var root = DialogRoot(parent, nameof(FuseEquipmentDialog));
        var heading = ClientUi.Text("Title", root.Transform, new Vector2(1000, 100), Vector2.Zero, "FUSE", 64, ClientUi.TextColor);
        Pin(heading.GetComponent<RectTransform>()!, new Vector2(0.5f, 1), new Vector2(0, -50));
        var description = ClientUi.Text("Description", root.Transform, new Vector2(900, 160), Vector2.Zero,
            "Pick three pieces of the same kind and tier to forge one of the next tier.", 38, QMColor.MdGrey200);
        Pin(description.GetComponent<RectTransform>()!, new Vector2(0.5f, 1), new Vector2(0, -170));
        // Shares the area under the title with the description. The dialog shows one at a time:
        // the description while no base piece is chosen, the stats afterwards.
        var stats = Stats(root.Transform, new Vector2(520, 420), Vector2.Zero, StatMode.TierUp);
        Pin(stats.GetComponent<RectTransform>()!, new Vector2(1, 1), new Vector2(-30, -170));

        var panel = ClientUi.Anchored("Panel", root.Transform, new Vector2(1080, 1080), 0.5f, 0f, Vector2.Zero);
        UiFactory.Image(panel, ClientUi.Panel);
        ClientUi.Band("Band", panel.Transform, new Vector2(1080, 8), new Vector2(0, 536), ClientUi.Accent);
        // The index is the dialog's ingredient index. Slot 0 is the base piece, the one slot that
        // may hold a worn piece, and is drawn larger at 190 against 160.
        var slots = new EquipmentButton[3];
        for (int i = 0; i < 3; i++)
        {
            slots[i] = Button("Slot" + i, panel.Transform, i == 0 ? 190 : 160, shadow: true);
            // Centres fall at -330, -100 and 130. The plus signs below stand at the midpoints,
            // -215 and 15, so they must move along if the step of 230 changes.
            slots[i].GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-330 + i * 230, 410);
        }
        ClientUi.Text("Plus1", panel.Transform, new Vector2(60, 80), new Vector2(-215, 410), "+", 64, ClientUi.Accent);
        ClientUi.Text("Plus2", panel.Transform, new Vector2(60, 80), new Vector2(15, 410), "+", 64, ClientUi.Accent);
        // Built in the disabled colour but still clickable: UpdateList recolours it once the three
        // slots are filled, and TryFuse answers an early tap with a message.
        var fuse = ClientUi.Button("Fuse", panel.Transform, new Vector2(260, 130), new Vector2(390, 410), "FUSE", ButtonColor.FLAT_DISABLED_ACTIVE, 46);
        var fuseBadge = CombatScreens.Badge(fuse.Transform);
        var fuseArrow = Arrow(fuse.Transform, PointerArt.Down);
        var grid = Grid(panel.Transform, new Vector2(1080, 700), new Vector2(0, -40), "Nothing matches. Fusing needs three pieces of one kind and tier.");
        // This pointer belongs to the list as a whole and shows during the tutorial while a slot
        // is empty; the one on the fuse button takes over when the slots are full. Grid builds a
        // further pointer of its own inside the scrolled content.
        var listArrow = Arrow(grid.Transform, PointerArt.Down);
        var close = ClientUi.Button("Close", panel.Transform, new Vector2(400, 90), new Vector2(0, -480), "Close", ButtonColor.FLAT_TRANSPARENT, 42);

        var dialog = root.SceneObject.AddComponent<FuseEquipmentDialog>(d =>
        {
            d.equipmentList = grid;
            d.slots = slots;
            d.fuseButton = fuse;
            d.fuseButtonBadge = fuseBadge;
            d.description = description.SceneObject;
            d.statsGrid = stats;
            d.listTutorialArrow = listArrow;
            d.fuseTutorialArrow = fuseArrow;
        });
        // A tap in the grid hands the piece's id to AddPiece, which checks tier and type and picks
        // the slot.
        grid.clickAction = dialog.AddPiece;
        foreach (var slot in slots)
        {
            var s = slot;
            // The handler passes the button, not an id, so RemovePiece reads the id the slot holds
            // at the time of the tap. On an empty slot, whose id is 0, it changes nothing and only
            // refreshes the list.
            s.SetOnClick(() => dialog.RemovePiece(s));
        }
        fuse.onClick?.AddListener(dialog.TryFuse);
        close.onClick?.AddListener(dialog.Hide);
        return dialog;
    }

    /// <summary>
    /// Single and Multi are two full-screen layers, one for a single piece and one for a list of
    /// loot. The Continue button and the open-again row hang on the root, so hiding either layer
    /// leaves them in place.
    /// </summary>
    static BoxOpenDialog BuildBoxOpen(Transform? parent)
    {
        var root = DialogRoot(parent, nameof(BoxOpenDialog));
        var single = UiFactory.Stretched("Single", root.Transform);
        var (title, tagline) = Heading(single.Transform);
        var tile = Button("Piece", single.Transform, 150);
        Pin(tile.GetComponent<RectTransform>()!, new Vector2(0, 1), new Vector2(40, -230));
        tile.clickable = false;

        var multi = UiFactory.Stretched("Multi", root.Transform);
        var multiTitle = ClientUi.Text("Title", multi.Transform, new Vector2(1000, 100), Vector2.Zero, "YOUR LOOT", 64, ClientUi.TextColor);
        Pin(multiTitle.GetComponent<RectTransform>()!, new Vector2(0.5f, 1), new Vector2(0, -50));
        var gridRt = ClientUi.Anchored("Grid", multi.Transform, new Vector2(1060, 900), 0.5f, 0f, new Vector2(0, 480));
        // The backdrop is only painted and takes no pointer input.
        UiFactory.Image(gridRt, ClientUi.Panel).RaycastTarget = false;
        // Has the same size as its backdrop and hangs from the top left corner, so the list gets
        // the whole backdrop to lay its rewards out in.
        var container = ClientUi.Anchored("Content", gridRt.Transform, new Vector2(1060, 900), 0f, 1f, Vector2.Zero);
        var list = gridRt.SceneObject.AddComponent<StonkList>(l =>
        {
            l.rewardContainer = container;
            l.useNewRendering = true;
            l.alignment = StonkListAlignment.TopCenter;
        });

        var again = ClientUi.Anchored("OpenAgain", root.Transform, new Vector2(1000, 150), 0.5f, 0f, new Vector2(0, 300));
        ClientUi.Text("Caption", again.Transform, new Vector2(360, 80), new Vector2(-300, 0), "Open again", 42, ClientUi.TextColor, TextAnchor.MiddleRight);
        var againButton = CurrencyWidgets.Button(again.Transform, new Vector2(420, 120), ButtonColor.FLAT_AFFIRMATIVE, showTotal: true);
        // The button covers -60 to 360 in the row. The caption is aligned right and ends at -120,
        // which keeps a gap of 60 between the two.
        againButton.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(150, 0);
        var cont = ClientUi.Button("Continue", root.Transform, new Vector2(480, 130), Vector2.Zero, "CONTINUE", ButtonColor.FLAT_GOLD, 50);
        Pin(cont.GetComponent<RectTransform>()!, new Vector2(0.5f, 0), new Vector2(0, 110));

        var dialog = root.SceneObject.AddComponent<BoxOpenDialog>(d =>
        {
            // The dialog gets scene objects for the Continue button, both layers and the
            // open-again row, since it switches these as a whole.
            d.continueButton = cont.SceneObject;
            d.singleUI = single.SceneObject;
            d.singleEquipmentButton = tile;
            d.singleTitle = title;
            d.singleTagline = tagline;
            d.multiUI = multi.SceneObject;
            d.stonkList = list;
            d.openAgainPanel = again.SceneObject;
            d.openAgainButton = againButton;
        });
        againButton.onClick?.AddListener(dialog.OpenAgain);
        cont.onClick?.AddListener(dialog.Hide);
        return dialog;
    }

    /// <summary>
    /// The widgets go into the frame's box and are placed from its centre, while the popup
    /// component goes on the frame's root, so the whole frame belongs to the popup.
    /// </summary>
    static DismantleItemPopup BuildDismantle(Transform? parent)
    {
        var (root, box) = ShellTemplates.Frame(parent, nameof(DismantleItemPopup), new Vector2(900, 900), "DISMANTLE");
        var tile = Button("Piece", box.Transform, 170);
        tile.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 230);
        tile.clickable = false;
        var rewardPanel = UiFactory.Rect("Rewards", box.Transform, new Vector2(820, 300), new Vector2(0, -20));
        ClientUi.Text("Caption", rewardPanel.Transform, new Vector2(800, 50), new Vector2(0, 120), "You will get back:", 36, QMColor.MdGrey200);
        // as wide as a row of five stacks, so that the row centres on the popup
        var container = ClientUi.Anchored("Content", rewardPanel.Transform, new Vector2(1060, 240), 0.5f, 1f, new Vector2(0, -60));
        var list = rewardPanel.SceneObject.AddComponent<StonkList>(l =>
        {
            l.rewardContainer = container;
            l.useNewRendering = true;
            l.alignment = StonkListAlignment.TopCenter;
        });
        // Stands at the centre of the reward panel. The popup holds both objects, so the spinner
        // can take the place of the rewards while they are not there.
        var loading = Spinner.Build(box.Transform, new Vector2(0, -20)).SceneObject;
        // Starts in the disabled colour, although its handler is attached below; the popup holds
        // the button and can recolour it.
        var dismantle = ClientUi.Button("Dismantle", box.Transform, new Vector2(360, 110), new Vector2(200, -340), "Dismantle", ButtonColor.FLAT_DISABLED_ACTIVE, 42);
        var cancel = ClientUi.Button("Cancel", box.Transform, new Vector2(360, 110), new Vector2(-200, -340), "Cancel", ButtonColor.FLAT_BASIC, 42);
        var popup = root.SceneObject.AddComponent<DismantleItemPopup>(p =>
        {
            p.rewards = list;
            p.rewardPanel = rewardPanel.SceneObject;
            p.loading = loading;
            p.dismantleButton = dismantle;
            p.equipmentButton = tile;
        });
        dismantle.onClick?.AddListener(popup.Dismantle);
        cancel.onClick?.AddListener(popup.Cancel);
        return popup;
    }

    /// <summary>
    /// Asks which of the two implant slots a piece should go into. The tile on top shows the new
    /// piece, and the two larger tiles below stand for the slots and are themselves the answer
    /// buttons.
    /// </summary>
    static SelectSlotPopup BuildSelectSlot(Transform? parent)
    {
        var (root, box) = ShellTemplates.Frame(parent, nameof(SelectSlotPopup), new Vector2(900, 860), "CHOOSE A SLOT");
        var item = Button("Item", box.Transform, 170);
        item.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 200);
        item.clickable = false;
        ClientUi.Text("Text", box.Transform, new Vector2(800, 60), new Vector2(0, 60), "Replace which implant?", 38, QMColor.MdGrey200);
        var left = Button("SlotLeft", box.Transform, 190, shadow: true);
        // The tiles are 190 high and centred at -110, so they end at -205; the captions cover -210
        // to -250, just below them.
        left.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-170, -110);
        var right = Button("SlotRight", box.Transform, 190, shadow: true);
        right.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(170, -110);
        ClientUi.Text("LeftCaption", box.Transform, new Vector2(260, 40), new Vector2(-170, -230), "LEFT", 30, ClientUi.Muted);
        ClientUi.Text("RightCaption", box.Transform, new Vector2(260, 40), new Vector2(170, -230), "RIGHT", 30, ClientUi.Muted);
        var cancel = ClientUi.Button("Cancel", box.Transform, new Vector2(360, 100), new Vector2(0, -340), "Cancel", ButtonColor.FLAT_BASIC, 40);
        var popup = root.SceneObject.AddComponent<SelectSlotPopup>(p =>
        {
            p.item = item;
            p.slotLeft = left;
            p.slotRight = right;
        });
        // Piece tiles take their action through SetOnClick, which leaves their inner Button alone;
        // the plain Cancel button has a listener added to onClick instead.
        left.SetOnClick(popup.SelectLeft);
        right.SetOnClick(popup.SelectRight);
        cancel.onClick?.AddListener(popup.Cancel);
        return popup;
    }
}
