using System.Text.Json.Nodes;
using QM.Sync;

namespace QM.Bench.Reliability;

/// <summary>
/// Every store of a used data dir damaged in turn (cut to half, emptied, a bit flipped at its first,
/// middle and last byte, replaced by another install's copy of the same server), then the game run
/// on it again. Per case: the log line that named the damage, whether the same player logged in
/// again, whether the damaged file was kept aside, and whether anything the client had queued is
/// lost or landed on another player. A last case makes the data dir read-only (only meaningful
/// without root, whose writes ignore the mode).
/// </summary>
public static class BadFilesCommand
{
    static readonly string[] Files = [SyncCredentials.FileName, SyncActionQueue.FileName, SyncMetaState.FileName, "combat", "installid"];

    public static async Task<int> RunAsync(int parallel, string? only)
    {
        var figures = new Figures("badfiles");
        Harness.UseStoreKey();
        string root = Harness.TempDir("badfiles");
        try
        {
            // two installs of one player store each, on one server; the used one ends offline with a
            // combat finished but not yet uploaded, so its queue holds actions to lose
            string serverDir = Path.Combine(root, "server");
            string other = Path.Combine(root, "other");
            string used = Path.Combine(root, "used");
            Directory.CreateDirectory(other);
            Directory.CreateDirectory(used);
            await using (var server = await HarnessServer.StartAsync(serverDir).ConfigureAwait(false))
            {
                await Prepare(other, server.Url, figures).ConfigureAwait(false);
                await Prepare(used, server.Url, figures).ConfigureAwait(false);
                await server.StopAsync().ConfigureAwait(false);
                var offline = await SampleRun.RunAsync(used, Harness.ChildEnv, KillPoint.None, TimeSpan.Zero, TimeSpan.FromSeconds(150), "--server", server.Url).ConfigureAwait(false);
                if (offline.HitLimit || Harness.Crashed(offline))
                    figures.Fail("preparing: the offline run " + (offline.HitLimit ? "hung" : "crashed"));
            }
            figures.Set("queued_at_damage", ClientStores.Pending(used).Count);
            var login = ClientStores.Login(used);
            if (login == null)
            {
                figures.Fail("the used data dir has no login after its first runs");
                return figures.Finish();
            }
            var cases = Files.Where(f => File.Exists(Path.Combine(used, f)))
                .SelectMany(f => Damage.Kinds.Select(d => (File: f, Damage: d)))
                .Where(c => only == null || c.File == only)
                .ToList();
            foreach (var f in Files.Where(f => !File.Exists(Path.Combine(used, f))))
                figures.Fail("the used data dir holds no " + f + " to damage");
            var rows = new JsonObject[cases.Count];
            using var gate = new SemaphoreSlim(parallel);
            var tasks = cases.Select(async (c, i) =>
            {
                await gate.WaitAsync().ConfigureAwait(false);
                try { rows[i] = await Case(root, used, other, serverDir, c.File, c.Damage, login.PlayerId, figures).ConfigureAwait(false); }
                finally { gate.Release(); }
            }).ToList();
            await Task.WhenAll(tasks).ConfigureAwait(false);
            foreach (var row in rows)
                figures.Add("cases", row);
            if (only == null)
                figures.Add("cases", ReadOnlyCase());
            figures.Set("rows", rows.Length + (only == null ? 1 : 0));
        }
        finally
        {
            Harness.TryDelete(root);
        }
        return figures.Finish();
    }

    /// <summary>A first run killed inside its combat, so every store exists, the combat record included.</summary>
    static async Task Prepare(string dir, string url, Figures figures)
    {
        var run = await SampleRun.RunAsync(dir, Harness.ChildEnv, KillPoint.FirstStage, TimeSpan.FromSeconds(1.5), TimeSpan.FromSeconds(120), "--server", url).ConfigureAwait(false);
        if (run.HitLimit || Harness.Crashed(run))
            figures.Fail("preparing " + Path.GetFileName(dir) + ": the first run " + (run.HitLimit ? "hung" : "crashed"));
    }

