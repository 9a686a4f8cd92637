using QM.Platform;
using QM.Sync;
using QM.Toolkit;

namespace QM.Client;

/// <summary>The "upgrade" page: the talents tab while the talents feature is on.</summary>
public sealed class UpgradeMenuPage : MainMenuPage
{
    public readonly SyncChangeTracker tracker = new();
    public UIButton? talentButton;
    public SceneObject? talentPanel;

    static bool TalentsEnabled => FeatureToggles?.TalentsEnabled ?? false;

    public override bool ShowBadge() => SyncContext?.MetaStateView.Badges?.UpgradeTalents ?? false;
    public override string? SetAssetKey() => "set/upgradepageset";
    public override string Label() => "Upgrades";
    public override bool IsAvailable() => TalentsEnabled;
    /// <summary>The navigation bar's arrow points here while the coordinator runs the talent tutorial.</summary>
    public override bool ShowTutorial() => TutorialCoordinator.TalentUpgradeTutorialActive;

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
