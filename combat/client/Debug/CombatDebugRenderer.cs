using System.Numerics;
using QM.Data.CombatData;
using QM.Data.Diag;
using QM.Platform;
using QM.Runtime.Native;

namespace Quillmarsh;

/// <summary>
/// The developer overlay of the simulation's geometry: box colliders, the walkable mesh with its
/// boundary walls and edge normals, the soldier and enemy discs with facing arrows, and projectile
/// discs. Each part is switched by its stage flag of the diagnostics settings, read every frame, so a
/// switch takes effect at once. A production build reads no diagnostics file and shows none of it.
/// </summary>
public class CombatDebugRenderer : CombatRenderer
{
    public static readonly Color ColliderColour = new(1f, 1f, 0f, 0.25f);
    public static readonly Color NavMeshColour = new(0f, 1f, 0f, 0.25f);
    public static readonly Color WallColour = new(1f, 0f, 1f, 0.25f);
    public static readonly Color NormalColour = new(1f, 0f, 0.5f, 0.25f);
    public static readonly Color PlayerColour = new(0f, 1f, 0f, 0.25f);
    public static readonly Color EnemyColour = new(1f, 0f, 0f, 0.25f);
    public static readonly Color ProjectileColour = new(1f, 0f, 1f, 1f);

    public const float EntityRadius = 0.5f;
    public const float MinProjectileRadius = 0.05f;

    /// <summary>The stage flags in use; the device's diagnostics settings when unset.</summary>
    public Func<StageRenderFlags?>? flags;

    /// <summary>This frame's shapes.</summary>
    public DebugRenderer Shapes { get; } = new();

    protected override void OnLateFrame()
    {
        Shapes.Clear();
        var data = Data;
        var stageFlags = flags != null ? flags() : Diagnostics.Get().Settings?.Stage;
        if (data == null || stageFlags == null)
            return;
        Draw(Shapes, data, stageFlags);
        var debug = Engine.Current?.Graphics.Debug;
        if (!Shapes.IsEmpty && debug != null)
            Shapes.Flush(debug);
    }

    /// <summary>The overlay of the state under the flags; nothing without a stage record.</summary>
    public static void Draw(DebugRenderer r, CDRoot data, StageRenderFlags flags)
    {
        var stage = data.Stage?.StageData;
        if (stage == null)
            return;
        if (flags.ShowColliders)
        {
            foreach (var c in stage.Colliders)
            {
                var centre = Ground(c.Center);
                var a = Ground(c.Axis1);
                var b = Ground(c.Axis2);
                r.DrawTriangle(centre + a + b, centre - a + b, centre - a - b, ColliderColour);
                r.DrawTriangle(centre - a - b, centre + a - b, centre + a + b, ColliderColour);
            }
        }
        if (flags.ShowNavMesh && stage.Navmesh != null)
            DrawNavMesh(r, stage.Navmesh);
        if (flags.ShowEntities)
        {
            var player = data.Player?.Local?.Pose;
            if (player != null)
                EntityMarker(r, player, PlayerColour, EntityRadius);
            if (data.Enemies != null)
            {
                foreach (var enemy in data.Enemies.Enemies)
                {
                    if (enemy.Pose != null)
                        EntityMarker(r, enemy.Pose, EnemyColour, EntityRadius);
                }
            }
        }
        if (flags.ShowProjectiles && data.Projectile != null)
        {
            foreach (var p in data.Projectile.Projectiles)
            {
                if (p.Timing?.Active == true && p.Pose != null)
                    EntityMarker(r, p.Pose, ProjectileColour, Math.Max(p.Info?.CollisionRadius ?? 0f, MinProjectileRadius));
            }
        }
    }

    static void DrawNavMesh(DebugRenderer r, CDNavMesh mesh)
    {
        var up = Vector3.UnitY;
        foreach (var tri in mesh.Triangles)
        {
            if (!TryCorners(mesh, tri, out var v))
                continue;
            r.DrawTriangle(v[0], v[1], v[2], NavMeshColour);
            for (int k = 0; k < 3; k++)
            {
                if (k < tri.NeighbourIndex.Count && tri.NeighbourIndex[k] != -1)
                    continue;
                var a = v[k];
                var b = v[(k + 1) % 3];
                r.DrawTriangle(a, b, b + up, WallColour);
                r.DrawTriangle(b + up, a + up, a, WallColour);
                var mid = (a + b) * 0.5f;
                var edge = b - a;
                float length = edge.Length();
                var e = length < 1e-5f ? Vector3.Zero : edge / length;
                var normal = k < tri.EdgeNormal.Count ? Ground(tri.EdgeNormal[k]) : Vector3.Zero;
                r.DrawTriangle(mid + e * 0.3f, mid + normal * 0.5f, mid - e * 0.3f, NormalColour);
            }
        }
    }

    /// <summary>One line per triangle edge at height 0: rose where the edge is a wall, magenta where a neighbour lies across it.</summary>
    public static void DrawNavMeshWireframe(DebugRenderer r, CDStageData stage)
    {
        var mesh = stage.Navmesh;
        if (mesh == null)
            return;
        var border = new Color(1f, 0f, 0.5f, 0.25f);
        var inner = new Color(1f, 0f, 1f, 0.25f);
        foreach (var tri in mesh.Triangles)
        {
            if (!TryCorners(mesh, tri, out var v))
                continue;
            for (int k = 0; k < 3; k++)
            {
                bool wall = k >= tri.NeighbourIndex.Count || tri.NeighbourIndex[k] == -1;
                r.DrawLine(new[] { v[k], v[(k + 1) % 3] }, wall ? border : inner);
            }
        }
    }

    /// <summary>The disc of the pose's position and an arrow head from one radius to two out along its facing.</summary>
    public static void EntityMarker(DebugRenderer r, CDPose2D pose, Color colour, float radius)
    {
        float x = pose.Position?.X ?? 0f, z = pose.Position?.Y ?? 0f;
        r.DrawCircle(new Vector3(x, 0f, z), colour, radius);
        float dx = (pose.Direction?.X ?? 0f) * radius, dz = (pose.Direction?.Y ?? 0f) * radius;
        r.DrawTriangle(
            new Vector3(x + dx + 0.25f * dz, 0f, z + dz - 0.25f * dx),
            new Vector3(x + 2f * dx, 0f, z + 2f * dz),
            new Vector3(x + dx - 0.25f * dz, 0f, z + dz + 0.25f * dx),
            colour);
    }

    static bool TryCorners(CDNavMesh mesh, CDNavMeshTriangle tri, out Vector3[] corners)
    {
        corners = new Vector3[3];
        if (tri.VertexIndex.Count < 3)
            return false;
        for (int k = 0; k < 3; k++)
        {
            int i = tri.VertexIndex[k];
            if (i < 0 || i >= mesh.Vertices.Count)
                return false;
            corners[k] = Ground(mesh.Vertices[i]);
        }
        return true;
    }
}
