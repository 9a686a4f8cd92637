using QM.Data.Config;
using Quillmarsh;

namespace QM.Tools.StageLint;

/// <summary>The whole check of a repository: every stage file, the stage list and every chapter that names stages.</summary>
public static class LintRun
{
    public const string StagesFolder = "content/stages";
    public const string StageList = "content/server/stages.txt";

    /// <summary>The server's files that name stages.</summary>
    public static readonly string[] ChapterFiles =
    {
        "content/server/chapters.json",
        "content/server/tutorial.json",
        "content/server/rift.json",
    };

    /// <summary>The chapters built in code: the development chapters and the stage tester's.</summary>
    public static IEnumerable<(string Label, Func<ChapterConfig> Build)> CodeChapters()
    {
        yield return ("walk", DevChapters.Walk);
        yield return ("vats", DevChapters.Vats);
        yield return ("zoo", DevChapters.Zoo);
        foreach (var chapter in StageTestChapters.All)
            yield return chapter;
    }

    /// <summary>
    /// The repository root: the first folder upwards from <paramref name="start"/> with the solution
    /// and the stage folder (a build's output folder carries a copy of the stages, not the rest).
    /// </summary>
    public static string? FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, StagesFolder)) && File.Exists(Path.Combine(dir.FullName, "Quillmarsh.slnx")))
                return dir.FullName;
        }
        return null;
    }

    /// <summary>Runs every check under <paramref name="root"/>; needs an engine to build the stages in.</summary>
    public static StageLinter Run(string root)
    {
        var lint = new StageLinter();
        var stageFiles = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(Path.Combine(root, StagesFolder), "*" + StageLibrary.Extension).OrderBy(p => p, StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            stageFiles.Add(name);
            lint.CheckStage(Relative(root, path), name, File.ReadAllText(path));
        }

        string list = Path.Combine(root, StageList);
        if (File.Exists(list))
            lint.CheckStageList(StageList, File.ReadAllText(list), stageFiles);
        else
            lint.Messages.Add(new LintMessage(StageList, 1, "the stage list is missing"));

        foreach (var file in ChapterFiles)
        {
            string path = Path.Combine(root, file);
            if (!File.Exists(path))
                continue;
            try
            {
                lint.CheckChapter(ChapterSources.FromJson(file, File.ReadAllText(path)), stageFiles);
            }
            catch (System.Text.Json.JsonException e)
            {
                lint.Messages.Add(new LintMessage(file, (int)(e.LineNumber ?? 0) + 1, "not valid JSON: " + e.Message));
            }
        }

        foreach (var (label, build) in CodeChapters())
        {
            var source = SourceOf(root, build.Method.DeclaringType?.Name);
            string file = source != null ? Relative(root, source) : "chapter " + label;
            lint.CheckChapter(ChapterSources.FromCode(build(), file, source != null ? File.ReadAllText(source) : null), stageFiles);
        }
        return lint;
    }

    /// <summary>The source file of a class of the combat client, by the class's name.</summary>
    static string? SourceOf(string root, string? typeName)
    {
        string folder = Path.Combine(root, "combat", "client");
        if (typeName == null || !Directory.Exists(folder))
            return null;
        string declaration = "class " + typeName + "\n";
        return Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .FirstOrDefault(f => File.ReadAllText(f).Replace("\r\n", "\n", StringComparison.Ordinal).Contains(declaration, StringComparison.Ordinal));
    }

    static string Relative(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');
}
