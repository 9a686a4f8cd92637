using System.Globalization;
using QM.Platform;
using QM.Runtime;

namespace QM.Sync.Host;

/// <summary>
/// The install-attribution SDK of the desktop build: every call is recorded in the analytics log.
/// On the first start of an install it delivers conversion data (once per install, remembered by a
/// marker file beside the log) in the next frame; app-open data arrives only through
/// <see cref="DeliverAppOpenAttribution"/>.
/// </summary>
public sealed class RecordingAttributionSdk : Component, IAttributionSdk
{
    public const string SdkName = "attribution";

    /// <summary>The marker of an install whose conversion data was delivered.</summary>
    public const string InstallMarkerFile = "attribution.install";

    private IAttributionListener? listener;
    private bool debug;
    private bool started;
    private string? pendingConversion;
    private string? pendingAppOpen;
    private string customerUserId = "";

    /// <summary>Whether the SDK was started.</summary>
    public bool IsStarted => started;

    /// <summary>Whether the SDK's own debug logging was switched on.</summary>
    public bool IsDebug => debug;

    /// <summary>The customer user id set last.</summary>
    public string CustomerUserId => customerUserId;

    /// <inheritdoc/>
    public void SetIsDebug(bool debug)
    {
        this.debug = debug;
        Record("debug", "", Values(("debug", debug ? "true" : "false")));
    }

    /// <inheritdoc/>
    public void InitSdk(string devKey, string appId, IAttributionListener listener)
    {
        this.listener = listener;
        // the key itself is a build secret and is never written down
        Record("init", "", Values(("app_id", appId ?? ""), ("dev_key_set", string.IsNullOrEmpty(devKey) ? "false" : "true")));
    }

    /// <inheritdoc/>
    public void StartSdk()
    {
        if (started)
            return;
        started = true;
        Record("start", "", null);
        string? marker = MarkerPath();
        if (marker != null && File.Exists(marker))
            return;
        string installId = EngineBridge.Get?.InstallID() ?? "";
        pendingConversion = "{\"status\":\"organic\",\"first_launch\":true,\"install_id\":\"" + installId + "\",\"install_time\":\""
            + DateTimeOffset.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + "\"}";
        if (marker != null)
        {
            // written for the user only, like every file of the data directory (the writer logs a failure)
            AtomicFile.Write(marker, System.Text.Encoding.UTF8.GetBytes(pendingConversion));
        }
    }

    /// <inheritdoc/>
    public void SetCustomerUserId(string userId)
    {
        customerUserId = userId ?? "";
        Record("set_user_id", "", Values(("user_id", customerUserId)));
    }

    /// <inheritdoc/>
    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> values) => Record("event", eventName, values);

    /// <summary>Delivers app-open attribution data in the next frame (tests and scripts).</summary>
    public void DeliverAppOpenAttribution(string data) => pendingAppOpen = data ?? "";

    /// <summary>Delivers conversion data in the next frame, as on a first start (tests and scripts).</summary>
    public void DeliverConversionData(string data) => pendingConversion = data ?? "";

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (listener == null || !started)
            return;
        if (pendingConversion != null)
        {
            string data = pendingConversion;
            pendingConversion = null;
            Record("conversion_data", "", Values(("length", data.Length.ToString(CultureInfo.InvariantCulture))));
            listener.OnConversionDataSuccess(data);
        }
        if (pendingAppOpen != null)
        {
            string data = pendingAppOpen;
            pendingAppOpen = null;
            Record("app_open_attribution", "", Values(("length", data.Length.ToString(CultureInfo.InvariantCulture))));
            listener.OnAppOpenAttribution(data);
        }
    }

    private static string? MarkerPath()
    {
        string? log = AnalyticsLog.FilePath;
        return log == null ? null : Path.Combine(Path.GetDirectoryName(log)!, InstallMarkerFile);
    }

    // the SDK tracks the install from its start on
    private void Record(string operation, string eventName, IReadOnlyDictionary<string, string>? values) =>
        AnalyticsLog.Write(SdkName, operation, eventName, values, ConsentManager.HasConsent, started);

    internal static Dictionary<string, string> Values(params (string Key, string Value)[] pairs)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in pairs)
            map[key] = value;
        return map;
    }
}

/// <summary>
/// The social network SDK of the desktop build: it reports itself initialised one second (real
/// time) after <see cref="Init"/>, then runs the completion step; every call is recorded in the
/// analytics log.
/// </summary>
public sealed class RecordingSocialSdk : Component, ISocialSdk
{
    public const string SdkName = "social";

