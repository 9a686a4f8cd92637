/*
 * Turns the scene objects under a StageRoot into plain data for the simulation. Initialize makes
 * one record and passes it through the extraction steps, each of which fills its own part and
 * reads nothing the others wrote. Crates, spawn points and the door come from what
 * StageRoot.Collect gathered, so that must have run first, while colliders are searched for
 * directly under the root. The walkable mesh goes through FixTriangulation before ToNavMesh links
 * its triangles.
 */
using System.Numerics;
using QM.Data.CombatData;
using QM.Platform;
using QM.Runtime;

namespace Quillmarsh;

/// <summary>
/// Converts a loaded stage into the simulation's stage record: wall boxes, the walkable mesh,
/// crates, spawn points and the door, every world point (x, y, z) becoming the plane point (x, z).
/// </summary>
public static class StageToNative
{
    /// <summary>
    /// Both thresholds are read on each ExtractNavMesh call, so a change reaches only stages
    /// converted afterwards.
    /// </summary>
    public static float altitudeTolerance = 0.15f;
    public static float duplicationThreshold = 0.1f;

    /// <summary>Boxes reaching no higher than this do not block the simulation.</summary>
    public const float BlockingHeight = 1.55f;

    public static CDStageData Initialize(StageRoot root)
    {
        var data = new CDStageData();
        ExtractColliders(data, root);
        ExtractNavMesh(data, root);
        ExtractBoosterCrates(data, root);
        ExtractSpawnPoints(data, root);
        ExtractDoor(data, root);
        return data;
    }

