/*
 * Gives the asset registry the builders of three screens, along with the chapter pictures. Each
 * builder lays out objects under the parent it is handed, adds the component that runs the screen
 * and returns that component; the page and the mission dialog also get their reference fields and
 * button clicks wired here. Account state is not read here: badges start hidden and changing texts
 * start empty, and CombatMenuPage brings its own fields up to date in its frame step. A reference
 * the page needs has to be assigned before it starts, because it checks its wiring then. Pulse
 * animates the page's rewards button while the page keeps it enabled.
 */
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The templates of the combat page, the mission selection and the combat loading popup, built in
/// code on the 1080-unit-wide screen, and the chapter icons they show.
/// </summary>
public static class CombatScreens
{
    public const string PageKey = "ui_page/combatpage";

    /// <summary>The tint of the chapter pictures.</summary>
    public static readonly Color IconTint = QMColor.MdAmber300;

    public static void Register(AssetRegistry assets)
    {
        // Supplies the "icon/chapter_" sprites that the combat page loads by chapter id, so the
        // mission button would have no picture to take without this call.
        ChapterIcons.Register(assets);
        assets.RegisterTemplate(PageKey, BuildPage);
        // CombatMenuPage queues this dialog through its own constant SelectMissionKey, so that
        // string and this AssetKey have to stay equal or the mission button opens nothing.
        assets.RegisterTemplate(SelectMissionDialog.AssetKey, BuildSelectMission);
        assets.RegisterTemplate(QMPopupManager.LoadCombatKey, BuildLoadCombat);
    }

    /// <summary>A red dot in the top-right corner of <paramref name="parent"/>, hidden at first.</summary>
    public static UIBadge Badge(Transform parent, float side = 40)
    {
        // The offset grows with the side, so the dot overlaps the corner in the same proportion at
        // any size: a side of 40 moves it 12 units right and 12 up, past the parent's edge.
        var rt = ClientUi.Anchored("Badge", parent, new Vector2(side, side), 1f, 1f, new Vector2(side * 0.3f, side * 0.3f));
        var image = UiFactory.Image(rt, QMColor.MdRed500, QM.Runtime.Engine.AssetController.LoadAssetSync<Sprite>("ui/badge"));
        // The dot lies over its button, so it must not catch taps meant for the button.
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        var badge = rt.SceneObject.AddComponent<UIBadge>();
        // Hidden until the owner decides otherwise; the combat page switches its badges from the
        // account state on each frame.
        rt.SceneObject.SetActive(false);
        return badge;
    }

