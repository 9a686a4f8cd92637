/*
 * Polls the connection each frame, so the text follows its state without events; a missing
 * controller and an empty info string both read as disconnected.
 */
using QM.Platform;
using QM.Platform.UI;
using QM.Sync.Host;

namespace QM.Client;

/// <summary>The server's version and environment, or "Disconnected".</summary>
public sealed class ServerLabel : Component
{
    public Label? text;

    protected override void OnStarted() => Wiring.Check(this);

    protected override void OnFrame()
    {
        string info = SyncController.Maybe != null ? SyncController.ServerInfo : "";
        text!.Text = string.IsNullOrEmpty(info) ? "Disconnected" : info;
    }
}
