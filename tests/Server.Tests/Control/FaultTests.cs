/*
 * Arms faults through the server's control handler and observes what a connected test client then
 * sees. A test starts its own server, brings a client to the needed stage, arms a fault and
 * triggers it with the next handshake, login, request or upload. Timing matters: a fault armed too
 * early would hit the setup traffic. The last two tests talk to the control channel through its
 * Unix socket, covering line-by-line JSON replies, the clock, file modes and cleanup.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using QM.Data.Actions;
using QM.Data.Protocol;
using QM.Server.Control;

namespace QM.Server.Tests.Control;

/// <summary>Every fault kind of the control channel, in process and over its Unix socket.</summary>
public sealed class FaultTests
{
    /// <summary>
    /// Builds a small action to upload; the tests care about its id, which the ack returns and the
    /// statistics count.
    /// </summary>
    private static SyncAction Session(long id) => new() { ActionId = id, StartSession = new ActStartSession() };

    /// <summary>
    /// Calls the control handler directly, without a socket. Asserting success here makes a
    /// mistyped command fail at once, not later as a fault that never happened.
    /// </summary>
    private static string Arm(TestServer server, string json)
    {
        var reply = server.Control.Handle(json);
        Assert.Contains("\"ok\":true", reply, StringComparison.Ordinal);
        return reply;
    }

    [Fact]
    public async Task CloseNowAndCloseBeforeTheAck()
    {
        await using var server = await TestServer.StartAsync();
        var (client, credential, _) = await server.NewPlayerAsync();
        // With no "when" the open connection is closed straight away, before the client sends
        // anything more.
        Arm(server, $$"""{"cmd":"fault","kind":"close","player":"{{credential.PlayerId}}"}""");
        Assert.Empty(await client.UntilClosedAsync());
        await client.DisposeAsync();

        (client, _) = await server.LoginAsync(credential);
        // This one waits for an ack to be due, so it takes the upload below to set it off.
        Arm(server, """{"cmd":"fault","kind":"close","when":"ack"}""");
        await client.SendAsync(new Message { ClSyncAction = new ClSyncAction { Action = Session(1) } });
        Assert.Empty(await client.UntilClosedAsync());
        // One applied, none repeated: the action was recorded although its ack never reached the
        // client.
        Assert.Equal(new ActionStats(1, 0), server.Control.Stats(credential.PlayerId));
        await client.DisposeAsync();
    }

    [Theory]
    [InlineData("handshake")]
    [InlineData("login")]
    [InlineData("reply")]
    public async Task ErrorInPlaceOfAReplyEndsTheConnection(string when)
    {
        await using var server = await TestServer.StartAsync();
        // The player is registered and disconnected before arming, so this setup cannot use up the
        // fault.
        var (first, credential, _) = await server.NewPlayerAsync();
        await first.DisposeAsync();
        Arm(server, $$"""{"cmd":"fault","kind":"sv_error","when":"{{when}}","should_retry":false,"extra":"ERROR_UPGRADE","message":"go away"}""");

        var client = await TestClient.ConnectAsync(server.Address);
        await client.SendHandshakeAsync();
        // Advances the client only as far as the stage under test. For "handshake" it stops here,
        // for "login" it sends the credentials, and for "reply" it completes the login and makes a
        // request.
        if (when != "handshake")
        {
            await client.ReadHandshakeReplyAsync();
            await client.SendLoginAsync(credential);
            if (when == "reply")
            {
                // These three login messages must be read first, or UntilClosedAsync would return
                // them too and Single would fail.
                await client.ExpectAsync(Message.MessageOneofCase.SvLoginSuccess);
                await client.ExpectAsync(Message.MessageOneofCase.SvMetaState);
                await client.ExpectAsync(Message.MessageOneofCase.SvConfig);
                await client.SendAsync(new Message { ClMetaStateRequest = new ClMetaStateRequest() });
            }
        }
        // Exactly one message may arrive before the close: the error that took the reply's place.
        var error = Assert.Single(await client.UntilClosedAsync());
        Assert.Equal("go away", error.SvError.ErrorMessage);
        Assert.Equal("ERROR_UPGRADE", error.SvError.Extra);
        Assert.False(error.SvError.ShouldRetry);
        await client.DisposeAsync();
    }

    [Fact]
    public async Task BadKeySignatureFailsTheClientsCheck()
    {
        await using var server = await TestServer.StartAsync();
        // Armed before connecting, because the signature is checked during the handshake.
        Arm(server, """{"cmd":"fault","kind":"bad_key_signature"}""");
        var client = await TestClient.ConnectAsync(server.Address);
        await client.SendHandshakeAsync();
        await client.ExpectAsync(Message.MessageOneofCase.SvHandshake);
        // The handshake reply still arrives as a normal message; only the verification result
        // differs.
        Assert.False(client.SignatureValid);
        await client.DisposeAsync();

        // One shot: the next connection is sound.
        var next = await TestClient.HandshakenAsync(server.Address);
        Assert.True(next.SignatureValid);
        await next.DisposeAsync();
    }

    [Fact]
    public async Task WrongAckIdAndWithheldAcks()
    {
        await using var server = await TestServer.StartAsync();
        var (client, credential, _) = await server.NewPlayerAsync();
        Arm(server, """{"cmd":"fault","kind":"wrong_ack_id"}""");
        // Action 10 is acknowledged as 11. It is still applied, which the count of 2 further down
        // includes.
        Assert.Equal(11, (await client.UploadAsync(Session(10))).ActionId);

        // Withheld without applying: no ack, nothing recorded; the retry is applied.
        Arm(server, """{"cmd":"fault","kind":"withhold_ack","apply":false}""");
        await client.SendAsync(new Message { ClSyncAction = new ClSyncAction { Action = Session(20) } });
        // The ack read here is for 21, so none for 20 came ahead of it. Actions 10 and 21 are now
        // applied, giving 2.
        Assert.Equal(21, (await client.UploadAsync(Session(21))).ActionId);
        Assert.Equal(new ActionStats(2, 0), server.Control.Stats(credential.PlayerId));
        // Id 20 arrives after 21 was applied and still counts as new, taking applied to 3 and
        // leaving repeated at 0.
        Assert.Equal(20, (await client.UploadAsync(Session(20))).ActionId);
        Assert.Equal(new ActionStats(3, 0), server.Control.Stats(credential.PlayerId));
        await client.DisposeAsync();
    }

    [Fact]
    public async Task SplitAndCoalescedFramesReachTheClient()
    {
        await using var server = await TestServer.StartAsync();
        Arm(server, """{"cmd":"fault","kind":"coalesce"}""");
        var client = await TestClient.HandshakenAsync(server.Address);
        // The first message received carried two frames joined together.
        Assert.Equal(2, client.FramesPerMessage[0]);

        var credential = await client.RegisterAsync();
        await client.LoginAsync(credential);
        Arm(server, """{"cmd":"fault","kind":"split","parts":3}""");
        // Remembers how many messages came earlier, so the comparison covers just the split reply.
        int before = client.FramesPerMessage.Count;
        await client.SendAsync(new Message { ClMetaStateRequest = new ClMetaStateRequest() });
        await client.ExpectAsync(Message.MessageOneofCase.SvMetaState);
        // One entry per received message, counting the frames it completed. With three parts the
        // first two complete nothing and the third completes the frame: 0, 0, 1.
        Assert.Equal([0, 0, 1], client.FramesPerMessage.Skip(before));
        await client.DisposeAsync();

        // Armed before a connection, the next frame is the handshake reply.
        Arm(server, """{"cmd":"fault","kind":"split","parts":3}""");
        client = await TestClient.HandshakenAsync(server.Address);
        // Only the first handshake frame is split, into 0, 0, 1; the second arrives whole and adds
        // the last 1.
        Assert.Equal([0, 0, 1, 1], client.FramesPerMessage);
        await client.LoginAsync(credential);
        await client.DisposeAsync();
    }

    [Fact]
    public async Task ControlSocketSpeaksJsonLinesAndMovesTheClock()
    {
        // Unix socket paths are limited to roughly a hundred bytes, so the GUID is cut to 8
        // characters to keep the path short.
        var dir = Path.Combine(Path.GetTempPath(), "qm-ctl-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "control.sock");
        await using var server = await TestServer.StartAsync(o => o.ControlSocketPath = path);
        // Only the owner may read or write the socket file.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        var (client, credential, _) = await server.NewPlayerAsync();
        await client.UploadAsync(Session(1));

        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        await socket.ConnectAsync(new UnixDomainSocketEndPoint(path));
        await using var stream = new NetworkStream(socket);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        // A command is one line, and AutoFlush sends it at once. Without it the line would stay in
        // the buffer while the test waits for a reply.
        await using var writer = new StreamWriter(stream) { AutoFlush = true, NewLine = "\n" };

        await writer.WriteLineAsync($$"""{"cmd":"stats","player":"{{credential.PlayerId}}"}""");
        var stats = JsonNode.Parse((await reader.ReadLineAsync())!)!;
        Assert.Equal(1, (long)stats["applied"]!);
        Assert.Equal(0, (long)stats["repeated"]!);

        long before = server.Server.Clock.NowMs;
        await writer.WriteLineAsync("""{"cmd":"clock","advance_ms":60000}""");
        // The comparison is exact, so it depends on the server's clock standing still between the
        // reading above and this command.
        Assert.Equal(before + 60000, (long)JsonNode.Parse((await reader.ReadLineAsync())!)!["now_ms"]!);

        // Text that is not JSON, an unknown fault kind, an unknown player and a split into a
        // single part. Each gets its own reply with ok false on the same connection, so a bad line
        // does not end the session.
        foreach (var bad in new[] { "not json", """{"cmd":"fault","kind":"melt"}""", """{"cmd":"stats","player":"nobody"}""", """{"cmd":"fault","kind":"split","parts":1}""" })
        {
            await writer.WriteLineAsync(bad);
            Assert.False((bool)JsonNode.Parse((await reader.ReadLineAsync())!)!["ok"]!);
        }
        await client.DisposeAsync();
    }
    [Fact]
    public async Task ControlSocketIsNeverReachableBeforeItsModeIsSet()
    {
        await using var server = await TestServer.StartAsync();
        var dir = Path.Combine(Path.GetTempPath(), "qm-ctl-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        // Mode 755 lets other users enter the parent directory, so the protection seen at bind
        // time has to come from ControlSocket itself.
        File.SetUnixFileMode(dir, (UnixFileMode)0b111_101_101);
        var path = Path.Combine(dir, "control.sock");
        string? boundAt = null;
        UnixFileMode boundDirMode = 0;
        // Starts as true, and the directory mode as 0, so the assertions fail if the callback
        // never runs.
        bool exposedAtBind = true;
        // The callback receives the path being bound and records the state at that moment; the
        // assertions come after Start has returned.
        await using (var control = ControlSocket.Start(path, server.Control, new ServerLog(_ => { }), p =>
        {
            boundAt = p;
            boundDirMode = File.GetUnixFileMode(Path.GetDirectoryName(p)!);
            exposedAtBind = File.Exists(path);
        }))
        {
            // Bound inside a directory only the owner can enter, then moved into place.
            Assert.NotEqual(path, boundAt);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, boundDirMode);
            Assert.False(exposedAtBind);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            // The socket is the only entry left, so the private directory used for binding is
            // already gone.
            Assert.Equal([path], Directory.GetFileSystemEntries(dir));

            // Connecting through the final path shows that the socket still answers after being
            // moved.
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            await socket.ConnectAsync(new UnixDomainSocketEndPoint(path));
            await using var stream = new NetworkStream(socket);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            await using var writer = new StreamWriter(stream) { AutoFlush = true, NewLine = "\n" };
            await writer.WriteLineAsync("""{"cmd":"clock","advance_ms":1}""");
            Assert.Contains("\"ok\":true", await reader.ReadLineAsync(), StringComparison.Ordinal);
        }
        // Disposing the control socket removes its file. The plain delete below also needs the
        // directory to be empty.
        Assert.Empty(Directory.GetFileSystemEntries(dir));
        Directory.Delete(dir);
    }
}
