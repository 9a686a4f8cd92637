/*
 * Spells out the development chapters that the stage tester turns into buttons, mostly as tables
 * of stage names and compact spawn codes. The button table holds builder methods, not chapters, so
 * a chapter exists only once its builder is called, and each call makes a new one. Most builders
 * hand their tables to Lab, which adds the enemy-free stages first and then one combat stage per
 * code. The boss zoo and the tutorial add their stages themselves, starting from BaseConfig and
 * calling Finish once the last stage is in.
 */
using QM.Data;
using QM.Data.Common;
using QM.Data.Stonks;
using QM.Data.Config;
using QM.Rules;
using static Quillmarsh.StageTestBase;

namespace Quillmarsh;

/// <summary>The stage tester's chapters, in the order of its buttons.</summary>
public static class StageTestChapters
{
    /// <summary>
    /// Opens the chapters below that have a single enemy-free stage. The first chapter lists the
    /// same name as a literal among its four, so a change here does not reach it.
    /// </summary>
    public const string BoosterStage = "lab-booster1-02";
    /// <summary>
    /// Both zoos repeat this stage for each of their combats, so only the enemies differ from one
    /// to the next.
    /// </summary>
    public const string EmptyStage = "lab-empty-02";

    /// <summary>
    /// The popup calls a builder once while making its button, to look for missing stages, and
    /// again on each click. Builders must therefore return a new chapter each time, because
    /// starting a combat writes the development flag and chapter id into the one it gets.
    /// </summary>
    public static readonly (string Label, Func<ChapterConfig> Build)[] All =
    {
        ("Tutorial 14", StageTestTutorial14.Config),
        ("CH1-1", StageTestCh1.Config),
        ("CH1-2", StageTestCh1B2.Config),
        ("CH1-3", StageTestCh1B3.Config),
        ("CH1-4", StageTestCh1B4.Config),
        ("Zoo", StageTestZoo.Config),
        ("ZooBoss", StageTestZooBoss.Config),
        ("Repro", StageTestRepro.Config),
        ("Vats", StageTestVats.Config),
        ("New CH1B1", StageTestNewCh1B1.Config),
    };

    /// <summary>
    /// Each code becomes a combat stage of its own on the same layout: S("lab-stagger-02", "loC3",
    /// "loC2") gives two stages in a row, three lobbers and then two. With no codes the stage is
    /// left out of the chapter altogether.
    /// </summary>
    internal static (string, string[]) S(string stage, params string[] codes) => (stage, codes);
}

/// <summary>The first chapter as the lab plays it, with all its stages.</summary>
public static class StageTestCh1
{
    /// <summary>
    /// Thirteen layouts give 21 combat stages after the four enemy-free ones, since several carry
    /// more than one code. "loC1tuC2rmC2" is one code of three groups, so its five enemies share a
    /// stage.
    /// </summary>
    public static ChapterConfig Config() => Lab(
        new[] { "lab-entrance-02", "lab-booster1-02", "lab-booster2-02", "lab-booster3-02" },
        StageTestChapters.S("lab-reticle-02", "loC1hoC2"),
        StageTestChapters.S("lab-stagger-02", "loC3", "loC2"),
        StageTestChapters.S("lab-addbracket-02", "hoC4"),
        StageTestChapters.S("lab-cove-02", "tuC3"),
        StageTestChapters.S("lab-bracket-02", "rmC3"),
        StageTestChapters.S("lab-kingdom-02", "tuC4", "loC4"),
        StageTestChapters.S("lab-countercove-02", "loC1tuC2", "loC3", "tuC3", "loC1tuC2rmC2"),
        StageTestChapters.S("lab-morse-02", "tuC3", "loC3", "rmC2tuC2"),
        StageTestChapters.S("lab-containment-02", "loC1rmC4"),
        StageTestChapters.S("lab-cellgarden-02", "rmU3"),
        StageTestChapters.S("lab-sidewall-02", "tuC3rmU2"),
        StageTestChapters.S("lab-tee-02", "loC3"),
        StageTestChapters.S("lab-monuments-02", "rmC4", "rmC3sgC1"));
}

