using System.Numerics;

namespace QM.Platform;

/// <summary>The first thing a cast met.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => Collider.Transform;
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) / 2f;
    public Vector3 Size => Max - Min;
    public bool Contains(Vector3 p) => p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;
    public Bounds Expanded(float by) => new(Min - new Vector3(by), Max + new Vector3(by));

    /// <summary>Entry distance of a ray into the box (0 when it starts inside), or -1.</summary>
    public float IntersectRay(Vector3 origin, Vector3 dir, float maxDistance)
    {
        float tmin = 0, tmax = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            float o = origin[i], d = dir[i], lo = Min[i], hi = Max[i];
            if (MathF.Abs(d) < 1e-12f) { if (o < lo || o > hi) return -1; continue; }
            float inv = 1f / d, t1 = (lo - o) * inv, t2 = (hi - o) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) tmin = t1;
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return -1;
        }
        return tmin;
    }
}

/// <summary>
/// A shape that casts can hit, on its object's layer. Only enabled colliders on active objects
/// take part. Shapes follow their object's world pose; the lossy scale scales them.
/// </summary>
public abstract class Collider : Component
{
    struct Link { public Transform T; public Vector3 P; public Quaternion R; public Vector3 S; }

    Link[] chain = new Link[4];
    int chainLength;
    bool cacheValid, poseMoved = true;
    Vector3 center;
    Bounds bounds;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get => center; set { center = value; Invalidate(); } }
    /// <summary>Triggers are found only by casts that include them.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            if (registered) Engine.Physics.Reshaped(this);
        }
    }
    bool isTrigger;
    public int Layer => SceneObject.Layer;

    // the world's bookkeeping: place in its list, and the broad phase's cells
    internal long sequence;
    internal bool registered, binned, everywhere, moved;
    internal int queryStamp, cellX0, cellZ0, cellX1, cellZ1, binnedLayerBit;
    bool counted;

    protected internal override void OnCreated()
    {
        // a copy of a live collider (a template or a pooled object) starts outside every world's books
        registered = binned = everywhere = moved = counted = false;
        queryStamp = binnedLayerBit = 0;
        chain = new Link[4];
        chainLength = 0;
        cacheValid = false;
        poseMoved = true;
    }

    protected internal override void OnEnabled()
    {
        Engine.Physics.Add(this);
        if (!counted)
        {
            counted = true;
            Transform.CountOwnCollider(1);
            // moves made while it was off were not reported to it
            poseMoved = true;
        }
    }

    protected internal override void OnDisabled()
    {
        Engine.Physics.Remove(this);
        if (counted)
        {
            counted = false;
            Transform.CountOwnCollider(-1);
        }
    }

    /// <summary>The transform or one above it moved.</summary>
    internal void PoseMoved()
    {
        poseMoved = true;
        if (registered) Engine.Physics.Moved(this);
    }

    /// <summary>The object's layer changed.</summary>
    internal void LayerChanged()
    {
        if (registered) Engine.Physics.LayerChanged(this);
    }

    /// <summary>World bounds of the shape.</summary>
    public Bounds Bounds { get { Refresh(); return bounds; } }

    protected void Invalidate()
    {
        cacheValid = false;
        if (registered) Engine.Physics.Moved(this);
    }

    /// <summary>
    /// Brings the cached world shape up to date: it is rebuilt only when a local pose on the way
    /// up the tree changed since the last cast, so casts see moves made a moment before. A collider
    /// counted in the tree is told of every such change (<see cref="PoseMoved"/>), so it only
    /// compares the poses it was built from while it is not.
    /// </summary>
    internal void Refresh()
    {
        if (cacheValid && (counted ? !poseMoved : PoseUnchanged())) return;
        poseMoved = false;
        int n = 0;
        for (var t = Transform; t != null; t = t.Parent, n++)
        {
            if (n == chain.Length) Array.Resize(ref chain, n * 2);
            chain[n] = new Link { T = t, P = t.LocalPosition, R = t.LocalRotation, S = t.LocalScale };
        }
        chainLength = n;
        bounds = ComputeWorldShape();
        cacheValid = true;
    }

    bool PoseUnchanged()
    {
        int i = 0;
        for (var t = Transform; t != null; t = t.Parent, i++)
        {
            if (i >= chainLength) return false;
            ref var l = ref chain[i];
            if (l.T != t || l.P != t.LocalPosition || l.R != t.LocalRotation || l.S != t.LocalScale) return false;
        }
        return i == chainLength;
    }

    /// <summary>Computes the world shape from the transform and returns its bounds.</summary>
    protected abstract Bounds ComputeWorldShape();

    /// <summary>The nearest point of the shape (surface or inside) to <paramref name="point"/>.</summary>
    public abstract Vector3 ClosestPoint(Vector3 point);

    /// <summary>Ray entry distance into the shape grown by <paramref name="inflate"/>, or -1 (also when the ray starts inside).</summary>
    internal abstract float Intersect(Vector3 origin, Vector3 dir, float maxDistance, float inflate, out Vector3 normal);

    /// <summary>The component of type T on this collider's object or its parents (what a hit belongs to).</summary>
    public T? GetOwner<T>() where T : class => GetComponentInParent<T>();

    internal Vector3 WorldCenter => Transform.TransformPoint(Center);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>A box oriented with its object.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;
    Vector3 wc, wh;
    Quaternion wr, wi;

    public Vector3 Size { get => size; set { size = value; Invalidate(); } }

    internal void WorldBox(out Vector3 center, out Quaternion rotation, out Vector3 half)
    {
        Refresh();
        center = wc; rotation = wr; half = wh;
    }

    protected override Bounds ComputeWorldShape()
    {
        var t = Transform;
        wc = Vector3.Transform(Center, t.LocalToWorldMatrix);
        wr = t.Rotation;
        wi = Quaternion.Inverse(wr);
        var s = t.LossyScale;
        wh = new Vector3(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y), MathF.Abs(Size.Z * s.Z)) / 2f;
        var ax = Vector3.Transform(new Vector3(wh.X, 0, 0), wr);
        var ay = Vector3.Transform(new Vector3(0, wh.Y, 0), wr);
        var az = Vector3.Transform(new Vector3(0, 0, wh.Z), wr);
        var e = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
        return new Bounds(wc - e, wc + e);
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        WorldBox(out var c, out var r, out var h);
        var inv = wi;
        var local = Vector3.Transform(point - c, inv);
        local = Vector3.Clamp(local, -h, h);
        return c + Vector3.Transform(local, r);
    }

    internal override float Intersect(Vector3 origin, Vector3 dir, float maxDistance, float inflate, out Vector3 normal)
    {
        WorldBox(out var c, out var r, out var h);
        var inv = wi;
        var o = Vector3.Transform(origin - c, inv);
        var d = Vector3.Transform(dir, inv);
        normal = default;
        // starting inside (or, for a swept sphere, overlapping) reports nothing
        var q = Vector3.Clamp(o, -h, h);
        if (inflate <= 0 ? (MathF.Abs(o.X) < h.X && MathF.Abs(o.Y) < h.Y && MathF.Abs(o.Z) < h.Z) : Vector3.DistanceSquared(q, o) < inflate * inflate)
            return -1;
        float best = -1;
        Vector3 bestN = default;
        if (inflate <= 0)
        {
            best = Shapes.RayBox(o, d, h, maxDistance, out bestN);
        }
        else
        {
            // the box grown by the radius on every axis bounds the swept shape; where its entry point
            // lies beside one face only, that is the hit
            float tb = Shapes.RayBox(o, d, h + new Vector3(inflate), maxDistance, out var nb);
            if (tb < 0) return -1;
            var pe = o + d * tb;
            int outside = (MathF.Abs(pe.X) > h.X ? 1 : 0) + (MathF.Abs(pe.Y) > h.Y ? 1 : 0) + (MathF.Abs(pe.Z) > h.Z ? 1 : 0);
            if (outside <= 1)
            {
                normal = Vector3.Transform(nb, r);
                return tb;
            }
            // near an edge or a corner: three boxes grown along one axis each, and a capsule on every edge
            for (int axis = 0; axis < 3; axis++)
            {
                var grown = h + Shapes.Unit(axis) * inflate;
                float t = Shapes.RayBox(o, d, grown, maxDistance, out var n);
                if (t >= 0 && (best < 0 || t < best)) { best = t; bestN = n; }
            }
            for (int axis = 0; axis < 3; axis++)
            {
                int a1 = (axis + 1) % 3, a2 = (axis + 2) % 3;
                for (int s1 = -1; s1 <= 1; s1 += 2)
                    for (int s2 = -1; s2 <= 1; s2 += 2)
                    {
                        var p = Shapes.Unit(a1) * (s1 * h[a1]) + Shapes.Unit(a2) * (s2 * h[a2]);
                        var e = Shapes.Unit(axis) * h[axis];
                        float t = Shapes.RayCapsule(o, d, p - e, p + e, inflate, maxDistance, out var n);
                        if (t >= 0 && (best < 0 || t < best)) { best = t; bestN = n; }
                    }
            }
        }
        if (best < 0) return -1;
        normal = Vector3.Transform(bestN, r);
        return best;
    }
}

