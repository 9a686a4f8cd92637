using QM.Platform;
using QM.Runtime;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The review prompt: while a screen asks for a review, a player who likes the game gets the store's
/// review flow once per run, a player not asked yet gets the review popup once per run (its answer
/// is acted on in a later frame), and a player who does not like it is left alone.
/// </summary>
public sealed class ReviewController : Component
{
    public static bool ShouldRequestReview { get; set; }
    static bool hasRequestedReview;
    static bool hasRequestedPopup;

    public static IStoreReview Store { get; set; } = new DesktopStoreReview();

    /// <summary>How many times this run started the review flow.</summary>
    public static int ReviewFlowStarts { get; private set; }

    protected override void OnFrame() => Step();

    public static void Step()
    {
        if (!ShouldRequestReview) return;
        switch (QMPreferences.ReviewLikesGame)
        {
            case 1:
                if (!hasRequestedReview)
                {
                    hasRequestedReview = true;
                    StartReviewFlow();
                }
                ShouldRequestReview = false;
                break;
            case 0:
                if (!hasRequestedPopup)
                {
                    hasRequestedPopup = true;
                    QMPopupManager.QueueReviewPopup();
                }
                break;
            default:
                ShouldRequestReview = false;
                break;
        }
    }

    static void StartReviewFlow()
    {
        ReviewFlowStarts++;
        var error = Store.RequestReviewFlow();
        if (error != null)
        {
            QMLog.E("Failed to request review flow: " + error);
            return;
        }
        if (!Store.LaunchReviewFlow()) QMLog.E("Failed to launch review flow: " + false);
    }

    internal static void ResetForTests()
    {
        ShouldRequestReview = hasRequestedReview = hasRequestedPopup = false;
        ReviewFlowStarts = 0;
        Store = new DesktopStoreReview();
    }
}
