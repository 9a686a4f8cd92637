using QM.Data.Config;

namespace Quillmarsh;

/// <summary>Development chapters: stages played without enemies, marked so that nothing is stored or queued.</summary>
public static class DevChapters
{
    public const string DevChapterId = "dev";

    /// <summary>The walk chapter: the entrance, the open arena and the benchmark's lab, no enemies.</summary>
    public static readonly string[] WalkStages = { "lab-entrance-02", "lab-empty-02", "lab-tutorial2" };

    public static ChapterConfig Walk() => Empty(WalkStages);

    /// <summary>A development chapter of the named stages, none with enemies.</summary>
    public static ChapterConfig Empty(IEnumerable<string> stageNames)
    {
        var chapter = new ChapterConfig { ChapterId = DevChapterId, IsDevCombat = true };
        foreach (var name in stageNames)
        {
            chapter.StageConfig.Add(new StageConfig
            {
                StageName = name,
                SpawnConfig = new SpawnConfig(),
                HealthMultiplier = 1f,
                EnemyMovementSpeedMultiplier = 1f,
                EnemyProjectileSpeedMultiplier = 1f,
            });
        }
        return chapter;
    }
}
