using System.Numerics;
using System.Runtime.Intrinsics;

namespace QM.Platform;

/// <summary>
/// Bit-for-bit equality of float values, for caches that must treat a value written again as it stands
/// as no change while a signed zero or a NaN still counts as one (unlike <c>==</c>, which holds 0 and −0
/// equal and a NaN unequal to itself).
/// </summary>
public static class Bits
{
    public static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    public static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);

    /// <summary>All four lanes at once: the kept poses compare a row per call.</summary>
    public static bool Same(Vector4 a, Vector4 b) => Vector128.EqualsAll(a.AsVector128().AsInt32(), b.AsVector128().AsInt32());

    public static bool Same(Quaternion a, Quaternion b) => Same(new Vector4(a.X, a.Y, a.Z, a.W), new Vector4(b.X, b.Y, b.Z, b.W));

    public static bool Same(Color a, Color b) => Same(a.R, b.R) && Same(a.G, b.G) && Same(a.B, b.B) && Same(a.A, b.A);
}
