using QM.Platform;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The server choice "ui_popup/serverselect" for developers (also from the loading screen's
/// developer button): production, development, or a local server at an address. The desktop has no
/// text input, so the local address is the one stored last, or the one the game runs against now.
/// A production build always stays on production whatever is chosen.
/// </summary>
public sealed class ServerSelectionPopup : Popup
{
    public const string AssetKey = QMPopupManager.SelectServerKey;

    /// <summary>The address "Local" switches to: the stored local one, else the running server's, else the default port.</summary>
    public string host = "";

    /// <summary>Shows the address the local choice uses.</summary>
    [Optional] public QM.Platform.UI.Label? hostLabel;

    public override void SetContext(BasePopupContext? context) { }

    public override void Show()
    {
        base.Show();
        if (host.Length == 0) host = DefaultHost();
        if (hostLabel.IsAlive()) hostLabel!.Text = "Local: " + host;
    }

    static string DefaultHost()
    {
        var credentials = SyncController.Maybe != null ? SyncCredentials.Get : null;
        if (credentials?.CurrentHost is { Length: > 0 } stored) return stored;
        if (SyncEndpoints.ServerUrl is { } url && Uri.TryCreate(url, UriKind.Absolute, out var uri)) return uri.Authority;
        return "127.0.0.1:7350";
    }

    public void SelectProd() => Select(SyncCredentials.Prod, "");
    public void SelectDev() => Select(SyncCredentials.Dev, "");
    public void SelectLocal() => SelectLocal(host);

    public void SelectLocal(string address) => Select(SyncCredentials.Local, address ?? "");

    void Select(string environment, string server)
    {
        if (SyncController.Maybe == null) return;
        SyncController.SetServer(environment, server);
        Hide();
    }
}
