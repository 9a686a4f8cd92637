using QM.Data;
using QM.Data.Common;
using QM.Data.Equipment;
using QM.Data.Stonks;
using QM.Platform;
using QM.Rules;
using QM.Runtime.Engine;
using QM.Sync.Host;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Client;

/// <summary>
/// The root of the main-menu scene "QM.MainMenu". On its first run it resumes an interrupted combat,
/// builds the navigation bar, applies a pending deep link and, once per run of the app, opens the
/// patrol dialog when patrol rewards wait. While enabled it takes the back key (the app never goes to
/// the background from the menu). Every frame it runs the menu's app-level checks: the update prompt,
/// the mission check and the notifications.
/// </summary>
public sealed class MainMenu : Component, IShowWhenReady
{
    public const string SceneName = CombatLifecycle.MainMenuSceneName;
    public const string MainCampaign = "main";

    static bool patrolOnce = true;

    /// <summary>The pending deep link; None at start. The combat writes it, so it is kept there.</summary>
    public static MainMenuDeepLink MainMenuDeepLink
    {
        get => MenuDeepLink.Pending;
        set => MenuDeepLink.Pending = value;
    }

    /// <summary>Raised on the menu's first frame (the boot-time measure stops there).</summary>
    public static event Action? FirstFrame;

    public Transform? pageRoot;
    public NavBar? navBar;
    public UpgradeChecker? upgradeChecker;
    bool firstFrameSeen, started;
    BackButtonController? backButton;

    /// <summary>
    /// The loading screen may uncover the menu: the bar and its pages were made and laid out, and the
    /// pages have had their first frame (their texts, icons and sets are set then). A menu whose bar
    /// could not be made, or that resumed a combat, has nothing to wait for.
    /// </summary>
    public bool IsReadyToShow => ResumedCombat || (started && (navBar == null || (navBar.IsLaidOut && firstFrameSeen)));

    /// <summary>Whether this start resumed a saved combat (the dialog steps were skipped then).</summary>
    public bool ResumedCombat { get; private set; }

    protected override void OnEnabled()
    {
        backButton = BackButtonController.Maybe;
        if (backButton != null) backButton.OnBackButton += OnBackButton;
        SyncingOverlay.ShouldBeVisible = true;
    }

    protected override void OnDisabled()
    {
        if (backButton != null) backButton.OnBackButton -= OnBackButton;
        backButton = null;
        SyncingOverlay.ShouldBeVisible = false;
    }

    /// <summary>The back key is always consumed in the menu.</summary>
    public bool OnBackButton() => true;

    protected override void OnStarted()
    {
        started = true;
        var lifecycle = CombatLifecycle.Maybe;
        if (lifecycle != null && lifecycle.HasCombat)
        {
            lifecycle.ResumeCombat();
            ResumedCombat = true;
        }
        navBar = AssetController.InstantiateAssetSync<NavBar>(NavBar.AssetKey, pageRoot);
        if (navBar == null) return;
        // the dialog queue outlives this scene: after a resume the link and the patrol flag wait for the next start
        if (ResumedCombat) return;
        if (MainMenuDeepLink != MainMenuDeepLink.None)
        {
            if (MainMenuDeepLink == MainMenuDeepLink.CombatRift)
            {
                navBar.SetTargetByName("combat", immediate: true);
                Engine.Current?.FindObjectOfType<CombatMenuPage>()?.OpenRift();
            }
            MainMenuDeepLink = MainMenuDeepLink.None;
        }
        else if (PatrolDialog.ShowBadge && patrolOnce)
        {
            PatrolDialog.Show();
            patrolOnce = false;
        }
    }

    protected override void OnFrame()
    {
        if (!firstFrameSeen)
        {
            firstFrameSeen = true;
            FirstFrame?.Invoke();
        }
        DeveloperKeys();
        if (SyncController.Maybe == null) return;
        upgradeChecker?.CheckForUpgrade();
        EnsureValidMission();
        NotificationController.Maybe?.UpdateNotifications();
    }

    /// <summary>
    /// Keeps the chosen chapter one the player may play: a campaign the configuration does not list,
    /// or a locked chapter, is replaced by the highest unlocked chapter of "main". Nothing happens
    /// without a configuration whose "main" has chapters, and the preferences are written only when
    /// the pair changes.
    /// </summary>
    public static void EnsureValidMission()
    {
        var config = SyncController.Context?.ConfigView.Config;
        string campaign = QMPreferences.CurrentCampaign, chapter = QMPreferences.CurrentChapter;
        if (config.CampaignForId(campaign) != null && ChapterInfoView.IsChapterUnlocked(campaign, chapter)) return;
        var main = config.CampaignForId(MainCampaign);
        if (main == null || main.Chapters.Count == 0) return;
        var highest = ChapterInfoView.HighestUnlockedChapter(MainCampaign);
        if (highest == null || (campaign == MainCampaign && chapter == highest)) return;
        QMPreferences.SetCampaignAndChapter(MainCampaign, highest);
    }

    /// <summary>The developer keys: only in a development build.</summary>
    void DeveloperKeys()
    {
        if (BuildConfig.Production) return;
        if (Input.GetKeyDown(Key.O)) QMPopupManager.QueueChapterUnlockPopup(true);
        if (Input.GetKeyDown(Key.S)) QMPopupManager.QueueStageTester();
        if (Input.GetKeyDown(Key.P)) QMPopupManager.QueueRewardPopup(SampleRewards(), false, false);
    }

    static Rewards SampleRewards()
    {
        var r = new Rewards();
        r.Stonks.Add(new Stonk { Type = StonkType.Credits, Amount = 12 });
        r.Stonks.Add(new Stonk { Type = StonkType.Gold, Amount = 23 });
        r.Stonks.Add(new Stonk { Type = StonkType.Experience, Amount = 34 });
        r.Stonks.Add(new Stonk { Type = StonkType.BlueprintsWeapon, Amount = 56 });
        r.Stonks.Add(new Stonk { Type = StonkType.Energy, Amount = 78 });
        foreach (var (type, tier) in new[]
        {
            (EquipmentType.WeaponHunter85, EquipmentTier.Common),
            (EquipmentType.WeaponM134, EquipmentTier.Uncommon),
            (EquipmentType.WeaponP350, EquipmentTier.Rare),
        })
            r.Stonks.Add(new Stonk { Type = StonkType.Equipment, Amount = 1, Equipment = new EquipmentPiece { Type = type, Tier = tier, Level = 1 } });
        return r;
    }

    internal static void ResetForTests()
    {
        patrolOnce = true;
        MainMenuDeepLink = MainMenuDeepLink.None;
        FirstFrame = null;
    }
}

/// <summary>
/// The switch with which full-screen dialogs hide every canvas of the main menu: one flag for all;
/// each canvas root follows it from the next frame on.
/// </summary>
public sealed class MainMenuCanvases : Component
{
    static bool show = true;

    public SceneObject? root;

    public static bool IsShown => show;

    public static void Hide() => show = false;

    public static void Show() => show = true;

    protected override void OnFrame()
    {
        if (root.IsAlive() && root!.ActiveSelf != show) root.SetActive(show);
    }

    internal static void ResetForTests() => show = true;
}
