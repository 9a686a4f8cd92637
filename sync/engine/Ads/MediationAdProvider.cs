using System.Globalization;
using QM.Runtime;
using AdProviderType = QM.Data.Config.AdProvider;

namespace QM.Sync.Host;

/// <summary>
/// The provider over the rewarded-video mediation SDK. It requests one ad per known unit once the
/// SDK has started, shows the unit of a placement, and reports every shown ad exactly once:
/// completed when the reward arrived, else cancelled with the reason. A unit whose load failed is
/// requested again after its own backoff (2, 4, 8 ... seconds), so its placement becomes ready
/// again. Only a failure of the shown ad's own unit ends the shown ad; another unit's failure is
/// reported as an error only.
/// </summary>
public sealed class MediationAdProvider : BaseAdProvider
{
    /// <summary>
    /// Makes the SDK for a provider; the desktop simulation (added to the provider's object) unless
    /// set. Tests and other platforms set their own.
    /// </summary>
    public static Func<MediationAdProvider, IRewardedAdSdk>? SdkFactory { get; set; }

    /// <summary>The SDK key, a build setting (the simulated SDK needs none).</summary>
    public static string SdkKey { get; set; } = Environment.GetEnvironmentVariable("QM_AD_SDK_KEY") ?? "";

    private readonly Dictionary<string, string> placementToAdUnit = new(StringComparer.Ordinal);
    private readonly HashSet<string> loadedAdUnits = new(StringComparer.Ordinal);
    private bool didComplete;
    private bool didNotify;
    private bool hasTrackedClick;
    private string cancelReason = "";
    private string? currentPlacement = "";

    // The unit of the ad on screen, and whether any ad was shown in this run.
    private string? shownUnit;
    private bool hasShownAny;

    // Units whose last load failed, each with its own pacing of the next request.
    private readonly Dictionary<string, Retry> failedUnits = new(StringComparer.Ordinal);

    private sealed class Retry
    {
        public GeometricBackoff Backoff { get; } = new(() => HostClock.Real);

        // asked again and waiting for the answer
        public bool Requested { get; set; }
    }

    private IRewardedAdSdk? sdk;

    /// <summary>The SDK in use; null before initialisation.</summary>
    public IRewardedAdSdk? Sdk => sdk;

    /// <inheritdoc/>
    public override AdProviderType ProviderType => AdLifecycle.MediationProvider;

    /// <summary>The placement of the ad on screen; the empty text or null when none.</summary>
    public string? CurrentPlacement => currentPlacement;

    /// <summary>Units that wait for their next request after a failed load.</summary>
    public IReadOnlyCollection<string> FailedUnits => failedUnits.Keys;

    /// <inheritdoc/>
    public override void Initialize(string userId, AdLifecycle lifecycle)
    {
        base.Initialize(userId, lifecycle);
        sdk = SdkFactory?.Invoke(this) ?? SceneObject.AddComponent<DesktopAdSdk>();
        if (lifecycle.verboseLogging)
            sdk.VerboseLogging = true;
        sdk.Started += OnSdkStarted;
        sdk.AdLoaded += OnLoaded;
        sdk.AdLoadFailed += OnLoadFailed;
        sdk.AdDisplayFailed += OnDisplayFailed;
        sdk.AdDisplayed += OnDisplayed;
        sdk.AdClicked += OnClicked;
        sdk.AdHidden += OnHidden;
        sdk.RewardReceived += OnRewardReceived;
        sdk.Start(SdkKey, this.userId, ConsentManager.HasConsent);
    }

    /// <inheritdoc/>
    public override void AddPlacement(string placement, string adUnitId)
    {
        if (string.IsNullOrEmpty(adUnitId) || placement == null)
            return;
        if (sdk is { IsStarted: true })
            RequestOnce(adUnitId);
        placementToAdUnit[placement] = adUnitId;
    }

    /// <inheritdoc/>
    public override bool IsPlacementAvailable(string placement) =>
        placement != null && placementToAdUnit.TryGetValue(placement, out var unit) && unit.Length > 0
        && sdk != null && sdk.IsRewardedAdReady(unit);

