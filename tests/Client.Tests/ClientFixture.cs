using System.Diagnostics;
using QM.Data.Config;
using QM.Data.Meta;
using QM.Platform;
using QM.Sync;
using QM.Sync.Host;
using GameConfig = QM.Data.Config.Config;

namespace QM.Client.Tests;

/// <summary>
/// The game on the headless host in a fresh data directory: the client's content registered and the
/// start-up hooks run. The sync client points at a closed loopback port unless a test starts a
/// server; frames run on the manual clock, or in real time where a server answers.
/// </summary>
public abstract class ClientFixture : ProcessStateTest
{
    /// <summary>A loopback port nothing listens on: the client stays offline.</summary>
    public const string OfflineUrl = "ws://127.0.0.1:9/connect";

    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "qm-client-" + Guid.NewGuid().ToString("N"));
    protected HeadlessHost Host { get; private set; }
    protected readonly List<(string Key, QM.Runtime.Engine.BasePopupContext? Context)> Popups = new();

    protected ClientFixture()
    {
        Host = NewHost();
        SyncEndpoints.TrySetServerUrl(OfflineUrl);
    }

    /// <summary>A new host on the same data directory (a second start of the game).</summary>
    protected HeadlessHost NewHost(UrlOpener? urls = null)
    {
        Host = new HeadlessHost(new HostOptions { Headless = true }, Dir, urls);
        ClientStartup.RegisterContent(Host.Engine);
        ClientStartup.RunHooks();
        QM.Toolkit.QMPopupManager.Queue = (key, context) =>
        {
            Popups.Add((key, context));
            QM.Runtime.Engine.PopupManager.QueueAsset(key, context);
        };
        return Host;
    }

    protected Engine Engine => Host.Engine;

    protected void Accept() => Engine.Services.Preferences.SetInt(PreBoot.AcceptedKey, 1);

    /// <summary>Runs frames in real time until <paramref name="condition"/> holds; fails after <paramref name="seconds"/>.</summary>
    protected void RunReal(Func<bool> condition, string what, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        double last = 0;
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "timed out waiting for " + what);
            Thread.Sleep(3);
            double now = watch.Elapsed.TotalSeconds;
            Host.Step(1, Math.Max(0.001, now - last));
            last = now;
        }
    }

    /// <summary>A server configuration with the campaign "main" of three chapters and the energy on.</summary>
    protected static GameConfig MainConfig(params string[] chapters)
    {
        var config = new GameConfig { IsFromServer = true };
        var main = new CampaignConfig { CampaignId = MainMenu.MainCampaign };
        main.Chapters.AddRange(chapters.Length > 0 ? chapters : new[] { "lab", "vault", "bunker" });
        config.CampaignConfig.Add(main);
        config.Energy = new EnergyConfig { IsEnabled = true, SoftMaxEnergy = 20 };
        return config;
    }

    /// <summary>An account with the tutorial done, the given progress in "main" and the toggles.</summary>
    protected static MetaState Account(int mainProgress = 0, long gold = 100, bool talents = true, bool equipment = true, bool patrolBadge = false)
    {
        var meta = new MetaState
        {
            Tutorial = new TutorialState { HasFinishedInitialTutorial = true },
            FeatureToggles = new FeatureToggleState { TalentsEnabled = talents, EquipmentEnabled = equipment, PatrolEnabled = true },
            Badges = new BadgeState { Patrol = patrolBadge },
            Progression = new ContentProgression(),
            Currencies = new Currencies(),
        };
        meta.Progression.CampaignProgression[MainMenu.MainCampaign] = mainProgress;
        meta.Currencies.Currency["gold"] = gold;
        return meta;
    }

    /// <summary>An offline sync host in a scene of its own, holding <paramref name="config"/> and <paramref name="meta"/>.</summary>
    protected SyncContext OfflineSync(GameConfig? config, MetaState? meta)
    {
        new SceneObject(Engine, "Sync").AddComponent<SyncController>();
        var context = SyncController.Context!;
        if (config != null) context.Config.MergeConfig(config);
        if (meta != null) context.MetaState.MergeMetaState(meta);
        Host.Step(2);
        return context;
    }

    public override void Dispose()
    {
        Host.Engine.Shutdown();
        base.Dispose();
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
