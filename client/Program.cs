/*
 * Turns the command line into one of several runs and returns its exit code. GameArgs takes the
 * game's own options and leaves the rest to HostOptions; requests that need no game are answered
 * by early returns. A normal run picks its server, loads the gate scene inside the host's loop and
 * stops the embedded server at the end, while OpenRun has its own server and script. ScriptRunner
 * carries scripted runs through scene changes. BootTime collects phase times, and BootTimeWatch
 * adds those seen from the frame loop and ends a run that cannot reach the menu.
 */
using System.Diagnostics;
using System.Globalization;
using QM.Client;
using QM.Data;
using QM.Platform;
using QM.Runtime;
using QM.Sync;
using QM.Toolkit;

// A raw string: the indentation of the closing quotes is cut from each line, so a line indented
// less than that does not compile.
const string Usage = """
    QM.Client: the game. It starts the local game server inside the game on a free loopback port (its
    player store in the data directory's "server/"), then shows the privacy gate, the loading screen
    and the main menu.
      --server ws://HOST:PORT/connect   play against a server that already runs instead
      --no-server                  start no server and set no address (the game plays offline on what it stored)
      --data-dir DIR               where the local files go (default: XDG data home)
      --headless [--frames N]      run without a window (N frames, default 600)
      --script tour                walk through gate, boot, every page, back key and settings; exit 1 on a wrong step
      --gate-shot PATH             with --script in a window: save the privacy gate as PNG
      --screenshot PATH            save the window as PNG after --frames N (default 60) and exit;
                                   with --script: the main menu once it shows
      --boot-time                  print the time from the process start to the main menu's first frame, then exit
      --notification NAME          act as if the game was opened from the notification NAME
      --no-notifications           the notification channel is switched off
      --list-notifications         print the notifications the last run scheduled, then exit
      --link URL                   open a link (as the "quillmarsh:" scheme handler passes it); a game already running
                                   on the data directory gets the link and this launch exits
      --check-screenshot PATH      exit 0 when PATH is a non-blank PNG, 1 otherwise
      --showcase                   (development builds) the toolkit showcase
      --headless --flow NAME       (development builds) run one meta flow against a local server; one verdict line, exit 0 or 1
      --list-flows                 (development builds) print the names of the meta flows
      --open SCREEN [--account FIXTURE]
                                   (development builds) boot against a local server seeded from the fixture (in a fresh
                                   data dir unless --data-dir is given) and open a
                                   menu page (shop, equipment, combat, upgrade), a named screen (talents, patrol)
                                   or a "ui_dialog/" or "ui_popup/" key;
                                   with --frames N --screenshot PATH: save it N frames later and exit
    Escape is the back key: it closes the popup or dialog; in the main menu it does nothing more.
    """;

var game = GameArgs.Parse(args, out var gameError);
// Runs before the null check, hence the "?.", so that the first mark includes as little of this
// program's own work as possible.
if (game?.BootTime == true) BootTime.Begin();
if (game == null)
{
    Console.Error.WriteLine(gameError);
    Console.Error.WriteLine(Usage);
    return HostCommand.UsageExitCode;
}
// Sees only what GameArgs left over. Once Answered has returned false, the code below takes
// options as not null.
var options = HostOptions.Parse(game.Rest, out var error);
if (HostCommand.Answered(options, error, Usage, out int answered))
    return answered;

if (options!.CheckScreenshotPath != null)
    return HostCommand.CheckScreenshot(options.CheckScreenshotPath, minColours: 32);

string dataDir = DataDirectory.Resolve(options.DataDir);
if (game.ListNotifications)
    return DesktopNotifications.PrintSchedule(dataDir, Console.Out);

if (game.Showcase)
{
    if (BuildConfig.Production)
    {
        Console.Error.WriteLine("the toolkit showcase is part of development builds only (-c Debug)");
        return HostCommand.UsageExitCode;
    }
    return ShowcaseRun.Run(options);
}

