/*
 * Checks registration, login, acknowledgement faults, requests and account recovery against a real
 * LocalServer that is started anew for each test. Most tests call StartReal to point the fixture's
 * client at that server, then RunReal or Synced to run frames until a condition holds. Faults and
 * player data are set through Control, and results are read from the client's Lines, from
 * Control.Stats and from the server log. The two probe tests run ServerRun with data directories
 * of their own, and must reset static state between runs.
 */
using System.Diagnostics;
using QM.Data.Protocol;
using QM.Server;
using QM.Server.Control;
using QM.Sync.Host;
using QM.Sync.Probe;

namespace QM.Sync.Tests.Wire;

/// <summary>
/// The client over real loopback sockets against the local server in this process. Frames run in
/// real time; the manual clock jumps where a test would otherwise wait for a backoff or a timeout.
/// </summary>
public sealed class LoopbackTests : WireFixture, IAsyncLifetime
{
    /// <summary>
    /// The server's log callback can run on another thread than the test, so each access takes the
    /// lock on this list.
    /// </summary>
    private readonly List<string> serverLog = new();
    private readonly string serverDir = Path.Combine(Path.GetTempPath(), "qm-sync-loopback-" + Guid.NewGuid().ToString("N"));
    private LocalServer server = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so tests must read the real one from
        // server.Address.
        server = await LocalServer.StartAsync(new LocalServerOptions
        {
            Port = 0,
            DataDirectory = serverDir,
            EnableControl = true,
            Log = line =>
            {
                lock (serverLog)
                    serverLog.Add(line);
            },
        });
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before its directory is deleted, since it may still be writing
        // there. An IOException is ignored so that leftover files do not fail the test.
        await server.DisposeAsync();
        try
        {
            Directory.Delete(serverDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Non-null only because InitializeAsync sets EnableControl.
    /// </summary>
    private ServerControl Control => server.Control!;

    /// <summary>
    /// Throws until a player is registered or loaded, so call it after Synced.
    /// </summary>
    private string Player => Credentials.Current!.PlayerId;

    // A container whose attempts use the real WebSocket, pointed at the local server.
    private void StartReal()
    {
        // The order matters: the socket factory and the environment are in place before
        // Initialize, and connecting is allowed last, so the first attempt already goes to the
        // local server. A second call in one test launches again on the same directory and so
        // finds the stored login.
        Launch(initialize: false);
        Connection.SocketFactory = uri =>
        {
            Attempts.Add((Clock.RealtimeSeconds, uri));
            return new DotNetSyncSocket(uri);
        };
        Assert.True(Credentials.SetEnv("Local", server.Address));
        Context.Initialize();
        Connection.SetShouldConnect(true);
    }

    /// <summary>
    /// Each pass sleeps 5 ms and steps the client by the real time since the last pass, so the
    /// client's clock follows real time here. The limit is measured by the stopwatch, so earlier
    /// jumps made with Step do not use it up. A condition that already holds returns without
    /// running a frame.
    /// </summary>
    private void RunReal(Func<bool> condition, string what, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        double last = 0;
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "timed out waiting for " + what + "; lines:\n" + string.Join("\n", Lines));
            Thread.Sleep(5);
            double now = watch.Elapsed.TotalSeconds;
            Step(now - last);
            last = now;
        }
    }

