using System.Globalization;
using QM.Data.CombatData;
using QM.Platform;

namespace QM.Runtime.Engine;

public static class Extensions
{
    /// <summary>Eight lower-case hex digits, red, green, blue, alpha; each channel times 255, truncated.</summary>
    public static string ToHex(this Color color) => string.Format(CultureInfo.InvariantCulture, "{0:x2}{1:x2}{2:x2}{3:x2}",
        Byte(color.R), Byte(color.G), Byte(color.B), Byte(color.A));

    static byte Byte(float channel) => unchecked((byte)(int)(channel * 255));
}