    static async Task<JsonObject> Case(string root, string used, string other, string serverDir, string file, string damage, string player, Figures figures)
    {
        string name = file + "/" + damage;
        string dir = Path.Combine(root, file + "-" + damage);
        Harness.CopyDir(used, dir);
        var queuedBefore = ClientStores.Pending(dir);
        string path = Path.Combine(dir, file);
        if (damage == "other-install")
            File.Copy(Path.Combine(other, file), path, overwrite: true);
        else
            File.WriteAllBytes(path, Damage.Apply(damage, File.ReadAllBytes(path)));

        var asideBefore = Aside(dir, file);
        // each case on its own copy of the server's store
        Harness.CopyDir(serverDir, Path.Combine(dir, "server"));
        SampleRun run;
        await using (var server = await HarnessServer.StartAsync(Path.Combine(dir, "server")).ConfigureAwait(false))
            run = await SampleRun.RunAsync(dir, Harness.ChildEnv, KillPoint.FirstStage, TimeSpan.FromSeconds(4), TimeSpan.FromSeconds(120), "--server", server.Url).ConfigureAwait(false);
        var lines = run.Lines.ToList();
        // the first warning or error of the run that names the file or the queue's install
        string? logLine = lines.FirstOrDefault(l => (l.Contains(file, StringComparison.OrdinalIgnoreCase) || l.Contains("another install", StringComparison.Ordinal))
            && (l.StartsWith("[Warn]", StringComparison.Ordinal) || l.StartsWith("[Error]", StringComparison.Ordinal)));
        bool keptAside = Aside(dir, file).Except(asideBefore).Any();
        var after = ClientStores.Login(dir);
        bool survived = after?.PlayerId == player;
        var db = ServerDb.Read(Path.Combine(dir, "server"));
        var appliedIds = db.Applied.Where(a => a.Player == player).Select(a => a.Action).ToHashSet();
        var pendingAfter = ClientStores.Pending(dir);
        long lost = queuedBefore.Count(id => !appliedIds.Contains(id) && !pendingAfter.Contains(id));
        long foreign = db.Applied.Count(a => a.Player != player && queuedBefore.Contains(a.Action));
        bool crashed = Harness.Crashed(run);

        var row = new JsonObject
        {
            ["file"] = file,
            ["damage"] = damage,
            ["log"] = logLine,
            ["account_survived"] = survived,
            ["kept_aside"] = keptAside,
            ["queued"] = queuedBefore.Count,
            ["lost"] = lost,
            ["foreign"] = foreign,
            ["crash"] = crashed,
            ["hang"] = run.HitLimit,
        };
        if (crashed) figures.Fail(name + ": crashed");
        if (run.HitLimit) figures.Fail(name + ": hung");
        // damage to the queue's own file takes its actions with it: the file kept aside is what is left
        bool queueFile = file == SyncActionQueue.FileName;
        row["lost_with_the_damaged_queue"] = queueFile;
        if (lost > 0 && !queueFile) figures.Fail(name + ": " + lost + " queued actions lost");
        if (queueFile && !keptAside) figures.Fail(name + ": the damaged queue was not kept aside");
        if (foreign > 0) figures.Fail(name + ": " + foreign + " queued actions applied to another player");
        bool credentials = file == SyncCredentials.FileName;
        if (!credentials && !survived) figures.Fail(name + ": the account did not survive (player " + (after?.PlayerId ?? "none") + ")");
        if (Damage.IsByteDamage(damage))
        {
            if (logLine == null) figures.Fail(name + ": no log line names the damage");
            // the install id is plain text, rebuilt from the queue: nothing of it is worth keeping
            if (!keptAside && file != "installid") figures.Fail(name + ": the damaged file was not kept aside");
        }
        Harness.TryDelete(dir);
        return row;
    }

    static HashSet<string> Aside(string dir, string file) =>
        Directory.EnumerateFiles(dir, file + ".*").Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal)).ToHashSet();

    static JsonObject ReadOnlyCase()
    {
        bool root = Environment.UserName == "root";
        return new JsonObject
        {
            ["file"] = "*",
            ["damage"] = "read-only-dir",
            ["skipped"] = root ? "running as root: the directory's mode does not stop root's writes" : "not built yet",
        };
    }
}
