using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>The cartridges left in the clip, green, or red when it is empty.</summary>
public sealed class AmmoCounter : Component
{
    public int cacheValue = -1;
    public PlayerInstance? player;
    public Label? text;

    protected override void OnStarted() => Wiring.Check(this);

    protected override void OnFrame()
    {
        // the gun is made when the soldier is, after his HUD may already run
        var weapon = player!.weapon;
        if (weapon == null || weapon.clipRemaining == cacheValue)
            return;
        cacheValue = weapon.clipRemaining;
        text!.Text = cacheValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
        text.Color = cacheValue == 0 ? QMColor.MdRed300 : QMColor.MdGreen100;
    }
}

/// <summary>The reload bar: shown while the gun reloads and the soldier lives, filled by the progress.</summary>
public sealed class ReloadBar : Component
{
    public PlayerInstance? player;
    public SceneObject? root;
    public Image? image;

    protected override void OnStarted() => Wiring.Check(this);

    protected override void OnLateFrame()
    {
        var weapon = player!.weapon;
        bool reloading = weapon?.IsReloading == true && !player.IsDead;
        if (root!.ActiveSelf != reloading)
            root.SetActive(reloading);
        if (weapon != null)
            image!.FillAmount = weapon.ReloadPercentage;
    }
}

/// <summary>
/// The shell around an invulnerable soldier: it breathes in and out and fades with the time left. The
/// material carries "_Breathe" and "_Fade"; the shell's scale and alpha show the same values here.
/// </summary>
public sealed class InvulEffect : Component
{
    public const string BreatheProperty = "_Breathe";
    public const string FadeProperty = "_Fade";

    public float fade = 1f;
    public MeshRenderer? rend;
    public float animSpeedFactor = 3f;
    public Color shellColor = QMColor.MdBlue200 with { A = 0.45f };

    public float Breathe { get; private set; }

    protected override void OnFrame()
    {
        float u = (float)(Time.NowAsDouble * animSpeedFactor % 2.0);
        Breathe = (1f - MathF.Abs(u - 1f)) * 0.14f - 0.06f;
        Transform.Rotation = Quaternion.Identity;
        if (rend == null)
            return;
        rend.Properties ??= new MaterialPropertyBlock();
        rend.Properties.SetFloat(BreatheProperty, Breathe);
        rend.Properties.SetFloat(FadeProperty, fade);
        rend.Tint = shellColor with { A = shellColor.A * Math.Clamp(fade, 0f, 1f) };
        Transform.LocalScale = new Vector3(1f + Breathe);
    }
}