    public static void ExtractColliders(CDStageData data, StageRoot root)
    {
        data.Colliders.Clear();
        foreach (var collider in root.SceneObject.GetComponentsInChildren<Collider>(true))
        {
            if (collider.SceneObject.Layer != CombatLayers.ProjectileBlockers)
                continue;
            if (collider is not BoxCollider box)
            {
                Log.W(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "Skipping unknown collider type '{0}' '{1}'", collider.SceneObject.Name, collider.SceneObject.Layer));
                continue;
            }
            var size = box.Size;
            // The axes below come from the transform alone, so the box must be centred and about 1
            // wide in x and z. Height is replaced by 1 and so is free: size (1, 3, 1.04) passes,
            // (1, 3, 1.1) is logged. A logged box is still converted.
            if (box.Center != Vector3.Zero || Vector3.Distance(new Vector3(size.X, 1f, size.Z), Vector3.One) > 0.05f)
                Log.E("Box collider has non-zero center or invalid size! " + box.SceneObject.Name);
            // Only the top counts: a box ending exactly at 1.55 is dropped, while one that hangs
            // in the air but reaches higher blocks.
            if (box.Bounds.Max.Y <= BlockingHeight)
                continue;
            var t = box.Transform;
            var forward = t.Forward;
            var right = t.Right;
            var scale = t.LocalScale;
            // The axes are half extents: a box facing +z with scale.Z 4 gets Axis1 (0, 2), so it
            // reaches 2 units either way from its centre.
            data.Colliders.Add(new CDCollider
            {
                Center = V(t.Position.X, t.Position.Z),
                Axis1 = V(forward.X * scale.Z / 2f, forward.Z * scale.Z / 2f),
                Axis2 = V(right.X * scale.X / 2f, right.Z * scale.X / 2f),
            });
        }
    }

    public static void ExtractNavMesh(CDStageData data, StageRoot root)
    {
        var source = root.navMesh ?? root.GetComponent<StageNavMesh>();
        // A stage without a nav mesh goes on with an empty mesh instead of null.
        var mesh = source?.Triangulation ?? new TriMesh(Array.Empty<Vec3>(), Array.Empty<int>());
        var fixedMesh = FixTriangulation.FixNavMesh(mesh, new FixTriangulation.FixNavMeshInfo(altitudeTolerance, duplicationThreshold));
        data.Navmesh = ToNavMesh(fixedMesh);
    }

    /// <summary>The simulation's mesh of a repaired triangulation: areas, normals, centres, neighbours, bounds.</summary>
    public static CDNavMesh ToNavMesh(TriMesh mesh)
    {
        var nav = new CDNavMesh();
        // Vertices keep their order, so the mesh's triangle indices stay valid for nav.Vertices.
        foreach (var v in mesh.vertices)
            nav.Vertices.Add(V(v.X, v.Z));
        int count = mesh.TriangleCount;
        float total = 0f;
        for (int i = 0; i < count; i++)
        {
            int a = mesh.indices[3 * i], b = mesh.indices[3 * i + 1], c = mesh.indices[3 * i + 2];
            var va = nav.Vertices[a];
            var vb = nav.Vertices[b];
            var vc = nav.Vertices[c];
            var tri = new CDNavMeshTriangle { Area = Triangle2D.Area(va, vb, vc) };
            tri.VertexIndex.Add(a);
            tri.VertexIndex.Add(b);
            tri.VertexIndex.Add(c);
            // -1 marks an edge with no neighbour. Slot k belongs to the edge from vertex k to
            // vertex (k + 1) % 3, and border edges keep the -1.
            tri.NeighbourIndex.Add(-1);
            tri.NeighbourIndex.Add(-1);
            tri.NeighbourIndex.Add(-1);
            tri.EdgeNormal.AddRange(Triangle2D.ComputeEdgeNormals(va, vb, vc));
            tri.Center = V((va.X + vb.X + vc.X) / 3f, (va.Y + vb.Y + vc.Y) / 3f);
            total += tri.Area;
            nav.Triangles.Add(tri);
        }
        nav.TotalArea = total;

        for (int t = 0; t < count; t++)
        {
            for (int k = 0; k < 3; k++)
            {
                int va = nav.Triangles[t].VertexIndex[k];
                int vb = nav.Triangles[t].VertexIndex[(k + 1) % 3];
                // Searching only earlier triangles finds each pair once, so both sides are written
                // here. With triangle 0 = (0, 1, 2) and triangle 1 = (2, 1, 3), edge 2→1 of
                // triangle 1 matches edge 1→2 of triangle 0: slot 1 of triangle 0 becomes 1, and
                // slot 0 of triangle 1 becomes 0.
                for (int n = 0; n < t; n++)
                {
                    if (CheckNeighbour(nav.Triangles, va, vb, t, n, out int j))
                    {
                        nav.Triangles[n].NeighbourIndex[j] = t;
                        nav.Triangles[t].NeighbourIndex[k] = n;
                        break;
                    }
                }
            }
        }

        float minY = float.MaxValue, maxY = -float.MaxValue;
        foreach (var v in nav.Vertices)
        {
            minY = MathF.Min(minY, v.Y);
            maxY = MathF.Max(maxY, v.Y);
        }
        // Y here is world z. The x range is fixed by StageFile, while z follows the vertices with
        // a margin of 1: z from -5 to 12 gives -6 to 13.
        nav.MinBounds = V(-StageFile.MaxWalkableX, minY - 1f);
        nav.MaxBounds = V(StageFile.MaxWalkableX, maxY + 1f);
        return nav;
    }

    /// <summary>Whether triangle <paramref name="candidate"/> has the edge va→vb reversed; its edge index in <paramref name="edge"/>.</summary>
    public static bool CheckNeighbour(IList<CDNavMeshTriangle> triangles, int va, int vb, int triangle, int candidate, out int edge)
    {
        edge = -1;
        if (candidate == triangle)
            return false;
        var idx = triangles[candidate].VertexIndex;
        for (int j = 0; j < 3; j++)
        {
            // Triangles wound the same way run along a shared edge in opposite directions. The
            // test compares indices, not positions, so neighbours must share the same vertices.
            if (idx[j] == vb && idx[(j + 1) % 3] == va)
            {
                edge = j;
                return true;
            }
        }
        return false;
    }

    public static void ExtractBoosterCrates(CDStageData data, StageRoot root)
    {
        data.BoosterCrates.Clear();
        foreach (var crate in root.BoosterCrates)
        {
            var record = new CDBoosterCrate { Id = crate.boosterCrateId, Position = V(crate.Transform.Position.X, crate.Transform.Position.Z) };
            record.PreferredRarities.AddRange(crate.preferredRarities);
            record.ExplicitBoosters.AddRange(crate.explicitBoosters);
            data.BoosterCrates.Add(record);
        }
    }

    /// <summary>The player's spawns are their markers' positions relative to their parents.</summary>
    public static void ExtractSpawnPoints(CDStageData data, StageRoot root)
    {
        // A missing marker yields (0, 0), because StageRoot falls back to Vector3.Zero.
        var spawn = root.PlayerSpawnPosition;
        var first = root.PlayerFirstSpawnPosition;
        data.PlayerSpawn = V(spawn.X, spawn.Z);
        data.PlayerFirstSpawn = V(first.X, first.Z);
        data.Spawns.Clear();
        // Enemy points use world positions and keep the ordinal name order set by
        // StageRoot.Collect.
        foreach (var point in root.SpawnPoints)
        {
            data.Spawns.Add(new CDEnemySpawn
            {
                Position = V(point.Position.X, point.Position.Z),
                MeleePriority = ToCDSpawnPrio(point.meleePriority),
                RangedPriority = ToCDSpawnPrio(point.rangedPriority),
                Used = false,
            });
        }
    }

    public static void ExtractDoor(CDStageData data, StageRoot root)
    {
        var door = root.ExitDoor;
        if (door == null)
            return;
        data.Door = new CDStageDoor { Position = V(door.Transform.Position.X, door.Transform.Position.Z), Radius = door.Radius };
    }

    public static CDSpawnPriority ToCDSpawnPrio(SpawnPriority priority) => priority switch
    {
        SpawnPriority.Medium => CDSpawnPriority.Medium,
        SpawnPriority.High => CDSpawnPriority.High,
        _ => CDSpawnPriority.Low,
    };

    static CDVec2 V(float x, float y) => new() { X = x, Y = y };
}
