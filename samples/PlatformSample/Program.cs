/*
 * Runs the platform sample from the command line. After the options are dealt with, Setup
 * registers the scenes, counts the run in the preferences and loads the main scene. The host then
 * runs until it ends, and Report prints what the scene's objects hold at that point.
 */
using System.Globalization;
using QM.Platform;
using QM.Samples.Platform;

const string Usage = """
    PlatformSample: the platform layer on its own.
      --headless --frames N        run N frames without a window and print what happened
      --frames N                   close the window after N frames
      --screenshot PATH            save the window as PNG after --frames N (default 60) and exit
      --check-screenshot PATH      exit 0 when PATH is a non-blank PNG, 1 otherwise
      --data-dir DIR               where preferences go (default: XDG data home)
    Keys: Escape is back (never quits), Q quits.
    """;

var options = HostOptions.Parse(args, out var error);
if (HostCommand.Answered(options, error, Usage, out int answered))
    return answered;

// background, arena, five shapes and anti-aliased text give far more than this
if (options!.CheckScreenshotPath != null)
    return HostCommand.CheckScreenshot(options.CheckScreenshotPath, minColours: 8);

var host = HostFactory.Create(options);
Setup(host.Engine);
// A headless run passes no callback, so the line about the device is printed for a window only.
int code = host.Run(options.Headless ? null : () =>
{
    var info = host.Engine.Services.DeviceInfo;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{info.OsName} {info.OsVersion}, {info.CpuCount} CPUs, {info.SystemMemoryMB} MB, {info.GraphicsApi} on {info.GraphicsDeviceName}"));
});
Report(host.Engine);
// the headless run reports what happened; only the window's exit code says more
return options.Headless ? 0 : code;

static void Setup(Engine engine)
{
    SampleScenes.Register(engine);
    var prefs = engine.Services.Preferences;
    // Counted before the run, so the number Report prints includes this one.
    prefs.SetInt("sample.runs", prefs.GetInt("sample.runs") + 1);
    engine.Scenes.Load(SampleScenes.Main);
}

// Finds its objects by type and by path, so renaming the canvas or the status label empties the
// status text. A missing orbit is reported as 0 steps.
static void Report(Engine engine)
{
    var orbit = engine.FindObjectOfType<FixedOrbit>();
    var status = engine.FindByPath("Canvas/Status")?.GetComponent<QM.Platform.UI.Label>();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"frames {engine.Time.FrameCount}, fixed steps {orbit?.Steps ?? 0}, scenes [{string.Join(", ", engine.Scenes.Loaded.Select(s => s.Name))}], status \"{status?.Text}\", runs {engine.Services.Preferences.GetInt("sample.runs")}"));
}
