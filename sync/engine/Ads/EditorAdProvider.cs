using System.Collections;
using QM.Platform;
using AdProviderType = QM.Data.Config.AdProvider;

namespace QM.Sync.Host;

/// <summary>
/// A simulated provider for development setups, attached to the ad lifecycle's object in place of
/// the mediation provider: every placement becomes available 10 seconds after start, and a shown
/// video completes after a random 0.5 to 5 seconds of real time. Nothing is drawn and placements
/// are not registered.
/// </summary>
public sealed class EditorAdProvider : BaseAdProvider
{
    /// <summary>Real seconds after start before any placement is available.</summary>
    public const double AvailableAfter = 10;

    private double startedAt = double.NaN;

    /// <summary>The generator of the video lengths; the shared one unless a test sets its own.</summary>
    public Random Random { get; set; } = Random.Shared;

    /// <inheritdoc/>
    public override AdProviderType ProviderType => AdLifecycle.MediationProvider;

    /// <inheritdoc/>
    protected override void OnStarted() => startedAt = HostClock.Real;

    /// <inheritdoc/>
    public override void Initialize(string userId, AdLifecycle lifecycle)
    {
        base.Initialize(userId, lifecycle);
        if (double.IsNaN(startedAt))
            startedAt = HostClock.Real;
        lifecycle.EnableTracking();
    }

    /// <inheritdoc/>
    public override bool IsPlacementAvailable(string placement) =>
        !double.IsNaN(startedAt) && HostClock.Real - startedAt > AvailableAfter;

    /// <inheritdoc/>
    public override void ShowVideo(string placement) => StartRoutine(Play(placement ?? ""));

    private IEnumerator Play(string placement)
    {
        yield return Wait.RealSeconds(0.5 + 4.5 * Random.NextDouble());
        lifecycle?.NotifyCompletion(placement);
    }
}
