using QM.Platform.UI;

namespace QM.Platform;

/// <summary>
/// What every host shares: one engine with its services, the screen size, what the host reports of
/// itself, the quit signals, the crash report at the edge of the run, the shutdown, and the frame loop
/// of <see cref="Run"/>. A host only says how it differs: its clock, its surface, its backends, its
/// clipboard and URL opener (given to the constructor), and what it does around a frame.
/// <see cref="HostFactory"/> builds the right one from the command line.
/// </summary>
public abstract class Host
{
    /// <summary>Frame time of <see cref="Step"/> when none is given: 60 frames a second.</summary>
    public const double DefaultFrameTime = 1.0 / 60.0;

    /// <summary>Exit code of a run that crashed (the crash and its metadata are in the log).</summary>
    public const int CrashExitCode = 1;
    /// <summary>Exit code of a run whose host could not start (no display for the window).</summary>
    public const int NoDisplayExitCode = 2;
    /// <summary>Exit code of a run in which a screenshot asked for could not be written.</summary>
    public const int ScreenshotExitCode = 3;

    /// <summary>An engine on <paramref name="clock"/> whose services keep their files under
    /// <paramref name="dataDirectory"/> (created when missing; null keeps the preferences in memory).</summary>
    protected Host(HostOptions options, IClock clock, IClipboard clipboard, UrlOpener? urls, string? dataDirectory)
    {
        Options = options;
        string? dir = dataDirectory == null ? null : DataDirectory.Ensure(dataDirectory);
        Engine = new Engine(clock, new PlatformServices(dir, clipboard, urls));
        Engine.ScreenWidth = options.Width;
        Engine.ScreenHeight = options.Height;
        Engine.Services.AddHostInfo = s => DescribeGraphics(s with { ScreenWidth = Engine.ScreenWidth, ScreenHeight = Engine.ScreenHeight });
    }

    public HostOptions Options { get; }
    public Engine Engine { get; }
    /// <summary>The clock the engine reads its time from.</summary>
    public virtual IClock Clock => Engine.Clock;

    /// <summary>Where the frames are drawn.</summary>
    public abstract IDrawSurface Surface { get; }

    /// <summary>Frames <see cref="Run"/> runs before it ends; 0 runs until quit.</summary>
    protected virtual long FrameLimit => Options.Frames;

    /// <summary>Adds what only this host knows of the graphics to the system information.</summary>
    protected abstract SystemInfoSnapshot DescribeGraphics(SystemInfoSnapshot info);

    /// <summary>Hands the engine the three backends the frame draws and sounds through: the 3D renderer,
    /// the UI's triangles and the sound device (null keeps the silent one).</summary>
    protected void UseBackends(IRenderBackend render, IUiBackend ui, IAudioDevice? audio)
    {
        Engine.Graphics.Backend = render;
        Engine.UiBackend = ui;
        if (audio != null) Engine.Audio.Device = audio;
    }

    /// <summary>Opens what the run needs (the window, the devices); a non-zero exit code when it cannot.</summary>
    protected virtual int Open() => 0;

    /// <summary>Closes what <see cref="Open"/> opened, after the engine shut down.</summary>
    protected virtual void Close() { }

    /// <summary>Before a frame: time and input. <paramref name="frameTime"/> is what a manual clock advances by.</summary>
    protected virtual void BeginFrame(double frameTime) { }

    /// <summary>After a frame: show it. False when something asked for failed (a screenshot); <paramref name="last"/>
    /// marks the last frame of a run with a frame limit.</summary>
    protected virtual bool EndFrame(bool last) => true;

    /// <summary>Between two frames of <see cref="Run"/>: waits for the frame cap. A host without one
    /// returns at once (<see cref="Step"/> never waits).</summary>
    protected virtual FramePace Pace() => default;

    /// <summary>What the host spent around the engine's last frame, and what the frame cap did after it.</summary>
    public HostFrameTimes LastFrame { get; private set; }

    void Frame(double frameTime, bool last, ref int code)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        BeginFrame(frameTime);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        Engine.RunFrame(Surface);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!EndFrame(last)) code = ScreenshotExitCode;
        LastFrame = new HostFrameTimes(
            System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds,
            System.Diagnostics.Stopwatch.GetElapsedTime(t2).TotalMilliseconds, default);
    }

    /// <summary>Runs <paramref name="frames"/> frames, advancing a manual clock by <paramref name="frameTime"/>
    /// before each; stops early when the game asked to quit, and then shuts the engine down.</summary>
    public void Step(int frames = 1, double frameTime = DefaultFrameTime)
    {
        int ignored = 0;
        for (int i = 0; i < frames && !Engine.QuitRequested; i++) Frame(frameTime, false, ref ignored);
        if (Engine.QuitRequested) Engine.Shutdown();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> ran; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, double frameTime = DefaultFrameTime)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(1, frameTime);
        }
        return condition();
    }

    /// <summary>
    /// Runs the program: opens the host, then frames until quit (an interrupt or terminate signal
    /// quits too) or until the frame limit. A crash is reported with its metadata; the engine shuts
    /// down (quit handlers, preferences) in every case. Returns the exit code: 0, or
    /// <see cref="CrashExitCode"/>, <see cref="NoDisplayExitCode"/>, <see cref="ScreenshotExitCode"/>.
    /// </summary>
    /// <param name="afterOpened">called once the host is open, before the first frame</param>
    public int Run(Action? afterOpened = null)
    {
        int code = Open();
        if (code != 0) return code;
        using var signals = QuitSignals.Install(Engine);
        try
        {
            afterOpened?.Invoke();
            long limit = FrameLimit;
            for (long frame = 1; !Engine.QuitRequested; frame++)
            {
                bool last = limit > 0 && frame >= limit;
                Frame(DefaultFrameTime, last, ref code);
                if (last) break;
                LastFrame = LastFrame with { Pace = Pace() };
            }
        }
        catch (Exception e)
        {
            // the edge of the run: the crash goes to the log with its metadata, the quit handlers still save
            Engine.Services.CrashMetadata.Report(e);
            code = CrashExitCode;
        }
        finally
        {
            Engine.Shutdown();
            Close();
        }
        return code;
    }
}
