using QM.Data.Protocol;
using QM.Platform;
using QM.Rules;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The main menu's progression watcher: every 5 seconds, while the request slot is free and no
/// action waits for upload, it asks the server to complete the first campaign whose current chapter
/// has been played to its last stage (one request per scan). A confirmed completion opens the next
/// chapter and shows the chapter-unlock popup; a failed one backs the watcher off for 60 seconds.
/// </summary>
public sealed class ProgressionController : Component
{
    /// <summary>Seconds between two scans that passed the gate.</summary>
    public const float ScanInterval = 5f;

    /// <summary>Seconds the watcher waits after a failed completion.</summary>
    public const float FailureWait = 60f;

    /// <summary>Seconds until the next scan.</summary>
    public float waitDuration { get; private set; }

    protected override void OnFrame()
    {
        if (waitDuration > 0)
        {
            waitDuration -= Time.UnscaledDeltaTime;
            return;
        }
        if (SyncController.Maybe == null || !SyncController.ReadyForDispatchAndSynced) return;
        waitDuration = ScanInterval;
        if (SyncController.Context is { } context) Scan(context);
    }

    /// <summary>The first campaign whose current chapter is complete, with that chapter; null when none is.</summary>
    public static (string Campaign, string Chapter)? CompletedChapter(SyncContext context)
    {
        var view = context.MetaStateView;
        foreach (var campaign in context.ConfigView.Config.CampaignConfig)
        {
            if (campaign == null) continue;
            string? chapter = campaign.ChapterForIndex(view.CampaignProgress(campaign.CampaignId));
            var meta = campaign.ChapterMeta(chapter);
            if (chapter == null || meta == null || view.ChapterProgress(chapter) < meta.Stages) continue;
            return (campaign.CampaignId, chapter);
        }
        return null;
    }

    void Scan(SyncContext context)
    {
        if (CompletedChapter(context) is not { } found) return;
        var dispatcher = context.Dispatcher?.CompleteChapter;
        dispatcher?.Dispatch(new ClCompleteChapter { CampaignId = found.Campaign, ChapterId = found.Chapter }, OnAnswer);
    }

    void OnAnswer(SyncRequestResult<SvCompleteChapterResponse> result)
    {
        var reply = result.Message;
        if (!result.Success || reply == null)
        {
            // the answer may come after the menu closed: only a live watcher backs off
            if (this.IsAlive()) waitDuration = FailureWait;
            return;
        }
        if (string.IsNullOrEmpty(reply.NextChapterId))
        {
            QMPopupManager.QueueChapterUnlockPopup(true);
        }
        else
        {
            QMPreferences.SetCampaignAndChapter(reply.CampaignId, reply.NextChapterId);
            QMPopupManager.QueueChapterUnlockPopup(false);
        }
        ReviewController.ShouldRequestReview = true;
    }
}
