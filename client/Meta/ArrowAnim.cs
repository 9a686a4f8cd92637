using System.Numerics;
using QM.Platform;

namespace QM.Client;

/// <summary>The bounce of a tutorial arrow: a squash-and-stretch bump of 0.8 s after a rest of 0.1 s.</summary>
public sealed class ArrowAnim : Component
{
    public const double Period = 0.9;
    public const double Rest = 0.1;

    protected override void OnFrame() => Transform.LocalScale = ScaleAt(Time.UnscaledTime);

    /// <summary>The arrow's local scale at unscaled time <paramref name="time"/>.</summary>
    public static Vector3 ScaleAt(double time)
    {
        double t = time % Period;
        if (t < 0) t += Period;
        if (t <= Rest) return new Vector3(1f, 0.75f, 1f);
        float b = (float)Math.Sin((t - Rest) / (Period - Rest) * Math.PI);
        return new Vector3(1f - 0.2f * b, 0.75f + 0.25f * b, 1f);
    }
}
