/*
 * Lifts 2D vectors into 3D, or converts them to the data layer's Vec2.
 */
using System.Numerics;
using QM.Platform;

namespace QM.Runtime.Engine;

public static class Vector2Extension
{
    public static Vector3 xy0(this Vector2 xy) => new(xy.X, xy.Y, 0);
    /// <summary>
    /// Y becomes depth: (3, 4) gives (3, 0, 4).
    /// </summary>
    public static Vector3 x0z(this Vector2 xy) => new(xy.X, 0, xy.Y);
    public static Vec2 ToVec2(this Vector2 xy) => new(xy.X, xy.Y);
}
