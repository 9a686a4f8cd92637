using System.Collections;
using Google.Protobuf;
using QM.Data.Protocol;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;

namespace QM.Sync.Host;

/// <summary>
/// Gets an existing account back on this install: on a server hint, or with the token of a recovery
/// link. It asks the server for the account with a fresh key agreement, checks the server's proof
/// over the current connection's challenge, and then switches the stored login of the current
/// environment to the recovered player (the replaced login is kept as a copy beside the store),
/// which drops the connection and logs in again as that player. A failed or unproven recovery
/// changes nothing but the logs. Neither the token nor the password is ever logged.
/// </summary>
public sealed class SyncRecovery : Component
{
    /// <summary>Seconds between two looks at whether the request may go out.</summary>
    public const double Step = 0.5;

    /// <summary>Also send the progress lines to the server log (authored).</summary>
    public bool shouldSyncLog;

    /// <summary>The sync host component (authored).</summary>
    public SyncController? controller;

    private Routine? routine;
    private SyncConnection? subscribed;

    // A proven login waiting for the old account's queue to drain. The server has spent the token
    // and stored the new password by then, so neither a dropped connection nor a new hint may lose
    // it: it lives here, apart from the recovery routine those stop, with a wait of its own.
    private (string PlayerId, string Password)? proven;
    private Routine? switchWait;

    /// <summary>Raised after the login was switched to the recovered player.</summary>
    public event Action? OnRecovery;

    /// <summary>Raised when a recovery ended without switching the login; the argument says why.</summary>
    public event Action<string>? OnRecoveryFailed;

    /// <summary>True while a recovery waits to send its request.</summary>
    public bool IsWaiting => routine is { IsRunning: true };

    /// <summary>True while a proven recovery waits for the old account's last actions to be acknowledged.</summary>
    public bool HasProvenLogin => proven != null;

    /// <inheritdoc/>
    protected override void OnStarted()
    {
        ResumeProvenLogin();
        var connection = SyncController.Connection;
        if (connection == null)
            return;
        subscribed = connection;
        connection.OnMessage += OnMessage;
        connection.OnDisconnect += OnDisconnected;
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (subscribed != null)
        {
            subscribed.OnMessage -= OnMessage;
            subscribed.OnDisconnect -= OnDisconnected;
            subscribed = null;
        }
        base.OnDestroyed();
    }

    /// <summary>Recovers the account of a recovery link's token.</summary>
    public void RecoverWithToken(string token) => StartRecovery(RecoverAccountType.Token, token);

    /// <summary>
    /// Asked before any recovery starts, for a server hint and for a recovery link alike: the player
    /// says yes before the login of this device is replaced. Unset (tools, tests of this module), a
    /// recovery starts without a question.
    /// </summary>
    public static Action<RecoveryQuestion>? Ask { get; set; }

    // the recovery that waits for the player's answer; a later hint or link replaces it
    private (RecoverAccountType Type, string Token)? asked;

    /// <summary>True while a recovery waits for the player's answer.</summary>
    public bool IsAsking => asked != null;

    /// <summary>Asks first (see <see cref="Ask"/>), then stops a recovery that is still waiting and starts the new one.</summary>
    public void StartRecovery(RecoverAccountType type, string token)
    {
        // a proven login is final: a hint the server pushes on a reconnect meanwhile is about the account being left
        if (proven != null)
        {
            Log.L("Account recovery already proven: a new recovery request is ignored until the login switches");
            return;
        }
        var ask = Ask;
        if (ask == null)
        {
            Begin(type, token);
            return;
        }
        bool open = asked != null;
        asked = (type, token ?? "");
        if (open)
            return;
        ask(new RecoveryQuestion(type, SyncCredentials.Get.Current?.PlayerId ?? "", Answered));
    }

    private void Answered(bool yes)
    {
        if (asked is not { } request)
            return;
        asked = null;
        if (!this.IsAlive())
            return;
        if (!yes)
        {
            Log.L("Account recovery declined by the player");
            OnRecoveryFailed?.Invoke("declined");
            return;
        }
        Begin(request.Type, request.Token);
    }

    private void Begin(RecoverAccountType type, string token)
    {
        StopRoutine(routine);
        routine = StartRoutine(Run(type, token ?? ""));
    }

    private bool OnMessage(Message message)
    {
        if (message.MessageCase != Message.MessageOneofCase.SvRecoverAccountHint)
            return false;
        var hint = message.SvRecoverAccountHint;
        StartRecovery(hint.Type, hint.RecoveryToken ?? "");
        return true;
    }

    // A recovery that still waits for readiness is abandoned with the connection.
    private void OnDisconnected()
    {
        StopRoutine(routine);
        routine = null;
    }

