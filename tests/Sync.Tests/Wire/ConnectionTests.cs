/*
 * Drives the connection from opening a socket through handshake, registration, login and pushes to
 * the upload of queued actions, against scripted peers. Launch starts a run of the client; Step,
 * Run and RunUntil then move the manual clock, and nothing happens between frames. A Script
 * callback shapes a peer before it joins Peers, so Peers.Count == 0 inside a script picks out the
 * first attempt, and Peer is the newest one. Results are read from the event texts in Lines, the
 * log, Attempts, and the state held by Context and Credentials.
 */
using QM.Data.Actions;
using QM.Data.Protocol;
using QM.Runtime;

namespace QM.Sync.Tests.Wire;

/// <summary>The connection and session against scripted servers, on the manual clock.</summary>
public class ConnectionTests : WireFixture
{
    /// <summary>
    /// Gives 0 until the first attempt has a peer, so that RunUntil can poll it from the first
    /// frame on.
    /// </summary>
    private int UploadCount => Peers.Count == 0 ? 0 : Peer.Uploads.Count;

    [Fact]
    public void A_fresh_install_registers_logs_in_takes_both_pushes_and_uploads_its_session_start()
    {
        Launch();
        // The upload comes last in the chain: it needs a login, and the login needs a
        // registration. An empty queue therefore shows that the earlier steps are done too.
        RunUntil(() => Context.ActionQueue.IsEmpty, what: "the queue to drain");

        Assert.Equal(SyncState.Connected, Context.State);
        Assert.Equal(new Uri(SyncEndpoints.DefaultUrl), Assert.Single(Attempts).Uri);
        var credential = Credentials.Current!;
        Assert.Equal("player1", credential.PlayerId);
        // The client's stored password must equal the one the scripted server recorded, or the
        // next start could not log in.
        Assert.Equal(Accounts["player1"], credential.Password);
        Assert.Matches("^[0-9a-f]{64}$", credential.Password);
        // The login reply is read one frame after the server stamped it.
        Assert.Equal(ServerOffset - 20, Connection.ServerTimeOffset);
        Assert.Equal(Clock.UnixMilliseconds + ServerOffset - 20, Context.ServerTime());
        Assert.Equal(100, Context.MetaState.MetaState.Currencies.Currency["gold"]);
        Assert.True(Context.Config.Config.IsFromServer);
        Assert.Equal(SyncAction.ActionOneofCase.StartSession, Assert.Single(Peer.Uploads).ActionCase);
        Assert.Equal("player1", Bridge.Metadata["QM.PlayerId"]);
        Assert.Equal("Dev", Bridge.Metadata["QM.CurrentEnvironment"]);

        long id = Peer.Uploads[0].ActionId;
        // The list is compared whole, so order and completeness count as well as wording. The
        // delta of 2480 is ServerOffset - 20, the same offset checked above.
        Assert.Equal(
            ["handshake server_version=scripted/1", "register player_id=player1", "login player_id=player1",
             "logged_in connection_id=conn1 delta_ms=2480", "push meta_state revision=2",
             $"push config revision=2 is_from_server=true", $"upload action_id={id} case=start_session",
             $"ack action_id={id} outcome=removed queue=0"],
            Lines);
        // The password must not turn up in a log message of any level.
        Assert.DoesNotContain(Log.Messages, m => m.Contains(credential.Password, StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_start_logs_in_as_the_stored_player_with_a_new_proof()
    {
        Launch();
        RunUntil(() => Context.ActionQueue.IsEmpty);
        // Taken now because Peer refers to a new peer after the second launch.
        var firstLogin = Peer.End.Received.Single(m => m.MessageCase == Message.MessageOneofCase.ClLogin).ClLogin;

        // Without this, the register line of the first run would fail the check that the second
        // run registers nobody.
        Lines.Clear();
        Launch();
        RunUntil(() => Connection.LoggedIn && Context.ActionQueue.IsEmpty);
        Assert.DoesNotContain(Lines, l => l.StartsWith("register", StringComparison.Ordinal));
        Assert.Contains("login player_id=player1", Lines);
        Assert.Equal("player1", Peer.Player);
        var secondLogin = Peer.End.Received.Single(m => m.MessageCase == Message.MessageOneofCase.ClLogin).ClLogin;
        // Player and password are the same, so a different hash shows that the proof also depends
        // on something that changes with each connection.
        Assert.NotEqual(firstLogin.Hash, secondLogin.Hash);
        Assert.Single(Accounts);
    }

    [Fact]
    public void Attempts_that_close_before_login_are_retried_after_2_4_8_16_and_32_seconds_and_a_login_clears_the_backoff()
    {
        int closes = 0;
        Script = peer =>
        {
            // The first five peers stay silent and the sixth answers, which lets the login follow
            // the longest wait.
            if (closes++ < 5)
                peer.AnswerHandshake = false;
        };
        Launch();
        Step();
        for (int i = 0; i < 5; i++)
        {
            Peer.Socket.Close("go away");
            // Pass i closes attempt i + 1 and waits for attempt i + 2. The limit of 40 seconds
            // leaves room for the longest wait, 32.
            RunUntil(() => Attempts.Count == i + 2, seconds: 40);
        }
        // Each close is handled one frame after it happened; the wait runs from there.
        var t = Attempts.Select(a => a.At).ToArray();
        // Pairs each attempt with the next one and takes off the frame it takes to notice the
        // close; rounding absorbs what the frame steps add.
        Assert.Equal([2.0, 4.0, 8.0, 16.0, 32.0], t.Zip(t.Skip(1), (a, b) => Math.Round(b - a - Frame)));
        RunUntilLoggedIn();
        Assert.Equal(0, Connection.Backoff.FailureCount);

        Peer.Socket.Close("restart");
        double closedAt = Clock.RealtimeSeconds;
        RunUntil(() => Attempts.Count == 7, seconds: 5);
        // The wait is back at 2 seconds instead of growing on from 32, because the login set the
        // failure count to 0.
        Assert.Equal(2.0, Math.Round(Attempts[^1].At - closedAt, 1));
    }

    [Fact]
    public void An_error_and_a_close_of_one_attempt_count_two_failures()
    {
        Script = peer => peer.AnswerHandshake = false;
        Launch();
        Step();
        Peer.Socket.FailPeer("reset by peer", new IOException("reset"));
        Peer.Socket.Close("gone");
        Step();
        Assert.Equal(2, Connection.Backoff.FailureCount);
        Assert.Equal(SyncState.Offline, Context.State);
        Assert.Contains(Log.Errors, m => m.StartsWith("Socket error: reset by peer System.IO.IOException: reset", StringComparison.Ordinal));
        Assert.Contains(Log.Messages, m => m == "Socket closed: gone");
        // Two failures make the wait 4 seconds instead of 2: at 3.9 there is still one attempt,
        // and 0.2 more brings the second.
        Run(3.9);
        Assert.Single(Attempts);
        Run(0.2);
        Assert.Equal(2, Attempts.Count);
    }

    [Theory]
    [InlineData("no challenge")]
    [InlineData("no handshake reply")]
    [InlineData("socket never opens")]
    public void An_attempt_not_logged_in_15_s_after_connecting_is_torn_down_and_retried(string stall)
    {
        Script = peer =>
        {
            // Only the first peer stalls. Later ones keep their defaults, so the retry can log in.
            if (Peers.Count > 0)
                return;
            peer.Challenge = stall != "no challenge";
            peer.AnswerHandshake = stall != "no handshake reply";
        };
        // Here the stall lies in the socket itself, so it is set on the fixture and has to be
        // lifted below before the retry.
        AcceptAtOnce = stall != "socket never opens";
        Launch();
        Run(14.9);
        Assert.Equal(SyncState.Connecting, Context.State);
        // 14.9 + 0.2 passes the 15 second limit, so the attempt must still be connecting before
        // this call and offline after it.
        Run(0.2);
        Assert.Equal(SyncState.Offline, Context.State);
        Assert.True(Peers[0].Socket.Peer.IsClosed);
        Assert.Contains("error connection \"Not logged in within 15 s of connecting\" retry=true", Lines);
        AcceptAtOnce = true;
        RunUntilLoggedIn();
        Assert.Equal(2, Attempts.Count);
        // The second attempt starts about 17 seconds after the first: 15 until the teardown, then
        // the 2 second wait that follows a single failure.
        Assert.Equal(2.0, Math.Round(Attempts[1].At - Attempts[0].At - 15, 1));
    }

    [Fact]
    public void An_upload_without_acknowledgement_for_15_s_reconnects_and_goes_out_again_with_the_same_id()
    {
        Script = peer =>
        {
            // An AckId that returns null makes the first peer keep silent about uploads, while the
            // second acknowledges as usual.
            if (Peers.Count == 0)
                peer.AckId = _ => null;
        };
        Launch();
        RunUntil(() => UploadCount == 1);
        long id = Peers[0].Uploads[0].ActionId;
        Run(14.9);
        Assert.True(Connection.LoggedIn);
        // Until the limit runs out the action is not sent again on the same connection; the repeat
        // comes only with a new one.
        Assert.Single(Peers[0].Uploads);
        Run(0.2);
        Assert.False(Connection.LoggedIn);
        Assert.Contains($"error connection \"No acknowledgement of action {id} within 15 s\" retry=true", Lines);
        RunUntil(() => Context.ActionQueue.IsEmpty, seconds: 5);
        // The id belongs to the queued action and not to the connection, so the second upload is
        // recognisably the same action.
        Assert.Equal(id, Assert.Single(Peers[1].Uploads).ActionId);
    }

    [Fact]
    public void A_stale_acknowledgement_is_ignored_and_the_upload_keeps_waiting()
    {
        // An id below the head's means an action already dealt with, so it is merely noted as
        // stale. An id above it is an error, as the mismatch test shows.
        Script = peer => peer.AckId = a => a.ActionId - 1;
        Launch();
        RunUntil(() => UploadCount == 1);
        Step();
        long id = Peer.Uploads[0].ActionId;
        Assert.Contains($"ack action_id={id - 1} outcome=stale queue=1", Lines);
        Assert.True(Connection.LoggedIn);
        // The upload still counts as under way, which is why the following second brings no second
        // copy of it.
        Assert.True(Connection.Channel!.IsUploadingSyncAction);
        Run(1);
        Assert.Single(Peer.Uploads);
        Peer.Send(new Message { SvSyncActionAck = new SvSyncActionAck { ActionId = id } });
        Step();
        Assert.True(Context.ActionQueue.IsEmpty);
        // The acknowledgement just sent carried no state, so the gold from the earlier push must
        // remain.
        Assert.Equal(100, Context.MetaState.MetaState.Currencies.Currency["gold"]);
    }

    [Fact]
    public void An_acknowledged_state_is_on_disk_at_once_so_an_offline_restart_after_a_kill_predicts_from_it()
    {
        Launch();
        RunUntil(() => Connection.LoggedIn && Context.ActionQueue.IsEmpty);
        // the reward's action is acknowledged with the state that holds it; then the app is killed, nothing saved
        Peer.Gold = 340;
        // TrackError only supplies an action to acknowledge. The peer's gold was raised first so
        // that the state sent with the acknowledgement holds 340.
        Context.ActionQueue.TrackError("a reward");
        RunUntil(() => Context.ActionQueue.IsEmpty && Context.MetaState.MetaState.Currencies.Currency["gold"] == 340);

        // A second container on the same storage, without saving or closing the first, stands for
        // the restart. Its fake connection keeps server data out, so what it knows comes from
        // disk.
        var restarted = NewContext(connection: new FakeConnection());
        restarted.Update(0.016f);
        // The queue on disk must have dropped the action along with the stored state. An action
        // that came back would be applied to a state that already includes it.
        Assert.DoesNotContain(restarted.ActionQueue.Archive.Actions, a => a.AnalyticsEvent?.ErrorEvent != null);
        Assert.Equal(340, restarted.MetaStateView.Gold);
    }

    [Fact]
    public void A_mismatched_acknowledgement_is_a_channel_error_with_retry_and_the_head_goes_out_again()
    {
        Script = peer =>
        {
            // One above the uploaded id matches nothing the client has sent, which makes it an
            // error that ends the attempt.
            if (Peers.Count == 0)
                peer.AckId = a => a.ActionId + 1;
        };
        Launch();
        RunUntil(() => Peers.Count == 2 && Context.ActionQueue.IsEmpty, seconds: 5);
        long id = Peers[0].Uploads[0].ActionId;
        Assert.Single(Peers[0].Uploads);
        Assert.Contains(Log.Errors, m => m == $"Trying to ack action id {id + 1} but first is different!");
        Assert.Contains($"error channel \"Acknowledgement of action id {id + 1} does not match the queued action\" retry=true", Lines);
        // The head stays queued through the error and goes out to the second peer under its old
        // id.
        Assert.Equal(id, Assert.Single(Peers[1].Uploads).ActionId);
        Assert.False(Connection.DoNotReconnect);
    }

    [Fact]
    public void Actions_go_out_one_at_a_time_in_queue_order()
    {
        // No upload is acknowledged by itself, so the test decides when the first action is done.
        Script = peer => peer.AckId = _ => null;
        Launch();
        RunUntil(() => UploadCount == 1);
        Context.ActionQueue.TrackError("second");
        Run(1);
        // The second action has waited a full second beside an open connection; only the
        // acknowledgement of the first lets it go.
        Assert.Single(Peer.Uploads);
        var first = Peer.Uploads[0].ActionId;
        Peer.Send(new Message { SvSyncActionAck = new SvSyncActionAck { ActionId = first } });
        RunUntil(() => UploadCount == 2, seconds: 1);
        Assert.Equal(first + 1, Peer.Uploads[1].ActionId);
    }

    [Theory]
    [InlineData("hash", "Failed register hash verification")]
    [InlineData("key", "Failed register hash verification")]
    public void A_register_reply_that_proves_nothing_stores_no_login_and_is_retried(string fault, string error)
    {
        Script = peer => peer.RegisterFault = Peers.Count == 0 ? fault : "";
        Launch();
        RunUntil(() => Peers.Count == 2 && Connection.LoggedIn, seconds: 5);
        Assert.Contains($"error channel \"{error}\" retry=true", Lines);
        // The first registration did create player1 on the server, but its reply failed the check
        // and was thrown away. The retry registers afresh and gets player2.
        Assert.Equal("player2", Credentials.Current!.PlayerId);
    }

    [Theory]
    [InlineData("register reply", "Register reply without a registration under way")]
    [InlineData("login reply", "Login reply without a login under way")]
    public void A_reply_to_nothing_asked_is_an_error_with_retry(string reply, string error)
    {
        // Without a challenge the client has asked for neither registration nor login, so either
        // reply comes unasked.
        Script = peer => peer.Challenge = false;
        Launch();
        Step();
        Peer.Send(reply == "register reply"
            ? new Message { SvRegisterSuccess = new SvRegisterSuccess { PlayerId = "x" } }
            : new Message { SvLoginSuccess = new SvLoginSuccess { ServerTime = 1 } });
        Step();
        // A message is read in the frame after it is sent; the extra frame lets the attempt finish
        // its teardown before the state is checked.
        Step();
        Assert.Contains($"error channel \"{error}\" retry=true", Lines);
        Assert.Null(Credentials.Current);
        Assert.Equal(SyncState.Offline, Context.State);
    }

    [Fact]
    public void A_message_before_the_handshake_reply_is_a_protocol_error_and_no_login_goes_out_plain()
    {
        Script = peer =>
        {
            if (Peers.Count == 0)
                peer.AnswerHandshake = false;
        };
        Launch();
        Step();
        // The peer has not answered the handshake, so this challenge arrives before the two sides
        // have agreed on keys.
        Peer.Send(new Message { SvLoginChallenge = new SvLoginChallenge { ConnectionId = Peer.ConnectionId, Nonce = Peer.Nonce } });
        Step();
        Step();
        Assert.Contains("error protocol \"SvLoginChallenge received before the handshake reply\" retry=true", Lines);
        // The handshake is the only message the first peer got: the early challenge drew no login
        // out of the client.
        Assert.Equal(Message.MessageOneofCase.ClHandshake, Assert.Single(Peers[0].End.Received).MessageCase);
        Assert.Equal(SyncState.Offline, Context.State);
        RunUntilLoggedIn();
    }

    [Fact]
    public void A_second_challenge_is_a_channel_error_with_retry()
    {
        Launch();
        RunUntil(() => Context.ActionQueue.IsEmpty);
        Peer.Send(new Message { SvLoginChallenge = new SvLoginChallenge { ConnectionId = "again", Nonce = "again" } });
        Step();
        Step();
        Assert.Contains("error channel \"Second login challenge received\" retry=true", Lines);
        // The first peer still holds a single login, so the second challenge was refused and not
        // answered.
        Assert.Single(Peers[0].End.Received, m => m.MessageCase == Message.MessageOneofCase.ClLogin);
        RunUntil(() => Peers.Count == 2 && Connection.LoggedIn);
    }

    [Fact]
    public void Pushes_and_acknowledgements_before_login_are_ignored()
    {
        Script = peer => peer.Challenge = false;
        Launch();
        Step();
        long head = Context.ActionQueue.Next()!.ActionId;
        // The id is the true head of the queue and a state comes with it, so only the missing
        // login can be the reason for ignoring it.
        Peer.Send(new Message { SvSyncActionAck = new SvSyncActionAck { ActionId = head, MetaState = Peer.State() } });
        Peer.Gold = 999;
        Peer.Send(new Message { SvMetaState = new SvMetaState { MetaState = Peer.State() } });
        Peer.Send(new Message { SvConfig = new SvConfig { Config = new QM.Data.Config.Config { IsFromServer = true } } });
        Step();
        Assert.Equal(1, Context.ActionQueue.Length);
        Assert.False(Context.MetaState.MetaState.Currencies?.Currency.ContainsKey("gold") ?? false);
        Assert.False(Context.Config.Config.IsFromServer);
        Assert.Contains(Log.Warnings, m => m.StartsWith("SvSyncActionAck before login ignored", StringComparison.Ordinal));
        // The ignored messages have not ended the attempt: the same peer can still issue its
        // challenge, and the head is then uploaded as usual.
        Peer.Send(new Message { SvLoginChallenge = new SvLoginChallenge { ConnectionId = Peer.ConnectionId, Nonce = Peer.Nonce } });
        RunUntil(() => Context.ActionQueue.IsEmpty);
        Assert.Equal(head, Assert.Single(Peer.Uploads).ActionId);
    }

    [Fact]
    public void An_acknowledgement_of_an_action_not_yet_uploaded_leaves_it_queued()
    {
        Launch();
        RunUntil(() => Context.ActionQueue.IsEmpty);
        Context.ActionQueue.TrackError("second");
        long id = Context.ActionQueue.Next()!.ActionId;
        // The acknowledgement is read before the new action has been uploaded. Its id equals the
        // head's, yet it counts as stale with one action queued, and the action leaves the queue
        // only after its own upload is acknowledged.
        Peer.Send(new Message { SvSyncActionAck = new SvSyncActionAck { ActionId = id } });
        RunUntil(() => Context.ActionQueue.IsEmpty, seconds: 1);
        Assert.Equal(id, Peer.Uploads[^1].ActionId);
        Assert.Contains($"ack action_id={id} outcome=stale queue=1", Lines);
    }

    [Fact]
    public void An_attempt_already_ending_when_its_login_time_runs_out_counts_one_failure()
    {
        Script = peer => peer.Challenge = Peers.Count > 0;
        Launch();
        Step();
        // Stops one second short of the 15 second limit.
        Step(14.0);
        Peer.SendError("Busy", true);
        // One long frame both reads the server's error and passes the limit, at about 15.5
        // seconds. The attempt is already ending, so the timeout must not add a second failure,
        // which would double the wait.
        Step(1.5);
        Step();
        Assert.Equal(1, Connection.Backoff.FailureCount);
        Assert.Equal(["disconnect failures=1"], Lines.Where(l => l.StartsWith("disconnect", StringComparison.Ordinal)));
        Assert.DoesNotContain(Lines, l => l.StartsWith("error connection", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_disconnect_subscriber_still_lets_the_attempt_end_and_reconnect()
    {
        Launch();
        Connection.OnDisconnect += () => throw new InvalidOperationException("bad screen");
        Connection.OnLogin += () => throw new InvalidOperationException("bad login screen");
        bool secondLogin = false;
        // Comes after the throwing subscriber on purpose: it runs only if subscribers are called
        // one by one, each with its own guard.
        Connection.OnLogin += () => secondLogin = true;
        RunUntilLoggedIn();
        Assert.True(secondLogin);
        Peer.Socket.Close("gone");
        // The throw in OnDisconnect must not cut the teardown short, or no second attempt would
        // follow.
        RunUntil(() => Peers.Count == 2 && Connection.LoggedIn, seconds: 5);
        Assert.Contains(Log.Errors, m => m.Contains("bad screen", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, "", true)]
    [InlineData(false, "", false)]
    [InlineData(true, "ERROR_UPGRADE", true)]
    [InlineData(false, "ERROR_UPGRADE", false)]
    public void A_server_error_ends_the_attempt_and_only_a_retry_flag_lets_it_reconnect(bool retry, string extra, bool reconnects)
    {
        Script = peer =>
        {
            if (Peers.Count == 0)
                peer.Challenge = false;
        };
        Launch();
        Step();
        Peers[0].SendError("Maintenance", retry, extra);
        Step();
        Step();
        Assert.Equal(SyncState.Offline, Context.State);
        // The upgrade flag follows the extra text alone. It does not stop the reconnect, which
        // depends on the retry flag.
        Assert.Equal(extra == "ERROR_UPGRADE", Connection.HadUpgradeError);
        Assert.Equal(!retry, Connection.DoNotReconnect);
        // a retry is the server's ordinary "not now": a warning; a final refusal is the error
        Assert.Contains(Log.Of(retry ? DebugLogLevel.Warn : DebugLogLevel.Error), m => m == "Protocol error: Maintenance should retry: " + (retry ? "True" : "False"));
        Assert.Equal(retry ? 0 : 1, Log.Errors.Count(m => m.StartsWith("Protocol error", StringComparison.Ordinal)));
        // Longer than the 2 second wait after one failure, so a missing second attempt means that
        // reconnecting has stopped.
        Run(5);
        Assert.Equal(reconnects ? 2 : 1, Attempts.Count);
        Assert.Equal(reconnects, Connection.LoggedIn);
    }

    [Fact]
    public void A_refused_login_keeps_the_stored_login_and_stops_reconnecting_for_the_run()
    {
        Launch();
        RunUntil(() => Context.ActionQueue.IsEmpty);
        // A copy, so that the comparison at the end would notice a change made to the live object.
        var stored = Credentials.Current!.Clone();
        // The server now expects another password, so the stored login is refused although the
        // client has done nothing different.
        Accounts["player1"] = new string('0', 64);

        Launch();
        Run(5);
        Assert.Contains("error protocol \"Login failed\" retry=false", Lines);
        Assert.True(Connection.DoNotReconnect);
        // Allowing connections again does not lift the stop: the count stays at two attempts, one
        // for each launch.
        Connection.SetShouldConnect(true);
        Run(5);
        Assert.Equal(2, Attempts.Count);
        Assert.Equal(stored, Credentials.Current);
    }

    [Fact]
    public void A_key_proof_that_fails_stops_reconnecting_for_the_run()
    {
        // The peer's proof no longer matches what the client computes. This error carries
        // retry=false, unlike the failed register check, which is tried again.
        Script = peer => peer.Proof = ReplyProof.SwappedOrder;
        Launch();
        Run(10);
        Assert.Single(Attempts);
        Assert.Contains("error protocol \"Signatures don't match!\" retry=false", Lines);
        // The attempt ends before a registration, so no login has been stored.
        Assert.Null(Credentials.Current);
    }

    [Fact]
    public void The_reply_and_the_challenge_in_one_message_log_in()
    {
        // The challenge arrives behind the handshake reply in the same delivery, so the reply has
        // to be fully handled before the rest is read.
        Script = peer => peer.Coalesce = true;
        Launch();
        RunUntilLoggedIn();
    }

    [Fact]
    public void Pings_are_answered_only_after_login()
    {
        Script = peer => peer.Challenge = false;
        Launch();
        Step();
        Peer.Send(new Message { SvPing = new SvPing { Time = 5 } });
        Step();
        // The ping is read but its answer is held back with an error in the log, and the attempt
        // goes on: the challenge below still leads to a login.
        Assert.Contains(Log.Errors, m => m == "Trying to send message but not logged in: ClPong");
        Assert.DoesNotContain(Peer.End.Received, m => m.MessageCase == Message.MessageOneofCase.ClPong);
        Peer.Send(new Message { SvLoginChallenge = new SvLoginChallenge { ConnectionId = Peer.ConnectionId, Nonce = Peer.Nonce } });
        RunUntilLoggedIn();
        Peer.Send(new Message { SvPing = new SvPing { Time = 6 } });
        Step();
        // Single also shows that the early ping, with time 5, was not answered late after the
        // login.
        Assert.Equal(6, Peer.End.Received.Single(m => m.MessageCase == Message.MessageOneofCase.ClPong).ClPong.Time);
    }

    [Fact]
    public void Unknown_messages_are_logged_masked_and_subscribers_see_messages_only_after_login()
    {
        var seen = new List<Message.MessageOneofCase>();
        Script = peer => peer.Challenge = false;
        Launch();
        Connection.OnMessage += m =>
        {
            seen.Add(m.MessageCase);
            // Returning true claims the message as handled. Only the recovery result is claimed
            // here, so the hint falls through to the unknown-message log.
            return m.MessageCase == Message.MessageOneofCase.SvRecoverAccountResult;
        };
        Step();
        var hint = new Message { SvRecoverAccountHint = new SvRecoverAccountHint { RecoveryToken = "TOKEN-123" } };
        Peer.Send(hint);
        Step();
        Assert.Empty(seen);
        Peer.Send(new Message { SvLoginChallenge = new SvLoginChallenge { ConnectionId = Peer.ConnectionId, Nonce = Peer.Nonce } });
        RunUntilLoggedIn();
        Peer.Send(hint);
        Peer.Send(new Message { SvRecoverAccountResult = new SvRecoverAccountResult { PlayerId = "q" } });
        Step();
        Assert.Contains(Message.MessageOneofCase.SvMetaState, seen);
        // The hint counts twice, once before and once after login, and the claimed result not at
        // all.
        Assert.Equal(2, Log.Messages.Count(m => m.StartsWith("Unknown message received: ", StringComparison.Ordinal)));
        Assert.DoesNotContain(Log.Messages, m => m.Contains("TOKEN-123", StringComparison.Ordinal));
    }

    [Fact]
    public void A_handler_failure_of_one_message_leaves_the_rest_of_the_socket_event_read()
    {
        Launch();
        RunUntilLoggedIn();
        Connection.OnMessage += m => m.SvPing?.Time == 1 ? throw new InvalidOperationException("bad screen") : false;
        // Two framed messages joined into one socket event, so a failure on the first could take
        // the second down with it.
        Peer.Socket.Send(Peer.End.Frame(new Message { SvPing = new SvPing { Time = 1 } })
            .Concat(Peer.End.Frame(new Message { SvPing = new SvPing { Time = 2 } })).ToArray());
        Step();
        Assert.Contains(Log.Errors, m => m.Contains("SvPing", StringComparison.Ordinal) && m.Contains("bad screen", StringComparison.Ordinal));
        // Both pings are answered in order, the one whose subscriber threw included.
        Assert.Equal([1L, 2L], Peer.End.Received.Where(m => m.MessageCase == Message.MessageOneofCase.ClPong).Select(m => m.ClPong.Time));
        Assert.True(Connection.LoggedIn);
    }

    [Fact]
    public void Data_queued_by_a_torn_down_attempt_feeds_no_newer_one()
    {
        Launch();
        RunUntilLoggedIn();
        // Kept because Peer refers to the new peer once the client has reconnected.
        var old = Peer;
        // The old socket's data waits in the main-thread queue while the attempt is torn down.
        old.Socket.Send(old.End.Frame(new Message { SvPing = new SvPing { Time = 9 } }));
        Connection.Disconnect();
        // Lets the next attempt start without the wait that normally follows the end of a
        // connection.
        Connection.SkipRetryDelay();
        RunUntilLoggedIn();
        Assert.Equal(2, Peers.Count);
        Assert.DoesNotContain(old.End.Received, m => m.MessageCase == Message.MessageOneofCase.ClPong);
        Assert.DoesNotContain(Peer.End.Received, m => m.MessageCase == Message.MessageOneofCase.ClPong);
        // Neither peer got an answer to the stale ping, and the absence of protocol errors shows
        // that its bytes were not read as part of the new connection either.
        Assert.DoesNotContain(Log.Errors, m => m.StartsWith("Protocol error", StringComparison.Ordinal));
    }

    [Fact]
    public void With_connecting_forbidden_nothing_opens_but_an_open_connection_stays()
    {
        Launch();
        // Set before the first frame, so no attempt can slip out ahead of it.
        Connection.SetShouldConnect(false);
        Run(1);
        Assert.Empty(Attempts);
        Connection.SetShouldConnect(true);
        RunUntilLoggedIn();
        Connection.SetShouldConnect(false);
        Run(1);
        // The setting governs opening only; a connection that is already logged in is left alone.
        Assert.True(Connection.LoggedIn);
    }

    /// <summary>
    /// Only Local uses the given server, with its port optional and an IPv6 address in brackets.
    /// The other three environments share one default address here.
    /// </summary>
    [Theory]
    [InlineData("Local", "127.0.0.1:7777", "ws://127.0.0.1:7777/connect")]
    [InlineData("Local", "[::1]:7777", "ws://[::1]:7777/connect")]
    [InlineData("Local", "game.example", "ws://game.example/connect")]
    [InlineData("Dev", "", "ws://127.0.0.1:7450/connect")]
    [InlineData("Prod", "", "ws://127.0.0.1:7450/connect")]
    [InlineData("Staging", "", "ws://127.0.0.1:7450/connect")]
    public void The_endpoint_follows_the_stored_environment(string environment, string server, string url)
    {
        Launch();
        // Connecting is held off while the environment changes, so the single attempt is made with
        // the new address.
        Connection.SetShouldConnect(false);
        Assert.True(Credentials.SetEnv(environment, server));
        Connection.SetShouldConnect(true);
        Step();
        Assert.Equal(new Uri(url), Assert.Single(Attempts).Uri);
    }

    [Fact]
    public void The_server_setting_replaces_both_addresses_but_not_the_environment_of_the_login()
    {
        Assert.True(SyncEndpoints.TrySetServerUrl("ws://127.0.0.1:9000/connect"));
        Launch();
        RunUntil(() => Context.ActionQueue.IsEmpty);
        Assert.Equal(new Uri("ws://127.0.0.1:9000/connect"), Attempts[0].Uri);
        // Only the address is replaced: the login is still stored under Dev, so a later run
        // without the setting finds it there.
        Assert.Equal("Dev", Credentials.CurrentName);
        Assert.NotNull(Credentials.GetForEnv("Dev"));
    }

    [Fact]
    public void The_server_setting_leaves_a_chosen_local_server_its_own_address()
    {
        Assert.True(SyncEndpoints.TrySetServerUrl("ws://127.0.0.1:9000/connect"));
        Launch();
        Connection.SetShouldConnect(false);
        Assert.True(Credentials.SetEnv("Local", "127.0.0.1:7777"));
        Connection.SetShouldConnect(true);
        Step();
        // A server chosen for Local takes precedence over the setting, so the attempt goes to port
        // 7777 and not 9000.
        Assert.Equal(new Uri("ws://127.0.0.1:7777/connect"), Assert.Single(Attempts).Uri);
    }

    [Fact]
    public void A_bad_stored_address_is_logged_once_and_the_client_stays_offline()
    {
        var credentials = new SyncCredentials(Dir, production: false);
        credentials.Credentials.CurrentEnvironment = "Local";
        // Written straight into the stored data because SetEnv refuses such an address. It has to
        // be saved before Launch, which reads it back from the same directory.
        credentials.Credentials.CurrentServer = "evil/host?x=1";
        credentials.Save();
        Launch();
        Run(3);
        Assert.Empty(Attempts);
        Assert.Equal(SyncState.Offline, Context.State);
        // Three seconds of frames leave one error, not one for each frame that declines to
        // connect.
        Assert.Single(Log.Errors, m => m.StartsWith("Not connecting: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// An IPv6 address needs its brackets, and a port must be plain digits from 1 to 65535, so 0,
    /// 65536 and "+80" fail. A user name, a space or a path is refused as well.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.0.0.1:7450", true)]
    [InlineData("localhost:1", true)]
    [InlineData("[::1]", true)]
    [InlineData("[::1]:65535", true)]
    [InlineData("game-1.example.org:80", true)]
    [InlineData("", false)]
    [InlineData("::1", false)]
    [InlineData("[::1", false)]
    [InlineData("[::1]x", false)]
    [InlineData("127.0.0.1:0", false)]
    [InlineData("127.0.0.1:65536", false)]
    [InlineData("127.0.0.1:+80", false)]
    [InlineData("host/path", false)]
    [InlineData("user@host", false)]
    [InlineData("host name", false)]
    [InlineData("host:80/connect", false)]
    public void Server_addresses_are_host_and_optional_port_only(string address, bool valid)
    {
        Assert.Equal(valid, SyncEndpoints.IsHostPort(address, out _));
        var credentials = new SyncCredentials(Dir, production: false);
        // SetEnv applies the same rule for Local. An empty address fails here, although the other
        // environments accept one.
        Assert.Equal(valid, credentials.SetEnv("Local", address));
        // A refused address leaves the environment as it was, at Dev.
        Assert.Equal(valid ? "Local" : "Dev", credentials.CurrentName);
    }

    /// <summary>
    /// The scheme must be ws and the path more than a bare slash. User names, queries, fragments
    /// and ports out of range are refused, as is an address without a scheme.
    /// </summary>
    [Theory]
    [InlineData("ws://127.0.0.1:7450/connect", true)]
    [InlineData("ws://[::1]:7450/connect", true)]
    [InlineData("ws://game.example/a/b", true)]
    [InlineData("wss://game.example/connect", false)]
    [InlineData("http://game.example/connect", false)]
    [InlineData("ws://game.example", false)]
    [InlineData("ws://game.example/", false)]
    [InlineData("ws://user@game.example/connect", false)]
    [InlineData("ws://game.example/connect?x=1", false)]
    [InlineData("ws://game.example/connect#f", false)]
    [InlineData("ws://game.example:99999/connect", false)]
    [InlineData("game.example:80/connect", false)]
    public void Endpoints_are_plain_ws_addresses_with_a_path(string url, bool valid)
    {
        Assert.Equal(valid, SyncEndpoints.TryParseEndpoint(url, out _, out _));
        // The setter must accept exactly what the parser accepts, so an address that could not be
        // used later is turned away when it is set.
        Assert.Equal(valid, SyncEndpoints.TrySetServerUrl(url));
    }
}
