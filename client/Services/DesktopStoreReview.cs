using QM.Platform;
using QM.Platform.UI;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>The desktop: no app store, so every request fails with "NotSupported".</summary>
public sealed class DesktopStoreReview : IStoreReview
{
    public const string ErrorCode = "NotSupported";
    public string? RequestReviewFlow() => ErrorCode;
    public bool LaunchReviewFlow() => false;
}
