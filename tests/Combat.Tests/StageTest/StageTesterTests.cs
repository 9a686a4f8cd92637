/*
 * Checks the stage tester: the short codes that describe a stage's enemies, the contents of its
 * prepared chapters, and the way the popup starts them. The content tests only inspect the built
 * configuration. The end-to-end tests start a chapter through StageTesterPopup, wait until the
 * combat has its state machine, attach the two pilots and run it to its end, either to compare
 * repeated plays or to see that no stage stalls.
 */
using QM.Data.Config;
using QM.Data.Stonks;
using QM.Rules;

namespace Quillmarsh.Tests.StageTest;

[Collection(ProcessState.Collection)]
public sealed class StageTesterTests
{
    static EnemyType[] Types(SpawnConfig spawn) => spawn.EnemyDescriptors.Select(d => d.Type).ToArray();

    /// <summary>
    /// A group is four characters: two for the type, one for the variant and a digit for the count.
    /// A leftover such as the final h is ignored, an unknown type becomes a dummy, and a group
    /// without a digit is logged and skipped while the next one is still read.
    /// </summary>
    [Theory]
    [InlineData("sgC2snC2", new[] { EnemyType.StoneGolem, EnemyType.StoneGolem, EnemyType.Sniper, EnemyType.Sniper })]
    [InlineData("loC1h", new[] { EnemyType.Lobber })]
    [InlineData("xxC1", new[] { EnemyType.Dummy })]
    [InlineData("loCxhoC1", new[] { EnemyType.Hopper })]
    [InlineData("", new EnemyType[0])]
    public void Spawn_codes_give_their_enemies_in_order(string code, EnemyType[] expected)
    {
        using var w = new CombatWorld();
        Assert.Equal(expected, Types(StageTestBase.SC(code)));
        Assert.Equal(code.StartsWith("loCx", StringComparison.Ordinal), w.Log.Has("group 'loCx' has no digit count"));
    }

    [Fact]
    public void Variant_letters_choose_the_variant()
    {
        var spawn = StageTestBase.SC("rmU1gnB1gnX1gnY1spQ1");
        // An unknown variant letter, here Q, falls back to Common.
        Assert.Equal(new[] { EnemyVariant.Uncommon, EnemyVariant.Boss1, EnemyVariant.Boss2, EnemyVariant.Boss3, EnemyVariant.Common },
            spawn.EnemyDescriptors.Select(d => d.Variant));
    }

    [Fact]
    public void Every_tester_chapter_starts_as_a_development_combat_with_the_id_dev()
    {
        using var w = new CombatWorld();
        var lifecycle = CombatLifecycle.Require!;
        foreach (var (label, build) in StageTestChapters.All)
        {
            var chapter = build();
            // Set to something else first, so that finding "dev" afterwards shows that Start wrote
            // it.
            chapter.ChapterId = "not yet";
            StageTesterPopup.Start(chapter, 3);
            var started = lifecycle.CombatState!.Config.ChapterConfig;
            Assert.True(started.IsDevCombat, label);
            Assert.Equal("dev", started.ChapterId);
            // The tutorial's boss stage is exempt because it deals less, 40 instead of 150.
            Assert.True(chapter.StageConfig.All(s => s.MeleeDamage == 150 || s.StageName == "tutorialboss-14"), label);
        }
    }

    [Fact]
    public void The_boss_zoo_has_three_boss_variants_of_every_enemy_type_but_invalid_with_the_dummy_last()
    {
        var chapter = StageTestZooBoss.Config();
        Assert.Equal("lab-booster1-02", chapter.StageConfig[0].StageName);
        var types = Enum.GetValues<EnemyType>().Where(t => t != EnemyType.Invalid).ToList();
        // One opening stage, then three for each type.
        Assert.Equal(1 + 3 * types.Count, chapter.StageConfig.Count);
        var stages = chapter.StageConfig.Skip(1).ToList();
        Assert.All(stages, s => Assert.Equal("lab-empty-02", s.StageName));
        // Enum.GetValues sorts by value, so the chapter must follow that order. A new enemy type
        // with a value above Dummy's would break the check that the dummy comes last.
        Assert.Equal(types.SelectMany(t => new[] { t, t, t }), stages.Select(s => s.SpawnConfig.EnemyDescriptors.Single().Type));
        Assert.Equal(EnemyType.Dummy, stages[^1].SpawnConfig.EnemyDescriptors[0].Type);
        Assert.Equal(EnemyVariant.Boss3, stages[^1].SpawnConfig.EnemyDescriptors[0].Variant);
    }

