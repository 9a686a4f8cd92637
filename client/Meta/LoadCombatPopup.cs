using System.Collections;
using System.Globalization;
using QM.Data.Common;
using QM.Data.Protocol;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Client;

/// <summary>
/// Asks the server for the chapter's combat configuration and hands it to the combat lifecycle.
/// It waits until the request slot is free and every queued action is uploaded (the server must
/// see, say, an energy refill before it judges the entry cost), at most <see cref="WaitLimit"/>
/// seconds; offline, the player gets the connection-error toast instead of a screen that never
/// goes away. The back button is swallowed while it shows.
/// </summary>
public sealed class LoadCombatPopup : Popup
{
    /// <summary>Longest wait for the connection, in real seconds (the request timeout).</summary>
    public const float WaitLimit = 15f;

    LoadCombatPopupContext? context;
    bool loadPending;

    /// <summary>Whether the request went out (for the screen and for tests).</summary>
    public bool Sent { get; private set; }

    public override void SetContext(BasePopupContext? ctx)
    {
        context = ctx as LoadCombatPopupContext;
        if (context == null)
        {
            Hide();
            return;
        }
        // a routine needs an active object: a popup given its context while hidden loads once shown
        if (SceneObject.ActiveInHierarchy) StartLoad();
        else loadPending = true;
    }

    public override void Show()
    {
        base.Show();
        if (loadPending) StartLoad();
    }

    void StartLoad()
    {
        loadPending = false;
        StartRoutine(Load(context!));
    }

    public override bool HandleBackButton() => true;

    IEnumerator Load(LoadCombatPopupContext ctx)
    {
        var sync = SyncController.Context;
        float waited = 0;
        while (!SyncController.ReadyForDispatchAndSynced)
        {
            if (waited >= WaitLimit)
            {
                Log.W(string.Create(CultureInfo.InvariantCulture, $"No connection for the combat request of {ctx.CampaignId}/{ctx.ChapterId} within {WaitLimit} s"));
                ToastController.ConnectionError();
                Hide();
                yield break;
            }
            yield return null;
            waited += Engine.Current?.Time.UnscaledDeltaTime ?? 0f;
        }
        var request = new ClRequestCombat { Campaign = ctx.CampaignId, Chapter = ctx.ChapterId };
        var dispatcher = sync?.Dispatcher.RequestCombat ?? SyncController.Context?.Dispatcher.RequestCombat;
        if (dispatcher == null)
        {
            ToastController.ConnectionError();
            Hide();
            yield break;
        }
        Sent = true;
        dispatcher.Dispatch(request, result => OnReply(ctx, result));
    }

    void OnReply(LoadCombatPopupContext ctx, SyncRequestResult<SvRequestCombatResponse> result)
    {
        var reply = result.Message;
        if (result.Success && reply?.Result?.Success == true)
        {
            // a reply that outlived its popup starts nothing: the screen that asked is gone
            if (!Alive) return;
            CombatLifecycle.Maybe?.StartCombat(ctx.CampaignId, reply.Config ?? new QM.Data.Config.ChapterConfig(), null);
        }
        else if (reply?.Result?.ErrorCode == ErrorCode.CantAfford)
            ToastController.NotEnoughEnergy();
        else
            ToastController.ConnectionError();
        if (Alive) Hide();
    }

    /// <summary>The popup still exists: not destroyed, nor about to be at the end of this frame.</summary>
    bool Alive => this.IsAlive() && !IsDestroyPending;
}
