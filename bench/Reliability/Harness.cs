using System.Security.Cryptography;

namespace QM.Bench.Reliability;

/// <summary>Things every command shares: temporary dirs, the store key the children use, process checks.</summary>
public static class Harness
{
    /// <summary>
    /// A store key of this harness run, handed to every child through the environment, so the
    /// secrets scan knows it and no run uses the built-in one.
    /// </summary>
    public static readonly string StoreKeyHex = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    public static IReadOnlyDictionary<string, string> ChildEnv => new Dictionary<string, string>
    {
        [QM.Runtime.QMCrypto.SaveKeyEnvironmentVariable] = StoreKeyHex,
        ["DOTNET_gcServer"] = "0",
    };

    public static void UseStoreKey() => QM.Runtime.QMCrypto.SetSaveKey(Convert.FromHexString(StoreKeyHex));

    public static string TempDir(string name) => Directory.CreateTempSubdirectory("qm-rel-" + name + "-").FullName;

    /// <summary>An unhandled exception or a runtime abort in a child's output.</summary>
    public static bool Crashed(SampleRun run) =>
        run.Lines.Any(l => l.Contains("Unhandled exception", StringComparison.Ordinal) || l.StartsWith("Fatal error", StringComparison.Ordinal))
        || run.ExitCode is 134 or 139 or -1 && !run.Killed;

    public static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from))
        {
            if (!f.EndsWith(".lock", StringComparison.Ordinal))
                File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
        foreach (var d in Directory.GetDirectories(from))
            CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Writes what a run printed to the log dir, so the secrets scan reads what the players' logs hold.</summary>
    public static void Keep(SampleRun run, string logDir, string name)
    {
        Directory.CreateDirectory(logDir);
        File.WriteAllLines(Path.Combine(logDir, name + ".out"), run.Out);
        File.WriteAllLines(Path.Combine(logDir, name + ".err"), run.Err);
    }
}
