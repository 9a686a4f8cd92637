using System.Globalization;
using System.Numerics;
using QM.Data.CombatData;
using QM.Platform;

namespace QM.Runtime.Engine;

public static class ColorExtension
{
    public static Color SetAlpha(this Color c, float a) => c with { A = a };
    public static Color Modulate(this Color c, float s) => new(c.R * s, c.G * s, c.B * s, c.A * s);
    public static Color ModulateRGB(this Color c, float s) => new(c.R * s, c.G * s, c.B * s, c.A);
    public static Color ModulateAlpha(this Color c, float s) => c with { A = c.A * s };
    /// <summary>Per channel, not clamped: s beyond 1 extrapolates.</summary>
    public static Color Lerp(this Color c, Color b, float s) =>
        new(c.R * (1 - s) + b.R * s, c.G * (1 - s) + b.G * s, c.B * (1 - s) + b.B * s, c.A * (1 - s) + b.A * s);
}

public static class SceneObjectExtension
{
    public static void DestroyChildren(this SceneObject go) => go.Transform.DestroyChildren();
}

public static class TransformExtension
{
    /// <summary>Destroys the object of every child, last first; they go at the end of the frame.</summary>
    public static void DestroyChildren(this Transform t)
    {
        if (!t.IsAlive()) return;
        for (int i = t.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(t.GetChild(i).SceneObject);
    }
}

public static class Vector2Extension
{
    public static Vector3 xy0(this Vector2 xy) => new(xy.X, xy.Y, 0);
    public static Vector3 x0z(this Vector2 xy) => new(xy.X, 0, xy.Y);
    public static Vec2 ToVec2(this Vector2 xy) => new(xy.X, xy.Y);
}

public static class Vector3Extension
{
    public static Vector2 xz(this Vector3 v) => new(v.X, v.Z);
    public static Vector3 x0z(this Vector3 v) => new(v.X, 0, v.Z);
    public static Vector3 x1z(this Vector3 v) => new(v.X, 1, v.Z);
    public static Vec3 Vec3(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 Vector3(this Vec3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 Vector3(this CDVec3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 Vector3x0z(this CDVec2 v) => new(v.X, 0, v.Y);
    public static Vector3 Vector3x0z(this Vec2 v) => new(v.X, 0, v.Y);
    public static Vec2 ToVec2xz(this Vector3 v) => new(v.X, v.Z);
    public static void SetXZ(this CDVec2 xy, Vector3 v) { xy.X = v.X; xy.Y = v.Z; }
}

public static class Extensions
{
    /// <summary>Eight lower-case hex digits, red, green, blue, alpha; each channel times 255, truncated.</summary>
    public static string ToHex(this Color color) => string.Format(CultureInfo.InvariantCulture, "{0:x2}{1:x2}{2:x2}{3:x2}",
        Byte(color.R), Byte(color.G), Byte(color.B), Byte(color.A));

    static byte Byte(float channel) => unchecked((byte)(int)(channel * 255));
}

public static class QMLayerManagement
{
    /// <summary>Sets the layer of the object and all its descendants, inactive ones included.</summary>
    public static void SetLayerRecursively(SceneObject? go, int layerNumber)
    {
        if (!go.IsAlive()) return;
        go!.Layer = layerNumber;
        foreach (var child in go.Transform.Children) SetLayerRecursively(child.SceneObject, layerNumber);
    }
}

/// <summary>Keyboard shortcuts of the editor: none in a player build.</summary>
public static class EditorOnlyInput
{
    public static bool HandleKeyDown(Key keyCode) => false;
}