/// <summary>A sphere; the largest axis of the object's scale scales its radius.</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;
    Vector3 wc;
    float wr;

    public float Radius { get => radius; set { radius = value; Invalidate(); } }

    internal float WorldRadius { get { Refresh(); return wr; } }
    Vector3 CachedCenter { get { Refresh(); return wc; } }

    protected override Bounds ComputeWorldShape()
    {
        wc = WorldCenter;
        wr = MathF.Abs(Radius) * MaxAbs(Transform.LossyScale);
        var e = new Vector3(wr);
        return new Bounds(wc - e, wc + e);
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var c = CachedCenter; float r = wr;
        var d = point - c;
        float len = d.Length();
        return len <= r ? point : c + d / len * r;
    }

    internal override float Intersect(Vector3 origin, Vector3 dir, float maxDistance, float inflate, out Vector3 normal) =>
        Shapes.RaySphere(origin, dir, CachedCenter, wr + inflate, maxDistance, out normal);
}

/// <summary>A capsule along one local axis (0 x, 1 y, 2 z); <see cref="Height"/> includes both end caps.</summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f, height = 2f;
    int direction = 1;
    Vector3 wa, wb;
    float wr;

    public float Radius { get => radius; set { radius = value; Invalidate(); } }
    public float Height { get => height; set { height = value; Invalidate(); } }
    public int Direction { get => direction; set { direction = value; Invalidate(); } }

    internal void WorldSegment(out Vector3 a, out Vector3 b, out float radius)
    {
        Refresh();
        a = wa; b = wb; radius = wr;
    }

    protected override Bounds ComputeWorldShape()
    {
        ComputeSegment(out wa, out wb, out wr);
        var e = new Vector3(wr);
        return new Bounds(Vector3.Min(wa, wb) - e, Vector3.Max(wa, wb) + e);
    }

    void ComputeSegment(out Vector3 a, out Vector3 b, out float radius)
    {
        var t = Transform;
        var s = t.LossyScale;
        int axis = Math.Clamp(Direction, 0, 2);
        float along = MathF.Abs(s[axis]);
        float across = MathF.Max(MathF.Abs(s[(axis + 1) % 3]), MathF.Abs(s[(axis + 2) % 3]));
        radius = MathF.Abs(Radius) * across;
        float half = MathF.Max(0, MathF.Abs(Height) * along / 2f - radius);
        var c = WorldCenter;
        var w = Vector3.Transform(Shapes.Unit(axis), t.Rotation);
        a = c - w * half; b = c + w * half;
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        WorldSegment(out var a, out var b, out var r);
        var onAxis = Shapes.ClosestOnSegment(point, a, b);
        var d = point - onAxis;
        float len = d.Length();
        return len <= r ? point : onAxis + d / len * r;
    }

    internal override float Intersect(Vector3 origin, Vector3 dir, float maxDistance, float inflate, out Vector3 normal)
    {
        WorldSegment(out var a, out var b, out var r);
        return Shapes.RayCapsule(origin, dir, a, b, r + inflate, maxDistance, out normal);
    }
}

