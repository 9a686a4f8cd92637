using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;

namespace QM.Bench.Reliability;

/// <summary>
/// One run of the campaign sample (headless, autopilot) on a data dir as its own process: the game
/// with its local server in process, so a SIGKILL stops both mid-step. Lines are kept for the
/// checks; the kill is SIGKILL of the whole tree, so nothing of the program's own shutdown runs.
/// </summary>
public sealed partial class SampleRun
{
    public readonly List<string> Out = new();
    public readonly List<string> Err = new();
    public bool Killed;
    public bool HitLimit;
    public int ExitCode;
    public KillPoint Point;

    [GeneratedRegex(@"combat (-?\d+) (started|resumed)$")]
    public static partial Regex Announced();

    [GeneratedRegex(@"combat (-?\d+) completed (\w+)$")]
    public static partial Regex Completed();

    public IEnumerable<string> Lines
    {
        get { lock (this) return Out.Concat(Err).ToList(); }
    }

    public static string SamplePath()
    {
        string? path = typeof(SampleRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "CombatSample")?.Value;
        if (path == null || !File.Exists(path))
            throw new InvalidOperationException("the campaign sample is not built at " + path + " (build bench/Reliability first)");
        return path;
    }

    /// <summary>
    /// Runs the sample until it exits, the kill point is reached (plus <paramref name="delay"/>), or
    /// <paramref name="limit"/> passes (then it is killed and counted as a hang by the caller).
    /// </summary>
    public static async Task<SampleRun> RunAsync(string dataDir, IReadOnlyDictionary<string, string> env, KillPoint point, TimeSpan delay, TimeSpan limit, params string[] extra)
    {
        var run = new SampleRun { Point = point };
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { SamplePath(), "--campaign", "--headless", "--autopilot", "--data-dir", dataDir }.Concat(extra))
            start.ArgumentList.Add(arg);
        foreach (var (k, v) in env)
            start.Environment[k] = v;
        using var process = new Process { StartInfo = start };
        var trigger = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
                return;
            lock (run)
                run.Out.Add(e.Data);
            if (point == KillPoint.FirstStage && Announced().IsMatch(e.Data))
                trigger.TrySetResult();
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (run) run.Err.Add(e.Data); };
        using var watcher = point == KillPoint.StoreWrite ? new FileSystemWatcher(dataDir, "*.tmp") : null;
        if (watcher != null)
        {
            watcher.Created += (_, _) => trigger.TrySetResult();
            watcher.EnableRaisingEvents = true;
        }
        if (point == KillPoint.AfterStart)
            _ = Task.Delay(delay).ContinueWith(_ => trigger.TrySetResult(), TaskScheduler.Default);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var exited = process.WaitForExitAsync();
        var deadline = Task.Delay(limit);
        var first = await Task.WhenAny(exited, trigger.Task, deadline).ConfigureAwait(false);
        if (first == trigger.Task && point is KillPoint.FirstStage or KillPoint.StoreWrite)
        {
            if (point == KillPoint.FirstStage)
                await Task.WhenAny(exited, Task.Delay(delay)).ConfigureAwait(false);
            first = exited.IsCompleted ? exited : trigger.Task;
        }
        if (first != exited)
        {
            run.HitLimit = first == deadline;
            try
            {
                process.Kill(entireProcessTree: true);
                run.Killed = true;
            }
            catch (InvalidOperationException)
            {
                // it exited on its own in the same moment
            }
            await process.WaitForExitAsync().ConfigureAwait(false);
        }
        process.WaitForExit();
        run.ExitCode = process.ExitCode;
        return run;
    }
}
