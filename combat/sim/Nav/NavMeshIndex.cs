using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Combat.Native.Nav;

/// <summary>
/// A flat copy of one well-formed navmesh (corners, edge normals, neighbours, centres) and a uniform
/// grid of cells over it, each cell listing the triangles whose bounding box overlaps it. The closest
/// mesh point then tests the triangles near the point instead of every triangle, with the same
/// answer as the full scan: the lowest-index triangle of least squared distance, with that triangle's
/// closest point computed by the same routine.
/// The copy is taken when the index is built: a mesh changed afterwards needs a new index (the
/// navigator builds one in <see cref="Navigator.Rebuild"/>).
/// </summary>
public sealed class NavMeshIndex
{
    /// <summary>Triangles per cell of the bounds' area: small cells, so that a cell holds few triangles besides the one the point is in.</summary>
    private const float TrianglesPerCell = 0.25f;

    private const int MaxCellsPerAxis = 256;

    /// <summary>The share of the best distance so far added to the search's reach: some hundred times a distance's rounding.</summary>
    private const float RelativeSlack = 1e-4f;

    private readonly Vec2[] vertices;
    private readonly int[] vertexIndex;
    private readonly Vec2[] edgeNormals;
    private readonly int[] neighbours;
    private readonly Vec2[] centers;

    // the grid: cell (x, y) spans [origin + x size, origin + (x + 1) size] on each axis; its triangles
    // are cellTriangles[cellStart[c] .. cellStart[c + 1]) in ascending order, c = y cellsX + x
    private readonly bool gridUsable;
    private readonly float originX, originY, cellSize;
    private readonly int cellsX, cellsY;
    private readonly int[] cellStart = Array.Empty<int>();
    private readonly int[] cellTriangles = Array.Empty<int>();

    // each triangle's bounding box: min x, min y, max x, max y
    private readonly float[] boxes = Array.Empty<float>();

    // slack on every distance bound, far above the rounding of the point and triangle arithmetic, so
    // that a triangle left out can never tie with the best one found. Near the mesh the rounding
    // follows the mesh's size; far off it follows the distance itself, which the search adds in
    // proportion (RelativeSlack).
    private readonly float slack;

    // triangles already tested by the current query (a triangle sits in several cells)
    private readonly int[] testedIn;
    private int query;

    // The last three answers, most recent first. A walk snaps its start twice (for the route, then
    // for the step) and every chaser snaps the same soldier position in one step: with three kept,
    // the soldier's answer survives the next chaser's start and is searched once a step, not once a
    // chaser. The index never changes, so an answer for the same point, bit for bit, stands.
    private Snap recent, older, oldest;

    private struct Snap
    {
        public bool Set;
        public int X, Y;
        public Vec2 Point;
        public int Tri;

        public readonly bool Is(int x, int y) => Set && X == x && Y == y;
    }

