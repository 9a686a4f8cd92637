using System.Numerics;
using QM.Platform;
using QM.Toolkit;

namespace Quillmarsh;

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