    private bool ServerSaid(string text)
    {
        lock (serverLog)
            return serverLog.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>
    /// An empty queue means that the uploads have been acknowledged, which LoggedIn alone does not
    /// show. After a fault, wait for its effect first, or the old state may satisfy this at once.
    /// </summary>
    private void Synced(string what) => RunReal(() => Connection.LoggedIn && Context.ActionQueue.IsEmpty, what);

    [Fact]
    public void A_fresh_install_registers_and_a_second_run_logs_in_as_the_same_player()
    {
        StartReal();
        Synced("the first run");
        string player = Player;
        Assert.Contains("register player_id=" + player, Lines);
        Assert.Contains(Lines, l => l.StartsWith("push meta_state", StringComparison.Ordinal));
        Assert.Contains(Lines, l => l == "push config revision=2 is_from_server=true");
        Assert.Contains(Lines, l => l.StartsWith("ack ", StringComparison.Ordinal) && l.EndsWith("outcome=removed queue=0", StringComparison.Ordinal));
        Assert.Equal(new Uri("ws://" + server.Address + "/connect"), Attempts[0].Uri);
        Connection.Disconnect();

        // Lines is cleared so that the checks below see only the second run; the absence of a
        // register line would otherwise fail on the first run's.
        Lines.Clear();
        StartReal();
        Synced("the second run");
        Assert.Equal(player, Player);
        Assert.Contains("login player_id=" + player, Lines);
        Assert.DoesNotContain(Lines, l => l.StartsWith("register", StringComparison.Ordinal));
        // Each of the two launches uploads its own session start, which makes 2, and nothing was
        // sent twice.
        Assert.Equal(new ActionStats(2, 0), Control.Stats(player));
        lock (serverLog)
            Assert.DoesNotContain(serverLog, l => l.Contains(Credentials.Current!.Password, StringComparison.Ordinal));
    }

    [Fact]
    public void A_socket_the_server_closes_is_reopened_after_2_s()
    {
        StartReal();
        Synced("login");
        Control.Arm(new Fault { Kind = FaultKind.Close });
        // Waiting for Offline first makes the steps count from the close: at 1.9 s there is still
        // one attempt, and at 2.1 s there are two.
        RunReal(() => Context.State == SyncState.Offline, "the close");
        Step(1.9);
        Assert.Single(Attempts);
        Step(0.2);
        Assert.Equal(2, Attempts.Count);
        Synced("the new login");
    }

    [Fact]
    public void A_wrong_acknowledgement_id_reconnects_and_the_action_is_applied_once()
    {
        StartReal();
        Synced("login");
        // Armed only after the login has synced, so the fault hits the tracked error and not the
        // session start.
        Control.Arm(new Fault { Kind = FaultKind.WrongAckId });
        Context.ActionQueue.TrackError("wrong-ack");
        RunReal(() => Lines.Any(l => l.StartsWith("error channel \"Acknowledgement of action id", StringComparison.Ordinal)), "the mismatch");
        Step(2.1);
        Synced("the upload after reconnecting");
        // The session start and the tracked error make 2; the error's second upload shows up only
        // as the 1.
        Assert.Equal(new ActionStats(2, 1), Control.Stats(Player));
    }

    [Fact]
    public void A_withheld_acknowledgement_reconnects_after_15_s_and_the_same_action_goes_out_again()
    {
        StartReal();
        Synced("login");
        // With Apply set the server carries out the action but sends no acknowledgement, so the
        // later upload is a true repeat.
        Control.Arm(new Fault { Kind = FaultKind.WithholdAck, Apply = true });
        Context.ActionQueue.TrackError("no-ack");
        // Read before any frame runs, while the action is still in the queue, so the same id can
        // be looked for in both logs.
        long id = Context.ActionQueue.Next()!.ActionId;
        // The clock may only jump once the server has the action; a close drops frames not yet written.
        RunReal(() => ServerSaid($"action {id} (AnalyticsEvent) Applied"), "the server to apply the upload");
        // Frames run while waiting for the server count towards the 15 s too, so 14 leaves them
        // almost a second. The next step brings the total to at least 15.1 and passes the limit.
        Step(14);
        Assert.True(Connection.LoggedIn);
        Step(1.1);
        Assert.Contains($"error connection \"No acknowledgement of action {id} within 15 s\" retry=true", Lines);
        Step(2.1);
        Synced("the upload after reconnecting");
        Assert.Equal(2, Lines.Count(l => l == $"upload action_id={id} case=analytics_event"));
        Assert.Equal(new ActionStats(2, 1), Control.Stats(Player));
    }

    [Fact]
    public void The_probe_runs_the_sync_component_on_the_headless_host_and_keeps_the_player()
    {
        var probeDir = Path.Combine(Dir, "probe");
        string url = "ws://" + server.Address + "/connect";
        try
        {
            var first = new StringWriter();
            Assert.Equal(0, ServerRun.Execute(url, probeDir, timeoutSeconds: 20, staySeconds: 0, first));
            var lines = first.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // Single makes sure that one registration took place, and the slice cuts off the
            // prefix to leave the bare player id for the later checks.
            var player = Assert.Single(lines, l => l.StartsWith("register player_id=", StringComparison.Ordinal))["register player_id=".Length..];
            Assert.Contains(lines, l => l.StartsWith("logged_in connection_id=", StringComparison.Ordinal));
            Assert.Matches($"^done state=Connected player_id={player} queue=0 gold=\\d+$", lines[^1]);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(probeDir, "credentials")));

            // Both runs share this process, so without the resets the second could reuse
            // credentials held in memory and would not prove that they were read from the file.
            SyncController.ResetForTests();
            SyncCredentials.ResetInstance();
            var second = new StringWriter();
            Assert.Equal(0, ServerRun.Execute(url, probeDir, timeoutSeconds: 20, staySeconds: 0, second));
            Assert.Contains("login player_id=" + player, second.ToString(), StringComparison.Ordinal);
            Assert.DoesNotContain("register", second.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            SyncController.ResetForTests();
        }
    }

