using QM.Runtime;
using QM.Server;
using QM.Sync;

namespace QM.Client;

/// <summary>
/// The local game server inside the game's process: started on a free loopback port as the program
/// begins (in parallel with the window opening), its player store under the client's data directory
/// in "server/". The sync client's endpoint is set once the port is known, before the boot scene
/// creates the connection. Stopped when the program ends.
/// </summary>
public static class EmbeddedServer
{
    public const string DataFolder = "server";

    static Task<LocalServer>? starting;
    static LocalServer? running;

    /// <summary>The running server, or null (none started, still starting, or failed).</summary>
    public static LocalServer? Running => running;

    /// <summary>Starts the server in the background; <see cref="AwaitEndpoint"/> waits for it.</summary>
    public static void Start(string clientDataDirectory)
    {
        if (starting != null) return;
        var options = new LocalServerOptions
        {
            Port = 0,
            DataDirectory = Path.Combine(clientDataDirectory, DataFolder),
            Log = line => QMLog.L("[server] " + line),
        };
        starting = Task.Run(async () =>
        {
            var server = await LocalServer.StartAsync(options).ConfigureAwait(false);
            BootTime.Mark("server start");
            return server;
        });
    }

    /// <summary>
    /// Waits for the started server and points the sync client at it ("ws://" + address + "/connect").
    /// True without a server to wait for; false (logged) when it could not start: the sync client then
    /// keeps its configured address (a standalone server on the default port, or QM_SERVER_URL) and
    /// the game plays on what it has stored until a server answers there.
    /// </summary>
    public static bool AwaitEndpoint()
    {
        if (starting == null) return true;
        if (running != null) return true;
        try
        {
            running = starting.GetAwaiter().GetResult();
        }
        catch (ServerStartException e)
        {
            QMLog.E("The local server could not start: " + e.Message);
            return false;
        }
        return SyncEndpoints.TrySetServerUrl("ws://" + running.Address + LocalServer.EndpointPath);
    }

    /// <summary>Stops the server and forgets it (the end of the program, and tests).</summary>
    public static void Stop()
    {
        var s = running ?? (starting is { IsCompletedSuccessfully: true } t ? t.Result : null);
        running = null;
        starting = null;
        if (s == null) return;
        try { s.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException e) { QMLog.W("The local server did not stop cleanly: " + e.InnerException?.Message); }
    }
}
