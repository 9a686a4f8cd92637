using QM.Data;
using QM.Platform;
using QM.Sync.Host;

namespace QM.Toolkit;

/// <summary>
/// Shows <see cref="target"/> only where the developer and diagnostics screens exist: always in a
/// development build, and in the player's build while the server's configuration has developer mode
/// on (followed every frame, so the server can switch it without a restart). A player's build
/// without it never offers a button that leads nowhere.
/// </summary>
public sealed class DeveloperOnly : Component
{
    public SceneObject target = null!;

    /// <summary>Whether the developer screens exist now.</summary>
    public static bool Available => !BuildConfig.Production || (SyncController.Context?.ConfigView.DevModeEnabled ?? false);

    protected override void OnStarted()
    {
        Wiring.Check(this);
        Apply();
    }

    protected override void OnFrame() => Apply();

    void Apply()
    {
        bool show = Available;
        if (target.ActiveSelf != show)
            target.SetActive(show);
    }
}
