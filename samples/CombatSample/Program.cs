using System.Globalization;
using QM.Data.Combat;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Samples.Combat;
using QM.Server;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;
using Quillmarsh;

const string Usage = """
    CombatSample: a development chapter in the combat scene.
      --chapter walk               the three walk stages without enemies (the default)
      --campaign [CHAPTER]         a chapter of the server's configuration (default its first one)
                                   against the local server in process, its data under the data
                                   dir's server/; a stored unfinished combat is resumed first
      --seed N                     the combat seed (default 1)
      --autopilot                  the soldier walks to every door by itself
      --headless                   run without a window, walking by itself; exit 0 only on Victory
      --frames N                   close the window after N frames
      --screenshot PATH            save the window as PNG after --frames N (default 60) and exit
      --check-screenshot PATH      exit 0 when PATH is a PNG of many colours, 1 otherwise
      --data-dir DIR               where the local files go (default: XDG data home)
    Drag with the mouse or hold W, A, S, D to walk; Escape pauses.
    """;

string chapterName = "walk";
uint seed = 1;
bool autopilot = false;
string? campaignChapter = null;
var rest = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--chapter" when i + 1 < args.Length:
            chapterName = args[++i];
            break;
        case "--seed" when i + 1 < args.Length:
            if (!uint.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out seed))
            {
                Console.Error.WriteLine("--seed needs a whole number");
                return 64;
            }
            break;
        case "--campaign":
            campaignChapter = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "";
            break;
        case "--autopilot":
            autopilot = true;
            break;
        default:
            rest.Add(args[i]);
            break;
    }
}
if (chapterName != "walk")
{
    Console.Error.WriteLine("unknown chapter '" + chapterName + "' (known: walk)");
    return 64;
}

var options = HostOptions.Parse(rest, out var error);
if (HostCommand.Rejects(options, error, Usage))
    return HostCommand.UsageExitCode;

// the floor, trim, lane, walls, water and obstacles in the palette and their shading give many colours
if (options!.CheckScreenshotPath != null)
    return HostCommand.CheckScreenshot(options.CheckScreenshotPath, minColours: 32);

string dataDir = DataDirectory.Resolve(options.DataDir);
var host = HostFactory.Create(options, dataDir);
EngineStartup.Run(QMPreferences.LoadPrefs);
CombatScene.Register(host.Engine);
if (campaignChapter != null)
    return await Campaign.Run(host, dataDir, campaignChapter, autopilot || options.Headless, options.Frames);

var boot = new SceneObject("Boot");
boot.AddComponent<DevCombatStarter>(s =>
{
    s.chapter = DevChapters.Walk();
    s.seed = seed;
    // headless, the check has nobody to steer: it always walks by itself
    s.autopilot = autopilot || options.Headless;
});
BackButtonController.Instance?.ToString();

if (host is HeadlessHost)
{
    // two minutes of play are far more than the walk needs
    int limit = Math.Max(options.Frames, 60 * 120);
    host.StepUntil(() => CombatLifecycle.Maybe?.CombatState?.Metadata?.Completed == true, limit);
    var state = CombatLifecycle.Maybe?.CombatState;
    var result = state?.Metadata?.Result ?? CombatResult.NotDone;
    var combat = host.Engine.FindObjectOfType<CombatController>();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"frames {host.Engine.Time.FrameCount}, mission {combat?.currentStateId}, result {result}, stage {state?.Chapter?.Stage ?? -1}, simulation {combat?.NativeTimestep.Elapsed.TotalMilliseconds ?? 0:0.0} ms"));
    return result == CombatResult.Victory ? 0 : 1;
}

return host.Run();
