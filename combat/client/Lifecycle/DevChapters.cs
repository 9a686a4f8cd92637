using QM.Data;
using QM.Data.Config;
using QM.Rules;
using QM.Runtime;

namespace Quillmarsh;

/// <summary>Development chapters, marked so that nothing is stored or queued.</summary>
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

    /// <summary>A new development chapter with every part of its configuration present.</summary>
    public static ChapterConfig BaseConfig()
    {
        var chapter = StageTestBase.BaseConfig();
        chapter.ChapterId = DevChapterId;
        return chapter;
    }

    /// <summary>A spawn configuration from its code, read as the stage tester reads it.</summary>
    public static SpawnConfig SC(string code) => StageTestBase.SC(code);

    /// <summary>The Vats: a booster room, then the vats with three roaming spiders and an uncommon stone golem.</summary>
    public static ChapterConfig Vats()
    {
        var chapter = BaseConfig();
        chapter.AddSingleStageBlock("lab-booster1-02");
        chapter.AddSingleCombatStageBlock("lab-vats", SC("rmC3sgU2"));
        chapter.SetProgression(150, 1f);
        chapter.SetBoosterTier(0);
        return chapter;
    }

    /// <summary>Every enemy kind at once on the open arena, after the quiet entrance: to look at them side by side.</summary>
    public static ChapterConfig Zoo()
    {
        var chapter = BaseConfig();
        // the first stage of a chapter never has enemies
        chapter.AddSingleStageBlock("lab-entrance-02");
        chapter.AddSingleCombatStageBlock("lab-empty-02", SC("spC1sgC1ccC1awC1tuC1rmC1chC1snC1gnC1zoC1maC1hoC1loC1boC1"));
        chapter.SetProgression(20, 1f);
        chapter.SetBoosterTier(0);
        return chapter;
    }
}