    /// <summary>Real seconds from <see cref="Init"/> to initialised.</summary>
    public const double InitSeconds = 1;

    private double initAt = double.NaN;
    private Action? onInitialized;
    private bool initialized;
    private bool tracking;

    /// <inheritdoc/>
    public bool IsInitialized => initialized;

    /// <summary>The advertiser-tracking flag set last.</summary>
    public bool AdvertiserTracking => tracking;

    /// <summary>The user id set last.</summary>
    public string UserId { get; private set; } = "";

    /// <inheritdoc/>
    public void Init(Action? onInitialized)
    {
        Record("init", "");
        if (initialized)
        {
            onInitialized?.Invoke();
            return;
        }
        this.onInitialized += onInitialized;
        if (double.IsNaN(initAt))
            initAt = HostClock.Real + InitSeconds;
    }

    /// <inheritdoc/>
    public void ActivateApp() => Record("activate_app", "");

    /// <inheritdoc/>
    public void SetAutoLogAppEventsEnabled(bool enabled) => Record("auto_log_app_events", "", enabled);

    /// <inheritdoc/>
    public void SetAdvertiserTrackingEnabled(bool enabled)
    {
        tracking = enabled;
        Record("advertiser_tracking", "", enabled);
    }

    /// <inheritdoc/>
    public void SetUserId(string userId)
    {
        UserId = userId ?? "";
        AnalyticsLog.Write(SdkName, "set_user_id", "", RecordingAttributionSdk.Values(("user_id", UserId)), ConsentManager.HasConsent, tracking);
    }

    /// <inheritdoc/>
    public void LogAppEvent(string eventName) => Record("app_event", eventName);

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (initialized || double.IsNaN(initAt) || HostClock.Real < initAt)
            return;
        initialized = true;
        Record("initialized", "");
        var done = onInitialized;
        onInitialized = null;
        done?.Invoke();
    }

    private void Record(string operation, string eventName, bool? flag = null) =>
        AnalyticsLog.Write(SdkName, operation, eventName,
            flag == null ? null : RecordingAttributionSdk.Values(("enabled", flag.Value ? "true" : "false")),
            ConsentManager.HasConsent, tracking);
}

/// <summary>
/// The engine's analytics service on the desktop: its switches, recorded in the analytics log. By
/// default it would start by itself; the start-up hook switches <see cref="InitializeOnStartup"/>
/// off so that the analytics module starts it once the player may be tracked.
/// </summary>
public sealed class RecordingEngineAnalytics : IEngineAnalyticsService
{
    public const string SdkName = "engine";

    private bool enabled;
    private bool deviceStats;
    private bool performance;

    /// <summary>Whether the service starts by itself at launch; on unless a start-up hook turns it off.</summary>
    public static bool InitializeOnStartup { get; set; } = true;

    /// <summary>The service of this process.</summary>
    public static RecordingEngineAnalytics Shared { get; private set; } = new();

    /// <summary>Whether <see cref="ResumeInitialization"/> ran.</summary>
    public bool Initialized { get; private set; }

    /// <inheritdoc/>
    public bool Enabled { get => enabled; set => enabled = Set("enabled", value); }

    /// <inheritdoc/>
    public bool DeviceStatsEnabled { get => deviceStats; set => deviceStats = Set("device_stats", value); }

    /// <inheritdoc/>
    public bool PerformanceReportingEnabled { get => performance; set => performance = Set("performance_reporting", value); }

    /// <summary>
    /// The service's own start at launch, as the first scene boots: it switches itself on unless the
    /// start-up hook turned <see cref="InitializeOnStartup"/> off. Runs once.
    /// </summary>
    public void StartOnLaunch()
    {
        if (!InitializeOnStartup || Initialized)
            return;
        Initialized = true;
        enabled = true;
        AnalyticsLog.Write(SdkName, "start_on_launch", "", null, ConsentManager.HasConsent, enabled);
    }

    /// <inheritdoc/>
    public void ResumeInitialization()
    {
        Initialized = true;
        AnalyticsLog.Write(SdkName, "resume_initialization", "", null, ConsentManager.HasConsent, enabled);
    }

    private bool Set(string name, bool value)
    {
        AnalyticsLog.Write(SdkName, name, "", RecordingAttributionSdk.Values(("enabled", value ? "true" : "false")), ConsentManager.HasConsent, enabled || value);
        return value;
    }

    /// <summary>A fresh service and the default start-up switch (tests).</summary>
    internal static void Reset()
    {
        Shared = new RecordingEngineAnalytics();
        InitializeOnStartup = true;
    }
}
