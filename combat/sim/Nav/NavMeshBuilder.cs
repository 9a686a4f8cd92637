using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Combat.Native.Nav;

/// <summary>
/// Builds the navmesh record of a stage from corner positions and triangle corner indices: neighbours
/// across shared edges, outward edge normals, centres, areas and bounds. Edge i of a triangle runs from
/// its corner i to corner (i + 1) mod 3; an edge shared by no other triangle is a wall (-1).
/// </summary>
public static class NavMeshBuilder
{
    public static CDNavMesh Build(IReadOnlyList<Vec2> vertices, IReadOnlyList<int> triangleCorners)
    {
        var mesh = new CDNavMesh
        {
            MinBounds = new CDVec2(),
            MaxBounds = new CDVec2(),
        };
        if (vertices.Count > 0)
        {
            var min = vertices[0];
            var max = vertices[0];
            foreach (var v in vertices)
            {
                mesh.Vertices.Add(new CDVec2 { X = v.X, Y = v.Y });
                min = min.Min(v);
                max = max.Max(v);
            }
            mesh.MinBounds = new CDVec2 { X = min.X, Y = min.Y };
            mesh.MaxBounds = new CDVec2 { X = max.X, Y = max.Y };
        }

        int count = triangleCorners.Count / 3;
        var edges = new Dictionary<(int, int), (int Tri, int Edge)>();
        float totalArea = 0f;
        for (int t = 0; t < count; t++)
        {
            var tri = new CDNavMeshTriangle { Center = new CDVec2() };
            var p = new Vec2[3];
            for (int i = 0; i < 3; i++)
            {
                int vi = triangleCorners[3 * t + i];
                tri.VertexIndex.Add(vi);
                tri.NeighbourIndex.Add(-1);
                p[i] = vertices[vi];
            }
            for (int i = 0; i < 3; i++)
            {
                var n = Triangle2D.ComputeEdgeNormal(p[i], p[(i + 1) % 3], p[(i + 2) % 3]);
                tri.EdgeNormal.Add(new CDVec2 { X = n.X, Y = n.Y });
            }
            var c = (p[0] + p[1] + p[2]) * (1f / 3f);
            tri.Center = new CDVec2 { X = c.X, Y = c.Y };
            tri.Area = Triangle2D.Area(p[0], p[1], p[2]);
            totalArea += tri.Area;
            mesh.Triangles.Add(tri);

            for (int i = 0; i < 3; i++)
            {
                int a = tri.VertexIndex[i];
                int b = tri.VertexIndex[(i + 1) % 3];
                var key = a < b ? (a, b) : (b, a);
                if (edges.Remove(key, out var other))
                {
                    tri.NeighbourIndex[i] = other.Tri;
                    mesh.Triangles[other.Tri].NeighbourIndex[other.Edge] = t;
                }
                else
                {
                    edges[key] = (t, i);
                }
            }
        }
        mesh.TotalArea = totalArea;
        return mesh;
    }

    /// <summary>
    /// A mesh of unit-less square cells: cell (cx, cy) spans [x0 + cx s, x0 + (cx + 1) s] by
    /// [y0 + cy s, y0 + (cy + 1) s] and is walkable where walkable (cx, cy) holds. Each cell is cut along
    /// its rising diagonal into two triangles wound clockwise (or counter-clockwise when asked).
    /// </summary>
    public static CDNavMesh Grid(int cellsX, int cellsY, float cellSize, Vec2 origin,
        Func<int, int, bool> walkable, bool clockwise = true)
    {
        var vertices = new List<Vec2>();
        var index = new Dictionary<(int, int), int>();
        int Corner(int x, int y)
        {
            if (!index.TryGetValue((x, y), out int i))
            {
                i = vertices.Count;
                vertices.Add(new Vec2(origin.X + x * cellSize, origin.Y + y * cellSize));
                index[(x, y)] = i;
            }
            return i;
        }

        var corners = new List<int>();
        for (int cy = 0; cy < cellsY; cy++)
        {
            for (int cx = 0; cx < cellsX; cx++)
            {
                if (!walkable(cx, cy))
                    continue;
                int a = Corner(cx, cy), b = Corner(cx + 1, cy), c = Corner(cx + 1, cy + 1), d = Corner(cx, cy + 1);
                if (clockwise)
                    corners.AddRange(new[] { a, c, b, a, d, c });
                else
                    corners.AddRange(new[] { a, b, c, a, c, d });
            }
        }
        return Build(vertices, corners);
    }
}