    /// <summary>
    /// Builds the page from top to bottom. Most positions are fixed offsets from a screen edge or a
    /// panel's centre, so resizing one element usually means moving its neighbours as well.
    /// </summary>
    static CombatMenuPage BuildPage(Transform? parent)
    {
        var rt = UiFactory.Stretched(nameof(CombatMenuPage), parent!, 0, MainMenuScene.NavBarHeight, 0, 0);
        var page = rt.SceneObject.AddComponent<CombatMenuPage>(p => p.transformRoot = rt.SceneObject);

        // the settings in the top-right corner, the feature column below it (hidden buttons leave no gap)
        var settings = ClientUi.Button("Settings", rt.Transform, new Vector2(190, 100), Vector2.Zero, "Settings", ButtonColor.FLAT_BASIC, 30);
        // The button is created at zero and placed here. It covers 24 to 124 units below the top
        // edge, which leaves 26 units before the feature column begins at 150.
        Corner(settings.GetComponent<RectTransform>()!, new Vector2(1, 1), new Vector2(-24, -24));
        settings.onClick?.AddListener(page.ShowSettings);
        var column = ClientUi.Anchored("Features", rt.Transform, new Vector2(190, 900), 1f, 1f, new Vector2(-24, -150));
        column.SceneObject.AddComponent<VerticalLayoutGroup>(v => { v.Spacing = 18; v.ChildAlignment = TextAnchor.UpperCenter; });
        // Adds one button to the column. Its position is left at zero because the layout group
        // places it; six buttons of 110 with five gaps of 18 take 750 of the column's 900 units,
        // so there is room for one more.
        UIButton Feature(string name, string caption, ButtonColor scheme, Action open)
        {
            var b = ClientUi.Button(name, column.Transform, new Vector2(190, 110), Vector2.Zero, caption, scheme, 30);
            b.onClick?.AddListener(() => open());
            return b;
        }
        var inbox = Feature("Inbox", "Inbox", ButtonColor.FLAT_BASIC, page.ShowInbox);
        var daily = Feature("DailyRewards", "Daily", ButtonColor.FLAT_GOLD, page.ShowDailyRewardsPage);
        var pass = Feature("BattlePass", "Pass", ButtonColor.FLAT_EPIC, page.ShowBattlePass);
        var packs = Feature("Packs", "Packs", ButtonColor.FLAT_GOLD, page.ShowPacks);
        var patrol = Feature("Patrol", "Patrol", ButtonColor.FLAT_BASIC, page.ShowPatrol);
        var rift = Feature("Rift", "Rift", ButtonColor.FLAT_EPIC, page.OpenRift);
        // The page receives the scene objects rather than the buttons because it shows and hides
        // whole entries, and a badge goes with its button as its child.
        page.inboxButton = inbox.SceneObject;
        page.inboxBadge = Badge(inbox.Transform);
        page.dailyRewardsButton = daily.SceneObject;
        page.dailyRewardsBadge = Badge(daily.Transform);
        page.battlePassButton = pass.SceneObject;
        page.battlePassBadge = Badge(pass.Transform);
        page.packsButton = packs.SceneObject;
        page.packsBadge = Badge(packs.Transform);
        page.patrolButton = patrol.SceneObject;
        page.patrolBadge = Badge(patrol.Transform);
        page.riftButton = rift.SceneObject;

        // the community and the next milestone on the left
        var community = ClientUi.Button("Community", rt.Transform, new Vector2(220, 100), Vector2.Zero, "Community", ButtonColor.FLAT_BASIC, 30);
        Corner(community.GetComponent<RectTransform>()!, new Vector2(0, 1), new Vector2(24, -24));
        community.onClick?.AddListener(page.OpenDiscord);
        var milestone = ClientUi.Anchored("Progression", rt.Transform, new Vector2(600, 140), 0f, 1f, new Vector2(24, -150));
        UiFactory.Image(milestone, ClientUi.Panel);
        // Offsets inside the panel count from its centre. At 600 wide, the left edge is -300, so
        // this band covers -300 to -292; the text then runs from -275 to 115, exactly where the
        // rewards button starts.
        ClientUi.Band("Band", milestone.Transform, new Vector2(8, 140), new Vector2(-296, 0), ClientUi.Accent);
        var milestoneText = ClientUi.Text("Text", milestone.Transform, new Vector2(390, 120), new Vector2(-80, 0), "", 32, ClientUi.TextColor);
        var rewards = ClientUi.Button("Rewards", milestone.Transform, new Vector2(170, 100), new Vector2(200, 0), "Rewards", ButtonColor.FLAT_GOLD, 28);
        rewards.onClick?.AddListener(page.ShowProgressionRewards);
        page.progressionRewardPanel = milestone.SceneObject;
        page.progressionRewardText = milestoneText;
        page.progressionBadge = Badge(rewards.Transform).SceneObject;
        // Starts disabled so that the button rests; the page enables it only while a progression
        // reward can be claimed.
        page.progressionRewardAnim = rewards.SceneObject.AddComponent<Pulse>(p => p.Enabled = false);

        // the chapter card above the start: its picture opens the mission selection
        var card = ClientUi.Anchored("ChapterCard", rt.Transform, new Vector2(860, 210), 0.5f, 0f, new Vector2(0, 300));
        UiFactory.Image(card, ClientUi.Panel);
        // The card is 210 high, so its top edge is 105 above the centre; a band 8 high centred at
        // 101 ends flush with it.
        ClientUi.Band("Band", card.Transform, new Vector2(860, 8), new Vector2(0, 101), ClientUi.Accent);
        var mission = ClientUi.Button("SelectMission", card.Transform, new Vector2(190, 190), new Vector2(-325, -4), "", ButtonColor.FLAT_TRANSPARENT, 30);
        mission.onClick?.AddListener(page.SelectMission);
        // No sprite is given here: the page sets one when the current chapter's icon has loaded.
        // The 12-unit margins leave a 166-unit square inside the 190-unit button.
        var icon = UiFactory.Image(UiFactory.Stretched("Icon", mission.Transform, 12, 12, 12, 12), IconTint);
        icon.PreserveAspect = true;
        // Lets a tap on the picture reach the mission button underneath.
        icon.RaycastTarget = false;
        page.selectMissionButton = mission;
        page.selectMissionIcon = icon;
        var title = ClientUi.Text("Chapter", rt.Transform, new Vector2(620, 80), Vector2.Zero, "", 50, ClientUi.TextColor, TextAnchor.MiddleLeft);
        // The title and the progress line are children of the page, not of the card, so moving the
        // card means changing their offsets too. The card covers 300 to 510 above the bottom; the
        // title takes 410 to 490 and the progress 340 to 400.
        Corner(title.GetComponent<RectTransform>()!, new Vector2(0.5f, 0), new Vector2(90, 410));
        title.SceneObject.AddComponent<CurrentChapterLabel>(l => l.text = title);
        var best = ClientUi.Text("Progress", rt.Transform, new Vector2(620, 60), Vector2.Zero, "", 36, ClientUi.Muted, TextAnchor.MiddleLeft);
        Corner(best.GetComponent<RectTransform>()!, new Vector2(0.5f, 0), new Vector2(90, 340));
        best.SceneObject.AddComponent<CurrentChapterProgressLabel>(l => l.text = best);

        // the start at the bottom with the entry cost
        var cost = CurrencyWidgets.Group(rt.Transform, new Vector2(300, 60), 50, 38);
        // Fits between the play button, which ends at 210, and the card, which starts at 300: the
        // cost covers 226 to 286.
        Corner(cost.GetComponent<RectTransform>()!, new Vector2(0.5f, 0), new Vector2(0, 226));
        page.energyCost = cost;
        var play = ClientUi.Button("Play", rt.Transform, new Vector2(560, 150), Vector2.Zero, "PLAY", ButtonColor.FLAT_AFFIRMATIVE, 64);
        Corner(play.GetComponent<RectTransform>()!, new Vector2(0.5f, 0), new Vector2(0, 60));
        play.onClick?.AddListener(page.StartCombat);
        return page;
    }

