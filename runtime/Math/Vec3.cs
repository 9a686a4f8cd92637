/*
 * Holds three floats by value and carries the mesh geometry: TriMesh subtracts two corners, takes
 * the magnitude and scales by its reciprocal to get an edge direction. FixTriangulation then
 * compares such directions with Dot. Arithmetic returns new vectors and leaves the operands as
 * they were.
 */
namespace QM.Runtime;

/// <summary>A single-precision 3D vector; on the ground plane X and Z are the map axes and Y is height.</summary>
public struct Vec3 : IEquatable<Vec3>
{
    public float X;
    public float Y;
    public float Z;

    public static readonly Vec3 Up = new(0f, 1f, 0f);
    public static readonly Vec3 Forward = new(0f, 0f, 1f);
    public static readonly Vec3 Right = new(1f, 0f, 0f);
    public static readonly Vec3 One = new(1f, 1f, 1f);
    public static readonly Vec3 Zero = new(0f, 0f, 0f);

    public Vec3(float x, float y, float z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public readonly float sqrMagnitude => X * X + Y * Y + Z * Z;

    /// <summary>
    /// Zero for two corners at one position; a reciprocal taken from it is infinite, and 0 times
    /// infinity is not a number.
    /// </summary>
    public readonly float magnitude => MathF.Sqrt(X * X + Y * Y + Z * Z);

    /// <summary>The vector times 1 / magnitude; the caller passes a non-zero vector.</summary>
    public readonly Vec3 normalized => this * (1f / magnitude);

    /// <summary>
    /// For unit vectors this is the cosine of the angle between them: 1 for the same direction, 0
    /// at a right angle, -1 for opposite ones.
    /// </summary>
    public readonly float Dot(Vec3 b) => X * b.X + Y * b.Y + Z * b.Z;

    public static Vec3 operator *(Vec3 a, float s) => new(a.X * s, a.Y * s, a.Z * s);

    public static Vec3 operator *(float s, Vec3 a) => new(a.X * s, a.Y * s, a.Z * s);

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    public static bool operator ==(Vec3 a, Vec3 b) => a.Equals(b);

    public static bool operator !=(Vec3 a, Vec3 b) => !a.Equals(b);

    public readonly bool Equals(Vec3 other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z);

    public override readonly bool Equals(object? obj) => obj is Vec3 v && Equals(v);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);

    /// <summary>
    /// The invariant culture keeps a dot as decimal mark, so the text does not vary with the
    /// machine's locale.
    /// </summary>
    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({X}, {Y}, {Z})");
}
