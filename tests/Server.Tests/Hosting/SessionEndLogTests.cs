/*
 * One test ends sessions in two ways, by a client that vanishes and by a server that stops, and
 * looks for the matching text in the server's log. Said polls that log, since the server writes
 * the line some time after the client's action.
 */
using System.Net.WebSockets;

namespace QM.Server.Tests.Hosting;

/// <summary>Each session's end is logged with its real cause.</summary>
public sealed class SessionEndLogTests
{
    static async Task<bool> Said(TestServer server, string text)
    {
        // 250 rounds of 20 ms give the line about 5 seconds to appear before the answer is false.
        for (int i = 0; i < 250; i++)
        {
            lock (server.Log)
            {
                if (server.Log.Any(l => l.Contains(text, StringComparison.Ordinal)))
                    return true;
            }
            await Task.Delay(20);
        }
        return false;
    }

    [Fact]
    public async Task A_client_gone_without_a_close_frame_and_a_stopping_server_are_each_logged_as_such()
    {
        var server = await TestServer.StartAsync();
        using (var gone = new ClientWebSocket())
        {
            await gone.ConnectAsync(new Uri($"ws://{server.Address}/connect"), CancellationToken.None);
            // Abort drops the connection without the WebSocket closing handshake, which is the
            // case under test.
            gone.Abort();
        }
        Assert.True(await Said(server, "lost without a close frame"));

        var (player, _, _) = await server.NewPlayerAsync();
        // The server is stopped while the player is still connected; disposing the client first
        // would log a different end.
        await server.DisposeAsync();
        Assert.True(await Said(server, "the server is stopping; closing"));
        lock (server.Log)
            Assert.DoesNotContain(server.Log, l => l.Contains("control channel", StringComparison.Ordinal));
        await player.DisposeAsync();
    }
}
