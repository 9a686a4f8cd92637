/*
 * Runs the stage checks from the command line and prints the findings with a summary. The root
 * comes from --root or is searched for upwards, then a headless engine starts on a temporary data
 * folder and LintRun.Run does the checking in it. The exit code is 64 for bad arguments, 2 without
 * a root, 1 with any error and 0 otherwise, so warnings alone pass.
 */
using QM.Platform;
using QM.Tools.StageLint;

const string Usage = """
    StageLint: checks every stage file, the stage list and every chapter that names stages.
      --root DIR    the repository (default: found upwards from the current folder)
    Prints "file:line: message" for each finding; exits 1 when any is an error.
    """;

string? root = null;
for (int i = 0; i < args.Length; i++)
{
    // A trailing --root with no folder after it fails this test too and ends in the usage text.
    if (args[i] == "--root" && i + 1 < args.Length)
    {
        root = args[++i];
    }
    else
    {
        Console.Error.WriteLine(Usage);
        return 64;
    }
}
root ??= LintRun.FindRoot(Directory.GetCurrentDirectory()) ?? LintRun.FindRoot(AppContext.BaseDirectory);
if (root == null || !Directory.Exists(Path.Combine(root, LintRun.StagesFolder)))
{
    Console.Error.WriteLine("no repository with " + LintRun.StagesFolder + " found");
    return 2;
}

// the stages are built as the game builds them, in a headless engine with a throw-away data folder
var dataDir = Directory.CreateTempSubdirectory("qm-stagelint-").FullName;
try
{
    var host = new HeadlessHost(dataDir);
    var lint = LintRun.Run(root);
    host.Step();
    foreach (var m in lint.Messages)
        Console.WriteLine(m);
    int errors = lint.Messages.Count(m => m.IsError);
    Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"stage lint: {lint.SpawnCounts.Count} stages built, {errors} errors, {lint.Messages.Count - errors} warnings"));
    return errors > 0 ? 1 : 0;
}
finally
{
    // An IOException here is swallowed so that a leftover folder does not replace the exit code.
    try { Directory.Delete(dataDir, true); }
    catch (IOException) { }
}
