/*
 * Holds two floats by value and supplies the arithmetic, lengths and comparisons that the triangle
 * helpers build on. Operators, Min and Max return new vectors, while Set and writes to X or Y
 * change a vector in place. ToCDVec2 and x0y lead out to the record and 3D forms; in the latter, Y
 * becomes Z. Division and normalized multiply by a reciprocal, so the last bits can differ from a
 * direct division.
 */
namespace QM.Runtime;

/// <summary>A single-precision plane vector of the simulation (X, Y on the ground plane).</summary>
public struct Vec2 : IEquatable<Vec2>
{
    public float X;
    public float Y;

    public static readonly Vec2 Zero = new(0f, 0f);
    public static readonly Vec2 One = new(1f, 1f);
    public static readonly Vec2 Right = new(1f, 0f);
    public static readonly Vec2 Up = new(0f, 1f);
    public static readonly Vec2 Left = new(-1f, 0f);
    public static readonly Vec2 Down = new(0f, -1f);
    /// <summary>
    /// Squaring these components overflows, so sqrMagnitude and magnitude are infinity and
    /// normalized gives (0, 0).
    /// </summary>
    public static readonly Vec2 MaxValue = new(float.MaxValue, float.MaxValue);

    public Vec2(float x, float y)
    {
        X = x;
        Y = y;
    }

    public void Set(float x, float y)
    {
        X = x;
        Y = y;
    }

    public readonly float sqrMagnitude => X * X + Y * Y;

    public readonly float magnitude => MathF.Sqrt(X * X + Y * Y);

    /// <summary>The unit vector; (0, 1) for a vector shorter than 0.001.</summary>
    public readonly Vec2 normalized
    {
        get
        {
            float m = magnitude;
            // Short vectors leave before the reciprocal, which at length 0 would be infinite and
            // give not-a-number components. (3, 4) has length 5 and goes on to about (0.6, 0.8).
            if (m < 0.001f)
                return Up;
            float k = 1f / m;
            return new Vec2(X * k, Y * k);
        }
    }

    /// <summary>A new simulation record with the same components.</summary>
    public readonly QM.Data.CombatData.CDVec2 ToCDVec2() => new() { X = X, Y = Y };

    /// <summary>This vector on the 3D ground plane: (X, 0, Y).</summary>
    public readonly Vec3 x0y => new(X, 0f, Y);

    public readonly float SqrDistance(Vec2 o)
    {
        float dx = X - o.X;
        float dy = Y - o.Y;
        return dx * dx + dy * dy;
    }

    public readonly float Distance(Vec2 o) => MathF.Sqrt(SqrDistance(o));

    public readonly float Dot(Vec2 b) => X * b.X + Y * b.Y;

    public readonly Vec2 Max(Vec2 b) => new(MathF.Max(X, b.X), MathF.Max(Y, b.Y));

    public readonly Vec2 Min(Vec2 b) => new(MathF.Min(X, b.X), MathF.Min(Y, b.Y));

    public static Vec2 operator *(Vec2 a, float s) => new(a.X * s, a.Y * s);

    public static Vec2 operator *(float s, Vec2 a) => new(a.X * s, a.Y * s);

    /// <summary>A multiplication by the reciprocal, not two divisions.</summary>
    public static Vec2 operator /(Vec2 a, float s)
    {
        // A zero s does not throw: k becomes infinite, and (0, 1) / 0 gives (NaN, Infinity).
        float k = 1f / s;
        return new Vec2(a.X * k, a.Y * k);
    }

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);

    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);

    public static Vec2 operator -(Vec2 a) => new(-a.X, -a.Y);

    public static bool operator ==(Vec2 a, Vec2 b) => a.Equals(b);

    public static bool operator !=(Vec2 a, Vec2 b) => !a.Equals(b);

    /// <summary>
    /// Exact comparison without tolerance. float.Equals, unlike the == of floats, takes NaN as
    /// equal to NaN, so a vector holding NaN still equals itself, also through the operators above.
    /// </summary>
    public readonly bool Equals(Vec2 other) => X.Equals(other.X) && Y.Equals(other.Y);

    public override readonly bool Equals(object? obj) => obj is Vec2 v && Equals(v);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y);

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({X}, {Y})");
}
