using QM.Platform;

namespace QM.Platform.Tests.Hosts;

public class FramePacerTests
{
    /// <summary>A clock that only moves when the pacer sleeps or yields, or when a frame "works".</summary>
    sealed class FakeTime
    {
        public double Now;
        public double SleepOvershoot;
        public int Sleeps, Yields;

        public FramePacer Pacer() => new(() => Now, d => { Sleeps++; Now += d.TotalSeconds + SleepOvershoot; }, () => { Yields++; Now += 0.00005; });
    }

    /// <summary>Runs frames of the given work (seconds) and returns when each frame began.</summary>
    static List<double> Run(FakeTime time, FramePacer pacer, int fps, params double[] work)
    {
        var starts = new List<double>();
        foreach (var w in work)
        {
            starts.Add(time.Now);
            time.Now += w;
            pacer.Wait(fps);
        }
        starts.Add(time.Now);
        return starts;
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.0015)]     // a sleep that wakes late, shorter than the yield margin
    [InlineData(0.004)]      // a sleep that wakes later than the margin: the next frame gives it back
    public void Frames_keep_the_target_rate_on_average_whatever_the_sleep_overshoots(double overshoot)
    {
        var time = new FakeTime { SleepOvershoot = overshoot };
        var starts = Run(time, time.Pacer(), 60, Enumerable.Repeat(0.008, 600).ToArray());
        // 600 frames after the first began 600 periods later, give or take one frame's overshoot
        double span = starts[^1] - starts[1];
        Assert.InRange(span, 599 / 60.0 - 0.0001, 599 / 60.0 + overshoot + 0.0002);
    }

    [Fact]
    public void A_frame_that_runs_long_is_followed_by_one_that_begins_at_once_and_then_the_schedule()
    {
        var time = new FakeTime();
        var pacer = time.Pacer();
        const double period = 1 / 60.0;
        var starts = Run(time, pacer, 60, 0.005, 0.025, 0.005, 0.005);
        // frame 1 overran its period by 8.3 ms: frame 2 starts when frame 1 ended, frame 3 is on the schedule again
        Assert.Equal(starts[1] + 0.025, starts[2], 6);
        Assert.Equal(starts[1] + 2 * period, starts[3], 3);
        Assert.Equal(starts[1] + 3 * period, starts[4], 3);
    }

    [Fact]
    public void A_stall_longer_than_a_period_starts_a_new_schedule_instead_of_a_burst()
    {
        var time = new FakeTime();
        var pacer = time.Pacer();
        var starts = Run(time, pacer, 60, 0.005, 0.2, 0.005, 0.005);
        var pace = pacer.Wait(60);
        Assert.Equal(starts[2] + 1 / 60.0, starts[3], 3);   // a whole period after the stall, no catching up
        Assert.True(pace.LateMs < 1);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void No_target_rate_waits_for_nothing(int fps)
    {
        var time = new FakeTime();
        var starts = Run(time, time.Pacer(), fps, 0.001, 0.001, 0.001);
        Assert.Equal(0.003, starts[^1] - starts[0], 9);
        Assert.Equal(0, time.Sleeps + time.Yields);
    }

    [Fact]
    public void A_new_rate_starts_a_new_schedule()
    {
        var time = new FakeTime();
        var pacer = time.Pacer();
        var starts = Run(time, pacer, 60, 0.001, 0.001);
        var later = Run(time, pacer, 30, 0.001, 0.001);
        Assert.Equal(1 / 30.0, later[2] - later[1], 3);
        Assert.Equal(1 / 60.0, starts[2] - starts[1], 3);
    }
}
