/*
 * Assembles the daily rewards dialog when the asset registry asks for it: Register stores Build
 * under the key that DailyRewardsDialog.Show queues. Build lays out the tab buttons and one shared
 * body, then has BuildLoginGift and BuildObjectives fill that body with a panel each. Both panels
 * get a list container plus a hidden item, made by BuildDayItem or BuildObjectiveItem. The
 * builders create child widgets first and then add the component, whose callback stores them in
 * its fields. The class keeps no state between builds.
 */
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The daily rewards dialog's template, built in code: two tabs over the login-gift calendar and the
/// objectives with their point rewards.
/// </summary>
public static class DailyTemplates
{
    /// <summary>
    /// Sizes the reward array and bounds the loop in BuildObjectives. The loop's offset of 2 is the
    /// middle index of five slots, so changing this count alone would push the row off centre.
    /// </summary>
    public const int RewardSlots = 5;

    /// <summary>
    /// Passes the method itself, not a finished dialog, so nothing is built at registration.
    /// </summary>
    public static void Register(AssetRegistry assets) => assets.RegisterTemplate(DailyRewardsDialog.AssetKey, Build);

    static DailyRewardsDialog Build(Transform? parent)
    {
        var root = ShellTemplates.Screen(parent, "DailyRewardsDialog", "DAILY REWARDS");
        // The two starting colours match what the dialog's Tab method gives a shown and an unshown
        // tab, here with the gift as the shown one.
        var gift = ClientUi.Button("LoginGiftTab", root.Transform, new Vector2(440, 110), Vector2.Zero, "Login gift", ButtonColor.FLAT_BASIC, 42);
        ShellTemplates.PlaceTab(gift, new Vector2(-230, -270));
        var quests = ClientUi.Button("QuestsTab", root.Transform, new Vector2(440, 110), Vector2.Zero, "Objectives", ButtonColor.FLAT_TRANSPARENT, 42);
        ShellTemplates.PlaceTab(quests, new Vector2(230, -270));

        var body = UiFactory.Stretched("Body", root.Transform, 40, 220, 40, 350);
        // Both panels share the same body and neither is hidden here. The dialog's WillAppear
        // switches to one tab, which activates that panel and deactivates the other.
        var giftPanel = BuildLoginGift(body.Transform);
        var questsPanel = BuildObjectives(body.Transform);

        var dialog = root.SceneObject.AddComponent<DailyRewardsDialog>(d =>
        {
            d.loginGiftButton = gift;
            d.loginGiftPanel = giftPanel.SceneObject;
            d.loginGiftBadge = CombatScreens.Badge(gift.Transform);
            d.questsButton = quests;
            d.questsPanel = questsPanel.SceneObject;
            d.questsBadge = CombatScreens.Badge(quests.Transform);
        });
        // The listeners need the dialog instance, so they are attached after AddComponent, whereas
        // the buttons had to exist before it for the callback to store them.
        gift.onClick?.AddListener(dialog.SwitchToLoginGift);
        quests.onClick?.AddListener(dialog.SwitchToQuests);
        ShellTemplates.BottomButton(root, "Close", ButtonColor.FLAT_GOLD, dialog.Hide);
        return dialog;
    }

    static LoginGiftPanel BuildLoginGift(Transform parent)
    {
        var rt = UiFactory.Stretched("LoginGift", parent);
        var scroll = MetaWidgets.List("Calendar", rt.Transform, new Vector2(1000, 1330), Vector2.Zero);
        // The item is a child of the panel and not of the scroll content, so the prototype itself
        // is not an entry of the calendar list.
        var item = BuildDayItem(rt.Transform);
        var padding = MetaWidgets.Padding(rt.Transform);
        return rt.SceneObject.AddComponent<LoginGiftPanel>(p =>
        {
            p.itemContainer = scroll.Content!.Transform;
            p.itemPrefab = item;
            p.paddingPrefab = padding;
            p.scrollRect = scroll;
            p.contentPanel = scroll.Content;
        });
    }

    static DailyRewardItem BuildDayItem(Transform parent)
    {
        var rt = MetaWidgets.Row("Day", parent, new Vector2(960, 190), QMColor.MdAmber500);
        // The caption is a placeholder: SetDay overwrites it with the day index plus one, and
        // fills the rewards beside it too.
        var text = ClientUi.Text("Text", rt.Transform, new Vector2(220, 80), new Vector2(-340, 0), "Day 1", 46, ClientUi.TextColor, TextAnchor.MiddleLeft);
        var stonks = MetaWidgets.Rewards(rt.Transform, 2, new Vector2(-30, 0));
        // Button, timer and checkmark all sit at x 325. They can share the spot because
        // DailyRewardItem.LookFor turns on at most one of them for a day.
        var button = ClientUi.Button("Claim", rt.Transform, new Vector2(250, 110), new Vector2(325, 0), "CLAIM", ButtonColor.FLAT_AFFIRMATIVE, 42);
        var timer = ClientUi.Text("Timer", rt.Transform, new Vector2(250, 70), new Vector2(325, 0), "", 38, QMColor.MdAmber300);
        var check = MetaWidgets.Checkmark(rt.Transform, new Vector2(325, 0), 110);
        var item = rt.SceneObject.AddComponent<DailyRewardItem>(i =>
        {
            i.button = button;
            i.text = text;
            i.timer = timer;
            i.stonks = stonks;
            i.checkmark = check;
        });
        // The prototype stays inactive so that it is not seen in the panel; a row made from it has
        // to be activated to appear.
        rt.SceneObject.SetActive(false);
        return item;
    }

