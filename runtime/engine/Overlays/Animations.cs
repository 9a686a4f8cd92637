using System.Numerics;
using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>Euler angles in degrees, applied about z, then x, then y.</summary>
public static class EulerAngles
{
    const float Deg = 180f / MathF.PI;

    public static Quaternion ToRotation(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y / Deg, degrees.X / Deg, degrees.Z / Deg);

    /// <summary>The angles of a rotation, each in 0..360.</summary>
    public static Vector3 FromRotation(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(q));
        // m is the row-vector form: the column form's element (i, j) is m[j, i]
        float sx = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sx), y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(Wrap(x * Deg), Wrap(y * Deg), Wrap(z * Deg));
    }

    public static float Wrap(float degrees)
    {
        float r = degrees % 360f;
        return r < 0 ? r + 360f : r;
    }
}

/// <summary>Scales the element in from nothing after a delay, in unscaled time.</summary>
public sealed class ScaleInAnimation : Component
{
    public readonly TemporalInterpolator interp = new(InterpolationType.EaseOut3);
    public Transform? rectTransform;
    public float duration = 0.5f;
    public float countdown;
    public float delay;
    bool growing;

    protected override void OnEnabled()
    {
        interp.ResetFade();
        interp.SetValue(0);
        rectTransform = Transform;
        countdown = delay + Time.UnscaledDeltaTime;
        growing = false;
        Step();
    }

    protected override void OnFrame() => Step();

    void Step()
    {
        float dt = Time.UnscaledDeltaTime;
        // the delay counts down to the start of the growth; a countdown already at zero (no delay,
        // enabled on a frame without time) starts it at once rather than never
        if (!growing)
        {
            countdown -= dt;
            if (countdown <= 0)
            {
                growing = true;
                interp.SetTarget(1, duration);
            }
        }
        interp.DoUpdate(dt);
        float s = QMMath.EaseOut3(interp.Get(0));
        if (rectTransform.IsAlive()) rectTransform!.LocalScale = new Vector3(s);
    }
}
