/*
 * Extension methods that derive a new colour from a given one by plain arithmetic on its channels,
 * with no clamping of the results here.
 */
using System.Numerics;
using QM.Data.CombatData;
using QM.Platform;

namespace QM.Runtime.Engine;

public static class ColorExtension
{
    public static Color SetAlpha(this Color c, float a) => c with { A = a };
    /// <summary>
    /// Scales alpha along with the colour, whereas ModulateRGB keeps alpha as it was.
    /// </summary>
    public static Color Modulate(this Color c, float s) => new(c.R * s, c.G * s, c.B * s, c.A * s);
    public static Color ModulateRGB(this Color c, float s) => new(c.R * s, c.G * s, c.B * s, c.A);
    public static Color ModulateAlpha(this Color c, float s) => c with { A = c.A * s };
    /// <summary>Per channel, not clamped: s beyond 1 extrapolates.</summary>
    public static Color Lerp(this Color c, Color b, float s) =>
        new(c.R * (1 - s) + b.R * s, c.G * (1 - s) + b.G * s, c.B * (1 - s) + b.B * s, c.A * (1 - s) + b.A * s);
}
