using QM.Platform;
using QM.Runtime;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The update prompt of the main menu: the server's refusal of an outdated client shows the error
/// popup once per checker. The desktop has no store update service: the information line says so
/// and nothing further happens.
/// </summary>
public sealed class UpgradeChecker : Component
{
    public const string OutdatedText = "You are using an outdated version. Please upgrade to the latest version.";

    public bool hasShownUpgradeError;

    /// <summary>The server refused this client as outdated; the running connection unless a test says.</summary>
    public Func<bool> hadUpgradeError = () => SyncController.Connection?.HadUpgradeError ?? false;

    protected override void OnStarted() => QMLog.L("Received update info: no update available (this build is not installed through a store)");

    public void CheckForUpgrade()
    {
        if (hasShownUpgradeError || !hadUpgradeError()) return;
        QMPopupManager.QueueError(OutdatedText);
        hasShownUpgradeError = true;
    }
}
