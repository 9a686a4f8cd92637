using System.Numerics;
using System.Runtime.InteropServices;

namespace QM.Platform;

/// <summary>
/// A uniform grid over the ground plane (x and z) that narrows the colliders a cast or an overlap
/// has to test to those whose bounds share a cell with the query's box. Colliders are put back in
/// their cells lazily: a collider whose pose or shape changed (its transform or one above it moved,
/// see <see cref="Transform"/>) is marked, and the marked ones are rebinned before the next query,
/// so queries see moves made a moment before, as testing every collider does. Marked colliders wait
/// by layer: a query rebins only the layers of its mask, so the casts against walls never pay for
/// the enemies that moved since. Only colliders on the mask's layers come back as candidates.
/// </summary>
internal sealed class BroadPhase
{
    /// <summary>Edge of a cell in world units.</summary>
    public const float CellSize = 4f;

    /// <summary>A collider spanning more cells than this (or with bounds that are not finite) is tested by every query.</summary>
    public const int MaxCellsPerCollider = 256;

    /// <summary>A query box covering more cells than this tests every collider instead.</summary>
    public const int MaxCellsPerQuery = 512;

    readonly Dictionary<long, List<Collider>> cells = new();
    readonly List<Collider> everywhere = new();
    // colliders waiting to be rebinned, by the layer they had when marked; a collider whose layer
    // changes while it waits sits in another layer's list, and then every list is rebinned at once
    readonly List<Collider>[] moved = new List<Collider>[32];
    int movedLayers;
    bool strayMoved;
    readonly List<List<Collider>> spareCells = new();
    long[] keys = new long[64];
    int queryStamp;
    // colliders in the world: no more than these can be waiting at once
    int registeredCount;

    public void Added(Collider c)
    {
        registeredCount++;
        c.binned = false;
        Moved(c);
    }

    public void Removed(Collider c)
    {
        registeredCount--;
        Unbin(c);
        c.moved = false;
    }

    /// <summary>The collider's world shape may have changed: it is rebinned before the next query.</summary>
    public void Moved(Collider c)
    {
        if (c.moved) return;
        c.moved = true;
        int layer = c.SceneObject.Layer & 31;
        var list = moved[layer] ??= new List<Collider>();
        list.Add(c);
        movedLayers |= 1 << layer;
        // A collider removed while it waits stays in its list, and one added again is listed again.
        // On a layer no query asks for (or with too few colliders for the grid), that would hold
        // every pooled collider switched on and off and every destroyed one for good: a list longer
        // than there are colliders to wait is rebinned at once.
        if (list.Count > registeredCount + 64)
        {
            Rebin(list);
            movedLayers &= ~(1 << layer);
        }
    }

    /// <summary>The collider's object changed layer: its candidacy changes with it.</summary>
    public void LayerChanged(Collider c)
    {
        if (c.moved) strayMoved = true;
        else Moved(c);
    }

