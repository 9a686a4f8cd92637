using QM.Data;
using QM.Data.Actions;
using QM.Data.Combat;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>
/// Records the steps of a tutorial combat as analytics events queued for the server: every stage,
/// each booster pick, hit, the first move, the video, the booster dialog, the end, and the app's
/// pause, focus and quit. Outside a tutorial combat it records nothing. It keeps no state of its
/// own: the first-move flag lives in the combat record, so a resumed tutorial does not repeat it.
/// </summary>
public sealed class CombatTutorialController : BaseController, IVideoCompletionListener
{
    public const string StepPrefix = "Combat.";

    CombatState? Record => controller.CombatState;

    /// <summary>Whether the combat record is a tutorial's.</summary>
    public bool IsTutorialEnabled => Record?.Config?.Tutorial?.IsTutorial == true;

    public bool ShouldLogTutorialEvents => IsTutorialEnabled;

    public override void LoadStage()
    {
        base.LoadStage();
        Track("NextStage");
    }

    public void PickedBooster(Booster booster) => Track("PickedBooster", booster.ToString());

    public void TakeDamage() => Track("TakeDamage");

    public void Quit() => Track("Quit");

    /// <summary>The soldier moved; only the first move of the combat record is recorded.</summary>
    public void PlayerMove()
    {
        var record = Record;
        if (record == null || !IsTutorialEnabled)
            return;
        record.Tutorial ??= new CombatTutorialState();
        if (record.Tutorial.HasMoved)
            return;
        Track("FirstMove");
        record.Tutorial.HasMoved = true;
    }

    /// <summary>The stage's video ended, or the player skipped it.</summary>
    public void VideoCompletion(bool skipped) => Track("VideoCompletion", skipped ? "skipped" : "");

    public void BoosterDialogOpen() => Track("BoosterDialogOpen");

    protected override void OnStarted()
    {
        base.OnStarted();
        Track("ControllerStart");
    }

    protected override void OnAppPause(bool paused) => Track(paused ? "AppPaused" : "AppResumed");

    protected override void OnAppFocus(bool focused) => Track(focused ? "FocusGained" : "FocusLost");

    protected override void OnAppQuit() => Track("AppQuit");

    /// <summary>Queues one step event; dropped outside a tutorial or without the sync client's queue.</summary>
    public void Track(string type, string extra = "")
    {
        var record = Record;
        if (record == null || !IsTutorialEnabled)
            return;
        var queue = CombatLifecycle.SyncContextSource()?.ActionQueue;
        if (queue == null)
            return;
        queue.TrackTutorialEvent(BuildEvent(record, type, extra));
    }

    TrackTutorialEvent BuildEvent(CombatState record, string type, string extra)
    {
        var e = new TrackTutorialEvent
        {
            StepType = StepPrefix + type,
            Stage = record.Chapter?.Stage ?? 0,
            Extra = extra ?? "",
            StageName = CurrentStageName(record),
            TotalLoadTime = (float)SceneLoader.TotalLoadTime,
            StageLoadTime = Data?.Stage?.StageLoadTotal ?? 0f,
            TutorialVariant = record.Config.Tutorial.TutorialVariant,
        };
        if (record.Performance != null)
            e.Performance = record.Performance.Clone();
        return e;
    }

    /// <summary>The stage name of the chapter's current stage; empty past the last stage.</summary>
    static string CurrentStageName(CombatState record)
    {
        var stages = record.Config?.ChapterConfig?.StageConfig;
        int index = record.Chapter?.Stage ?? -1;
        return stages != null && index >= 0 && index < stages.Count ? stages[index].StageName ?? "" : "";
    }
}
