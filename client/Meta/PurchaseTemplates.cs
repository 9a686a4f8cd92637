/*
 * Builds three popups as trees of UI objects: the crate purchase, the item purchase and the energy
 * refill. Register hands the builders to the asset registry under the keys the popups declare.
 * Each builder takes a frame from ShellTemplates, places its widgets, adds the popup component
 * with a callback that fills its fields, and then connects the button clicks to the popup's
 * methods. Chances, AdPanel and Pay make the parts that the purchase popups are put together from.
 * Prices, countdowns and rewards are left blank here, so the popup has to fill them through the
 * references it receives.
 */
using System.Globalization;
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The purchase confirmations and the energy refill, built in code on the shell's popup frame: the
/// crate's drop chances, the gold, key and video ways of paying, and the two sides of the refill.
/// </summary>
public static class PurchaseTemplates
{
    /// <summary>The drop chances a crate kind shows: each tier's scheme, name and share in percent.</summary>
    public static readonly (ButtonColor Tier, string Name, int Percent)[] StandardChances =
    {
        (ButtonColor.EQUIPMENT_COMMON, "Common", 70),
        (ButtonColor.EQUIPMENT_UNCOMMON, "Uncommon", 24),
        (ButtonColor.EQUIPMENT_RARE, "Rare", 5),
        (ButtonColor.EQUIPMENT_EPIC, "Epic", 1),
    };

    /// <summary>
    /// The same table for the premium crate: no common tier, but a legendary one. The shares add up
    /// to 100 (50 + 38 + 10 + 2), which Chances neither checks nor corrects, so a changed share has
    /// to be balanced by hand.
    /// </summary>
    public static readonly (ButtonColor Tier, string Name, int Percent)[] PremiumChances =
    {
        (ButtonColor.EQUIPMENT_UNCOMMON, "Uncommon", 50),
        (ButtonColor.EQUIPMENT_RARE, "Rare", 38),
        (ButtonColor.EQUIPMENT_EPIC, "Epic", 10),
        (ButtonColor.EQUIPMENT_LEGENDARY, "Legendary", 2),
    };

    /// <summary>
    /// Passes the builders as methods, so registering builds no popup yet.
    /// </summary>
    public static void Register(AssetRegistry assets)
    {
        assets.RegisterTemplate(ConfirmPurchaseBoxPopup.AssetKey, BuildBox);
        assets.RegisterTemplate(ConfirmPurchaseItemPopup.AssetKey, BuildItem);
        assets.RegisterTemplate(BuyEnergyPopup.AssetKey, BuildEnergy);
    }

    /// <summary>A table of drop chances: per tier a bar as long as its share (on a square-root scale, so 1 % still shows), its name and the share.</summary>
    static SceneObject Chances(Transform parent, string name, (ButtonColor Tier, string Name, int Percent)[] rows, Vector2 at)
    {
        // The height follows the row count: 60 for the title and 62 per row, so four rows give
        // 308.
        var rt = UiFactory.Rect(name, parent, new Vector2(780, 60 + rows.Length * 62), at);
        UiFactory.Image(rt, ClientUi.Night with { A = 0.55f }).RaycastTarget = false;
        // Heights are measured from the panel's middle, so its upper edge lies at half the height,
        // 154 for four rows.
        float top = rt.SizeDelta.Y / 2;
        ClientUi.Text("Title", rt.Transform, new Vector2(740, 50), new Vector2(0, top - 32), "Drop chances", 34, ClientUi.Muted);
        for (int i = 0; i < rows.Length; i++)
        {
            // With four rows the centres fall at 64, 2, -60 and -122. The last is 32 above the
            // lower edge, as far as the title is below the upper one, and that holds for any
            // number of rows.
            float y = top - 90 - i * 62;
            var (tier, tierName, percent) = rows[i];
            var color = QMColor.ButtonBackgroundColor(tier);
            ClientUi.Text(tierName, rt.Transform, new Vector2(200, 50), new Vector2(-250, y), tierName, 34, color, TextAnchor.MiddleLeft);
            // 1 % gives 38 units and 70 % about 318, where a linear scale would leave 1 % under 4.
            // Dividing by 100f matters, as an integer division would turn each share below 100
            // into 0.
            float width = 380 * MathF.Sqrt(percent / 100f);
            var bar = UiFactory.Rect("Bar" + i, rt.Transform, new Vector2(width, 30));
            // Anchor and pivot sit at the left middle, so the bars share a left edge and grow to
            // the right. The x of 270 below therefore counts from the panel's left edge, not from
            // its centre like the texts; in a panel 780 wide that is 120 left of the centre.
            bar.AnchorMin = bar.AnchorMax = bar.Pivot = new Vector2(0, 0.5f);
            bar.AnchoredPosition = new Vector2(270, y);
            UiFactory.Image(bar, color).RaycastTarget = false;
            ClientUi.Text("Percent" + i, rt.Transform, new Vector2(130, 50), new Vector2(320, y),
                percent.ToString(CultureInfo.InvariantCulture) + " %", 34, ClientUi.TextColor, TextAnchor.MiddleRight);
        }
        return rt.SceneObject;
    }

