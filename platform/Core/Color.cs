/*
 * Keeps a colour as four floats stored as given; range and NaN are dealt with only on the way to
 * bytes, in B8.
 */
using System.Globalization;

namespace QM.Platform;

/// <summary>A colour with float channels, 0..1 for displayable values.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    /// <summary>
    /// Alpha is passed here because it defaults to 1, opaque.
    /// </summary>
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Cyan = new(0, 1, 1);
    public static readonly Color Magenta = new(1, 0, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// Dividing by 255 lets ToBytes return the same bytes.
    /// </summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Channels clamped to 0..1, times 255, rounded half to even.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (B8(R), B8(G), B8(B), B8(A));

    /// <summary>
    /// NaN becomes 0 first, as Clamp would let it through to the cast. 0.5 gives 127.5, a tie that
    /// goes to the even 128.
    /// </summary>
    static byte B8(float v) => (byte)Math.Round(Math.Clamp(float.IsNaN(v) ? 0 : v, 0f, 1f) * 255f, MidpointRounding.ToEven);

    /// <summary>
    /// The invariant culture keeps the decimal point a dot.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
