/*
 * Turns the command line into one run of the combat sample and returns its exit code. A first pass
 * takes the sample's own switches and leaves the others to HostOptions.Parse; a bad number or
 * chapter name ends with 64 before a host exists. Then the host is created, the engine started and
 * the combat scene registered, and the modes are tested in a fixed order, so that the first one
 * asked for wins: campaign, benchmark, health bars, path test, perf, all tester chapters, the
 * tester popup, and last a plain chapter. A window is driven by host.Run, a headless host is
 * stepped up to a frame limit.
 */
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
      --chapter vats               a booster room, then the vats: three roaming spiders and two golems
      --chapter zoo                every enemy kind at once on the open arena
      --chapter tutorial           the tutorial's stages, from its intro
      --spawn CODE                 the open arena after the entrance, with the enemies of a spawn code
                                   ("loC1hoC2": one common lobber, two common hoppers)
      --tester                     the stage tester: one button per test chapter
      --tester-all                 headless, plays every tester chapter whose stages exist to its end
      --campaign [CHAPTER]         a chapter of the server's configuration (default its first one)
                                   against the local server in process, its data under the data
                                   dir's server/; a stored unfinished combat is resumed first
      --server ws://HOST:PORT/connect  with --campaign: play against a server that already runs instead
      --benchmark                  the simple benchmark: the soldier walks the long lab by itself (at
                                   most two minutes of combat time); prints the result's figures as
                                   one JSON line (spikes, fps, duration, capped)
      --seed N                     the combat seed (default 1)
      --autopilot                  the soldier walks to every door by itself
      --headless                   run without a window, walking by itself; exit 0 only on Victory
      --frames N                   close the window after N frames
      --screenshot PATH            save the window as PNG after --frames N (default 60) and exit
      --check-screenshot PATH      exit 0 when PATH is a PNG of many colours, 1 otherwise
      --data-dir DIR               where the local files go (default: XDG data home)
      --perf CHAPTER               play the chapter with the autopilot and a dog, print one JSON line of frame figures
                                   and the chapter's busiest stage (zoo is the busiest: fourteen enemies at once)
      --perf arena [--enemies N]   the crowd arena of the combat driver (lab-empty-02) with N enemies in all
                                   (default 100), placed as the driver places them; the soldier takes no harm
      --seconds N                  how long --perf measures (default 60)
      --diag LIST                  development builds: the debug overlay, any of navmesh,colliders,entities,projectiles
      --path-test STAGE            click paths on the stage's walkable mesh
      --healthbar-test             the health-bar scene (keys A, D, Q, E, Z, C, R, T)
    Drag with the mouse or hold W, A, S, D to walk; Escape pauses.
    """;

string chapterName = "walk";
uint seed = 1;
bool autopilot = false;
bool perf = false, healthbarTest = false;
double perfSeconds = 60;
// 0 stands for "not given", which is why the switch below accepts nothing under 1.
int arenaEnemies = 0;
string? pathTestStage = null, diagList = null;
bool tester = false, testerAll = false, benchmark = false;
string? spawnCode = null;
string? campaignChapter = null;
string? serverUrl = null;
// Holds what the switch below doesn't take. That includes a switch whose value was left out: a
// trailing --seed fails its "when" guard, falls to the default case and is left for
// HostOptions.Parse to judge.
var rest = new List<string>();
// A case with a value moves i on itself: for "--seed 7 --autopilot" the case reads index 1 and the
// loop goes on at 2. The "when" guards keep that extra step inside the array.
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--chapter" when i + 1 < args.Length:
            chapterName = args[++i];
            break;
        case "--seed" when i + 1 < args.Length:
            // Unsigned, so -1 or anything above 4294967295 fails the parse and ends with 64.
            if (!uint.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out seed))
            {
                Console.Error.WriteLine("--seed needs a whole number");
                return 64;
            }
            break;
        case "--campaign":
            // The chapter is optional: the next argument is taken only when it doesn't start with
            // "--". In "--campaign --headless" the chapter becomes "", which still selects the
            // campaign, since only null means it wasn't asked for, and makes CampaignStarter pick
            // the first chapter.
            campaignChapter = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "";
            break;
        case "--server" when i + 1 < args.Length:
            serverUrl = args[++i];
            break;
        case "--autopilot":
            autopilot = true;
            break;
        case "--perf" when i + 1 < args.Length:
            perf = true;
            // Shares its variable with --chapter, so the later switch wins: "--perf zoo --chapter
            // walk" measures walk.
            chapterName = args[++i];
            break;
        case "--enemies" when i + 1 < args.Length:
            if (!int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out arenaEnemies) || arenaEnemies < 1)
            {
                Console.Error.WriteLine("--enemies needs a whole number of at least 1");
                return 64;
            }
            break;
        case "--seconds" when i + 1 < args.Length:
            // Written as !(x > 0) because every comparison with NaN is false: "NaN" parses as a
            // double, and x <= 0 would let it through.
            if (!double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out perfSeconds) || !(perfSeconds > 0))
            {
                Console.Error.WriteLine("--seconds needs a positive number");
                return 64;
            }
            break;
        case "--diag" when i + 1 < args.Length:
            diagList = args[++i];
            break;
        case "--path-test" when i + 1 < args.Length:
            pathTestStage = args[++i];
            break;
        case "--healthbar-test":
            healthbarTest = true;
            break;
        case "--spawn" when i + 1 < args.Length:
            spawnCode = args[++i];
            break;
        case "--tester":
            tester = true;
            break;
        case "--benchmark":
            benchmark = true;
            break;
        case "--tester-all":
            testerAll = true;
            break;
        default:
            rest.Add(args[i]);
            break;
    }
}
// Holds builders, not configurations, so a chapter is built when it is needed and the result menu
// can ask for it again. The keys are matched with their case: "Zoo" is unknown.
var chapters = new Dictionary<string, Func<QM.Data.Config.ChapterConfig>>
{
    ["walk"] = DevChapters.Walk,
    ["vats"] = DevChapters.Vats,
    ["zoo"] = DevChapters.Zoo,
    ["tutorial"] = StageTestTutorial14.Config,
    ["arena"] = DevArena.Chapter,
};
// Checked after the loop and not in its case, so that "--enemies 20 --perf arena" works as well as
// the other order.
if (arenaEnemies > 0 && !(perf && chapterName == "arena"))
{
    Console.Error.WriteLine("--enemies goes with --perf arena");
    return 64;
}
if (perf && chapterName == "arena" && arenaEnemies == 0)
    arenaEnemies = 100;
// The name must be known even when the mode never plays it: "--campaign --chapter nope" still ends
// with 64.
if (!chapters.TryGetValue(chapterName, out var chapterBuilder))
{
    Console.Error.WriteLine("unknown chapter '" + chapterName + "' (known: " + string.Join(", ", chapters.Keys) + ")");
    return 64;
}

var options = HostOptions.Parse(rest, out var error);
// The code below dereferences options without a null check, so a parse that gave none has to end
// here.
if (HostCommand.Answered(options, error, Usage, out int answered))
    return answered;

// the floor, trim, lane, walls, water and obstacles in the palette and their shading give many colours
if (options!.CheckScreenshotPath != null)
    return HostCommand.CheckScreenshot(options.CheckScreenshotPath, minColours: 32);

// Has to come before the host is created, because the factory chooses the kind of host from these
// options.
if (testerAll)
    options.Headless = true;
string dataDir = DataDirectory.Resolve(options.DataDir);
var host = HostFactory.Create(options, dataDir);
EngineStartup.Run(QMPreferences.LoadPrefs);
CombatScene.Register(host.Engine);
// Returns before the result menu and the diagnostics are set up. Run is given neither seed nor
// kit.
if (campaignChapter != null)
    return await Campaign.Run(host, dataDir, campaignChapter, autopilot || options.Headless, options.Frames, serverUrl);
if (benchmark)
    return BenchmarkRun.Run(host, seed);
// Null only for walk, which has no enemies. The result menu gets the same kit for its replays.
var kit = chapterName != "walk" ? DevKit.Veteran() : null;
ResultMenu.Register(host.Engine, chapterBuilder, kit, seed, autopilot || options.Headless);
if (diagList != null && !DiagnosticsOption.Apply(diagList))
    return 64;
if (healthbarTest)
{
    HealthbarTestController.Open();
    return host.Run();
}
if (pathTestStage != null)
{
    new SceneObject("Boot").AddComponent<DevToolStarter>(s => s.open = () => PathTest.Open(pathTestStage));
    return host.Run();
}
if (perf)
{
    var run = new SceneObject("Boot").AddComponent<PerfRun>(p =>
    {
        p.chapter = chapterBuilder;
        p.chapterName = chapterName;
        p.seed = seed;
        p.seconds = perfSeconds;
        p.arenaEnemies = arenaEnemies;
        // A delegate, so that PerfRun reads the host's latest frame at each call and not the one
        // from before the run.
        p.hostTimes = () => host.LastFrame;
    });
    if (host is HeadlessHost headless)
    {
        // Normally the quit request ends the run. The limit is the measured time at 60 frames a
        // second plus a minute for everything around it: 60 seconds give 3600 + 3600 = 7200
        // frames.
        headless.StepUntil(() => headless.Engine.QuitRequested, (int)(perfSeconds * 60) + 60 * 60);
        return 0;
    }
    return host.Run();
}
StageTesterPopup.Register(host.Engine.Assets);
if (testerAll)
    return TesterRuns.PlayAll(host, seed);
if (tester)
{
    // Doesn't return: the tester, like the plain chapter, goes on to the host loop at the end.
    TesterRuns.OpenTester(seed, autopilot);
}
else
{
    var chapter = spawnCode == null ? chapterBuilder() : TesterRuns.SpawnChapter(spawnCode);
    var boot = new SceneObject("Boot");
    boot.AddComponent<DevCombatStarter>(s =>
    {
        s.chapter = chapter;
        // the fighting chapters are played with a veteran's kit
        s.kit = spawnCode == null ? kit : DevKit.Veteran();
        s.seed = seed;
        // headless, the check has nobody to steer: it always walks by itself
        s.autopilot = autopilot || options.Headless;
    });
}
// The string is thrown away; the point is to have read Instance before the first frame.
BackButtonController.Instance?.ToString();

if (host is HeadlessHost)
{
    // five minutes of play are far more than any of the chapters needs
    int limit = Math.Max(options.Frames, 60 * 300);
    // --frames can only raise the limit: 600 still allows 18000 frames, 20000 allows 20000. A
    // combat that completes ends the run earlier.
    host.StepUntil(() => CombatLifecycle.Maybe?.CombatState?.Metadata?.Completed == true, limit);
    var state = CombatLifecycle.Maybe?.CombatState;
    // NotDone covers a run in which no combat came up, and leads to exit code 1. Walk has to be
    // won, while a Defeat in vats or zoo still gives 0.
    var result = state?.Metadata?.Result ?? CombatResult.NotDone;
    var combat = host.Engine.FindObjectOfType<CombatController>();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"frames {host.Engine.Time.FrameCount}, mission {combat?.currentStateId}, result {result}, stage {state?.Chapter?.Stage ?? -1}, enemies killed {state?.Stats?.EnemiesKilled ?? 0}, damage dealt {state?.Stats?.DamageDealtByPlayer ?? 0}, health {combat?.playerController?.playerInstance?.Health ?? 0}, simulation {combat?.NativeTimestep.Elapsed.TotalMilliseconds ?? 0:0.0} ms"));
    // a fight may be lost: the check is that it ends, in victory or in the soldier's death
    return result == CombatResult.Victory || (chapterName != "walk" && result == CombatResult.Defeat) ? 0 : 1;
}

return host.Run();
