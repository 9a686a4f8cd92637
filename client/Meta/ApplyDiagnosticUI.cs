using QM.Platform;
using QM.Runtime.Native;

namespace QM.Client;

/// <summary>Hides <see cref="uiRoot"/> while the diagnostics switch "Hide UI" is on (for clean captures of the scene).</summary>
public sealed class ApplyDiagnosticUI : Component
{
    public SceneObject? uiRoot;

    protected override void OnStarted() => Wiring.Check(this);

    protected override void OnFrame()
    {
        bool show = !(Diagnostics.Get().Settings.Ui?.HideUi ?? false);
        if (uiRoot!.ActiveSelf != show) uiRoot.SetActive(show);
    }
}
