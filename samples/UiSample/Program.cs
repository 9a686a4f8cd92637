/*
 * Starts the UI sample from the command line: it parses the options, registers and loads the scene
 * on a host, then takes one of two paths. Headless, it clicks through a UiDriver from outside,
 * prints the status texts and returns a pass or fail code. In a window, the host runs the loop and
 * the optional script acts from inside the scene.
 */
using System.Globalization;
using QM.Platform;
using QM.Platform.Testing;
using QM.Platform.UI;
using QM.Samples.Ui;

const string Usage = """
    UiSample: a dialog with a title, rich text, a button row, a scrolling grid of 50 tiles and a toast.
      --headless [--frames N]      run without a window: click the greet button through the test driver and print what changed
      --frames N                   close the window after N frames
      --screenshot PATH            save the window as PNG after --frames N (default 60) and exit
      --script                     drive the window like a user: click "Grüßen", then drag the tiles
      --script-screenshot PATH     with the script, also save a screenshot through the driver after the click
      --check-screenshot PATH      exit 0 when PATH is a non-blank PNG, 1 otherwise
      --data-dir DIR               where preferences go (default: XDG data home)
    Escape is back (never quits).
    """;

var options = HostOptions.Parse(args, out var error);
bool script = false;
string? midwayShot = null;
if (options != null)
{
    // The sample's own flags are taken out of Rest before the options go to HostCommand.Answered.
    script = options.Rest.Remove("--script");
    int at = options.Rest.IndexOf("--script-screenshot");
    // The flag counts only with a path after it; as the last argument it stays in Rest. A path
    // also turns the script on.
    if (at >= 0 && at + 1 < options.Rest.Count)
    {
        midwayShot = options.Rest[at + 1];
        options.Rest.RemoveRange(at, 2);
        script = true;
    }
}
if (HostCommand.Answered(options, error, Usage, out int answered))
    return answered;

// panels, 50 coloured tiles and anti-aliased text give far more than this
if (options!.CheckScreenshotPath != null)
    return HostCommand.CheckScreenshot(options.CheckScreenshotPath, minColours: 64);

var host = HostFactory.Create(options);
// headless, the test driver clicks from out here; in the window the script runs inside the loop
SampleScene.Register(host.Engine, script && !options.Headless, midwayShot);
host.Engine.Scenes.Load(SampleScene.Name);

if (options.Headless)
{
    var driver = new UiDriver(host);
    driver.StepFrames(3);
    // The fallback text keeps the final comparison valid: if the label is missing, before and
    // after are both "(none)" and the exit code is 1.
    string before = driver.ReadText(SampleScene.StatusPath) ?? "(none)";
    bool clicked = driver.Click(SampleScene.GreetPath);
    string after = driver.ReadText(SampleScene.StatusPath) ?? "(none)";
    // This button's listener would write tile -1 to the status line, so an unchanged text shows
    // that the click had no effect.
    driver.Click("Canvas/Dialog/Buttons/Locked");
    string afterLocked = driver.ReadText(SampleScene.StatusPath) ?? "(none)";
    // Frames already run count towards --frames: with 60 asked for and 5 done, 55 remain. A
    // smaller request gives 0, not a negative count.
    int frames = Math.Max(0, options.Frames - (int)host.Engine.Time.FrameCount);
    if (frames > 0) driver.StepFrames(frames);
    var tiles = host.Engine.FindByPath(SampleScene.ScrollPath + "/Viewport/Content")?.Transform.ChildCount ?? 0;
    Console.WriteLine($"status before: \"{before}\"");
    Console.WriteLine($"clicked Grüßen: {clicked}, status after: \"{after}\"");
    Console.WriteLine($"clicked the locked button, status: \"{afterLocked}\"");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames {host.Engine.Time.FrameCount}, tiles {tiles}, draw calls {UiSystem.For(host.Engine).DrawCalls}"));
    host.Engine.Shutdown();
    return after != before && afterLocked == after ? 0 : 1;
}

int code = host.Run();
Console.WriteLine("status: \"" + (new UiDriver(host.Engine).ReadText(SampleScene.StatusPath) ?? "(none)") + "\"");
return code;
