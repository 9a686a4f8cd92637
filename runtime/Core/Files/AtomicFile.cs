namespace QM.Runtime;

/// <summary>
/// Whole-file writes of the local stores. A write goes to a temporary file in the target's folder, is
/// flushed to disk and then renamed over the target, so a failure leaves the old contents whole. Files
/// are created readable by the user only.
/// </summary>
public static class AtomicFile
{
    /// <summary>Mode of every file written here: read and write for the user only.</summary>
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Mode of the data directory: the user only.</summary>
    public const UnixFileMode DirectoryMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private static volatile bool hadWriteError;

    /// <summary>Set by every failed write and never cleared; the client warns the player once.</summary>
    public static bool HadWriteError => hadWriteError;

    /// <summary>Called between the flushed temporary file and the rename; tests inject failures here.</summary>
    internal static Action<string>? BeforeReplace;

    /// <summary>True when the file now holds exactly data; false after a failure, which is logged.</summary>
    public static bool Write(string filePath, byte[] data)
    {
        string? tempPath = null;
        try
        {
            ArgumentNullException.ThrowIfNull(data);
            string fullPath = Path.GetFullPath(filePath);
            string directory = Path.GetDirectoryName(fullPath) ?? ".";
            tempPath = Path.Combine(directory, "." + Path.GetFileName(fullPath) + "." + Guid.NewGuid().ToString("N") + ".tmp");

            var options = new FileStreamOptions
            {
                Mode = System.IO.FileMode.CreateNew,
                Access = FileAccess.Write,
                Share = FileShare.None,
            };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = FileMode;
            using (var stream = new FileStream(tempPath, options))
            {
                stream.Write(data, 0, data.Length);
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(tempPath);
            File.Move(tempPath, fullPath, overwrite: true);
            tempPath = null;
            return true;
        }
        catch (Exception ex)
        {
            QMLog.E(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to write {0}: {1}", filePath, ex.Message));
            hadWriteError = true;
            return false;
        }
        finally
        {
            if (tempPath != null)
                TryDelete(tempPath);
        }
    }

    /// <summary>A temporary file older than this is left over from a write that was killed.</summary>
    public static readonly TimeSpan StaleAge = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Removes the temporary files that writes killed before their rename left in the directory
    /// (".&lt;file&gt;.&lt;32 hex digits&gt;.tmp"); only those older than <see cref="StaleAge"/>, so a
    /// write of another program over the same directory that is under way now is not disturbed.
    /// Returns how many were removed (logged when any).
    /// </summary>
    public static int RemoveStaleTemporaries(string directory, DateTime? nowUtc = null)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(directory))
                return 0;
            var before = (nowUtc ?? DateTime.UtcNow) - StaleAge;
            foreach (var path in Directory.EnumerateFiles(directory, ".*.tmp"))
            {
                if (!IsTemporaryName(Path.GetFileName(path)) || File.GetLastWriteTimeUtc(path) > before)
                    continue;
                TryDelete(path);
                if (!File.Exists(path))
                    removed++;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            QMLog.W(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Could not look for left-over temporary files in {0}: {1}", directory, ex.Message));
        }
        if (removed > 0)
            QMLog.L(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Removed {0} temporary files left by interrupted writes", removed));
        return removed;
    }

    // "." + target name + "." + a GUID's 32 hex digits + ".tmp", as Write makes them
    private static bool IsTemporaryName(string name)
    {
        const int Hex = 32;
        if (!name.StartsWith('.') || !name.EndsWith(".tmp", StringComparison.Ordinal) || name.Length < 1 + 1 + 1 + Hex + 4)
            return false;
        var guid = name.AsSpan(name.Length - 4 - Hex, Hex);
        return name[name.Length - 4 - Hex - 1] == '.' && guid.ToString().All(char.IsAsciiHexDigitLower);
    }

    /// <summary>Deletes the file if possible; failures are ignored.</summary>
    public static void Delete(string filePath) => TryDelete(filePath);

    /// <summary>
    /// Creates the data directory readable by the user only, or narrows an existing one to that mode.
    /// Returns false (and logs) when that is not possible.
    /// </summary>
    public static bool EnsurePrivateDirectory(string directory)
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(directory);
                return true;
            }
            if (!Directory.Exists(directory))
                Directory.CreateDirectory(directory, DirectoryMode);
            File.SetUnixFileMode(directory, DirectoryMode);
            return true;
        }
        catch (Exception ex)
        {
            QMLog.E(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to prepare {0}: {1}", directory, ex.Message));
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception)
        {
            // nothing to report
        }
    }

    internal static void Reset()
    {
        hadWriteError = false;
        BeforeReplace = null;
    }
}
