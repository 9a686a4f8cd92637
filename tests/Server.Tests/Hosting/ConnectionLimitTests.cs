/*
 * Each test runs an in-process server with small limits, logs one player in, and then uses up
 * places with connections that send an unfinished upgrade request or never log in. Further
 * attempts are made while the places are taken, and Count checks that the whole run of refusals
 * left a single log line. FirstHandshake then retries until a place is free, which shows that a
 * client can still get in. The player's session is used again after the refusals to show that it
 * was not pushed out.
 */
using System.Net.Sockets;
using System.Text;
using QM.Data.Protocol;

namespace QM.Server.Tests.Hosting;

/// <summary>Local processes that hold connections open cannot lock the game out of its server for long.</summary>
public sealed class ConnectionLimitTests
{
    /// <summary>Connects until one handshake goes through or the deadline passes; null when none did.</summary>
    static async Task<TestClient?> FirstHandshake(string address, TimeSpan within)
    {
        // The deadline is checked only between attempts, so an attempt begun just before it can
        // overrun by up to its own 2 seconds.
        var deadline = DateTime.UtcNow + within;
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                // A handshake that hangs becomes an OperationCanceledException after 2 seconds,
                // which the catch below treats like a refusal and retries.
                using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                return await TestClient.HandshakenAsync(address).WaitAsync(cancel.Token);
            }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or OperationCanceledException or InvalidOperationException)
            {
                await Task.Delay(100);
            }
        }
        return null;
    }

    static int Count(TestServer server, string fragment)
    {
        // The lock is on the log list itself, because a line added during the enumeration would
        // make it throw.
        lock (server.Log)
            return server.Log.Count(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Slow_upgrade_requests_are_cut_after_a_few_seconds_and_the_refusals_logged_once()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            // The limit equals the number of slow requests opened below, and the 1 second timeout
            // keeps the wait for their end short.
            o.MaxConnections = 4;
            o.UpgradeTimeout = TimeSpan.FromSeconds(1);
        });
        var (player, _, _) = await server.NewPlayerAsync();
        int port = int.Parse(server.Address.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture);
        var slow = new List<TcpClient>();
        try
        {
            // every place before the upgrade held by a request that never ends
            for (int i = 0; i < 4; i++)
            {
                var tcp = new TcpClient();
                await tcp.ConnectAsync(System.Net.IPAddress.Loopback, port);
                // The blank line that ends an HTTP header block is missing, so the request stays
                // incomplete until the server gives up on it.
                await tcp.GetStream().WriteAsync(Encoding.ASCII.GetBytes("GET /connect HTTP/1.1\r\nHost: 127.0.0.1\r\n"));
                slow.Add(tcp);
            }
            // Gives the server time to take in the slow connections before the extra ones arrive.
            await Task.Delay(100);
            for (int i = 0; i < 3; i++)
            {
                // The TCP connect itself may succeed even when the server drops the connection at
                // once, so the refusal is checked in the log and not here.
                using var refused = new TcpClient();
                await refused.ConnectAsync(System.Net.IPAddress.Loopback, port);
            }

            // The slow sockets are still open on the client side, so this succeeds only through
            // the server cutting them; disposing them earlier would prove nothing.
            var game = await FirstHandshake(server.Address, TimeSpan.FromSeconds(15));
            Assert.NotNull(game);
            await game.DisposeAsync();
        }
        finally
        {
            foreach (var tcp in slow)
                tcp.Dispose();
        }
        Assert.Equal(1, Count(server, "connection limit of 4 reached"));

        // the logged-in session kept its place throughout
        await player.SendAsync(new Message { ClMetaStateRequest = new ClMetaStateRequest() });
        await player.ExpectAsync(Message.MessageOneofCase.SvMetaState);
        await player.DisposeAsync();
    }

    [Fact]
    public async Task Connections_that_never_log_in_are_refused_before_the_limit_and_logged_once()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            // The player and two idle connections make 3 of 6, so the refusals below come from the
            // limit of 2 on waiting connections and not from the total.
            o.MaxConnections = 6;
            o.MaxPendingConnections = 2;
        });
        var (player, credential, _) = await server.NewPlayerAsync();
        var idle = new[] { await TestClient.HandshakenAsync(server.Address), await TestClient.HandshakenAsync(server.Address) };
        for (int i = 0; i < 3; i++)
            await Assert.ThrowsAsync<System.Net.WebSockets.WebSocketException>(() => TestClient.ConnectAsync(server.Address));
        Assert.Equal(1, Count(server, "connections wait for their login, the most allowed; refused"));

        // the player's own session goes on, and its place is not among those waiting
        await player.SendAsync(new Message { ClMetaStateRequest = new ClMetaStateRequest() });
        await player.ExpectAsync(Message.MessageOneofCase.SvMetaState);

        // once one waiting connection ends, the player's next connection gets in and logs in
        await idle[0].DisposeAsync();
        // The server may notice the closed connections a little later, hence the retries in the
        // next step.
        await player.DisposeAsync();
        var again = await FirstHandshake(server.Address, TimeSpan.FromSeconds(10));
        Assert.NotNull(again);
        await again.LoginAsync(credential);
        // The 3 in the message are the failed connects of the loop above.
        Assert.Equal(1, Count(server, "admitted after 3 were refused"));
        await again.DisposeAsync();
        await idle[1].DisposeAsync();
    }
}
