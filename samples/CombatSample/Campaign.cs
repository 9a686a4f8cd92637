using System.Globalization;
using QM.Data.Combat;
using QM.Platform;
using QM.Server;
using QM.Sync;
using QM.Sync.Host;
using Quillmarsh;

namespace QM.Samples.Combat;

/// <summary>
/// A campaign combat as the game plays it: the local server in process on a free loopback port with
/// its data under the data dir's "server", the sync client with its services, the combat lifecycle,
/// and the boot's resume-or-start.
/// </summary>
public static class Campaign
{
    /// <summary>Headless runs give up after this much simulated time.</summary>
    const int HeadlessFrameLimit = 60 * 600;

    public static async Task<int> Run(Host host, string dataDir, string chapterId, bool autopilot, int frames, string? serverUrl = null)
    {
        // a server given on the command line (a harness's, with its faults) replaces the one in process
        await using var server = serverUrl != null ? null : await LocalServer.StartAsync(new LocalServerOptions
        {
            Port = 0,
            DataDirectory = Path.Combine(dataDir, "server"),
            Log = line => Console.Error.WriteLine("server: " + line),
        });
        if (!SyncEndpoints.TrySetServerUrl(serverUrl ?? "ws://" + server!.Address + LocalServer.EndpointPath))
        {
            Console.Error.WriteLine("not a server address: " + serverUrl);
            return 1;
        }
        SyncServices.Install();
        _ = CombatLifecycle.Require;
        // one line as soon as the combat is known and one when it ends, so that a run killed in
        // between still tells which combat it held
        bool announced = false, ended = false;
        var starter = new SceneObject("Boot").AddComponent<CampaignStarter>(s =>
        {
            s.chapterId = chapterId;
            s.autopilot = autopilot;
            s.announced = (id, outcome) =>
            {
                announced = true;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"combat {id} {outcome}"));
            };
        });

        if (host is not HeadlessHost)
            return host.Run();

        int limit = Math.Max(frames, HeadlessFrameLimit);
        bool Done() =>
            starter.Outcome.StartsWith("unknown", StringComparison.Ordinal)
            || (CombatLifecycle.Maybe?.CombatState?.Metadata?.Completed == true && SyncController.SyncQueueEmpty);
        for (int i = 0; i < limit && !Done(); i++)
        {
            host.Step(1);
            if (announced && !ended && CombatLifecycle.Maybe?.CombatState?.Metadata is { Completed: true } done)
            {
                ended = true;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"combat {starter.CombatId} completed {done.Result}"));
            }
            // the server answers on its own threads: let it keep up with the simulated frames
            if (i % 4 == 0)
                Thread.Sleep(1);
        }
        var state = CombatLifecycle.Maybe?.CombatState;
        var result = state?.Metadata?.Result ?? CombatResult.NotDone;
        var view = SyncController.Context?.MetaStateView;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{starter.Outcome} combat {starter.CombatId}, chapter {state?.Config?.ChapterConfig?.ChapterId ?? "-"}, result {result}, stage {state?.Chapter?.Stage ?? -1}, acknowledged {SyncController.SyncQueueEmpty}, credits {view?.Money ?? 0}, frames {host.Engine.Time.FrameCount}"));
        SyncController.Connection?.Disconnect();
        return result is CombatResult.Victory && SyncController.SyncQueueEmpty ? 0 : 1;
    }
}