/// <summary>The bunker's stages: golems, snipers, roamers and lobbers, two to six a stage.</summary>
public static class StageTestCh1B2
{
    /// <summary>
    /// Only the shooting gallery repeats, with three combats in a row, so 13 layouts make 15 combat
    /// stages.
    /// </summary>
    public static ChapterConfig Config() => Lab(
        new[] { StageTestChapters.BoosterStage },
        StageTestChapters.S("lab-shortstacks-02", "rmC2"),
        StageTestChapters.S("lab-disappointment-02", "snC2"),
        StageTestChapters.S("lab-wallblock-02", "loC2rmC1"),
        StageTestChapters.S("lab-kittycorner-02", "snC1sgC1rmC1"),
        StageTestChapters.S("lab-randowall-02", "rmC2loC1"),
        StageTestChapters.S("lab-shootinggallery-02", "snC2", "snC3", "snC2rmC2"),
        StageTestChapters.S("lab-hideandseek-02", "rmC3loC1"),
        StageTestChapters.S("lab-columnicated-02", "snC2rmC2"),
        StageTestChapters.S("lab-wardenhaus-02", "sgC1loC2rmC1"),
        StageTestChapters.S("lab-tableau-02", "loC3snC2"),
        StageTestChapters.S("lab-cornerframe-02", "sgC1rmC3snC1"),
        StageTestChapters.S("lab-wallhugger-02", "rmC3loC2"),
        StageTestChapters.S("lab-positivity-02", "sgC2snC2rmC2"));
}

/// <summary>The vault's stages: roamers, hoppers, snipers, golems and lobbers.</summary>
public static class StageTestCh1B3
{
    public static ChapterConfig Config() => Lab(
        new[] { StageTestChapters.BoosterStage },
        StageTestChapters.S("lab-blockparty-02", "hoC2"),
        StageTestChapters.S("lab-cornerlake-02", "hoC2snC1"),
        StageTestChapters.S("lab-crosscorner-02", "snC2loC1"),
        StageTestChapters.S("lab-doublecorner-02", "sgC1rmC2"),
        StageTestChapters.S("lab-empty-02", "loC2hoC1", "rmC2hoC2"),
        StageTestChapters.S("lab-gateway-02", "loC3rmC1"),
        StageTestChapters.S("lab-horizontaland-02", "hoC2rmC2"),
        StageTestChapters.S("lab-island-02", "snC2sgC1rmC1"),
        StageTestChapters.S("lab-mandala-02", "loC2hoC3"),
        StageTestChapters.S("lab-mandalaclosed-02", "sgC1hoC2snC2"),
        StageTestChapters.S("lab-misalignment-02", "rmC3sgC1loC1"),
        StageTestChapters.S("lab-narrowtop-02", "snC2loC2rmC2"),
        StageTestChapters.S("lab-obstaclecourse-02", "hoC3rmC2sgC1"));
}

/// <summary>The fourth set: roamers, golems, snipers, hoppers, wanderers and lobbers.</summary>
public static class StageTestCh1B4
{
    /// <summary>
    /// The corner dots layout is fought three times and the empty square twice, so 12 layouts make
    /// 15 combat stages.
    /// </summary>
    public static ChapterConfig Config() => Lab(
        new[] { StageTestChapters.BoosterStage },
        StageTestChapters.S("lab-blockgarden-02", "awC2"),
        StageTestChapters.S("lab-candlesticks-02", "rmC2snC1"),
        StageTestChapters.S("lab-concentration-02", "loC2awC1"),
        StageTestChapters.S("lab-cornerdots-02", "hoC2awC1", "snC2rmC1", "sgC1awC2loC1"),
        StageTestChapters.S("lab-crossing-02", "rmC3snC1"),
        StageTestChapters.S("lab-emptysquare-02", "awC3loC1", "hoC2snC2"),
        StageTestChapters.S("lab-longyard-02", "snC2loC2awC1"),
        StageTestChapters.S("lab-microcross-02", "rmC3hoC2"),
        StageTestChapters.S("lab-middletack-02", "sgC1awC2snC2"),
        StageTestChapters.S("lab-pango-02", "loC3rmC2"),
        StageTestChapters.S("lab-platformer-02", "hoC2awC2snC2"),
        StageTestChapters.S("lab-sidelakes-02", "sgC2rmC2loC2"));
}

