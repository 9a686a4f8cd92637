using QM.Platform;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>Queues the ad-consent question once per run, as soon as the ad provider asks for it.</summary>
public sealed class CheckAdConsent : Component
{
    static bool hasChecked;

    protected override void OnFrame()
    {
        if (hasChecked || !ConsentManager.ShouldShowConsentScreen) return;
        QMPopupManager.QueueAdConsentPopup();
        hasChecked = true;
    }

    internal static void ResetForTests() => hasChecked = false;
}