    [Fact]
    public void The_tutorial_fetch_and_the_talent_configuration_come_back_from_the_server()
    {
        StartReal();
        Synced("login");
        Context.Tutorial.RequestTutorial();
        RunReal(() => !Context.Tutorial.WantsTutorial, "the tutorial fetch");
        Assert.True(Context.Tutorial.HasTutorial);
        Assert.False(string.IsNullOrEmpty(Context.Tutorial.Config!.CampaignId));

        SyncRequestResult<SvTalentConfig>? talents = null;
        // Dispatch must return true below, so wait until the dispatcher can take a request.
        RunReal(() => Context.Dispatcher.CanPerformRequest, "a free slot");
        Assert.True(Context.Dispatcher.TalentConfig.Dispatch(r => talents = r));
        RunReal(() => talents != null, "the talent configuration");
        Assert.True(talents!.Value.Success);
        Assert.True(talents.Value.Message!.TalentConfig.MaxLevels.Count > 0);
    }

    [Fact]
    public void An_equipment_upgrade_s_state_is_current_when_its_callback_runs()
    {
        StartReal();
        Synced("login");
        Assert.Contains("\"ok\":true", Control.Handle("{\"cmd\": \"set\", \"player\": \"" + Player + "\", \"balances\": {\"blueprint_weapon\": 5, \"money\": 1000}}"), StringComparison.Ordinal);
        // The upgrade needs the new balances, so wait until the client's own view shows them.
        RunReal(() => Context.MetaStateView.Currency("blueprint_weapon") == 5, "the pushed balances");
        (bool Success, int Level, long Money)? seen = null;
        RunReal(() => Context.Dispatcher.CanPerformRequest, "a free slot");
        // The view is read inside the callback and not after the wait, so a state update that came
        // after the callback would fail the test. The expected 900 is the 1000 set above less 100
        // for the upgrade.
        Assert.True(Context.Dispatcher.UpgradeEquipment.Dispatch(new ClUpgradeEquipment { EquipmentId = 1 },
            r => seen = (r.Success, Context.MetaStateView.EquipmentState!.Equipment[1].Level, Context.MetaStateView.Money)));
        RunReal(() => seen != null, "the upgrade");
        Assert.Equal((true, 2, 900L), seen);
    }

    [Fact]
    public void The_probe_fetches_the_tutorial_and_recovers_another_install_s_player_with_a_token()
    {
        string url = "ws://" + server.Address + "/connect";
        string first = Path.Combine(Dir, "first"), second = Path.Combine(Dir, "second");
        // Runs the probe once on the given directory and returns its trimmed, non-empty output
        // lines; a non-zero exit code fails the test and prints them. A null task only connects
        // and syncs.
        string[] Probe(string dir, ProbeTask? task)
        {
            // Each probe run is a process of its own: the engine's caches of the data directory go.
            SyncController.ResetForTests();
            SyncCredentials.ResetInstance();
            QM.Runtime.Engine.EngineHostBridge.Reset();
            QM.Runtime.Engine.InstallID.Reset();
            QM.Runtime.Engine.Singletons.Reset();
            var output = new StringWriter();
            int code = ServerRun.Execute(url, dir, timeoutSeconds: 20, staySeconds: 0, output, task);
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.True(code == 0, string.Join("\n", lines));
            return lines;
        }
        try
        {
            var lines = Probe(first, ProbeTask.Request("RequestTutorial"));
            Assert.Contains("request RequestTutorial success=true error=none reply=sv_request_tutorial_response", lines);
            string player = Assert.Single(lines, l => l.StartsWith("register player_id=", StringComparison.Ordinal))["register player_id=".Length..];
            // The second directory gets a player of its own first, so the recovery has a login to
            // replace and must leave one credentials.replaced copy.
            Probe(second, null);

            var answer = System.Text.Json.Nodes.JsonNode.Parse(Control.Handle("{\"cmd\": \"token\", \"player\": \"" + player + "\"}"))!;
            string token = answer["token"]!.GetValue<string>();
            lines = Probe(second, ProbeTask.Recover(token));
            Assert.Contains("recovery ok player_id=" + player, lines);
            Assert.Matches($"^done state=Connected player_id={player} ", lines[^1]);
            Assert.Single(Directory.GetFiles(second, "credentials.replaced-*"));
            lock (serverLog)
                Assert.DoesNotContain(serverLog, l => l.Contains(token, StringComparison.Ordinal));

            // A plain run afterwards shows that the recovered login was saved and not just used
            // for that one connection.
            lines = Probe(second, null);
            Assert.Contains("login player_id=" + player, lines);
        }
        finally
        {
            SyncController.ResetForTests();
        }
    }
}
