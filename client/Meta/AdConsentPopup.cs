using QM.Data.Actions;
using QM.Runtime.Engine;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The ad-consent question "ui_popup/adconsent": accept or deny personalised ads, or read the
/// privacy policy first (the popup stays). The answer is stored on the device and queued for the
/// server; only an acceptance goes to the analytics too.
/// </summary>
public sealed class AdConsentPopup : Popup
{
    public const string AssetKey = QMPopupManager.AdConsentKey;

    TrackAdConsent trackAdConsent = new();
    bool answered;

    // the answer being built is this popup's own
    protected override void OnCopied() => trackAdConsent = trackAdConsent.Clone();

    public void LearnMore()
    {
        ClientLinks.Open(ClientLinks.Privacy);
        trackAdConsent.LearnMore = true;
    }

    public void Accept()
    {
        if (!Answer()) return;
        ConsentManager.SetConsent(ConsentState.Accepted);
        trackAdConsent.Accepted = true;
        Report();
        Hide();
    }

    public void Deny()
    {
        if (!Answer()) return;
        ConsentManager.SetConsent(ConsentState.Denied);
        Report();
        Hide();
    }

    /// <summary>
    /// Takes the player's one answer: a second tap while the popup closes must neither overwrite the
    /// stored choice nor queue a second event.
    /// </summary>
    bool Answer()
    {
        if (answered) return false;
        answered = true;
        return true;
    }

    void Report()
    {
        SyncController.Context?.ActionQueue.TrackAdConsent(trackAdConsent);
        if (trackAdConsent.Accepted && SyncController.Maybe != null) SyncController.Analytics?.TrackAdConsent();
    }
}
