using QM.Data.CombatData;

namespace QM.Runtime;

/// <summary>Helpers over the simulation's vector records; "in place" operations change the record passed.</summary>
public static partial class CDVecExtensions
{
    public static void Clear(this CDVec2 v)
    {
        v.X = 0f;
        v.Y = 0f;
    }

    public static void Clear(this CDVec3 v)
    {
        v.X = 0f;
        v.Y = 0f;
        v.Z = 0f;
    }

    public static void Set(this CDVec2 v, float x, float y)
    {
        v.X = x;
        v.Y = y;
    }

    public static void Set(this CDVec2 v, Vec2 u)
    {
        v.X = u.X;
        v.Y = u.Y;
    }

    public static void Set(this CDVec3 v, float x, float y, float z)
    {
        v.X = x;
        v.Y = y;
        v.Z = z;
    }

    public static void Set(this CDVec3 v, CDVec3 u)
    {
        v.X = u.X;
        v.Y = u.Y;
        v.Z = u.Z;
    }

    public static void Set(this CDVec3 v, Vec3 u)
    {
        v.X = u.X;
        v.Y = u.Y;
        v.Z = u.Z;
    }

    /// <summary>A new record a - b.</summary>
    public static CDVec2 Sub(this CDVec2 a, CDVec2 b) => new() { X = a.X - b.X, Y = a.Y - b.Y };

    /// <summary>A new record a + b × s.</summary>
    public static CDVec2 MAdd(this CDVec2 a, float s, CDVec2 b) => new() { X = a.X + b.X * s, Y = a.Y + b.Y * s };

    public static float Magnitude(this CDVec2 a) => MathF.Sqrt(a.X * a.X + a.Y * a.Y);

    public static float SqrMagnitude(this CDVec2 a) => a.X * a.X + a.Y * a.Y;

    /// <summary>Scales to unit length in place; the vector must not be zero.</summary>
    public static void NormalizeSelf(this CDVec2 a)
    {
        float k = 1f / a.Magnitude();
        a.X *= k;
        a.Y *= k;
    }

    /// <summary>A quarter turn counter-clockwise in place: (x, y) becomes (-y, x).</summary>
    public static void Rotate90Self(this CDVec2 a)
    {
        float x = a.X;
        a.X = -a.Y;
        a.Y = x;
    }

    public static float Dot(this CDVec2 a, CDVec2 b) => a.X * b.X + a.Y * b.Y;

    public static float Dot(this CDVec2 a, Vec2 b) => a.X * b.X + a.Y * b.Y;

    public static void ScaleSelf(this CDVec2 a, float s)
    {
        a.X *= s;
        a.Y *= s;
    }

    public static Vec2 ToVec2(this CDVec2 a) => new(a.X, a.Y);

    public static Vec3 ToVec3(this CDVec3 a) => new(a.X, a.Y, a.Z);
}

/// <summary>Resets of pooled poses, written into the pose's existing sub-records.</summary>
public static class CDPoseExtensions
{
    public static void Clear(this CDPose3D p)
    {
        p.Position.Set(0f, 0f, 0f);
        p.Forward.Set(0f, 0f, 1f);
        p.Up.Set(0f, 1f, 0f);
    }

    public static void Clear(this CDPose2D p)
    {
        p.Position.Set(0f, 0f);
        p.Direction.Set(0f, 1f);
    }
}

public static class CDLayerMaskExtensions
{
    /// <summary>mask OR flag as a new value; the mask passed in is not changed.</summary>
    public static CDLayerMask AddCopy(this CDLayerMask mask, CDLayerMask flag) => mask | flag;
}
