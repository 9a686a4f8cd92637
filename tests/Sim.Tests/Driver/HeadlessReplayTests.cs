/*
 * Runs whole combats in the headless driver and checks that the seed decides their course: equal
 * options give equal hashes and traces, another seed differs from the first hash on. It also makes
 * a step throw, to see the run end in the Error state with the exception kept, and checks the exit
 * code and output of the command itself.
 */
using QM.Bench.CombatDriver;
using QM.Data.CombatData;

namespace QM.Sim.Tests.Driver;

[Collection(ProcessState.Collection)]
public class HeadlessReplayTests
{
    /// <summary>
    /// One small stage keeps the runs short, yet HashEvery 20 must still yield the more than ten
    /// hashes that the replay test asks for.
    /// </summary>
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

        // Checked before the comparisons, because two runs that fail in the same way would also
        // match each other.
        Assert.Null(first.Error);
        Assert.True(first.Mission.Finished, "the combat did not end: " + first.Result);
        Assert.Contains(first.Result, new[] { CDMissionStateID.Victory, CDMissionStateID.PlayerDead });
        Assert.Equal(new[] { "LoadStage", "InitStage", "EnterStageFade", "MainCombat" },
            first.Trace.Take(4).Select(line => line.Trim().Split(' ').Last()));
        Assert.True(first.Hashes.Count > 10);
        Assert.Equal(first.Hashes, second.Hashes);
        Assert.Equal(first.Trace, second.Trace);
        // FirstMismatch gives the index of the first difference, or -1 when there is none.
        Assert.Equal(-1, DriverCommand.FirstMismatch(first, second));
        Assert.NotEqual(first.Hashes, other.Hashes);
        Assert.Equal(0, DriverCommand.FirstMismatch(first, other));
    }

    [Fact]
    public void ExceptionInTheStepEndsTheCombatInError()
    {
        var combat = new HeadlessCombat(Small);
        combat.Context.Delegate = new FailingClient();
        // The existing set-up is wrapped, not replaced: it has to run first, because the shot is
        // placed at a spawn point read from the stage data.
        var setUp = combat.Mission.StageSetUp!;
        // a shot waiting on the player's spawn point: its hit reaches the failing client inside the step
        combat.Mission.StageSetUp = () =>
        {
            setUp();
            var spawn = combat.Context.Data.Stage.StageData.PlayerFirstSpawn;
            var shot = combat.Context.Simulator.Projectile.AddProjectile(new QM.Runtime.Vec2(spawn.X, spawn.Y), QM.Runtime.Vec2.Up, 0f);
            // The shot must be able to hit the player, since only a hit on the player calls the
            // client that throws.
            shot.Info.LayerMask = CDLayerMask.Player;
            shot.Info.CollisionRadius = 0.5f;
            shot.Info.Damage = 1;
        };

        combat.Run();

        Assert.IsType<InvalidOperationException>(combat.Error);
        Assert.Equal(CDMissionStateID.Error, combat.Result);
        Assert.EndsWith("Error", combat.Trace[^1]);
    }

    private sealed class FailingClient : QM.Combat.ICombatEngineDelegate
    {
        public uint PlayerTakeDamage(uint damage, QM.Runtime.Vec2 direction, CDDamageMask mask) =>
            throw new InvalidOperationException("client failed");
    }

    /// <summary>
    /// The first case runs a full replay and exits with 0. In the second, "x" is not a number, so
    /// the command prints its usage and returns 64.
    /// </summary>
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
