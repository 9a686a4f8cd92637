using System.Globalization;
using QM.Data.Protocol;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Sync.Host;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Client;

/// <summary>
/// The "combat" page, always open: the current chapter, its start button and entry cost, and the
/// entry buttons of the account features, whose visibility and badges follow the predicted state
/// every frame. Its template wires every reference, and the page checks them once when it starts.
/// </summary>
public sealed class CombatMenuPage : MainMenuPage, IShowWhenReady
{
    bool framed, iconPending;

    /// <summary>The loading screen may uncover the page: its buttons were set once for the account, and the chapter's picture is in (a page not on screen waits for nothing).</summary>
    public bool IsReadyToShow => !SceneObject.ActiveInHierarchy || (framed && !iconPending);

    public const string SelectMissionKey = "ui_dialog/selectmission";
    public const string RiftKey = "ui_dialog/rift";
    public const string InboxKey = "ui_dialog/inbox";
    public const string ProgressionRewardKey = "ui_dialog/progressionreward";
    public const string DailyRewardsKey = "ui_dialog/dailyrewards";

    /// <summary>Chapter id whose icon was last asked for.</summary>
    public string? cachedChapterIcon { get; private set; }
    public SceneObject inboxButton = null!;
    public Component inboxBadge = null!;
    public SceneObject riftButton = null!;
    public SceneObject progressionBadge = null!;
    public Label progressionRewardText = null!;
    public SceneObject progressionRewardPanel = null!;
    public Component progressionRewardAnim = null!;
    public UIButton selectMissionButton = null!;
    /// <summary>The picture of the mission button, which takes the chapter's icon.</summary>
    public Image selectMissionIcon = null!;
    public SceneObject dailyRewardsButton = null!;
    public UIBadge dailyRewardsBadge = null!;
    public CurrencyGroup energyCost = null!;
    public UIBadge packsBadge = null!;
    public SceneObject packsButton = null!;
    public Component patrolBadge = null!;
    public SceneObject patrolButton = null!;
    public SceneObject battlePassButton = null!;
    public UIBadge battlePassBadge = null!;

    public override bool ShowBadge() =>
        SyncContext?.MetaStateView.PredictedMetaState != null && (FeatureToggles?.PacksEnabled ?? false) && PacksDialog.ShowBadge;

    public override string? SetAssetKey() => "set/specialoffer";
    public override string Label() => "Combat";

    /// <summary>
    /// Starts a campaign combat on the current chapter: the tutorial first, a locked chapter refused,
    /// the load popup when the entry cost is affordable, else the energy refill. A start already on
    /// its way (a load popup shown or queued, the combat scene asked for) makes this do nothing, so a
    /// second tap never starts, and pays for, a second combat; nor does a refill already asked for.
    /// </summary>
    public void StartCombat()
    {
        if (SyncController.Maybe == null || CombatStart.IsPending) return;
        var view = SyncContext?.MetaStateView;
        if (view?.PredictedMetaState == null || !view.HasFinishedTutorial)
        {
            QMPopupManager.QueueLoadTutorial();
            return;
        }
        string campaign = QMPreferences.CurrentCampaign, chapter = QMPreferences.CurrentChapter;
        if (!ChapterInfoView.IsChapterUnlocked(campaign, chapter))
        {
            ToastController.ContentLocked();
            return;
        }
        if (view.CanStartCombat(campaign))
        {
            QMPopupManager.QueueLoadCombat(campaign, chapter);
            return;
        }
        if (CombatStart.IsRefillPending) return;
        SyncAnalytics.TrackNoEnergy();
        QMPopupManager.QueueBuyEnergyPopup();
    }

    public void SelectMission() => Queue(SelectMissionKey);

