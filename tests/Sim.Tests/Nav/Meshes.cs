using QM.Combat.Native.Nav;
using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Sim.Tests.Nav;

/// <summary>Small navmeshes of unit cells for the navigation tests.</summary>
internal static class Meshes
{
    /// <summary>A full rectangle of cells from (0, 0).</summary>
    public static CDNavMesh Open(int w, int h, bool clockwise = true) =>
        NavMeshBuilder.Grid(w, h, 1f, Vec2.Zero, (_, _) => true, clockwise);

    /// <summary>A one-cell corridor along x from (0, 0) to (len, 1).</summary>
    public static CDNavMesh Corridor(int len, bool clockwise = true) =>
        NavMeshBuilder.Grid(len, 1, 1f, Vec2.Zero, (_, _) => true, clockwise);

    /// <summary>
    /// A U of one-cell corridors: the bottom row y 0..1 for x 0..w, and the columns x 0..1 and
    /// w - 1..w going up to y = h. The two tops see each other only across the gap.
    /// </summary>
    public static CDNavMesh U(int w, int h) =>
        NavMeshBuilder.Grid(w, h, 1f, Vec2.Zero, (x, y) => y == 0 || x == 0 || x == w - 1);

    /// <summary>An L: the row y 0..1 for x 0..w, then the column x w - 1..w up to y = h.</summary>
    public static CDNavMesh L(int w, int h) =>
        NavMeshBuilder.Grid(w, h, 1f, Vec2.Zero, (x, y) => y == 0 || x == w - 1);

    /// <summary>Two islands: cells x 0..2 and x 4..6 of one row.</summary>
    public static CDNavMesh Islands() =>
        NavMeshBuilder.Grid(7, 1, 1f, Vec2.Zero, (x, _) => x != 3);

    public static Navigator NavigatorOn(CDNavMesh mesh)
    {
        var nav = new Navigator();
        nav.SetNavMesh(mesh);
        return nav;
    }

    public static bool AreNeighbours(CDNavMesh mesh, int a, int b) =>
        mesh.Triangles[a].NeighbourIndex.Contains(b);

    public static Vec2 Center(CDNavMesh mesh, int tri) =>
        new(mesh.Triangles[tri].Center.X, mesh.Triangles[tri].Center.Y);
}
