/*
 * Holds keys sorted once at construction, which lets Evaluate scan forward and interpolate in the
 * first segment whose end is not before t.
 */
using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>A curve over time: keys joined by straight lines, constant before the first and after the last.</summary>
public sealed class AnimationCurve
{
    readonly List<(float Time, float Value)> keys = new();

    public AnimationCurve(params (float Time, float Value)[] keys)
    {
        // The sort is stable, so keys of equal time keep their given order: at that time the first
        // one's value counts, just after it the last one's.
        this.keys.AddRange(keys.OrderBy(k => k.Time));
    }

    public static AnimationCurve Constant(float value) => new((0f, value), (1f, value));
    public static AnimationCurve Linear(float from, float to) => new((0f, from), (1f, to));

    public IReadOnlyList<(float Time, float Value)> Keys => keys;

    public float Evaluate(float t)
    {
        if (keys.Count == 0) return 0;
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Count; i++)
        {
            var (t1, v1) = keys[i];
            if (t <= t1)
            {
                var (t0, v0) = keys[i - 1];
                float span = t1 - t0;
                // Keys (0, 2) and (1, 6) at t = 0.25 give 2 + 4 * 0.25 / 1 = 3.
                return span <= 0 ? v1 : v0 + (v1 - v0) * (t - t0) / span;
            }
        }
        return keys[^1].Value;
    }
}
