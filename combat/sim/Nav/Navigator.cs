using System.Globalization;
using PathPlanner;
using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Combat.Native.Nav;

/// <summary>
/// Queries on the stage's navmesh: the closest mesh point, line of sight, A* routes over triangles and
/// their smoothing. Results come from a ring of 32 reusable paths, so no query allocates.
/// </summary>
public class Navigator
{
    public const int MaxNumNavPath = 32;

    private float[] aStarDistances = Array.Empty<float>();
    private BinaryHeap aStarHeap = new(1);
    private int[] aStarMoveSource = Array.Empty<int>();
    private int[] routeScratch = Array.Empty<int>();
    private readonly NavPath[] paths = new NavPath[MaxNumNavPath];
    private int nextPath;
    private NavMeshIndex? index;

    /// <summary>The current mesh; null until one is set. Every change is followed by <see cref="Rebuild"/>.</summary>
    public CDNavMesh? navMesh;

    public Navigator()
    {
        for (int i = 0; i < MaxNumNavPath; i++)
            paths[i] = new NavPath();
    }

    public void SetNavMesh(CDNavMesh? newNavMesh)
    {
        navMesh = newNavMesh;
        Rebuild();
    }

    /// <summary>
    /// Sizes the search's work arrays to the current mesh. A mesh whose triangles name vertices or
    /// neighbours that do not exist, or lack normals or centres, is refused with an error line: the
    /// navigator then answers as it does without a mesh.
    /// </summary>
    public void Rebuild()
    {
        if (navMesh != null && !IsWellFormed(navMesh, out string problem))
        {
            QMLog.E("Navmesh refused: " + problem);
            navMesh = null;
        }
        int t = navMesh?.Triangles.Count ?? 0;
        index = navMesh == null ? null : new NavMeshIndex(navMesh);
        aStarDistances = new float[t];
        aStarHeap = new BinaryHeap(3 * t);
        aStarMoveSource = new int[t];
        routeScratch = new int[t];
    }

    /// <summary>Whether every triangle has three in-range corners, three neighbour entries, normals and a centre.</summary>
    public static bool IsWellFormed(CDNavMesh mesh, out string problem)
    {
        int vertices = mesh.Vertices.Count;
        int triangles = mesh.Triangles.Count;
        for (int i = 0; i < triangles; i++)
        {
            var tri = mesh.Triangles[i];
            if (tri == null || tri.VertexIndex.Count < 3 || tri.NeighbourIndex.Count < 3 || tri.EdgeNormal.Count < 3
                || tri.Center == null)
            {
                problem = string.Format(CultureInfo.InvariantCulture, "triangle {0} is incomplete", i);
                return false;
            }
            for (int k = 0; k < 3; k++)
            {
                int v = tri.VertexIndex[k];
                int n = tri.NeighbourIndex[k];
                if (v < 0 || v >= vertices || n < -1 || n >= triangles || tri.EdgeNormal[k] == null)
                {
                    problem = string.Format(CultureInfo.InvariantCulture,
                        "triangle {0} edge {1} names vertex {2} and neighbour {3} of {4} vertices and {5} triangles",
                        i, k, v, n, vertices, triangles);
                    return false;
                }
            }
        }
        problem = "";
        return true;
    }

    private NavPath TakePath()
    {
        var p = paths[nextPath];
        nextPath = (nextPath + 1) % MaxNumNavPath;
        p.Reset();
        return p;
    }

    /// <summary>
    /// The flat copy of the current mesh that the queries read; built by <see cref="Rebuild"/>, and
    /// again here when the mesh was swapped or dropped without one. Null without a mesh.
    /// </summary>
    public NavMeshIndex? Index
    {
        get
        {
            if (!ReferenceEquals(index?.Mesh, navMesh))
                Rebuild();
            return index;
        }
    }

    private Vec2 Vertex(int i) => index!.Vertex(i);

    private bool ValidTriangle(int tri) => Index?.ValidTriangle(tri) == true;

    /// <summary>
    /// The nearest point of the mesh to p (p itself and triangle -1 without triangles): the closest
    /// point of the lowest-index triangle at the least squared distance.
    /// </summary>
    public Vec2 ClosestPointOnNavMesh(Vec2 p, out int resultTriIdx)
    {
        var mesh = Index;
        if (mesh == null)
        {
            resultTriIdx = -1;
            return p;
        }
        return mesh.ClosestPoint(p, out resultTriIdx);
    }