// Every path in this block returns, so none of the normal start below, such as the link socket or
// the embedded server, happens for a development command.
if (game.WantsDevelopmentOptions)
{
    if (BuildConfig.Production)
    {
        Console.Error.WriteLine("--flow, --list-flows, --open and --account are part of development builds only (-c Debug)");
        return HostCommand.UsageExitCode;
    }
    if (game.ListFlows)
    {
        // Ordinal order keeps the list the same under any culture.
        foreach (var name in MetaFlow.All.Keys.Order(StringComparer.Ordinal)) Console.WriteLine(name);
        return 0;
    }
    if (game.Flow != null)
    {
        if (!options.Headless)
        {
            Console.Error.WriteLine("--flow runs headless: add --headless");
            return HostCommand.UsageExitCode;
        }
        return FlowCommand.RunFlow(game.Flow, Console.Out);
    }
    // Checked before any server starts, so a mistyped name costs nothing and is answered with the
    // known ones. Without --account there is nothing to check.
    if (game.Account != null && FlowFixtures.PathOf(game.Account) == null)
    {
        Console.Error.WriteLine("no account fixture \"" + game.Account + "\" (known: " + string.Join(", ", FlowFixtures.Names()) + ")");
        return HostCommand.UsageExitCode;
    }
    // a seeded account replaces the player's state: without --data-dir the run gets a directory of its own
    if (options.DataDir != null) return OpenRun(options, dataDir, game);
    // The GUID gives each run its own directory, so runs at the same time do not share a player
    // store.
    string scratch = Path.Combine(Path.GetTempPath(), "qm-open-" + Guid.NewGuid().ToString("N"));
    try { return OpenRun(options, scratch, game); }
    finally
    {
        // An exception leaving this block would replace the exit code of the run. A file still in
        // use or a directory that was never made raises an IOException, which is dropped for that
        // reason.
        try { Directory.Delete(scratch, recursive: true); }
        catch (IOException) { }
    }
}

// a game already running on this data directory takes the link: this launch was only its messenger
if (game.Link != null && LinkSocket.TryForward(dataDir, game.Link))
{
    Console.WriteLine("the link went to the game already running");
    return 0;
}
// Reached only when no running game took the link, so this process has to open it itself; an empty
// string stands for no link.
DeepLinks.LaunchUrl = game.Link ?? "";
// Lets later launches on the same data directory forward their links here. A headless run does not
// listen; using accepts the null.
using var linkSocket = options.Headless ? null : LinkSocket.Listen(dataDir);

// Work the first frames would wait for, started on workers while the window opens: the menu's
// theme (synthesised), the protocol's descriptors (built on the sync client's first use), the
// reader of the notification schedule (built on the boot scene's first read) and the icons of the
// menu's bars (painted).
MenuSounds.MakeThemeAhead();
// The result is dropped on purpose: reading the descriptor once is enough to have it built. The
// next line does the same for the JSON reader, for which an empty list suffices.
_ = Task.Run(() => QM.Data.Protocol.Message.Descriptor);
_ = Task.Run(() => System.Text.Json.JsonSerializer.Deserialize<List<DesktopNotifications.Entry>>("[]"u8));
QM.Toolkit.Art.IconArt.PaintAhead(NavBar.PageKeys.Select(k => "icon/mainmenu_" + k)
    .Concat(new[] { "icon/curr_gold", "icon/curr_money", "icon/curr_energy", "icon/curr_experience" }));

DesktopNotifications.OpenedFrom = game.OpenedFromNotification;
DesktopNotifications.ChannelOff = game.NotificationsOff;
// Only the embedded choice starts something; the other two just settle which address the client
// will use. The choice has to be made before the host is created and the first scene loads.
switch (game.Server)
{
    case ServerChoice.Embedded:
        EmbeddedServer.Start(dataDir);
        break;
    case ServerChoice.External:
        SyncEndpoints.TrySetServerUrl(game.ServerUrl);
        break;
    case ServerChoice.None:
        SyncEndpoints.SetNoServer();
        break;
}

// a scripted window run ends itself: the frame limit and the screenshot are the script's
string? menuShot = null;
bool script = game.Script != null;
if (script && !options.Headless)
{
    // The path is moved before it is cleared, because TourScript takes the picture. Headless
    // scripts keep their options untouched.
    menuShot = options.ScreenshotPath;
    options.ScreenshotPath = null;
    options.Frames = 0;
}

