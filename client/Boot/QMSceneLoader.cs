using QM.Platform;
using QM.Rules;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Client;

/// <summary>
/// The start-up sequence of the boot scene, one step per frame: waits until assets, the stored
/// configuration and account state and the combat store are ready ("Initializing..."), then until a
/// configuration that came from the server is present ("Connecting...", with the longer hint after
/// 5 seconds), then ("Starting...") resumes an unfinished combat or opens the main menu, and queues
/// the tutorial while the player has not finished it. Runs once per app run.
/// </summary>
public sealed class QMSceneLoader : Component
{
    /// <summary>Unscaled seconds of "Connecting..." before the longer hint.</summary>
    public const double LongHintSeconds = 5;

    public enum Phase { First, Initializing, Connecting, Done }

    Phase phase = Phase.First;
    double connectingSince;
    LoadingScreen? screen;
    SyncContext? context;
    CombatLifecycle? lifecycle;
    SceneLoader? loader;

    public Phase CurrentPhase => phase;

    /// <summary>Where the sequence ended: "QM.Combat" for a resumed combat, else "QM.MainMenu"; null while it runs.</summary>
    public string? Outcome { get; private set; }

    protected override void OnFrame() => Step(Time.UnscaledTime);

    /// <summary>One step of the sequence at unscaled time <paramref name="now"/>.</summary>
    public void Step(double now)
    {
        switch (phase)
        {
            case Phase.First:
                screen = LoadingScreen.Maybe;
                context = SyncController.Context;
                lifecycle = CombatLifecycle.Maybe;
                loader = SceneLoader.Maybe;
                SetStatus(I18NKey.Initializing);
                phase = Phase.Initializing;
                break;
            case Phase.Initializing:
                context ??= SyncController.Context;
                lifecycle ??= CombatLifecycle.Maybe;
                if (!AssetController.IsReady || context == null || !context.Config.IsReady || !context.MetaStateView.IsReady
                    || !context.MetaState.IsReady || lifecycle == null || !lifecycle.IsReady)
                    return;
                SetStatus(I18NKey.Connecting);
                connectingSince = now;
                phase = Phase.Connecting;
                break;
            case Phase.Connecting:
                if (now - connectingSince > LongHintSeconds) SetStatus(I18NKey.ConnectingLong);
                if (!context!.Config.Config.IsFromServer) return;
                SetStatus(I18NKey.Starting);
                phase = Phase.Done;
                if (lifecycle!.HasCombat && lifecycle.ResumeCombat())
                {
                    Outcome = CombatLifecycle.CombatSceneName;
                    return;
                }
                loader ??= SceneLoader.Maybe;
                loader?.SwitchScene(MainMenu.SceneName);
                Outcome = MainMenu.SceneName;
                if (!context.MetaStateView.HasFinishedTutorial) QMPopupManager.QueueLoadTutorial();
                break;
        }
    }

    void SetStatus(I18NKey key)
    {
        screen ??= LoadingScreen.Maybe;
        screen?.SetStatus(key);
    }
}