    /// <inheritdoc/>
    public override void ShowVideo(string placement)
    {
        didComplete = false;
        didNotify = false;
        cancelReason = "Unknown";
        currentPlacement = placement;
        hasTrackedClick = false;
        shownUnit = null;
        if (sdk == null || placement == null || !placementToAdUnit.TryGetValue(placement, out var unit) || unit.Length == 0)
            return;
        shownUnit = unit;
        hasShownAny = true;
        sdk.ShowRewardedAd(unit, placement);
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (sdk is not { IsStarted: true } || failedUnits.Count == 0)
            return;
        foreach (var (unit, retry) in failedUnits)
        {
            if (retry.Requested || !retry.Backoff.IsReady)
                continue;
            // the failures stay counted until the unit loads, so a repeated failure waits longer
            retry.Requested = true;
            sdk.LoadRewardedAd(unit);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (sdk != null)
        {
            sdk.Started -= OnSdkStarted;
            sdk.AdLoaded -= OnLoaded;
            sdk.AdLoadFailed -= OnLoadFailed;
            sdk.AdDisplayFailed -= OnDisplayFailed;
            sdk.AdDisplayed -= OnDisplayed;
            sdk.AdClicked -= OnClicked;
            sdk.AdHidden -= OnHidden;
            sdk.RewardReceived -= OnRewardReceived;
        }
        base.OnDestroyed();
    }

    private void OnSdkStarted()
    {
        if (lifecycle?.verboseLogging == true)
            sdk?.ShowMediationDebugger();
        lifecycle?.EnableTracking();
        foreach (var unit in placementToAdUnit.Values.Distinct(StringComparer.Ordinal).ToList())
            RequestOnce(unit);
        if (sdk != null)
            sdk.Muted = true;
    }

    private void RequestOnce(string adUnitId)
    {
        if (adUnitId.Length == 0 || !loadedAdUnits.Add(adUnitId))
            return;
        sdk?.LoadRewardedAd(adUnitId);
    }

    private void OnLoaded(string adUnitId) => failedUnits.Remove(adUnitId ?? "");

    private void OnRewardReceived(string adUnitId) => didComplete = true;

    private void OnDisplayed(string adUnitId)
    {
    }

    private void OnHidden(string adUnitId) => Notify();

    private void OnClicked(string adUnitId)
    {
        if (hasTrackedClick)
            return;
        hasTrackedClick = true;
        lifecycle?.NotifyClick(adUnitId ?? "");
    }

    private void OnLoadFailed(string adUnitId, AdSdkError error)
    {
        string reason = string.Format(CultureInfo.InvariantCulture, "Ad failed {0}: {1}", error.Code, error.Message);
        if (!string.IsNullOrEmpty(adUnitId))
        {
            if (!failedUnits.TryGetValue(adUnitId, out var retry))
                failedUnits[adUnitId] = retry = new Retry();
            retry.Requested = false;
            retry.Backoff.AddFailure();
        }
        bool beforeAnyAd = !hasShownAny && !didNotify;
        bool ofShownAd = !didNotify && shownUnit != null && string.Equals(adUnitId, shownUnit, StringComparison.Ordinal);
        if (beforeAnyAd || ofShownAd)
        {
            cancelReason = reason;
            Notify();
        }
        // a load failure names no placement, whichever ad is on screen
        lifecycle?.NotifyError("", reason);
    }

    private void OnDisplayFailed(string adUnitId, AdSdkError error)
    {
        cancelReason = string.Format(CultureInfo.InvariantCulture, "Display error code {0}: {1}", error.Code, error.Message);
        Notify();
        lifecycle?.NotifyError(currentPlacement ?? "", cancelReason);
    }

    // Reports the shown ad once: completed with its reward, else cancelled; then asks for the unit's next ad.
    private void Notify()
    {
        if (didNotify)
            return;
        didNotify = true;
        string placement = currentPlacement ?? "";
        if (didComplete)
            lifecycle?.NotifyCompletion(placement);
        else
            lifecycle?.NotifyCancel(placement, cancelReason);
        if (placement.Length > 0 && placementToAdUnit.TryGetValue(placement, out var unit) && unit.Length > 0)
            sdk?.LoadRewardedAd(unit);
        currentPlacement = null;
        shownUnit = null;
    }
}
