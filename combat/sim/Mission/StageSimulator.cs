using System.Globalization;
using QM.Data.CombatData;
using QM.Data.Config;
using QM.Data.Enemy;
using QM.Rules;
using QM.Runtime;

namespace QM.Combat;

/// <summary>The stage: its age, its configuration lookups, spawn points and the entered-stage record.</summary>
public class StageSimulator : CombatSimModule
{
    public const string LastStageNameKey = "QM.LastStageName";
    public const string LastSpawnNameKey = "QM.LastSpawnName";
    public const string LastStageIdKey = "QM.LastStageId";

    private static readonly CDSpawnPriority[] PriorityOrder =
        { CDSpawnPriority.High, CDSpawnPriority.Medium, CDSpawnPriority.Low };

    public override void OnLeaveState(CDMissionStateID state)
    {
        if (state == CDMissionStateID.InitStage)
            InitStage();
        else if (state == CDMissionStateID.UnloadStage)
            Data.Stage.StageData = null;
    }

    public override void Step()
    {
        base.Step();
        Data.Stage.StageAge += Data.Time.DeltaTime;
    }

    /// <summary>The stage at <paramref name="index"/> of the chapter, or null outside the list.</summary>
    public StageConfig? StageConfig(int index)
    {
        var stages = Config.ChapterConfig?.StageConfig;
        if (stages == null || index < 0 || index >= stages.Count)
            return null;
        return stages[index];
    }

    public StageConfig? CurrentStage() => StageConfig(CurrentStageIndex);

    public StageConfig? NextStage() => StageConfig(CurrentStageIndex + 1);

    /// <summary>Every stage of the chapter is done.</summary>
    public bool IsVictorious() => CurrentStage() == null;

    public bool FinalStage() => NextStage() == null;

    public bool HasEnemySpawnConfig()
    {
        var spawn = CurrentStage()?.SpawnConfig;
        return spawn != null && spawn.EnemyDescriptors.Count > 0;
    }

    /// <summary>
    /// Takes the first free spawn point of the highest priority for the type and marks it used;
    /// null when every spawn point is used.
    /// </summary>
    public CDEnemySpawn? SelectSpawn(EnemySpawnType type)
    {
        var spawns = Data.Stage.StageData?.Spawns;
        if (spawns == null)
            return null;
        foreach (var priority in PriorityOrder)
        {
            for (int i = 0; i < spawns.Count; i++)
            {
                var spawn = spawns[i];
                if (spawn == null || spawn.Used)
                    continue;
                if (spawn.Priority(type) == priority)
                {
                    spawn.Used = true;
                    return spawn;
                }
            }
        }
        return null;
    }

    /// <summary>Records the entered stage in the combat state and in the crash-report keys.</summary>
    public void InitStage()
    {
        Data.Stage.StageAge = 0f;
        var chapter = State.Chapter;
        var stage = CurrentStage();
        if (stage != null)
        {
            chapter.StageName = stage.StageName;
            chapter.SpawnName = stage.SpawnConfig.ToName();
        }
        else
        {
            chapter.StageName = "null";
            chapter.SpawnName = "null";
        }
        var bridge = EngineBridge.Get;
        if (bridge == null)
            return;
        bridge.SetUserMetadata(LastStageNameKey, chapter.StageName);
        bridge.SetUserMetadata(LastSpawnNameKey, chapter.SpawnName);
        bridge.SetUserMetadata(LastStageIdKey, string.Format(CultureInfo.InvariantCulture, "{0}", chapter.Stage));
    }
}

public static class CDStageDataExtensions
{
    public static CDSpawnPriority Priority(this CDEnemySpawn spawn, EnemySpawnType type) => type switch
    {
        EnemySpawnType.Ranged => spawn.RangedPriority,
        EnemySpawnType.Melee => spawn.MeleePriority,
        _ => CDSpawnPriority.Low,
    };

    /// <summary>An area-weighted uniform point of the mesh; (0, 0) without triangles or past the end.</summary>
    public static Vec2 RandomPointOnNavMesh(this CDNavMesh navmesh, ICombatRNG rng)
    {
        var triangles = navmesh.Triangles;
        if (triangles.Count == 0)
            return Vec2.Zero;
        float r = rng.RandomF32() * navmesh.TotalArea;
        for (int i = 0; i < triangles.Count; i++)
        {
            r -= triangles[i].Area;
            if (r <= 0f)
                return navmesh.RandomPositionInTriangle(i, rng);
        }
        return Vec2.Zero;
    }

    /// <summary>A uniform point of one triangle; two draws.</summary>
    public static Vec2 RandomPositionInTriangle(this CDNavMesh navmesh, int triangle, ICombatRNG rng)
    {
        var tri = navmesh.Triangles[triangle];
        var a = SimVec.Of(navmesh.Vertices[tri.VertexIndex[0]]);
        var b = SimVec.Of(navmesh.Vertices[tri.VertexIndex[1]]);
        var c = SimVec.Of(navmesh.Vertices[tri.VertexIndex[2]]);
        var ab = b - a;
        var ac = c - a;
        float wa = rng.RandomF32();
        float wb = rng.RandomF32();
        if (wa + wb >= 1f)
        {
            wa = 1f - wa;
            wb = 1f - wb;
        }
        return a + ab * wa + ac * wb;
    }
}
