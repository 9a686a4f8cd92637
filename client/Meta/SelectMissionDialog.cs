using QM.Platform;
using QM.Platform.UI;
using QM.Rules;
using QM.Runtime.Engine;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The chapters of the main campaign side by side, each with its title, best stage and icon; an
/// unlocked one can be picked as the current chapter. The panels are rebuilt each time the dialog
/// appears, so locks and best stages are those of that moment.
/// </summary>
public sealed class SelectMissionDialog : ModalDialog
{
    public const string AssetKey = "ui_dialog/selectmission";

    /// <summary>The panels sit this many to a full scroll.</summary>
    public const float PanelsPerScroll = 6f;

    public Transform chapterContainer = null!;
    public SelectMissionPanel chapterPrefab = null!;
    public ScrollRect scrollRect = null!;

    public static void Show() => ModalDialogManager.QueueAsset(AssetKey, null);

    protected override void OnStarted() => Wiring.Check(this);

    public override void WillAppear()
    {
        base.WillAppear();
        chapterContainer.DestroyChildren();
        var config = SyncController.Context?.ConfigView.Config;
        if (config == null) return;
        var chapters = config.CampaignForId(MainMenu.MainCampaign)?.Chapters;
        foreach (var chapter in chapters ?? Enumerable.Empty<string>())
        {
            var panel = ObjectCopier.Instantiate(chapterPrefab, chapterContainer);
            panel.SceneObject.SetActive(true);
            panel.SetChapter(MainMenu.MainCampaign, chapter);
            panel.SetSelectAction(Hide);
        }
        MainMenuCanvases.Hide();
        // the new panels are laid out first, so the position measures the full row
        if (Engine.Current is { } engine) UiSystem.For(engine).UpdateLayout();
        scrollRect.HorizontalNormalizedPosition = (chapters?.IndexOf(QMPreferences.CurrentChapter) ?? -1) / PanelsPerScroll;
    }

    public override void WillDisappear()
    {
        base.WillDisappear();
        MainMenuCanvases.Show();
    }
}

/// <summary>One chapter of the mission selection: title, best stage, icon and its pick button.</summary>
public sealed class SelectMissionPanel : Component
{
    Action? selectAction;
    /// <summary>The chapter shown (set by <see cref="SetChapter"/>).</summary>
    public string chapterId { get; private set; } = "";
    public string campaignId { get; private set; } = "";
    public Label chapterLabel = null!;
    public Label progressLabel = null!;
    public UIButton button = null!;
    public Image chapterIcon = null!;

    protected override void OnCreated() => button.onClick?.AddListener(Select);

    protected override void OnStarted() => Wiring.Check(this);

    public void SetChapter(string campaign, string chapter)
    {
        chapterLabel.Text = ChapterInfoView.ChapterTitleString(campaign, chapter);
        progressLabel.Text = ChapterInfoView.ChapterProgressString(campaign, chapter);
        AssetController.LoadAsset<Sprite>(ChapterInfoView.ChapterIdToIconAssetKey(chapter), sprite =>
        {
            // the panel may be gone by the time a slow load answers
            if (sprite != null && chapterIcon.IsAlive()) chapterIcon.Sprite = sprite;
        });
        chapterId = chapter;
        campaignId = campaign;
        bool unlocked = ChapterInfoView.IsChapterUnlocked(campaign, chapter);
        button.SetText(unlocked ? "SELECT" : "LOCKED");
        // a locked chapter keeps the disabled colours but still answers a tap with its toast
        button.SetColor(unlocked ? ButtonColor.FLAT_AFFIRMATIVE : ButtonColor.FLAT_DISABLED_ACTIVE);
        progressLabel.Enabled = unlocked;
        chapterIcon.Color = unlocked ? CombatScreens.IconTint : CombatScreens.LockedIconTint;
    }

    public void SetSelectAction(Action? action) => selectAction = action;

    public void Select()
    {
        if (!ChapterInfoView.IsChapterUnlocked(campaignId, chapterId))
        {
            ToastController.ContentLocked();
            return;
        }
        QMPreferences.SetCampaignAndChapter(campaignId, chapterId);
        selectAction?.Invoke();
    }
}
