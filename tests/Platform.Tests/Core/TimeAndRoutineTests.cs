/*
 * Checks how the engine turns frame lengths into scaled time and fixed steps, and on which frame a
 * waiting routine resumes. Most tests build a HeadlessHost, then a scene object, and drive frames
 * by hand with host.Step(count, seconds); the clock test runs an Engine on a SetClock instead.
 * FixedCounter and RoutineHost record what the engine did to them, and the tests compare those
 * records with numbers worked out from the frame lengths. Both test classes are in one xUnit
 * collection, so they do not run in parallel with each other.
 */
using System.Collections;
using QM.Platform;

namespace QM.Platform.Tests.Core;

sealed class FixedCounter : Component
{
    public int Steps;
    public List<float> Deltas = new();
    /// <summary>
    /// DeltaTime is read inside the step, where the tests expect the fixed length of 0.02 whatever
    /// the frame length was.
    /// </summary>
    protected override void OnFixedStep() { Steps++; Deltas.Add(Time.DeltaTime); }
}

sealed class RoutineHost : Component
{
    public List<string> Log = new();
    /// <summary>
    /// Stamps the entry with the current frame number, so a wait that ends a frame early or late
    /// gives a different string.
    /// </summary>
    public void Note(string s) => Log.Add(s + "@" + Time.FrameCount);
}

[Collection(ProcessState.Collection)]
public class TimeTests
{
    /// <summary>
    /// Steps is still 0 on return, so later counts come from the test's own frames.
    /// </summary>
    static (HeadlessHost, FixedCounter) Setup()
    {
        var host = new HeadlessHost();
        var c = new SceneObject("counter").AddComponent<FixedCounter>();
        host.Step(1, 0.02);  // zero-length first frame; the counter starts
        return (host, c);
    }

    /// <summary>
    /// The expected count is total time over 0.02: ten frames of 0.03 s make 0.3 s and 15 steps,
    /// sixty frames of 1/60 s make 1 s and 50 steps.
    /// </summary>
    [Theory]
    [InlineData(0.02, 10, 10)]
    [InlineData(0.01, 10, 5)]
    [InlineData(0.03, 10, 15)]     // the remainder carries over: 1, 2, 1, 2, ...
    [InlineData(1.0 / 60, 60, 50)]
    public void Fixed_steps_follow_elapsed_game_time(double frame, int frames, int expectedSteps)
    {
        var (host, c) = Setup();
        host.Step(frames, frame);
        Assert.Equal(expectedSteps, c.Steps);
        Assert.All(c.Deltas, d => Assert.Equal(0.02f, d));
    }

