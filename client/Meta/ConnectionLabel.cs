using QM.Platform;
using QM.Platform.UI;
using QM.Sync;
using QM.Sync.Host;

namespace QM.Client;

/// <summary>Colours the text on its object by the connection: yellow while connecting, green when connected, red offline.</summary>
public sealed class ConnectionLabel : Component
{
    public static readonly Color Connecting = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color Connected = new(0f, 1f, 0f, 1f);
    public static readonly Color Offline = new(1f, 0f, 0f, 1f);

    Label? text;

    public static Color ColorFor(SyncState state) => state switch
    {
        SyncState.Connecting => Connecting,
        SyncState.Connected => Connected,
        _ => Offline,
    };

    protected override void OnStarted() => text = GetComponent<Label>();

    protected override void OnFrame()
    {
        if (text != null) text.Color = ColorFor(SyncController.Context?.State ?? SyncState.Offline);
    }
}