    static DailyObjectivePanel BuildObjectives(Transform parent)
    {
        var rt = UiFactory.Stretched("Objectives", parent);
        var spinner = Spinner.Build(rt.Transform, Vector2.Zero, 120);
        var top = ClientUi.Anchored("TopRow", rt.Transform, new Vector2(1000, 330), 0.5f, 1f, Vector2.Zero);
        UiFactory.Image(top, ClientUi.Panel);
        ClientUi.Text("PointsCaption", top.Transform, new Vector2(300, 50), new Vector2(-330, 120), "Activity points", 32, ClientUi.Muted, TextAnchor.MiddleLeft);
        var points = ClientUi.Text("Points", top.Transform, new Vector2(300, 70), new Vector2(-330, 65), "0", 58, QMColor.MdAmber300, TextAnchor.MiddleLeft);
        var remaining = ClientUi.Text("Remaining", top.Transform, new Vector2(460, 50), new Vector2(250, 120), "", 32, ClientUi.Muted, TextAnchor.MiddleRight);
        var slots = new DailyObjectiveReward[RewardSlots];
        // Centres the slots on the row: i from 0 to 4 gives x of -380, -190, 0, 190 and 380. Each
        // slot is 170 wide, so a step of 190 leaves a gap of 20.
        for (int i = 0; i < RewardSlots; i++) slots[i] = BuildRewardSlot(top.Transform, new Vector2((i - 2) * 190, -55));

        var list = MetaWidgets.List("List", rt.Transform, new Vector2(1000, 980), new Vector2(0, -180));
        var item = BuildObjectiveItem(rt.Transform);
        var padding = MetaWidgets.Padding(rt.Transform);
        return rt.SceneObject.AddComponent<DailyObjectivePanel>(p =>
        {
            p.loadingSpinner = spinner.SceneObject;
            p.topRow = top.SceneObject;
            p.itemContainer = list.Content!.Transform;
            p.itemPrefab = item;
            p.paddingPrefab = padding;
            p.remainingTime = remaining;
            p.rewards = slots;
            p.points = points;
        });
    }

    static DailyObjectiveReward BuildRewardSlot(Transform parent, Vector2 at)
    {
        var rt = UiFactory.Rect("Reward", parent, new Vector2(170, 200), at);
        var button = ClientUi.Button("Claim", rt.Transform, new Vector2(140, 130), new Vector2(0, 20), "", ButtonColor.FLAT_TRANSPARENT, 30);
        var pulse = MetaWidgets.Beat(button.SceneObject);
        // The icon hangs on the button, so hiding the button hides the gift with it. The points
        // label and the checkmark hang on the slot and stay independent of the button.
        var gift = MetaWidgets.Icon("Gift", button.Transform, MetaArt.GiftKey, new Vector2(100, 100), Vector2.Zero, DailyObjectiveReward.NotReached);
        var points = ClientUi.Text("Points", rt.Transform, new Vector2(170, 50), new Vector2(0, -75), "", 34, ClientUi.TextColor);
        var check = MetaWidgets.Checkmark(rt.Transform, new Vector2(0, 20), 100);
        // The checkmark covers the same spot as the button, so a new slot starts without it.
        check.SetActive(false);
        return rt.SceneObject.AddComponent<DailyObjectiveReward>(r =>
        {
            r.button = button;
            r.points = points;
            r.checkmark = check;
            r.badge = CombatScreens.Badge(button.Transform, 34);
            r.pulse = pulse;
            r.icon = gift;
        });
    }

    static DailyObjectiveItem BuildObjectiveItem(Transform parent)
    {
        var rt = MetaWidgets.Row("Objective", parent, new Vector2(960, 170), QMColor.MdPurple300);
        var text = ClientUi.Text("Text", rt.Transform, new Vector2(600, 60), new Vector2(-140, 35), "", 38, ClientUi.TextColor, TextAnchor.MiddleLeft);
        var bar = UiFactory.Rect("Bar", rt.Transform, new Vector2(460, 26), new Vector2(-210, -35));
        UiFactory.Image(bar, ClientUi.Night);
        var fill = UiFactory.Stretched("Fill", bar.Transform);
        // With the pivot on the left edge, a change of the fill's horizontal scale keeps that edge
        // in place and the bar grows to the right. A centred pivot would make it grow both ways.
        fill.Pivot = new Vector2(0, 0.5f);
        UiFactory.Image(fill, QMColor.MdPurple300).RaycastTarget = false;
        var count = ClientUi.Text("Progress", rt.Transform, new Vector2(140, 50), new Vector2(100, -35), "", 32, ClientUi.Muted);
        var points = ClientUi.Text("Points", rt.Transform, new Vector2(120, 60), new Vector2(220, 0), "", 40, QMColor.MdAmber300);
        // Shares its place at x 375 with the checkmark below, so the two are meant to be shown in
        // turn.
        var button = ClientUi.Button("Claim", rt.Transform, new Vector2(170, 100), new Vector2(375, 0), "CLAIM", ButtonColor.FLAT_AFFIRMATIVE, 34);
        var check = MetaWidgets.Checkmark(rt.Transform, new Vector2(375, 0), 90);
        var item = rt.SceneObject.AddComponent<DailyObjectiveItem>(i =>
        {
            i.button = button;
            i.text = text;
            i.progressText = count;
            i.points = points;
            // The item receives the fill's transform, not the bar's, so the dark track behind it
            // keeps its full width.
            i.progress = fill.Transform;
            i.checkmark = check;
        });
        rt.SceneObject.SetActive(false);
        return item;
    }
}
