using QM.Platform;

namespace QM.Sync.Host;

/// <summary>What the boot wiring hands the sync services from the layers above them.</summary>
public sealed class SyncServiceOptions
{
    /// <summary>The game's mixer; an ad mutes its exposed "Volume". None leaves the audio alone.</summary>
    public AudioMixer? Mixer { get; set; }

    /// <summary>The developer switch that disables account recovery (the game-service link obeys it).</summary>
    public Func<bool>? RecoveryDisabled { get; set; }

    /// <summary>Verbose lines of the ads and analytics.</summary>
    public bool Verbose { get; set; }
}

/// <summary>
/// The boot wiring of the sync client: the sync controller and its siblings (recovery, rewarded ads,
/// analytics with its three modules, the shop's purchase flows), the ad lifecycle and the game
/// service, all on one object that lives for the whole run. The analytics SDKs are enabled when the
/// ad lifecycle reports that the ad SDK has started.
/// </summary>
public static class SyncServices
{
    /// <summary>Adds the services to <paramref name="services"/> (a new object "SyncServices" when null) and returns the controller.</summary>
    public static SyncController Install(SceneObject? services = null, SyncServiceOptions? options = null)
    {
        options ??= new SyncServiceOptions();
        services ??= new SceneObject("SyncServices");
        if (services.Transform.Parent == null)
            Scenes.KeepAcrossLoads(services);

        var lifecycle = services.AddComponent<AdLifecycle>(l =>
        {
            l.audioMixer = options.Mixer;
            l.verboseLogging = options.Verbose;
        });
        var controller = services.AddComponent<SyncController>();
        controller.recovery = services.GetComponent<SyncRecovery>() ?? services.AddComponent<SyncRecovery>(r => r.controller = controller);
        controller.analytics = services.AddComponent<SyncAnalytics>(a => a.verbose = options.Verbose);
        controller.adController = services.AddComponent<SyncAdController>(a => a.controller = controller);
        controller.engineShop = services.AddComponent<SyncEngineShopController>(s => s.controller = controller);
        services.AddComponent<AttributionAnalyticsModule>(m => m.verbose = options.Verbose);
        services.AddComponent<SocialAnalyticsModule>(m => m.verbose = options.Verbose);
        services.AddComponent<EngineAnalyticsModule>(m => m.verbose = options.Verbose);
        services.AddComponent<SocialGameController>();
        if (options.RecoveryDisabled != null)
            SocialGameController.RecoveryDisabled = options.RecoveryDisabled;

        var analytics = controller.analytics;
        lifecycle.enableTracking.AddListener(() =>
        {
            if (analytics.IsAlive())
                analytics.EnableSDKs();
        });
        return controller;
    }
}
