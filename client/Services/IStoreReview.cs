using QM.Platform;
using QM.Platform.UI;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>The app store's review flow; on the desktop there is no store, and the request says so.</summary>
public interface IStoreReview
{
    /// <summary>Asks for a review flow; null on success, else the error code.</summary>
    string? RequestReviewFlow();
    /// <summary>Launches a received flow; false when the launch failed.</summary>
    bool LaunchReviewFlow();
}
