using QM.Data.Actions;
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

/// <summary>The desktop: no app store, so every request fails with "NotSupported".</summary>
public sealed class DesktopStoreReview : IStoreReview
{
    public const string ErrorCode = "NotSupported";
    public string? RequestReviewFlow() => ErrorCode;
    public bool LaunchReviewFlow() => false;
}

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

/// <summary>"Enjoying Quillmarsh?": five rating buttons.</summary>
public sealed class ReviewPopup : Popup
{
    /// <summary>Bound to the rating buttons: recorded for the server; above 3 likes the game, else the feedback popup.</summary>
    public void Rating(int rating)
    {
        Hide();
        var queue = SyncController.Maybe != null ? SyncController.Context?.ActionQueue : null;
        queue?.TrackReviewLike(new TrackReviewLike { Rating = rating });
        if (rating > 3)
        {
            QMPreferences.SetReviewLikesGame(1);
            return;
        }
        QMPreferences.SetReviewLikesGame(-1);
        QMPopupManager.QueueFeedback();
    }
}

/// <summary>Asks a player who did not enjoy the game to tell the community.</summary>
public sealed class FeedbackPopup : Popup
{
    public void OpenDiscord()
    {
        ClientLinks.Open(ClientLinks.Discord);
        Hide();
    }
}

/// <summary>A message with one button; any context other than an error's hides it.</summary>
public sealed class ErrorPopup : Popup
{
    public Label? text;
    bool refused;

    public override void SetContext(BasePopupContext? context)
    {
        refused = context is not ErrorPopupContext;
        if (context is ErrorPopupContext error && text.IsAlive()) text!.Text = error.Text;
        if (refused) Hide();
    }

    /// <summary>A popup that refused its context stays hidden, so the queue moves on.</summary>
    public override void Show()
    {
        if (!refused) base.Show();
    }
}

/// <summary>
/// The update prompt of the main menu: the server's refusal of an outdated client shows the error
/// popup once per checker. The desktop has no store update service: the information line says so
/// and nothing further happens.
/// </summary>
public sealed class UpgradeChecker : Component
{
    public const string OutdatedText = "You are using an outdated version. Please upgrade to the latest version.";

    public bool hasShownUpgradeError;

    /// <summary>The server refused this client as outdated; the running connection unless a test says.</summary>
    public Func<bool> hadUpgradeError = () => SyncController.Connection?.HadUpgradeError ?? false;

    protected override void OnStarted() => QMLog.L("Received update info: no update available (this build is not installed through a store)");

    public void CheckForUpgrade()
    {
        if (hasShownUpgradeError || !hadUpgradeError()) return;
        QMPopupManager.QueueError(OutdatedText);
        hasShownUpgradeError = true;
    }
}
