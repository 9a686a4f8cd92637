namespace QM.Sync.Host;

/// <summary>Receives the install-attribution SDK's data (on the main thread).</summary>
public interface IAttributionListener
{
    /// <summary>The install's conversion data arrived.</summary>
    void OnConversionDataSuccess(string data);

    /// <summary>The conversion data could not be fetched.</summary>
    void OnConversionDataFail(string error);

    /// <summary>App-open attribution data arrived.</summary>
    void OnAppOpenAttribution(string data);

    /// <summary>The app-open attribution could not be fetched.</summary>
    void OnAppOpenAttributionFailure(string error);
}

/// <summary>The operations of the install-attribution SDK that the attribution module uses.</summary>
public interface IAttributionSdk
{
    /// <summary>The SDK's own debug logging.</summary>
    void SetIsDebug(bool debug);

    /// <summary>Hands over the developer key, the app's store id and the receiver of the data.</summary>
    void InitSdk(string devKey, string appId, IAttributionListener listener);

    /// <summary>Starts the SDK.</summary>
    void StartSdk();

    /// <summary>The game's own user id for this install.</summary>
    void SetCustomerUserId(string userId);

    /// <summary>Sends one in-app event with its values.</summary>
    void SendEvent(string eventName, IReadOnlyDictionary<string, string> values);
}

/// <summary>The operations of the social network SDK's app-event logging that the social module uses.</summary>
public interface ISocialSdk
{
    /// <summary>Whether the SDK has initialised.</summary>
    bool IsInitialized { get; }

    /// <summary>Initialises the SDK; <paramref name="onInitialized"/> runs once it is.</summary>
    void Init(Action? onInitialized);

    /// <summary>Reports that the app was activated.</summary>
    void ActivateApp();

    /// <summary>The SDK's own automatic logging of app events.</summary>
    void SetAutoLogAppEventsEnabled(bool enabled);

    /// <summary>Whether the SDK may track the user for advertising.</summary>
    void SetAdvertiserTrackingEnabled(bool enabled);

    /// <summary>The game's user id.</summary>
    void SetUserId(string userId);

    /// <summary>Logs one app event.</summary>
    void LogAppEvent(string eventName);
}

/// <summary>The switches of the engine's own analytics service that the engine module uses.</summary>
public interface IEngineAnalyticsService
{
    /// <summary>Whether the service collects anything.</summary>
    bool Enabled { get; set; }

    /// <summary>Device statistics.</summary>
    bool DeviceStatsEnabled { get; set; }

    /// <summary>Performance reporting.</summary>
    bool PerformanceReportingEnabled { get; set; }

    /// <summary>Continues the initialisation that the start-up hook held back.</summary>
    void ResumeInitialization();
}
