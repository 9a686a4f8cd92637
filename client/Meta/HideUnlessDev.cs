using QM.Platform;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// Shows <see cref="target"/> only to developers: always in a development build, and in the
/// player's build while the server's configuration has developer mode on (followed every frame, so
/// the server can switch it without a restart).
/// </summary>
public sealed class HideUnlessDev : Component
{
    public SceneObject? target;

    /// <summary>Whether developer objects show now: the one rule the toolkit's developer-only widgets follow too.</summary>
    public static bool Visible => DeveloperOnly.Available;

    protected override void OnStarted()
    {
        Wiring.Check(this);
        Apply();
    }

    protected override void OnFrame() => Apply();

    void Apply()
    {
        bool show = Visible;
        if (target!.ActiveSelf != show) target.SetActive(show);
    }
}
