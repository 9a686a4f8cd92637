using System.Globalization;
using QM.Data.Protocol;
using QM.Platform;
using QM.Platform.UI;
using QM.Rules;
using QM.Runtime.Engine;
using QM.Sync.Host;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Client;

/// <summary>
/// The rift dialog "ui_dialog/rift": asks the server for the player's next rift level, shows its
/// level, difficulty, rewards and enemies, and starts its combat. A level that comes without stages
/// offers no fight (it would be won at once), and a fight the energy cannot pay for asks for energy
/// instead and leaves the dialog open.
/// </summary>
public sealed class RiftDialog : ModalDialog
{
    public const string AssetKey = "ui_dialog/rift";
    public const string Campaign = "rift";

    public RiftConfig? riftConfig;
    [Optional] public RiftSet? riftSet;
    public SceneObject? loadingSpinner;
    public SceneObject? rewardsPanel;
    public SceneObject? infoPanel;
    public SceneObject? leaderboardButton;
    public SceneObject? fightButton;
    public StonkList? rewards;
    public Label? levelLabel;
    public Label? difficultyLabel;

    public static void Show() => ModalDialogManager.QueueAsset(AssetKey, null);

    /// <summary>The level asked for: the one after the rift progress.</summary>
    public static long NextLevel => (SyncController.Context?.MetaStateView.RiftProgress ?? 0) + 1;

    /// <summary>Whether a level can be fought: it has at least one stage.</summary>
    public static bool CanFight(RiftConfig? config) => config?.ChapterConfig?.StageConfig.Count > 0;

    protected override void OnStarted() => Wiring.Check(this);

    public override void WillAppear()
    {
        base.WillAppear();
        riftSet = SetController.Maybe?.ShowSet<RiftSet>(RiftSet.AssetKey);
        Refresh();
        MainMenuCanvases.Hide();
    }

    public override void WillDisappear()
    {
        base.WillDisappear();
        SetController.Maybe?.PopSet();
        riftSet = null;
        StopAllRoutines();
        MainMenuCanvases.Show();
    }

    protected override void OnFrame()
    {
        // there is no game service on this machine: never signed in, so no leaderboard
        bool signedIn = SocialGameController.Maybe?.IsSignedIn() ?? false;
        if (leaderboardButton!.ActiveSelf != signedIn) leaderboardButton.SetActive(signedIn);
    }

    void Refresh()
    {
        loadingSpinner!.SetActive(true);
        rewardsPanel!.SetActive(false);
        infoPanel!.SetActive(false);
        fightButton!.SetActive(false);
        riftConfig = null;
        if (riftSet.IsAlive()) riftSet!.Clear();
        StopAllRoutines();
        StartRoutine(Fetch());
    }

    System.Collections.IEnumerator Fetch()
    {
        var controller = SyncController.Maybe;
        while (!SyncController.ReadyForDispatch)
        {
            if (!controller.IsAlive()) yield break;
            yield return null;
        }
        if (!controller.IsAlive()) yield break;
        SyncController.Context!.Dispatcher.RequestRift.Dispatch(new ClRequestRift { RiftLevel = NextLevel }, result =>
        {
            if (!this.IsAlive()) return;
            loadingSpinner!.SetActive(false);
            if (result.Success && result.Message?.RiftConfig is { } config) ShowConfig(config);
        });
    }

    internal void ShowConfig(RiftConfig config)
    {
        if (riftSet.IsAlive()) riftSet!.SetRiftConfig(config);
        rewardsPanel!.SetActive(true);
        infoPanel!.SetActive(true);
        levelLabel!.Text = string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", config.RiftLevel);
        difficultyLabel!.Text = string.Format(CultureInfo.InvariantCulture, "DIFFICULTY {0}%", config.Difficulty);
        rewards!.FromRewards(config.ChapterConfig?.Rewards?.VictoryRewards);
        riftConfig = config;
        fightButton!.SetActive(CanFight(config));
    }

    public void ShowLeaderboard() => SocialGameController.Maybe?.ShowLeaderboard(LeaderboardId.Rift);

    public void Fight()
    {
        if (!CanFight(riftConfig)) return;
        // the combat page's gate: a cost the prediction cannot pay asks for energy, the dialog stays
        var view = SyncController.Context?.MetaStateView;
        var cost = SyncController.Context?.Config.Config.CampaignForId(Campaign)?.EntryCost;
        if (view != null && cost != null && !view.CanAffordPrice(cost))
        {
            if (CombatStart.IsRefillPending) return;
            SyncAnalytics.TrackNoEnergy();
            QMPopupManager.QueueBuyEnergyPopup();
            return;
        }
        // the level is spent: a second tap while the dialog slides away must not start a second combat
        var chapter = riftConfig!.ChapterConfig;
        riftConfig = null;
        fightButton!.SetActive(false);
        Hide();
        CombatLifecycle.Maybe?.StartCombat(Campaign, chapter, null);
    }
}