    /// <summary>
    /// Whether the segment from start to end stays on the mesh, walking the triangles it crosses.
    /// endTri is not needed: the walk ends where the end point lies. The walk visits at most as many
    /// triangles as the mesh holds; a mesh whose neighbours lead it round in circles answers false.
    /// </summary>
    public bool LineOfSight(int startTri, Vec2 start, int endTri, Vec2 end)
    {
        if (!ValidTriangle(startTri))
            return false;
        var mesh = index!;
        var delta = end - start;
        float remaining = delta.magnitude;
        var dir = delta * (1f / remaining);
        int t = startTri;
        for (int steps = 0; steps < mesh.TriangleCount; steps++)
        {
            int kept = -1;
            float bestK = 0f;
            for (int i = 0; i < 3; i++)
            {
                var n = mesh.EdgeNormal(t, i);
                float c = n.Dot(dir);
                if (!(c > 0.001f))
                    continue;
                float nw = n.Dot(mesh.Corner(t, i));
                float ne = n.Dot(end);
                if (!(ne > nw))
                    continue;
                float k = remaining - (ne - nw) / c;
                if (kept < 0 || k < bestK)
                {
                    kept = i;
                    bestK = k;
                }
            }
            if (kept < 0)
                return true;
            int next = mesh.Neighbour(t, kept);
            if (!ValidTriangle(next))
                return false;
            t = next;
            remaining -= bestK;
        }
        QMLog.W(string.Format(CultureInfo.InvariantCulture,
            "Line of sight from triangle {0} walked all {1} triangles without an end", startTri, mesh.TriangleCount));
        return false;
    }

    /// <summary>
    /// A route from start to end as a ring path: two corners when both lie in one triangle or see each
    /// other, otherwise the A* route over triangle centres, smoothed when optimize is set; 0 corners when
    /// the end cannot be reached.
    /// </summary>
    public NavPath ComputePath(int startTri, Vec2 start, int endTri, Vec2 end, bool optimize)
    {
        var p = TakePath();
        if (startTri == endTri || LineOfSight(startTri, start, endTri, end))
        {
            p.Add(start, startTri);
            p.Add(end, endTri);
            return p;
        }
        FindRoughPath(startTri, start, endTri, end, p);
        if (!optimize)
            return p;
        return OptimizePathFurther(OptimizePath(p)!)!;
    }

    public void FindRoughPath(int startTri, Vec2 start, int endTri, Vec2 end, NavPath path)
    {
        if (!ValidTriangle(startTri) || !ValidTriangle(endTri))
            return;
        var mesh = index!;
        Array.Fill(aStarDistances, 1e11f);
        aStarDistances[startTri] = 0f;
        aStarHeap.Reset();
        aStarHeap.Add(startTri, (start - end).magnitude);
        aStarMoveSource[startTri] = -1;
        bool found = false;
        while (aStarHeap.Count > 0)
        {
            int x = aStarHeap.ExtractMin().TriIndex;
            if (x == endTri)
            {
                found = true;
                break;
            }
            var cx = mesh.Center(x);
            for (int k = 0; k < 3; k++)
            {
                int m = mesh.Neighbour(x, k);
                if (!ValidTriangle(m))
                    continue;
                var cm = mesh.Center(m);
                float g = aStarDistances[x] + (cx - cm).magnitude;
                if (g < aStarDistances[m])
                {
                    aStarMoveSource[m] = x;
                    aStarDistances[m] = g;
                    aStarHeap.Add(m, g + (cm - end).magnitude);
                }
            }
        }
        if (!found)
            return;
        RecBuildPath(path, aStarMoveSource, endTri);
        if (path.NumCorners == 0)
            return;
        path.Set(0, start, startTri);
        path.Set(path.NumCorners - 1, end, endTri);
    }