    private IEnumerator Run(RecoverAccountType type, string token)
    {
        yield return Wait.RealSeconds(Step);
        if (shouldSyncLog)
            SyncLog.L(DebugLogChannel.Recovery, "Starting account recovery").Add("type", type.ToString());
        // Switching the login resets the action queue: every recorded action must be uploaded first.
        while (!SyncController.ReadyForDispatchAndSynced)
            yield return Wait.RealSeconds(Step);
        var dispatcher = SyncController.Context?.Dispatcher;
        if (dispatcher == null)
            yield break;
        var privateKey = QMCrypto.GeneratePrivateKey();
        var request = new ClRecoverAccount
        {
            Type = type,
            RecoveryToken = token,
            PublicKey = ByteString.CopyFrom(QMCrypto.GeneratePublicKey(privateKey)),
        };
        routine = null;
        dispatcher.RecoverAccount.Dispatch(request, result => OnResult(result, privateKey));
    }

    private void OnResult(SyncRequestResult<SvRecoverAccountResult> result, byte[] privateKey)
    {
        try
        {
            if (!result.Success || result.Message == null)
            {
                Fail(SyncLog.E(DebugLogChannel.Recovery, "Account recovery failed").Add("error", result.Error ?? ""), result.Error ?? "refused");
                return;
            }
            var reply = result.Message;
            var serverPublic = reply.PublicKey?.ToByteArray() ?? Array.Empty<byte>();
            string playerId = reply.PlayerId ?? "";
            // The proof is over the challenge of the connection current now, not the one that sent the request.
            string nonce = SyncController.Connection?.Channel?.ChallengeNonce ?? "";
            if (!QMCrypto.TryComputeSharedSecret(privateKey, serverPublic, out var secret, out _))
            {
                Fail(SyncLog.E(DebugLogChannel.Recovery, "Account recovery failed due to hash mismatch"), "hash mismatch");
                return;
            }
            string password = Binary.ByteArrayToHexString(secret);
            Array.Clear(secret);
            var expected = QMCrypto.ComputeRegisterHash(nonce, playerId, password, serverPublic);
            if (playerId.Length == 0 || !QMCrypto.ConstantTimeEquals(expected, reply.Hash?.ToByteArray() ?? Array.Empty<byte>()))
            {
                Fail(SyncLog.E(DebugLogChannel.Recovery, "Account recovery failed due to hash mismatch"), "hash mismatch");
                return;
            }
            MainThreadDispatcher.Enqueue(() => SwitchWhenSynced(playerId, password));
        }
        finally
        {
            Array.Clear(privateKey);
        }
    }

    private void Fail(ClDebugLog record, string why)
    {
        record.LogLocal();
        OnRecoveryFailed?.Invoke(why);
    }

    /// <summary>
    /// Switches once every action recorded so far has reached the server: the new login resets the
    /// queue, and an action the player took while the recovery was on its way belongs to the old
    /// account, which must still get it exactly once.
    /// </summary>
    private void SwitchWhenSynced(string playerId, string password)
    {
        if (SyncController.ReadyForDispatchAndSynced || !this.IsAlive())
        {
            Switch(playerId, password);
            return;
        }
        proven = (playerId, password);
        // kept on disk too: the app may close before the old account's queue drains
        ProvenRecoveryStore.ForDataDirectory()?.Write(SyncCredentials.Get.CurrentName, playerId, password);
        if (switchWait is not { IsRunning: true })
            switchWait = StartRoutine(WaitThenSwitch());
    }

    // A proven login an earlier run of the app kept while it waited: the wait goes on now, unless
    // the stored login already is the recovered one (the app closed between the switch and the clean-up).
    private void ResumeProvenLogin()
    {
        var store = ProvenRecoveryStore.ForDataDirectory();
        if (store?.Read(SyncCredentials.Get.CurrentName) is not { } login)
            return;
        if (SyncCredentials.Get.Current?.PlayerId == login.PlayerId)
        {
            store.Clear();
            return;
        }
        Log.L("Account recovery proven before the app closed: switching once the queue is empty");
        proven = (login.PlayerId, login.Password);
        if (switchWait is not { IsRunning: true })
            switchWait = StartRoutine(WaitThenSwitch());
    }

    // Reconnects come and go while this waits; only an empty queue on a ready session ends it.
    private IEnumerator WaitThenSwitch()
    {
        while (!SyncController.ReadyForDispatchAndSynced)
            yield return Wait.RealSeconds(Step);
        switchWait = null;
        if (proven is not { } login)
            yield break;
        proven = null;
        Switch(login.PlayerId, login.Password);
    }

    private void Switch(string playerId, string password)
    {
        if (shouldSyncLog)
            SyncLog.L(DebugLogChannel.Recovery, "Account recovery successful!").Add("newpid", playerId).LogLocal();
        if (this.IsAlive())
        {
            SyncController.SetNewLogin(playerId, password);
            ProvenRecoveryStore.ForDataDirectory()?.Clear();
            OnRecovery?.Invoke();
        }
        ToastController.RecoveredAccount();
    }
}
