using System.Numerics;
using QM.Runtime;

namespace Quillmarsh;

/// <summary>Navigation-mesh questions of enemies and traits, in world x, z with y = 0.</summary>
public class NavController : BaseController
{
    /// <summary>The nearest point of the stage's walkable area.</summary>
    public Vector3 ClosestPointOnNavMesh(Vector3 point)
    {
        var nav = Sim?.Nav;
        if (nav == null)
            return point;
        var p = nav.ClosestPointOnNavMesh(new Vec2(point.X, point.Z), out _);
        return new Vector3(p.X, 0f, p.Y);
    }
}
