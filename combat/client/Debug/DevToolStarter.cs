using QM.Platform;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>Opens a developer scene (the path test) once the asset bundles can be used.</summary>
public sealed class DevToolStarter : Component
{
    public Action? open;
    bool opened;

    protected override void OnStarted() => AssetController.Instance?.ToString();

    protected override void OnFrame()
    {
        if (opened || open == null || !AssetController.IsReady)
            return;
        opened = true;
        open();
    }
}