    /// <summary>
    /// Pins a rectangle by one point: anchor and pivot coincide, so the offset is the distance
    /// between that point of the parent and the same point of the rectangle. With anchor (1, 1), an
    /// offset of (-24, -24) puts it 24 units inside the top-right corner, whatever its size.
    /// </summary>
    static void Corner(RectTransform rt, Vector2 anchor, Vector2 at)
    {
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = anchor;
        rt.AnchoredPosition = at;
    }

    static SelectMissionDialog BuildSelectMission(Transform? parent)
    {
        var root = UiFactory.Stretched(nameof(SelectMissionDialog), parent!);
        UiFactory.Image(root, ClientUi.Night with { A = 0.97f });
        var heading = ClientUi.Anchored("Heading", root.Transform, new Vector2(900, 120), 0.5f, 1f, new Vector2(0, -90));
        UiFactory.Label(heading, "SELECT MISSION", 72, ClientUi.TextColor);
        ClientUi.Band("Band", heading.Transform, new Vector2(360, 10), new Vector2(0, -70), ClientUi.Accent);
        var dialog = root.SceneObject.AddComponent<SelectMissionDialog>();

        var scroll = UiFactory.ScrollView("Chapters", root.Transform, new Vector2(1080, 1100), new Color(0, 0, 0, 0), horizontal: true, vertical: false);
        var content = scroll.Content!;
        // In units across: 60 + 300 + 30 + 300 + 30 + 300 + 60 = 1080. Changing the spacing, the
        // side padding or MissionCardWidth alone breaks the exact fit.
        content.SceneObject.AddComponent<HorizontalLayoutGroup>(h => { h.Spacing = 30; h.Padding = new Padding(60, 60, 20, 20); });
        // the margins and gaps above, with three cards, are the screen's width
        content.SceneObject.AddComponent<ContentSizeFitter>(f => { f.HorizontalFit = FitMode.PreferredSize; f.VerticalFit = FitMode.Unconstrained; });
        dialog.scrollRect = scroll;
        dialog.chapterContainer = content.Transform;
        // The card template hangs under the root, not in the scroll content, so it takes no place
        // in the row that the layout group arranges.
        dialog.chapterPrefab = BuildPanel(root.Transform);

        var close = ClientUi.Button("Close", root.Transform, new Vector2(500, 120), Vector2.Zero, "Close", ButtonColor.FLAT_GOLD, 48);
        Corner(close.GetComponent<RectTransform>()!, new Vector2(0.5f, 0), new Vector2(0, 70));
        close.onClick?.AddListener(dialog.Hide);
        return dialog;
    }

