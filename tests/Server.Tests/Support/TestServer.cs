using QM.Data.Actions;
using QM.Data.Protocol;
using QM.Server.Control;

namespace QM.Server.Tests.Support;

/// <summary>A server on a free loopback port over its own temporary data directory.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly bool ownsDirectory;

    private TestServer(LocalServer server, string dataDir, bool ownsDirectory, List<string> log)
    {
        Server = server;
        DataDir = dataDir;
        this.ownsDirectory = ownsDirectory;
        Log = log;
    }

    public LocalServer Server { get; private set; }
    public string DataDir { get; }

    /// <summary>The server's log lines, for checks that secrets stay out of it.</summary>
    public List<string> Log { get; }

    public ServerControl Control => Server.Control!;
    public string Address => Server.Address;

    /// <summary>Game time that starts at a fixed day and moves only when the test says so.</summary>
    public long Now { get; set; } = 1_750_000_000_000;

    public static Task<TestServer> StartAsync(Action<LocalServerOptions>? configure = null, string? dataDir = null) =>
        StartAsync(configure, dataDir, new List<string>());

    private static async Task<TestServer> StartAsync(Action<LocalServerOptions>? configure, string? dataDir, List<string> log)
    {
        bool owns = dataDir == null;
        dataDir ??= Path.Combine(Path.GetTempPath(), "qm-server-tests", Guid.NewGuid().ToString("N"));
        TestServer? holder = null;
        var options = Options(dataDir, log, () => holder?.Now ?? 1_750_000_000_000);
        configure?.Invoke(options);
        var server = await LocalServer.StartAsync(options);
        holder = new TestServer(server, dataDir, owns, log);
        return holder;
    }

    public static LocalServerOptions Options(string dataDir, List<string> log, Func<long> clock) => new()
    {
        Port = 0,
        DataDirectory = dataDir,
        EnableControl = true,
        Clock = clock,
        Log = line =>
        {
            lock (log)
                log.Add(line);
        },
    };

    /// <summary>Stops the server and starts a new one over the same directory (and clock).</summary>
    public async Task RestartAsync()
    {
        await Server.StopAsync();
        var options = Options(DataDir, Log, () => Now);
        Server = await LocalServer.StartAsync(options);
    }

    /// <summary>A registered player, logged in on a fresh connection.</summary>
    public async Task<(TestClient Client, TestCredential Credential, SvMetaState State)> NewPlayerAsync(string installId = "install.0001")
    {
        var client = await TestClient.HandshakenAsync(Address);
        var credential = await client.RegisterAsync(installId);
        var (_, state, _) = await client.LoginAsync(credential, installId);
        return (client, credential, state);
    }

    /// <summary>Logs in again on a fresh connection.</summary>
    public async Task<(TestClient Client, SvMetaState State)> LoginAsync(TestCredential credential, string installId = "install.0001")
    {
        var client = await TestClient.HandshakenAsync(Address);
        var (_, state, _) = await client.LoginAsync(credential, installId);
        return (client, state);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.StopAsync();
        if (ownsDirectory)
        {
            try
            {
                Directory.Delete(DataDir, true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>Builds and uploads actions.</summary>
public static class TestCalls
{
    public static async Task<SvSyncActionAck> UploadAsync(this TestClient client, SyncAction action)
    {
        await client.SendAsync(new Message { ClSyncAction = new ClSyncAction { Action = action } });
        return (await client.ExpectAsync(Message.MessageOneofCase.SvSyncActionAck)).SvSyncActionAck;
    }

    /// <summary>The control's "set" with the given JSON fields; reads the state it pushes to the player's session.</summary>
    public static async Task SetAsync(this TestServer server, TestClient client, string player, string fields)
    {
        var answer = server.Control.Handle("{\"cmd\":\"set\",\"player\":\"" + player + "\"," + fields + "}");
        Assert.Contains("\"ok\":true", answer, StringComparison.Ordinal);
        await client.ExpectAsync(Message.MessageOneofCase.SvMetaState);
    }

    /// <summary>Sends a request and reads its reply (the next case), skipping keep-alive pings.</summary>
    public static async Task<Message> RequestAsync(this TestClient client, Message request)
    {
        await client.SendAsync(request);
        var expected = (Message.MessageOneofCase)((int)request.MessageCase + 1);
        while (true)
        {
            var m = await client.NextAsync() ?? throw new InvalidOperationException($"closed while waiting for {expected}");
            if (m.MessageCase == Message.MessageOneofCase.SvPing)
                continue;
            Assert.True(m.MessageCase == expected, $"expected {expected}, got {m}");
            return m;
        }
    }
}
