/*
 * Checks the helpers that build a chapter from stages and the lookups that read it back. The
 * AddSingle... methods append a stage to the chapter and return it, so a test can keep or adjust
 * the result. SetProgression and SetBoosterTier then overwrite what the chapter already holds.
 */
using QM.Data;
using QM.Data.Config;
using QM.Rules;

namespace QM.Rules.Tests.Config;

public class ChapterBuilderTests
{
    [Fact]
    public void Stage_blocks_carry_the_test_defaults()
    {
        var chapter = new ChapterConfig();
        var spawn = new SpawnConfig().Add(EnemyType.Zombie, EnemyVariant.Common, 2).Add(EnemyType.Sniper, EnemyVariant.Rare, 1);

        var plain = chapter.AddSingleStageBlock("lab-entrance-02");
        var combat = chapter.AddSingleCombatStageBlock("lab-hall", spawn);
        var boss = chapter.AddSingleBossStageBlock("lab-boss", spawn);

        // The returned stages must stand in the chapter in the order of the calls.
        Assert.Equal(new[] { plain, combat, boss }, chapter.StageConfig);
        Assert.Equal(3, chapter.TotalNumStages());
        Assert.Equal("lab-entrance-02", plain.StageName);
        Assert.Null(plain.SpawnConfig);
        Assert.False(plain.IsBossStage);
        Assert.Equal((1f, 1f, 200u, 200u, 1f, 2), (plain.EnemyMovementSpeedMultiplier, plain.EnemyProjectileSpeedMultiplier,
            plain.MeleeDamage, plain.RangedDamage, plain.HealthMultiplier, plain.FinisherCount));
        Assert.Same(spawn, combat.SpawnConfig);
        Assert.False(combat.IsBossStage);
        Assert.True(boss.IsBossStage);
        // The count passed to Add becomes that many separate descriptors: 2 zombies and 1 sniper
        // make 3, with the sniper at index 2.
        Assert.Equal(3, spawn.EnemyDescriptors.Count);
        Assert.Equal(new EnemyDescriptor { Type = EnemyType.Sniper, Variant = EnemyVariant.Rare }, spawn.EnemyDescriptors[2]);
    }

    [Fact]
    public void Progression_sets_damage_and_health_on_every_stage()
    {
        var chapter = new ChapterConfig();
        // This stage gets its own damage and health first, to show that SetProgression replaces 50
        // and 3 and does not just fill in stages left at their defaults.
        chapter.AddSingleStageBlock("a").Damage(50).Health(3f);
        chapter.AddSingleStageBlock("b");

        chapter.SetProgression(400, 2.5f);

        Assert.All(chapter.StageConfig, stage =>
        {
            Assert.Equal(400u, stage.MeleeDamage);
            Assert.Equal(400u, stage.RangedDamage);
            Assert.Equal(2.5f, stage.HealthMultiplier);
        });
    }

    /// <summary>
    /// With fight1, empty, fight2 and reward-room at indexes 0 to 3, a stage counts when its spawn
    /// list has enemies. For n = 2 the stages before it are fight1 and empty, giving 1; n = 3 adds
    /// fight2, giving 2. An n past the end counts the whole chapter, and a negative n counts
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 2)]
    [InlineData(99, 2)]
    [InlineData(-1, 0)]
    public void EnemyStageIndex_counts_the_combat_stages_before_n(int n, int expected)
    {
        var chapter = new ChapterConfig();
        chapter.AddSingleCombatStageBlock("fight1", new SpawnConfig().Add(EnemyType.Zombie, EnemyVariant.Common, 1));
        chapter.AddSingleCombatStageBlock("empty", new SpawnConfig());
        chapter.AddSingleCombatStageBlock("fight2", new SpawnConfig().Add(EnemyType.Turret, EnemyVariant.Epic, 2));
        chapter.AddSingleStageBlock("reward-room");

        Assert.Equal(expected, chapter.EnemyStageIndex(n));
    }

    /// <summary>
    /// A negative tier leaves no boosters, and a tier above 2 gives the same offer as tier 2.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, Booster.Invalid)]
    [InlineData(0, 8, Booster.Ricochet)]
    [InlineData(1, 10, Booster.Headshot)]
    [InlineData(2, 11, Booster.Lifesteal)]
    [InlineData(5, 11, Booster.Lifesteal)]
    public void SetBoosterTier_replaces_the_offer(int tier, int count, Booster last)
    {
        var chapter = new ChapterConfig();
        // Put in beforehand so that the counts prove the old offer is cleared: if it were kept,
        // tier 0 would give 9 and not 8.
        chapter.AvailableBoosters.Add(Booster.Incendiary);

        chapter.SetBoosterTier(tier);

        Assert.Equal(count, chapter.AvailableBoosters.Count);
        // On the empty list LastOrDefault gives the enum's zero value, which is Invalid, so the
        // tier -1 row fits the same assertion.
        Assert.Equal(last, chapter.AvailableBoosters.LastOrDefault());
        if (count > 0)
            Assert.Equal(new[] { Booster.Heal, Booster.Evade, Booster.Shield }, chapter.AvailableBoosters.Take(3));
    }
}
