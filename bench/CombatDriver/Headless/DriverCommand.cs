/*
 * Parses the arguments into one immutable options record and a few local flags, then takes one of
 * two paths. The bench path hands over to DriverBench and ignores the combat options. The combat
 * path runs a ClientCombat to its end, prints it, and for a replay runs a second one from the same
 * options and compares the two. Only the first run is printed in full; the second adds just an
 * error or a verdict line.
 */
using System.Globalization;

namespace QM.Bench.CombatDriver;

/// <summary>
/// The driver's command line: runs whole combats, prints the mission trace, the result and the state
/// hashes; with --replay runs twice and compares every hash; with --bench prints the figures.
/// Exit codes: 0 done, 1 a replay mismatch, 2 an exception in the combat, 64 bad arguments.
/// </summary>
public static class DriverCommand
{
    public const string Usage =
        "usage: CombatDriver [--seed N] [--chapter vats|zoo|walk] [--hash-every N] [--max-steps N] [--replay] [--quiet]\n" +
        "       CombatDriver --bench [--bench-steps N] [--bench-enemies N]";

    public static int Run(string[] args, TextWriter output)
    {
        var options = new DriverOptions();
        bool replay = false, quiet = false, bench = false;
        int benchSteps = 2000, benchEnemies = 0;
        try
        {
            // The loop index is also moved inside the cases: an option with a value reads
            // args[++i], so the value is never taken for an option. A trailing "--seed" reads past
            // the array, and the resulting IndexOutOfRangeException ends as exit code 64, as does
            // "--seed -1" through OverflowException. A repeated option keeps its last value.
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--seed": options = options with { Seed = uint.Parse(args[++i], CultureInfo.InvariantCulture) }; break;
                    // ChapterFor's result is dropped; the call sits inside the try so that a name
                    // it rejects with one of the caught exceptions gives the usage text before a
                    // combat is built.
                    case "--chapter": options = options with { Chapter = args[++i] }; ClientCombat.ChapterFor(options.Chapter); break;
                    case "--hash-every": options = options with { HashEvery = int.Parse(args[++i], CultureInfo.InvariantCulture) }; break;
                    case "--max-steps": options = options with { MaxSteps = int.Parse(args[++i], CultureInfo.InvariantCulture) }; break;
                    // A count above zero selects the single arena and switches bench mode on by
                    // itself, while --bench-steps alone does not.
                    case "--bench-enemies": benchEnemies = int.Parse(args[++i], CultureInfo.InvariantCulture); bench = true; break;
                    case "--bench-steps": benchSteps = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--replay": replay = true; break;
                    case "--quiet": quiet = true; break;
                    case "--bench": bench = true; break;
                    default: throw new FormatException("unknown argument " + args[i]);
                }
            }
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or IndexOutOfRangeException)
        {
            output.WriteLine(ex.Message);
            output.WriteLine(Usage);
            return 64;
        }

        if (bench)
        {
            // one arena alone, for a profiler's sake
            if (benchEnemies > 0)
                DriverBench.RunArena(output, benchEnemies, benchSteps);
            else
                DriverBench.Run(output, benchSteps);
            return 0;
        }

        using var first = new ClientCombat(options);
        first.Run();
        Print(first, output, quiet);
        if (first.Error != null)
        {
            output.WriteLine("error: " + first.Error);
            return 2;
        }
        if (!replay)
            return 0;
        // Hashes and trace are copied before the first combat is disposed, so the comparison
        // doesn't depend on it afterwards. The using declaration disposes it again on return, so
        // Dispose must tolerate a second call.
        var firstHashes = first.Hashes.ToList();
        var firstTrace = first.Trace.ToList();
        first.Dispose();

        using var second = new ClientCombat(options);
        second.Run();
        if (second.Error != null)
        {
            output.WriteLine("error in the replay: " + second.Error);
            return 2;
        }
        int mismatch = FirstMismatch(firstHashes, firstTrace, second.Hashes, second.Trace);
        if (mismatch < 0)
        {
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "replay: all {0} hashes match", firstHashes.Count));
            return 0;
        }
        // The step comes from the first run's list; -1 is printed when the index lies beyond it,
        // as when only the second run has more hashes or only the traces differ.
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "replay: MISMATCH at hash {0} (step {1})",
            mismatch, mismatch < firstHashes.Count ? firstHashes[mismatch].Step : -1));
        return 1;
    }

    /// <summary>The index of the first differing hash, or -1 when both runs hashed the same states.</summary>
    public static int FirstMismatch(IReadOnlyList<StepHash> a, IReadOnlyList<string> traceA, IReadOnlyList<StepHash> b, IReadOnlyList<string> traceB)
    {
        // The longer list sets the range, so a missing entry counts as a mismatch: 3 hashes
        // against 5 with equal starts gives 3. Traces are compared only once all hashes agree, and
        // a difference there returns n, one past the last index.
        int n = Math.Max(a.Count, b.Count);
        for (int i = 0; i < n; i++)
        {
            if (i >= a.Count || i >= b.Count || a[i] != b[i])
                return i;
        }
        return !traceA.SequenceEqual(traceB) ? n : -1;
    }

    private static void Print(ClientCombat combat, TextWriter output, bool quiet)
    {
        output.WriteLine("mission trace (step, entered state):");
        foreach (var line in combat.Trace)
            output.WriteLine("  " + line);
        // Quiet drops only the hash list; trace and result are still written.
        if (!quiet)
        {
            output.WriteLine("state hashes:");
            foreach (var h in combat.Hashes)
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,6} {1}", h.Step, h.Hash));
        }
        var state = combat.Context.State;
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "result: {0} after {1} steps ({2:F2} s), stage {3}, damage dealt {4}, damage taken {5}, enemies killed {6}, boosters {7}",
            combat.Result, combat.Steps, combat.Context.Data.Time.SimTime, state.Chapter.Stage,
            state.Stats.DamageDealtByPlayer, state.Stats.DamageDealtToPlayer, state.Stats.EnemiesKilled, state.Player.BoosterPicks.Count));
    }
}