    [Fact]
    public void Catch_up_is_limited_and_the_dropped_time_is_not_owed_later()
    {
        var (host, c) = Setup();
        var t = host.Engine.Time;
        host.Step(1, 0.3);                          // 15 steps due
        Assert.Equal(t.MaxFixedStepsPerFrame, c.Steps);
        // Steps run and steps dropped add up to the 15 due, which also needs MaximumDeltaTime to
        // let 0.3 s through.
        Assert.Equal(15 - t.MaxFixedStepsPerFrame, t.DroppedFixedSteps);
        host.Step(1, 0.02);
        // Just one more step for 0.02 s; a kept backlog would fill this frame up to the limit
        // again.
        Assert.Equal(t.MaxFixedStepsPerFrame + 1, c.Steps);

        // a frame longer than the maximum delta counts as the maximum
        host.Step(1, 5.0);
        Assert.Equal(2 * t.MaxFixedStepsPerFrame + 1, c.Steps);
        Assert.Equal(t.MaximumDeltaTime, t.DeltaTime, 5);
        // The cap applies to DeltaTime, while the unscaled delta still reports the full 5 s.
        Assert.Equal(5.0f, t.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void Time_scale_zero_stops_fixed_steps_and_scaled_time_but_not_real_time()
    {
        var (host, c) = Setup();
        var t = host.Engine.Time;
        host.Step(5, 0.02);
        double scaled = t.TimeAsDouble, unscaled = t.UnscaledTime, real = t.RealtimeSinceStartup;
        long frames = t.FrameCount;
        int steps = c.Steps;

        t.TimeScale = 0;
        host.Step(10, 0.02);
        Assert.Equal(steps, c.Steps);
        // Compared without a tolerance: at scale 0 game time must not move at all.
        Assert.Equal(scaled, t.TimeAsDouble);
        Assert.Equal(0f, t.DeltaTime);
        Assert.Equal(0.02f, t.UnscaledDeltaTime, 5);
        Assert.Equal(unscaled + 0.2, t.UnscaledTime, 6);
        Assert.Equal(real + 0.2, t.RealtimeSinceStartup, 6);
        Assert.Equal(frames + 10, t.FrameCount);

        t.TimeScale = 2;
        host.Step(5, 0.02);
        // 5 frames of 0.02 s at scale 2 make 0.2 s of game time, hence 10 steps.
        Assert.Equal(steps + 10, c.Steps);
        Assert.Equal(scaled + 0.2, t.TimeAsDouble, 5);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_time_scales_are_refused(float scale)
    {
        using var log = LogCapture.Platform();
        var (host, _) = Setup();
        // A valid value goes in first, so the test can tell a kept setting from one that was
        // reset.
        host.Engine.Time.TimeScale = 0.5f;
        host.Engine.Time.TimeScale = scale;
        Assert.Equal(0.5f, host.Engine.Time.TimeScale);
    }

    [Fact]
    public void Time_since_scene_load_restarts_with_each_single_load()
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("a", _ => { });
        host.Step(30, 0.02);
        host.Engine.Scenes.Load("a");
        host.Step(1, 0.02);
        // The load is requested between frames, and the next frame reads 0 although it lasted 0.02
        // s itself.
        Assert.Equal(0, host.Engine.Time.TimeSinceSceneLoad, 6);
        host.Step(10, 0.02);
        Assert.Equal(0.2, host.Engine.Time.TimeSinceSceneLoad, 5);
    }

    [Fact]
    public void A_clock_that_steps_back_or_reads_nonsense_never_turns_time_back()
    {
        var clock = new SetClock { Now = 10 };
        var engine = new Engine(clock);
        var t = engine.Time;
        // The first frame takes 10 as the starting point from which the deltas below are measured.
        engine.RunFrame(null);
        var readings = new List<double>();
        var deltas = new List<float>();
        // Time moves on a finite reading above the highest so far: 9.0 and NaN leave 10.5
        // standing, then 10.75 adds 0.25.
        foreach (var now in new[] { 10.5, 9.0, double.NaN, 10.75, double.PositiveInfinity, 11.0 })
        {
            clock.Now = now;
            engine.RunFrame(null);
            readings.Add(t.RealtimeSinceStartup);
            deltas.Add(t.UnscaledDeltaTime);
        }
        Assert.Equal(new[] { 10.5, 10.5, 10.5, 10.75, 10.75, 11.0 }, readings);
        // the half second the clock took back is not counted again when it catches up
        Assert.Equal(new[] { 0.5f, 0f, 0f, 0.25f, 0f, 0.25f }, deltas);
        // The deltas add up to 11.0 - 10, the net advance of the clock.
        Assert.Equal(1.0, t.UnscaledTime, 9);
    }

    [Theory]
    [InlineData("fixed", 0f)]
    [InlineData("fixed", -0.02f)]
    [InlineData("fixed", float.NaN)]
    [InlineData("max-delta", -1f)]
    [InlineData("max-delta", float.NaN)]
    [InlineData("steps", -1f)]
    public void Bad_step_settings_are_refused_and_the_clock_keeps_its_pace(string setting, float value)
    {
        using var log = LogCapture.Platform();
        var host = new HeadlessHost();
        var c = new SceneObject("c").AddComponent<FixedCounter>();
        host.Step(1, 0.02);
        var t = host.Engine.Time;
        // The value travels as a float so that one theory covers all three settings; the step
        // limit casts it to int.
        switch (setting)
        {
            case "fixed": t.FixedDeltaTime = value; break;
            case "max-delta": t.MaximumDeltaTime = value; break;
            default: t.MaxFixedStepsPerFrame = (int)value; break;
        }
        Assert.Equal(1, log.Count("Refused"));
        double before = t.TimeAsDouble;
        host.Step(10, 0.02);
        // The earlier settings are still in force, so 10 frames of 0.02 s give 10 steps and 0.2 s
        // of game time.
        Assert.Equal(10, c.Steps);
        Assert.Equal(before + 0.2, t.TimeAsDouble, 5);
    }
}

[Collection(ProcessState.Collection)]
public class RoutineTests
{
    static (HeadlessHost, RoutineHost) Setup()
    {
        var host = new HeadlessHost();
        var h = new SceneObject("routines").AddComponent<RoutineHost>();
        host.Step(1, 0.1);  // frame 1
        return (host, h);
    }

    [Fact]
    public void Waits_resume_on_the_expected_frames()
    {
        var (host, h) = Setup();
        bool flag = false;
        var op = new ManualOperation();
        IEnumerator Body()
        {
            h.Note("start");
            yield return null;
            h.Note("next");
            yield return Wait.Frames(3);
            h.Note("frames");
            yield return Wait.Seconds(0.25);      // 0.1 s per frame: after 3 frames
            h.Note("seconds");
            yield return Wait.Until(() => flag);
            h.Note("until");
            yield return op;
            h.Note("op");
            yield return Nested();
            h.Note("end");
        }
        IEnumerator Nested() { h.Note("nested"); yield return null; h.Note("nested-end"); }

        // StartRoutine runs the body up to its first yield at once, so "start" is logged in frame
        // 1, before any further Step.
        var r = h.StartRoutine(Body());
        Assert.Equal(new[] { "start@1" }, h.Log);
        host.Step(7, 0.1);                          // frames 2..8
        Assert.Equal(new[] { "start@1", "next@2", "frames@5", "seconds@8" }, h.Log);
        host.Step(2, 0.1);
        // Set between frames 10 and 11, so frame 11 is the first to find the condition true.
        flag = true;
        host.Step(1, 0.1);                          // frame 11
        Assert.Equal("until@11", h.Log[^1]);
        host.Step(2, 0.1);
        op.IsDone = true;
        host.Step(3, 0.1);                          // frames 14..16
        // Skip(5) passes over the entries up to "until". Nested starts in the frame that yields
        // it, and Body resumes in the frame Nested ends, so neither hand-over costs a frame.
        Assert.Equal(new[] { "op@14", "nested@14", "nested-end@15", "end@15" }, h.Log.Skip(5));
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Scaled_waits_hold_while_time_is_stopped_and_real_waits_do_not()
    {
        var (host, h) = Setup();
        IEnumerator Scaled() { yield return Wait.Seconds(0.15); h.Note("scaled"); }
        IEnumerator Real() { yield return Wait.RealSeconds(0.15); h.Note("real"); }
        h.StartRoutine(Scaled());
        h.StartRoutine(Real());
        // Frames 2 to 6 now pass with game time stopped. The real wait of 0.15 s is over at 0.2 s,
        // in frame 3; the scaled one gets its 0.2 s from frames 7 and 8.
        host.Engine.Time.TimeScale = 0;
        host.Step(5, 0.1);
        Assert.Equal(new[] { "real@3" }, h.Log);
        host.Engine.Time.TimeScale = 1;
        host.Step(2, 0.1);
        Assert.Equal(new[] { "real@3", "scaled@8" }, h.Log);
    }

    [Fact]
    public void Routines_stop_with_their_owner_and_when_its_object_goes_inactive()
    {
        var (host, h) = Setup();
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }

        var r1 = h.StartRoutine(Forever());
        host.Step(2, 0.1);
        // One tick from the start itself and one from each of the two frames.
        Assert.Equal(3, ticks);
        h.SceneObject.SetActive(false);
        host.Step(2, 0.1);
        Assert.Equal(3, ticks);
        Assert.False(r1.IsRunning);

        h.SceneObject.SetActive(true);
        var r2 = h.StartRoutine(Forever());
        h.Enabled = false;                          // disabling the component does not stop it
        host.Step(1, 0.1);
        // Starting r2 makes 4 and the frame makes 5; a sixth tick would mean that r1 came back
        // when the object was reactivated.
        Assert.Equal(5, ticks);
        EngineObject.Destroy(h);
        host.Step(2, 0.1);
        Assert.False(r2.IsRunning);
        Assert.Equal(5, ticks);
        // Ended routines must also leave the engine's count, not just report that they stopped.
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    [Fact]
    public void An_exception_ends_only_that_routine()
    {
        using var log = LogCapture.Platform();
        var (host, h) = Setup();
        int other = 0;
        // The yield puts the throw in frame 2, so it happens while the engine runs a frame and not
        // inside StartRoutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine boom"); }
        IEnumerator Good() { while (true) { other++; yield return null; } }
        var bad = h.StartRoutine(Bad());
        h.StartRoutine(Good());
        host.Step(3, 0.1);
        Assert.False(bad.IsRunning);
        // One tick at the start and three from the frames, including the one in which Bad threw.
        Assert.Equal(4, other);
        Assert.Equal(1, log.Count("routine boom"));
    }

    sealed class ManualOperation : IOperation
    {
        public bool IsDone { get; set; }
        public float Progress => IsDone ? 1 : 0;
    }
}

/// <summary>A clock that reads whatever the test sets, including steps back and nonsense.</summary>
sealed class SetClock : IClock
{
    public double Now { get; set; }
}
