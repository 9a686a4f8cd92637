/*
 * Runs the icon sample from the command line. Help, bad options and the screenshot check are
 * answered before a host exists. Otherwise the scene is registered and loaded, and the program
 * either steps a headless host and runs IconCheck, or hands over to the window's loop.
 */
using QM.Platform;
using QM.Runtime.Engine;
using QM.Samples.Icons;

const string Usage = """
    IconSample: the item icons in both styles side by side (Space, Enter or a tap draws new stacks),
    currency rows over a predicted account state, and the model viewer turning through every model.
      --headless [--frames N]      run without a window: check the grid numbers and that every icon,
                                   model and font key resolves; exits non-zero when one does not
      --frames N                   close the window after N frames
      --screenshot PATH            save the window as PNG after --frames N (default 60) and exit
      --check-screenshot PATH      exit 0 when PATH is a non-blank PNG, 1 otherwise
      --data-dir DIR               where the sample's account state goes (default: XDG data home)
    """;

var options = HostOptions.Parse(args, out var error);
if (HostCommand.Answered(options, error, Usage, out int answered))
    return answered;

// dozens of tinted icons, anti-aliased digits and a lit model give far more than this
if (options!.CheckScreenshotPath != null)
    return HostCommand.CheckScreenshot(options.CheckScreenshotPath, minColours: 64);

var host = HostFactory.Create(options);
EngineStartup.Run();
IconScene.Register(host.Engine, options.DataDir);
host.Engine.Scenes.Load(IconScene.Name);

if (options.Headless)
{
    // At least six frames run, even with --frames 2, because the scene fills itself only when the
    // assets are ready and the checks read what it built.
    host.Step(Math.Max(6, options.Frames));
    var problems = IconCheck.Run(host.Engine);
    // Single failures go to the error stream, the summary to standard output.
    foreach (var p in problems) Console.Error.WriteLine("check failed: " + p);
    Console.WriteLine(problems.Count == 0 ? "icon sample: all checks passed" : "icon sample: " + problems.Count + " checks failed");
    host.Engine.Shutdown();
    return problems.Count == 0 ? 0 : 1;
}

return host.Run();
