using System.Collections;
using QM.Data.Protocol;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;

namespace QM.Sync.Host;

/// <summary>
/// The install-attribution module: sends its events to the attribution SDK at once, and forwards the
/// install data the SDK delivers to the game server, at most one report per frame and only while
/// the request slot is free and no action waits for upload. A report is sent once, never repeated.
/// </summary>
public sealed class AttributionAnalyticsModule : BaseAnalyticsModule, IAttributionListener
{
    /// <summary>The SDK's developer key, a build setting.</summary>
    public static string DevKey { get; set; } = Environment.GetEnvironmentVariable("QM_ATTRIBUTION_KEY") ?? "";

    /// <summary>The app's store id, a build setting.</summary>
    public static string AppId { get; set; } = "com.tirn.quillmarsh";

    /// <summary>The server's provider value of the SDK's conversion data.</summary>
    public const AttributionProvider ConversionProvider = (AttributionProvider)2;

    /// <summary>The server's provider value of the SDK's app-open attribution.</summary>
    public const AttributionProvider AppOpenProvider = (AttributionProvider)3;

    private string? conversionData;
    private string? attributionData;
    private IAttributionSdk? sdk;

    /// <summary>The SDK in use; the desktop's recording one unless set before the module is enabled.</summary>
    public IAttributionSdk Sdk
    {
        get => sdk ??= SceneObject.GetComponent<RecordingAttributionSdk>() ?? SceneObject.AddComponent<RecordingAttributionSdk>();
        set => sdk = value;
    }

    /// <summary>Conversion data kept for the server, or null.</summary>
    public string? ConversionData => conversionData;

    /// <summary>App-open data kept for the server, or null.</summary>
    public string? AttributionData => attributionData;

    public override void Enable()
    {
        isEnabled = true;
        Sdk.SetIsDebug(true);
        Sdk.InitSdk(DevKey, AppId, this);
        Sdk.StartSdk();
    }

    public void OnConversionDataSuccess(string data)
    {
        QMLog.L("Attribution conversion data: " + data);
        conversionData = data;
    }

    public void OnConversionDataFail(string error) => QMLog.L("Attribution conversion data failed: " + error);

    public void OnAppOpenAttribution(string data)
    {
        QMLog.L("Attribution app-open data: " + data);
        attributionData = data;
    }

    public void OnAppOpenAttributionFailure(string error) => QMLog.L("Attribution app-open data failed: " + error);

    public override void SetUserId(string userId)
    {
        hasUserId = true;
        Sdk.SetCustomerUserId(userId);
    }

    public override void TrackTutorialCompletion() => Send("af_tutorial_completion");

    public override void LogLevelCompletion(string levelName) => Send("af_level_achieved", ("af_level", levelName));

    public override void LogAdView(string placement) => Send("tirn_ad_view", ("tirn_placement", placement));

    private void Send(string name, params (string Key, string Value)[] values) => Sdk.SendEvent(name, RecordingAttributionSdk.Values(values));

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        base.OnFrame();
        if (conversionData == null && attributionData == null)
            return;
        if (!SyncController.ReadyForDispatch || !SyncController.SyncQueueEmpty)
            return;
        var dispatcher = SyncController.Context?.Dispatcher;
        if (dispatcher == null)
            return;
        if (conversionData != null)
        {
            if (dispatcher.AttributeInstall.Dispatch(new ClAttributeInstall { Payload = conversionData, Provider = ConversionProvider }, null))
                conversionData = null;
        }
        else if (attributionData != null)
        {
            if (dispatcher.AttributeInstall.Dispatch(new ClAttributeInstall { Payload = attributionData, Provider = AppOpenProvider }, null))
                attributionData = null;
        }
    }
}

/// <summary>
/// The social network module: its app events wait in the event queue until the module is enabled
/// and has a user id, and are dropped when the SDK is not initialised when they run.
/// </summary>
public sealed class SocialAnalyticsModule : BaseAnalyticsModule
{
    private ISocialSdk? sdk;

    /// <summary>The SDK in use; the desktop's recording one unless set before the module is enabled.</summary>
    public ISocialSdk Sdk
    {
        get => sdk ??= SceneObject.GetComponent<RecordingSocialSdk>() ?? SceneObject.AddComponent<RecordingSocialSdk>();
        set => sdk = value;
    }

    public override void Enable()
    {
        var social = Sdk;
        if (social.IsInitialized)
        {
            social.ActivateApp();
        }
        else
        {
            social.Init(() =>
            {
                social.ActivateApp();
                social.SetAutoLogAppEventsEnabled(false);
            });
        }
        StartRoutine(WaitForInit());
    }

    private IEnumerator WaitForInit()
    {
        while (!Sdk.IsInitialized)
            yield return Wait.RealSeconds(1);
        isEnabled = true;
        var state = DeviceInfo.ATTState;
        if (state != ATTState.DoesNotApply)
            Sdk.SetAdvertiserTrackingEnabled(state == ATTState.Allow);
    }

    public override void SetUserId(string userId) => StartRoutine(SetUserIdWhenReady(userId ?? ""));

    private IEnumerator SetUserIdWhenReady(string userId)
    {
        while (!Sdk.IsInitialized)
            yield return Wait.Seconds(1);
        Sdk.SetUserId(userId);
        hasUserId = true;
    }

    public override void TrackTutorialCompletion() => Defer("fb_mobile_tutorial_completion");

    public override void LogLevelCompletion(string levelName) => Defer("LevelComplete");

    public override void LogAdView(string placement) => Defer("AdView");

    public override void LogConnectionEvent(bool connected) => Defer(connected ? "Connected" : "Disconnected");

    public override void LogTimeoutEvent() => Defer("DispatcherTimeout");

    public override void TrackAdConsent() => Defer("AdConsent");

    private void Defer(string eventName)
    {
        if (verbose)
            QMLog.L("[ANAL] queueing social event " + eventName);
        eventQueue.Enqueue(() =>
        {
            if (Sdk.IsInitialized)
                Sdk.LogAppEvent(eventName);
        });
    }
}

/// <summary>The engine's own analytics service: enabling it switches the service on; it reports no events.</summary>
public sealed class EngineAnalyticsModule : BaseAnalyticsModule
{
    /// <summary>The service in use; the desktop's recording one unless set.</summary>
    public IEngineAnalyticsService Service { get; set; } = RecordingEngineAnalytics.Shared;

    public override void Enable()
    {
        isEnabled = true;
        Service.Enabled = true;
        Service.DeviceStatsEnabled = true;
        Service.PerformanceReportingEnabled = true;
        Service.ResumeInitialization();
    }
}
