using System.Numerics;

namespace QM.Platform;

/// <summary>Ambient light as three terms: from the sky (up), the horizon and the ground (down).</summary>
public readonly record struct AmbientLight(Color Sky, Color Equator, Color Ground)
{
    public static readonly AmbientLight Default = new(new Color(0.35f, 0.38f, 0.45f), new Color(0.25f, 0.25f, 0.27f), new Color(0.12f, 0.11f, 0.1f));
    public static AmbientLight Flat(Color c) => new(c, c, c);

    /// <summary>Ambient colour for a surface normal: sky above, ground below, the horizon between.</summary>
    public Color Evaluate(Vector3 normal)
    {
        float y = Math.Clamp(normal.Y, -1f, 1f);
        Color a = Equator, b = y >= 0 ? Sky : Ground;
        float t = MathF.Abs(y);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1);
    }
}
