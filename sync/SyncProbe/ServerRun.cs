using System.Diagnostics;
using System.Globalization;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Sync.Host;

namespace QM.Sync.Probe;

/// <summary>
/// The game's sync component on the headless host in real time against a server: one line per
/// connection milestone on the output, the log on standard error, then a closing "done" line. With a
/// task (a request, a recovery) the task runs once logged in with every action uploaded, writes its
/// result line, and the run then waits to be logged in and uploaded again (as the recovered player).
/// </summary>
public static class ServerRun
{
    /// <summary>Real-time wait between frames, in milliseconds.</summary>
    public const int FramePause = 10;

    /// <summary>
    /// Runs until logged in with an empty queue and <paramref name="staySeconds"/> more have passed,
    /// until <paramref name="timeoutSeconds"/>, until reconnecting was stopped for the run, or until a
    /// quit signal. Returns 0 when the run ends logged in with an empty queue (and the task, if any,
    /// succeeded), else 1.
    /// </summary>
    public static int Execute(string serverUrl, string dataDir, double timeoutSeconds, double staySeconds, TextWriter output, ProbeTask? task = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (!SyncEndpoints.TrySetServerUrl(serverUrl))
            return 2;
        var host = HostFactory.Create(new HostOptions { Headless = true, DataDir = dataDir });
        EngineStartup.Run();
        bool finished = false;
        SyncController.Observer = new SyncEventLines(line =>
        {
            lock (output)
            {
                if (!finished)
                    output.WriteLine(line);
            }
        });
        var services = new SceneObject("Services");
        services.AddComponent<MainThreadPump>();
        var controller = services.AddComponent<SyncController>();
        var recovery = services.AddComponent<SyncRecovery>(r => r.controller = controller);
        bool taskStarted = false;

        using var signals = QuitSignals.Install(host.Engine);
        var clock = Stopwatch.StartNew();
        double last = 0;
        double? syncedAt = null;
        bool stopped = false;
        while (!host.Engine.QuitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            host.Step(1, Math.Max(0, now - last));
            last = now;
            var connection = SyncController.Connection;
            if (connection == null)
                break;
            if (task != null && !taskStarted && SyncController.ReadyForDispatchAndSynced && SyncController.Context is { } running)
            {
                taskStarted = true;
                task.Begin(running, recovery, line =>
                {
                    lock (output)
                        output.WriteLine(line);
                });
            }
            if (SyncController.ReadyForDispatchAndSynced && (task == null || task.Finished))
                syncedAt ??= now;
            if (syncedAt is double at && now - at >= staySeconds)
                break;
            if (connection.DoNotReconnect && !connection.HasSocket)
            {
                stopped = true;
                break;
            }
            if (now >= timeoutSeconds && syncedAt == null)
                break;
            Thread.Sleep(FramePause);
        }

        bool ok = !stopped && SyncController.ReadyForDispatchAndSynced && (task == null || task.Succeeded);
        var context = SyncController.Context;
        string state = context?.State.ToString() ?? "Offline";
        string player = SyncController.Connection?.Credentials?.Current?.PlayerId ?? "";
        int queue = context?.ActionQueue.Length ?? 0;
        long gold = context?.MetaStateView.Gold ?? 0;
        host.Engine.Shutdown();
        lock (output)
        {
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "done state={0} player_id={1} queue={2} gold={3}", state, player, queue, gold));
            finished = true;
        }
        // Say goodbye to the server rather than leaving the socket to the end of the process.
        SyncController.Connection?.Disconnect();
        return ok ? 0 : 1;
    }
}
