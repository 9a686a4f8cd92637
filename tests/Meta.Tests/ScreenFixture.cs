using QM.Client;
using QM.Data.Config;
using QM.Data.Meta;
using QM.Platform;
using QM.Platform.Testing;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;
using Quillmarsh;
using GameConfig = QM.Data.Config.Config;

namespace QM.Meta.Tests;

/// <summary>
/// The game's screens: the boot scene's services (dialogs, popups, toast, combat lifecycle, a scene loader that only records
/// the next scene) and either an offline sync client holding a given configuration and account, or
/// one logged in to a local server in process over loopback.
/// </summary>
public abstract class ScreenFixture : GameFixture
{
    protected readonly UiDriver Driver;
    protected readonly List<string> Popups = new();
    SceneObject? boot;

    protected ScreenFixture()
        : base("qm-meta-")
    {
        CombatLifecycle.SyncContextSource = CombatLifecycle.DefaultSyncContext;
        Driver = new UiDriver(Host);
    }

    protected override void RecordPopup(string key, BasePopupContext? context) => Popups.Add(key);

    protected Engine Engine => Host.Engine;

    /// <summary>The boot services once; returns the scaled root screens go under.</summary>
    protected Transform Boot()
    {
        if (boot != null) return boot.Transform;
        boot = new SceneObject(Engine, "Boot");
        boot.AddComponent<AutoUIScaler>();
        ClientServices.Build(boot.Transform);
        boot.AddComponent<CombatLifecycle>();
        // the loader only keeps the next scene: tests look at it instead of loading the combat
        boot.AddComponent<SceneLoader>(l => l.Enabled = false);
        return boot.Transform;
    }

    /// <summary>An offline sync client holding <paramref name="config"/> and <paramref name="meta"/>.</summary>
    protected SyncContext Offline(GameConfig config, MetaState meta)
    {
        SyncEndpoints.TrySetServerUrl(OfflineUrl);
        Boot();
        new SceneObject(Engine, "Sync").AddComponent<SyncController>();
        Sync.Config.MergeConfig(config);
        Sync.MetaState.MergeMetaState(meta);
        Step(2);
        return Sync;
    }

    /// <summary>A sync client logged in to a local server with its shipped content, the tutorial done.</summary>
    protected async Task OnlineAsync()
    {
        await StartServerAsync(devMode: true, _ => { });
        Boot();
        SyncServices.Install();
        Synced();
        Seed(state => state.Tutorial.HasFinishedInitialTutorial = true);
        RunUntil(() => Sync.MetaStateView.HasFinishedTutorial, what: "the seeded state");
        Synced();
    }

    /// <summary>Replaces the server's account by the client's server copy changed by <paramref name="change"/>.</summary>
    protected void Seed(Action<MetaState> change)
    {
        var state = Sync.MetaState.MetaState.Clone();
        change(state);
        SeedServer(state);
    }

    protected void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(1, QM.Platform.Host.DefaultFrameTime);
            if (Server != null) Thread.Sleep(1);
        }
    }

    protected void RunUntil(Func<bool> condition, int maxFrames = 1500, string what = "the condition")
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
            Step();
        Assert.True(condition(), "gave up waiting for " + what);
    }

    /// <summary>Logged in, the configuration held and every queued action acknowledged.</summary>
    protected void Synced() =>
        RunUntil(() => SyncController.ReadyForDispatchAndSynced && CombatLifecycle.HasConfig(SyncController.Context), what: "the queue to be uploaded");

    /// <summary>The text of the toast on screen, or null when none shows.</summary>
    protected static string? Toast()
    {
        var toast = ToastController.Maybe?.toast;
        return toast.IsAlive() && toast!.SceneObject.ActiveSelf ? toast.text?.Text : null;
    }

    protected static string? NextScene => SceneLoader.Maybe?.nextScene;

    /// <summary>The asset keys of the popup shown and those queued behind it.</summary>
    protected static List<string> PopupKeys()
    {
        var m = PopupManager.Maybe!;
        var keys = m.queue.Select(p => p.AssetKey).ToList();
        if (m.current != null) keys.Insert(0, m.current.AssetKey);
        return keys;
    }

    /// <summary>The asset keys of the dialog shown and those queued behind it.</summary>
    protected static List<string> DialogKeys()
    {
        var m = ModalDialogManager.Maybe!;
        var keys = m.queue.Select(d => d.AssetKey).ToList();
        if (m.currentData != null) keys.Insert(0, m.currentData.AssetKey);
        return keys;
    }

    /// <summary>The combat page from its template, on a canvas of its own under the boot root.</summary>
    protected CombatMenuPage Page()
    {
        var canvas = ClientUi.Canvas("Pages", Boot(), 10);
        var page = AssetController.InstantiateAssetSync<CombatMenuPage>(CombatScreens.PageKey, canvas.Transform)!;
        Step();
        return page;
    }

    /// <summary>A configuration with the campaign "main" of the given chapters and metas, energy on and an entry cost of 5.</summary>
    protected static GameConfig MainConfig(params (string Id, int Stages)[] chapters)
    {
        var config = new GameConfig { IsFromServer = true };
        var main = new CampaignConfig { CampaignId = MainMenu.MainCampaign };
        main.EntryCost = new QM.Data.Common.Price();
        main.EntryCost.Stonks.Add(new QM.Data.Stonks.Stonk { Type = QM.Data.Stonks.StonkType.Energy, Amount = 5 });
        foreach (var (id, stages) in chapters)
        {
            main.Chapters.Add(id);
            if (stages > 0) main.ChapterMeta[id] = new ChapterMetaConfig { ChapterId = id, Stages = stages };
        }
        config.CampaignConfig.Add(main);
        config.Energy = new EnergyConfig { IsEnabled = true, SoftMaxEnergy = 20 };
        return config;
    }

    protected static GameConfig MainConfig() => MainConfig(("lab", 8), ("bunker", 10), ("vault", 0));

    /// <summary>An account with the tutorial done (unless told), the progress in "main" and the energy.</summary>
    protected static MetaState Account(int mainProgress = 0, long energy = 20, bool tutorial = true)
    {
        var meta = new MetaState
        {
            Tutorial = new TutorialState { HasFinishedInitialTutorial = tutorial },
            FeatureToggles = new FeatureToggleState(),
            Badges = new BadgeState(),
            Progression = new ContentProgression(),
            Currencies = new Currencies(),
            Energy = new EnergyState { Amount = energy },
        };
        meta.Progression.CampaignProgression[MainMenu.MainCampaign] = mainProgress;
        return meta;
    }
}