    /// <summary>The video way of paying: its panel with the button and the line under it.</summary>
    static (SceneObject Panel, UIButton Button, Label Timer) AdPanel(Transform parent, Vector2 at)
    {
        var panel = UiFactory.Rect("AdPanel", parent, new Vector2(760, 150), at);
        ClientUi.Text("Caption", panel.Transform, new Vector2(300, 60), new Vector2(-230, 30), "Watch a video", 34, ClientUi.Muted, TextAnchor.MiddleLeft);
        var button = ClientUi.Button("AdButton", panel.Transform, new Vector2(360, 100), new Vector2(170, 20), AdOffer.FreeText, ButtonColor.FLAT_BASIC, 44);
        // Starts empty; the popup receives this label as adReadyTimer and writes to it.
        var timer = ClientUi.Text("Timer", panel.Transform, new Vector2(600, 44), new Vector2(0, -55), "", 30, QMColor.MdAmber300);
        // The offer is built hidden and stays so until something activates the returned panel.
        panel.SceneObject.SetActive(false);
        return (panel.SceneObject, button, timer);
    }

    /// <summary>
    /// One payment row with its caption on the left and a currency button on the right. Only the
    /// button is returned, so a caller that wants to hide the whole row has to wrap it in a parent
    /// of its own, as BuildBox does for the key.
    /// </summary>
    static UICurrencyButton Pay(Transform parent, string name, string caption, Vector2 at, ButtonColor scheme)
    {
        var row = UiFactory.Rect(name, parent, new Vector2(760, 110), at);
        ClientUi.Text("Caption", row.Transform, new Vector2(300, 60), new Vector2(-230, 0), caption, 34, ClientUi.Muted, TextAnchor.MiddleLeft);
        var button = CurrencyWidgets.Button(row.Transform, new Vector2(360, 100), scheme);
        // The button is placed after it is made because the factory call takes no position. An x
        // of 170 matches the button in AdPanel, which keeps the ways of paying in one column.
        button.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(170, 0);
        return button;
    }

    /// <summary>
    /// The crate popup, with gold, key and video stacked below the drop chances.
    /// </summary>
    static ConfirmPurchaseBoxPopup BuildBox(Transform? parent)
    {
        var (root, box) = ShellTemplates.Frame(parent, nameof(ConfirmPurchaseBoxPopup), new Vector2(900, 1240), "OPEN CRATE");
        var standard = Chances(box.Transform, "ChancesStandard", StandardChances, new Vector2(0, 310));
        var premium = Chances(box.Transform, "ChancesPremium", PremiumChances, new Vector2(0, 310));
        // Both tables lie on the same spot and, with four rows each, cover each other exactly, so
        // just one of them may be active at a time.
        premium.SetActive(false);
        var epic = ClientUi.Text("EpicCountdown", box.Transform, new Vector2(800, 60), new Vector2(0, 100), "", 38, QMColor.MdGrey100);
        var gold = Pay(box.Transform, "Gold", "Pay with gold", new Vector2(0, 0), ButtonColor.FLAT_GOLD);
        // This parent holds the key row and its arrow, so one switch shows or hides both.
        var keyRow = UiFactory.Rect("KeyPanel", box.Transform, new Vector2(760, 120), new Vector2(0, -130));
        var key = Pay(keyRow.Transform, "Key", "Use a key", Vector2.Zero, ButtonColor.FLAT_EPIC);
        var arrow = PointerArt.Build("TutorialArrow", keyRow.Transform, PointerArt.Right, new Vector2(80, 80), new Vector2(-40, 0), ClientUi.Accent);
        arrow.SceneObject.AddComponent<ArrowAnim>();
        // The arrow has a switch of its own inside the hidden key panel: it is seen only when both
        // are active.
        arrow.SceneObject.SetActive(false);
        keyRow.SceneObject.SetActive(false);
        var (adPanel, adButton, timer) = AdPanel(box.Transform, new Vector2(0, -290));
        var cancel = ClientUi.Button("Cancel", box.Transform, new Vector2(360, 100), new Vector2(0, -520), "Cancel", ButtonColor.FLAT_RED, 42);
        // Added once the widgets exist, because the callback copies their references into the
        // popup's fields.
        var popup = root.SceneObject.AddComponent<ConfirmPurchaseBoxPopup>(p =>
        {
            p.boxChancesStandard = standard;
            p.boxChancesPremium = premium;
            p.goldButton = gold;
            p.adReadyTimer = timer;
            p.adPanel = adPanel;
            p.adButton = adButton;
            p.keyPanel = keyRow.SceneObject;
            p.keyButton = key;
            p.epicBoxCountdownText = epic;
            p.keyTutorialArrow = arrow.SceneObject;
        });
        // The listeners are methods of this popup instance, so they can only be attached after
        // AddComponent has returned it.
        gold.onClick?.AddListener(popup.PurchaseGold);
        key.onClick?.AddListener(popup.PurchaseKey);
        adButton.onClick?.AddListener(popup.PurchaseAd);
        cancel.onClick?.AddListener(popup.Cancel);
        return popup;
    }