    /// <summary>The rift dialog (also opened by the menu's rift deep link).</summary>
    public void OpenRift() => Queue(RiftKey);
    public void ShowInbox() => Queue(InboxKey);
    public void ShowProgressionRewards() => Queue(ProgressionRewardKey);
    public void ShowDailyRewardsPage() => Queue(DailyRewardsKey);
    public void ShowPatrol() => Queue(PatrolDialog.AssetKey);
    public void ShowBattlePass() => Queue(BattlePassDialog.AssetKey);
    public void ShowPacks() => Queue(PacksDialog.AssetKey);
    public void ShowSettings() => Queue(SettingsDialog.AssetKey);
    public void OpenDiscord() => QMPopupManager.QueueDiscord();

    // once: two taps in one frame both reach the button before its dialog covers the page, and the
    // second copy would open again as soon as the player closed the first
    static void Queue(string key) => ModalDialogManager.QueueAsset(key, null, true);

    /// <summary>"Reach stage {stage} in chapter {chapter}" of a progress value (chapter × 1000 + stage).</summary>
    public static string MilestoneText(int progress) =>
        string.Format(CultureInfo.InvariantCulture, "Reach stage {0} in chapter {1}", progress % 1000, progress / 1000);

    protected override void OnStarted() => Wiring.Check(this);

    protected override void OnFrame()
    {
        var view = SyncContext?.MetaStateView;
        bool tutorialDone = view?.PredictedMetaState != null && view.HasFinishedTutorial;
        var toggles = view?.PredictedMetaState?.FeatureToggles;

        SetActive(inboxButton, tutorialDone);
        SetActive(inboxBadge.SceneObject, (view?.InboxUnreadCount ?? 0) > 0);
        SetActive(patrolButton, tutorialDone && (toggles?.PatrolEnabled ?? false));
        SetActive(patrolBadge.SceneObject, PatrolDialog.ShowBadge);
        SetActive(riftButton, (toggles?.RiftEnabled ?? false) && tutorialDone);

        bool claimable = ProgressionRewardDialog.CanClaim();
        SetActive(progressionBadge, claimable);
        progressionRewardAnim.Enabled = claimable;
        var next = ProgressionRewardDialog.NextReward();
        if (next != null) progressionRewardText.Text = MilestoneText(next.Progress);
        SetActive(progressionRewardPanel, tutorialDone && next != null);

        selectMissionButton.SetColor(tutorialDone ? ButtonColor.FLAT_TRANSPARENT : ButtonColor.FLAT_DISABLED_TRANSPARENT);
        string chapter = QMPreferences.CurrentChapter;
        if (chapter != cachedChapterIcon)
        {
            cachedChapterIcon = chapter;
            // no chapter chosen yet (a first start before the menu picked one): no picture to ask for
            if (!string.IsNullOrEmpty(chapter)) LoadIcon(chapter);
        }

        SetActive(dailyRewardsButton, (toggles?.DailyLoginRewardEnabled ?? false) && tutorialDone);
        dailyRewardsBadge.SetVisible(LoginGiftPanel.ShowBadge || DailyObjectivePanel.ShowBadge);
        SetActive(packsButton, (toggles?.PacksEnabled ?? false) && tutorialDone);
        packsBadge.SetVisible(PacksDialog.ShowBadge);
        energyCost.SetByPrice(SyncContext?.ConfigView.CampaignEntryPrice(QMPreferences.CurrentCampaign));
        SetActive(battlePassButton, FeatureToggles?.BattlepassEnabled ?? false);
        battlePassBadge.SetVisible(BattlePassDialog.ShowBadge);
        framed = true;
    }

    void LoadIcon(string chapter)
    {
        iconPending = true;
        AssetController.LoadAsset<Sprite>(ChapterInfoView.ChapterIdToIconAssetKey(chapter), sprite =>
        {
            iconPending = false;
            // the page may be gone by the time a slow load answers
            if (sprite != null && selectMissionIcon.IsAlive()) selectMissionIcon.Sprite = sprite;
        });
    }

    static void SetActive(SceneObject target, bool active)
    {
        if (target.ActiveSelf != active) target.SetActive(active);
    }
}
