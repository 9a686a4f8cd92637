using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace QM.Platform.Tests.Architecture;

/// <summary>
/// Every product source declares the namespace its project's rule gives it, and the folders that hold
/// sources inside a project start with a capital. The table is the one in docs/architecture.md
/// ("Namespaces and names"); a new project, a new namespace folder or a new fixed name goes in both.
/// </summary>
public class NamespaceRuleTests
{
    /// <summary>
    /// How one project's folders map to namespaces. Folders that only sort files keep the project's
    /// namespace; a namespace folder is the project's namespace and its own name
    /// (<c>platform/UI</c> is <c>QM.Platform.UI</c>). Only a project's top folders can be namespace folders.
    /// </summary>
    sealed record Rule(string Project, string Namespace, bool FoldersAreNamespaces, string[] Switched)
    {
        /// <summary>One namespace, but for the <paramref name="namespaceFolders"/>.</summary>
        public static Rule One(string project, string ns, params string[] namespaceFolders) => new(project, ns, false, namespaceFolders);

        /// <summary>Every top folder a namespace, but for the <paramref name="sortingFolders"/>.</summary>
        public static Rule ByFolder(string project, string ns, params string[] sortingFolders) => new(project, ns, true, sortingFolders);

        public string Expected(string folderInProject)
        {
            if (folderInProject.Length == 0) return Namespace;
            string top = folderInProject.Split('/')[0];
            return FoldersAreNamespaces != Switched.Contains(top) ? Namespace + "." + top : Namespace;
        }
    }

    static readonly Rule[] Rules =
    [
        Rule.One("bench/CombatBench", "QM.Bench.CombatBench"),
        Rule.One("bench/CombatDriver", "QM.Bench.CombatDriver"),
        Rule.One("bench/PlatformBench", "QM.Bench.Platform"),
        Rule.One("bench/Reliability", "QM.Bench.Reliability"),
        Rule.One("client", "QM.Client"),
        Rule.One("combat/client", "Quillmarsh"),
        Rule.One("combat/sim", "QM.Combat"),
        Rule.One("data", "QM.Data", "Protocol"),
        Rule.One("platform", "QM.Platform", "UI", "Testing"),
        Rule.One("rules", "QM.Rules"),
        Rule.One("runtime", "QM.Runtime"),
        Rule.One("runtime/engine", "QM.Runtime.Engine"),
        Rule.One("samples/CombatSample", "QM.Samples.Combat"),
        Rule.One("samples/EngineSample", "QM.Samples.EngineServices"),
        Rule.One("samples/IconSample", "QM.Samples.Icons"),
        Rule.One("samples/PlatformSample", "QM.Samples.Platform"),
        Rule.One("samples/RenderSample", "QM.Samples.Render"),
        Rule.One("samples/SyncSample", "QM.Samples.Sync"),
        Rule.One("samples/UiSample", "QM.Samples.Ui"),
        Rule.ByFolder("server", "QM.Server", "Hosting"),
        Rule.One("sync", "QM.Sync"),
        Rule.One("sync/engine", "QM.Sync.Host"),
        Rule.One("sync/SyncProbe", "QM.Sync.Probe"),
        Rule.One("toolkit", "QM.Toolkit", "Art", "Showcase"),
        Rule.One("tools/StageLint", "QM.Tools.StageLint"),
    ];

    /// <summary>
    /// Fixed names that other code, stored files or the wire rely on: a file whose path starts with the
    /// first may declare the second beside what its rule gives.
    /// </summary>
    static readonly (string Path, string Namespace)[] Exceptions =
    [
        ("runtime/Core/Files/Diagnostics.cs", "QM.Runtime.Native"),
        ("runtime/engine/Host/Log.cs", "QM.Runtime"),
        ("runtime/engine/Pools/", "Quillmarsh"),
        ("combat/sim/Nav/", "QM.Combat.Native.Nav"),
        ("combat/sim/Nav/BinaryHeap.cs", "PathPlanner"),
    ];

    static readonly Regex NamespaceDeclaration = new(@"^[ \t]*namespace[ \t]+([A-Za-z_][\w.]*)[ \t]*(?:;|\{|$)", RegexOptions.Multiline | RegexOptions.CultureInvariant);
    static readonly Regex TypeDeclaration = new(
        @"^[ \t]*(?:(?:public|internal|private|protected|static|sealed|abstract|partial|readonly|file|unsafe|ref)[ \t]+)*(?:class|struct|interface|enum|record|delegate)[ \t]+\w",
        RegexOptions.Multiline | RegexOptions.CultureInvariant);

    static string Slashed(string path) => path.Replace(Path.DirectorySeparatorChar, '/');

    /// <summary>The product projects (everything outside tests/) by folder, with their root namespace.</summary>
    static Dictionary<string, string?> Projects(string root) =>
        RepositoryFiles.Find(root, "*.csproj")
            .Select(Slashed)
            .Where(p => !p.StartsWith("tests/", StringComparison.Ordinal))
            .ToDictionary(
                p => Path.GetDirectoryName(p)!.Replace('\\', '/'),
                p => XDocument.Load(Path.Combine(root, p)).Descendants("RootNamespace").FirstOrDefault()?.Value);

