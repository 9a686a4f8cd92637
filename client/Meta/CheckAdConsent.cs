using QM.Platform;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>Queues the ad-consent question once per run, once the ad provider asks for it and the menu is at rest.</summary>
public sealed class CheckAdConsent : Component
{
    static bool hasChecked;

    protected override void OnFrame()
    {
        if (hasChecked || !ConsentManager.ShouldShowConsentScreen) return;
        // the question waits for a menu at rest: a popup queued now would be shown over whatever comes
        // next, so not behind another popup (the tutorial's loading popup leads into a combat) and not
        // while a scene change is going on or asked for (a stored combat being resumed)
        var popups = QM.Runtime.Engine.PopupManager.Maybe;
        if (popups != null && (popups.current != null || popups.queue.Count > 0)) return;
        if (QM.Runtime.Engine.SceneLoader.IsSwitching) return;
        QMPopupManager.QueueAdConsentPopup();
        hasChecked = true;
    }

    internal static void ResetForTests() => hasChecked = false;
}