try
{
    var host = HostFactory.Create(options, dataDir);
    ClientStartup.Prepare(host);
    // There is no window loop here, so the hooks and the first scene are run directly, in the same
    // order as in the window's callback below.
    if (options.Headless && script)
    {
        ClientStartup.RunHooks();
        host.Engine.Scenes.Load(GateScene.Name);
        return TourScript.RunHeadless(host, Console.Out);
    }

    TourScript? tour = null;
    // Returns once the loop has ended. The tour is created inside the callback, so it is still
    // null afterwards if no script was asked for.
    int code = host.Run(() =>
    {
        if (game.BootTime) BootTime.Mark("window");
        ClientStartup.RunHooks();
        if (game.BootTime) BootTime.Mark("start-up hooks");
        host.Engine.Scenes.Load(GateScene.Name);
        if (script)
        {
            tour = new TourScript(host.Engine, window: true, game.GateShot, menuShot, Console.Out);
            // The script's end requests the quit, which is what lets host.Run return.
            ScriptRunner.Start(host.Engine, tour.Run(), () => host.Engine.RequestQuit());
        }
        if (game.BootTime) BootTime.Measure(host.Engine);
    });
    // Turns only a success into a failure: a code other than 0 from the host is kept. The
    // boot-time check below follows the same rule.
    if (tour != null && code == 0 && !tour.Passed) code = 1;
    if (game.BootTime && code == 0 && !BootTime.Reached) code = 1;
    return code;
}
finally
{
    // Also runs after the headless return and after an exception.
    EmbeddedServer.Stop();
}

// Boots against a flow server of its own and opens one screen; the caller must have game.Open set.
// The result is 1 when the host ended with 0 but the script reported a failure.
static int OpenRun(HostOptions options, string dataDir, GameArgs game)
{
    // the frame count and the screenshot belong to the opened screen, not to the start of the run
    int frames = options.Frames > 0 ? options.Frames : 60;
    string? shot = options.ScreenshotPath;
    options.ScreenshotPath = null;
    options.Frames = 0;
    // Starts before the host, because the script takes the running server as an argument. Its
    // store lies in the same subfolder of the data directory that the embedded server uses.
    var server = FlowBoot.StartServer(Path.Combine(dataDir, EmbeddedServer.DataFolder), line => QMLog.L("[server] " + line),
        devMode: FlowCommand.IsDeveloperScreen(game.Open!));
    try
    {
        var host = HostFactory.Create(options, dataDir);
        ClientStartup.Prepare(host);
        OpenScript? open = null;
        int code = host.Run(() =>
        {
            ClientStartup.RunHooks();
            open = new OpenScript(host.Engine, server, game.Open!, game.Account, frames, shot, Console.Out);
            ScriptRunner.Start(host.Engine, open.Run(), () =>
            {
                if (open.Failure != null) Console.Error.WriteLine("--open " + game.Open + " failed: " + open.Failure);
                // A screen that opened well stays up for use unless the script says it quits when
                // done.
                if (open.Failure != null || open.QuitsWhenDone) host.Engine.RequestQuit();
            });
        });
        return code == 0 && open?.Failure != null ? 1 : code;
    }
    finally
    {
        // Blocks for at most five seconds, so a server that hangs cannot hold up the exit. The
        // caller may delete the data directory right after this.
        server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
    }
}

namespace QM.Client
{
    /// <summary>Runs a script routine inside the window's loop on an object that survives scene changes.</summary>
    public sealed class ScriptRunner : Component
    {
        /// <summary>
        /// The routine lives on a component, so its object must outlast scene loads or the script
        /// would stop at the first one.
        /// </summary>
        public static void Start(Engine engine, System.Collections.IEnumerator routine, Action done)
        {
            var holder = new SceneObject(engine, "Script");
            engine.Scenes.KeepAcrossLoads(holder);
            var runner = holder.AddComponent<ScriptRunner>();
            runner.StartRoutine(Wrap(routine, done));
        }

        /// <summary>
        /// Hands each yielded value on, so the engine treats waits as if it ran the routine itself.
        /// The callback runs only after the last step; an exception in the routine skips it.
        /// </summary>
        static System.Collections.IEnumerator Wrap(System.Collections.IEnumerator routine, Action done)
        {
            while (routine.MoveNext()) yield return routine.Current;
            done();
        }
    }

    /// <summary>
    /// The boot-time command: the time from the process start to the main menu's first frame,
    /// printed once with the phases it went through, then the game quits. The privacy gate must
    /// have been accepted before (a gate shown here ends the run with an error).
    /// </summary>
    public static class BootTime
    {
        /// <summary>
        /// Compared with the time since startup in BootTimeWatch, whose message spells the limit
        /// out as a minute: change both together.
        /// </summary>
        public const double TimeoutSeconds = 60;

