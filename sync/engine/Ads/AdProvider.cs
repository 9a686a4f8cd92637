using QM.Platform;
using AdProviderType = QM.Data.Config.AdProvider;

namespace QM.Sync.Host;

/// <summary>A source of rewarded videos: loads ads per ad unit, shows one, and reports to the lifecycle.</summary>
public interface AdProvider
{
    /// <summary>The configuration's value for this provider.</summary>
    AdProviderType ProviderType { get; }

    /// <summary>Remembers the user and the lifecycle to report to, and starts the provider.</summary>
    void Initialize(string userId, AdLifecycle lifecycle);

    /// <summary>Shows the rewarded video of a placement.</summary>
    void ShowVideo(string placement);

    /// <summary>Maps a placement to its ad unit.</summary>
    void AddPlacement(string placement, string adUnitId);

    /// <summary>Whether a video of the placement can be shown now.</summary>
    bool IsPlacementAvailable(string placement);
}

/// <summary>An engine component that implements <see cref="AdProvider"/> with neutral defaults.</summary>
public class BaseAdProvider : Component, AdProvider
{
    /// <summary>The user id given at initialisation.</summary>
    protected string userId = "";

    /// <summary>The lifecycle reports go to; null before initialisation.</summary>
    protected AdLifecycle? lifecycle;

    /// <inheritdoc/>
    public virtual AdProviderType ProviderType => AdProviderType.Unspecified;

    /// <inheritdoc/>
    public virtual void Initialize(string userId, AdLifecycle lifecycle)
    {
        this.userId = userId ?? "";
        this.lifecycle = lifecycle;
    }

    /// <inheritdoc/>
    public virtual void ShowVideo(string placement)
    {
    }

    /// <inheritdoc/>
    public virtual void AddPlacement(string placement, string adUnitId)
    {
    }

    /// <inheritdoc/>
    public virtual bool IsPlacementAvailable(string placement) => false;
}
