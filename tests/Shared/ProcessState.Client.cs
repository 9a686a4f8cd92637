/*
 * Puts the client's static state back to its starting point, so that what one test leaves behind
 * does not reach the next; a new static that tests can change needs its own line here.
 */
using QM.Client;
using QM.Platform.Testing;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Tests;

public static partial class ProcessState
{
    static partial void ResetClient()
    {
        EmbeddedServer.Stop();
        HostStatics.ResetForTests();
        SyncEndpoints.Reset();
        SyncCredentials.ResetInstance();
        QMPreferences.Reset();
        ToolkitSync.Reset();
        // Points back at the engine's own queue, replacing one a test may have put in.
        QMPopupManager.Queue = QM.Runtime.Engine.PopupManager.QueueAsset;
        ScreenCapture.Reset();
        MainMenu.ResetForTests();
        TutorialCoordinator.ResetForTests();
        MainMenuCanvases.ResetForTests();
        TopBarCanvas.ResetForTests();
        SyncingOverlay.ResetForTests();
        SetController.ResetForTests();
        ReviewController.ResetForTests();
        DesktopNotifications.ResetForTests();
        PreBoot.ResetForTests();
        ClientLinks.Reset();
        WriteErrorCheck.ResetForTests();
        CheckAdConsent.ResetForTests();
        ConsentManager.Reset();
        SyncRecovery.Ask = null;
        DeepLinks.Reset();
        PatrolDialog.ForceRefresh = false;
        ConfirmPurchaseBoxPopup.ResetForTests();
        // The source becomes a function that returns null, so it can still be called.
        Quillmarsh.CombatLifecycle.SyncContextSource = () => null;
    }
}
