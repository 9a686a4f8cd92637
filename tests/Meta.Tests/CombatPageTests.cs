/*
 * Drives the combat page over an offline client and checks what it shows and what its buttons
 * queue. A test installs config and account with Offline, creates the page with Page, and steps
 * frames so that the page refreshes from the predicted state. Later changes arrive through
 * MergeMetaState or QMPreferences and need further steps before they show. Popups and DialogKeys
 * tell what was requested, and Toast holds the refusal text. Tests that start combat several times
 * must clear both the recorded Popups and the popup manager's own queue, as a leftover in the
 * manager blocks the next start.
 */
using QM.Client;
using QM.Data.Actions;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Meta.Tests;

/// <summary>The combat page over an offline sync client: its refresh from the predicted state and its start road.</summary>
[Collection(ProcessState.Collection)]
public sealed class CombatPageTests : ScreenFixture
{
    /// <summary>
    /// Turns on the features the page shows, so a test that expects one hidden has to switch off
    /// the single condition it is about.
    /// </summary>
    static MetaState AllOn(int progress = 1)
    {
        var meta = Account(progress);
        meta.FeatureToggles = new FeatureToggleState
        {
            PatrolEnabled = true, RiftEnabled = true, DailyLoginRewardEnabled = true, PacksEnabled = true, BattlepassEnabled = true,
        };
        meta.Inbox = new InboxState { UnreadCount = 2 };
        meta.Badges = new BadgeState { Patrol = true, Battlepass = true };
        return meta;
    }

    const string MissionButton = "Boot/Pages/CombatMenuPage/ChapterCard/SelectMission";

    /// <summary>
    /// Reads the object's own active flag and not its parents'. A missing object counts as hidden,
    /// so a false result does not prove that the field was bound.
    /// </summary>
    static bool Shown(SceneObject? o) => o != null && o.ActiveSelf;
    static bool Shown(Component? c) => c != null && c.SceneObject.ActiveSelf;

    [Fact]
    public void Before_the_tutorial_the_features_hide_and_the_battle_pass_follows_its_toggle_alone()
    {
        var meta = AllOn();
        meta.Tutorial.HasFinishedInitialTutorial = false;
        Offline(MainConfig(), meta);
        // The baseline is taken before the page exists, so the comparison at the end covers the
        // assets loaded by the page and its dialog.
        int misses = Engine.Assets.MissCount;
        var page = Page();
        Step();
        Assert.False(Shown(page.inboxButton));
        Assert.False(Shown(page.patrolButton));
        Assert.False(Shown(page.riftButton));
        Assert.False(Shown(page.dailyRewardsButton));
        Assert.False(Shown(page.packsButton));
        Assert.False(Shown(page.progressionRewardPanel));
        // The battle pass ignores the tutorial and shows from its toggle, unlike the buttons
        // above.
        Assert.True(Shown(page.battlePassButton));
        Assert.True(Shown(page.battlePassBadge));
        Assert.Equal(ButtonColor.FLAT_DISABLED_TRANSPARENT, page.selectMissionButton!.buttonColor);
        Assert.Equal("Tutorial", Driver.ReadText("Boot/Pages/CombatMenuPage/Chapter"));
        Assert.Equal("", Driver.ReadText("Boot/Pages/CombatMenuPage/Progress"));
        // the mission button is disabled for good before the tutorial: a tap does nothing
        Assert.True(Driver.Click(MissionButton));
        Step();
        // The click found its button and returned true, so the empty lists come from the button
        // being disabled, not from a wrong path.
        Assert.Empty(DialogKeys());
        Assert.Null(Toast());

        // Reverses both conditions, tutorial done and battle pass off, and merges them into the
        // live client. The same page must follow without being rebuilt.
        var done = AllOn();
        done.FeatureToggles.BattlepassEnabled = false;
        Sync.MetaState.MergeMetaState(done);
        Step(2);
        Assert.True(Shown(page.inboxButton) && Shown(page.inboxBadge));
        Assert.True(Shown(page.patrolButton) && Shown(page.patrolBadge));
        Assert.True(Shown(page.riftButton) && Shown(page.dailyRewardsButton) && Shown(page.packsButton));
        Assert.False(Shown(page.battlePassButton));
        Assert.Equal(ButtonColor.FLAT_TRANSPARENT, page.selectMissionButton.buttonColor);
        Assert.True(Driver.Click(MissionButton));
        Step();
        Assert.Equal(new[] { SelectMissionDialog.AssetKey }, DialogKeys());
        Assert.Equal(misses, Engine.Assets.MissCount);
    }

