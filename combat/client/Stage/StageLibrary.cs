using QM.Platform;
using QM.Runtime;

namespace Quillmarsh;

/// <summary>
/// The stages shipped under "content/stages": each file "&lt;name&gt;.stage" becomes the template
/// "stage/&lt;name&gt;". A file that does not parse is logged and left out.
/// </summary>
public static class StageLibrary
{
    public const string Extension = ".stage";

    /// <summary>The folder of the shipped stages: beside the program, or found upwards from it.</summary>
    public static string? FindContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "stages");
            if (Directory.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>Parses every stage file of the folder, by name.</summary>
    public static Dictionary<string, StageFile> LoadFolder(string folder)
    {
        var stages = new Dictionary<string, StageFile>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(folder, "*" + Extension).OrderBy(p => p, StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            try
            {
                stages[name] = StageFile.Parse(name, File.ReadAllText(path));
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                QMLog.E("Stage file " + Path.GetFileName(path) + " left out: " + e.Message);
            }
        }
        return stages;
    }

    /// <summary>Registers the stages as templates of the engine's asset registry; returns their names.</summary>
    public static IReadOnlyList<string> Register(AssetRegistry registry, string? folder = null)
    {
        folder ??= FindContentFolder();
        if (folder == null)
        {
            QMLog.E("No stage folder found (content/stages)");
            return Array.Empty<string>();
        }
        var stages = LoadFolder(folder);
        foreach (var (name, stage) in stages)
            Register(registry, stage);
        return stages.Keys.ToList();
    }

    public static void Register(AssetRegistry registry, StageFile stage) =>
        registry.RegisterTemplate(StageController.AssetPrefix + stage.Name, parent => StageBuilder.Build(stage, parent));
}
