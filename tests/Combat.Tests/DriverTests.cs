/*
 * Checks that a seeded combat replays identically and that the driver's command maps its arguments
 * to exit codes and messages. Run plays one fight to its end and returns copies of its hashes and
 * trace, which the replay test compares pairwise.
 */
using QM.Bench.CombatDriver;
using QM.Data.CombatData;

namespace Quillmarsh.Tests;

[Collection(CombatCollection.Name)]
public sealed class DriverTests
{
    static (List<StepHash> Hashes, List<string> Trace, CDMissionStateID Result) Run(uint seed)
    {
        using var combat = new ClientCombat(new DriverOptions { Seed = seed, HashEvery = 25, MaxSteps = 20_000 });
        combat.Run();
        Assert.Null(combat.Error);
        return (combat.Hashes.ToList(), combat.Trace.ToList(), combat.Result);
    }

    [Fact]
    public void The_same_seed_replays_the_same_states_with_the_real_enemies_and_another_seed_does_not()
    {
        var first = Run(42);
        var second = Run(42);
        var other = Run(43);
        Assert.Contains(first.Result, new[] { CDMissionStateID.Victory, CDMissionStateID.PlayerDead });
        // Hashes come every 25 steps, so this asks for a fight long enough to make the comparison
        // meaningful.
        Assert.True(first.Hashes.Count > 10);
        // -1 means that no mismatch was found; a different seed must yield some other value, which
        // proves that the comparison can fail.
        Assert.Equal(-1, DriverCommand.FirstMismatch(first.Hashes, first.Trace, second.Hashes, second.Trace));
        Assert.NotEqual(-1, DriverCommand.FirstMismatch(first.Hashes, first.Trace, other.Hashes, other.Trace));
    }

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
}
