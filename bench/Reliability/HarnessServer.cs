using QM.Server;

namespace QM.Bench.Reliability;

/// <summary>
/// The harness's own local server on a temporary data dir, with its control in process; it can be
/// stopped and started again on the same port, so a client keeps its address across the restart.
/// </summary>
public sealed class HarnessServer : IAsyncDisposable
{
    public readonly List<string> Log = new();
    public readonly string DataDir;
    LocalServer? server;
    int port;

    HarnessServer(string dataDir) => DataDir = dataDir;

    public static async Task<HarnessServer> StartAsync(string dataDir)
    {
        var h = new HarnessServer(dataDir);
        await h.StartAgainAsync().ConfigureAwait(false);
        return h;
    }

    public string Url => "ws://127.0.0.1:" + port + LocalServer.EndpointPath;

    public bool Running => server != null;

    public string Control(string json) => server?.Control?.Handle(json) ?? "{\"ok\":false,\"error\":\"stopped\"}";

    public async Task StartAgainAsync()
    {
        // the port may linger a moment after a stop: try a few times, bounded
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                server = await LocalServer.StartAsync(new LocalServerOptions
                {
                    Port = port,
                    DataDirectory = DataDir,
                    EnableControl = true,
                    Log = line => { lock (Log) Log.Add(line); },
                }).ConfigureAwait(false);
                port = server.Port;
                return;
            }
            catch (ServerStartException) when (attempt < 20)
            {
                await Task.Delay(250).ConfigureAwait(false);
            }
        }
    }

    public async Task StopAsync()
    {
        if (server != null)
            await server.StopAsync().ConfigureAwait(false);
        server = null;
    }

    /// <summary>Server log lines that mean a combat was started twice or finished without its start.</summary>
    public int CombatRepeats()
    {
        lock (Log)
            return Log.Count(l => l.Contains("without a matching open start", StringComparison.Ordinal) || l.Contains("started twice", StringComparison.Ordinal));
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
