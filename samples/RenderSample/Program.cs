/*
 * Runs the 3D sample from the command line. The loop takes out --render-scale and passes
 * everything else to HostOptions, after which HostCommand may answer and end the program before an
 * engine exists. Otherwise a host is created, Setup registers and loads the scene, host.Run plays
 * it, and Report prints counters read from the scene's components. A headless run then returns 0
 * or 1 by whether an instanced batch was drawn; a window run returns the host's own code.
 */
using System.Globalization;
using QM.Platform;
using QM.Samples.Render;

const string Usage = """
    RenderSample: the platform's 3D drawing, casts and sound.
      --headless --frames N        run N frames without a window and print what was drawn
      --frames N                   close the window after N frames
      --screenshot PATH            save the window as PNG after --frames N (default 60) and exit
      --check-screenshot PATH      exit 0 when PATH is a non-blank PNG, 1 otherwise
      --render-scale S             draw the 3D view at S (0.25..1) of the window resolution
    """;

float scale = 1f;
var rest = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    // A --render-scale with nothing after it fails this test and goes to rest, leaving HostOptions
    // to deal with it.
    if (args[i] == "--render-scale" && i + 1 < args.Length)
    {
        // ++i consumes the value so that it does not end up in rest too. The invariant culture
        // reads "0.5" alike on machines that write decimals with a comma; 0.2 or 1.5 ends the
        // program with 64.
        if (!float.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out scale) || scale is < 0.25f or > 1f)
        {
            Console.Error.WriteLine("--render-scale needs a number from 0.25 to 1");
            return 64;
        }
    }
    else rest.Add(args[i]);
}

var options = HostOptions.Parse(rest, out var error);
if (HostCommand.Answered(options, error, Usage, out int answered))
    return answered;

// a lit floor, shaded walls, hundreds of coloured cubes and blended trails give thousands
if (options!.CheckScreenshotPath != null)
    return HostCommand.CheckScreenshot(options.CheckScreenshotPath, minColours: 64);

var host = HostFactory.Create(options);
Setup(host.Engine);
int code = host.Run();
Report(host.Engine);

if (host is HeadlessHost headless)
{
    var draws = headless.Renderer.Draws.GroupBy(d => d.Kind).Select(g => g.Key + " " + g.Count().ToString(CultureInfo.InvariantCulture));
    Console.WriteLine("last frame: " + string.Join(", ", draws));
    // the field of cubes must reach the backend as instanced batches, not one draw per cube
    if (!headless.Renderer.Draws.Any(d => d.Kind == RenderCallKind.Instanced))
    {
        Console.Error.WriteLine("the headless run drew no instanced batch");
        return 1;
    }
    return 0;
}

return code;

void Setup(Engine engine)
{
    // Registration has to come before Load, which finds the scene by its name.
    engine.Graphics.RenderScale = scale;
    RenderScene.Register(engine);
    engine.Scenes.Load(RenderScene.Name);
}

static void Report(Engine engine)
{
    // Either lookup may give null, and the report then prints 0 and "none". The name is also
    // "none" when the last cast missed, even if earlier frames counted hits.
    var scanner = engine.FindObjectOfType<Scanner>();
    var chirper = engine.FindObjectOfType<Chirper>();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"frames {engine.Time.FrameCount}, backend {engine.Graphics.Backend.Name}, draws {engine.Graphics.LastDrawCalls}, instances {engine.Graphics.LastInstances}, " +
        $"ray hits {scanner?.Hits ?? 0} (last {scanner?.LastHit?.Collider.Name ?? "none"}), sounds {chirper?.Plays ?? 0} on {engine.Audio.Device.Name}"));
}
