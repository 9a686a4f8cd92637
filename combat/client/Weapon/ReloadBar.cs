using QM.Platform;
using QM.Platform.UI;

namespace Quillmarsh;

/// <summary>The reload bar: shown while the gun reloads and the soldier lives, filled by the progress.</summary>
public sealed class ReloadBar : Component
{
    public PlayerInstance player = null!;
    public SceneObject root = null!;
    public Image image = null!;

    protected override void OnStarted() => Wiring.Check(this);

    protected override void OnLateFrame()
    {
        var weapon = player.weapon;
        bool reloading = weapon?.IsReloading == true && !player.IsDead;
        if (root.ActiveSelf != reloading)
            root.SetActive(reloading);
        if (weapon != null)
            image.FillAmount = weapon.ReloadPercentage;
    }
}
