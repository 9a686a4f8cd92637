namespace QM.Platform;

/// <summary>
/// The loop without a window: a manual clock, a recording surface, in-memory clipboard, and web
/// addresses recorded rather than opened. Game code
/// runs unchanged inside tests; <see cref="Step"/> advances the clock and runs frames.
/// </summary>
public sealed class HeadlessHost
{
    public const double DefaultFrameTime = 1.0 / 60.0;

    public HeadlessHost(string? dataDirectory = null, int width = 540, int height = 960, UrlOpener? urls = null)
    {
        string? dir = dataDirectory == null ? null : DataDirectory.Ensure(dataDirectory);
        Clock = new ManualClock();
        Surface = new RecordingSurface(width, height);
        // no window, no browser: addresses game code opens are recorded (a given opener is used as it is)
        urls ??= new UrlOpener(psi =>
        {
            var url = psi.ArgumentList[0];
            OpenedUrls.Add(url);
            PlatformLog.Info("Headless: not opening " + url);
            return true;
        });
        Engine = new Engine(Clock, new PlatformServices(dir, new MemoryClipboard(), urls));
        Engine.ScreenWidth = width;
        Engine.ScreenHeight = height;
        Engine.Services.AddHostInfo = s => s with { GraphicsApi = "none", ScreenWidth = width, ScreenHeight = height };
        Engine.Graphics.Backend = Renderer;   // 3D draws are recorded; audio stays on the silent device
        Engine.OrientationRequested += o => OrientationRequests.Add(o);
    }

    /// <summary>The web addresses opened through the default opener, in order (none is shown).</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>Every orientation asked for, in order; the surface keeps its size.</summary>
    public List<ScreenOrientation> OrientationRequests { get; } = new();

    /// <summary>Records the 3D draws of the last frame.</summary>
    public NullRenderBackend Renderer { get; } = new();

    public Engine Engine { get; }
    public ManualClock Clock { get; }
    public RecordingSurface Surface { get; }

    /// <summary>Runs <paramref name="frames"/> frames, advancing the clock by <paramref name="frameTime"/> before each.</summary>
    public void Step(int frames = 1, double frameTime = DefaultFrameTime)
    {
        for (int i = 0; i < frames && !Engine.QuitRequested; i++)
        {
            Clock.Advance(frameTime);
            Engine.RunFrame(Surface);
        }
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

    /// <summary>Runs the whole program the way the window host would (for --headless): 1 when it crashed
    /// (the crash and its metadata are in the log), else 0.</summary>
    public int Run(HostOptions options)
    {
        int frames = options.Frames > 0 ? options.Frames : 600;
        int code = 0;
        using var signals = QuitSignals.Install(Engine);
        try
        {
            for (int i = 0; i < frames && !Engine.QuitRequested; i++) Step();
        }
        catch (Exception e)
        {
            Engine.Services.CrashMetadata.Report(e);
            code = 1;
        }
        finally { Engine.Shutdown(); }
        return code;
    }
}
