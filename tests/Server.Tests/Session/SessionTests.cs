/*
 * Drives a real server through a WebSocket client and checks what the client receives and what the
 * server logs. Each test starts its own server, so players, connections and log lines are not
 * shared between tests. The usual path is handshake, registration, login, then requests;
 * NewPlayerAsync and LoginAsync bundle those steps when they are not what is being tested.
 * Refusals are read with UntilClosedAsync, so a single collected error proves both the reply and
 * the close after it. The server's callback adds to server.Log under a lock, so readers must take
 * the same lock.
 */
using Google.Protobuf;
using QM.Data.Actions;
using QM.Data.Protocol;

namespace QM.Server.Tests.Session;

/// <summary>Handshake, registration, login, pushes and keep-alive over a real loopback socket.</summary>
public sealed class SessionTests
{
    [Fact]
    public async Task RegisteredPlayerLogsInWithPushesInOrderAndAgainAfterRestart()
    {
        await using var server = await TestServer.StartAsync();
        var client = await TestClient.HandshakenAsync(server.Address);
        Assert.True(client.SignatureValid);
        Assert.Equal(16, client.ConnectionId.Length);
        Assert.Equal(32, client.Nonce.Length);

        var credential = await client.RegisterAsync();
        Assert.Equal(64, credential.Password.Length);
        await client.SendLoginAsync(credential);
        // NextAsync returns whatever arrives, so the list records the true order of the pushes. A
        // close would give null and fail the test at the dereference.
        var order = new List<Message.MessageOneofCase>();
        for (int i = 0; i < 3; i++)
            order.Add((await client.NextAsync())!.MessageCase);
        Assert.Equal([Message.MessageOneofCase.SvLoginSuccess, Message.MessageOneofCase.SvMetaState, Message.MessageOneofCase.SvConfig], order);
        await client.DisposeAsync();

        // The restart keeps the data directory, so the login below works only if the credential
        // was stored. LoginAsync reads the address again, because port 0 can give the new server
        // another port.
        await server.RestartAsync();
        var (again, state) = await server.LoginAsync(credential);
        // Nothing was earned or spent before the restart, so these are a new player's starting
        // amounts, read back from the store.
        Assert.Equal(200, state.MetaState.Currencies.Currency["gold"]);
        Assert.Equal(1000, state.MetaState.Currencies.Currency["money"]);
        Assert.Equal(20, state.MetaState.Energy.Amount);
        Assert.Equal(1, state.MetaState.Equipment.EquipmentSlots[1]);
        await again.DisposeAsync();

        // Nothing secret reaches the log: not the password, not a proof.
        lock (server.Log)
            Assert.DoesNotContain(server.Log, line => line.Contains(credential.Password, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public async Task ConfigurationComesFromTheServerWithDeveloperModeAsStarted()
    {
        await using var server = await TestServer.StartAsync(o => o.DevMode = true);
        var client = await TestClient.HandshakenAsync(server.Address);
        var (login, _, config) = await client.LoginAsync(await client.RegisterAsync());
        Assert.True(config.Config.IsFromServer);
        Assert.True(config.Config.App.DevMode);
        // Exact equality is possible because the test clock stands still until a test sets Now.
        Assert.Equal(server.Now, login.ServerTime);
        await client.DisposeAsync();
    }

    [Fact]
    public async Task PingsAreAnsweredAndKeepTheConnectionWhileSilenceClosesIt()
    {
        // Ten answered pings at 100 ms take about 1000 ms, longer than the 600 ms silence limit.
        // The connection can live through the loop only if the answers count as activity.
        await using var server = await TestServer.StartAsync(o =>
        {
            o.PingInterval = TimeSpan.FromMilliseconds(100);
            o.SilenceTimeout = TimeSpan.FromMilliseconds(600);
        });
        var (client, _, _) = await server.NewPlayerAsync();
        for (int i = 0; i < 10; i++)
        {
            var ping = await client.ExpectAsync(Message.MessageOneofCase.SvPing);
            // Pings are paced by real time but carry game time, which does not move here, so each
            // one shows the same value.
            Assert.Equal(server.Now, ping.SvPing.Time);
            await client.SendAsync(new Message { ClPong = new ClPong { Time = ping.SvPing.Time } });
        }

        // Stop answering: the server closes after the silence limit.
        var seen = await client.UntilClosedAsync();
        // Pings sent before the limit ran out may still be collected, but an error message may
        // not: silence ends in a plain close.
        Assert.All(seen, m => Assert.Equal(Message.MessageOneofCase.SvPing, m.MessageCase));
        await client.DisposeAsync();
    }

    [Theory]
    [InlineData("handshake")]
    [InlineData("login")]
    public async Task UnfinishedAttemptsAreClosed(string stage)
    {
        // Both limits are shortened so that each stage runs out quickly. The "handshake" case
        // connects and sends nothing; the "login" case completes the handshake and then stays
        // silent.
        await using var server = await TestServer.StartAsync(o =>
        {
            o.HandshakeTimeout = TimeSpan.FromMilliseconds(300);
            o.LoginTimeout = TimeSpan.FromMilliseconds(500);
        });
        var client = stage == "handshake" ? await TestClient.ConnectAsync(server.Address) : await TestClient.HandshakenAsync(server.Address);
        // An empty list means that the connection ended without an error message, unlike a refused
        // login.
        Assert.Empty(await client.UntilClosedAsync());
        await client.DisposeAsync();
    }

    [Fact]
    public async Task RefusedLoginIsAnErrorWithoutRetry()
    {
        await using var server = await TestServer.StartAsync();
        var (first, credential, _) = await server.NewPlayerAsync();
        await first.DisposeAsync();

        var client = await TestClient.HandshakenAsync(server.Address);
        // The player id is real and the password has the normal 64 characters, so only its value
        // is wrong and the refusal has to come from checking it.
        await client.SendLoginAsync(credential with { Password = new string('0', 64) });
        var error = Assert.Single(await client.UntilClosedAsync());
        Assert.Equal("Login failed", error.SvError.ErrorMessage);
        Assert.False(error.SvError.ShouldRetry);
        await client.DisposeAsync();
    }

    [Fact]
    public async Task RequestBeforeLoginIsAnErrorWithRetry()
    {
        await using var server = await TestServer.StartAsync();
        var client = await TestClient.HandshakenAsync(server.Address);
        // The handshake is complete, so the missing login is the only thing wrong with this
        // request. The error asks for a retry, whereas a wrong password does not.
        await client.SendAsync(new Message { ClMetaStateRequest = new ClMetaStateRequest() });
        var error = Assert.Single(await client.UntilClosedAsync());
        Assert.True(error.SvError.ShouldRetry);
        await client.DisposeAsync();
    }

    /// <summary>
    /// Each row makes one value old and keeps the other current, so either check must refuse the
    /// client without help from the other.
    /// </summary>
    [Theory]
    [InlineData(2000001u, TestClient.FeatureLevel)]
    [InlineData((uint)ProtocolEnums.ProtocolVersion, 1)]
    public async Task OldClientsAreToldToUpgrade(uint version, int featureLevel)
    {
        await using var server = await TestServer.StartAsync();
        // Only ConnectAsync is used here, because HandshakenAsync would already have sent a
        // handshake with current values.
        var client = await TestClient.ConnectAsync(server.Address);
        var hs = TestClient.Handshake(client.PublicKey);
        hs.ProtoVersion = version;
        hs.FeatureLevel = featureLevel;
        await client.SendHandshakeAsync(hs);
        var error = Assert.Single(await client.UntilClosedAsync());
        Assert.Equal("ERROR_UPGRADE", error.SvError.Extra);
        Assert.False(error.SvError.ShouldRetry);
        await client.DisposeAsync();
    }

    [Fact]
    public async Task NewerLoginClosesTheOlderSession()
    {
        await using var server = await TestServer.StartAsync();
        var (older, credential, _) = await server.NewPlayerAsync();
        var (newer, _) = await server.LoginAsync(credential);
        // The older connection gets no error, only the close. Waiting for it first means that the
        // request below also shows that ending the old session left the new one in place.
        Assert.Empty(await older.UntilClosedAsync());

        await newer.SendAsync(new Message { ClMetaStateRequest = new ClMetaStateRequest() });
        await newer.ExpectAsync(Message.MessageOneofCase.SvMetaState);
        await older.DisposeAsync();
        await newer.DisposeAsync();
    }

    [Fact]
    public async Task FramesThatShareOrSpanMessagesAreRead()
    {
        await using var server = await TestServer.StartAsync();
        var (client, _, _) = await server.NewPlayerAsync();

        // Two requests in one message, then one request over three messages.
        var both = client.Frame(new Message { ClMetaStateRequest = new ClMetaStateRequest() })
            .Concat(client.Frame(new Message { ClConfigRequest = new ClConfigRequest() })).ToArray();
        // The replies are awaited in the order of the requests in the buffer, so the second frame
        // must not be lost once the first has been read.
        await client.SendRawAsync(both);
        await client.ExpectAsync(Message.MessageOneofCase.SvMetaState);
        await client.ExpectAsync(Message.MessageOneofCase.SvConfig);

        var frame = client.Frame(new Message { ClSyncAction = new ClSyncAction { Action = new SyncAction { ActionId = 5, StartSession = new ActStartSession() } } });
        // A frame starts with two four-byte numbers, then the body. The first cut, at 3, falls
        // inside the length; the second, at 9, falls one byte into the body. The reader therefore
        // has to wait both for a whole header and for a whole body.
        await client.SendRawAsync(frame[..3]);
        await client.SendRawAsync(frame[3..9]);
        await client.SendRawAsync(frame[9..]);
        var ack = await client.ExpectAsync(Message.MessageOneofCase.SvSyncActionAck);
        Assert.Equal(5, ack.SvSyncActionAck.ActionId);
        await client.DisposeAsync();
    }

    internal static ByteString Bytes(params byte[] b) => ByteString.CopyFrom(b);
    [Fact]
    public async Task ConnectionsBeyondTheLimitAreRefusedWithoutDisturbingTheOthers()
    {
        // The player takes one place and the client that has only done its handshake takes the
        // other, so connections count before login too.
        await using var server = await TestServer.StartAsync(o => o.MaxConnections = 2);
        var (player, _, _) = await server.NewPlayerAsync();
        var waiting = await TestClient.HandshakenAsync(server.Address);

        // The refusal happens while the WebSocket is being opened, so it shows as an exception
        // from connecting and not as an error message.
        await Assert.ThrowsAsync<System.Net.WebSockets.WebSocketException>(() => TestClient.ConnectAsync(server.Address));
        await player.SendAsync(new Message { ClMetaStateRequest = new ClMetaStateRequest() });
        await player.ExpectAsync(Message.MessageOneofCase.SvMetaState);

        // A place that frees up is taken again.
        await waiting.DisposeAsync();
        // The server may notice the closed connection a little later, so the attempt is repeated
        // up to 100 times with 20 ms pauses, about two seconds of waiting. Other exception types
        // are not caught and fail the test at once.
        TestClient? next = null;
        for (int i = 0; i < 100 && next == null; i++)
        {
            try
            {
                next = await TestClient.HandshakenAsync(server.Address);
            }
            catch (System.Net.WebSockets.WebSocketException)
            {
                await Task.Delay(20);
            }
        }
        Assert.NotNull(next);
        await next.DisposeAsync();
        await player.DisposeAsync();
    }
    /// <summary>
    /// The first row pads with a harmless letter and tests length alone. The others pad with 30,000
    /// line separators, which grow when escaped, so a limit applied before escaping would let the
    /// line become too long.
    /// </summary>
    [Theory]
    [InlineData("\n", 'x')]
    [InlineData("\u2028", '\u2029')]
    [InlineData("\u0085", '\u2028')]
    public async Task ClientTextsCannotForgeOrFloodLogLines(string breakText, char filler)
    {
        await using var server = await TestServer.StartAsync();
        var client = await TestClient.ConnectAsync(server.Address);
        var hs = TestClient.Handshake(client.PublicKey);
        hs.ClientVersion = "1.0" + breakText + "2025-01-01T00:00:00.000Z ERROR forged" + new string(filler, 30_000);
        await client.SendHandshakeAsync(hs);
        // The odd version text does not get the handshake refused, so the same connection can go
        // on to send a second forged text as the player id.
        await client.ReadHandshakeReplyAsync();
        await client.SendLoginAsync(new TestCredential("nobody\r\n2025-01-01T00:00:00.000Z INFO forged", "00"));
        Assert.Equal("Login failed", Assert.Single(await client.UntilClosedAsync()).SvError.ErrorMessage);
        await client.DisposeAsync();

        lock (server.Log)
        {
            // This keeps the checks below from passing emptily: at least one line must really hold
            // text that the client sent.
            Assert.Contains(server.Log, line => line.Contains("forged", StringComparison.Ordinal));
            Assert.All(server.Log, line =>
            {
                Assert.DoesNotContain('\n', line);
                Assert.DoesNotContain('\r', line);
                Assert.DoesNotContain('\u2028', line);
                Assert.DoesNotContain('\u2029', line);
                Assert.DoesNotContain('\u0085', line);
                // the cut is after escaping: the time, the level and the note add less than 100
                Assert.True(line.Length <= ServerLog.MaxMessageLength + 100, $"a log line of {line.Length} characters");
            });
        }
    }
    [Fact]
    public async Task ASeededServerOverAnEarlierStoreStillRegistersNewPlayers()
    {
        // Because the directory is passed in, TestServer does not own it and leaves it in place on
        // disposal. The second server needs the first one's store.
        var dir = Path.Combine(Path.GetTempPath(), "qm-server-tests", Guid.NewGuid().ToString("N"));
        string first;
        await using (var server = await TestServer.StartAsync(o => o.Seed = 7, dir))
        {
            var (client, credential, _) = await server.NewPlayerAsync();
            first = credential.PlayerId;
            await client.DisposeAsync();
        }

        // The same seed draws the same ids again; the one already taken is skipped.
        await using (var server = await TestServer.StartAsync(o => o.Seed = 7, dir))
        {
            var (client, credential, _) = await server.NewPlayerAsync();
            Assert.NotEqual(first, credential.PlayerId);
            await client.DisposeAsync();
        }
        // Neither server deletes a directory it was given, so the test does it, after the second
        // block has stopped its server.
        Directory.Delete(dir, true);
    }
}
