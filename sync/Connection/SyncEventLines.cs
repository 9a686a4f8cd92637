using System.Globalization;
using QM.Data.Actions;

namespace QM.Sync;

/// <summary>
/// Writes each milestone of the connection as one plain line ("logged_in connection_id=C delta_ms=D");
/// the console probe prints them, tests read them. No line carries a password, proof or key.
/// </summary>
public sealed class SyncEventLines(Action<string> write) : ISyncObserver
{
    private readonly Action<string> write = write ?? throw new ArgumentNullException(nameof(write));

    /// <inheritdoc/>
    public void Handshake(string serverVersion) => write("handshake server_version=" + serverVersion);

    /// <inheritdoc/>
    public void Registered(string playerId) => write("register player_id=" + playerId);

    /// <inheritdoc/>
    public void LoginSent(string playerId) => write("login player_id=" + playerId);

    /// <inheritdoc/>
    public void LoggedIn(string connectionId, long deltaMilliseconds) =>
        write(F("logged_in connection_id={0} delta_ms={1}", connectionId, deltaMilliseconds));

    /// <inheritdoc/>
    public void MetaStatePushed(ulong revision) => write(F("push meta_state revision={0}", revision));

    /// <inheritdoc/>
    public void ConfigPushed(ulong revision, bool isFromServer) =>
        write(F("push config revision={0} is_from_server={1}", revision, isFromServer ? "true" : "false"));

    /// <inheritdoc/>
    public void Uploaded(SyncAction action) => write(F("upload action_id={0} case={1}", action.ActionId, CaseName(action)));

    /// <inheritdoc/>
    public void Acknowledged(long actionId, AckOutcome outcome, int queueLength) =>
        write(F("ack action_id={0} outcome={1} queue={2}", actionId, outcome.ToString().ToLowerInvariant(), queueLength));

    /// <inheritdoc/>
    public void Error(string source, string text, bool shouldRetry) =>
        write(F("error {0} \"{1}\" retry={2}", source, text, shouldRetry ? "true" : "false"));

    /// <inheritdoc/>
    public void Disconnected(int failures) => write(F("disconnect failures={0}", failures));

    /// <summary>The schema name of the action's payload ("start_session"), or "none".</summary>
    public static string CaseName(SyncAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (action.ActionCase == SyncAction.ActionOneofCase.None)
            return "none";
        return SyncAction.Descriptor.FindFieldByNumber((int)action.ActionCase)?.Name ?? action.ActionCase.ToString();
    }

    private static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
