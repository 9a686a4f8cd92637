using QM.Data.Common;
using QM.Data.Protocol;
using QM.Platform;
using QM.Platform.UI;
using QM.Rules;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Client;

/// <summary>
/// The developer dialog "ui_dialog/devdialog", opened from the settings in a development build (or
/// when the server switches developer mode on): cheats sent to the server, a test rewarded video,
/// the account reset, the server choice, the tutorial combat, the benchmarks, the stage tester and
/// the clock skew. The reset forgets the only login on the device, so it asks first and keeps the
/// old login aside ("credentials.reset").
/// </summary>
public sealed class DevDialog : ModalDialog
{
    public const string AssetKey = "ui_dialog/devdialog";

    /// <summary>The rewarded-video placement of the test ad.</summary>
    public const string PlacementName = "DevTest";

    public const long TestAdGold = 30;

    public UIButton? adButton;
    public UIButton? timerSkewButton;

    /// <summary>The question before the reset, over the dialog.</summary>
    public SceneObject? resetConfirm;
    public Label? resetConfirmText;

    bool waitingForTutorial;

    public static void Show() => ModalDialogManager.QueueAsset(AssetKey, null);

    /// <summary>Developer mode of the server's configuration; false without a sync client.</summary>
    public static bool IsCheatEnabled => SyncController.Context?.ConfigView.DevModeEnabled ?? false;

    protected override void OnStarted() => Wiring.Check(this);

    public override void WillAppear()
    {
        base.WillAppear();
        MainMenuCanvases.Hide();
    }

    public override void WillDisappear()
    {
        base.WillDisappear();
        MainMenuCanvases.Show();
    }

    protected override void OnFrame()
    {
        if (SyncController.AdController is { } ads) adButton!.SetText(AdButtonText(ads));
        timerSkewButton!.SetText(SkewText(UnixTime.TimerSkew));
        if (waitingForTutorial && SyncController.Context?.Tutorial.Config is { } config)
        {
            waitingForTutorial = false;
            ToastController.Toast("Starting tutorial...");
            CombatLifecycle.Maybe?.StartCombat(config);
            Hide();
        }
    }

    static string AdButtonText(SyncAdController ads)
    {
        if (!SyncAdController.AdsEnabled) return "Ads not enabled";
        if (ads.GetPlacementInfo(PlacementName) == null) return "Unknown placement";
        return ads.IsPlacementReady(PlacementName) ? "View Ad" : "Not ready";
    }

    /// <summary>"Time Δ" and the skew in one unit: "Time Δ-1d" for a day back.</summary>
    public static string SkewText(long skewMs) => "Time Δ" + NumberFormatter.HumanTime(skewMs);

    public void CheatGold() => Cheat(CheatType.Gold);
    public void CheatMoney() => Cheat(CheatType.Money);
    public void CheatExperience() => Cheat(CheatType.Experience);
    public void CheatBlueprints() => Cheat(CheatType.Blueprints);
    public void CheatGiveAllEquipment() => Cheat(CheatType.GiveAllEquipment);

    static void Cheat(CheatType type) => SyncController.Context?.Dispatcher.Cheat(type);

    public void ViewAd()
    {
        var ads = SyncController.AdController;
        if (ads == null) return;
        var rewards = new Rewards();
        rewards.AddGold(TestAdGold);
        ads.ShowAdForPlacementWithRewards(PlacementName, rewards, AdCompleted);
    }

    /// <summary>The test video's outcome: the error toast, the reward popup, or the cancel toast.</summary>
    public static void AdCompleted(bool wasError, Rewards? rewards)
    {
        if (wasError) ToastController.Toast("Error showing ads!");
        else if (rewards != null && rewards.Stonks.Count > 0) RewardPopup.Queue(rewards);
        else ToastController.Toast("Ad was cancelled!");
    }

    /// <summary>The question before the reset: it names the player whose login is forgotten.</summary>
    public static string ResetQuestion(string? playerId) =>
        string.IsNullOrEmpty(playerId)
            ? "There is no player on this device yet. Register a new one?"
            : "Forget player " + playerId + " on this device and register a new player?\nThe old login is kept in \"credentials.reset\".";

    /// <summary>Bound to the reset button: asks first.</summary>
    public void ResetUser()
    {
        resetConfirmText!.Text = ResetQuestion(SyncCredentials.Get.Current?.PlayerId);
        resetConfirm!.SetActive(true);
    }

    /// <summary>The question's yes: the old login goes aside, the next login registers a new player.</summary>
    public void ConfirmResetUser()
    {
        resetConfirm!.SetActive(false);
        if (SyncController.Maybe != null)
        {
            SyncCredentials.Get.KeepResetCopy();
            SyncController.ResetUser();
        }
        Hide();
        SettingsDialog.Show();
    }

    public void CancelResetUser() => resetConfirm!.SetActive(false);

    public void ShowServerDialog()
    {
        Hide();
        QMPopupManager.QueueSelectServerPopup();
    }

    public void Benchmark()
    {
        QMPopupManager.QueueBenchmarks();
        Hide();
    }

    public void StageTester()
    {
        QMPopupManager.QueueStageTester();
        Hide();
    }

    public void ToggleTimerSkew() => QMPreferences.ToggleTimerSkew();

    public void Tutorial()
    {
        ToastController.Toast("Fetching tutorial config...");
        SyncController.Context?.Tutorial.RequestTutorial();
        waitingForTutorial = true;
    }
}
