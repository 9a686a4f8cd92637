using System.Numerics;
using QM.Combat;
using QM.Combat.Native.Nav;
using QM.Runtime;

namespace Quillmarsh;

/// <summary>Navigation-mesh questions of enemies and traits, in world x, z with y = 0.</summary>
public class NavController : BaseController
{
    public const int RandomPointAttempts = 20;

    static Vec2 Plane(Vector3 p) => new(p.X, p.Z);

    static Vector3 World(Vec2 p) => new(p.X, 0f, p.Y);

    /// <summary>The nearest point of the stage's walkable area (the point itself without a mesh).</summary>
    public Vector3 ClosestPointOnNavMesh(Vector3 point)
    {
        var nav = Sim?.Nav;
        return nav == null ? point : World(nav.ClosestPointOnNavMesh(Plane(point), out _));
    }

    public Vector3 SnapToNavMesh(Vector3 position) => ClosestPointOnNavMesh(position);

    /// <summary>A point of the mesh drawn by area with the stage's generator; the origin without a mesh.</summary>
    public Vector3 RandomPoint()
    {
        var sim = Sim;
        var mesh = sim?.Nav.NavMesh;
        if (sim == null || mesh == null || mesh.Triangles.Count == 0)
            return Vector3.Zero;
        var p = mesh.RandomPointOnNavMesh(sim.RNG);
        return new Vector3(p.X, 0f, p.Y);
    }

    /// <summary>
    /// Up to 20 drawn points: with <paramref name="requirePath"/> the first whose route from the centre is
    /// at most <paramref name="range"/> long, remembering the point at that distance along the shortest
    /// longer route; without, the first closer than the range. After 20 draws the remembered point and
    /// true, or the centre and false.
    /// </summary>
    public bool RandomPoint(Vector3 centre, float range, out Vector3 point, bool requirePath)
    {
        var sim = Sim;
        Vector3? remembered = null;
        float shortest = float.MaxValue;
        for (int i = 0; sim != null && i < RandomPointAttempts; i++)
        {
            var drawn = RandomPoint();
            if (!requirePath)
            {
                if (Vector3.Distance(drawn, centre) < range)
                {
                    point = drawn;
                    return true;
                }
                continue;
            }
            var path = sim.Nav.ComputePath(Plane(centre), Plane(drawn), true);
            if (path.NumCorners == 0)
                continue;
            float length = PathLength(path);
            if (length <= range)
            {
                point = drawn;
                return true;
            }
            if (length < shortest)
            {
                shortest = length;
                remembered = GetPointAtDistanceOnPath(path, range);
            }
        }
        point = remembered ?? centre;
        return remembered.HasValue;
    }

    public bool HasPathFromTo(Vector3 start, Vector3 end) =>
        Sim is { } sim && sim.Nav.ComputePath(Plane(start), Plane(end), true).NumCorners >= 1;

    public static float PathLength(NavPath path)
    {
        float sum = 0f;
        for (int i = 1; i < path.NumCorners; i++)
            sum += (path.Corner(i) - path.Corner(i - 1)).magnitude;
        return sum;
    }

    /// <summary>The point that far along the path; the last corner when the path is shorter.</summary>
    public static Vector3 GetPointAtDistanceOnPath(NavPath path, float distance)
    {
        if (path.NumCorners == 0)
            return Vector3.Zero;
        float left = distance;
        for (int i = 1; i < path.NumCorners; i++)
        {
            var a = path.Corner(i - 1);
            var b = path.Corner(i);
            float leg = (b - a).magnitude;
            if (leg >= left && leg > 0f)
                return World(a + (b - a) * (left / leg));
            left -= leg;
        }
        return World(path.Corner(path.NumCorners - 1));
    }

    /// <summary>A step of <paramref name="distance"/> along the route from start toward the soldier.</summary>
    public NavMoveResult MoveToPlayerAlongPath(Vector3 start, float distance)
    {
        var sim = Sim;
        if (sim == null)
            return default;
        var player = controller.playerController?.Position ?? Vector3.Zero;
        return sim.Nav.MoveOnNavMeshAlongPath(Plane(start), Plane(player), distance);
    }
}
