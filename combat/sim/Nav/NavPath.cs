using QM.Runtime;

namespace QM.Combat.Native.Nav;

/// <summary>
/// A route on the navmesh: up to 32 corners, each with the triangle it lies in (-1 when unknown).
/// Paths are lent out by the navigator's ring; read one at once or copy it.
/// </summary>
public class NavPath
{
    public const int MaxNumCorners = 32;

    private readonly Vec2[] corners = new Vec2[MaxNumCorners];
    private readonly int[] cornersIdx = new int[MaxNumCorners];
    private int num;

    public NavPath()
    {
        Array.Fill(cornersIdx, -1);
    }

    public int NumCorners => num;

    public void Reset() => num = 0;

    /// <summary>Appends a corner; a path that already holds 32 corners stays as it is.</summary>
    public void Add(Vec2 corner, int idx)
    {
        if (num >= MaxNumCorners)
            return;
        corners[num] = corner;
        cornersIdx[num] = idx;
        num++;
    }

    /// <summary>Overwrites slot idx (0 to 31), whether or not it is in use.</summary>
    public void Set(int idx, Vec2 position, int triIdx)
    {
        corners[idx] = position;
        cornersIdx[idx] = triIdx;
    }

    public Vec2 Corner(int idx) => idx < 0 || idx >= num ? Vec2.Zero : corners[idx];

    public int CornerIdx(int idx) => idx < 0 || idx >= num ? -1 : cornersIdx[idx];

    public float TotalDistance()
    {
        if (num < 2)
            return 0f;
        float total = 0f;
        for (int i = 1; i < num; i++)
            total += corners[i].Distance(corners[i - 1]);
        return total;
    }

    /// <summary>Makes this path a copy of another, for callers that keep a route beyond the ring's turn.</summary>
    public void CopyFrom(NavPath other)
    {
        Array.Copy(other.corners, corners, MaxNumCorners);
        Array.Copy(other.cornersIdx, cornersIdx, MaxNumCorners);
        num = other.num;
    }
}
