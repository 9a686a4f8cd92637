using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Quillmarsh.Tests.Lifecycle;

/// <summary>
/// The campaign sample played headless against its own server in process, killed with SIGKILL at
/// random moments and started again on the same data until one run is left to finish. Half the
/// rounds kill within a moment of the combat's start line, inside its first stage, before the
/// combat scene saved anything. Whatever the moment, every combat the server heard of ends finished
/// exactly once in the server's store: a result is never lost, never granted twice, and no combat
/// whose entry was paid is left open.
/// </summary>
[Trait(TestCategory.Name, TestCategory.EndToEnd)]
// in the shared collection: its processes would otherwise load the machine under the other combat tests
[Collection(ProcessState.Collection)]
public sealed partial class KillLoopTests : IDisposable
{
    const int Seed = 2912;
    const int Rounds = 20;

    /// <summary>
    /// A new account's energy pays for four combats: the killed rounds stop once three have begun,
    /// so that the last run can still start one.
    /// </summary>
    const int MaxKilledCombats = 3;
    const double MinKillSeconds = 0.5, MaxKillSeconds = 6;

    /// <summary>The early rounds' kill, in seconds after the combat's start line.</summary>
    const double MaxEarlyKillSeconds = 0.6;
    static readonly TimeSpan FinalRunLimit = TimeSpan.FromSeconds(120);

    readonly string dataDir = Directory.CreateTempSubdirectory("qm-kill-loop-").FullName;
    readonly ITestOutputHelper output;

    public KillLoopTests(ITestOutputHelper output) => this.output = output;

    /// <summary>What one run printed and how it ended.</summary>
    sealed class Run
    {
        public readonly List<string> Out = new();
        public readonly List<string> Err = new();
        public bool Killed;
        public bool EarlyKill;
        public bool Announced;
        public bool StoreAfterKill;
        public int ExitCode;

        public IEnumerable<string> Lines => Out.Concat(Err);
    }

    [GeneratedRegex(@"combat (-?\d+) (started|resumed)$")]
    private static partial Regex Announced();

    [GeneratedRegex(@"combat (-?\d+) completed (\w+)$")]
    private static partial Regex Completed();

    [GeneratedRegex(@"acknowledged (True|False)")]
    private static partial Regex Acknowledged();

