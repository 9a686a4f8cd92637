/*
 * Keeps recovery tokens by hash and lists player ids, with SQL run through the class's Execute and
 * Command helpers. A token is inserted, looked up by its hash, then spent by an update that
 * matches only while used_ms is 0, so the count of changed rows tells whether this call spent it.
 */
namespace QM.Server.Store;

/// <summary>One issued recovery token as stored: its hash, never the token.</summary>
public sealed record RecoveryTokenRow(string TokenHash, string PlayerId, long CreatedMs, long ExpiresMs, long UsedMs);

public sealed partial class StoreTransaction
{
    /// <summary>
    /// The insert leaves used_ms to the column's default; UseRecoveryToken can spend the row only
    /// if that is 0.
    /// </summary>
    public void InsertRecoveryToken(string tokenHash, string playerId, long createdMs, long expiresMs) =>
        Execute("INSERT INTO recovery_tokens (token_hash, player_id, created_ms, expires_ms) VALUES ($h, $p, $c, $e)",
            ("$h", tokenHash), ("$p", playerId), ("$c", createdMs), ("$e", expiresMs));

    /// <summary>
    /// An expired or used token is still returned, so the caller must check ExpiresMs and UsedMs;
    /// null means an unknown hash.
    /// </summary>
    public RecoveryTokenRow? FindRecoveryToken(string tokenHash)
    {
        using var cmd = Command("SELECT player_id, created_ms, expires_ms, used_ms FROM recovery_tokens WHERE token_hash = $h", ("$h", tokenHash));
        using var reader = cmd.ExecuteReader();
        return reader.Read()
            ? new RecoveryTokenRow(tokenHash, reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3))
            : null;
    }

    /// <summary>Marks the token used; false when it was used already (nothing changes then).</summary>
    public bool UseRecoveryToken(string tokenHash, long nowMs) =>
        Execute("UPDATE recovery_tokens SET used_ms = $t WHERE token_hash = $h AND used_ms = 0", ("$t", nowMs), ("$h", tokenHash)) == 1;
}

public sealed partial class StoreTransaction
{
    /// <summary>Every player id, oldest player first.</summary>
    public List<string> PlayerIds()
    {
        // The rowid settles the order of players created in the same millisecond.
        using var cmd = Command("SELECT player_id FROM players ORDER BY created_ms, rowid");
        using var reader = cmd.ExecuteReader();
        var ids = new List<string>();
        while (reader.Read())
            ids.Add(reader.GetString(0));
        return ids;
    }
}
