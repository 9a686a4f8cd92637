using QM.Platform.UI;

namespace QM.Platform;

/// <summary>
/// The loop without a window: a manual clock, a recording surface, in-memory clipboard, and web
/// addresses recorded rather than opened. Game code runs unchanged inside tests;
/// <see cref="Host.Step"/> advances the clock and runs frames.
/// </summary>
public sealed class HeadlessHost : Host
{
    /// <summary>Frames <see cref="Host.Run"/> runs when the options give no frame count.</summary>
    public const int DefaultRunFrames = 600;

    readonly ManualClock clock;

    public HeadlessHost(string? dataDirectory = null, int width = 540, int height = 960, UrlOpener? urls = null)
        : this(new HostOptions { Headless = true, Width = width, Height = height }, dataDirectory, urls) { }

    public HeadlessHost(HostOptions options, string? dataDirectory, UrlOpener? urls = null)
        : this(options, dataDirectory, urls, new ManualClock(), new List<string>()) { }

    HeadlessHost(HostOptions options, string? dataDirectory, UrlOpener? urls, ManualClock clock, List<string> opened)
        : base(options, clock, new MemoryClipboard(), urls ?? RecordingOpener(opened), dataDirectory)
    {
        this.clock = clock;
        OpenedUrls = opened;
        Surface = new RecordingSurface(options.Width, options.Height);
        // 3D draws are recorded, the UI draws nothing; audio stays on the silent device
        UseBackends(Renderer, NullUiBackend.Shared, null);
        Engine.OrientationRequested += o => OrientationRequests.Add(o);
        // no window to minimise: the requests stay counted on the engine (Engine.MinimiseRequests)
    }

    /// <summary>No window, no browser: addresses game code opens are recorded (a given opener is used as it is).</summary>
    static UrlOpener RecordingOpener(List<string> opened) => new(psi =>
    {
        var url = psi.ArgumentList[0];
        opened.Add(url);
        PlatformLog.Info("Headless: not opening " + url);
        return true;
    });

    /// <summary>The web addresses opened through the default opener, in order (none is shown).</summary>
    public List<string> OpenedUrls { get; }

    /// <summary>Every orientation asked for, in order; the surface keeps its size.</summary>
    public List<ScreenOrientation> OrientationRequests { get; } = new();

    /// <summary>Records the 3D draws of the last frame.</summary>
    public NullRenderBackend Renderer { get; } = new();

    public override ManualClock Clock => clock;
    public override RecordingSurface Surface { get; }

    protected override long FrameLimit => Options.Frames > 0 ? Options.Frames : DefaultRunFrames;

    protected override SystemInfoSnapshot DescribeGraphics(SystemInfoSnapshot info) => info with { GraphicsApi = "none" };

    protected override void BeginFrame(double frameTime) => clock.Advance(frameTime);
}
