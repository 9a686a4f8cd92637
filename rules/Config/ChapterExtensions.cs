using QM.Data;
using QM.Data.Config;

namespace QM.Rules;

/// <summary>Queries over a chapter and the builders with which test chapters are put together in code.</summary>
public static class ChapterExtensions
{
    public const float TestMovementSpeedMultiplier = 1f;
    public const float TestProjectileSpeedMultiplier = 1f;
    public const uint TestMeleeDamage = 200;
    public const uint TestRangedDamage = 200;
    public const float TestHealthMultiplier = 1f;
    public const int TestFinisherCount = 2;

    private static readonly Booster[] Tier0Boosters =
    {
        Booster.Heal, Booster.Evade, Booster.Shield, Booster.AttackDamage, Booster.MaxHealth,
        Booster.Explosive, Booster.SecondBullet, Booster.Ricochet,
    };
    private static readonly Booster[] Tier1Boosters = { Booster.AttackSpeed, Booster.Headshot };
    private static readonly Booster[] Tier2Boosters = { Booster.Lifesteal };

    /// <summary>
    /// The number of combat stages (a spawn configuration with at least one enemy) among the first n
    /// stages: the index of stage n among the combat stages.
    /// </summary>
    public static int EnemyStageIndex(this ChapterConfig chapter, int n)
    {
        int limit = Math.Min(n, chapter.StageConfig.Count);
        int count = 0;
        for (int i = 0; i < limit; i++)
        {
            var spawn = chapter.StageConfig[i]?.SpawnConfig;
            if (spawn != null && spawn.EnemyDescriptors.Count > 0)
                count++;
        }
        return count;
    }

    public static int TotalNumStages(this ChapterConfig chapter) => chapter.StageConfig.Count;

    /// <summary>Appends a stage with the name and the test defaults, without enemies, and returns it.</summary>
    public static StageConfig AddSingleStageBlock(this ChapterConfig chapter, string stageName)
    {
        var stage = new StageConfig
        {
            StageName = stageName ?? "",
            EnemyMovementSpeedMultiplier = TestMovementSpeedMultiplier,
            EnemyProjectileSpeedMultiplier = TestProjectileSpeedMultiplier,
            MeleeDamage = TestMeleeDamage,
            RangedDamage = TestRangedDamage,
            HealthMultiplier = TestHealthMultiplier,
            FinisherCount = TestFinisherCount,
        };
        chapter.StageConfig.Add(stage);
        return stage;
    }

    public static StageConfig AddSingleCombatStageBlock(this ChapterConfig chapter, string stageName, SpawnConfig? spawn)
    {
        var stage = chapter.AddSingleStageBlock(stageName);
        stage.SpawnConfig = spawn;
        return stage;
    }

    public static StageConfig AddSingleBossStageBlock(this ChapterConfig chapter, string stageName, SpawnConfig? spawn)
    {
        var stage = chapter.AddSingleCombatStageBlock(stageName, spawn);
        stage.IsBossStage = true;
        return stage;
    }

    /// <summary>Appends count descriptors {type, variant}; returns the spawn configuration for chaining.</summary>
    public static SpawnConfig Add(this SpawnConfig spawn, EnemyType type, EnemyVariant variant, int count)
    {
        for (int i = 0; i < count; i++)
            spawn.EnemyDescriptors.Add(new EnemyDescriptor { Type = type, Variant = variant });
        return spawn;
    }

    /// <summary>Sets melee and ranged damage; returns the stage.</summary>
    public static StageConfig Damage(this StageConfig stage, uint damage)
    {
        stage.MeleeDamage = damage;
        stage.RangedDamage = damage;
        return stage;
    }

    public static StageConfig Health(this StageConfig stage, float factor)
    {
        stage.HealthMultiplier = factor;
        return stage;
    }

    /// <summary>Sets damage and health multiplier on every stage of the chapter.</summary>
    public static void SetProgression(this ChapterConfig chapter, uint damage, float health)
    {
        foreach (var stage in chapter.StageConfig)
            stage.Damage(damage).Health(health);
    }

    /// <summary>Refills the chapter's booster offer by tier: none below 0, more with each tier up to 2.</summary>
    public static void SetBoosterTier(this ChapterConfig chapter, int tier)
    {
        chapter.AvailableBoosters.Clear();
        if (tier >= 0)
            chapter.AvailableBoosters.AddRange(Tier0Boosters);
        if (tier >= 1)
            chapter.AvailableBoosters.AddRange(Tier1Boosters);
        if (tier >= 2)
            chapter.AvailableBoosters.AddRange(Tier2Boosters);
    }
}
