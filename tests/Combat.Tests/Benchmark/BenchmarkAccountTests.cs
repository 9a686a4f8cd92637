/*
 * Runs a benchmark to its end beside a synced account and checks that neither the result nor an
 * explicit save leaves a trace: the action queue keeps its length, the combat id stays 0 and no
 * store file exists.
 */
using QM.Data.Combat;
using Quillmarsh.Tests.Lifecycle;

namespace Quillmarsh.Tests.Benchmark;

/// <summary>The benchmark started from the chooser beside a logged-in sync client.</summary>
public sealed class BenchmarkAccountTests : AccountFixture
{
    [Theory]
    [InlineData(CombatResult.Victory)]
    [InlineData(CombatResult.Quit)]
    public void A_benchmark_queues_no_action_and_writes_no_store(CombatResult result)
    {
        Synced();
        // The length is compared with this count, so actions queued by the login do not matter.
        int before = Sync.ActionQueue.Length;
        var state = BenchmarksPopup.Start();

        Assert.NotNull(state);
        Assert.True(Lifecycle.IsBenchmark);
        Assert.Equal(BenchmarkDefinition.SimpleChapterId, state!.Config.ChapterConfig.ChapterId);
        Lifecycle.Save();
        Lifecycle.Quit(result);
        Step(5);

        Assert.True(state.Metadata.Completed);
        Assert.Equal(before, Sync.ActionQueue.Length);
        Assert.Equal(0, state.Metadata.CombatId);
        Assert.False(File.Exists(Lifecycle.StorePath));
    }
}
