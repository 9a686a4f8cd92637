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
    readonly BroadPhase grid = new();
    readonly List<Collider> candidates = new();
    long nextSequence;

    // the stamp of the last change on each layer (a collider added, removed, moved, reshaped, made a
    // trigger or not), drawn from one counter, so that the largest over a mask moves with any of them
    readonly long[] layerStamps = new long[32];
    long lastStamp;

    void Touch(Collider c) => layerStamps[c.SceneObject.Layer] = ++lastStamp;

    internal void Add(Collider c)
    {
        if (c.registered) return;
        c.registered = true;
        c.sequence = nextSequence++;
        colliders.Add(c);
        grid.Added(c);
        Touch(c);
    }

    internal void Remove(Collider c)
    {
        if (!c.registered) return;
        c.registered = false;
        colliders.Remove(c);
        grid.Removed(c);
        Touch(c);
    }

    internal void Moved(Collider c)
    {
        grid.Moved(c);
        Touch(c);
    }

    internal void LayerChanged(Collider c)
    {
        grid.LayerChanged(c);
        // the layer it left is not known here: every layer counts as changed (layers rarely change)
        Array.Fill(layerStamps, ++lastStamp);
    }

    internal void Reshaped(Collider c) => Touch(c);

    /// <summary>
    /// Changes whenever a collider on one of the layers of <paramref name="layerMask"/> comes, goes,
    /// moves, changes its shape or its trigger flag, or changes layer: while it stands, a cast on
    /// those layers answers as it did (the hit collider may since have been marked for destruction).
    /// </summary>
    public long ChangeStamp(int layerMask)
    {
        long stamp = 0;
        for (uint m = (uint)layerMask; m != 0; m &= m - 1)
            stamp = Math.Max(stamp, layerStamps[System.Numerics.BitOperations.TrailingZeroCount(m)]);
        return stamp;
    }

    /// <summary>From this many colliders on, queries go through the grid; with fewer, every collider is tested.</summary>
    public int BroadPhaseMinimum { get; set; } = 32;

    /// <summary>
    /// The colliders a query on the layers of <paramref name="layerMask"/> whose box runs from
    /// <paramref name="min"/> to <paramref name="max"/> must test, in list order: the grid's
    /// candidates, or every collider.
    /// </summary>
    IReadOnlyList<Collider> Candidates(Vector3 min, Vector3 max, int layerMask)
    {
        if (colliders.Count < BroadPhaseMinimum) return colliders;
        var pad = new Vector3(Margin(min, max));
        return grid.Query(min - pad, max + pad, layerMask, candidates) ? candidates : colliders;
    }

    /// <summary>A margin for the rounding of points along a query between the two points.</summary>
    static float Margin(Vector3 a, Vector3 b) => 0.01f + 1e-5f * MathF.Max(Vector3.Abs(a).Length(), Vector3.Abs(b).Length());

    /// <summary>Enabled colliders on active objects.</summary>
    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>Casts done since start (diagnostics).</summary>
    public long CastCount { get; private set; }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = true) =>
        Cast(origin, direction, 0, maxDistance, layerMask, includeTriggers, null, out hit);

    /// <summary>Like the other ray cast, passing through the colliders of <paramref name="ignore"/> to what lies behind them.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, IReadOnlyList<Collider>? ignore, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = true) =>
        Cast(origin, direction, 0, maxDistance, layerMask, includeTriggers, ignore, out hit);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = true) =>
        Cast(ray.Origin, ray.Direction, 0, maxDistance, layerMask, includeTriggers, null, out hit);

    /// <summary>The first collider on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = AllLayers, bool includeTriggers = true) =>
        Linecast(start, end, out hit, null, layerMask, includeTriggers);

    /// <summary>
    /// The first collider on the segment that is not in <paramref name="ignore"/>: a shot that already
    /// went through one enemy still meets the next one on the same segment.
    /// </summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, IReadOnlyList<Collider>? ignore, int layerMask = AllLayers, bool includeTriggers = true)
    {
        var d = end - start;
        float len = d.Length();
        if (!(len > 1e-9f)) { hit = default; return false; }
        return Cast(start, d / len, 0, len, layerMask, includeTriggers, ignore, out hit);
    }

    /// <summary>
    /// The first collider on the segment seen from either end, for each of two layer masks: what
    /// <c>Linecast(start, end)</c> and <c>Linecast(end, start)</c> with <paramref name="firstMask"/>
    /// and with <paramref name="secondMask"/> answer, from one look into the grid (a shot's step casts
    /// its path both ways against the walls and against what it can hit).
    /// </summary>
    public void LinecastBothWays(Vector3 start, Vector3 end, int firstMask, int secondMask, out SegmentHits first, out SegmentHits second, bool includeTriggers = true)
    {
        first = second = default;
        var d = end - start;
        float len = d.Length();
        if (!(len > 1e-9f)) return;
        CastCount += 4;
        if (!Aim(start, d / len, len, out var forward) || !Aim(end, -d / len, len, out var backward)) return;
        var list = SegmentCandidates(start, forward, 0, len, firstMask | secondMask);
        first.FromStart = Nearest(list, start, forward, 0, len, firstMask, includeTriggers, null, out first.StartHit);
        first.FromEnd = Nearest(list, end, backward, 0, len, firstMask, includeTriggers, null, out first.EndHit);
        second.FromStart = Nearest(list, start, forward, 0, len, secondMask, includeTriggers, null, out second.StartHit);
        second.FromEnd = Nearest(list, end, backward, 0, len, secondMask, includeTriggers, null, out second.EndHit);
    }

    /// <summary>A sphere of <paramref name="radius"/> moved along the ray; the hit point lies on the collider, the distance is how far the sphere moved.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = true) =>
        SphereCast(origin, radius, direction, out hit, null, maxDistance, layerMask, includeTriggers);

    /// <summary>Like the other sphere cast, passing through the colliders of <paramref name="ignore"/>.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, IReadOnlyList<Collider>? ignore, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = true)
    {
        if (!(radius >= 0) || !float.IsFinite(radius)) { hit = default; return false; }
        return Cast(origin, direction, radius, maxDistance, layerMask, includeTriggers, ignore, out hit);
    }

    /// <summary>Colliders whose shape touches the sphere, in collider order.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> into, int layerMask = AllLayers, bool includeTriggers = true)
    {
        int n = 0;
        var list = float.IsFinite(radius) ? Candidates(center - new Vector3(radius), center + new Vector3(radius), layerMask) : colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Usable(c, layerMask, includeTriggers)) continue;
            if (!c.Bounds.Expanded(radius).Contains(center)) continue;
            if (Vector3.DistanceSquared(c.ClosestPoint(center), center) <= radius * radius) { into.Add(c); n++; }
        }
        return n;
    }

    /// <summary>Whether the ray meets the box before <paramref name="limit"/> (infinite inverse components handle axis-parallel rays).</summary>
    static bool SlabHit(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float limit)
    {
        float t1 = (min.X - o.X) * inv.X, t2 = (max.X - o.X) * inv.X;
        float tmin = MathF.Min(t1, t2), tmax = MathF.Max(t1, t2);
        t1 = (min.Y - o.Y) * inv.Y; t2 = (max.Y - o.Y) * inv.Y;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        t1 = (min.Z - o.Z) * inv.Z; t2 = (max.Z - o.Z) * inv.Z;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        // NaN from 0 * infinity (a ray along a slab face) fails every comparison: kept as a candidate
        return !(tmax < MathF.Max(tmin, 0f)) && !(tmin > limit);
    }

    static bool Usable(Collider c, int mask, bool triggers) =>
        c.IsActiveAndEnabled && (mask & (1 << (c.SceneObject.Layer & 31))) != 0 && (triggers || !c.IsTrigger);

    static bool Ignored(IReadOnlyList<Collider>? ignore, Collider c)
    {
        if (ignore == null) return false;
        for (int i = 0; i < ignore.Count; i++) if (ReferenceEquals(ignore[i], c)) return true;
        return false;
    }

    bool Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, int layerMask, bool includeTriggers, IReadOnlyList<Collider>? ignore, out RaycastHit hit)
    {
        hit = default;
        CastCount++;
        if (!Aim(origin, direction, maxDistance, out var dir)) return false;
        var list = SegmentCandidates(origin, dir, radius, maxDistance, layerMask);
        return Nearest(list, origin, dir, radius, maxDistance, layerMask, includeTriggers, ignore, out hit);
    }

    /// <summary>The unit direction of a cast; false for a cast that hits nothing (zero or non-finite direction, bad origin or distance).</summary>
    static bool Aim(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = default;
        float dl = direction.Length();
        if (!(dl > 1e-9f) || !float.IsFinite(dl) || !float.IsFinite(origin.X + origin.Y + origin.Z) || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        dir = direction / dl;
        return true;
    }

    /// <summary>
    /// What a cast along <paramref name="dir"/> must test: the grid's candidates along its path on the
    /// mask's layers (in no particular order), or every collider. The grid's margins make the set
    /// hold every collider the cast could meet, also when the same path is cast from its far end.
    /// </summary>
    IReadOnlyList<Collider> SegmentCandidates(Vector3 origin, Vector3 dir, float radius, float maxDistance, int layerMask)
    {
        if (!float.IsFinite(maxDistance) || !float.IsFinite(radius) || colliders.Count < BroadPhaseMinimum) return colliders;
        var end = origin + dir * maxDistance;
        var pad = new Vector3(radius) + new Vector3(Margin(origin, end));
        return grid.QuerySegment(origin, end, pad, layerMask, candidates) ? candidates : colliders;
    }

    /// <summary>The nearest hit among <paramref name="list"/>; of two at the same distance the one earlier in the world's list wins, whatever order the list is in.</summary>
    static bool Nearest(IReadOnlyList<Collider> list, Vector3 origin, Vector3 dir, float radius, float maxDistance, int layerMask, bool includeTriggers,
        IReadOnlyList<Collider>? ignore, out RaycastHit hit)
    {
        hit = default;
        float best = float.PositiveInfinity;
        Collider? bestC = null;
        Vector3 bestN = default;
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        var grow = new Vector3(radius);
        // how far a collider is still measured: a little past the best hit, as a box test or a shape's
        // own cut-off rounds at the scale of its coordinates and could turn away one that lies nearer
        // (the nearest then depended on the order the candidates came in)
        float reach = maxDistance;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Usable(c, layerMask, includeTriggers) || Ignored(ignore, c)) continue;
            var b = c.Bounds;
            if (!SlabHit(origin, inv, b.Min - grow, b.Max + grow, reach)) continue;
            float t = c.Intersect(origin, dir, reach, radius, out var n);
            // a collider whose pose went NaN answers NaN: it must not become the nearest hit of every cast
            if (!(t >= 0) || t > best || (t == best && (bestC == null || c.sequence > bestC.sequence))) continue;
            best = t; bestC = c; bestN = n;
            reach = MathF.Min(maxDistance, best + Margin(origin, origin + dir * best));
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

/// <summary>What <see cref="PhysicsWorld.LinecastBothWays"/> found on one mask: the first collider seen from each end of the segment.</summary>
public struct SegmentHits
{
    public bool FromStart, FromEnd;
    public RaycastHit StartHit, EndHit;
}
