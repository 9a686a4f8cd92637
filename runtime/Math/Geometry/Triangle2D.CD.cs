/*
 * Lets callers that hold CDVec2 records use the Vec2 triangle maths: each overload converts its
 * corners, runs the Vec2 version and turns any normals back into records.
 */
using QM.Data.CombatData;

namespace QM.Runtime;

public static partial class Triangle2D
{
    public static float Area(CDVec2 a, CDVec2 b, CDVec2 c) => Area(a.ToVec2(), b.ToVec2(), c.ToVec2());

    /// <summary>Three new records: the outward normals of edges ab, bc and ca.</summary>
    public static CDVec2[] ComputeEdgeNormals(CDVec2 a, CDVec2 b, CDVec2 c)
    {
        // Converted once up front, because each of the three normals reads all three corners.
        Vec2 va = a.ToVec2(), vb = b.ToVec2(), vc = c.ToVec2();
        return new[]
        {
            ComputeEdgeNormal(va, vb, vc).ToCDVec2(),
            ComputeEdgeNormal(vb, vc, va).ToCDVec2(),
            ComputeEdgeNormal(vc, va, vb).ToCDVec2(),
        };
    }

    public static CDVec2 ComputeEdgeNormal(CDVec2 a, CDVec2 b, CDVec2 c) =>
        ComputeEdgeNormal(a.ToVec2(), b.ToVec2(), c.ToVec2()).ToCDVec2();
}