    /// <summary>
    /// The colliders whose bounds may meet the box from <paramref name="min"/> to <paramref name="max"/>
    /// (x and z) on the layers of <paramref name="layerMask"/>, in list order, into <paramref name="into"/>;
    /// false when the box covers too many cells, and the caller tests every collider.
    /// </summary>
    public bool Query(Vector3 min, Vector3 max, int layerMask, List<Collider> into)
    {
        into.Clear();
        Rebin(layerMask);
        if (!CellRange(min, max, out int x0, out int z0, out int x1, out int z1)) return false;
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerQuery) return false;
        int stamp = ++queryStamp;
        Collect(x0, z0, x1, z1, stamp, layerMask, into);
        Finish(stamp, layerMask, into);
        if (!InListOrder(into)) SortByListOrder(into);
        return true;
    }

    /// <summary>
    /// Like <see cref="Query"/> for the segment from <paramref name="start"/> to <paramref name="end"/>
    /// grown by <paramref name="grow"/> on every side: a long segment visits the cells along it, in
    /// pieces of about a cell, rather than every cell of its box. The candidates come in no
    /// particular order: a cast settles ties on the colliders' places in the list.
    /// </summary>
    public bool QuerySegment(Vector3 start, Vector3 end, Vector3 grow, int layerMask, List<Collider> into)
    {
        into.Clear();
        Rebin(layerMask);
        var d = end - start;
        float ground = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (!float.IsFinite(ground)) return false;
        int pieces = Math.Max(1, (int)MathF.Ceiling(ground / CellSize));
        if (pieces > MaxSegmentPieces) return false;
        int stamp = ++queryStamp;
        var from = start;
        // the cells of the piece before, which this piece's box overlaps: they are not looked up again
        int px0 = 1, pz0 = 1, px1 = 0, pz1 = 0;
        for (int i = 1; i <= pieces; i++)
        {
            var to = i == pieces ? end : start + d * (i / (float)pieces);
            if (!CellRange(Vector3.Min(from, to) - grow, Vector3.Max(from, to) + grow, out int x0, out int z0, out int x1, out int z1)
                || (long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerQuery)
            {
                into.Clear();
                return false;
            }
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                    if (x < px0 || x > px1 || z < pz0 || z > pz1)
                        CollectCell(x, z, stamp, layerMask, into);
            (px0, pz0, px1, pz1) = (x0, z0, x1, z1);
            from = to;
        }
        Finish(stamp, layerMask, into);
        return true;
    }

    /// <summary>A segment in more pieces than this tests every collider instead.</summary>
    public const int MaxSegmentPieces = 64;

    void Collect(int x0, int z0, int x1, int z1, int stamp, int layerMask, List<Collider> into)
    {
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                CollectCell(x, z, stamp, layerMask, into);
    }

    void CollectCell(int x, int z, int stamp, int layerMask, List<Collider> into)
    {
        if (!cells.TryGetValue(Key(x, z), out var list)) return;
        foreach (var c in CollectionsMarshal.AsSpan(list))
            Take(c, stamp, layerMask, into);
    }

    void Finish(int stamp, int layerMask, List<Collider> into)
    {
        foreach (var c in CollectionsMarshal.AsSpan(everywhere))
            Take(c, stamp, layerMask, into);
    }

    /// <summary>
    /// Adds the collider once per query if the layer it was binned with is on the mask. A collider
    /// that changed layer since waits on its new layer (or made every layer due, if it was already
    /// waiting), so the query rebinned it if it asks for that layer; one that left the mask's layers
    /// may still come, and the cast turns it away on its layer.
    /// </summary>
    static void Take(Collider c, int stamp, int layerMask, List<Collider> into)
    {
        if (c.queryStamp == stamp || (layerMask & c.binnedLayerBit) == 0) return;
        c.queryStamp = stamp;
        into.Add(c);
    }

    /// <summary>Cells keep their colliders in list order, so the candidates of one cell need no sorting.</summary>
    static void InsertInOrder(List<Collider> cell, Collider c)
    {
        int i = cell.Count;
        while (i > 0 && cell[i - 1].sequence > c.sequence) i--;
        cell.Insert(i, c);
    }

    static bool InListOrder(List<Collider> list)
    {
        for (int i = 1; i < list.Count; i++)
            if (list[i - 1].sequence > list[i].sequence) return false;
        return true;
    }

    /// <summary>Sorts by the colliders' places in the world's list, on their numbers rather than through a comparison.</summary>
    void SortByListOrder(List<Collider> list)
    {
        if (keys.Length < list.Count) keys = new long[Math.Max(list.Count, keys.Length * 2)];
        var items = CollectionsMarshal.AsSpan(list);
        var k = keys.AsSpan(0, items.Length);
        for (int i = 0; i < items.Length; i++) k[i] = items[i].sequence;
        k.Sort(items);
    }

    /// <summary>Rebins the marked colliders of the mask's layers (all of them when one changed layer while marked).</summary>
    void Rebin(int layerMask)
    {
        int due = strayMoved ? movedLayers : movedLayers & layerMask;
        if (due == 0) return;
        strayMoved = false;
        movedLayers &= ~due;
        for (int layer = 0; layer < 32; layer++)
            if ((due & (1 << layer)) != 0)
                Rebin(moved[layer]);
    }

    void Rebin(List<Collider> marked)
    {
        foreach (var c in marked)
        {
            c.moved = false;
            if (!c.registered) continue;
            c.binnedLayerBit = 1 << (c.SceneObject.Layer & 31);
            var b = c.Bounds;
            if (CellRange(b.Min, b.Max, out int x0, out int z0, out int x1, out int z1)
                && (long)(x1 - x0 + 1) * (z1 - z0 + 1) <= MaxCellsPerCollider)
            {
                if (c.binned && !c.everywhere && c.cellX0 == x0 && c.cellZ0 == z0 && c.cellX1 == x1 && c.cellZ1 == z1) continue;
                Unbin(c);
                c.cellX0 = x0; c.cellZ0 = z0; c.cellX1 = x1; c.cellZ1 = z1;
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                        InsertInOrder(CellAt(x, z), c);
                c.binned = true;
                c.everywhere = false;
            }
            else
            {
                if (c.binned && c.everywhere) continue;
                Unbin(c);
                everywhere.Add(c);
                c.binned = true;
                c.everywhere = true;
            }
        }
        marked.Clear();
    }

    void Unbin(Collider c)
    {
        if (!c.binned) return;
        c.binned = false;
        if (c.everywhere)
        {
            everywhere.Remove(c);
            return;
        }
        for (int x = c.cellX0; x <= c.cellX1; x++)
            for (int z = c.cellZ0; z <= c.cellZ1; z++)
            {
                long key = Key(x, z);
                if (!cells.TryGetValue(key, out var list)) continue;
                list.Remove(c);
                if (list.Count == 0)
                {
                    cells.Remove(key);
                    spareCells.Add(list);
                }
            }
    }

    List<Collider> CellAt(int x, int z)
    {
        long key = Key(x, z);
        if (cells.TryGetValue(key, out var list)) return list;
        if (spareCells.Count > 0)
        {
            list = spareCells[^1];
            spareCells.RemoveAt(spareCells.Count - 1);
        }
        else list = new List<Collider>(4);
        cells[key] = list;
        return list;
    }

    static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    /// <summary>The cells the box covers; false when it is not finite or reaches past the grid's range.</summary>
    static bool CellRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = z0 = x1 = z1 = 0;
        const float limit = 1e8f;
        if (!(min.X >= -limit && min.Z >= -limit && max.X <= limit && max.Z <= limit && min.X <= max.X && min.Z <= max.Z)) return false;
        x0 = (int)MathF.Floor(min.X / CellSize);
        z0 = (int)MathF.Floor(min.Z / CellSize);
        x1 = (int)MathF.Floor(max.X / CellSize);
        z1 = (int)MathF.Floor(max.Z / CellSize);
        return true;
    }
}