    [Fact]
    public async Task Combats_killed_at_random_moments_are_each_finished_once_on_the_server()
    {
        var random = new Random(Seed);
        var runs = new List<Run>();
        for (int round = 0; round < Rounds && AnnouncedCombats(runs) < MaxKilledCombats; round++)
        {
            bool early = round % 2 == 0;
            double killAfter = early ? random.NextDouble() * MaxEarlyKillSeconds : MinKillSeconds + random.NextDouble() * (MaxKillSeconds - MinKillSeconds);
            runs.Add(await RunSample(TimeSpan.FromSeconds(killAfter), afterAnnounce: early));
        }
        var last = await RunSample(null);
        runs.Add(last);
        string transcript = Transcript(runs);
        output.WriteLine(transcript);

        Assert.False(last.Killed, "the last run did not end within its limit\n" + transcript);
        Assert.Contains(last.Out, l => Acknowledged().Match(l) is { Success: true } m && m.Groups[1].Value == "True");
        Assert.Contains(last.Out, l => Completed().IsMatch(l));

        // one finish, one start per combat: the server logs every refused repeat
        var serverFaults = runs.SelectMany(r => r.Err)
            .Where(l => l.Contains("without a matching open start", StringComparison.Ordinal) || l.Contains("started twice", StringComparison.Ordinal))
            .ToList();
        Assert.True(serverFaults.Count == 0, string.Join("\n", serverFaults) + "\n" + transcript);

        var announced = new HashSet<long>();
        var completed = new HashSet<long>();
        var resumed = new HashSet<long>();
        foreach (var line in runs.SelectMany(r => r.Out))
        {
            if (Announced().Match(line) is { Success: true } a)
            {
                long id = long.Parse(a.Groups[1].Value, CultureInfo.InvariantCulture);
                announced.Add(id);
                if (a.Groups[2].Value == "resumed")
                    resumed.Add(id);
            }
            if (Completed().Match(line) is { Success: true } c)
                completed.Add(long.Parse(c.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        var earlyKills = runs.Where(r => r.Killed && r.EarlyKill).ToList();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{runs.Count(r => r.Killed)} kills ({earlyKills.Count} within {MaxEarlyKillSeconds} s of the start line, {earlyKills.Count(r => r.StoreAfterKill)} of them with the record stored), {announced.Count} combats, {resumed.Count} resumed, {completed.Count} completed"));

        // the early kills did land inside combats, and each left its record to resume
        Assert.Contains(earlyKills, r => r.Announced);
        Assert.All(earlyKills.Where(r => r.Announced), r => Assert.True(r.StoreAfterKill, "an early kill left no record\n" + transcript));

        var combats = ServerCombats();
        Assert.NotEmpty(combats);
        foreach (var id in completed)
            Assert.True(combats.TryGetValue(id, out bool finished) && finished, "combat " + id + " completed but is not finished on the server\n" + transcript);
        foreach (var id in resumed)
            Assert.True(combats.GetValueOrDefault(id), "resumed combat " + id + " is not finished on the server\n" + transcript);
        var open = combats.Where(c => !c.Value).Select(c => c.Key).ToList();
        Assert.True(open.Count == 0, "unfinished on the server (lost combats): " + string.Join(", ", open) + "\n" + transcript);
    }

    static int AnnouncedCombats(List<Run> runs) =>
        runs.SelectMany(r => r.Out).Select(l => Announced().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value).Distinct().Count();

    /// <summary>
    /// One run of the sample, killed after <paramref name="killAfter"/> from its start, or from its
    /// combat's start line with <paramref name="afterAnnounce"/> (a run that never announces one is
    /// killed at the final limit); none lets it finish.
    /// </summary>
    async Task<Run> RunSample(TimeSpan? killAfter, bool afterAnnounce = false)
    {
        var run = new Run { EarlyKill = afterAnnounce };
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { SamplePath(), "--campaign", "--headless", "--autopilot", "--data-dir", dataDir })
            start.ArgumentList.Add(arg);
        using var process = new Process { StartInfo = start };
        var announcedAt = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
                return;
            lock (run)
                run.Out.Add(e.Data);
            if (Announced().IsMatch(e.Data))
                announcedAt.TrySetResult();
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (run) run.Err.Add(e.Data); };
        Assert.True(process.Start());
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var limit = new CancellationTokenSource(killAfter is { } k && !afterAnnounce ? k : FinalRunLimit);
        try
        {
            if (afterAnnounce && killAfter is { } delay)
            {
                var exited = process.WaitForExitAsync(limit.Token);
                if (await Task.WhenAny(exited, announcedAt.Task) == announcedAt.Task)
                {
                    run.Announced = true;
                    limit.CancelAfter(delay);
                }
                await exited;
            }
            else
            {
                await process.WaitForExitAsync(limit.Token);
            }
        }
        catch (OperationCanceledException)
        {
            // SIGKILL: nothing of the program's own shutdown runs
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            run.Killed = true;
            run.StoreAfterKill = File.Exists(Path.Combine(dataDir, CombatLifecycle.StoreFileName));
        }
        // the last buffered lines arrive after the exit
        process.WaitForExit();
        run.ExitCode = process.ExitCode;
        return run;
    }

    /// <summary>Every combat the server recorded, with whether it was finished.</summary>
    Dictionary<long, bool> ServerCombats()
    {
        var result = new Dictionary<long, bool>();
        string db = Path.Combine(dataDir, "server", QM.Server.Store.PlayerStore.FileName);
        using var connection = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT combat_id, finished FROM combats";
        using var reader = command.ExecuteReader();
        while (reader.Read())
            result[reader.GetInt64(0)] = reader.GetInt64(1) != 0;
        return result;
    }

    static string SamplePath()
    {
        string? path = typeof(KillLoopTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "CombatSample")?.Value;
        Assert.True(path != null && File.Exists(path), "the campaign sample is not built at " + path);
        return path!;
    }

    static string Transcript(List<Run> runs)
    {
        var lines = new List<string>();
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"run {i}: killed {r.Killed}{(r.EarlyKill ? " early" : "")}, store after kill {r.StoreAfterKill}, exit {r.ExitCode}"));
            lines.AddRange(r.Out.Select(l => "  " + l));
            lines.AddRange(r.Err.Where(l => l.Contains("Warn", StringComparison.OrdinalIgnoreCase) || l.Contains("Error", StringComparison.Ordinal)).Select(l => "  ! " + l));
        }
        return string.Join("\n", lines);
    }

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); }
        catch (IOException) { }
    }
}
