/*
 * Converts between System.Numerics vectors and the data layer's types, and projects onto the
 * ground plane, where a 2D Y stands for the 3D Z.
 */
using System.Numerics;
using QM.Data.CombatData;

namespace QM.Runtime.Engine;

public static class Vector3Extension
{
    public static Vector2 xz(this Vector3 v) => new(v.X, v.Z);
    public static Vector3 x0z(this Vector3 v) => new(v.X, 0, v.Z);
    /// <summary>
    /// Puts the point at height 1, whatever its Y was.
    /// </summary>
    public static Vector3 x1z(this Vector3 v) => new(v.X, 1, v.Z);
    public static Vec3 Vec3(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 Vector3(this Vec3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 Vector3(this CDVec3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 Vector3x0z(this CDVec2 v) => new(v.X, 0, v.Y);
    public static Vector3 Vector3x0z(this Vec2 v) => new(v.X, 0, v.Y);
    /// <summary>
    /// Drops the height: (3, 7, 4) gives (3, 4).
    /// </summary>
    public static Vec2 ToVec2xz(this Vector3 v) => new(v.X, v.Z);
    public static void SetXZ(this CDVec2 xy, Vector3 v) { xy.X = v.X; xy.Y = v.Z; }
}