    [Fact]
    public void The_tutorial_chapter_has_its_twelve_stages_the_key_reward_and_a_gentler_boss()
    {
        var chapter = StageTestTutorial14.Config();
        Assert.Equal(12, chapter.StageConfig.Count);
        // Stages without rewards drop out here, since comparing a null count with 0 gives false.
        var key = Assert.Single(chapter.StageConfig, s => s.Rewards?.Stonks.Count > 0);
        Assert.Equal("tutorial5-14", key.StageName);
        var stonk = Assert.Single(key.Rewards.Stonks);
        Assert.Equal(StonkType.EquipmentboxStandardKey, stonk.Type);
        Assert.Equal(1, stonk.Amount);
        var boss = chapter.StageConfig[^1];
        Assert.True(boss.IsBossStage);
        Assert.Equal((40u, 40u), (boss.MeleeDamage, boss.RangedDamage));
        Assert.Equal(EnemyVariant.Boss1, boss.SpawnConfig.EnemyDescriptors.Single().Variant);
    }

    [Fact]
    public void The_tester_names_the_missing_stages_of_a_chapter_once_each()
    {
        var chapter = StageTestRepro.Config();
        // The lambda stands for the check that a stage exists; it denies just these two names, and
        // each is listed once however many stages use it.
        var missing = StageTesterPopup.MissingStages(chapter, n => n != "lab-kingdom-02" && n != "lab-booster1-02");
        Assert.Equal(new[] { "lab-booster1-02", "lab-kingdom-02" }, missing);
    }

    /// <summary>Plays the chapter with the autopilot; the frames it took and a hash of the simulation's record at the end.</summary>
    static (long Frames, string Hash, QM.Data.Combat.CombatResult Result) Play(string label, uint seed)
    {
        using var w = new CombatWorld();
        var chapter = StageTestChapters.All.Single(c => c.Label == label).Build();
        StageTesterPopup.Start(chapter, seed, DevKit.Veteran());
        // The combat opens over some frames, so the controller and its state machine have to be
        // awaited before anything is attached.
        Assert.True(w.Host.StepUntil(() => w.Combat?.sm != null, 10));
        var combat = w.Combat!;
        // Counting starts once the combat is ready, so loading time does not enter the comparison.
        long started = w.Engine.Time.FrameCount;
        // The popup starts the combat without CombatWorld.Start, so the autopilot that method
        // would add is attached by hand.
        combat.SceneObject.AddComponent<CombatAutopilot>(a => a.combat = combat);
        combat.SceneObject.AddComponent<CombatDialogPilot>();
        // The budget is 3600 frames per stage; a chapter of twelve stages gets 43200.
        Assert.True(w.RunToEnd(60 * 60 * chapter.StageConfig.Count), label + " stalled on stage " + combat.CombatState?.Chapter?.Stage);
        // The tuple is filled before the world is disposed, while the combat's data can still be
        // read.
        return (w.Engine.Time.FrameCount - started, CombatWorld.Hash(combat.Context.Data), CombatLifecycle.Require!.CombatState!.Metadata.Result);
    }

    [Trait(TestCategory.Name, TestCategory.EndToEnd)]
    [Fact]
    public void A_tester_chapter_replays_frame_for_frame_with_its_seed()
    {
        // the first play warms the process up (optimised code, pools, caches): none of it may show
        var first = Play("CH1-1", 5);
        var second = Play("CH1-1", 5);
        var third = Play("CH1-1", 5);
        // Tuples compare part by part, so one frame more, a different hash or another result fails
        // the test.
        Assert.Equal(first, second);
        Assert.Equal(first, third);
    }

    [Trait(TestCategory.Name, TestCategory.EndToEnd)]
    [Theory]
    [InlineData("Tutorial 14")]
    [InlineData("CH1-1")]
    [InlineData("Vats")]
    public void The_autopilot_plays_a_tester_chapter_to_its_end(string label)
    {
        using var w = new CombatWorld();
        var chapter = StageTestChapters.All.Single(c => c.Label == label).Build();
        StageTesterPopup.Start(chapter, 1, DevKit.Veteran());
        Assert.True(w.Host.StepUntil(() => w.Combat?.sm != null, 10));
        var combat = w.Combat!;
        combat.SceneObject.AddComponent<CombatAutopilot>(a => a.combat = combat);
        combat.SceneObject.AddComponent<CombatDialogPilot>();
        // a stall on any stage would keep it from ending
        Assert.True(w.RunToEnd(60 * 60 * chapter.StageConfig.Count), label + " stalled in " + combat.currentStateId + " on stage " + combat.CombatState?.Chapter?.Stage);
        var state = CombatLifecycle.Require!.CombatState!;
        // Losing is an accepted ending; only a combat that stalls or ends in some other result
        // fails.
        Assert.Contains(state.Metadata.Result, new[] { QM.Data.Combat.CombatResult.Victory, QM.Data.Combat.CombatResult.Defeat });
        // Stage counts from zero and moves on after the last stage too, so a victory leaves it
        // equal to the number of stages: 12 for a chapter of twelve.
        if (state.Metadata.Result == QM.Data.Combat.CombatResult.Victory)
            Assert.Equal(chapter.StageConfig.Count, state.Chapter.Stage);
    }
}
