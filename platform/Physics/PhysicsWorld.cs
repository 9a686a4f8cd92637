using System.Numerics;

namespace QM.Platform;

/// <summary>
/// The colliders of one engine and the casts against them. Layer masks are bit masks of object
/// layers (bit n for layer n; -1 for all). Every cast reports the nearest hit only; a cast that
/// starts inside a collider does not report that collider (cast back from the far end to find it).
/// Distances of rays are along the unit direction; a zero direction or a non-finite value hits nothing.
/// </summary>
public sealed class PhysicsWorld
{
    public const int AllLayers = -1;

    readonly List<Collider> colliders = new();

    internal void Add(Collider c) { if (!colliders.Contains(c)) colliders.Add(c); }
    internal void Remove(Collider c) => colliders.Remove(c);

    /// <summary>Enabled colliders on active objects.</summary>
    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>Casts done since start (diagnostics).</summary>
    public long CastCount { get; private set; }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = true) =>
        Cast(origin, direction, 0, maxDistance, layerMask, includeTriggers, out hit);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = true) =>
        Cast(ray.Origin, ray.Direction, 0, maxDistance, layerMask, includeTriggers, out hit);

    /// <summary>The first collider on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = AllLayers, bool includeTriggers = true)
    {
        var d = end - start;
        float len = d.Length();
        if (!(len > 1e-9f)) { hit = default; return false; }
        return Cast(start, d / len, 0, len, layerMask, includeTriggers, out hit);
    }

    /// <summary>A sphere of <paramref name="radius"/> moved along the ray; the hit point lies on the collider, the distance is how far the sphere moved.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = true)
    {
        if (!(radius >= 0) || !float.IsFinite(radius)) { hit = default; return false; }
        return Cast(origin, direction, radius, maxDistance, layerMask, includeTriggers, out hit);
    }

    /// <summary>Colliders whose shape touches the sphere, in collider order.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> into, int layerMask = AllLayers, bool includeTriggers = true)
    {
        int n = 0;
        foreach (var c in colliders)
        {
            if (!Usable(c, layerMask, includeTriggers)) continue;
            if (!c.Bounds.Expanded(radius).Contains(center)) continue;
            if (Vector3.DistanceSquared(c.ClosestPoint(center), center) <= radius * radius) { into.Add(c); n++; }
        }
        return n;
    }

    static bool Usable(Collider c, int mask, bool triggers) =>
        c.IsActiveAndEnabled && (mask & (1 << (c.SceneObject.Layer & 31))) != 0 && (triggers || !c.IsTrigger);

    bool Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, int layerMask, bool includeTriggers, out RaycastHit hit)
    {
        hit = default;
        CastCount++;
        float dl = direction.Length();
        if (!(dl > 1e-9f) || !float.IsFinite(dl) || !float.IsFinite(origin.X + origin.Y + origin.Z) || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        var dir = direction / dl;
        float best = float.PositiveInfinity;
        Collider? bestC = null;
        Vector3 bestN = default;
        foreach (var c in colliders)
        {
            if (!Usable(c, layerMask, includeTriggers)) continue;
            var b = radius > 0 ? c.Bounds.Expanded(radius) : c.Bounds;
            float entry = b.IntersectRay(origin, dir, MathF.Min(maxDistance, best));
            if (entry < 0) continue;
            float t = c.Intersect(origin, dir, MathF.Min(maxDistance, best), radius, out var n);
            if (t < 0 || t >= best) continue;
            best = t; bestC = c; bestN = n;
        }
        if (bestC == null) return false;
        var centre = origin + dir * best;
        var point = radius > 0 ? bestC.ClosestPoint(centre) : centre;
        if (radius > 0)
        {
            var away = centre - point;
            if (away.LengthSquared() > 1e-12f) bestN = Vector3.Normalize(away);
        }
        hit = new RaycastHit(bestC, point, bestN, best);
        return true;
    }
}
