using System.Numerics;
using QM.Platform;

namespace QM.Toolkit;

/// <summary>
/// The ambient light of a scene for the lit shader: order-2 spherical-harmonics terms per colour
/// channel (index 0 the constant term, 1..3 the linear terms in y, z, x, 4..8 the quadratic terms
/// xy, yz, 3z² − 1, xz, x² − y², each with the basis constant and the cosine convolution folded in,
/// so the shader evaluates a plain polynomial of the normal and gets the diffuse light in linear
/// space), the strength of the reflections and the reflection map, a latitude-longitude texture
/// (row 0 straight up).
/// </summary>
public sealed class AmbientConfig : Asset
{
    /// <summary>Number of terms per channel.</summary>
    public const int Terms = 9;

    public float ReflectionIntensity { get; set; }
    public float SHScale { get; set; } = 1f;
    public float[] SHBasesRed { get; set; } = new float[Terms];
    public float[] SHBasesGreen { get; set; } = new float[Terms];
    public float[] SHBasesBlue { get; set; } = new float[Terms];
    public Texture? ReflectionMap { get; set; }

    /// <summary>Basis constants of the real spherical harmonics up to order 2.</summary>
    static readonly float[] BasisConstant = { 0.282095f, 0.488603f, 0.488603f, 0.488603f, 1.092548f, 1.092548f, 0.315392f, 1.092548f, 0.546274f };
    /// <summary>The cosine lobe per band, over π (diffuse light of a white surface).</summary>
    static readonly float[] BandWeight = { 1f, 2f / 3f, 2f / 3f, 2f / 3f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f };

    /// <summary>The polynomial of term <paramref name="i"/> at direction <paramref name="n"/>.</summary>
    public static float Polynomial(int i, Vector3 n) => i switch
    {
        0 => 1f,
        1 => n.Y,
        2 => n.Z,
        3 => n.X,
        4 => n.X * n.Y,
        5 => n.Y * n.Z,
        6 => 3f * n.Z * n.Z - 1f,
        7 => n.X * n.Z,
        _ => n.X * n.X - n.Y * n.Y,
    };

    /// <summary>The diffuse ambient light (linear) on a surface facing <paramref name="normal"/>, as the lit shader computes it.</summary>
    public Vector3 Evaluate(Vector3 normal)
    {
        var n = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY;
        Vector3 sum = Vector3.Zero;
        for (int i = 0; i < Terms; i++)
        {
            float p = Polynomial(i, n);
            sum += new Vector3(Term(SHBasesRed, i), Term(SHBasesGreen, i), Term(SHBasesBlue, i)) * p;
        }
        return Vector3.Max(sum * SHScale, Vector3.Zero);
    }

    static float Term(float[] bases, int i) => i < bases.Length ? bases[i] : 0f;

    /// <summary>
    /// Projects a sky that runs from <paramref name="ground"/> straight down through
    /// <paramref name="horizon"/> to <paramref name="sky"/> straight up (colours in gamma space), and
    /// paints the same sky into a reflection map of <paramref name="mapWidth"/> × half as many pixels.
    /// </summary>
    public static AmbientConfig FromGradient(Color sky, Color horizon, Color ground, float reflectionIntensity = 0.3f, int mapWidth = 32, string name = "ambient")
    {
        var gradient = new SkyGradient(sky, horizon, ground);
        var config = new AmbientConfig { Name = name, ReflectionIntensity = reflectionIntensity };
        // midpoint quadrature over the sphere: plenty for the smooth terms of order 2
        const int Rings = 48;
        double dTheta = Math.PI / Rings, dPhi = Math.PI / Rings;
        var sums = new Vector3[Terms];
        for (int a = 0; a < Rings; a++)
        {
            double theta = (a + 0.5) * dTheta;
            float sin = (float)Math.Sin(theta), cos = (float)Math.Cos(theta);
            float weight = (float)(Math.Sin(theta) * dTheta * dPhi);
            var radiance = gradient.Linear(cos) * weight;
            for (int b = 0; b < 2 * Rings; b++)
            {
                double phi = (b + 0.5) * dPhi;
                var dir = new Vector3(sin * (float)Math.Cos(phi), cos, sin * (float)Math.Sin(phi));
                for (int i = 0; i < Terms; i++) sums[i] += radiance * (BasisConstant[i] * Polynomial(i, dir));
            }
        }
        for (int i = 0; i < Terms; i++)
        {
            var c = sums[i] * (BasisConstant[i] * BandWeight[i]);
            config.SHBasesRed[i] = c.X;
            config.SHBasesGreen[i] = c.Y;
            config.SHBasesBlue[i] = c.Z;
        }
        config.ReflectionMap = gradient.LatLongMap(Math.Max(2, mapWidth), name + "-reflections");
        return config;
    }

    /// <summary>The sky of <see cref="FromGradient"/>: blended in linear space by the height of the direction.</summary>
    readonly struct SkyGradient
    {
        readonly Vector3 sky, horizon, ground;

        public SkyGradient(Color sky, Color horizon, Color ground)
        {
            this.sky = ColorSpace.ToLinear(sky);
            this.horizon = ColorSpace.ToLinear(horizon);
            this.ground = ColorSpace.ToLinear(ground);
        }

        public Vector3 Linear(float y)
        {
            y = Math.Clamp(y, -1f, 1f);
            return Vector3.Lerp(horizon, y >= 0 ? sky : ground, MathF.Abs(y));
        }

        public Texture LatLongMap(int width, string name)
        {
            int height = Math.Max(1, width / 2);
            var pixels = new byte[width * height * 4];
            for (int row = 0; row < height; row++)
            {
                float y = MathF.Cos((row + 0.5f) / height * MathF.PI);
                var (r, g, b, _) = ColorSpace.ToGamma(Linear(y)).ToBytes();
                for (int col = 0; col < width; col++)
                {
                    int p = (row * width + col) * 4;
                    pixels[p] = r; pixels[p + 1] = g; pixels[p + 2] = b; pixels[p + 3] = 255;
                }
            }
            return new Texture { Name = name, Width = width, Height = height, Pixels = pixels };
        }
    }
}

/// <summary>Conversions between the gamma-space colours content gives and the linear space lighting sums in.</summary>
public static class ColorSpace
{
    public static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    public static float ToGamma(float c) => c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
    public static Vector3 ToLinear(Color c) => new(ToLinear(c.R), ToLinear(c.G), ToLinear(c.B));
    public static Color ToGamma(Vector3 c) => new(ToGamma(c.X), ToGamma(c.Y), ToGamma(c.Z));
}