/// <summary>Ray tests against primitive shapes. All return the entry distance, or -1 on a miss or a start inside.</summary>
internal static class Shapes
{
    /// <summary>
    /// The unit vector along axis 0, 1 or 2. Writing a component through the vector's indexer with
    /// a variable index lands on the wrong component in optimised code on this runtime (a capsule
    /// standing up came out lying along x), so no shape code writes through it.
    /// </summary>
    public static Vector3 Unit(int axis) => axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    public static float RayBox(Vector3 o, Vector3 d, Vector3 h, float maxDistance, out Vector3 normal)
    {
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        normal = default;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            if (MathF.Abs(di) < 1e-12f) { if (oi < -h[i] || oi > h[i]) return -1; continue; }
            float inv = 1f / di, t1 = (-h[i] - oi) * inv, t2 = (h[i] - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) { tmin = t1; axis = i; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return -1;
        }
        if (axis < 0 || tmin < 0 || tmin > maxDistance) return -1;
        normal = Unit(axis) * (d[axis] > 0 ? -1 : 1);
        return tmin;
    }

    public static float RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxDistance, out Vector3 normal)
    {
        normal = default;
        var oc = o - c;
        float b = Vector3.Dot(oc, d), cc = oc.LengthSquared() - r * r;
        if (cc < 0) return -1;                     // starts inside
        // r^2 minus the squared distance of the centre from the line: b^2 - |oc|^2 + r^2 loses every
        // digit when the origin is far away compared to the radius (a grazing shot across the map)
        var across = oc - d * b;
        float disc = r * r - across.LengthSquared();
        if (disc < 0) return -1;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > maxDistance) return -1;
        normal = Vector3.Normalize(o + d * t - c);
        return t;
    }

    public static float RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxDistance, out Vector3 normal)
    {
        normal = default;
        if (Vector3.DistanceSquared(o, ClosestOnSegment(o, a, b)) < r * r) return -1;
        // the quadratic below cancels badly for a far origin: start it from just before the capsule's
        // bounding sphere (no point of the capsule lies nearer along the ray) and add the skip back
        var mid = (a + b) * 0.5f;
        float skip = MathF.Max(0, Vector3.Dot(mid - o, d) - (Vector3.Distance(a, b) * 0.5f + r) - 1f);
        if (skip > maxDistance) return -1;
        float found = RayCapsuleFrom(o + d * skip, d, a, b, r, maxDistance - skip, out normal);
        return found < 0 ? -1 : found + skip;
    }

    static float RayCapsuleFrom(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxDistance, out Vector3 normal)
    {
        normal = default;
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float best = -1;
        if (len2 > 1e-12f)
        {
            // infinite cylinder around ab, kept where the hit projects inside the segment
            var ao = o - a;
            float abd = Vector3.Dot(ab, d), abao = Vector3.Dot(ab, ao);
            float qa = len2 - abd * abd;
            float qb = len2 * Vector3.Dot(ao, d) - abao * abd;
            float qc = len2 * ao.LengthSquared() - abao * abao - r * r * len2;
            if (MathF.Abs(qa) > 1e-12f)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0)
                {
                    float t = (-qb - MathF.Sqrt(disc)) / qa;
                    float s = abao + t * abd;
                    if (t >= 0 && t <= maxDistance && s >= 0 && s <= len2)
                    {
                        best = t;
                        var p = o + d * t;
                        normal = Vector3.Normalize(p - (a + ab * (s / len2)));
                    }
                }
            }
        }
        float ta = RaySphere(o, d, a, r, maxDistance, out var na);
        if (ta >= 0 && (best < 0 || ta < best)) { best = ta; normal = na; }
        float tb = RaySphere(o, d, b, r, maxDistance, out var nb);
        if (tb >= 0 && (best < 0 || tb < best)) { best = tb; normal = nb; }
        return best;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        float s = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * s;
    }
}
