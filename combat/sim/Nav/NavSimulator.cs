using QM.Combat.Native.Nav;
using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Combat;

/// <summary>
/// Movement on the stage's navmesh: straight moves that stop at walls or slide once along them, flying
/// moves clamped to the mesh's bounds, walks along smoothed routes, and the push that keeps the player,
/// the enemies and the closed exit door apart. Nothing is written: callers store the results.
/// </summary>
public class NavSimulator : CombatSimModule
{
    public const float PlayerRadius = 0.5f;
    private const int MaxWallChecks = 10;

    public readonly Navigator navigator = new();

    /// <summary>The current stage's mesh, or null while no stage data or mesh is present.</summary>
    public CDNavMesh? NavMesh => Data.Stage?.StageData?.Navmesh;

    public override void OnEnterState(CDMissionStateID state)
    {
        if (state != CDMissionStateID.InitStage)
            return;
        navigator.navMesh = NavMesh;
        navigator.Rebuild();
    }

    public Vec2 ClosestPointOnNavMesh(Vec2 p, out int triIdx) => navigator.ClosestPointOnNavMesh(p, out triIdx);

    // The stage's mesh is the navigator's but for a stage swapped since the stage was entered, or a
    // mesh the navigator refused. That other mesh is remembered also when it is refused here, so
    // that it is checked once rather than at every move.
    private CDNavMesh? otherMesh;
    private NavMeshIndex? otherIndex;

    /// <summary>The flat copy of the stage's mesh; null for a mesh whose triangles name missing entries.</summary>
    private NavMeshIndex? IndexOf(CDNavMesh mesh)
    {
        var index = navigator.Index;
        if (ReferenceEquals(index?.Mesh, mesh))
            return index;
        if (!ReferenceEquals(otherMesh, mesh))
        {
            otherMesh = mesh;
            otherIndex = Navigator.IsWellFormed(mesh, out _) ? new NavMeshIndex(mesh) : null;
        }
        return otherIndex;
    }

    /// <summary>A route between the mesh points nearest to start and end; a ring path of the navigator.</summary>
    public NavPath ComputePath(Vec2 start, Vec2 end, bool optimize)
    {
        var s = navigator.ClosestPointOnNavMesh(start, out int startTri);
        var e = navigator.ClosestPointOnNavMesh(end, out int endTri);
        return navigator.ComputePath(startTri, s, endTri, e, optimize);
    }

    /// <summary>A walking move from the mesh point nearest to position; it stops at the first wall.</summary>
    public NavSimMoveResult MoveInDirection(Vec2 position, Vec2 direction, float distance)
    {
        var mesh = NavMesh;
        if (mesh == null)
            return new NavSimMoveResult { NewPosition = position };
        position = navigator.ClosestPointOnNavMesh(position, out int t);
        var tris = IndexOf(mesh);
        if (tris == null || t < 0 || t >= tris.TriangleCount)
            return new NavSimMoveResult { NewPosition = position };

        float travelled = 0f;
        float remaining = distance;
        int checks = MaxWallChecks;
        Vec2 target;
        while (true)
        {
            target = position + direction * remaining;
            if (checks < 0)
                break;
            checks--;
            int kept = -1;
            float bestK = 0f, bestG = 0f;
            for (int i = 0; i < 3; i++)
            {
                var n = tris.EdgeNormal(t, i);
                float c = n.Dot(direction);
                if (!(c > 0.001f))
                    continue;
                float nw = n.Dot(tris.Corner(t, i));
                float nt = n.Dot(target);
                if (!(nt > nw))
                    continue;
                float g = (nt - nw) / c;
                float k = remaining - g;
                if (kept < 0 || k < bestK)
                {
                    kept = i;
                    bestK = k;
                    bestG = g;
                }
            }
            if (kept < 0)
                break;
            var crossing = target - direction * bestG;
            int next = tris.Neighbour(t, kept);
            if (next < 0 || next >= tris.TriangleCount)
            {
                return new NavSimMoveResult
                {
                    NewPosition = crossing,
                    Distance = travelled + bestK,
                    Collision = true,
                    Normal = tris.EdgeNormal(t, kept),
                    Direction = direction,
                };
            }
            travelled += bestK;
            remaining -= bestK;
            position = crossing;
            t = next;
        }
        return new NavSimMoveResult
        {
            NewPosition = target,
            Distance = travelled + remaining,
            Direction = direction,
        };
    }

