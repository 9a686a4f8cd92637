using QM.Data.Protocol;
using QM.Sync.Host;

namespace QM.Sync.Tests.Host;

/// <summary>
/// A headless host that steps its frames far faster than real time (a second of engine time per
/// frame, a millisecond of wall time): the network's limits run on the wall clock, so logging in,
/// uploading and a request all finish without a timeout, on one connection and one registration.
/// </summary>
public sealed class WallClockTests : ServicesFixture
{
    const float FastFrame = 1f;

    void FastStep(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(1, FastFrame);
            Thread.Sleep(1);
        }
    }

    void FastUntil(Func<bool> condition, string what)
    {
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (!condition() && DateTime.UtcNow < limit)
            FastStep();
        Assert.True(condition(), "gave up waiting for " + what);
    }

    [Fact]
    public void Frames_running_ahead_of_the_wall_clock_time_out_nothing()
    {
        using var log = LogCapture.Runtime();
        FastUntil(() => SyncController.ReadyForDispatchAndSynced, "login and upload");
        SyncRequestResult<SvTalentConfig>? result = null;
        Assert.True(Context.Dispatcher.TalentConfig.Dispatch(r => result = r));
        FastUntil(() => result != null, "the reply");

        Assert.Null(result!.Value.Error);
        Assert.DoesNotContain(log.Errors, l => l.Contains("timeout", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(1, SyncController.Connection!.AttemptCount);
        Assert.Single(log.Messages, l => l.StartsWith("Login successful", StringComparison.Ordinal));
    }
}
