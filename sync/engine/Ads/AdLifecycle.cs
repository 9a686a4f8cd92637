using System.Globalization;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using AdProviderType = QM.Data.Config.AdProvider;

namespace QM.Sync.Host;

/// <summary>
/// Owns the ad provider of the run, mutes the game while an ad plays and turns the provider's
/// reports into events. Initialised once per run; a second provider is never added.
/// </summary>
public sealed class AdLifecycle : Singleton<AdLifecycle>
{
    /// <summary>The exposed mixer volume that an ad silences.</summary>
    public const string VolumeParameter = "Volume";

    /// <summary>The configuration's value of the mediation SDK, the one provider the game knows.</summary>
    public const AdProviderType MediationProvider = (AdProviderType)4;

    /// <summary>The volume while an ad plays, in dB.</summary>
    public const float MutedDb = -80f;

    /// <summary>An ad ran to its end (placement).</summary>
    public event Action<string>? OnCompleted;

    /// <summary>An ad ended early (placement, reason).</summary>
    public event Action<string, string>? OnCancel;

    /// <summary>An ad or a load failed (placement, reason).</summary>
    public event Action<string, string>? OnError;

    /// <summary>The player clicked an ad (placement).</summary>
    public event Action<string>? OnClick;

    /// <summary>An ad earned money (placement, precision, amount, currency).</summary>
    public event Action<string, string, long, string>? OnPaidEvent;

    /// <summary>Verbose lines in the engine log (authored).</summary>
    public bool verboseLogging;

    private bool hasInitializationStarted;
    private AdProvider? currentProvider;

    /// <summary>The scene's hook for the moment the ad SDK has started (the boot wiring enables analytics there).</summary>
    public readonly UiEvent enableTracking = new();

    /// <summary>The game's mixer (authored); the ad mutes its exposed "Volume".</summary>
    public AudioMixer? audioMixer;

    /// <summary>Whether <see cref="Initialize"/> ran.</summary>
    public bool HasInitializationStarted => hasInitializationStarted;

    /// <summary>The provider, or null before initialisation or for an unknown provider.</summary>
    public AdProvider? CurrentProvider => currentProvider;

    /// <summary>
    /// Picks the provider for the configured value, once per run. The value of the mediation SDK
    /// (4) adds a <see cref="MediationAdProvider"/> to this object, unless a development setup
    /// attached an <see cref="EditorAdProvider"/> here, which is used in its place. Any other value
    /// leaves ads unavailable.
    /// </summary>
    public void Initialize(string userId, AdProviderType provider)
    {
        if (hasInitializationStarted)
            return;
        hasInitializationStarted = true;
        if (provider != MediationProvider)
        {
            QM.Runtime.QMLog.E(string.Format(CultureInfo.InvariantCulture, "Unknown ad provider {0}", (int)provider));
            return;
        }
        AdProvider chosen = (AdProvider?)GetComponent<EditorAdProvider>() ?? SceneObject.AddComponent<MediationAdProvider>();
        currentProvider = chosen;
        Verbose("initialising provider " + chosen.GetType().Name);
        chosen.Initialize(userId ?? "", this);
    }

    /// <summary>Mutes the game and shows the placement's video.</summary>
    public void ShowVideo(string placement)
    {
        Verbose("show " + placement);
        SetVolume(MutedDb);
        currentProvider?.ShowVideo(placement);
    }

    /// <summary>The provider has a video for the placement; false without a provider.</summary>
    public bool IsPlacementAvailable(string placement) => currentProvider?.IsPlacementAvailable(placement) ?? false;

    /// <summary>Maps a placement to its ad unit at the provider.</summary>
    public void AddPlacement(string placement, string adUnitId) => currentProvider?.AddPlacement(placement, adUnitId);

    /// <summary>The provider's configuration value; 0 without a provider.</summary>
    public AdProviderType ProviderType => currentProvider?.ProviderType ?? AdProviderType.Unspecified;

    /// <summary>Restores the audio and reports a completed ad.</summary>
    public void NotifyCompletion(string placement)
    {
        Verbose("completed " + placement);
        SetVolume(0);
        OnCompleted?.Invoke(placement ?? "");
    }

    /// <summary>Restores the audio and reports an ad that ended early.</summary>
    public void NotifyCancel(string placement, string reason)
    {
        Verbose("cancel " + placement + ": " + reason);
        SetVolume(0);
        OnCancel?.Invoke(placement ?? "", reason ?? "");
    }

    /// <summary>Restores the audio and reports a failure.</summary>
    public void NotifyError(string placement, string reason)
    {
        Verbose("error " + placement + ": " + reason);
        SetVolume(0);
        OnError?.Invoke(placement ?? "", reason ?? "");
    }

    /// <summary>Reports a click.</summary>
    public void NotifyClick(string placement)
    {
        Verbose("click " + placement);
        OnClick?.Invoke(placement ?? "");
    }

    /// <summary>Reports an ad's revenue.</summary>
    public void NotifyPaidEvent(string placement, string precision, long amount, string currency) =>
        OnPaidEvent?.Invoke(placement ?? "", precision ?? "", amount, currency ?? "");

    /// <summary>Raises <see cref="enableTracking"/>: the ad SDK has started.</summary>
    public void EnableTracking()
    {
        Verbose("enable tracking");
        enableTracking.Invoke();
    }

    private void SetVolume(float db) => audioMixer?.SetFloat(VolumeParameter, db);

    private void Verbose(string line)
    {
        if (verboseLogging)
            QM.Runtime.Log.L("[ADLIFECYCLE] " + line);
    }
}
