/*
 * Drives the sync host through pause, resume, user reset and server change, and checks the effect
 * on the connection, the session id and the stored credentials. The first class builds a SyncHost
 * over the fixture's context and connection; a test calls host methods, then runs frames with Run,
 * Step or RunUntil. Attempts gains an entry per connection attempt, so its count tells a kept
 * connection from a new one. The second class goes through engine events instead, and resets the
 * static state of SyncController before and after its run.
 */
using QM.Data.Actions;

namespace QM.Sync.Tests.Wire;

/// <summary>The host's app events over a real connection and scripted servers.</summary>
public class HostTests : WireFixture
{
    /// <summary>
    /// Launch is told not to initialize, so endpoints must be set before this call, as the
    /// no-server test does.
    /// </summary>
    private SyncHost StartHost()
    {
        Launch(initialize: false);
        var host = new SyncHost(Context, Connection);
        host.Start();
        return host;
    }

    /// <summary>
    /// The two cases sit on either side of the 300 s limit: 299 keeps one attempt and one
    /// StartSession upload, while 301 adds one of each.
    /// </summary>
    [Theory]
    [InlineData(299, false)]
    [InlineData(301, true)]
    public void A_pause_longer_than_300_s_starts_a_new_session_and_drops_the_connection_once(double pause, bool newSession)
    {
        var host = StartHost();
        RunUntil(() => Connection.LoggedIn && Context.ActionQueue.IsEmpty);
        long session = SessionID.Get();
        int attempts = Attempts.Count;

        host.PauseSession();
        // No frame runs between pause and resume, so the host can learn the pause's length only
        // from the clock.
        Clock.Advance(pause);
        host.ResumeSession();
        RunUntil(() => Connection.LoggedIn && Context.ActionQueue.IsEmpty);

        Assert.Equal(newSession, SessionID.Get() != session);
        Assert.Equal(attempts + (newSession ? 1 : 0), Attempts.Count);
        var starts = Peers.SelectMany(p => p.Uploads).Where(a => a.ActionCase == SyncAction.ActionOneofCase.StartSession).ToList();
        Assert.Equal(newSession ? 2 : 1, starts.Count);
        Assert.Equal(SessionID.Get(), starts[^1].SessionId);
        // Single also fails on a second login message, so the new connection must log in exactly
        // once, under the new session id.
        if (newSession)
            Assert.Equal(SessionID.Get(), Peer.End.Received.Single(m => m.ClLogin != null).ClLogin.SessionId);
    }

    [Fact]
    public void Without_a_server_no_connection_is_attempted_and_no_error_is_logged()
    {
        SyncEndpoints.SetNoServer();
        var host = StartHost();
        Run(70);
        host.PauseSession();
        host.ResumeSession();
        Run(5);
        Assert.Empty(Attempts);
        Assert.Empty(Log.Errors);
        // an address given later connects again
        Assert.True(SyncEndpoints.TrySetServerUrl("ws://127.0.0.1:7001/connect"));
        Run(1);
        Assert.NotEmpty(Attempts);
    }

    [Fact]
    public void A_pause_keeps_the_open_connection_and_opens_none_until_resumed()
    {
        var host = StartHost();
        RunUntilLoggedIn();
        host.PauseSession();
        Run(1);
        Assert.True(Connection.LoggedIn);
        Peer.Socket.Close("server restart");
        // This runs well past the 2 s reopening delay, so the missing second attempt comes from
        // the pause and not from the delay.
        Run(10);
        Assert.Single(Attempts);
        host.ResumeSession();
        Step();
        Assert.Equal(2, Attempts.Count);
    }

    [Fact]
    public void Reset_user_drops_the_connection_at_once_and_the_next_one_registers_a_new_player()
    {
        var host = StartHost();
        RunUntil(() => Context.ActionQueue.IsEmpty && Connection.LoggedIn);
        Assert.True(host.ReadyForDispatchAndSynced);
        host.ResetUser();
        Assert.False(host.ReadyForDispatch);
        // The limit of 1 s is shorter than the usual 2 s delay before reopening, so the reset must
        // reconnect without that wait.
        RunUntil(() => Connection.LoggedIn, seconds: 1);
        Assert.Equal("player2", Credentials.Current!.PlayerId);
        Assert.Single(FilesStartingWith("credentials.replaced-"));
    }

    [Fact]
    public void A_server_switch_to_a_bad_address_is_refused_and_keeps_the_connection()
    {
        var host = StartHost();
        RunUntilLoggedIn();
        // The port is not a number, so the call returns false and must leave login, environment
        // name and server info as they were.
        Assert.False(host.SetServer("Local", "127.0.0.1:port"));
        Assert.True(Connection.LoggedIn);
        Assert.Equal("Dev", Credentials.CurrentName);
        Assert.Equal("Dev scripted/1", host.ServerInfo);

        Assert.True(host.SetServer("Local", "127.0.0.1:7001"));
        Step();
        Assert.Equal(new Uri("ws://127.0.0.1:7001/connect"), Attempts[^1].Uri);
    }
}

/// <summary>The engine component on the headless host: its app events reach the host.</summary>
public class ControllerTests : WireFixture
{
    [Fact]
    public void Focus_and_pause_events_stop_and_allow_connecting_and_save_the_stores()
    {
        var engineHost = new QM.Platform.HeadlessHost(dataDirectory: null);
        QM.Sync.Host.SyncController.ResetForTests();
        // Set before the component is added, so that its first attempt already gets an in-memory
        // socket whose other end is a scripted peer.
        QM.Sync.Host.SyncController.SocketFactory = uri =>
        {
            var (client, server) = InMemorySyncSocket.CreatePair();
            Peers.Add(new ScriptedPeer(server, Accounts, () => 0, "conn"));
            return client;
        };
        try
        {
            var services = new QM.Platform.SceneObject("Services");
            services.AddComponent<QM.Sync.Host.SyncController>();
            Assert.True(engineHost.StepUntil(() => QM.Sync.Host.SyncController.ReadyForDispatchAndSynced, 60));
            var connection = QM.Sync.Host.SyncController.Connection!;
            // The file is deleted first, so its existence after the focus loss proves a new save;
            // the same is done before the shutdown.
            File.Delete(StorePath(SyncMetaState.FileName));

            engineHost.Engine.NotifyFocus(false);
            Assert.False(connection.ShouldConnect);
            Assert.True(File.Exists(StorePath(SyncMetaState.FileName)));
            engineHost.Engine.NotifyFocus(true);
            Assert.True(connection.ShouldConnect);
            engineHost.Engine.NotifyPause(true);
            Assert.False(connection.ShouldConnect);
            engineHost.Engine.NotifyPause(false);
            Assert.True(connection.ShouldConnect);
            Assert.True(QM.Sync.Host.SyncController.Context!.IsReady);

            File.Delete(StorePath(SyncMetaState.FileName));
            engineHost.Engine.Shutdown();
            Assert.True(File.Exists(StorePath(SyncMetaState.FileName)));
        }
        finally
        {
            // Static state would otherwise carry this test's factory and connection into later
            // tests.
            QM.Sync.Host.SyncController.ResetForTests();
        }
    }
}
