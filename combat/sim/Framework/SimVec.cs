/*
 * Copies coordinates between the CDVec2 and CDVec3 record objects and the math vectors: Of reads a
 * record, New allocates one, Write overwrites one in place.
 */
using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Combat;

/// <summary>Conversions between the simulation's vector records and the math vectors.</summary>
public static class SimVec
{
    /// <summary>
    /// A missing record reads as the origin instead of throwing.
    /// </summary>
    public static Vec2 Of(CDVec2? v) => v == null ? Vec2.Zero : new Vec2(v.X, v.Y);

    public static Vec3 Of(CDVec3? v) => v == null ? Vec3.Zero : new Vec3(v.X, v.Y, v.Z);

    public static CDVec2 New(Vec2 v) => new() { X = v.X, Y = v.Y };

    public static CDVec3 New(Vec3 v) => new() { X = v.X, Y = v.Y, Z = v.Z };

    /// <summary>
    /// The record object is kept, so every holder of a reference to it sees the new values.
    /// </summary>
    public static void Write(CDVec2 dst, Vec2 v)
    {
        dst.X = v.X;
        dst.Y = v.Y;
    }

    public static void Write(CDVec2 dst, float x, float y)
    {
        dst.X = x;
        dst.Y = y;
    }

    public static void Write(CDVec3 dst, float x, float y, float z)
    {
        dst.X = x;
        dst.Y = y;
        dst.Z = z;
    }

    public static void Write(CDVec3 dst, Vec3 v) => Write(dst, v.X, v.Y, v.Z);
}
