using Google.Protobuf;
using Microsoft.Data.Sqlite;
using QM.Data.Meta;

namespace QM.Server.Store;

/// <summary>The store cannot be used: unreadable, newer than this server, or held by another server.</summary>
public sealed class StoreException : Exception
{
    public StoreException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}

/// <summary>One player's row.</summary>
public sealed class PlayerRecord
{
    public required string PlayerId { get; init; }

    /// <summary>The account state as last committed (derived fields not yet refreshed).</summary>
    public required MetaState State { get; set; }

    /// <summary>Game time of the last applied action (the creation before any); energy times are clamped to at least this.</summary>
    public long LastActionMs { get; set; }

    /// <summary>Uploads of an already applied action.</summary>
    public long RepeatedActions { get; set; }
}

/// <summary>A combat that the server saw start; finishes and the doubler look it up.</summary>
public sealed class CombatRecord
{
    public required long CombatId { get; init; }
    public required string CampaignId { get; init; }
    public required string ChapterId { get; init; }
    public long StartedMs { get; init; }

    /// <summary>The kit's credit bonus as a fraction, fixed when the combat started.</summary>
    public double CreditsPct { get; init; }
    public bool Finished { get; set; }
    public int Result { get; set; }

    /// <summary>Credits granted at the finish; the doubler's base.</summary>
    public long Credits { get; set; }
    public bool Doubled { get; set; }
    public long FinishedMs { get; set; }
}

/// <summary>
/// The SQLite player store in the data directory: players with their account state, their
/// credentials, the applied action keys, installs and combats. Every change is one transaction,
/// committed before the caller replies. Statements take parameters only.
/// </summary>
public sealed class PlayerStore : IDisposable
{
    /// <summary>The schema version this server writes (PRAGMA user_version).</summary>
    public const int SchemaVersion = 4;

    /// <summary>The database file's name in the data directory.</summary>
    public const string FileName = "players.db";

    private const string LockFileName = "server.lock";

    private static readonly string[] schemaV1 =
    [
        """
        CREATE TABLE players (
            player_id TEXT PRIMARY KEY,
            created_ms INTEGER NOT NULL,
            state BLOB NOT NULL,
            last_action_ms INTEGER NOT NULL DEFAULT 0,
            repeated_actions INTEGER NOT NULL DEFAULT 0)
        """,
        """
        CREATE TABLE credentials (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id TEXT NOT NULL REFERENCES players(player_id),
            password TEXT NOT NULL,
            created_ms INTEGER NOT NULL)
        """,
        "CREATE INDEX credentials_player ON credentials(player_id)",
        """
        CREATE TABLE applied_actions (
            player_id TEXT NOT NULL,
            install_id TEXT NOT NULL,
            action_id INTEGER NOT NULL,
            applied_ms INTEGER NOT NULL,
            PRIMARY KEY (player_id, install_id, action_id))
        """,
        """
        CREATE TABLE installs (
            install_id TEXT NOT NULL,
            player_id TEXT NOT NULL,
            first_seen_ms INTEGER NOT NULL,
            last_seen_ms INTEGER NOT NULL,
            PRIMARY KEY (install_id, player_id))
        """,
        """
        CREATE TABLE combats (
            player_id TEXT NOT NULL,
            combat_id INTEGER NOT NULL,
            campaign_id TEXT NOT NULL,
            chapter_id TEXT NOT NULL,
            started_ms INTEGER NOT NULL,
            credits_pct REAL NOT NULL,
            finished INTEGER NOT NULL DEFAULT 0,
            result INTEGER NOT NULL DEFAULT 0,
            credits INTEGER NOT NULL DEFAULT 0,
            doubled INTEGER NOT NULL DEFAULT 0,
            finished_ms INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (player_id, combat_id))
        """,
    ];

    /// <summary>Version 2: each feature's own per-player record, a serialized message under a key.</summary>
    private static readonly string[] schemaV2 =
    [
        """
        CREATE TABLE player_data (
            player_id TEXT NOT NULL,
            key TEXT NOT NULL,
            value BLOB NOT NULL,
            PRIMARY KEY (player_id, key))
        """,
    ];

    /// <summary>Version 3: account recovery tokens, stored as hashes only.</summary>
    private static readonly string[] schemaV3 =
    [
        """
        CREATE TABLE recovery_tokens (
            token_hash TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(player_id),
            created_ms INTEGER NOT NULL,
            expires_ms INTEGER NOT NULL,
            used_ms INTEGER NOT NULL DEFAULT 0)
        """,
    ];