/// <summary>The newer first set: roamers, gnashers, sky piercers, hoppers and lobbers, with the trap stages.</summary>
public static class StageTestNewCh1B1
{
    public static ChapterConfig Config() => Lab(
        new[] { StageTestChapters.BoosterStage },
        StageTestChapters.S("lab-alleyway-02", "rmC2"),
        StageTestChapters.S("lab-thecounter-02", "loC1hoC1"),
        StageTestChapters.S("lab-countercove-02", "spC1rmC2"),
        StageTestChapters.S("lab-lowpass-02", "hoC2loC1"),
        StageTestChapters.S("lab-laketraps-02", "rmC3"),
        StageTestChapters.S("lab-stagger-02", "loC2spC1"),
        StageTestChapters.S("lab-cornertwist-02", "gnC1rmC2hoC1"),
        StageTestChapters.S("lab-staggerbars-02", "loC2hoC2"),
        StageTestChapters.S("lab-laketraps2-02", "rmC2spC2"),
        StageTestChapters.S("lab-cornerside-02", "gnC1loC2hoC2"),
        StageTestChapters.S("lab-minimorse-02", "spC2rmC3"),
        StageTestChapters.S("lab-gauntletlakes-02", "gnC2hoC2loC1"),
        StageTestChapters.S("lab-wallhugger2-02", "gnC1spC2rmC2loC1"));
}

/// <summary>Stages that once went wrong, each twice: two gnashers, then two lobbers.</summary>
public static class StageTestRepro
{
    /// <summary>
    /// Both combats of a layout run back to back before the next layout, 12 combat stages in all.
    /// </summary>
    public static ChapterConfig Config() => Lab(
        new[] { StageTestChapters.BoosterStage },
        StageTestChapters.S("lab-diagonisle-02", "gnC2", "loC2"),
        StageTestChapters.S("lab-eyeballs-02", "gnC2", "loC2"),
        StageTestChapters.S("lab-kingdom-02", "gnC2", "loC2"),
        StageTestChapters.S("lab-sidelakes-02", "gnC2", "loC2"),
        StageTestChapters.S("lab-triclops-02", "gnC2", "loC2"),
        StageTestChapters.S("lab-wardenhaus-02", "gnC2", "loC2"));
}

/// <summary>The vats: three roamers and two uncommon golems.</summary>
public static class StageTestVats
{
    public static ChapterConfig Config() => Lab(
        new[] { StageTestChapters.BoosterStage },
        StageTestChapters.S("lab-vats", "rmC3sgU2"));
}

/// <summary>The enemy zoo: one stage per kind with one enemy of each ordinary variant.</summary>
public static class StageTestZoo
{
    /// <summary>
    /// Two-letter enemy codes in the order their stages are played. A mistyped one raises no error:
    /// the spawn parser puts dummies in its place.
    /// </summary>
    public static readonly string[] Kinds = { "sp", "sg", "cc", "aw", "tu", "rm", "ch", "sn", "gn", "zo", "ma", "ho", "lo", "bo" };

    /// <summary>
    /// Joins five groups into one code, so "sp" becomes "spC1spU1spR1spE1spL1" and all five
    /// variants stand in the same stage. Splitting it into separate strings would give five stages
    /// instead.
    /// </summary>
    public static ChapterConfig Config() => Lab(
        new[] { StageTestChapters.BoosterStage },
        Kinds.Select(k => (StageTestChapters.EmptyStage, new[] { k + "C1" + k + "U1" + k + "R1" + k + "E1" + k + "L1" })).ToArray());
}

