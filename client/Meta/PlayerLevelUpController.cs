using QM.Data.Common;
using QM.Data.Protocol;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The main menu's level-up watcher: once the predicted experience reaches the next level, while
/// the request slot is free and no action waits for upload, it asks the server for the level-up and
/// shows the level-up popup with the rewards (and the community popup at level 10). A declined or
/// lost request is not repeated for 60 seconds: a refusal is still a reply, which clears the request
/// backoff, so without the wait the watcher would re-send every round trip and hold the only slot.
/// </summary>
public sealed class PlayerLevelUpController : Component
{
    /// <summary>Seconds the watcher waits after a failed level-up.</summary>
    public const float FailureWait = 60f;

    /// <summary>The level at which the community popup follows the level-up popup.</summary>
    public const uint CommunityLevel = 10;

    /// <summary>Seconds until the watcher may ask again; 0 unless a request failed.</summary>
    float waitDuration;

    protected override void OnFrame()
    {
        if (waitDuration > 0)
        {
            waitDuration -= Time.UnscaledDeltaTime;
            return;
        }
        var context = SyncController.Context;
        if (context?.MetaStateView.PredictedMetaState == null) return;
        if (!context.MetaStateView.CanLevelUp) return;
        if (!SyncController.ReadyForDispatchAndSynced) return;
        context.Dispatcher.PlayerLevelUp.Dispatch(new ClPlayerLevelUp(), OnAnswer);
    }

    void OnAnswer(SyncRequestResult<SvPlayerLevelUpResponse> result)
    {
        if (!result.Success || result.Message == null)
        {
            if (this.IsAlive()) waitDuration = FailureWait;
            return;
        }
        var view = SyncController.Context?.MetaStateView;
        uint level = view?.PredictedMetaState != null ? view.PlayerLevel : 1;
        QMPopupManager.QueueLevelUpPopup(result.Message.Rewards ?? new Rewards(), level);
        if (level == CommunityLevel) QMPopupManager.QueueDiscord();
    }
}
