using QM.Data;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;

namespace QM.Client;

/// <summary>The player id of the login in use; a tap copies it with the version for a bug report.</summary>
public sealed class PlayerIDLabel : Component
{
    public Label? text;

    public static string CurrentId => SyncController.Maybe != null ? SyncCredentials.Get.Current?.PlayerId ?? "" : "";

    /// <summary>What a tap puts on the clipboard.</summary>
    public static string ClipboardTextFor(string playerId) => "Player " + playerId + "; Version " + BuildConfig.VersionName;

    protected override void OnStarted() => Wiring.Check(this);

    protected override void OnFrame() => text!.Text = CurrentId;

    /// <summary>Bound to the label's tap.</summary>
    public void Copy()
    {
        QM.Platform.Application.ClipboardText = ClipboardTextFor(CurrentId);
        ToastController.Toast("PlayerID copied to clipboard!");
    }
}
