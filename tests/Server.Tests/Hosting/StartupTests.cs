/*
 * These tests start real servers on fresh temporary directories and check which conditions make a
 * start fail with ServerStartException, and with what message. Start builds the options and runs
 * LocalServer directly, so that a failed start reaches the test as an exception. Other tests check
 * the store's file modes, the separation of two servers in one process and the one HTTP path
 * served. The last life cycle test runs the server as a separate process, because it needs a real
 * signal and an exit code.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using QM.Data.Protocol;
using QM.Server.Store;

namespace QM.Server.Tests.Hosting;

/// <summary>What stops a start, and the command line's life cycle.</summary>
public sealed class StartupTests
{
    private static string TempDir()
    {
        // The GUID gives each call its own directory, so tests running side by side do not share a
        // store.
        var dir = Path.Combine(Path.GetTempPath(), "qm-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static Task<LocalServer> Start(string dataDir, Action<LocalServerOptions>? configure = null)
    {
        // The caller's changes are applied after the shared test options, so they win over them.
        var options = TestServer.Options(dataDir, new List<string>(), () => 1_750_000_000_000);
        configure?.Invoke(options);
        return LocalServer.StartAsync(options);
    }

    [Fact]
    public async Task NewerOrUnreadableStoreStopsTheStartAndIsLeftAsItIs()
    {
        var newer = TempDir();
        // One full start and stop creates a valid store, whose version can then be raised.
        await (await Start(newer)).StopAsync();
        // Without pooling, disposing the connection really closes the file, so no handle from the
        // test is left when the server opens it again.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(newer, PlayerStore.FileName)};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // SQLite keeps user_version in the database file for the application's own use. The
            // value must stay above the version the server itself writes, or the store would no
            // longer count as newer.
            cmd.CommandText = "PRAGMA user_version = 9";
            cmd.ExecuteNonQuery();
        }
        var error = await Assert.ThrowsAsync<ServerStartException>(() => Start(newer));
        Assert.Contains("newer", error.Message, StringComparison.Ordinal);

        var garbage = TempDir();
        var path = Path.Combine(garbage, PlayerStore.FileName);
        // The cast keeps the low 8 bits, so index 37 gives 259 and is stored as 3. The file starts
        // with a zero byte and so lacks the SQLite header.
        var bytes = Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray();
        await File.WriteAllBytesAsync(path, bytes);
        error = await Assert.ThrowsAsync<ServerStartException>(() => Start(garbage));
        Assert.StartsWith("store:", error.Message, StringComparison.Ordinal);
        // Equal bytes show that the failed start neither repaired nor replaced the file.
        Assert.Equal(bytes, await File.ReadAllBytesAsync(path));
    }

    [Fact]
    public async Task StoreIsPrivateAndHeldByOneServer()
    {
        // The subdirectory does not exist yet, so the mode checked below is the one the server
        // gave it and not the one from TempDir.
        var dir = Path.Combine(TempDir(), "fresh");
        var first = await Start(dir);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, PlayerStore.FileName)));
        // The first server must still be running here, since its hold on the store is what stops
        // the second.
        var error = await Assert.ThrowsAsync<ServerStartException>(() => Start(dir));
        Assert.Contains("in use", error.Message, StringComparison.Ordinal);
        await first.StopAsync();
    }

    [Fact]
    public async Task BusyPortAndBadContentStopTheStart()
    {
        // Port 0 lets the system choose a free port, and the listener keeps it occupied until the
        // test ends.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var error = await Assert.ThrowsAsync<ServerStartException>(() => Start(TempDir(), o => o.Port = port));
        Assert.StartsWith("port:", error.Message, StringComparison.Ordinal);

        // The content directory exists but is empty.
        error = await Assert.ThrowsAsync<ServerStartException>(() => Start(TempDir(), o => o.ContentDirectory = TempDir()));
        Assert.StartsWith("content:", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task TwoServersInOneProcessKeepApart()
    {
        await using var a = await TestServer.StartAsync();
        await using var b = await TestServer.StartAsync();
        // Only one clock is moved; if the two servers shared it, the difference below would be 0
        // and not 1000.
        a.Control.AdvanceClock(1000);
        Assert.Equal(b.Server.Clock.NowMs + 1000, a.Server.Clock.NowMs);
        var (client, credential, _) = await a.NewPlayerAsync();
        await client.DisposeAsync();
        // The player was registered on the first server, so the second must have no stats for that
        // id.
        Assert.Null(b.Control.Stats(credential.PlayerId));
    }

    [Fact]
    public async Task CommandLineServesUntilSigterm()
    {
        // The server's assembly is expected beside the test assembly and is run through the dotnet
        // host.
        var dll = Path.Combine(AppContext.BaseDirectory, "QM.Server.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { dll, "--port", "0", "--data-dir", TempDir() })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Port 0 was requested, so the real port is known only from this line; waiting for it also
        // tells the test that the server is ready.
        var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.NotNull(line);
        Assert.StartsWith("LISTENING 127.0.0.1:", line, StringComparison.Ordinal);

        var client = await TestClient.HandshakenAsync(line["LISTENING ".Length..]);
        await client.LoginAsync(await client.RegisterAsync());
        // Process.Kill would end the process at once on Unix with no orderly stop, so the kill
        // command sends SIGTERM instead.
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            await kill.WaitForExitAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(0, process.ExitCode);
        // The client was logged in when the signal came, so what it received up to the close shows
        // whether the stop was reported to it as an error.
        Assert.DoesNotContain(await client.UntilClosedAsync(), m => m.MessageCase == Message.MessageOneofCase.SvError);
        await client.DisposeAsync();
    }

    [Fact]
    public async Task OnlyTheWebSocketPathIsServed()
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient();
        var other = await http.GetAsync(new Uri($"http://{server.Address}/status"));
        Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);
    }
}
