namespace QM.Runtime;

/// <summary>Plane-triangle helpers of the navmesh: area, outward edge normals, closest point.</summary>
public static partial class Triangle2D
{
    /// <summary>
    /// Heron's formula. For a nearly collinear sliver the single-precision product can dip below
    /// zero; it is clamped at 0 so the area is never NaN.
    /// </summary>
    public static float Area(Vec2 a, Vec2 b, Vec2 c)
    {
        float p = (b - a).magnitude;
        float q = (c - a).magnitude;
        float r = (c - b).magnitude;
        float s = (p + q + r) * 0.5f;
        float product = (s - r) * ((s - q) * (s * (s - p)));
        return MathF.Sqrt(MathF.Max(product, 0f));
    }

    /// <summary>The unit normal of edge ab that points away from c (the first choice when c is on the line).</summary>
    public static Vec2 ComputeEdgeNormal(Vec2 a, Vec2 b, Vec2 c)
    {
        var d = b - a;
        float length = d.magnitude;
        var n = new Vec2(-d.Y, d.X) / length;
        if (a.Dot(n) < c.Dot(n))
            n = new Vec2(d.Y, -d.X) / length;
        return n;
    }

    /// <summary>Normals of edges ab (away from c), bc (away from a) and ca (away from b).</summary>
    public static Vec2[] ComputeEdgeNormals(Vec2 a, Vec2 b, Vec2 c) =>
        new[] { ComputeEdgeNormal(a, b, c), ComputeEdgeNormal(b, c, a), ComputeEdgeNormal(c, a, b) };

    /// <summary>The point of the filled triangle closest to <paramref name="point"/>, and its squared distance.</summary>
    public static (Vec2 Closest, float SqrDistance) ClosestPointOnTriangle(Vec2 a, Vec2 b, Vec2 c, Vec2 point)
    {
        var e0 = b - a;
        var e1 = c - a;
        var v = point - a;
        float a00 = e0.Dot(e0);
        float a01 = e0.Dot(e1);
        float a11 = e1.Dot(e1);
        float b0 = e0.Dot(v);
        float b1 = e1.Dot(v);
        float det = a00 * a11 - a01 * a01;
        float s = a11 * b0 - a01 * b1;
        float t = a00 * b1 - a01 * b0;

        if (s + t <= det)
        {
            if (s < 0f)
            {
                if (t < 0f && b0 > 0f)
                {
                    t = 0f;
                    s = b0 >= a00 ? 1f : b0 / a00;
                }
                else
                {
                    s = 0f;
                    t = b1 <= 0f ? 0f : b1 >= a11 ? 1f : b1 / a11;
                }
            }
            else if (t < 0f)
            {
                t = 0f;
                s = b0 <= 0f ? 0f : b0 >= a00 ? 1f : b0 / a00;
            }
            else
            {
                float inv = 1f / det;
                s *= inv;
                t *= inv;
            }
        }
        else
        {
            float denom = a00 - 2f * a01 + a11;
            if (s < 0f)
            {
                float g0 = a01 - b0;
                float g1 = a11 - b1;
                if (g1 > g0)
                {
                    float numer = g1 - g0;
                    s = numer >= denom ? 1f : numer / denom;
                    t = 1f - s;
                }
                else
                {
                    s = 0f;
                    t = g1 <= 0f ? 1f : b1 <= 0f ? 0f : b1 / a11;
                }
            }
            else if (t < 0f)
            {
                float g0 = a01 - b1;
                float g1 = a00 - b0;
                if (g1 > g0)
                {
                    float numer = g1 - g0;
                    t = numer >= denom ? 1f : numer / denom;
                    s = 1f - t;
                }
                else
                {
                    t = 0f;
                    s = g1 <= 0f ? 1f : b0 <= 0f ? 0f : b0 / a00;
                }
            }
            else
            {
                float numer = b0 + a11 - b1 - a01;
                if (numer <= 0f)
                {
                    s = 0f;
                    t = 1f;
                }
                else if (numer >= denom)
                {
                    s = 1f;
                    t = 0f;
                }
                else
                {
                    s = numer / denom;
                    t = 1f - s;
                }
            }
        }

        var closest = a + s * e0 + t * e1;
        return (closest, (point - closest).sqrMagnitude);
    }
}
