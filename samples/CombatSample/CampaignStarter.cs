using QM.Data.Protocol;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Sync.Host;
using Quillmarsh;

namespace QM.Samples.Combat;

/// <summary>
/// The boot's part of a campaign combat: once the bundles, the combat store and the sync client are
/// ready, resumes a stored unfinished combat, or asks the server for the chapter and starts it
/// through the lifecycle; then opens the combat scene.
/// </summary>
public sealed class CampaignStarter : Component
{
    /// <summary>The chapter to play; empty for the first chapter of the first campaign.</summary>
    public string chapterId = "";

    public bool autopilot;

    /// <summary>
    /// Told the combat id and the outcome as soon as the combat is known, before its scene is built:
    /// building it is the longest frame of a run, and a kill inside it must not hide a combat whose
    /// start is already queued.
    /// </summary>
    public Action<long, string>? announced;

    /// <summary>What happened, for the console line.</summary>
    public string Outcome { get; private set; } = "waiting";

    /// <summary>The combat id of the combat resumed or started.</summary>
    public long CombatId { get; private set; }

    bool asked;
    bool started;

    protected override void OnStarted() => AssetController.Instance?.ToString();

    protected override void OnFrame()
    {
        var lifecycle = CombatLifecycle.Instance;
        var sync = SyncController.Context;
        if (started || asked || lifecycle is not { IsReady: true } || !AssetController.IsReady || !CombatLifecycle.HasConfig(sync))
            return;
        if (lifecycle.HasCombat && lifecycle.ResumeCombat())
        {
            Outcome = "resumed";
            Open(lifecycle);
            return;
        }
        if (!SyncController.ReadyForDispatch)
            return;
        var config = sync.Config.Config;
        var campaign = chapterId.Length == 0
            ? config.CampaignConfig.FirstOrDefault(c => c.CampaignId != CombatLifecycle.RiftCampaignId && c.Chapters.Count > 0)
            : config.CampaignConfig.FirstOrDefault(c => c.Chapters.Contains(chapterId));
        if (campaign == null)
        {
            Outcome = "unknown chapter '" + chapterId + "'";
            started = true;
            return;
        }
        string chapter = chapterId.Length == 0 ? campaign.Chapters[0] : chapterId;
        asked = true;
        sync.Dispatcher.RequestCombat.Dispatch(new ClRequestCombat { Campaign = campaign.CampaignId, Chapter = chapter }, result =>
        {
            if (!result.Success || result.Message?.Config == null)
            {
                QMLog.W("The server refused the combat: " + (result.Error ?? "no chapter"));
                asked = false;
                return;
            }
            lifecycle.StartCombat(campaign.CampaignId, result.Message.Config, null);
            Outcome = "started";
            Open(lifecycle);
        });
    }

    void Open(CombatLifecycle lifecycle)
    {
        started = true;
        CombatId = lifecycle.CombatState?.Metadata?.CombatId ?? 0;
        if (CombatId != 0)
            announced?.Invoke(CombatId, Outcome);
        DevCombatStarter.OpenScene(this, autopilot);
    }
}