    /// <summary>
    /// Version 4: when each player first logged in (0 until then). Players of earlier stores count as
    /// logged in at their creation, so none of them is ever taken for an unused registration.
    /// </summary>
    private static readonly string[] schemaV4 =
    [
        "ALTER TABLE players ADD COLUMN first_login_ms INTEGER NOT NULL DEFAULT 0",
        "UPDATE players SET first_login_ms = max(created_ms, 1)",
    ];

    private readonly SqliteConnection connection;
    private readonly FileStream lockFile;
    private readonly object gate = new();
    private bool disposed;

    private PlayerStore(SqliteConnection connection, FileStream lockFile, string path)
    {
        this.connection = connection;
        this.lockFile = lockFile;
        Path = path;
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    /// <summary>
    /// Opens (or creates) the store in <paramref name="directory"/>: the directory 0700, the files
    /// 0600, one server per directory. A newer or unreadable database is left as it is.
    /// </summary>
    /// <exception cref="StoreException">The store cannot be used.</exception>
    public static PlayerStore Open(string directory)
    {
        FileStream? lockFile = null;
        SqliteConnection? connection = null;
        try
        {
            if (!Directory.Exists(directory))
                Directory.CreateDirectory(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var lockPath = System.IO.Path.Combine(directory, LockFileName);
            try
            {
                lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                File.SetUnixFileMode(lockPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            catch (IOException ex)
            {
                throw new StoreException($"data directory {directory} is in use by another server", ex);
            }

            var path = System.IO.Path.Combine(directory, FileName);
            if (!File.Exists(path))
            {
                using (File.Create(path))
                {
                }
            }
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);

            var builder = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWrite,
                Pooling = false,
            };
            connection = new SqliteConnection(builder.ToString());
            connection.Open();
            var store = new PlayerStore(connection, lockFile, path);
            store.Migrate();
            return store;
        }
        catch (Exception ex) when (ex is SqliteException or UnauthorizedAccessException or IOException)
        {
            connection?.Dispose();
            lockFile?.Dispose();
            throw new StoreException($"player store in {directory} is unusable: {ex.Message}", ex);
        }
        catch
        {
            connection?.Dispose();
            lockFile?.Dispose();
            throw;
        }
    }

    private void Migrate()
    {
        long version = Scalar<long>("PRAGMA user_version");
        if (version > SchemaVersion)
            throw new StoreException($"player store {Path} has schema version {version}, newer than this server's {SchemaVersion}; it is left untouched");
        // Reading the schema proves the file is a database before anything is written.
        Scalar<long>("SELECT count(*) FROM sqlite_master");
        Execute("PRAGMA foreign_keys = ON");
        if (version == SchemaVersion)
            return;
        using var tx = connection.BeginTransaction();
        if (version < 1)
        {
            foreach (var sql in schemaV1)
                Execute(sql, tx);
        }
        if (version < 2)
        {
            foreach (var sql in schemaV2)
                Execute(sql, tx);
        }
        if (version < 3)
        {
            foreach (var sql in schemaV3)
                Execute(sql, tx);
        }
        if (version < 4)
        {
            foreach (var sql in schemaV4)
                Execute(sql, tx);
        }
        // user_version takes no parameter; the value is this build's own constant.
        Execute("PRAGMA user_version = 4", tx);
        tx.Commit();
    }

    /// <summary>Runs <paramref name="work"/> in one transaction, committed when it returns normally.</summary>
    public T InTransaction<T>(Func<StoreTransaction, T> work)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            using var tx = connection.BeginTransaction();
            var result = work(new StoreTransaction(connection, tx));
            tx.Commit();
            return result;
        }
    }

    /// <summary>Read-only access without a write transaction.</summary>
    public T Read<T>(Func<StoreTransaction, T> work)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return work(new StoreTransaction(connection, null));
        }
    }

    private T Scalar<T>(string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return (T)Convert.ChangeType(cmd.ExecuteScalar()!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    private void Execute(string sql, SqliteTransaction? tx = null)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
                return;
            disposed = true;
            connection.Dispose();
            lockFile.Dispose();
        }
    }
}

/// <summary>The statements of one transaction (or of a read).</summary>
public sealed partial class StoreTransaction
{
    private readonly SqliteConnection connection;
    private readonly SqliteTransaction? tx;