    public NavMeshIndex(CDNavMesh mesh)
    {
        Mesh = mesh;
        int v = mesh.Vertices.Count;
        int t = mesh.Triangles.Count;
        TriangleCount = t;
        vertices = new Vec2[v];
        bool finite = true;
        float extent = 0f;
        for (int i = 0; i < v; i++)
        {
            var p = new Vec2(mesh.Vertices[i].X, mesh.Vertices[i].Y);
            vertices[i] = p;
            finite &= float.IsFinite(p.X) && float.IsFinite(p.Y);
            extent = MathF.Max(extent, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
        }
        vertexIndex = new int[3 * t];
        edgeNormals = new Vec2[3 * t];
        neighbours = new int[3 * t];
        centers = new Vec2[t];
        for (int i = 0; i < t; i++)
        {
            var tri = mesh.Triangles[i];
            for (int k = 0; k < 3; k++)
            {
                vertexIndex[3 * i + k] = tri.VertexIndex[k];
                edgeNormals[3 * i + k] = new Vec2(tri.EdgeNormal[k].X, tri.EdgeNormal[k].Y);
                neighbours[3 * i + k] = tri.NeighbourIndex[k];
            }
            centers[i] = new Vec2(tri.Center.X, tri.Center.Y);
        }
        testedIn = new int[t];

        // a mesh with a corner at infinity or NaN keeps the full scan: its bounds mean nothing
        gridUsable = finite && t > 0;
        if (!gridUsable)
            return;
        var min = Corner(0, 0);
        var max = min;
        for (int i = 0; i < 3 * t; i++)
        {
            var p = vertices[vertexIndex[i]];
            min = min.Min(p);
            max = max.Max(p);
        }
        float width = max.X - min.X, height = max.Y - min.Y;
        float area = MathF.Max(width, 1e-3f) * MathF.Max(height, 1e-3f);
        cellSize = MathF.Max(MathF.Sqrt(area * TrianglesPerCell / t), 1e-3f);
        cellsX = Math.Clamp((int)MathF.Ceiling(width / cellSize), 1, MaxCellsPerAxis);
        cellsY = Math.Clamp((int)MathF.Ceiling(height / cellSize), 1, MaxCellsPerAxis);
        cellSize = MathF.Max(cellSize, MathF.Max(width / cellsX, height / cellsY));
        originX = min.X;
        originY = min.Y;
        slack = 1e-4f * (cellSize + extent) + 1e-5f;

        boxes = new float[4 * t];
        for (int i = 0; i < t; i++)
        {
            var lo = Corner(i, 0).Min(Corner(i, 1)).Min(Corner(i, 2));
            var hi = Corner(i, 0).Max(Corner(i, 1)).Max(Corner(i, 2));
            (boxes[4 * i], boxes[4 * i + 1], boxes[4 * i + 2], boxes[4 * i + 3]) = (lo.X, lo.Y, hi.X, hi.Y);
        }

        // bounding boxes grow by the slack, so rounding in the cell arithmetic never drops a cell
        var counts = new int[cellsX * cellsY + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            var fill = pass == 0 ? null : new int[cellsX * cellsY];
            for (int i = 0; i < t; i++)
            {
                int x0 = CellX(boxes[4 * i] - slack), x1 = CellX(boxes[4 * i + 2] + slack);
                int y0 = CellY(boxes[4 * i + 1] - slack), y1 = CellY(boxes[4 * i + 3] + slack);
                for (int y = y0; y <= y1; y++)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        int cell = y * cellsX + x;
                        if (fill == null)
                            counts[cell + 1]++;
                        else
                            cellTriangles[cellStart[cell] + fill[cell]++] = i;
                    }
                }
            }
            if (pass == 0)
            {
                for (int c = 1; c < counts.Length; c++)
                    counts[c] += counts[c - 1];
                cellStart = counts;
                cellTriangles = new int[counts[^1]];
            }
        }
    }

    /// <summary>The mesh this index was built from.</summary>
    public CDNavMesh Mesh { get; }

    public int TriangleCount { get; }

    public Vec2 Vertex(int index) => vertices[index];

    public int VertexIndex(int tri, int k) => vertexIndex[3 * tri + k];

    /// <summary>Corner k of the triangle.</summary>
    public Vec2 Corner(int tri, int k) => vertices[vertexIndex[3 * tri + k]];

    /// <summary>The outward normal of edge k (corner k to corner k + 1).</summary>
    public Vec2 EdgeNormal(int tri, int k) => edgeNormals[3 * tri + k];

    /// <summary>The triangle across edge k, or -1 at a wall.</summary>
    public int Neighbour(int tri, int k) => neighbours[3 * tri + k];

    public Vec2 Center(int tri) => centers[tri];

    public bool ValidTriangle(int tri) => tri >= 0 && tri < TriangleCount;

    /// <summary>The nearest point of the mesh to p and its triangle (p itself and -1 when none is nearer than float.MaxValue).</summary>
    public Vec2 ClosestPoint(Vec2 p, out int resultTri)
    {
        resultTri = -1;
        // a point at infinity or NaN is at no finite squared distance from any triangle
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            return p;
        int bx = BitConverter.SingleToInt32Bits(p.X), by = BitConverter.SingleToInt32Bits(p.Y);
        if (recent.Is(bx, by))
        {
            resultTri = recent.Tri;
            return recent.Point;
        }
        if (older.Is(bx, by))
        {
            (recent, older) = (older, recent);
        }
        else if (oldest.Is(bx, by))
        {
            (recent, older, oldest) = (oldest, recent, older);
        }
        else
        {
            var result = Search(p, out int tri);
            (older, oldest) = (recent, older);
            recent = new Snap { Set = true, X = bx, Y = by, Point = result, Tri = tri };
        }
        resultTri = recent.Tri;
        return recent.Point;
    }

    private Vec2 Search(Vec2 p, out int resultTri)
    {
        resultTri = -1;
        var result = p;
        float best = float.MaxValue;
        if (!gridUsable)
        {
            for (int i = 0; i < TriangleCount; i++)
                Test(i, p, ref best, ref result, ref resultTri);
            return result;
        }

        if (++query == int.MaxValue)
        {
            Array.Clear(testedIn);
            query = 1;
        }
        // how far a triangle may lie and still tie with the best one: unbounded until one is found
        float reach = float.PositiveInfinity;
        int cx = CellX(p.X), cy = CellY(p.Y);
        int rings = Math.Max(Math.Max(cx, cellsX - 1 - cx), Math.Max(cy, cellsY - 1 - cy));
        for (int r = 0; r <= rings; r++)
        {
            // every cell of ring r lies at least r - 1 cells away from p, also when p is off the grid
            if ((r - 1) * cellSize > reach)
                break;
            int x0 = cx - r, x1 = cx + r, y0 = cy - r, y1 = cy + r;
            for (int y = Math.Max(y0, 0); y <= Math.Min(y1, cellsY - 1); y++)
            {
                bool edgeRow = y == y0 || y == y1;
                for (int x = Math.Max(x0, 0); x <= Math.Min(x1, cellsX - 1); x++)
                {
                    // inside the ring only its border cells are new
                    if (!edgeRow && x != x0 && x != x1)
                    {
                        x = x1 - 1;
                        continue;
                    }
                    float bx = originX + x * cellSize, by = originY + y * cellSize;
                    if (BoxFarther(p, bx, by, bx + cellSize, by + cellSize, reach))
                        continue;
                    int cell = y * cellsX + x;
                    for (int k = cellStart[cell]; k < cellStart[cell + 1]; k++)
                    {
                        int i = cellTriangles[k];
                        if (testedIn[i] == query)
                            continue;
                        testedIn[i] = query;
                        if (BoxFarther(p, boxes[4 * i], boxes[4 * i + 1], boxes[4 * i + 2], boxes[4 * i + 3], reach))
                            continue;
                        if (Test(i, p, ref best, ref result, ref resultTri))
                            reach = MathF.Sqrt(best) * (1f + RelativeSlack) + slack;
                    }
                }
            }
        }
        return result;
    }

    /// <summary>Keeps triangle i when strictly nearer, or as near with a lower index (the full scan's order).</summary>
    private bool Test(int i, Vec2 p, ref float best, ref Vec2 result, ref int resultTri)
    {
        var (q, s) = Triangle2D.ClosestPointOnTriangle(Corner(i, 0), Corner(i, 1), Corner(i, 2), p);
        if (s < best || (s == best && resultTri >= 0 && i < resultTri))
        {
            best = s;
            result = q;
            resultTri = i;
            return true;
        }
        return false;
    }

    /// <summary>Whether the box [x0, x1] by [y0, y1] lies farther than reach from p.</summary>
    private static bool BoxFarther(Vec2 p, float x0, float y0, float x1, float y1, float reach)
    {
        float dx = MathF.Max(MathF.Max(x0 - p.X, p.X - x1), 0f);
        float dy = MathF.Max(MathF.Max(y0 - p.Y, p.Y - y1), 0f);
        return dx * dx + dy * dy > reach * reach;
    }

    private int CellX(float x) => (int)Math.Clamp(MathF.Floor((x - originX) / cellSize), 0f, cellsX - 1);

    private int CellY(float y) => (int)Math.Clamp(MathF.Floor((y - originY) / cellSize), 0f, cellsY - 1);
}
