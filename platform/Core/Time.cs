using System.Diagnostics;

namespace QM.Platform;

/// <summary>The real-time source of a run; the host owns it.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}

/// <summary>A clock that moves only when told: the headless host and tests drive it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds)
    {
        if (double.IsFinite(seconds) && seconds > 0) Now += seconds;
    }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class StopwatchClock : IClock
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>
/// Game time of one engine. Scaled time follows <see cref="TimeScale"/>; unscaled and real time do not.
/// During a fixed step <see cref="DeltaTime"/> is the fixed step length.
/// </summary>
public sealed class GameTime
{
    readonly IClock clock;
    double lastNow = double.NaN;     // the latest reading so far: time never runs backwards
    float fixedDelta = 0.02f;
    int maxSteps = 8;
    float maxDelta = 1f / 3f;
    double accumulator;
    float timeScale = 1f;
    bool inFixed;
    float deltaTime, unscaledDeltaTime;

    internal GameTime(IClock clock) { this.clock = clock; }

    /// <summary>Length of one fixed step in seconds (above 0 and finite; other values are refused).</summary>
    public float FixedDeltaTime
    {
        get => fixedDelta;
        set { if (float.IsFinite(value) && value > 0) fixedDelta = value; else Refuse("fixed step length", value); }
    }

    /// <summary>Fixed steps run at most this many times per frame; time beyond it is dropped, so a
    /// long hitch slows the game down instead of making every later frame slower. 0 or more.</summary>
    public int MaxFixedStepsPerFrame
    {
        get => maxSteps;
        set { if (value >= 0) maxSteps = value; else Refuse("fixed step limit", value); }
    }

    /// <summary>Frame times above this (seconds) are treated as this long (above 0 and finite).</summary>
    public float MaximumDeltaTime
    {
        get => maxDelta;
        set { if (float.IsFinite(value) && value > 0) maxDelta = value; else Refuse("maximum frame time", value); }
    }

    static void Refuse(string what, float value) =>
        PlatformLog.Warn("Refused " + what + " " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Multiplier of game time; 0 stops scaled time and fixed steps. Negative and non-finite values are refused.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsFinite(value) && value >= 0) timeScale = value;
            else PlatformLog.Warn("Refused time scale " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    public float DeltaTime => inFixed ? FixedDeltaTime : deltaTime;
    public float UnscaledDeltaTime => unscaledDeltaTime;
    public bool InFixedStep => inFixed;

    /// <summary>Scaled seconds since start; inside a fixed step, the time of that step.</summary>
    public double TimeAsDouble => inFixed ? FixedTimeAsDouble : ScaledTime;
    public float Time => (float)TimeAsDouble;
    internal double ScaledTime { get; private set; }
    public double FixedTimeAsDouble { get; private set; }
    public float FixedTime => (float)FixedTimeAsDouble;
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since start, read from the clock now; never less than an earlier reading.</summary>
    public double RealtimeSinceStartup
    {
        get
        {
            double now = clock.Now;
            if (!double.IsFinite(now) || now < realHigh) return realHigh;
            return realHigh = now;
        }
    }
    double realHigh;

    /// <summary>Frames begun so far; the first frame is frame 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Scaled seconds since the last single-mode scene load finished.</summary>
    public double TimeSinceSceneLoad => ScaledTime - sceneLoadTime;
    double sceneLoadTime;

    /// <summary>Fixed steps dropped by the catch-up limit since start.</summary>
    public long DroppedFixedSteps { get; private set; }
    public int FixedStepsThisFrame { get; private set; }

    internal void BeginFrame()
    {
        double now = clock.Now;
        double raw = 0;
        // a clock that steps back or reads nonsense adds no time, and the time it gives back is not counted twice
        if (double.IsFinite(now))
        {
            if (double.IsNaN(lastNow)) lastNow = now;
            else if (now > lastNow) { raw = now - lastNow; lastNow = now; }
            if (now > realHigh) realHigh = now;
        }
        FrameCount++;
        unscaledDeltaTime = (float)raw;
        double scaled = Math.Min(raw, MaximumDeltaTime) * timeScale;
        deltaTime = (float)scaled;
        ScaledTime += scaled;
        UnscaledTime += raw;
        accumulator += scaled;
    }

    /// <summary>How many fixed steps this frame runs (applies the catch-up limit).</summary>
    internal int FixedStepsDue()
    {
        double fd = fixedDelta;
        // a microsecond of tolerance keeps rounding (0.03 + 0.03 = 3 steps of 0.02) from losing a step
        long due = (long)Math.Floor((accumulator + 1e-6) / fd);
        int steps = (int)Math.Min(due, MaxFixedStepsPerFrame);
        accumulator -= due * fd;
        if (accumulator < 0) accumulator = 0;
        if (due > steps) DroppedFixedSteps += due - steps;
        FixedStepsThisFrame = steps;
        return steps;
    }

    internal void EnterFixedStep() => inFixed = true;

    internal void LeaveFixedStep()
    {
        inFixed = false;
        FixedTimeAsDouble += FixedDeltaTime;
    }

    internal void EndFrame() { }

    internal void MarkSceneLoaded() => sceneLoadTime = ScaledTime;
}

/// <summary>Static view of the current engine's time, as game code reads it.</summary>
public static class Time
{
    static GameTime T => Engine.RequireCurrent().Time;
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float FixedDeltaTime => T.FixedDeltaTime;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static float Now => T.Time;
    public static double NowAsDouble => T.TimeAsDouble;
    public static float FixedTime => T.FixedTime;
    public static double UnscaledTime => T.UnscaledTime;
    public static double RealtimeSinceStartup => T.RealtimeSinceStartup;
    public static long FrameCount => T.FrameCount;
    public static double TimeSinceSceneLoad => T.TimeSinceSceneLoad;
}
