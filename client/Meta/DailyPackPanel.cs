using QM.Platform;
using QM.Sync.Host;

namespace QM.Client;

/// <summary>
/// The daily ad pack ("daily1") of the packs dialog. Its panel comes with the packs screen; the
/// combat page already reads its badge.
/// </summary>
public sealed class DailyPackPanel : Component
{
    public const string PackId = "daily1";

    /// <summary>
    /// The daily pack can still be claimed today: the server's daily-pack list holds at least three
    /// entries and its first is true (the server turns it off when the pack is bought and on with the
    /// next day). A shorter list, or no predicted state, reads as not available.
    /// </summary>
    public static bool IsDailyAvailable =>
        SyncController.Context?.MetaStateView.PredictedMetaState?.Shop?.Iaps?.DailypackAvailable is { Count: >= 3 } days && days[0];

    /// <summary>The sync host runs, the pack's video is loaded and the pack is available.</summary>
    public static bool ShowBadge =>
        SyncController.Maybe != null && (SyncController.AdController?.ShopItemAdReady(PackId) ?? false) && IsDailyAvailable;
}
