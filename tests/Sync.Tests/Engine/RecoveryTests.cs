/*
 * Plays account recovery through from token to new login, including a lost connection and an app
 * restart in the middle. Boot creates the components and waits for a synced login, a test starts a
 * recovery by token or server hint, and AnswerRecovery plays the server's part. Time moves only
 * through Tick, which Until and For call in a loop. The rule under test is that the login switches
 * only after a proven reply and after the old account has acknowledged its queued actions.
 * Controller and credentials are static, so they are reset around each test.
 */
using Google.Protobuf;
using QM.Data.Protocol;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Sync.Host;
using QM.Sync.Tests.Wire;

namespace QM.Sync.Tests.Engine;

/// <summary>
/// Account recovery on the headless engine host: the sync component and the recovery beside it,
/// scripted servers that answer a recovery of a good token with a proof, and the manual clock
/// moved in step with the engine's.
/// </summary>
public sealed class RecoveryTests : WireFixture
{
    private const string GoodToken = "tok-1a2b3c4d5e6f7a8b9c0d1e2f3a4b5c6d";
    private const string Recovered = "recovered7";

    private readonly HeadlessHost engine = new(dataDirectory: null);
    private readonly Label toastText;
    /// <summary>
    /// Null until Boot, and replaced when a test boots a second time.
    /// </summary>
    private SyncRecovery recovery = null!;
    /// <summary>
    /// Counts completed switches over the whole test, since each Boot subscribes the new component
    /// to the same counter.
    /// </summary>
    private int switched;
    private readonly List<string> failures = new();

    /// <summary>Which nonce the server's proof is computed over, or a key it sends that is too short.</summary>
    private string proofFault = "";

    /// <summary>
    /// The statics are cleared before anything is built on them. The toast gets a real label so
    /// that a test can read the message the player would see.
    /// </summary>
    public RecoveryTests()
    {
        SyncController.ResetForTests();
        var canvas = UiFactory.Canvas("Toasts", 50);
        var root = UiFactory.Stretched("Toast", canvas.Transform);
        toastText = UiFactory.Label(UiFactory.Rect("Container", root.Transform, new System.Numerics.Vector2(400, 60)), "", 24, Color.White);
        ToastController.Require!.toast = root.SceneObject.AddComponent<Toast>(t => t.text = toastText);
        // Peers answer recovery requests through this class, and the hook is in place before Boot
        // opens the first connection.
        Script = peer => peer.Answer = AnswerRecovery;
    }

