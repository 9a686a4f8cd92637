/*
 * Builds the object tree of the packs dialog and registers the builder under PacksDialog.AssetKey.
 * BuildDialog makes the two tab buttons, gets each tab's content from Panel, and then hands all of
 * them to a PacksDialog component, whose methods the buttons call. Both tabs share one layout and
 * differ in pack id, text and the extra DailyPackPanel component on the daily one.
 */
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>The packs dialog built in code: two tabs, each a panel with one ad pack (the daily "Recon Pack" and the weekly one).</summary>
public static class PacksTemplates
{
    public const string WeeklyPackId = "weekly1";

    public static void Register(AssetRegistry assets) => assets.RegisterTemplate(PacksDialog.AssetKey, BuildDialog);

    static PacksDialog BuildDialog(Transform? parent)
    {
        var root = ShellTemplates.Screen(parent, nameof(PacksDialog), "PACKS", 80);
        var daily = ClientUi.Button("DailyTab", root.Transform, new Vector2(300, 90), Vector2.Zero, "Daily", ButtonColor.FLAT_BASIC, 40);
        var weekly = ClientUi.Button("WeeklyTab", root.Transform, new Vector2(300, 90), Vector2.Zero, "Weekly", ButtonColor.FLAT_TRANSPARENT, 40);
        // The tabs are 300 wide with centres at -160 and 160, so they span -310 to -10 and 10 to
        // 310, leaving a gap of 20.
        ShellTemplates.PlaceTab(daily, new Vector2(-160, -280));
        ShellTemplates.PlaceTab(weekly, new Vector2(160, -280));
        var dailyPanel = Panel(root.Transform, "DailyPanel", DailyPackPanel.PackId, "Watch a short video once a day for a bundle of supplies.");
        dailyPanel.SceneObject.AddComponent<DailyPackPanel>();
        var weeklyPanel = Panel(root.Transform, "WeeklyPanel", WeeklyPackId, "A larger bundle for the dedicated. Coming to your region soon.");
        // Both panels occupy the same place, so only one may be active. Daily starts visible,
        // matching PacksDialog.WillAppear, which switches to it on each appearance.
        weeklyPanel.SceneObject.SetActive(false);
        var dialog = root.SceneObject.AddComponent<PacksDialog>(d =>
        {
            d.dailyButton = daily;
            d.dailyPanel = dailyPanel.SceneObject;
            d.dailyBadge = CombatScreens.Badge(daily.Transform);
            d.weeklyButton = weekly;
            d.weeklyPanel = weeklyPanel.SceneObject;
            d.weeklyBadge = CombatScreens.Badge(weekly.Transform);
        });
        // The listeners are bound to the dialog instance, so they can only be added once the
        // component exists.
        daily.onClick?.AddListener(dialog.SwitchToDaily);
        weekly.onClick?.AddListener(dialog.SwitchToWeekly);
        ShellTemplates.BottomButton(root, "Close", ButtonColor.FLAT_BASIC, dialog.Hide);
        return dialog;
    }

    /// <summary>
    /// Lays out one pack around the panel's centre and returns its AdPackPanel, through which
    /// BuildDialog reaches the panel's object.
    /// </summary>
    static AdPackPanel Panel(Transform parent, string name, string packId, string text)
    {
        var rt = UiFactory.Rect(name, parent, new Vector2(940, 1080), new Vector2(0, -60));
        UiFactory.Image(rt, ClientUi.Panel).RaycastTarget = false;
        // The panel's top edge is at 1080 / 2 = 540, so a band 8 high centred at 536 ends flush
        // with it.
        ClientUi.Band("Band", rt.Transform, new Vector2(940, 8), new Vector2(0, 536), ClientUi.Accent);
        var title = ClientUi.Text("Title", rt.Transform, new Vector2(860, 90), new Vector2(0, 460), "", 60, ClientUi.TextColor);
        var hero = UiFactory.Image(UiFactory.Rect("Hero", rt.Transform, new Vector2(260, 260), new Vector2(0, 270)), ShopItemInfoView.HeroTint(packId));
        // The picture is the daily pack's for both tabs; only the tint above follows packId.
        hero.Sprite = AssetController.LoadAssetSync<Sprite>(ShopItemInfoView.HeroAssetKey(DailyPackPanel.PackId));
        hero.PreserveAspect = true;
        hero.RaycastTarget = false;
        ClientUi.Text("Text", rt.Transform, new Vector2(820, 100), new Vector2(0, 100), text, 36, QMColor.MdGrey200);
        var rewards = ProgressionTemplates.Rewards(rt.Transform, 20);
        var buy = ClientUi.Button("Buy", rt.Transform, new Vector2(420, 120), new Vector2(0, -420), AdPackPanel.FreeText, ButtonColor.FLAT_BASIC, 52);
        // The spinner sits exactly where the buy button is and starts hidden, so it can stand in
        // for the button without moving the layout.
        var spinner = Spinner.Build(rt.Transform, new Vector2(0, -420), 100);
        spinner.SceneObject.SetActive(false);
        return rt.SceneObject.AddComponent<AdPackPanel>(p =>
        {
            p.rewardStonks = rewards;
            p.buyButton = buy;
            p.spinner = spinner.SceneObject;
            p.packId = packId;
            p.title = title;
        });
    }
}