    /// <summary>
    /// Follows the predecessors from current back to the start triangle and appends the triangle centres
    /// in route order, start first; of a long route the first 32 are kept.
    /// </summary>
    private void RecBuildPath(NavPath path, int[] moveSource, int current)
    {
        var mesh = index!;
        int length = 0;
        while (current >= 0 && length < routeScratch.Length)
        {
            routeScratch[length++] = current;
            current = moveSource[current];
        }
        for (int i = length - 1; i >= 0 && path.NumCorners < NavPath.MaxNumCorners; i--)
            path.Add(mesh.Center(routeScratch[i]), routeScratch[i]);
    }

    private static float Cross(Vec2 x, Vec2 y) => x.X * y.Y - x.Y * y.X;

    private static int PortalEdge(NavMeshIndex mesh, int t, int u)
    {
        for (int e = 0; e < 3; e++)
            if (mesh.Neighbour(t, e) == u)
                return e;
        return -1;
    }

    /// <summary>
    /// Funnel smoothing over the portals between consecutive corners' triangles: where a portal does not
    /// fit into the funnel a corner goes to the midpoint of the previous portal.
    /// </summary>
    public NavPath? OptimizePath(NavPath? p)
    {
        if (p == null)
            return null;
        if (p.NumCorners < 3)
            return p;
        var mesh = Index!;
        var q = TakePath();
        q.Add(p.Corner(0), p.CornerIdx(0));
        var apex = p.Corner(0);
        var dA = Vec2.Zero;
        var dB = Vec2.Zero;
        int a = -1, b = -1;
        bool open = false;
        int n = p.NumCorners;
        for (int i = 0; i <= n - 2; i++)
        {
            int t = p.CornerIdx(i);
            int u = p.CornerIdx(i + 1);
            if (!ValidTriangle(t))
                continue;
            int e = PortalEdge(mesh, t, u);
            if (!open)
            {
                if (e >= 0)
                {
                    a = mesh.VertexIndex(t, e);
                    b = mesh.VertexIndex(t, (e + 1) % 3);
                    dA = (Vertex(a) - apex).normalized;
                    dB = (Vertex(b) - apex).normalized;
                }
                open = true;
                continue;
            }

            float w = dA.Dot(dB);
            int a2, b2;
            if (e >= 0)
            {
                a2 = mesh.VertexIndex(t, e);
                b2 = mesh.VertexIndex(t, (e + 1) % 3);
                if (a2 != a)
                {
                    var nn = (Vertex(a2) - apex).normalized;
                    if (dB.Dot(nn) > w)
                        dA = nn;
                    b2 = b;
                }
                else
                {
                    var nn = (Vertex(b2) - apex).normalized;
                    if (nn.Dot(dA) > w)
                        dB = nn;
                }
            }
            else
            {
                a2 = a;
                b2 = b;
            }

            if (a >= 0 && b >= 0)
            {
                var pa = Vertex(a);
                var pb = Vertex(b);
                bool fails = Cross(dB, Vertex(a2) - pb) < 0f
                    || Cross(dB, Vertex(b2) - pb) < 0f
                    || Cross(dA, Vertex(a2) - pa) > 0f
                    || Cross(dA, Vertex(b2) - pa) > 0f;
                if (fails)
                {
                    var mid = (pa + pb) / 2f;
                    q.Add(mid, t);
                    apex = mid;
                    open = false;
                }
            }
            a = a2;
            b = b2;
        }
        q.Add(p.Corner(n - 1), p.CornerIdx(n - 1));
        return q;
    }

    /// <summary>Drops every corner that the corner before it can see past.</summary>
    public NavPath? OptimizePathFurther(NavPath? p)
    {
        if (p == null)
            return null;
        if (p.NumCorners <= 2)
            return p;
        var q = TakePath();
        q.Add(p.Corner(0), p.CornerIdx(0));
        var anchor = p.Corner(0);
        int anchorTri = p.CornerIdx(0);
        int n = p.NumCorners;
        for (int i = 2; i <= n - 1; i++)
        {
            if (!LineOfSight(anchorTri, anchor, p.CornerIdx(i), p.Corner(i)))
            {
                anchor = p.Corner(i - 1);
                anchorTri = p.CornerIdx(i - 1);
                q.Add(anchor, anchorTri);
            }
        }
        q.Add(p.Corner(n - 1), p.CornerIdx(n - 1));
        return q;
    }
}
