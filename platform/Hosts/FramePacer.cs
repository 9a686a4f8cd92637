namespace QM.Platform;

/// <summary>What the pacer did after one frame, in milliseconds: how long it waited, and how far past the
/// frame's start time it let the next frame begin (0 when on time; a frame that ran long is late too).</summary>
public readonly record struct FramePace(double WaitMs, double LateMs);

/// <summary>One frame of a host's loop outside the engine's own frame, in milliseconds: before it (events,
/// input), after it (showing the frame: the swap, where a software renderer draws), and the frame cap's wait.</summary>
public readonly record struct HostFrameTimes(double BeginMs, double EndMs, FramePace Pace);

/// <summary>
/// Holds a window's frames to the target frame rate on a fixed schedule: frame n begins at
/// start + n / rate. A frame that begins late (the sleep overshot, the work ran long) takes the time
/// from the frames after it, so the mean rate stays on the target instead of losing every overshoot;
/// a frame more than one whole period late starts a new schedule, so a hitch is not chased by a burst.
/// It sleeps until <see cref="SpinMargin"/> before the frame's start and yields for the rest, since a
/// sleep may wake a millisecond or more late on a busy machine.
/// </summary>
public sealed class FramePacer
{
    readonly Func<double> now;
    readonly Action<TimeSpan> sleep;
    readonly Action yield;
    double next = double.NaN;   // when the next frame is due, in clock seconds
    int rate;

    /// <summary>A pacer on <paramref name="clock"/> that waits with the thread's sleep and yield.</summary>
    public FramePacer(IClock clock) : this(() => clock.Now, Thread.Sleep, () => Thread.Yield()) { }

    /// <summary>A pacer on the given clock reading (seconds), sleep and yield (tests give their own).</summary>
    public FramePacer(Func<double> now, Action<TimeSpan> sleep, Action yield)
    {
        this.now = now;
        this.sleep = sleep;
        this.yield = yield;
    }

    /// <summary>Seconds before a frame's start when sleeping stops and yielding begins.</summary>
    public double SpinMargin { get; set; } = 0.002;

    /// <summary>
    /// Called once a frame was shown: waits until the next frame is due at <paramref name="targetFps"/>
    /// frames a second. 0 or less waits for nothing and forgets the schedule; a new rate starts a new one.
    /// </summary>
    public FramePace Wait(int targetFps)
    {
        double t = now();
        if (targetFps <= 0 || !double.IsFinite(t))
        {
            next = double.NaN;
            rate = 0;
            return default;
        }
        double period = 1.0 / targetFps;
        if (targetFps != rate || double.IsNaN(next))
        {
            // the first frame of a schedule: it began about now, so the next is due a period from now
            rate = targetFps;
            next = t + period;
        }
        double late = 0;
        if (t > next)
        {
            late = t - next;
            if (late > period)
            {
                next = t + period;
                return new FramePace(0, late * 1000);
            }
            // begin at once; the following frame is due on the schedule, which gives the time back
            next += period;
            return new FramePace(0, late * 1000);
        }
        double started = t;
        // a sleep is of whole milliseconds: shorter ones are yielded away
        while (next - t - SpinMargin >= 0.001)
        {
            sleep(TimeSpan.FromSeconds(next - t - SpinMargin));
            t = now();
        }
        while (t < next)
        {
            yield();
            t = now();
        }
        late = t - next;
        next += period;
        return new FramePace((t - started) * 1000, late * 1000);
    }
}