    internal StoreTransaction(SqliteConnection connection, SqliteTransaction? tx)
    {
        this.connection = connection;
        this.tx = tx;
    }

    private SqliteCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private int Execute(string sql, params (string, object?)[] parameters)
    {
        using var cmd = Command(sql, parameters);
        return cmd.ExecuteNonQuery();
    }

    public void CreatePlayer(string playerId, string password, MetaState state, long nowMs)
    {
        Execute("INSERT INTO players (player_id, created_ms, state) VALUES ($p, $t, $s)",
            ("$p", playerId), ("$t", nowMs), ("$s", state.ToByteArray()));
        AddCredential(playerId, password, nowMs);
    }

    /// <summary>Notes the player's first login (later logins change nothing).</summary>
    public void MarkLoggedIn(string playerId, long nowMs) =>
        Execute("UPDATE players SET first_login_ms = max($t, 1) WHERE player_id = $p AND first_login_ms = 0",
            ("$p", playerId), ("$t", nowMs));

    /// <summary>
    /// Removes the players that this install registered and that never logged in, other than
    /// <paramref name="keep"/>: an install registers only while it holds no login, so the reply of
    /// such a registration never reached its store and nobody can ever log in as that player.
    /// Returns their ids.
    /// </summary>
    public List<string> ForgetUnusedRegistrations(string installId, string keep)
    {
        var ids = new List<string>();
        using (var cmd = Command("""
            SELECT p.player_id FROM players p JOIN installs i ON i.player_id = p.player_id
            WHERE i.install_id = $i AND p.first_login_ms = 0 AND p.player_id <> $k
              AND NOT EXISTS (SELECT 1 FROM applied_actions a WHERE a.player_id = p.player_id)
            """, ("$i", installId), ("$k", keep)))
        using (var reader = cmd.ExecuteReader())
        {
            while (reader.Read())
                ids.Add(reader.GetString(0));
        }
        foreach (var id in ids)
        {
            foreach (var table in new[] { "recovery_tokens", "player_data", "combats", "installs", "applied_actions", "credentials", "players" })
                Execute("DELETE FROM " + table + " WHERE player_id = $p", ("$p", id));
        }
        return ids;
    }

    public void AddCredential(string playerId, string password, long nowMs) =>
        Execute("INSERT INTO credentials (player_id, password, created_ms) VALUES ($p, $w, $t)",
            ("$p", playerId), ("$w", password), ("$t", nowMs));

    public bool PlayerExists(string playerId)
    {
        using var cmd = Command("SELECT 1 FROM players WHERE player_id = $p", ("$p", playerId));
        return cmd.ExecuteScalar() != null;
    }

    /// <summary>The passwords stored for a player, oldest first; empty for an unknown player.</summary>
    public List<string> Passwords(string playerId)
    {
        using var cmd = Command("SELECT password FROM credentials WHERE player_id = $p ORDER BY id", ("$p", playerId));
        using var reader = cmd.ExecuteReader();
        var list = new List<string>();
        while (reader.Read())
            list.Add(reader.GetString(0));
        return list;
    }

    public PlayerRecord? LoadPlayer(string playerId)
    {
        // Before its first action a player's lower bound for action times is its creation.
        using var cmd = Command("SELECT state, max(last_action_ms, created_ms), repeated_actions FROM players WHERE player_id = $p", ("$p", playerId));
        using var reader = cmd.ExecuteReader();
        if (!reader.Read())
            return null;
        var bytes = (byte[])reader.GetValue(0);
        return new PlayerRecord
        {
            PlayerId = playerId,
            State = MetaState.Parser.ParseFrom(bytes),
            LastActionMs = reader.GetInt64(1),
            RepeatedActions = reader.GetInt64(2),
        };
    }

    public void SavePlayer(PlayerRecord player) =>
        Execute("UPDATE players SET state = $s, last_action_ms = $l, repeated_actions = $r WHERE player_id = $p",
            ("$s", player.State.ToByteArray()), ("$l", player.LastActionMs), ("$r", player.RepeatedActions), ("$p", player.PlayerId));

    public void TouchInstall(string installId, string playerId, long nowMs) =>
        Execute("""
            INSERT INTO installs (install_id, player_id, first_seen_ms, last_seen_ms) VALUES ($i, $p, $t, $t)
            ON CONFLICT (install_id, player_id) DO UPDATE SET last_seen_ms = excluded.last_seen_ms
            """, ("$i", installId), ("$p", playerId), ("$t", nowMs));