/// <summary>The boss zoo: every enemy kind in its three boss variants.</summary>
public static class StageTestZooBoss
{
    /// <summary>
    /// Walks the enum instead of a list of codes, so a new enemy kind gets its three stages without
    /// an edit here.
    /// </summary>
    public static ChapterConfig Config()
    {
        var config = BaseConfig();
        config.AddSingleStageBlock(StageTestChapters.BoosterStage);
        // Invalid is no enemy to spawn; the rest are played in the order of their numeric values.
        foreach (var type in Enum.GetValues<EnemyType>().Where(t => t != EnemyType.Invalid).OrderBy(t => (int)t))
        {
            // Must be exactly two characters, because SC cuts its input into fixed groups of four:
            // "sg" with "B" and "1" gives "sgB1", while a longer code would push the count out of
            // place.
            string code = type.ToID();
            foreach (var variant in new[] { "B", "X", "Y" })
                config.AddSingleCombatStageBlock(StageTestChapters.EmptyStage, SC(code + variant + "1"));
        }
        Finish(config);
        return config;
    }
}

/// <summary>The tutorial's twelve stages with the tutorial's own enemies, key reward and boss damage.</summary>
public static class StageTestTutorial14
{
    /// <summary>
    /// Used both to add the stage and to find it again for its reward, so the two cannot drift
    /// apart.
    /// </summary>
    public const string KeyStage = "tutorial5-14";
    public const uint BossDamage = 40;

    public static ChapterConfig Config()
    {
        var config = BaseConfig();
        // Builds a spawn list from enemy types directly, without spawn codes; every enemy it adds
        // is of the common variant.
        SpawnConfig Of(params (EnemyType Type, int Count)[] enemies)
        {
            var spawn = new SpawnConfig();
            foreach (var (type, count) in enemies)
                spawn.Add(type, EnemyVariant.Common, count);
            return spawn;
        }
        // The order of these calls is the order of play. Enemy-free stages fall between the
        // combats here, which Lab cannot express because it puts them all at the front.
        config.AddSingleStageBlock("tutorial0-14");
        config.AddSingleCombatStageBlock("tutorial1-14", Of((EnemyType.Dummy, 1)));
        config.AddSingleCombatStageBlock("tutorial2-14", Of((EnemyType.Dummy, 1)));
        config.AddSingleStageBlock("tutorial3-14");
        config.AddSingleCombatStageBlock("tutorial4-14", Of((EnemyType.RoamingMelee, 4)));
        config.AddSingleCombatStageBlock(KeyStage, Of((EnemyType.Turret, 4)));
        config.AddSingleStageBlock("tutorial6-14");
        config.AddSingleCombatStageBlock("tutorial7-14", Of((EnemyType.RoamingMelee, 2)));
        config.AddSingleCombatStageBlock("tutorial8-14", Of((EnemyType.Turret, 4)));
        config.AddSingleStageBlock("tutorial9-14");
        config.AddSingleCombatStageBlock("tutorial10-14", Of((EnemyType.StoneGolem, 1), (EnemyType.Turret, 1), (EnemyType.RoamingMelee, 1)));
        // The returned boss stage is kept because its damage can only be set after Finish.
        var boss = config.AddSingleBossStageBlock("tutorialboss-14", new SpawnConfig().Add(EnemyType.Gnasher, EnemyVariant.Boss1, 1));
        Finish(config);
        // Throws if no stage has this name, so the stage must already have been added above.
        var key = config.StageConfig.First(s => s.StageName == KeyStage);
        // Replaces whatever rewards the stage had, then adds one key.
        key.Rewards = new Rewards();
        key.Rewards.Stonks.Add(new Stonk { Type = StonkType.EquipmentboxStandardKey, Amount = 1 });
        // Has to follow Finish, which puts every stage at damage 150 and would overwrite the
        // boss's 40.
        boss.Damage(BossDamage);
        return config;
    }
}