    [Fact]
    public void The_mission_button_takes_the_current_chapters_icon_when_the_chapter_changes()
    {
        Offline(MainConfig(), AllOn(2));
        QMPreferences.SetCampaignAndChapter("main", "lab");
        var page = Page();
        Step();
        Assert.Equal("icon/chapter_lab", page.selectMissionIcon!.Sprite?.Name);
        // Only the preference changes here and no account is merged, so the page has to notice the
        // new chapter during its own refresh.
        QMPreferences.SetCampaignAndChapter("main", "vault");
        Step();
        Assert.Equal("icon/chapter_vault", page.selectMissionIcon.Sprite?.Name);
        Assert.Equal("vault", page.cachedChapterIcon);
        Assert.Equal("Chapter 3: The Vault", Driver.ReadText("Boot/Pages/CombatMenuPage/Chapter"));
    }

    /// <summary>
    /// A milestone packs chapter and stage into one number, chapter times 1000 plus stage, so 3007
    /// is stage 7 in chapter 3. List order beats size: with 1005 claimed, the list 3001, 1005, 2003
    /// offers 3001 although 2003 is nearer. A milestone equal to the claimed value is passed over,
    /// which leaves the last row with none.
    /// </summary>
    public static TheoryData<int[], int, int, int, string?, bool> Milestones => new()
    {
        // milestones in list order, claimed, progress (chapter index, best stage), expected line, claimable
        { new[] { 3007 }, 0, 0, 0, "Reach stage 7 in chapter 3", false },
        { new[] { 1005, 2003, 3001 }, 2000, 1, 2, "Reach stage 3 in chapter 2", false },
        { new[] { 1005, 2003, 3001 }, 2000, 1, 3, "Reach stage 3 in chapter 2", true },
        { new[] { 3001, 1005, 2003 }, 1005, 0, 0, "Reach stage 1 in chapter 3", false },
        { new[] { 1005, 2003 }, 2003, 2, 0, null, false },
    };

    [Theory]
    [MemberData(nameof(Milestones))]
    public void The_next_milestone_is_the_first_in_list_order_above_the_claimed_progress(int[] milestones, int claimed, int chapterIndex, int best, string? line, bool claimable)
    {
        var config = MainConfig();
        config.ProgressionRewards = new ProgressionRewardsConfig();
        foreach (var m in milestones) config.ProgressionRewards.Rewards.Add(new ProgressionReward { Progress = m });
        var meta = AllOn(chapterIndex);
        meta.Progression.ProgressionRewardsClaimed["main"] = claimed;
        // The index serves twice, as the number of completed chapters and as the chapter that
        // holds the best stage. Index 1 with best stage 3 stands for 2003, which meets that
        // milestone exactly and makes it claimable.
        string chapter = config.CampaignConfig[0].Chapters[chapterIndex];
        meta.Progression.ChapterProgression[chapter] = best;
        Offline(config, meta);
        var page = Page();
        Step();
        Assert.Equal(line != null, Shown(page.progressionRewardPanel));
        if (line != null) Assert.Equal(line, page.progressionRewardText!.Text);
        Assert.Equal(claimable, Shown(page.progressionBadge));
        // The animation runs only while there is something to claim, in step with the badge.
        Assert.Equal(claimable, page.progressionRewardAnim!.Enabled);
    }

