/*
 * Checks time spans, the interval timer, the failure backoff, the Unix clock and the visited-key
 * tracker. Tests in the first class pass the time in as arguments or through a clock delegate, so
 * they never wait. Those in the second class change static state such as the timer skew and the
 * engine bridge, and therefore join the process state collection.
 */
using QM.Runtime;

namespace QM.Runtime.Tests.Core;

public class TimeTests
{
    /// <summary>
    /// With time 1000 and now 2500, 1500 ms have passed and the time until is 0, not -1500. The
    /// second case swaps the two.
    /// </summary>
    [Theory]
    [InlineData(1000L, 2500L, 1500L, 0L)]
    [InlineData(2500L, 1000L, 0L, 1500L)]
    public void SpansAreNeverNegative(long time, long now, long since, long until)
    {
        Assert.Equal(since, QMTime.MillisecondsSince(time, now));
        Assert.Equal(until, QMTime.MillisecondsUntil(time, now));
    }

    [Fact]
    public void IntervalTimerFiresOncePerPeriod()
    {
        // With a period of 5 the timer fires on its first call at 0 and again at 5. That makes 10
        // the next due time, so 9.9 is still too early.
        var timer = new IntervalTimer(5);
        Assert.True(timer.Trigger(0));
        Assert.False(timer.Trigger(4.9f));
        Assert.True(timer.Trigger(5));
        Assert.False(timer.Trigger(9.9f));
    }

    [Fact]
    public void BackoffDoublesUpToTheCapAndSuccessClearsIt()
    {
        double now = 1000;
        // The lambda captures the variable itself, so later assignments to now move the backoff's
        // clock.
        var backoff = new GeometricBackoff(() => now);
        Assert.True(backoff.IsReady);

        var waits = new List<double>();
        for (int n = 1; n <= 10; n++)
        {
            backoff.AddFailure();
            double start = now;
            // just before the wait ends it is not ready, at the end it is
            now = start + backoff.CurrentDelay - 0.001;
            Assert.False(backoff.IsReady);
            now = start + backoff.CurrentDelay;
            Assert.True(backoff.IsReady);
            waits.Add(backoff.CurrentDelay);
        }
        // The wait is 2 to the power of the failure count, held at 120: the seventh failure would
        // give 128.
        Assert.Equal([2, 4, 8, 16, 32, 64, 120, 120, 120, 120], waits);

        backoff.AddFailure();
        Assert.False(backoff.IsReady);
        backoff.Success();
        Assert.True(backoff.IsReady);
        Assert.Equal(0, backoff.FailureCount);
        Assert.Equal(float.MinValue, backoff.LastFailureTime);
    }

    [Fact]
    public void BackoffHonoursALowerMaximum()
    {
        double now = 0;
        // Three failures would mean a wait of 8, but the maximum of 5 makes the backoff ready at
        // 5.
        var backoff = new GeometricBackoff(() => now) { MaximumDelay = 5 };
        for (int i = 0; i < 3; i++)
            backoff.AddFailure();
        now = 5;
        Assert.True(backoff.IsReady);
    }

    [Fact]
    public void UnixTimeEpoch()
    {
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), UnixTime.ToDateTime(0));
        Assert.Equal(DateTimeKind.Utc, UnixTime.ToDateTime(1_700_000_000_000).Kind);
    }
}

[Collection(ProcessState.Collection)]
public class StaticTimeTests : RuntimeStateTest
{
    [Fact]
    public void TimerSkewMovesNowAhead()
    {
        long before = (long)(DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        UnixTime.TimerSkew = 3_600_000;
        long now = UnixTime.NowMilliseconds;
        long after = (long)(DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        // The clock is read between two samples, so the skewed value must lie between them plus
        // one hour. The extra millisecond at the lower end allows for rounding.
        Assert.InRange(now, before + 3_600_000 - 1, after + 3_600_000);
    }

    [Fact]
    public void DefaultBackoffUsesTheEngineClock()
    {
        var bridge = new FakeBridge { Now = 10 };
        EngineBridge.Get = bridge;
        // Without a delegate the backoff reads RealtimeSinceStartup from the installed bridge. A
        // first failure at 10 waits 2 seconds, so 11.9 is too early and 12 is ready.
        var backoff = new GeometricBackoff();
        backoff.AddFailure();
        Assert.Equal(10, backoff.LastFailureTime);
        bridge.Now = 11.9;
        Assert.False(backoff.IsReady);
        bridge.Now = 12;
        Assert.True(backoff.IsReady);
    }

    [Fact]
    public void StateTrackerRemembersKeys()
    {
        Assert.False(StateTracker.HasVisited("hint.fuse"));
        StateTracker.MarkVisited("hint.fuse");
        Assert.True(StateTracker.HasVisited("hint.fuse"));
        Assert.False(StateTracker.HasVisited("hint.rift"));
    }
}