    /// <summary>A walking move that, when recurse is set, slides once along the wall it hits.</summary>
    public NavSimMoveResult MoveInDirectionRec(Vec2 position, Vec2 direction, float distance, bool recurse)
    {
        var r = MoveInDirection(position, direction, distance);
        if (r.Collision && recurse)
        {
            float rest = distance - r.Distance;
            var v = direction * rest;
            var s = v - r.Normal * v.Dot(r.Normal);
            if (s.sqrMagnitude > 0.0001f)
            {
                float len = s.magnitude;
                var r2 = MoveInDirectionRec(r.NewPosition, s / len, len, false);
                return new NavSimMoveResult
                {
                    NewPosition = r2.NewPosition,
                    Distance = r.Distance + r2.Distance,
                    Direction = r2.Direction,
                };
            }
        }
        return new NavSimMoveResult
        {
            NewPosition = r.NewPosition,
            Distance = r.Distance,
            Direction = direction,
        };
    }

    /// <summary>A straight move without walls, clamped to the mesh's bounding box.</summary>
    public NavSimMoveResult MoveInDirectionFlying(Vec2 position, Vec2 direction, float distance)
    {
        var target = position + direction * distance;
        bool collision = false;
        var mesh = NavMesh;
        if (mesh != null)
        {
            var min = mesh.MinBounds?.ToVec2() ?? Vec2.Zero;
            var max = mesh.MaxBounds?.ToVec2() ?? Vec2.Zero;
            if (target.X < min.X || target.Y < min.Y || target.X > max.X || target.Y > max.Y)
            {
                if (target.X < min.X) target.X = min.X;
                if (target.X > max.X) target.X = max.X;
                if (target.Y < min.Y) target.Y = min.Y;
                if (target.Y > max.Y) target.Y = max.Y;
                var v = target - position;
                distance = v.magnitude;
                direction = v.normalized;
                collision = true;
            }
        }
        return new NavSimMoveResult
        {
            NewPosition = target,
            Distance = distance,
            Collision = collision,
            Direction = direction,
        };
    }

    /// <summary>The sliding move by a vector; vectors shorter than 0.001 leave pos where it is.</summary>
    public Vec2 MoveAlongVector2(Vec2 pos, Vec2 vec)
    {
        float len = vec.magnitude;
        if (len < 0.001f)
            return pos;
        return MoveInDirectionRec(pos, vec / len, len, true).NewPosition;
    }

    /// <summary>Walks at most movedist along the smoothed route from start to dest.</summary>
    public NavMoveResult MoveOnNavMeshAlongPath(Vec2 start, Vec2 dest, float movedist)
    {
        var delta = dest - start;
        float full = delta.magnitude;
        if (full < 0.01f)
            return default;
        var path = ComputePath(start, dest, true);
        int count = path.NumCorners;
        if (count == 0)
            return default;

        var dir = delta / full;
        float travelled = 0f;
        var position = start;
        int i = 0;
        while (movedist > 0f && i < count)
        {
            var corner = path.Corner(i);
            i++;
            var seg = corner - position;
            float len = seg.magnitude;
            if (len < 0.005f)
                continue;
            float step = MathF.Min(len, movedist);
            var r = MoveInDirectionRec(position, seg / len, step, true);
            travelled += r.Distance;
            if (r.Direction.sqrMagnitude > 0.5f)
                dir = r.Direction;
            position = r.NewPosition;
            movedist -= step;
            if (movedist < 0.01f)
                break;
        }
        return new NavMoveResult
        {
            Success = true,
            NewPosition = position,
            NewPositionTriIdx = 0,
            Direction = dir,
            DistanceTravelled = travelled,
        };
    }

    /// <summary>The push that separates circle (p1, a) from circle (p2, b): from p2's side toward p1.</summary>
    public static Vec2 ComputeDisplacement(Vec2 p1, float a, Vec2 p2, float b)
    {
        var d = p1 - p2;
        float m = d.magnitude;
        if (m < 0.001f || m >= a + b)
            return Vec2.Zero;
        return d * ((a + b - m) / m);
    }

    /// <summary>
    /// The total push on a circle at pos from the closed exit door, the player and the targetable
    /// enemies, leaving out self.
    /// </summary>
    public Vec2 ComputeDisplacement(object? self, Vec2 pos, float radius)
    {
        var push = Vec2.Zero;
        var door = Data.Stage?.StageData?.Door;
        if (door != null && !Views.Mission.IsDoorOpen())
            push += ComputeDisplacement(pos, radius, door.Position.ToVec2(), door.Radius);
        var player = Data.Player.Local;
        if (!ReferenceEquals(self, player) && player != null)
            push += ComputeDisplacement(pos, radius, player.Pose.Position.ToVec2(), PlayerRadius);
        var enemies = Data.Enemies.Enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e == null || ReferenceEquals(e, self) || !e.Health.IsTargetable)
                continue;
            push += ComputeDisplacement(pos, radius, e.Pose.Position.ToVec2(), e.Stats.Movement.PushbackRadius);
        }
        return push;
    }
}