    /// <summary>The namespaces a source declares, file-scoped or in blocks.</summary>
    static List<string> Declared(string source) =>
        NamespaceDeclaration.Matches(source).Select(m => m.Groups[1].Value).ToList();

    [Theory]
    [InlineData("using X;\n\nnamespace QM.Client;\n\npublic class A { }", "QM.Client")]
    [InlineData("var x = 1;\n\nnamespace QM.Client\n{\n    static class B { }\n}", "QM.Client")]
    [InlineData("namespace QM.Combat\n{\n}\n\nnamespace QM.Combat.Native.Nav\n{\n}", "QM.Combat|QM.Combat.Native.Nav")]
    [InlineData("// namespace QM.Old;\n/// see namespace Other\n[assembly: X]", "")]
    [InlineData("    namespace   QM.Platform.UI ;", "QM.Platform.UI")]
    public void Declarations_are_read_in_both_forms_and_comments_are_not_declarations(string source, string expected) =>
        Assert.Equal(expected, string.Join('|', Declared(source)));

    [Theory]
    [InlineData("", "QM.Server")]
    [InlineData("Hosting", "QM.Server")]
    [InlineData("Requests", "QM.Server.Requests")]
    [InlineData("Requests/Deep", "QM.Server.Requests")]
    public void A_folder_per_namespace_project_names_its_top_folders_but_the_sorting_ones(string folder, string expected) =>
        Assert.Equal(expected, Rules.Single(r => r.Project == "server").Expected(folder));

    [Fact]
    public void The_table_holds_every_product_project_under_its_root_namespace()
    {
        var projects = Projects(RepositoryFiles.Root());
        var problems = new List<string>();
        foreach (var (folder, rootNamespace) in projects)
        {
            var rule = Rules.SingleOrDefault(r => r.Project == folder);
            if (rule == null) problems.Add(folder + ": no namespace rule (add one here and in docs/architecture.md)");
            else if (rule.Namespace != rootNamespace) problems.Add($"{folder}: RootNamespace is {rootNamespace ?? "unset"}, the rule says {rule.Namespace}");
        }
        problems.AddRange(Rules.Where(r => !projects.ContainsKey(r.Project)).Select(r => r.Project + ": a rule for a project that is not there"));
        // a namespace called Engine hides the platform's Engine class from the code beside it
        problems.AddRange(Rules.Where(r => r.Namespace != "QM.Runtime.Engine" && r.Namespace.Split('.').Contains("Engine"))
            .Select(r => r.Project + ": " + r.Namespace + " would hide the Engine class"));
        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }

    [Fact]
    public void Every_product_source_declares_the_namespace_of_its_project_rule()
    {
        var root = RepositoryFiles.Root();
        var projects = Projects(root);
        var offences = new List<string>();
        int checkedFiles = 0;
        foreach (var file in RepositoryFiles.Find(root, "*.cs").Select(Slashed).Where(f => !f.StartsWith("tests/", StringComparison.Ordinal)))
        {
            var project = projects.Keys.Where(p => file.StartsWith(p + "/", StringComparison.Ordinal)).MaxBy(p => p.Length);
            var rule = project == null ? null : Rules.SingleOrDefault(r => r.Project == project);
            if (rule == null)
            {
                offences.Add(file + ": in no project of the table");
                continue;
            }
            checkedFiles++;
            string folder = Path.GetDirectoryName(file[(project!.Length + 1)..])!.Replace('\\', '/');
            string expected = rule.Expected(folder);
            var allowed = Exceptions.Where(e => file.StartsWith(e.Path, StringComparison.Ordinal)).Select(e => e.Namespace).Append(expected).ToHashSet();
            var source = File.ReadAllText(Path.Combine(root, file));
            var declared = Declared(source);
            if (declared.Count == 0)
            {
                // top-level statements (and the types only they use) or assembly attributes
                if (Path.GetFileName(file) != "Program.cs" && TypeDeclaration.IsMatch(source))
                    offences.Add($"{file}: declares types without a namespace (expected {expected})");
                continue;
            }
            foreach (var ns in declared.Where(n => !allowed.Contains(n)))
                offences.Add($"{file}: namespace {ns}, expected {expected}");
        }
        Assert.True(checkedFiles > 500, "too few sources found: " + checkedFiles);
        Assert.True(offences.Count == 0, string.Join('\n', offences));
    }

    [Fact]
    public void Source_folders_inside_a_project_start_with_a_capital()
    {
        var root = RepositoryFiles.Root();
        var projects = Projects(root).Keys.ToList();
        var lowerCase = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in RepositoryFiles.Find(root, "*.cs").Select(Slashed).Where(f => !f.StartsWith("tests/", StringComparison.Ordinal)))
        {
            var project = projects.Where(p => file.StartsWith(p + "/", StringComparison.Ordinal)).MaxBy(p => p.Length);
            if (project == null) continue;
            var folders = file[(project.Length + 1)..].Split('/')[..^1];
            for (int i = 0; i < folders.Length; i++)
                if (!char.IsUpper(folders[i][0])) lowerCase.Add(project + "/" + string.Join('/', folders[..(i + 1)]));
        }
        Assert.True(lowerCase.Count == 0, "folders to capitalise:\n" + string.Join('\n', lowerCase));
    }
}
