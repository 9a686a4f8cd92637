namespace QM.Platform;

/// <summary>
/// A key of a <see cref="Curve"/>: the value at a time, and the slopes (value per unit of time) with which
/// the curve arrives at it (<see cref="InTangent"/>) and leaves it (<see cref="OutTangent"/>). An infinite
/// tangent on either end of a segment holds the earlier key's value until the later key (a step).
/// </summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0, float OutTangent = 0);

/// <summary>How <see cref="Curve.SetTangents"/> shapes the curve between its keys.</summary>
public enum CurveTangents
{
    /// <summary>Straight lines from key to key.</summary>
    Linear,
    /// <summary>A smooth curve through the keys: flat at the first and last key and at every peak or dip,
    /// elsewhere the slope between the neighbours, limited so the curve never overshoots its keys.</summary>
    Smooth,
}

/// <summary>
/// Values over time through keys (cubic Hermite segments between them), held at the first key's value
/// before it and at the last key's after it. Keys stay in time order; two keys at one time make a jump.
/// An empty curve is 0 everywhere.
/// </summary>
public sealed class Curve
{
    readonly List<CurveKey> keys = new();

    /// <summary>A curve through keys with their own tangents (keys with a time or value that is not finite are left out).</summary>
    public Curve(params CurveKey[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    public static Curve Constant(float value) => new(new CurveKey(0, value));

    /// <summary>Straight lines through the points.</summary>
    public static Curve Linear(params (float Time, float Value)[] points) => Through(points, CurveTangents.Linear);

    /// <summary>A smooth curve through the points (see <see cref="CurveTangents.Smooth"/>).</summary>
    public static Curve Smooth(params (float Time, float Value)[] points) => Through(points, CurveTangents.Smooth);

    /// <summary>From <paramref name="fromValue"/> to <paramref name="toValue"/>, starting and ending slowly.</summary>
    public static Curve EaseInOut(float fromTime, float fromValue, float toTime, float toValue) =>
        Smooth((fromTime, fromValue), (toTime, toValue));

    static Curve Through((float Time, float Value)[] points, CurveTangents tangents)
    {
        var c = new Curve();
        foreach (var (t, v) in points) c.AddKey(t, v);
        c.SetTangents(tangents);
        return c;
    }

    public IReadOnlyList<CurveKey> Keys => keys;
    public int Count => keys.Count;
    /// <summary>Time of the first key (0 when empty).</summary>
    public float StartTime => keys.Count == 0 ? 0 : keys[0].Time;
    /// <summary>Time of the last key (0 when empty).</summary>
    public float EndTime => keys.Count == 0 ? 0 : keys[^1].Time;

    /// <summary>Adds a key after any keys of the same time; its index, or -1 when its time, value or a tangent is NaN or its time or value infinite.</summary>
    public int AddKey(CurveKey key)
    {
        if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value) || float.IsNaN(key.InTangent) || float.IsNaN(key.OutTangent))
        {
            PlatformLog.Warn("Curve key left out: time, value and tangents must be numbers");
            return -1;
        }
        int i = UpperBound(key.Time);
        keys.Insert(i, key);
        return i;
    }

    /// <summary>Adds a key with flat tangents (shape the curve afterwards with <see cref="SetTangents"/>).</summary>
    public int AddKey(float time, float value) => AddKey(new CurveKey(time, value));

    public bool RemoveKey(int index)
    {
        if (index < 0 || index >= keys.Count) return false;
        keys.RemoveAt(index);
        return true;
    }

    /// <summary>Sets the tangents of every key for the shape.</summary>
    public void SetTangents(CurveTangents shape)
    {
        var set = new CurveKey[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            float left = i > 0 ? Secant(keys[i - 1], keys[i]) : float.NaN;
            float right = i + 1 < keys.Count ? Secant(keys[i], keys[i + 1]) : float.NaN;
            float inT, outT;
            if (shape == CurveTangents.Linear)
            {
                inT = float.IsNaN(left) ? 0 : left;
                outT = float.IsNaN(right) ? 0 : right;
            }
            else
            {
                inT = outT = SmoothSlope(i, left, right);
            }
            set[i] = keys[i] with { InTangent = inT, OutTangent = outT };
        }
        keys.Clear();
        keys.AddRange(set);
    }

    /// <summary>The slope between two keys; 0 for two keys at one time.</summary>
    static float Secant(CurveKey a, CurveKey b)
    {
        float dt = b.Time - a.Time;
        return dt > 0 ? (b.Value - a.Value) / dt : 0;
    }

    float SmoothSlope(int i, float left, float right)
    {
        if (float.IsNaN(left) || float.IsNaN(right)) return 0;    // the ends are flat
        if (left * right <= 0) return 0;                            // a peak, a dip or a level stretch
        var prev = keys[i - 1];
        var next = keys[i + 1];
        float span = next.Time - prev.Time;
        float slope = span > 0 ? (next.Value - prev.Value) / span : 0;
        // a slope above three times either secant would carry the segment past its keys
        float limit = 3 * MathF.Min(MathF.Abs(left), MathF.Abs(right));
        return Math.Clamp(slope, -limit, limit);
    }

    /// <summary>The value at <paramref name="time"/>: the first key's before the start, the last key's after the end, and for NaN.</summary>
    public float Evaluate(float time)
    {
        if (keys.Count == 0) return 0;
        if (float.IsNaN(time) || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        int i = UpperBound(time) - 1;        // the last key at or before the time; the next one is later
        var a = keys[i];
        var b = keys[i + 1];
        float dt = b.Time - a.Time;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float s = (time - a.Time) / dt, s2 = s * s, s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * a.Value + (s3 - 2 * s2 + s) * dt * a.OutTangent
             + (-2 * s3 + 3 * s2) * b.Value + (s3 - s2) * dt * b.InTangent;
    }

    /// <summary>The index of the first key later than <paramref name="time"/>.</summary>
    int UpperBound(float time)
    {
        int lo = 0, hi = keys.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}
