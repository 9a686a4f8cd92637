using QM.Combat.Native.Nav;
using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Bench.CombatDriver;

/// <summary>
/// A generated arena: walkable unit cells with x from -6 to 6 and y from -Height/2 to Height/2, a few
/// blocked cells placed by the seed, the exit door at the top, enemy spawn points in the upper half,
/// the player's spawns at the bottom and one booster crate.
/// </summary>
public static class ProceduralStage
{
    public const int Width = 12;
    public const int DefaultHeight = 20;
    public const float MinX = -6f;

    public static CDStageData Build(uint seed, int stageIndex, int height = DefaultHeight, int obstacles = 4)
    {
        var rng = new PCG(seed, (ulong)(long)(stageIndex + 1000));
        float minY = -height / 2f;
        var blocked = new HashSet<(int, int)>();
        for (int i = 0; i < obstacles; i++)
        {
            // blocks of two cells, kept off the outer columns and the spawn rows
            int cx = 1 + (int)rng.BoundedRandom32(Width - 3);
            int cy = 3 + (int)rng.BoundedRandom32((uint)Math.Max(1, height - 6));
            blocked.Add((cx, cy));
            blocked.Add((cx + 1, cy));
        }
        var mesh = NavMeshBuilder.Grid(Width, height, 1f, new Vec2(MinX, minY), (x, y) => !blocked.Contains((x, y)));

        var data = new CDStageData
        {
            Navmesh = mesh,
            PlayerSpawn = V(0.5f, minY + 2.5f),
            PlayerFirstSpawn = V(0.5f, minY + 1.5f),
            Door = new CDStageDoor { Position = V(0f, -minY - 0.5f), Radius = 0.8f },
        };
        for (int i = 0; i < 10; i++)
        {
            float x = MinX + 1.5f + (i % 5) * 2.25f;
            float y = 1.5f + (i / 5) * 3f;
            var p = OnMesh(mesh, x, y);
            data.Spawns.Add(new CDEnemySpawn
            {
                Position = V(p.X, p.Y),
                MeleePriority = (CDSpawnPriority)(i % 3),
                RangedPriority = (CDSpawnPriority)((i + 1) % 3),
            });
        }
        data.BoosterCrates.Add(new CDBoosterCrate { Id = 1, Position = V(4.5f, minY + 2.5f) });
        return data;
    }

    private static CDVec2 V(float x, float y) => new() { X = x, Y = y };

    private static Vec2 OnMesh(CDNavMesh mesh, float x, float y)
    {
        var nav = new Navigator();
        nav.SetNavMesh(mesh);
        return nav.ClosestPointOnNavMesh(new Vec2(x, y), out _);
    }
}
