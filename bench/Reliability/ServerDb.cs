/*
 * Loads the server's SQLite store into memory for later checks. Read runs three queries in turn
 * over one connection and fills the players, applied actions and combats, adding up the repeat
 * counts on the way. A missing database file gives an empty instance, just like a store without
 * rows.
 */
using Microsoft.Data.Sqlite;

namespace QM.Bench.Reliability;

/// <summary>What the server's store holds, read after the runs (read-only, no pooling).</summary>
public sealed class ServerDb
{
    public readonly List<string> Players = new();
    /// <summary>
    /// A list rather than a set, so equal rows would stay visible as duplicates.
    /// </summary>
    public readonly List<(string Player, string Install, long Action)> Applied = new();
    /// <summary>
    /// True when the finished column is not zero.
    /// </summary>
    public readonly Dictionary<(string Player, long Combat), bool> Combats = new();
    public long Repeated;

    public static ServerDb Read(string serverDir)
    {
        var db = new ServerDb();
        string file = Path.Combine(serverDir, QM.Server.Store.PlayerStore.FileName);
        if (!File.Exists(file))
            return db;
        // Without pooling, disposing the connection really closes the file instead of leaving a
        // handle open.
        using var connection = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using (var c = connection.CreateCommand())
        {
            c.CommandText = "SELECT player_id, repeated_actions FROM players";
            using var r = c.ExecuteReader();
            while (r.Read())
            {
                db.Players.Add(r.GetString(0));
                db.Repeated += r.GetInt64(1);
            }
        }
        using (var c = connection.CreateCommand())
        {
            c.CommandText = "SELECT player_id, install_id, action_id FROM applied_actions";
            using var r = c.ExecuteReader();
            while (r.Read())
                db.Applied.Add((r.GetString(0), r.GetString(1), r.GetInt64(2)));
        }
        using (var c = connection.CreateCommand())
        {
            c.CommandText = "SELECT player_id, combat_id, finished FROM combats";
            using var r = c.ExecuteReader();
            while (r.Read())
                db.Combats[(r.GetString(0), r.GetInt64(1))] = r.GetInt64(2) != 0;
        }
        return db;
    }
}
