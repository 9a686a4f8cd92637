namespace QM.Sync.Host;

/// <summary>An error reported by the ad SDK: its code and message.</summary>
public readonly record struct AdSdkError(int Code, string Message);

/// <summary>
/// The operations of a rewarded-video mediation SDK that the mediation provider uses. Its callbacks
/// arrive on the main thread.
/// </summary>
public interface IRewardedAdSdk
{
    /// <summary>The SDK finished starting.</summary>
    event Action? Started;

    /// <summary>A rewarded ad of the unit is ready.</summary>
    event Action<string>? AdLoaded;

    /// <summary>Loading the unit's ad failed.</summary>
    event Action<string, AdSdkError>? AdLoadFailed;

    /// <summary>Showing the unit's ad failed.</summary>
    event Action<string, AdSdkError>? AdDisplayFailed;

    /// <summary>The unit's ad is on screen.</summary>
    event Action<string>? AdDisplayed;

    /// <summary>The player clicked the unit's ad.</summary>
    event Action<string>? AdClicked;

    /// <summary>The unit's ad was closed.</summary>
    event Action<string>? AdHidden;

    /// <summary>The player earned the unit's reward.</summary>
    event Action<string>? RewardReceived;

    /// <summary>Whether the SDK has started.</summary>
    bool IsStarted { get; }

    /// <summary>Verbose logging of the SDK itself.</summary>
    bool VerboseLogging { get; set; }

    /// <summary>Whether the SDK plays the ads' own sound.</summary>
    bool Muted { get; set; }

    /// <summary>Hands over the SDK key, the user id and the user's consent, then starts the SDK.</summary>
    void Start(string sdkKey, string userId, bool hasUserConsent);

    /// <summary>Opens the SDK's own mediation debugger.</summary>
    void ShowMediationDebugger();

    /// <summary>Requests a rewarded ad of the unit.</summary>
    void LoadRewardedAd(string adUnitId);

    /// <summary>Whether a rewarded ad of the unit is ready to show.</summary>
    bool IsRewardedAdReady(string adUnitId);

    /// <summary>Shows the unit's ready ad for a placement.</summary>
    void ShowRewardedAd(string adUnitId, string placement);
}
