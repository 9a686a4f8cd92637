/*
 * Reads the command line into local settings, checks that they fit together, then takes one of two
 * paths. With a server address, ServerRun.Execute does the whole run and its result becomes the
 * exit code. Offline, the code adds a log sink, prepares the data directory and publishes a
 * ProbeBridge through EngineBridge.Get before ProbeRun.Execute starts on a manual clock. Usage
 * errors exit with 2, offline failures with 1 and success with 0.
 */
using QM.Data;
using QM.Data.Protocol;
using QM.Platform;
using QM.Runtime;
using QM.Sync;
using QM.Sync.Probe;

// Drives the sync container the way the game's host does and prints what it holds afterwards.
//   SyncProbe --data-dir DIR --offline [--now-ms UNIX_MS]
//   SyncProbe --data-dir DIR --server ws://HOST:PORT/PATH [--timeout SECONDS] [--stay SECONDS]
//             [--request NAME | --recover TOKEN]
string? dataDir = null;
bool offline = false;
long? nowMs = null;
string? server = null;
double timeout = 30;
double stay = 0;
ProbeTask? task = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // A value starting with "--" is refused, so "--data-dir --offline" is reported as an
        // incomplete option instead of using the flag as a directory. When a guard in this switch
        // fails, the argument drops to the default case, which ends the run.
        case "--data-dir" when i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal):
            dataDir = args[++i];
            break;
        case "--offline":
            offline = true;
            break;
        case "--server" when i + 1 < args.Length && SyncEndpoints.TryParseEndpoint(args[i + 1], out _, out _):
            server = args[++i];
            break;
        // TrySeconds overwrites timeout even when the guard then fails, which has no effect
        // because the default case exits at once.
        case "--timeout" when i + 1 < args.Length && TrySeconds(args[i + 1], out timeout) && timeout > 0:
            i++;
            break;
        case "--stay" when i + 1 < args.Length && TrySeconds(args[i + 1], out stay):
            i++;
            break;
        // The task == null test allows one task per run: a second --request or --recover ends in
        // the usage error.
        case "--request" when i + 1 < args.Length && task == null && ProbeTask.Request(args[i + 1]) is { } request:
            task = request;
            i++;
            break;
        case "--recover" when i + 1 < args.Length && task == null && args[i + 1].Length > 0 && !args[i + 1].StartsWith("--", StringComparison.Ordinal):
            task = ProbeTask.Recover(args[++i]);
            break;
        case "--now-ms" when i + 1 < args.Length && long.TryParse(args[i + 1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long ms) && ms > 0:
            nowMs = ms;
            i++;
            break;
        default:
            return Usage("unknown or incomplete option " + args[i]);
    }
}
if (dataDir == null)
    return Usage("--data-dir is required");
// True when both or neither were given: with no option, false == false; with both, true == true.
if (offline == (server != null))
    return Usage("give either --offline or --server");
if (task != null && server == null)
    return Usage("--request and --recover need --server");
// Returns before the sink and bridge below are installed; ServerRun creates its own host.
if (server != null)
    return ServerRun.Execute(server, dataDir, timeout, stay, Console.Out, task);

QMLog.AddSink(new StandardErrorSink());
var bridge = new ProbeBridge(DataDirectory.Resolve(dataDir));
if (!AtomicFile.EnsurePrivateDirectory(bridge.PersistentDataPath()))
    return 1;
EngineBridge.Get = bridge;
try
{
    // Without --now-ms the manual clock starts at the current time.
    ProbeRun.Execute(new ManualSyncClock(nowMs ?? UnixTime.NowMilliseconds), Console.Out);
    return 0;
}
catch (Exception ex)
{
    Console.Error.WriteLine("probe failed: " + ex);
    return 1;
}

static int Usage(string problem)
{
    Console.Error.WriteLine("SyncProbe: " + problem);
    Console.Error.WriteLine("usage: SyncProbe --data-dir DIR --offline [--now-ms UNIX_MS]");
    Console.Error.WriteLine("       SyncProbe --data-dir DIR --server ws://HOST:PORT/PATH [--timeout SECONDS] [--stay SECONDS]");
    Console.Error.WriteLine("                 [--request " + string.Join("|", ProbeTask.RequestNames) + " | --recover TOKEN]");
    return 2;
}

// The invariant culture makes "1.5" parse alike on every machine. NaN, infinities and negatives
// are refused but 0 passes, so --stay accepts 0 while --timeout adds its own check.
static bool TrySeconds(string text, out double seconds) =>
    double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out seconds)
    && double.IsFinite(seconds) && seconds >= 0;

/// <summary>The engine services of a probe run: its data directory and the device's records.</summary>
internal sealed class ProbeBridge(string dataPath) : EngineBridge
{
    /// <summary>
    /// Starts when the bridge is constructed, so RealtimeSinceStartup counts from then, not from
    /// process start.
    /// </summary>
    private readonly System.Diagnostics.Stopwatch started = System.Diagnostics.Stopwatch.StartNew();

    public override string PersistentDataPath() => dataPath;

    public override void SetUserMetadata(string key, string value)
    {
    }

    public override double RealtimeSinceStartup() => started.Elapsed.TotalSeconds;

    public override bool IsProduction() => BuildConfig.Production;

    public override string InstallID() => QM.Runtime.Engine.InstallID.Get();

    public override bool InstallIDDamaged => QM.Runtime.Engine.InstallID.Damaged;

    public override bool AdoptInstallID(string id) => QM.Runtime.Engine.InstallID.Adopt(id);

    public override string VersionName() => BuildConfig.VersionName;

    public override QMSystemInfo SystemInfo() => QM.Runtime.Engine.SysInfo.Get();

    public override QMDeviceInfo DeviceInfo() => QM.Runtime.Engine.DeviceInfo.Get();
}

/// <summary>Log lines on standard error, one per line, so the report on standard output stays clean.</summary>
internal sealed class StandardErrorSink : IQMLogSink
{
    public void LogMessage(LogEntry entry) => Console.Error.WriteLine("[" + QMLog.LevelName(entry.Level) + "] " + entry.Message);
}