        /// <summary>
        /// The zero point of all marks, in UTC; Begin sets it.
        /// </summary>
        static DateTime start;
        /// <summary>
        /// Marks may come from several threads, so adding and sorting happen under a lock on this
        /// list.
        /// </summary>
        static readonly List<(string Phase, double Ms)> marks = new();

        /// <summary>
        /// Set once at the menu's first frame and never cleared; the program turns a run that ends
        /// without it into exit code 1.
        /// </summary>
        public static bool Reached { get; private set; }

        /// <summary>True between <see cref="Begin"/> and the menu's first frame.</summary>
        public static bool Measuring { get; private set; }

        /// <summary>Starts the record; the runtime's own start is the time up to here.</summary>
        public static void Begin()
        {
            // The process reports its start in local time, while marks use UTC.
            start = Process.GetCurrentProcess().StartTime.ToUniversalTime();
            Measuring = true;
            Mark("runtime start");
        }

        /// <summary>Notes that a phase ended now (once per phase; any thread).</summary>
        public static void Mark(string phase) => Mark(phase, DateTime.UtcNow);

        /// <summary>
        /// Does nothing outside a measurement, so callers need not check. The first time noted for
        /// a phase wins, which lets BootTimeWatch repeat its marks every frame. A phase ending 250
        /// ms after the start is stored as 250.
        /// </summary>
        public static void Mark(string phase, DateTime at)
        {
            if (!Measuring) return;
            lock (marks)
            {
                if (marks.Exists(m => m.Phase == phase)) return;
                marks.Add((phase, (at - start).TotalMilliseconds));
            }
        }

        /// <summary>
        /// Subscribes to the menu's first frame and sets up the watch. It is called after the gate
        /// scene was requested, well before the menu.
        /// </summary>
        public static void Measure(Engine engine)
        {
            MainMenu.FirstFrame += () =>
            {
                if (Reached) return;
                Reached = true;
                // Has to come before Measuring is cleared, since Mark ignores calls after that.
                Mark("menu");
                Measuring = false;
                var ms = marks[^1].Ms;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"boot time: {ms:0} ms from the process start to the main menu's first frame"));
                List<(string Phase, double Ms)> ordered;
                // A mark with an explicit time can be added out of order, so a sorted copy is
                // printed. With phases at 120 and 450 the lines show (+120) and (+330).
                lock (marks) ordered = marks.OrderBy(m => m.Ms).ToList();
                double before = 0;
                foreach (var (phase, at) in ordered)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {phase,-18} at {at,6:0} ms  (+{at - before:0})"));
                    before = at;
                }
                // The name must match the one BootTimeWatch marks.
                if (!ordered.Exists(m => m.Phase == "register or login"))
                    Console.WriteLine("  register or login: still under way at the menu's first frame (the menu does not wait for it)");
                engine.RequestQuit();
            };
            var watch = new SceneObject(engine, "Boot time watch");
            engine.Scenes.KeepAcrossLoads(watch);
            watch.AddComponent<BootTimeWatch>();
        }
    }

    /// <summary>Ends a boot-time run that cannot reach the menu: the gate is shown, or a minute passed.</summary>
    public sealed class BootTimeWatch : Component
    {
        /// <summary>
        /// Polls once a frame until the menu is reached. Both ways of giving up leave Reached
        /// false, so the run exits with 1.
        /// </summary>
        protected override void OnFrame()
        {
            if (BootTime.Reached) return;
            // the phases seen from the frame loop: their times are those of the first frame after them
            var scenes = Engine.Current?.Scenes;
            if (scenes?.Find(GateScene.Name) is { IsLoaded: true }) BootTime.Mark("gate scene");
            if (scenes?.Find(BootScene.Name) is { IsLoaded: true }) BootTime.Mark("boot scene");
            if (QM.Sync.Host.SyncController.Connection?.LoggedIn == true) BootTime.Mark("register or login");
            // A gate waiting for the player would stop the run for good, so it ends at once
            // instead of using up the timeout.
            if (Engine.Current?.FindObjectOfType<PreBoot>() is { IsWaitingForPlayer: true })
            {
                Console.Error.WriteLine("the privacy gate is shown: accept it once (run the game) before measuring the boot time");
                Engine.Current!.RequestQuit();
            }
            else if (Time.RealtimeSinceStartup > BootTime.TimeoutSeconds)
            {
                Console.Error.WriteLine("the main menu did not show within a minute");
                Engine.Current!.RequestQuit();
            }
        }
    }
}
