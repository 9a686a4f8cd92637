/*
 * Takes one client data directory through a series of runs against a single harness server, then
 * checks that client and server agree. RunAsync picks a kill point per round from the seeded
 * generator and starts Watch beside the client run; it cancels and awaits Watch before the next
 * round, so the shared dictionary of queued actions is never filled by two watchers at once. After
 * the last round the server is stopped, its database is compared with the actions Watch gathered,
 * and the results become figures and failures.
 */
using System.Text.RegularExpressions;

namespace QM.Bench.Reliability;

/// <summary>
/// The campaign sample on one data dir, SIGKILLed at seeded moments (during boot and login, inside
/// a combat's first stage, the moment a store write's temporary file appears) and started again,
/// then one run left to finish. The queue file is read every 100 ms while a run lives, so the
/// harness knows the actions the client stored. At the end: every store readable, every combat the
/// server recorded finished (none left open with its energy paid), every stored action applied once
/// under the one player, or still queued.
/// </summary>
public static class SoakCommand
{
    /// <summary>
    /// Makes kills + 1 runs, since the last round has no kill point: kills = 5 gives rounds 0 to 5
    /// and five restarts. The same seed repeats the kill points and delays, though not the exact
    /// state a client is in when it dies.
    /// </summary>
    public static async Task<int> RunAsync(int kills, int seed)
    {
        var figures = new Figures("soak");
        Harness.UseStoreKey();
        string root = Harness.TempDir("soak");
        string data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        var random = new Random(seed);
        var queued = new Dictionary<long, string>();
        string install = "";
        int restarts = 0, killed = 0, hangs = 0, crashes = 0, unreadable = 0;
        var points = new Dictionary<KillPoint, int>();
        var runs = new List<SampleRun>();
        var server = await HarnessServer.StartAsync(Path.Combine(root, "server")).ConfigureAwait(false);
        int offlineRuns = 0, serverRestarts = 0;
        try
        {
            for (int round = 0; round <= kills; round++)
            {
                bool last = round == kills;
                // a new account's energy pays for four combats: every round gets a full bar again
                if (ClientStores.Login(data) is { } known)
                    server.Control("{\"cmd\":\"set\",\"player\":\"" + known.PlayerId + "\",\"energy\":20}");
                // an offline stretch in the middle: the server is down for one whole run
                bool offline = !last && round == kills / 2 && round > 0;
                // With kills = 5 this is round 2. With kills of 0 or 1 no round qualifies, because
                // round 0 and the last round are excluded.
                if (offline)
                {
                    await server.StopAsync().ConfigureAwait(false);
                    offlineRuns++;
                }
                // Next(3) yields 0 to 2, so the cast covers the values 1 to 3. The offline round
                // draws too, although its run uses a fixed point and delay, which keeps the
                // sequence for later rounds the same.
                var point = last ? KillPoint.None : (KillPoint)(1 + random.Next(3));
                // AfterStart waits 0.3 to 8.3 seconds and FirstStage up to 0.6; other points add
                // no wait.
                var delay = point switch
                {
                    KillPoint.AfterStart => TimeSpan.FromSeconds(0.3 + random.NextDouble() * 8),
                    KillPoint.FirstStage => TimeSpan.FromSeconds(random.NextDouble() * 0.6),
                    _ => TimeSpan.Zero,
                };
                using var stop = new CancellationTokenSource();
                // Watch runs synchronously up to its first delay, so the queue is read once before
                // the client is launched.
                var watch = Watch(data, queued, stop.Token);
                var run = await SampleRun.RunAsync(data, Harness.ChildEnv, offline ? KillPoint.AfterStart : point, offline ? TimeSpan.FromSeconds(8) : delay,
                    TimeSpan.FromSeconds(last ? 180 : 90), "--server", server.Url).ConfigureAwait(false);
                // Cancelled only after the run has ended, so that Watch can still pick up what the
                // client stored just before it died.
                stop.Cancel();
                if (offline)
                {
                    await server.StartAgainAsync().ConfigureAwait(false);
                    serverRestarts++;
                }
                // A round in which no queue could be read keeps the install id learned earlier.
                install = await watch.ConfigureAwait(false) ?? install;
                runs.Add(run);
                if (round > 0) restarts++;
                // A run that reached its time limit counts as a hang, not as a kill. One that
                // ended by itself before its kill point is neither, so the kills figure can stay
                // below the number asked for.
                if (run.Killed && !run.HitLimit) { killed++; points[point] = points.GetValueOrDefault(point) + 1; }
                if (run.HitLimit) { hangs++; figures.Fail("run " + round + " hung (" + point + ")"); }
                if (Harness.Crashed(run)) { crashes++; figures.Fail("run " + round + " crashed"); }
                foreach (var (file, label) in ClientStores.Stores)
                {
                    if (ClientStores.Status(data, file, label) == QM.Sync.StoreReadStatus.Unreadable)
                    {
                        unreadable++;
                        figures.Fail("after run " + round + " the store " + file + " is unreadable");
                    }
                }
                if (round == 0) Harness.Keep(run, Path.Combine(root, "logs"), "run0");
            }

            // Stopped before its data directory is read, so the comparison works on a state that
            // no longer changes.
            await server.StopAsync().ConfigureAwait(false);
            var db = ServerDb.Read(server.DataDir);
            var login = ClientStores.Login(data);
            var lines = runs.SelectMany(r => r.Out).ToList();
            var started = Ids(lines, SampleRun.Announced(), "started");
            var resumed = Ids(lines, SampleRun.Announced(), "resumed");
            // The value of each combat entry tells whether it finished; false means still open.
            var open = db.Combats.Where(c => !c.Value).ToList();
            var serverRepeats = server.CombatRepeats();
            var pending = ClientStores.Pending(data);
            var ledger = ActionLedger.Compare(install, queued, pending, db.Applied);
            figures.Set("kills", killed);
            figures.Set("offline_runs", offlineRuns);
            figures.Set("server_restarts", serverRestarts);
            figures.Set("restarts", restarts);
            figures.Set("kills_after_start", points.GetValueOrDefault(KillPoint.AfterStart));
            figures.Set("kills_first_stage", points.GetValueOrDefault(KillPoint.FirstStage));
            figures.Set("kills_store_write", points.GetValueOrDefault(KillPoint.StoreWrite));
            figures.Set("actions_queued", ledger.Queued);
            figures.Set("applied", db.Applied.Count);
            figures.Set("repeated", db.Repeated);
            figures.Set("lost", ledger.Lost);
            // Adds two sources: duplicates found by the ledger and repeats counted by the server.
            // The failure check below uses the same sum.
            figures.Set("duplicated", ledger.Duplicated + serverRepeats);
            figures.Set("foreign_player", ledger.ForeignPlayer);
            figures.Set("still_queued", ledger.Pending);
            figures.Set("combats_started", db.Combats.Count);
            figures.Set("combats_announced", started.Count);
            figures.Set("resumed", resumed.Count);
            figures.Set("combats_lost", open.Count);
            figures.Set("players", db.Players.Count);
            figures.Set("hangs", hangs);
            figures.Set("crashes", crashes);
            figures.Set("unreadable_stores", unreadable);
            if (ledger.Lost > 0) figures.Fail(ledger.Lost + " stored actions never applied");
            if (ledger.Duplicated + serverRepeats > 0) figures.Fail(ledger.Duplicated + serverRepeats + " actions applied twice or refused as repeats of a combat");
            if (ledger.ForeignPlayer > 0) figures.Fail(ledger.ForeignPlayer + " actions applied to another player");
            if (open.Count > 0) figures.Fail(open.Count + " combats left open on the server: " + string.Join(", ", open.Select(o => o.Key.Combat)));
            // All rounds share one data directory, so a second player means that a restart
            // registered anew instead of using the stored login.
            if (db.Players.Count != 1) figures.Fail(db.Players.Count + " players on the server");
            if (login == null || !db.Players.Contains(login.PlayerId)) figures.Fail("the stored login names no player of the server");
        }
        finally
        {
            await server.DisposeAsync().ConfigureAwait(false);
            Harness.TryDelete(root);
        }
        // Reached only when the rounds and checks ran through; an exception still cleans up above
        // but leaves no finished figures.
        return figures.Finish();
    }

    /// <summary>
    /// Group 1 of the pattern is the id and group 2 the kind. The set counts an id once even if
    /// several runs announce it.
    /// </summary>
    static HashSet<long> Ids(IEnumerable<string> lines, Regex regex, string kind) =>
        lines.Select(l => regex.Match(l)).Where(m => m.Success && m.Groups[2].Value == kind)
            .Select(m => long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToHashSet();

    /// <summary>Reads the queue every 100 ms while a run lives; answers the install id it names.</summary>
    static async Task<string?> Watch(string data, Dictionary<long, string> queued, CancellationToken stop)
    {
        string? install = null;
        while (true)
        {
            var archive = ClientStores.Queue(data, out _);
            if (archive != null)
            {
                install = archive.InstallId;
                // The same action is seen on many reads; TryAdd keeps the player id it was first
                // seen under.
                foreach (var a in archive.Actions)
                    queued.TryAdd(a.ActionId, archive.PlayerId);
            }
            // Tested after the read, not before: cancelling during the delay ends the wait early,
            // and the loop then reads once more before it returns.
            if (stop.IsCancellationRequested)
                return install;
            try { await Task.Delay(100, stop).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
        }
    }
}
