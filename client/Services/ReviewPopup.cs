using QM.Data.Actions;
using QM.Platform.UI;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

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
