using QM.Platform;
using QM.Platform.UI;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>The cartridges left in the clip, green, or red when it is empty.</summary>
public sealed class AmmoCounter : Component
{
    public int cacheValue = -1;
    public PlayerInstance player = null!;
    public Label text = null!;

    protected override void OnStarted() => Wiring.Check(this);

    protected override void OnFrame()
    {
        // the gun is made when the soldier is, after his HUD may already run
        var weapon = player.weapon;
        if (weapon == null || weapon.clipRemaining == cacheValue)
            return;
        cacheValue = weapon.clipRemaining;
        text.Text = cacheValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
        text.Color = cacheValue == 0 ? QMColor.MdRed300 : QMColor.MdGreen100;
    }
}
