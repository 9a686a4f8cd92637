using System.Globalization;
using QM.Data.Combat;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Toolkit;
using Quillmarsh;

const string Usage = """
    CombatSample: a development chapter in the combat scene.
      --chapter walk               the three walk stages without enemies (the default)
      --spawn CODE                 the open arena after the entrance, with the enemies of a spawn code
                                   ("loC1hoC2": one common lobber, two common hoppers)
      --tester                     the stage tester: one button per test chapter
      --tester-all                 headless, plays every tester chapter whose stages exist to its end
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
bool tester = false, testerAll = false;
string? spawnCode = null;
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
        case "--autopilot":
            autopilot = true;
            break;
        case "--spawn" when i + 1 < args.Length:
            spawnCode = args[++i];
            break;
        case "--tester":
            tester = true;
            break;
        case "--tester-all":
            testerAll = true;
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

if (testerAll)
    options.Headless = true;
var host = HostFactory.Create(options);
EngineStartup.Run(QMPreferences.LoadPrefs);
CombatScene.Register(host.Engine);
StageTesterPopup.Register(host.Engine.Assets);
if (testerAll)
    return TesterRuns.PlayAll(host, seed);
if (tester)
{
    TesterRuns.OpenTester(seed, autopilot);
}
else
{
    var chapter = spawnCode == null ? DevChapters.Walk() : TesterRuns.SpawnChapter(spawnCode);
    var boot = new SceneObject("Boot");
    boot.AddComponent<DevCombatStarter>(s =>
    {
        s.chapter = chapter;
        s.seed = seed;
        // headless, the check has nobody to steer: it always walks by itself
        s.autopilot = autopilot || options.Headless;
    });
}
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
