/*
 * Assembles the talent UI as scene objects in code. Register hands the popup's builder to the
 * asset registry, while BuildPanel is called directly with a parent. Both get their talent button
 * from BuildButton, whose template flag decides between a hidden prototype with a working tap and
 * a visible face without one. The two builders follow one order: create the objects, hand them to
 * the component's fields in the AddComponent callback, then bind the click to a method of that
 * component, which must exist by then.
 */
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The talent panel of the upgrade page, its button and the talent popup, built in code. The panel
/// fills the upgrade page's panel: the ten buttons in two columns, below them the price with the
/// upgrade button, or the lock.
/// </summary>
public static class TalentTemplates
{
    /// <summary>
    /// Passes BuildPopup as a delegate under the popup's key. The panel has no key here; it is made
    /// by calling BuildPanel.
    /// </summary>
    public static void Register(AssetRegistry assets)
    {
        TalentArt.Register(assets);
        assets.RegisterTemplate(TalentPopup.AssetKey, BuildPopup);
    }

    /// <summary>The panel, stretched over <paramref name="parent"/> (about 880 × 1250 units).</summary>
    public static TalentPanel BuildPanel(Transform parent)
    {
        var root = UiFactory.Stretched(nameof(TalentPanel), parent);
        // Ten buttons in two columns make five rows: 5 × 140 + 4 × 14 = 756 high and 2 × 430 + 20
        // = 880 wide. The cell size, the spacing and this rectangle therefore have to change
        // together.
        var grid = ClientUi.Anchored("Buttons", root.Transform, new Vector2(880, 756), 0.5f, 1f, new Vector2(0, -10));
        grid.SceneObject.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(430, 140);
            g.Spacing = new Vector2(20, 14);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 2;
        });
        // The prototype hangs under the root and not under the grid, so the grid's layout does not
        // count it as a cell. Its size repeats the cell size above.
        var prefab = BuildButton(root.Transform, new Vector2(430, 140));

        var upgrade = ClientUi.Anchored("Upgrade", root.Transform, new Vector2(880, 440), 0.5f, 0f, new Vector2(0, 10));
        UiFactory.Image(upgrade, QMColor.MdBlueGrey800 with { A = 0.5f }).RaycastTarget = false;
        // Holds what belongs to the act of buying: caption, price and button. The count, spinner
        // and arrow are children of the upgrade block instead, so they can stay visible while this
        // group is switched off.
        var action = UiFactory.Stretched("Action", upgrade.Transform);
        ClientUi.Text("Caption", action.Transform, new Vector2(800, 60), new Vector2(0, 160), "Train a random talent", 40, ClientUi.TextColor);
        var price = CurrencyWidgets.Group(action.Transform, new Vector2(400, 70), 60, 44);
        price.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 85);
        var button = ClientUi.Button("UpgradeButton", action.Transform, new Vector2(460, 120), new Vector2(0, -20), "UPGRADE", ButtonColor.FLAT_AFFIRMATIVE, 52);
        var count = ClientUi.Text("Count", upgrade.Transform, new Vector2(800, 60), new Vector2(0, -140), "", 34, ClientUi.Muted);
        var spinner = Spinner.Build(upgrade.Transform, new Vector2(0, 20), 110);
        var arrow = PointerArt.Build("TutorialArrow", upgrade.Transform, PointerArt.Left, new Vector2(90, 90), new Vector2(300, -20), ClientUi.Accent);
        arrow.SceneObject.AddComponent<ArrowAnim>();

        // Same size and place as the upgrade block, because the two are alternatives. This one
        // starts inactive, and the panel receives both objects to switch between them.
        var locked = ClientUi.Anchored("Locked", root.Transform, new Vector2(880, 440), 0.5f, 0f, new Vector2(0, 10));
        UiFactory.Image(locked, QMColor.MdBlueGrey800 with { A = 0.5f }).RaycastTarget = false;
        var lockIcon = UiFactory.Image(UiFactory.Rect("Lock", locked.Transform, new Vector2(150, 150), new Vector2(0, 90)), QMColor.MdBlueGrey400);
        lockIcon.Sprite = AssetController.LoadAssetSync<Sprite>(TalentButton.HiddenIconKey);
        lockIcon.PreserveAspect = true;
        lockIcon.RaycastTarget = false;
        var lockedText = ClientUi.Text("Text", locked.Transform, new Vector2(800, 120), new Vector2(0, -80), "", 40, QMColor.MdGrey200);
        locked.SceneObject.SetActive(false);

        // Two fields are easy to mix up: priceLabel takes the currency group, and upgradeLabel
        // takes the count text, not the caption of the button.
        var panel = root.SceneObject.AddComponent<TalentPanel>(p =>
        {
            p.buttonGrid = grid.Transform;
            p.talentButtonPrefab = prefab;
            p.priceLabel = price;
            p.upgradeLabel = count;
            p.spinner = spinner.SceneObject;
            p.actionPanel = action.SceneObject;
            p.lockedPanel = locked.SceneObject;
            p.lockedText = lockedText;
            p.upgradePanel = upgrade.SceneObject;
            p.tutorialArrow = arrow.SceneObject;
        });
        button.onClick?.AddListener(panel.TryUpgrade);
        return panel;
    }

    /// <summary>A talent button: the rarity square with the icon at the left, name and level beside it, the tap over all.</summary>
    static TalentButton BuildButton(Transform parent, Vector2 size, bool template = true)
    {
        var rt = UiFactory.Rect("TalentButton", parent, size);
        UiFactory.Image(rt, QMColor.MdBlueGrey800).RaycastTarget = false;
        // Negative insets carry the highlight 6 units past the button on each side, where the
        // positive 12 of the icon below shrinks it inside its square.
        var highlight = UiFactory.Image(UiFactory.Stretched("Highlight", rt.Transform, -6, -6, -6, -6), ClientUi.Accent with { A = 0.55f });
        highlight.RaycastTarget = false;
        highlight.SceneObject.SetActive(false);
        // The icon square leaves 10 units above and below it: 120 for the panel's 140-high button,
        // 150 for the popup's 170-high face.
        float side = size.Y - 20;
        var bgRt = ClientUi.Anchored("IconBG", rt.Transform, new Vector2(side, side), 0f, 0.5f, new Vector2(10, 0));
        var iconBg = UiFactory.Image(bgRt, QMColor.ButtonBackgroundColor(ButtonColor.EQUIPMENT_COMMON), AssetController.LoadAssetSync<Sprite>("icon/stonkbg"));
        iconBg.RaycastTarget = false;
        var icon = UiFactory.Image(UiFactory.Stretched("Icon", bgRt.Transform, 12, 12, 12, 12), QMColor.MdGrey050);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        // For a 430 × 140 button this is 430 - 120 - 40 = 270. Centred at 120 / 2 + 10 = 70, the
        // text runs from -65 to 205: 20 units after the icon's right edge at -85, and 10 before
        // the button's edge at 215.
        float textWidth = size.X - side - 40;
        var name = ClientUi.Text("Name", rt.Transform, new Vector2(textWidth, 50), new Vector2(side / 2 + 10, 24), "", 36, ClientUi.TextColor, TextAnchor.MiddleLeft);
        var level = ClientUi.Text("Level", rt.Transform, new Vector2(textWidth, 44), new Vector2(side / 2 + 10, -28), "", 32, QMColor.MdAmber100, TextAnchor.MiddleLeft);
        // Like the images above, the labels ignore the pointer, which leaves the tap object to
        // receive it.
        name.RaycastTarget = level.RaycastTarget = false;
        // The popup's face gets an empty object in place of the button, so the component's button
        // field refers to an object in both cases.
        SceneObject tap = template
            ? ClientUi.Button("Tap", rt.Transform, size, Vector2.Zero, "", ButtonColor.FLAT_TRANSPARENT, 10).SceneObject
            : new SceneObject("Tap", rt.Transform);
        var button = rt.SceneObject.AddComponent<TalentButton>(b =>
        {
            b.nameLabel = name;
            b.levelLabel = level;
            b.iconBG = iconBg;
            b.icon = icon;
            b.button = tap;
            b.highlight = highlight.SceneObject;
        });
        // Only the prototype is hidden; the popup's face is shown as built.
        if (template) rt.SceneObject.SetActive(false);
        return button;
    }

    /// <summary>
    /// Content goes into the frame's box, while the component sits on its root. The parent may be
    /// null and is passed on to the frame as it is.
    /// </summary>
    static TalentPopup BuildPopup(Transform? parent)
    {
        var (root, box) = ShellTemplates.Frame(parent, nameof(TalentPopup), new Vector2(900, 820), "TALENT");
        var face = BuildButton(box.Transform, new Vector2(560, 170), template: false);
        face.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 190);
        var description = ClientUi.Text("Description", box.Transform, new Vector2(780, 100), new Vector2(0, 40), "", 40, QMColor.MdGrey100);

        var info = UiFactory.Rect("Info", box.Transform, new Vector2(780, 120), new Vector2(0, -100));
        ClientUi.Text("Caption", info.Transform, new Vector2(380, 80), new Vector2(-170, 0), "Current bonus", 38, ClientUi.Muted, TextAnchor.MiddleLeft);
        var current = ClientUi.Text("Value", info.Transform, new Vector2(300, 80), new Vector2(200, 0), "", 56, QMColor.MdGreen300, TextAnchor.MiddleRight);

        // Shares its position with the info row above, so only one of them should be active. It
        // starts hidden, which leaves the current bonus as the initial view.
        var upgrade = UiFactory.Rect("Upgrade", box.Transform, new Vector2(780, 140), new Vector2(0, -100));
        var oldValue = ClientUi.Text("Old", upgrade.Transform, new Vector2(280, 90), new Vector2(-230, 0), "", 52, QMColor.MdBlueGrey400);
        var arrowRt = PointerArt.Build("Arrow", upgrade.Transform, PointerArt.Right, new Vector2(90, 90), Vector2.Zero, ClientUi.Accent).RectTransform;
        var newValue = ClientUi.Text("New", upgrade.Transform, new Vector2(280, 90), new Vector2(230, 0), "", 60, QMColor.MdGreen300);
        upgrade.SceneObject.SetActive(false);

        var ok = ClientUi.Button("Ok", box.Transform, new Vector2(400, 110), new Vector2(0, -300), "OK", ButtonColor.FLAT_AFFIRMATIVE, 48);
        var popup = root.SceneObject.AddComponent<TalentPopup>(p =>
        {
            p.talentButton = face;
            p.description = description;
            p.upgradePanel = upgrade.SceneObject;
            p.upgradeNewValue = newValue;
            p.upgradeOldValue = oldValue;
            p.upgradeArrow = arrowRt.SceneObject;
            p.infoPanel = info.SceneObject;
            p.infoCurrentValue = current;
        });
        ok.onClick?.AddListener(popup.Back);
        return popup;
    }
}
