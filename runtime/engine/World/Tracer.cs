using System.Numerics;
using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>What a cast hit: the nearest hit, whether it came from the blocking layers, where and how.</summary>
public struct ImpactCastResult
{
    public bool HadImpact;
    public Collider? Collider;
    public bool IsBlocker;
    public Vector3 Point;
    public Vector3 Normal;

    public void Clear() => this = default;
}

/// <summary>The physics line casts that decide where a shot hits, what blocks it and what sees what.</summary>
public static class Tracer
{
    static PhysicsWorld? World => QM.Platform.Engine.Current?.Physics;

    /// <summary>
    /// True when the segment hits something. Each direction is cast against the blockers and the hit
    /// layers, forward and backward, so that a collider that contains <paramref name="start"/> is still
    /// found; the nearest hit from <paramref name="start"/> wins, blockers first on a tie.
    /// </summary>
    public static bool ImpactCast(Vector3 start, Vector3 end, ref ImpactCastResult result, int hitMask, int blockMask, IReadOnlyList<Collider>? ignoreList = null)
    {
        result.Clear();
        var world = World;
        if (world == null) return false;
        float length = Vector3.Distance(start, end);
        float best = float.MaxValue;
        world.LinecastBothWays(start, end, blockMask, hitMask, out var blocks, out var hits);
        Consider(blocks.FromStart, blocks.StartHit, true, false, length, ignoreList, ref best, ref result);
        Consider(blocks.FromEnd, blocks.EndHit, true, true, length, ignoreList, ref best, ref result);
        Consider(hits.FromStart, hits.StartHit, false, false, length, ignoreList, ref best, ref result);
        Consider(hits.FromEnd, hits.EndHit, false, true, length, ignoreList, ref best, ref result);
        return result.HadImpact;
    }

    static void Consider(bool found, in RaycastHit hit, bool blocker, bool backward, float length,
        IReadOnlyList<Collider>? ignoreList, ref float best, ref ImpactCastResult result)
    {
        if (!found) return;
        if (!Live(hit.Collider)) return;
        if (ignoreList != null && Contains(ignoreList, hit.Collider)) return;
        float distance = backward ? length - hit.Distance : hit.Distance;
        if (!(distance < best)) return;
        best = distance;
        result.HadImpact = true;
        result.IsBlocker = blocker;
        result.Collider = hit.Collider;
        result.Point = hit.Point;
        result.Normal = hit.Normal;
    }

    static bool Contains(IReadOnlyList<Collider> list, Collider c)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], c)) return true;
        return false;
    }

    static bool Live(Collider? c) => c.IsAlive() && !c!.IsDestroyPending && !c.SceneObject.IsDestroyPending;

    /// <summary>True when the segment hits a blocker; the result is marked as one.</summary>
    public static bool BlockerCast(Vector3 start, Vector3 end, ref ImpactCastResult result, int blockMask)
    {
        result.Clear();
        var world = World;
        if (world == null || !world.Linecast(start, end, out var hit, blockMask)) return false;
        if (!float.IsFinite(hit.Distance) || !Live(hit.Collider)) return false;
        result.HadImpact = true;
        result.IsBlocker = true;
        result.Collider = hit.Collider;
        result.Point = hit.Point;
        result.Normal = hit.Normal;
        return true;
    }

    /// <summary>True when no blocker lies on the segment.</summary>
    public static bool LineOfSight(Vector3 start, Vector3 end, int blockMask)
    {
        var world = World;
        if (world == null) return true;
        return !world.Linecast(start, end, out var hit, blockMask) || !Live(hit.Collider);
    }
}
