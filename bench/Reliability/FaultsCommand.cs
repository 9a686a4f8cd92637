using System.Diagnostics;
using System.Text.Json.Nodes;

namespace QM.Bench.Reliability;

/// <summary>
/// The campaign sample played to its end against the harness's server once per fault the server's
/// control can arm, and once across a server restart inside the combat. Each run must end by
/// itself with its finish acknowledged (the client reconnected, retried and timed out what it had
/// to), and the server's ledger must hold every combat finished once: no start or finish applied
/// twice, no combat left open, one player.
/// </summary>
public static class FaultsCommand
{
    /// <summary>Each case: its name and the control line that arms it (null: a server restart).</summary>
    public static readonly (string Name, string? Arm)[] Cases =
    [
        ("close", "{\"cmd\":\"fault\",\"kind\":\"close\",\"when\":\"ack\"}"),
        ("sv_error", "{\"cmd\":\"fault\",\"kind\":\"sv_error\",\"when\":\"reply\"}"),
        ("bad_key_signature", "{\"cmd\":\"fault\",\"kind\":\"bad_key_signature\"}"),
        ("wrong_ack_id", "{\"cmd\":\"fault\",\"kind\":\"wrong_ack_id\"}"),
        ("withhold_ack", "{\"cmd\":\"fault\",\"kind\":\"withhold_ack\",\"apply\":true}"),
        ("withhold_reply", "{\"cmd\":\"fault\",\"kind\":\"withhold_reply\",\"case\":214,\"apply\":true}"),
        ("split", "{\"cmd\":\"fault\",\"kind\":\"split\",\"parts\":3}"),
        ("coalesce", "{\"cmd\":\"fault\",\"kind\":\"coalesce\"}"),
        ("refuse", "{\"cmd\":\"fault\",\"kind\":\"refuse\",\"case\":214}"),
        ("restart", null),
    ];

    public static async Task<int> RunAsync(int seed, string? only)
    {
        var figures = new Figures("faults");
        Harness.UseStoreKey();
        string root = Harness.TempDir("faults");
        string data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        var random = new Random(seed);
        var server = await HarnessServer.StartAsync(Path.Combine(root, "server")).ConfigureAwait(false);
        try
        {
            // a first run registers the player the faults then play as
            var first = await SampleRun.RunAsync(data, Harness.ChildEnv, KillPoint.None, TimeSpan.Zero, TimeSpan.FromSeconds(150), "--server", server.Url).ConfigureAwait(false);
            if (first.HitLimit) figures.Fail("the first run hung");
            var player = ClientStores.Login(data)?.PlayerId;
            if (player == null)
            {
                figures.Fail("no player registered by the first run");
                return figures.Finish();
            }
            var order = Cases.Where(c => only == null || c.Name == only).OrderBy(_ => random.Next()).ToList();
            foreach (var (name, arm) in order)
            {
                server.Control("{\"cmd\":\"set\",\"player\":\"" + player + "\",\"energy\":20}");
                int logBefore;
                lock (server.Log) logBefore = server.Log.Count;
                var before = ServerDbAfter(server);
                string? armed = arm == null ? null : server.Control(arm);
                if (armed != null && !armed.Contains("\"ok\":true", StringComparison.Ordinal))
                    figures.Fail(name + ": the fault was not armed: " + armed);
                var watch = Stopwatch.StartNew();
                // frames enough for the network's wall-clock limits (15 s a request) to pass inside the run:
                // the headless sample steps faster than real time
                Task<SampleRun> running = SampleRun.RunAsync(data, Harness.ChildEnv, KillPoint.None, TimeSpan.Zero, TimeSpan.FromSeconds(150), "--server", server.Url, "--frames", name == "bad_key_signature" ? "36000" : "240000");
                if (arm == null)
                {
                    // the restart: down for three seconds a moment after the run began its combat
                    await Task.Delay(TimeSpan.FromSeconds(4 + random.NextDouble() * 3)).ConfigureAwait(false);
                    await server.StopAsync().ConfigureAwait(false);
                    await Task.Delay(TimeSpan.FromSeconds(3)).ConfigureAwait(false);
                    await server.StartAgainAsync().ConfigureAwait(false);
                }
                var run = await running.ConfigureAwait(false);
                watch.Stop();
                var db = ServerDbAfter(server);
                var open = db.Combats.Where(c => !c.Value).Select(c => c.Key.Combat).ToList();
                int repeats;
                lock (server.Log)
                    repeats = server.Log.Skip(logBefore).Count(l => l.Contains("without a matching open start", StringComparison.Ordinal) || l.Contains("started twice", StringComparison.Ordinal));
                bool acknowledged = run.Out.Any(l => l.Contains("acknowledged True", StringComparison.Ordinal));
                bool completed = run.Out.Any(l => SampleRun.Completed().IsMatch(l));
                var pending = ClientStores.Pending(data);
                var row = new JsonObject
                {
                    ["kind"] = name,
                    ["seconds"] = Math.Round(watch.Elapsed.TotalSeconds, 1),
                    ["completed"] = completed,
                    ["acknowledged"] = acknowledged,
                    ["hang"] = run.HitLimit,
                    ["crash"] = Harness.Crashed(run),
                    ["combats_new"] = db.Combats.Count - before.Combats.Count,
                    ["combats_open"] = open.Count,
                    ["applied_new"] = db.Applied.Count - before.Applied.Count,
                    ["repeated_new"] = db.Repeated - before.Repeated,
                    ["double_start_or_finish"] = repeats,
                    ["still_queued"] = pending.Count,
                    ["players"] = db.Players.Count,
                };
                figures.Add("kinds", row);
                if (run.HitLimit) figures.Fail(name + ": hung");
                if (Harness.Crashed(run)) figures.Fail(name + ": crashed");
                // a wrong key signature is a forged server: the client stays offline for the run, by design;
                // it must then have applied nothing and kept what it queued
                bool offlineByDesign = name == "bad_key_signature";
                row["offline_by_design"] = offlineByDesign;
                if (offlineByDesign)
                {
                    if (db.Applied.Count != before.Applied.Count) figures.Fail(name + ": actions applied through a forged handshake");
                }
                else if (!completed || !acknowledged)
                {
                    figures.Fail(name + ": the combat did not end acknowledged");
                    foreach (var l in run.Out.TakeLast(3).Concat(run.Err.Where(l => l.StartsWith("[Warn]", StringComparison.Ordinal) || l.StartsWith("[Error]", StringComparison.Ordinal)).TakeLast(8)))
                        Console.Error.WriteLine("  " + name + ": " + l);
                }
                if (open.Count > 0) figures.Fail(name + ": combats left open: " + string.Join(", ", open));
                if (repeats > 0) figures.Fail(name + ": a start or finish applied twice");
                if (db.Players.Count != 1) figures.Fail(name + ": " + db.Players.Count + " players");
                if (db.Applied.GroupBy(a => (a.Install, a.Action)).Any(g => g.Count() > 1)) figures.Fail(name + ": an action applied under two players");
            }
        }
        finally
        {
            await server.DisposeAsync().ConfigureAwait(false);
            Harness.TryDelete(root);
        }
        return figures.Finish();
    }

    static ServerDb ServerDbAfter(HarnessServer server) => ServerDb.Read(server.DataDir);
}
