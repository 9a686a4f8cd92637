namespace QM.Runtime;

/// <summary>Float helpers: easing curves over t in [0, 1], remapping and clamps.</summary>
public static class QMMath
{
    public static float Sqr(float x) => x * x;

    public static float Pow3(float x) => x * x * x;

    public static float EaseIn2(float t) => t * t;

    public static float EaseOut2(float t) => 1f - Sqr(1f - t);

    public static float EaseInOut2(float t) => t < 0.5f ? Sqr(2f * t) * 0.5f : 1f - Sqr(2f * t - 2f) * 0.5f;

    public static float EaseIn3(float t) => t * t * t;

    public static float EaseOut3(float t) => 1f - Pow3(1f - t);

    public static float EaseInOut3(float t) => t < 0.5f ? Pow3(2f * t) * 0.5f : Pow3(2f * t - 2f) * 0.5f + 1f;

    /// <summary>Where t lies between min and max, clamped to [0, 1].</summary>
    public static float Remap(float t, float min, float max)
    {
        if (t <= min)
            return 0f;
        if (t >= max)
            return 1f;
        return (t - min) / (max - min);
    }

    /// <summary>The point at fraction t between min and max, not clamped.</summary>
    public static float InvRemap(float t, float min, float max) => min + t * (max - min);

    public static long Max(long a, long b) => a > b ? a : b;

    public static float Power(float x) => x / (x + 1f);

    public static float Lerpf(float start, float end, float t) => start + (end - start) * Clamp01f(t);

    public static float Clampf(float v, float min, float max)
    {
        if (v < min)
            return min;
        if (v > max)
            return max;
        return v;
    }

    public static float Clamp01f(float v)
    {
        if (v < 0f)
            return 0f;
        if (v > 1f)
            return 1f;
        return v;
    }

    /// <summary>(2 - 2 × growth) / (count + 1), with count + 1 taken in float so it never wraps.</summary>
    public static float SpreadedLinearDecrease(uint count, float growth) => (2f - 2f * growth) / (count + 1f);
}
