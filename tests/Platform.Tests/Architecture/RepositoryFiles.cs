namespace QM.Platform.Tests.Architecture;

/// <summary>The repository these tests were built from, read as plain files.</summary>
static class RepositoryFiles
{
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillmarsh.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Quillmarsh.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>The files matching <paramref name="pattern"/>, as paths relative to the root (build output left out).</summary>
    public static IEnumerable<string> Find(string root, string pattern) =>
        Directory.EnumerateFiles(root, pattern, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f))
            .Where(f => !f.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj" or ".git"));
}
