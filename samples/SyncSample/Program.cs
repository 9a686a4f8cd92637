/*
 * Runs the sync client against a server started in the same process, either headless for checks or
 * in a window as a demo. The server starts first and its address is set as the client's endpoint
 * before the scene, which installs the sync services, is loaded. Headless runs hand control to
 * SampleScript and return its code; window runs add WindowDemo, which presses the DevTest button
 * and can take a screenshot during the ad. Both paths disconnect the client before the program
 * ends and the server is disposed.
 */
using QM.Platform;
using QM.Platform.Testing;
using QM.Runtime.Engine;
using QM.Samples.Sync;
using QM.Server;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;

const string Usage = """
    SyncSample: the sync client and its services against the local server in process.
      --headless [--frames N]      without a window: log in and wait for the DevTest ad (exit 1 when it never gets ready)
      --headless --frames N --script
                                   the checks through the test driver: DevTest watched and closed early, a forced
                                   display failure, the ad item bought only after a completed ad, the analytics log
      --frames N                   close the window after N frames
      --screenshot PATH            in the window: play the DevTest ad and save the window mid-countdown, then exit
      --check-screenshot PATH      exit 0 when PATH is a non-blank PNG, 1 otherwise
      --data-dir DIR               where the client's and the server's files go (default: XDG data home)
    The simulated ad SDK reads its failure plan from QM_AD_SIM (see AdSimPlan).
    """;

var options = HostOptions.Parse(args, out var error);
// Remove both reports whether the flag was there and takes it out of Rest before Answered looks at
// the options. When parsing failed, options is null and script is simply false.
bool script = options?.Rest.Remove("--script") ?? false;
if (HostCommand.Answered(options, error, Usage, out int answered))
    return answered;
if (options!.CheckScreenshotPath != null)
    return HostCommand.CheckScreenshot(options.CheckScreenshotPath, minColours: 48);

// the sample takes its own screenshot, mid-countdown, rather than at the last frame
string? shot = options.ScreenshotPath;
options.ScreenshotPath = null;
string dataDir = DataDirectory.Resolve(options.DataDir);
Directory.CreateDirectory(dataDir);

// Port 0 lets the system pick a free port, so the address has to be read from the server after it
// has started. With await using, the server is disposed on every return below, after the client
// has disconnected.
await using var server = await LocalServer.StartAsync(new LocalServerOptions
{
    Port = 0,
    DevMode = true,
    DataDirectory = Path.Combine(dataDir, "server"),
    Log = line => Console.Error.WriteLine("[server] " + line),
});
if (!SyncEndpoints.TrySetServerUrl("ws://" + server.Address + LocalServer.EndpointPath))
    return 1;

var host = HostFactory.Create(options, dataDir);
EngineStartup.Run(() => QMPreferences.LoadPrefs());
// as the game's start-up hook does before the first scene: the engine's analytics waits for its module
RecordingEngineAnalytics.InitializeOnStartup = false;
SampleScene.Register(host.Engine);
host.Engine.Scenes.Load(SampleScene.Name);

if (options.Headless)
{
    // Without a positive --frames value the script gets 3000 frames.
    int budget = options.Frames > 0 ? options.Frames : 3000;
    int code = new SampleScript(host, budget, dataDir).Run(script);
    SyncController.Connection?.Disconnect();
    host.Engine.Shutdown();
    return code;
}

// The demo object is kept across scene loads so that WindowDemo goes on running whichever scene is
// loaded.
host.Engine.Scenes.KeepAcrossLoads(new SceneObject(host.Engine, "Demo", null));
var demo = host.Engine.FindByPath("Demo")!.AddComponent<WindowDemo>(d => d.screenshot = shot);
int exit = host.Run();
SyncController.Connection?.Disconnect();
// A requested screenshot that was never taken makes the run fail, even when the host itself ended
// with 0.
if (shot != null && !demo.Captured)
{
    Console.Error.WriteLine("the ad never showed: no screenshot taken");
    return 1;
}
return exit;

/// <summary>In the window: once DevTest is ready, press its button; with a screenshot asked for, take it mid-countdown and quit.</summary>
sealed class WindowDemo : Component
{
    public string? screenshot;
    bool pressed;
    /// <summary>
    /// Frames left before quitting; -1 means no countdown has begun.
    /// </summary>
    int waitFrames = -1;

    public bool Captured { get; private set; }

    protected override void OnFrame()
    {
        var ads = SyncController.AdController;
        // The placement is polled each frame until it is ready, and pressed makes sure the button
        // is clicked only once.
        if (!pressed && ads != null && ads.IsPlacementReady(SampleScreen.DevTestPlacement))
        {
            pressed = true;
            new UiDriver(Engine.Current!).Click(SampleScreen.DevTestPath);
        }
        if (screenshot == null || Captured)
        {
            // Reached without a screenshot request, where waitFrames stays -1 and the window
            // remains open, or after the capture, where 3 counts down to 0 and then quits. The
            // delay leaves the engine some frames to carry out the capture request.
            if (waitFrames > 0 && --waitFrames == 0)
                Engine.Current!.RequestQuit();
            return;
        }
        var sdk = (AdLifecycle.Maybe?.CurrentProvider as MediationAdProvider)?.Sdk as DesktopAdSdk;
        // Waits until at least two seconds of the ad have passed: with a countdown of 5, the
        // capture happens once 3 or fewer are left. Another provider or SDK type makes sdk null,
        // and the check is repeated next frame.
        if (sdk is { IsShowing: true } && sdk.SecondsLeft <= sdk.Plan.CountdownSeconds - 2)
        {
            ScreenCapture.Request(Engine.Current!, screenshot);
            Captured = true;
            waitFrames = 3;
        }
    }
}