    /// <summary>
    /// Width of a chapter card: three cards, their gaps and the row's margins fill the 1080 units of
    /// the screen exactly, so the campaign's chapters show whole, and a longer list scrolls by cards.
    /// </summary>
    public const float MissionCardWidth = 300f;

    /// <summary>A locked chapter's icon: greyed, so the chapters that can be played stand out.</summary>
    public static readonly Color LockedIconTint = new(0.42f, 0.45f, 0.5f, 0.75f);

    /// <summary>
    /// Builds the card that the dialog holds as its chapter template. Offsets count from the centre
    /// of a 780-high card, so the edges are at 390 and -390: the band ends flush with the top, and
    /// the button's lower edge at -345 leaves 45 units below it.
    /// </summary>
    static SelectMissionPanel BuildPanel(Transform parent)
    {
        const float w = MissionCardWidth;
        var rt = UiFactory.Rect("Panel", parent, new Vector2(w, 780));
        UiFactory.Image(rt, QMColor.MdBlueGrey800);
        ClientUi.Band("Band", rt.Transform, new Vector2(w, 10), new Vector2(0, 385), ClientUi.Accent);
        var iconRt = UiFactory.Rect("Icon", rt.Transform, new Vector2(240, 240), new Vector2(0, 200));
        var icon = UiFactory.Image(iconRt, IconTint);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        // two lines for the longest title ("Chapter 2: Bunker Charlie")
        var title = ClientUi.Text("Title", rt.Transform, new Vector2(w - 24, 120), new Vector2(0, -10), "", 40, ClientUi.TextColor);
        var progress = ClientUi.Text("Progress", rt.Transform, new Vector2(w - 24, 50), new Vector2(0, -110), "", 32, ClientUi.Muted);
        var button = ClientUi.Button("Select", rt.Transform, new Vector2(w - 40, 110), new Vector2(0, -290), "SELECT", ButtonColor.FLAT_AFFIRMATIVE, 40);
        var panel = rt.SceneObject.AddComponent<SelectMissionPanel>(p =>
        {
            p.chapterLabel = title;
            p.progressLabel = progress;
            p.button = button;
            p.chapterIcon = icon;
        });
        // Keeps the template itself from showing on top of the dialog.
        rt.SceneObject.SetActive(false);
        return panel;
    }

    static LoadCombatPopup BuildLoadCombat(Transform? parent)
    {
        var (root, box) = ShellTemplates.Frame(parent, nameof(LoadCombatPopup), new Vector2(760, 420), "Deploying");
        ClientUi.Text("Text", box.Transform, new Vector2(660, 80), new Vector2(0, 10), "Preparing the mission…", 40, QMColor.MdGrey100);
        Spinner.Build(box.Transform, new Vector2(0, -110));
        // The component sits on the frame's root, not on the box, so the returned popup stands for
        // the whole frame.
        return root.SceneObject.AddComponent<LoadCombatPopup>();
    }
}

/// <summary>A gentle beat of its object's scale on real time while enabled, to draw the eye.</summary>
public sealed class Pulse : Component
{
    /// <summary>
    /// Share of the normal size added and removed at the peaks: 0.06 swings the scale between 0.94
    /// and 1.06.
    /// </summary>
    public float amplitude = 0.06f;
    /// <summary>
    /// Seconds for one full beat. It is used as a divisor, so it must not be zero.
    /// </summary>
    public float period = 1.2f;

    protected override void OnFrame()
    {
        double t = Engine.Current?.Time.UnscaledTime ?? 0;
        // With the defaults, a quarter beat (t = 0.3) gives sin = 1 and k = 1.06, and t = 0.9
        // gives 0.94. The phase comes from the engine's clock, not from the moment of enabling, so
        // objects with the same period beat together; without an engine t is 0 and the scale stays
        // 1.
        float k = 1f + amplitude * MathF.Sin((float)(t * Math.Tau / period));
        Transform.LocalScale = new Vector3(k, k, 1);
    }

    /// <summary>
    /// Without this the object would keep whatever size the beat had reached when it was switched
    /// off.
    /// </summary>
    protected override void OnDisabled() => Transform.LocalScale = Vector3.One;
}
