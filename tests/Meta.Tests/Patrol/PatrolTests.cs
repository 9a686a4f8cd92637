using QM.Client;

namespace QM.Meta.Tests.Patrol;

/// <summary>The patrol's clock: when the claim opens and where the timer stops.</summary>
public sealed class PatrolTests
{
    const long Min = 300_000, Max = 28_800_000;

    [Theory]
    [InlineData(Min - 1, false)]
    [InlineData(Min, false)]
    [InlineData(Min + 1, true)]
    [InlineData(Max + 60_000, true)]
    public void The_claim_opens_one_millisecond_after_the_minimum_time(long since, bool open) =>
        Assert.Equal(open, PatrolDialog.ClaimPossible(Min, PatrolDialog.Elapsed(since, Max)));

    [Fact]
    public void The_timer_stops_at_the_maximum_time_and_never_runs_backwards()
    {
        Assert.Equal(Max, PatrolDialog.Elapsed(Max + 3_600_000, Max));
        Assert.Equal(0, PatrolDialog.Elapsed(-5_000, Max));
        // capped, the elapsed minute no longer changes: the per-minute refetch stops with it
        Assert.Equal(PatrolDialog.Elapsed(Max + 1, Max) / PatrolDialog.MinuteMs, PatrolDialog.Elapsed(Max + 120_000, Max) / PatrolDialog.MinuteMs);
        Assert.Equal("Claim", PatrolDialog.ClaimText(0));
        Assert.Equal("Claim in 00:04:59", PatrolDialog.ClaimText(299_500));
    }
}
