namespace QM.Platform;

/// <summary>The per-user data directory: <c>--data-dir</c>, else <c>$XDG_DATA_HOME/quillmarsh</c>, else <c>~/.local/share/quillmarsh</c>.</summary>
public static class DataDirectory
{
    public const string AppFolder = "quillmarsh";

    /// <summary>Where the data directory is, without creating it.</summary>
    public static string Resolve(string? overridePath, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);
        var xdg = env("XDG_DATA_HOME");
        // the XDG rules ignore relative values
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppFolder);
    }

    /// <summary>Creates the directory (mode 0700 when this call creates it). Null when it cannot be created.</summary>
    public static string? Ensure(string path)
    {
        try
        {
            if (!Directory.Exists(path))
            {
                if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
                else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            return path;
        }
        catch (Exception e)
        {
            PlatformLog.Error("Cannot create data directory " + path + ": " + e.Message);
            return null;
        }
    }
}