    public override void Dispose()
    {
        // The engine stops first, so that its components no longer run while the connection and
        // the fixture are taken down.
        engine.Engine.Shutdown();
        SyncController.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Looked up on each use, because a restart within a test brings a new connection. Valid only
    /// after Boot.
    /// </summary>
    private SyncConnection Link => SyncController.Connection!;

    private string? CurrentPlayer => SyncCredentials.Get.Current?.PlayerId;

    /// <summary>
    /// Gathers the recovery requests of all connections, in order of connection and then of
    /// arrival. Each list is copied under its lock, as it may still be growing.
    /// </summary>
    private List<ClRecoverAccount> Asked =>
        Peers.SelectMany(p => { lock (p.Requests) return p.Requests.ToList(); }).Where(m => m.ClRecoverAccount != null).Select(m => m.ClRecoverAccount).ToList();

    /// <summary>While set, a recovery request is kept here unanswered until the test answers it.</summary>
    private bool holdRecovery;
    /// <summary>
    /// The peer is kept with the message, because the reply must go out on the connection that
    /// asked and use that connection's nonce.
    /// </summary>
    private (ScriptedPeer Peer, Message Message)? heldRecovery;

    private void AnswerRecovery(ScriptedPeer peer, Message message)
    {
        if (message.ClRecoverAccount is not { } ask)
            return;
        // Holding comes before the token check, so a test can later clear the flag and pass the
        // kept message in again to get the normal answer.
        if (holdRecovery)
        {
            heldRecovery = (peer, message);
            return;
        }
        if (ask.RecoveryToken != GoodToken)
        {
            peer.Send(new Message { SvRecoverAccountResult = new SvRecoverAccountResult { Success = false } });
            return;
        }
        // The server makes a fresh key pair and derives the password from its private key and the
        // client's public key. The client can derive the same password from the server's public
        // key, so the password itself is not sent.
        var serverPrivate = QMCrypto.GeneratePrivateKey();
        var serverPublic = QMCrypto.GeneratePublicKey(serverPrivate);
        string password = Binary.ByteArrayToHexString(QMCrypto.ComputeSharedSecret(serverPrivate, ask.PublicKey.ToByteArray()));
        // The first connection's nonce is wrong only for a later connection. On the first one both
        // are the same and the proof would hold.
        string nonce = proofFault == "earlier nonce" ? Peers[0].Nonce : peer.Nonce;
        // The hash ties nonce, player, password and server key together, so a change to any of
        // them breaks the proof.
        var hash = QMCrypto.ComputeRegisterHash(nonce, Recovered, password, serverPublic);
        // Stored so that tests can compare it with the password the client derived.
        Accounts[Recovered] = password;
        // Only the key that is sent loses its end; the hash above still covers the whole key. This
        // case therefore turns on the key's length alone.
        var sentKey = proofFault == "short key" ? serverPublic[..31] : serverPublic;
        peer.Send(new Message
        {
            SvRecoverAccountResult = new SvRecoverAccountResult
            {
                Success = true,
                PlayerId = Recovered,
                PublicKey = ByteString.CopyFrom(sentKey),
                Hash = ByteString.CopyFrom(hash),
            },
        });
    }

    private void Boot()
    {
        // Clock, sockets and observer are set before the controller is added, so that it does not
        // start on other ones.
        SyncController.Clock = Clock;
        SyncController.SocketFactory = NewSocket;
        SyncController.Observer = new SyncEventLines(Lines.Add);
        var services = new SceneObject("Services");
        var controller = services.AddComponent<SyncController>();
        // The callback fills in the fields while the component is being added, so the controller
        // is known before the first step.
        recovery = services.AddComponent<SyncRecovery>(r =>
        {
            r.shouldSyncLog = true;
            r.controller = controller;
        });
        recovery.OnRecovery += () => switched++;
        recovery.OnRecoveryFailed += failures.Add;
        // One step lets the new components start; by then the recovery must have made itself known
        // to the controller.
        Tick();
        Assert.Same(recovery, SyncController.Recovery);
        Until(() => SyncController.ReadyForDispatchAndSynced, "login and upload");
    }

    private void Tick(double seconds = WireFixture.Frame)
    {
        // Both clocks move by the same amount, or timeouts in the sync code and updates in the
        // engine would drift apart. A call with 0.1 is one long step, not several frames.
        Clock.Advance(seconds);
        engine.Step(1, seconds);
    }

    private void Until(Func<bool> condition, string what, double seconds = 10)
    {
        // The limit is counted in simulated seconds, so a slow machine does not cause a timeout. A
        // condition that already holds costs no step.
        double end = Clock.RealtimeSeconds + seconds;
        while (!condition())
        {
            Assert.True(Clock.RealtimeSeconds < end, "timed out waiting for " + what + "; lines:\n" + string.Join("\n", Lines));
            Tick();
        }
    }

    private void For(double seconds)
    {
        // The small allowance prevents an extra step from rounding: ten steps of 0.1 add up to
        // 0.9999999999999999, and an eleventh would run without it.
        double end = Clock.RealtimeSeconds + seconds - 1e-9;
        while (Clock.RealtimeSeconds < end)
            Tick();
    }

    /// <summary>
    /// Starts a recovery from the server's side, where RecoverWithToken starts it from the
    /// client's.
    /// </summary>
    private void Hint(string token) =>
        Peer.Send(new Message { SvRecoverAccountHint = new SvRecoverAccountHint { Type = RecoverAccountType.Token, RecoveryToken = token } });

    [Fact]
    public void A_hint_waits_until_every_action_is_uploaded_and_of_two_hints_only_the_second_runs()
    {
        Boot();
        long? withheld = null;
        // Returning null holds back the acknowledgement, so the action stays queued for as long as
        // the test wants. The id is kept to acknowledge it by hand.
        Peer.AckId = action =>
        {
            withheld = action.ActionId;
            return null;
        };
        // Any recorded action will do; an error is an easy way to put one in the queue.
        SyncController.Context!.ActionQueue.TrackError("not yet uploaded");
        Until(() => withheld != null, "the upload");
        Hint("first");
        Tick(0.1);
        Hint(GoodToken);
        For(3);
        // Three seconds pass with hints waiting and no request goes out, because the queue still
        // holds the unacknowledged action.
        Assert.Empty(Asked);

        Peer.Send(new Message { SvSyncActionAck = new SvSyncActionAck { ActionId = withheld!.Value, MetaState = Peer.State() } });
        // Served at the next look, at most 0.5 s after the queue emptied.
        Until(() => Asked.Count > 0, "the request", seconds: 0.52);
        For(1);
        // Exactly one request, with the second token: the later hint replaced the first and did
        // not line up behind it.
        Assert.Equal([GoodToken], Asked.Select(a => a.RecoveryToken));
        Until(() => switched == 1, "the switch");
    }

    [Fact]
    public void An_action_recorded_while_the_recovery_is_on_its_way_reaches_the_old_account_before_the_switch()
    {
        // Set before the request is made, so that the reply can be delayed until an action has
        // been recorded.
        holdRecovery = true;
        Boot();
        string first = CurrentPlayer!;
        recovery.RecoverWithToken(GoodToken);
        Until(() => heldRecovery != null, "the recovery request");

        long? withheld = null;
        Peer.AckId = action =>
        {
            withheld = action.ActionId;
            return null;
        };
        SyncController.Context!.ActionQueue.TrackError("recorded during the recovery");
        Until(() => withheld != null, "the upload");
        // Must be cleared before the call below, which would otherwise just store the message
        // again.
        holdRecovery = false;
        AnswerRecovery(heldRecovery!.Value.Peer, heldRecovery.Value.Message);
        For(2);
        // the proof is good, but the old account has not acknowledged its last action yet
        Assert.Equal(0, switched);
        Assert.Equal(first, CurrentPlayer);

        Peer.Send(new Message { SvSyncActionAck = new SvSyncActionAck { ActionId = withheld!.Value, MetaState = Peer.State() } });
        Until(() => switched == 1, "the switch");
        Assert.Equal(Recovered, CurrentPlayer);
        // The connection that received the action was logged in as the old player.
        Assert.Equal(first, Peers[0].Player);
    }

    /// <summary>
    /// Once the proof has been accepted, a lost connection must not lose the recovery, because the
    /// token cannot be used a second time.
    /// </summary>
    [Fact]
    public void A_proven_recovery_survives_a_dropped_connection_while_the_old_account_still_owes_an_ack()
    {
        holdRecovery = true;
        Boot();
        string first = CurrentPlayer!;
        recovery.RecoverWithToken(GoodToken);
        Until(() => heldRecovery != null, "the recovery request");

        long? withheld = null;
        Peer.AckId = action =>
        {
            withheld = action.ActionId;
            return null;
        };
        SyncController.Context!.ActionQueue.TrackError("recorded during the recovery");
        Until(() => withheld != null, "the upload");
        holdRecovery = false;
        AnswerRecovery(heldRecovery!.Value.Peer, heldRecovery.Value.Message);
        For(1);
        Assert.Equal(0, switched);

        // the socket goes before the old account acknowledged: the server has spent the token already
        Link.Disconnect();
        // Skips the wait before reconnecting, so the test need not run through it.
        Link.SkipRetryDelay();
        Until(() => Peers.Count == 2 && Link.LoggedIn, "the second connection");
        // The withheld acknowledgement was set up on the first peer only. The second one
        // acknowledges as usual, which empties the queue and lets the switch happen.
        Until(() => switched == 1, "the switch after the queue drained on the new connection");
        Assert.Equal(Recovered, CurrentPlayer);
        Assert.Empty(failures);
        // The same action id is uploaded again, so the old account gets its action on the new
        // connection.
        Assert.Contains(Peers[1].Uploads, a => a.ActionId == withheld);
        Until(() => Link.LoggedIn && Peer.Player == Recovered, "the login as the recovered player");
        // The second connection still belongs to the old player; the recovered one logs in on a
        // later connection.
        Assert.Equal(first, Peers[1].Player);
    }

    /// <summary>
    /// Like the dropped connection, but everything in memory goes too, so the next start must find
    /// both the proven recovery and the queued action in what was stored.
    /// </summary>
    [Fact]
    public void A_proven_recovery_survives_the_app_closing_while_the_old_account_still_owes_an_ack()
    {
        holdRecovery = true;
        Boot();
        string first = CurrentPlayer!;
        recovery.RecoverWithToken(GoodToken);
        Until(() => heldRecovery != null, "the recovery request");

        long? withheld = null;
        Peer.AckId = action =>
        {
            withheld = action.ActionId;
            return null;
        };
        SyncController.Context!.ActionQueue.TrackError("recorded during the recovery");
        Until(() => withheld != null, "the upload");
        holdRecovery = false;
        AnswerRecovery(heldRecovery!.Value.Peer, heldRecovery.Value.Message);
        For(1);
        Assert.Equal(0, switched);

        // the app goes away before the old account acknowledged; the server has spent the token
        Link.SetShouldConnect(false);
        // Connecting was switched off just before, so this does not lead to a new attempt while
        // the app is meant to be closing.
        Link.Disconnect();
        EngineObject.Destroy(recovery.SceneObject);
        // A further step lets the engine carry out the destruction before the statics are reset.
        Tick();
        // These three resets stand for the end of the process. The stored files are left alone,
        // since the next start depends on them.
        SyncController.ResetForTests();
        SyncCredentials.ResetInstance();
        MainThreadDispatcher.Reset();

        // the next start logs in as the old player, hands him his action, then switches
        Boot();
        Until(() => switched == 1, "the switch after the next start");
        Assert.Equal(Recovered, CurrentPlayer);
        // The second peer is the first connection after the restart, and the old player's action
        // arrives there.
        Assert.Contains(Peers[1].Uploads, a => a.ActionId == withheld);
        Assert.Equal(first, Peers[1].Player);
        Until(() => Link.LoggedIn && Peer.Player == Recovered, "the login as the recovered player");
    }

    /// <summary>
    /// Both faults must end the same way: one failure, no switch and no replaced credentials,
    /// although the server reported success.
    /// </summary>
    [Theory]
    [InlineData("earlier nonce")]
    [InlineData("short key")]
    public void An_unproven_reply_keeps_the_login_and_logs_a_hash_mismatch(string fault)
    {
        proofFault = fault;
        Boot();
        // Reconnecting gives the second connection its own nonce, without which the case of the
        // earlier nonce would not be a fault.
        Link.Disconnect();
        Link.SkipRetryDelay();
        Until(() => Peers.Count == 2 && SyncController.ReadyForDispatchAndSynced, "the second connection");
        string? player = CurrentPlayer;
        recovery.RecoverWithToken(GoodToken);
        For(1.5);
        // A failed proof is not followed by another request within the 1.5 seconds.
        Assert.Single(Asked);
        Assert.Equal(["hash mismatch"], failures);
        Assert.Contains("[Recovery] Account recovery failed due to hash mismatch", Log.Errors);
        Assert.Equal(player, CurrentPlayer);
        Assert.Empty(FilesStartingWith("credentials.replaced-"));
        Assert.Equal(0, switched);
    }

    [Fact]
    public void A_refused_token_keeps_the_login_and_logs_the_failure()
    {
        Boot();
        string? player = CurrentPlayer;
        recovery.RecoverWithToken("unknown-token");
        For(1.5);
        // A refusal by the server is reported with its own reason, apart from a reply whose proof
        // fails.
        Assert.Equal(["refused"], failures);
        Assert.Contains("[Recovery] Account recovery failed error=", Log.Errors);
        Assert.Equal(player, CurrentPlayer);
    }

    [Fact]
    public void A_recovery_switches_the_login_keeps_the_old_copy_shows_the_toast_and_logs_in_as_the_recovered_player()
    {
        Boot();
        string first = CurrentPlayer!;
        recovery.RecoverWithToken(GoodToken);
        Until(() => switched == 1, "the switch");
        Assert.Equal(Recovered, CurrentPlayer);
        // Equal passwords show that both sides derived the same secret from the exchanged keys.
        Assert.Equal(Accounts[Recovered], SyncCredentials.Get.Current!.Password);
        // The old login is set aside in exactly one copy and not simply overwritten.
        Assert.Single(FilesStartingWith("credentials.replaced-"));
        Assert.Equal("Your account has been successfully recovered.", toastText.Text);
        Until(() => Link.LoggedIn && Peer.Player == Recovered, "the login as the recovered player");
        Assert.Equal(first, Peers[0].Player);

        // Neither the token nor the password is in any log line, local or sent to the server.
        Until(() => !SyncLog.HasMessages, "the log records to go out");
        // Taken only after the log queue has emptied, as records still waiting would escape the
        // checks below.
        var sent = Peers.SelectMany(p => { lock (p.Requests) return p.Requests.ToList(); }).Where(m => m.ClDebugLog != null).Select(m => m.ClDebugLog.ToString()).ToList();
        Assert.Contains(sent, r => r.Contains("Starting account recovery", StringComparison.Ordinal));
        // The success record has to name the recovered player, which the id allows without giving
        // away a secret.
        Assert.Contains(sent, r => r.Contains("Account recovery successful!", StringComparison.Ordinal) && r.Contains(Recovered, StringComparison.Ordinal));
        // Three outlets are searched for each secret: the local log, the records sent to the
        // server and the observer's event lines.
        foreach (var secret in new[] { GoodToken, Accounts[Recovered] })
        {
            Assert.DoesNotContain(Log.Messages, m => m.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(sent, r => r.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(Lines, l => l.Contains(secret, StringComparison.Ordinal));
        }
    }
}