    public bool IsApplied(string playerId, string installId, long actionId)
    {
        using var cmd = Command("SELECT 1 FROM applied_actions WHERE player_id = $p AND install_id = $i AND action_id = $a",
            ("$p", playerId), ("$i", installId), ("$a", actionId));
        return cmd.ExecuteScalar() != null;
    }

    /// <summary>Records the key; the primary key refuses a second insert of the same key.</summary>
    public void MarkApplied(string playerId, string installId, long actionId, long nowMs) =>
        Execute("INSERT INTO applied_actions (player_id, install_id, action_id, applied_ms) VALUES ($p, $i, $a, $t)",
            ("$p", playerId), ("$i", installId), ("$a", actionId), ("$t", nowMs));

    public long AppliedCount(string playerId)
    {
        using var cmd = Command("SELECT count(*) FROM applied_actions WHERE player_id = $p", ("$p", playerId));
        return (long)cmd.ExecuteScalar()!;
    }

    public CombatRecord? FindCombat(string playerId, long combatId)
    {
        using var cmd = Command("""
            SELECT combat_id, campaign_id, chapter_id, started_ms, credits_pct, finished, result, credits, doubled, finished_ms
            FROM combats WHERE player_id = $p AND combat_id = $c
            """, ("$p", playerId), ("$c", combatId));
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? ReadCombat(reader) : null;
    }

    /// <summary>The most recently finished combat, or none.</summary>
    public CombatRecord? LastFinishedCombat(string playerId)
    {
        using var cmd = Command("""
            SELECT combat_id, campaign_id, chapter_id, started_ms, credits_pct, finished, result, credits, doubled, finished_ms
            FROM combats WHERE player_id = $p AND finished = 1 ORDER BY finished_ms DESC, rowid DESC LIMIT 1
            """, ("$p", playerId));
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? ReadCombat(reader) : null;
    }

    public void InsertCombat(string playerId, CombatRecord combat) =>
        Execute("""
            INSERT INTO combats (player_id, combat_id, campaign_id, chapter_id, started_ms, credits_pct)
            VALUES ($p, $c, $ca, $ch, $t, $pct)
            """, ("$p", playerId), ("$c", combat.CombatId), ("$ca", combat.CampaignId), ("$ch", combat.ChapterId),
            ("$t", combat.StartedMs), ("$pct", combat.CreditsPct));

    public void UpdateCombat(string playerId, CombatRecord combat) =>
        Execute("""
            UPDATE combats SET finished = $f, result = $r, credits = $cr, doubled = $d, finished_ms = $ft
            WHERE player_id = $p AND combat_id = $c
            """, ("$f", combat.Finished ? 1 : 0), ("$r", combat.Result), ("$cr", combat.Credits), ("$d", combat.Doubled ? 1 : 0),
            ("$ft", combat.FinishedMs), ("$p", playerId), ("$c", combat.CombatId));

    /// <summary>The bytes a feature stored for the player under <paramref name="key"/>; null when none.</summary>
    public byte[]? LoadData(string playerId, string key)
    {
        using var cmd = Command("SELECT value FROM player_data WHERE player_id = $p AND key = $k", ("$p", playerId), ("$k", key));
        return cmd.ExecuteScalar() as byte[];
    }

    public void SaveData(string playerId, string key, byte[] value) =>
        Execute("""
            INSERT INTO player_data (player_id, key, value) VALUES ($p, $k, $v)
            ON CONFLICT (player_id, key) DO UPDATE SET value = excluded.value
            """, ("$p", playerId), ("$k", key), ("$v", value));

    /// <summary>Marks a point inside the transaction that <see cref="RollbackTo"/> returns to.</summary>
    public void Savepoint(string name) => tx?.Save(name);

    /// <summary>Undoes every statement since <see cref="Savepoint"/> of the same name; the transaction goes on.</summary>
    public void RollbackTo(string name) => tx?.Rollback(name);

    private static CombatRecord ReadCombat(SqliteDataReader r) => new()
    {
        CombatId = r.GetInt64(0),
        CampaignId = r.GetString(1),
        ChapterId = r.GetString(2),
        StartedMs = r.GetInt64(3),
        CreditsPct = r.GetDouble(4),
        Finished = r.GetInt64(5) != 0,
        Result = (int)r.GetInt64(6),
        Credits = r.GetInt64(7),
        Doubled = r.GetInt64(8) != 0,
        FinishedMs = r.GetInt64(9),
    };
}
