using QM.Platform;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The tabbed dialog of the ad packs ("ui_dialog/packs"), opened from the combat page: the daily
/// pack's tab, where it opens, and the weekly one.
/// </summary>
public sealed class PacksDialog : ModalDialog
{
    public const string AssetKey = "ui_dialog/packs";

    public UIButton? dailyButton;
    public SceneObject? dailyPanel;
    public UIBadge? dailyBadge;
    public UIButton? weeklyButton;
    public SceneObject? weeklyPanel;
    public UIBadge? weeklyBadge;

    /// <summary>The badge of the packs button: the daily pack's.</summary>
    public static bool ShowBadge => DailyPackPanel.ShowBadge;

    public static void Show() => ModalDialogManager.QueueAsset(AssetKey, null);

    protected override void OnStarted() => Wiring.Check(this);

    public override void WillAppear()
    {
        base.WillAppear();
        SwitchToDaily();
        MainMenuCanvases.Hide();
    }

    public override void WillDisappear()
    {
        base.WillDisappear();
        MainMenuCanvases.Show();
    }

    public void SwitchToDaily()
    {
        UpgradeMenuPage.SetPanel(dailyButton, dailyPanel, true);
        UpgradeMenuPage.SetPanel(weeklyButton, weeklyPanel, false);
    }

    public void SwitchToWeekly()
    {
        UpgradeMenuPage.SetPanel(dailyButton, dailyPanel, false);
        UpgradeMenuPage.SetPanel(weeklyButton, weeklyPanel, true);
    }

    protected override void OnFrame()
    {
        dailyBadge!.SetVisible(DailyPackPanel.ShowBadge);
        weeklyBadge!.SetVisible(false);
    }
}