    /// <summary>
    /// The item popup offers gold and video but no key, and lists the rewards where the crate popup
    /// shows chances.
    /// </summary>
    static ConfirmPurchaseItemPopup BuildItem(Transform? parent)
    {
        var (root, box) = ShellTemplates.Frame(parent, nameof(ConfirmPurchaseItemPopup), new Vector2(900, 980), "CONFIRM PURCHASE");
        ClientUi.Text("Subtitle", box.Transform, new Vector2(780, 60), new Vector2(0, 340), "You receive:", 36, ClientUi.Muted);
        var rewards = ProgressionTemplates.Rewards(box.Transform, 300);
        var gold = Pay(box.Transform, "Gold", "Pay with gold", new Vector2(0, -40), ButtonColor.FLAT_GOLD);
        var (adPanel, adButton, timer) = AdPanel(box.Transform, new Vector2(0, -190));
        var cancel = ClientUi.Button("Cancel", box.Transform, new Vector2(360, 100), new Vector2(0, -400), "Cancel", ButtonColor.FLAT_RED, 42);
        var popup = root.SceneObject.AddComponent<ConfirmPurchaseItemPopup>(p =>
        {
            p.rewards = rewards;
            p.goldButton = gold;
            p.adReadyTimer = timer;
            p.adPanel = adPanel;
            p.adButton = adButton;
        });
        gold.onClick?.AddListener(popup.PurchaseGold);
        adButton.onClick?.AddListener(popup.PurchaseAd);
        cancel.onClick?.AddListener(popup.Cancel);
        return popup;
    }

    /// <summary>
    /// The refill puts two equal panels side by side: 400 wide and centred at -215 and 215, they
    /// leave a gap of 30 between them.
    /// </summary>
    static BuyEnergyPopup BuildEnergy(Transform? parent)
    {
        var (root, box) = ShellTemplates.Frame(parent, nameof(BuyEnergyPopup), new Vector2(900, 860), "REFILL ENERGY");
        (CurrencyGroup Reward, Label Timer) Side(string name, string caption, float x)
        {
            var side = UiFactory.Rect(name, box.Transform, new Vector2(400, 520), new Vector2(x, 0));
            UiFactory.Image(side, ClientUi.Night with { A = 0.55f }).RaycastTarget = false;
            ClientUi.Text("Caption", side.Transform, new Vector2(380, 60), new Vector2(0, 210), caption, 36, ClientUi.Muted);
            var reward = CurrencyWidgets.Group(side.Transform, new Vector2(360, 90), 80, 60);
            reward.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 100);
            var timer = ClientUi.Text("Timer", side.Transform, new Vector2(380, 100), new Vector2(0, -200), "", 30, QMColor.MdAmber300);
            return (reward, timer);
        }
        var (goldReward, goldTimer) = Side("GoldSide", "For gold", -215);
        var (adReward, adTimer) = Side("AdSide", "For a video", 215);
        // Side does not make the buttons, since one shows a currency and the other plain text.
        // They find their panel by the name given to Side above, so a renamed side has to be
        // renamed here or in the matching line below too.
        var goldButton = CurrencyWidgets.Button(box.Transform.Find("GoldSide")!, new Vector2(320, 100), ButtonColor.FLAT_GOLD);
        goldButton.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -60);
        var adButton = ClientUi.Button("AdButton", box.Transform.Find("AdSide")!, new Vector2(320, 100), new Vector2(0, -60), "Watch", ButtonColor.FLAT_BASIC, 44);
        var close = ClientUi.Button("Close", box.Transform, new Vector2(360, 100), new Vector2(0, -340), "Close", ButtonColor.FLAT_RED, 42);
        var popup = root.SceneObject.AddComponent<BuyEnergyPopup>(p =>
        {
            p.goldReward = goldReward;
            p.adReward = adReward;
            p.goldButton = goldButton;
            p.adButton = adButton;
            p.goldTimer = goldTimer;
            p.adTimer = adTimer;
        });
        goldButton.onClick?.AddListener(popup.BuyGold);
        adButton.onClick?.AddListener(popup.BuyAd);
        // Closing goes straight to Hide, whereas the purchase popups go through their own Cancel.
        close.onClick?.AddListener(popup.Hide);
        return popup;
    }
}
