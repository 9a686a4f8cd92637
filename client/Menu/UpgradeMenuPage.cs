using QM.Platform;
using QM.Sync;
using QM.Toolkit;

namespace QM.Client;

/// <summary>The "upgrade" page: the talents tab while the talents feature is on.</summary>
public sealed class UpgradeMenuPage : MainMenuPage
{
    /// <summary>The tutorial step that points at this page.</summary>
    public const int TalentUpgradeTutorial = 1;

    public readonly SyncChangeTracker tracker = new();
    public UIButton? talentButton;
    public SceneObject? talentPanel;

    /// <summary>The tutorial step the menu's coordinator is in (0 for none); set by the tutorial coordinator.</summary>
    public static Func<int> TutorialMode { get; set; } = () => 0;

    static bool TalentsEnabled => FeatureToggles?.TalentsEnabled ?? false;

    public override bool ShowBadge() => SyncContext?.MetaStateView.Badges?.UpgradeTalents ?? false;
    public override string? SetAssetKey() => "set/upgradepageset";
    public override string Label() => "Upgrades";
    public override bool IsAvailable() => TalentsEnabled;
    public override bool ShowTutorial() => TutorialMode() == TalentUpgradeTutorial;

    public override void WillAppear()
    {
        base.WillAppear();
        if (TalentsEnabled) SwitchToTalent();
        else SetPanel(talentButton, talentPanel, false);
    }

    protected override void OnEnabled() => RefreshTab();

    protected override void OnFrame()
    {
        if (tracker.HasChanged(SyncContext)) RefreshTab();
    }

    void RefreshTab()
    {
        if (talentButton.IsAlive() && talentButton!.SceneObject.ActiveSelf != TalentsEnabled)
            talentButton.SceneObject.SetActive(TalentsEnabled);
    }

    /// <summary>Selects the talents panel unless the feature is known to be off.</summary>
    public void SwitchToTalent()
    {
        if (FeatureToggles is { TalentsEnabled: false }) return;
        SetPanel(talentButton, talentPanel, true);
    }

    /// <summary>The selected tab is drawn solid and cannot be pressed again; its panel shows.</summary>
    public static void SetPanel(UIButton? button, SceneObject? panel, bool state)
    {
        if (button.IsAlive())
        {
            button!.SetColor(state ? ButtonColor.FLAT_BASIC : ButtonColor.FLAT_TRANSPARENT);
            button.SetDisabled(state);
        }
        if (panel.IsAlive() && panel!.ActiveSelf != state) panel.SetActive(state);
    }
}
