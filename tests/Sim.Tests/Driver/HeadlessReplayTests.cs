using QM.Bench.CombatDriver;
using QM.Data.CombatData;

namespace QM.Tests.Sim.Driver;

[Collection(SimLogCollection.Name)]
public class HeadlessReplayTests
{
    private static readonly DriverOptions Small = new()
    {
        Seed = 42,
        Stages = 1,
        EnemiesPerStage = 4,
        StepLength = 0.05f,
        HashEvery = 20,
        MaxSteps = 20_000,
    };

    [Fact]
    public void SameSeedReplaysTheSameStatesAndADifferentSeedDoesNot()
    {
        var first = new HeadlessCombat(Small);
        var second = new HeadlessCombat(Small);
        var other = new HeadlessCombat(Small with { Seed = 43 });

        first.Run();
        second.Run();
        other.Run();

        Assert.Null(first.Error);
        Assert.True(first.Mission.Finished, "the combat did not end: " + first.Result);
        Assert.Contains(first.Result, new[] { CDMissionStateID.Victory, CDMissionStateID.PlayerDead });
        Assert.Equal(new[] { "LoadStage", "InitStage", "EnterStageFade", "MainCombat" },
            first.Trace.Take(4).Select(line => line.Trim().Split(' ').Last()));
        Assert.True(first.Hashes.Count > 10);
        Assert.Equal(first.Hashes, second.Hashes);
        Assert.Equal(first.Trace, second.Trace);
        Assert.Equal(-1, DriverCommand.FirstMismatch(first, second));
        Assert.NotEqual(first.Hashes, other.Hashes);
        Assert.Equal(0, DriverCommand.FirstMismatch(first, other));
    }

    [Theory]
    [InlineData(new[] { "--seed", "9", "--stages", "1", "--enemies", "2", "--replay", "--quiet" }, 0, "hashes match")]
    [InlineData(new[] { "--stages", "x" }, 64, "usage")]
    public void CommandReportsTheReplayAndRejectsBadArguments(string[] args, int exitCode, string text)
    {
        var output = new StringWriter();

        int rc = DriverCommand.Run(args, output);

        Assert.Equal(exitCode, rc);
        Assert.Contains(text, output.ToString());
    }
}