    [Fact]
    public void The_start_road_sends_the_player_to_the_tutorial_refuses_a_locked_chapter_and_asks_for_energy()
    {
        Offline(MainConfig(), Account(0, tutorial: false));
        var page = Page();
        page.StartCombat();
        Assert.Equal(new[] { QMPopupManager.LoadTutorialKey }, Popups);

        Sync.MetaState.MergeMetaState(Account(0));
        Step(2);
        Popups.Clear();
        // Popups is the test's record and the manager's queue is the live one. Clearing only the
        // record would leave a popup waiting that blocks the next start.
        PopupManager.Maybe!.queue.Clear();
        // the tutorial popup shows by now: a start waits while it is current
        PopupManager.Maybe.current?.Popup?.Hide();
        Step();
        // With no chapter completed bunker is locked, so the start is refused with a toast and no
        // popup is queued.
        QMPreferences.SetCampaignAndChapter("main", "bunker");
        page.StartCombat();
        Assert.Empty(Popups);
        Step();
        Assert.Equal("This content is locked.", Toast());

        QMPreferences.SetCampaignAndChapter("main", "lab");
        Sync.MetaState.MergeMetaState(Account(0, energy: 2));
        Step(2);
        // Measured just before the start, so the one extra action can be pinned on the energy
        // refusal.
        int tracked = Sync.ActionQueue.Length;
        page.StartCombat();
        Assert.Equal(new[] { QMPopupManager.BuyEnergyKey }, Popups);
        var last = Sync.ActionQueue.Archive.Actions.Last();
        Assert.Equal(tracked + 1, Sync.ActionQueue.Length);
        Assert.Equal(ActAnalyticsEvent.EventOneofCase.NoEnergyEvent, last.AnalyticsEvent.EventCase);

        // two taps in one frame short of energy: one refill popup and one event, not a second popup behind the first
        Step(2);
        // The refill popup from the start above would make both taps do nothing, so it is hidden
        // and the queue emptied first.
        PopupManager.Maybe!.current?.Popup?.Hide();
        PopupManager.Maybe.queue.Clear();
        Step(2);
        Popups.Clear();
        tracked = Sync.ActionQueue.Length;
        var play = Driver.ScreenCenter("Boot/Pages/CombatMenuPage/Play")!.Value;
        // Both clicks are queued before the single Step, so they are handled in the same frame.
        Driver.QueueClick(play);
        Driver.QueueClick(play);
        Step();
        Assert.Equal(new[] { QMPopupManager.BuyEnergyKey }, Popups);
        Assert.Equal(tracked + 1, Sync.ActionQueue.Length);
    }

    [Fact]
    public void A_start_already_on_its_way_makes_a_second_tap_do_nothing()
    {
        Offline(MainConfig(), Account(0));
        QMPreferences.SetCampaignAndChapter("main", "lab");
        var page = Page();
        page.StartCombat();
        page.StartCombat();
        Assert.Equal(new[] { QMPopupManager.LoadCombatKey }, Popups);
        // After two steps the load popup is no longer just queued but current, and it must still
        // block another start.
        Step(2);
        page.StartCombat();
        Assert.Single(Popups);
        Assert.Equal(new[] { QMPopupManager.LoadCombatKey }, PopupKeys());

        // the boot's tutorial popup queued first counts as a start on its way too
        PopupManager.Maybe!.current!.Popup!.Hide();
        Step(2);
        Assert.Empty(PopupKeys());
        QMPopupManager.QueueLoadTutorial();
        // Drops the record of the tutorial popup just queued, so the check below sees only what
        // StartCombat adds.
        Popups.Clear();
        page.StartCombat();
        Assert.Empty(Popups);

        // With the queue empty, the pending scene is the only thing left to stop the start. Once
        // it is null again the same call goes through, which shows that it was the cause.
        PopupManager.Maybe.queue.Clear();
        SceneLoader.Maybe!.nextScene = CombatLifecycle.CombatSceneName;
        page.StartCombat();
        Assert.Empty(Popups);
        SceneLoader.Maybe.nextScene = null;
        page.StartCombat();
        Assert.Equal(new[] { QMPopupManager.LoadCombatKey }, Popups);
    }

    /// <summary>
    /// Calls the handlers directly and takes no step, so the dialogs stay in the order they were
    /// requested. Discord is the one that goes through a popup instead of a dialog.
    /// </summary>
    [Fact]
    public void The_entry_buttons_queue_their_dialogs()
    {
        Offline(MainConfig(), AllOn());
        var page = Page();
        page.SelectMission();
        page.OpenRift();
        page.ShowInbox();
        page.ShowProgressionRewards();
        page.ShowDailyRewardsPage();
        page.ShowPatrol();
        page.ShowBattlePass();
        page.ShowPacks();
        page.OpenDiscord();
        Assert.Equal(new[]
        {
            "ui_dialog/selectmission", "ui_dialog/rift", "ui_dialog/inbox", "ui_dialog/progressionreward", "ui_dialog/dailyrewards",
            "ui_dialog/patrol", "ui_dialog/battlepass", "ui_dialog/packs",
        }, DialogKeys());
        Assert.Equal(new[] { QMPopupManager.DiscordKey }, Popups);
    }

    [Fact]
    public void Two_taps_on_an_entry_button_in_one_frame_open_its_dialog_once()
    {
        Offline(MainConfig(), AllOn());
        Page();
        var at = Driver.ScreenCenter(MissionButton)!.Value;
        Driver.QueueClick(at);
        Driver.QueueClick(at);
        // Several frames pass so that a second dialog, had one been queued behind the first, would
        // have time to appear.
        Step(3);
        Assert.Equal(new[] { SelectMissionDialog.AssetKey }, DialogKeys());
    }
}
