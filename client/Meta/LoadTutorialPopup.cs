using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Client;

/// <summary>
/// The popup "ui_popup/loadtutorial": obtains the tutorial combat's configuration from the server and
/// starts it, asking again a little after each answer that came without the configuration. It waits
/// at most <see cref="WaitLimit"/> seconds (offline the connection toast says why, and the menu is
/// there to play on); the back key closes it; it gives up silently when the player changes (an
/// account switch or a recovery while it waits). The next start of the game asks again. A combat already on its way (another start asked for the combat
/// scene meanwhile) ends it too: two starts would spend the entry twice.
/// </summary>
public sealed class LoadTutorialPopup : Popup
{
    public const string AssetKey = QMPopupManager.LoadTutorialKey;

    CombatLifecycle? lifecycle;
    SceneLoader? loader;
    SyncTutorialController? tutorial;
    string? playerId;

    /// <summary>Real seconds before the tutorial is asked for again after an answer without its configuration.</summary>
    public const float RetryWait = 2f;

    /// <summary>Longest wait for the tutorial's configuration, in real seconds (as the combat's loading popup).</summary>
    public const float WaitLimit = LoadCombatPopup.WaitLimit;

    bool asked;
    float pause, waited;

    /// <summary>Whether the popup has started the tutorial combat.</summary>
    public bool Started { get; private set; }

    public override void Show()
    {
        base.Show();
        lifecycle = CombatLifecycle.Maybe;
        loader = SceneLoader.Maybe;
        playerId = SyncCredentials.Get.Current?.PlayerId;
        tutorial = SyncController.Context?.Tutorial;
        StartRoutine(Load());
    }

    /// <summary>The back key closes the popup: the player goes to the menu, and the tutorial is not started.</summary>
    public override bool HandleBackButton()
    {
        if (!Started)
        {
            QMLog.L("The tutorial start was closed by the back key");
            Drop();
        }
        return true;
    }

    void Drop()
    {
        StopAllRoutines();
        tutorial?.ClearTutorial();
        Hide();
    }

    System.Collections.IEnumerator Load()
    {
        while (true)
        {
            if ((loader ?? SceneLoader.Maybe)?.nextScene == CombatLifecycle.CombatSceneName)
            {
                QMLog.L("A combat is already on its way: the tutorial start is dropped");
                tutorial?.ClearTutorial();
                Hide();
                yield break;
            }
            tutorial ??= SyncController.Context?.Tutorial;
            if (tutorial?.Config is { } config)
            {
                (lifecycle ?? CombatLifecycle.Maybe)?.StartCombat(config);
                (loader ?? SceneLoader.Maybe)?.SwitchScene(CombatLifecycle.CombatSceneName);
                tutorial.ClearTutorial();
                Started = true;
                Hide();
                yield break;
            }
            if (SyncCredentials.Get.Current?.PlayerId != playerId)
            {
                QMLog.L("The player changed while the tutorial loaded: the tutorial start is dropped");
                tutorial?.ClearTutorial();
                Hide();
                yield break;
            }
            if (waited >= WaitLimit)
            {
                QMLog.W("No tutorial configuration within " + WaitLimit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s: the tutorial start is dropped");
                ToastController.ConnectionError();
                tutorial?.ClearTutorial();
                Hide();
                yield break;
            }
            waited += Time.UnscaledDeltaTime;
            if (pause > 0)
            {
                pause -= Time.UnscaledDeltaTime;
            }
            else if (asked && tutorial != null && !tutorial.WantsTutorial)
            {
                // the last answer came without a configuration (a refusal is still a reply, which
                // clears the request backoff): ask again after a pause, not every round trip
                asked = false;
                pause = RetryWait;
            }
            else if (tutorial != null)
            {
                tutorial.RequestTutorial();
                asked = true;
            }
            yield return null;
        }
    }
}
