/*
 * Checks that the combat driver repeats itself, that its command answers with the right exit
 * codes, and how the bench picks its stage. Run plays one seeded fight and returns its hashes and
 * trace, which FirstMismatch compares between runs. The bench tests compare final state hashes and
 * feed BusiestOf small chapters made by hand before looking at the shipped ones.
 */
using QM.Bench.CombatDriver;
using QM.Data.CombatData;

namespace Quillmarsh.Tests.Driver;

[Collection(ProcessState.Collection)]
public sealed class DriverTests
{
    /// <summary>
    /// The lists are copied out before the using disposes the combat, and a run that ended in an
    /// error fails here rather than in a comparison.
    /// </summary>
    static (List<StepHash> Hashes, List<string> Trace, CDMissionStateID Result) Run(uint seed)
    {
        using var combat = new ClientCombat(new DriverOptions { Seed = seed, HashEvery = 25, MaxSteps = 20_000 });
        combat.Run();
        Assert.Null(combat.Error);
        return (combat.Hashes.ToList(), combat.Trace.ToList(), combat.Result);
    }

    [Trait(TestCategory.Name, TestCategory.EndToEnd)]
    [Fact]
    public void The_same_seed_replays_the_same_states_with_the_real_enemies_and_another_seed_does_not()
    {
        var first = Run(42);
        var second = Run(42);
        var other = Run(43);
        Assert.Contains(first.Result, new[] { CDMissionStateID.Victory, CDMissionStateID.PlayerDead });
        // At one hash per 25 steps, more than 10 hashes mean a fight of roughly 250 steps or more,
        // so the match below does not rest on nearly empty lists.
        Assert.True(first.Hashes.Count > 10);
        Assert.Equal(-1, DriverCommand.FirstMismatch(first.Hashes, first.Trace, second.Hashes, second.Trace));
        Assert.NotEqual(-1, DriverCommand.FirstMismatch(first.Hashes, first.Trace, other.Hashes, other.Trace));
    }

    /// <summary>
    /// Exit code 64 covers both a value that cannot be parsed and a chapter that does not exist;
    /// the text tells them apart.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seed", "9", "--replay", "--quiet" }, 0, "hashes match")]
    [InlineData(new[] { "--seed", "x" }, 64, "usage")]
    [InlineData(new[] { "--chapter", "nowhere" }, 64, "unknown chapter")]
    public void The_command_reports_the_replay_and_rejects_bad_arguments(string[] args, int exitCode, string text)
    {
        var output = new StringWriter();
        Assert.Equal(exitCode, DriverCommand.Run(args, output));
        Assert.Contains(text, output.ToString(), StringComparison.Ordinal);
    }

    [Trait(TestCategory.Name, TestCategory.EndToEnd)]
    [Fact]
    public void An_arena_measured_after_another_combat_ends_in_the_state_of_one_measured_first()
    {
        // the figures are taken after a throwaway fight: nothing it leaves behind may steer the measured one
        static string Measure() => DriverBench.MeasureChapter("", DriverBench.ArenaChapter(), 30, 19, fill: true, warmup: 20).StateHash;
        string first = Measure();
        // A longer fight without warmup runs between two equal measurements, so static state that
        // it left behind would show as a different second hash.
        DriverBench.MeasureChapter("", DriverBench.ArenaChapter(), 60, 39, fill: true, warmup: 0);
        Assert.Equal(first, Measure());
    }

    [Fact]
    public void The_busiest_stage_is_the_built_in_chapter_stage_with_the_most_enemies_the_client_carries()
    {
        static QM.Data.Config.StageConfig Stage(string name, int enemies)
        {
            var stage = new QM.Data.Config.StageConfig { StageName = name, SpawnConfig = new QM.Data.Config.SpawnConfig() };
            for (int i = 0; i < enemies; i++)
                stage.SpawnConfig.EnemyDescriptors.Add(new QM.Data.Config.EnemyDescriptor { Type = QM.Data.Config.EnemyType.Zombie });
            return stage;
        }
        var a = new QM.Data.Config.ChapterConfig { StageConfig = { Stage("s1", 2), Stage("missing", 9), Stage("s2", 4) } };
        var b = new QM.Data.Config.ChapterConfig { StageConfig = { Stage("s3", 4), Stage("s4", 3) } };
        var stages = new HashSet<string> { "s1", "s2", "s3", "s4" };
        var best = DriverBench.BusiestOf(new[] { ("chapter a", a), ("chapter b", b) }, stages);
        // "missing" has the most enemies, 9, but is not in the set; "s2" and "s3" tie at 4 and the
        // earlier wins. The index 2 counts the skipped stage too.
        Assert.Equal(("chapter a s2", 2), (best!.Value.Label, best.Value.Index));   // the first of equals; a stage not carried is skipped
        Assert.Null(DriverBench.BusiestOf(new[] { ("chapter a", a) }, new HashSet<string>()));

        // on the shipped content: a built-in chapter's stage, with as many enemies as any of them
        var (label, chapter) = DriverBench.BusiestStage();
        Assert.StartsWith("busiest built-in stage: chapter ", label, StringComparison.Ordinal);
        // Pinned to the shipped content: a change to the enemies of the built-in stages can call
        // for another name here.
        Assert.Equal("lab-entrance-02", chapter.StageConfig[0].StageName);
    }
}
