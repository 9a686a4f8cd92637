using Microsoft.Data.Sqlite;

namespace QM.Bench.Reliability;

/// <summary>
/// A short soak (kills at the start, in the first stage and during a store write, then a run to the
/// end), then every log the game and its server wrote (their standard output and error, the data
/// dir's log files) searched for every password, store key and recovery token hash the runs made.
/// </summary>
public static class SecretsCommand
{
    public static async Task<int> RunAsync(int seed)
    {
        var figures = new Figures("secrets");
        Harness.UseStoreKey();
        string dir = Harness.TempDir("secrets");
        string logs = Path.Combine(dir, "logs");
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        try
        {
            var random = new Random(seed);
            var points = new[] { KillPoint.AfterStart, KillPoint.FirstStage, KillPoint.StoreWrite, KillPoint.FirstStage, KillPoint.None };
            for (int i = 0; i < points.Length; i++)
            {
                var delay = TimeSpan.FromSeconds(points[i] == KillPoint.AfterStart ? 2 + random.NextDouble() * 4 : random.NextDouble());
                var run = await SampleRun.RunAsync(data, Harness.ChildEnv, points[i], delay, TimeSpan.FromSeconds(150)).ConfigureAwait(false);
                Harness.Keep(run, logs, "run" + i);
                if (run.HitLimit) figures.Fail("run " + i + " hung");
            }
            var secrets = new List<(string, string)> { ("store key", Harness.StoreKeyHex) };
            var login = ClientStores.Login(data);
            if (login == null)
                figures.Fail("no login stored: nothing to search for");
            else
                secrets.Add(("password", login.Password));
            secrets.AddRange(ServerSecrets(Path.Combine(data, "server")));
            var files = Directory.EnumerateFiles(logs)
                .Concat(Directory.EnumerateFiles(data, "*.log*", SearchOption.AllDirectories))
                .ToList();
            var hits = SecretScan.Hits(files, secrets);
            figures.Set("files", files.Count);
            figures.Set("secrets", secrets.Count);
            figures.Set("hits", hits.Count);
            foreach (var h in hits.Distinct())
                figures.Fail("secret in a log: " + h);
        }
        finally
        {
            Harness.TryDelete(dir);
        }
        return figures.Finish();
    }

    /// <summary>Every password and recovery token hash the server holds.</summary>
    static IEnumerable<(string, string)> ServerSecrets(string serverDir)
    {
        string file = Path.Combine(serverDir, QM.Server.Store.PlayerStore.FileName);
        var found = new List<(string, string)>();
        if (!File.Exists(file))
            return found;
        using var connection = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        connection.Open();
        foreach (var (kind, sql) in new[] { ("password", "SELECT password FROM credentials"), ("recovery token hash", "SELECT token_hash FROM recovery_tokens") })
        {
            using var c = connection.CreateCommand();
            c.CommandText = sql;
            using var r = c.ExecuteReader();
            while (r.Read())
                found.Add((kind, r.GetString(0)));
        }
        return found;
    }
}
