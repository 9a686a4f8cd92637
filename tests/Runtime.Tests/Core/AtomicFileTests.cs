/*
 * Checks that a file is replaced as a whole or not at all, and that failures are reported by a
 * false result, a log line and a flag instead of an exception. Write prepares a hidden temporary
 * next to the target and then moves it into place, and the BeforeReplace hook lets a test fail
 * between the two steps. Hook, flag and log are process-wide, so the class runs in the
 * ProcessState collection. The tests also cover access modes, deletion and the cleanup of
 * temporaries left by killed writes.
 */
using System.Text;
using QM.Runtime;

namespace QM.Runtime.Tests.Core;

[Collection(ProcessState.Collection)]
public sealed class AtomicFileTests : RuntimeStateTest
{
    /// <summary>
    /// xunit creates a new instance for each test, so each has its own directory, and the checks on
    /// the full file list see no other test's files.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("qm-atomic-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void WriteReplacesTheWholeFileAndLeavesNoTemporaries()
    {
        string path = Path.Combine(dir, "metastate");
        // The old text is longer than the new one, so a write over it without truncation would
        // leave its tail behind.
        File.WriteAllText(path, "a much longer previous content");

        Assert.True(AtomicFile.Write(path, Encoding.ASCII.GetBytes("new")));

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal(["metastate"], Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.False(AtomicFile.HadWriteError);
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void FailureBeforeTheRenameKeepsTheOldContents()
    {
        string path = Path.Combine(dir, "syncactions");
        Assert.True(AtomicFile.Write(path, [1, 2, 3]));
        // The hook throws once the new data is written but before it takes the target's place. The
        // old bytes must survive, and the single file left shows that the temporary was removed.
        AtomicFile.BeforeReplace = _ => throw new IOException("No space left on device");

        Assert.False(AtomicFile.Write(path, [9, 9, 9, 9]));

        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(dir));
        Assert.True(AtomicFile.HadWriteError);
        var entry = Assert.Single(Log.Lines);
        Assert.Equal(QM.Data.Protocol.DebugLogLevel.Error, entry.Level);
        Assert.Equal("Failed to write " + path + ": No space left on device", entry.Text);
    }

    /// <summary>
    /// Write does not create missing parent directories. The later success must not clear
    /// HadWriteError: the flag tells whether any write has failed, not how the last one went.
    /// </summary>
    [Fact]
    public void MissingDirectoryFailsAndTheFlagStaysRaised()
    {
        string path = Path.Combine(dir, "absent", "config");

        Assert.False(AtomicFile.Write(path, [1]));
        Assert.StartsWith("Failed to write " + path + ": ", Assert.Single(Log.Lines).Text);

        Assert.True(AtomicFile.Write(Path.Combine(dir, "config"), [1]));
        Assert.True(AtomicFile.HadWriteError);
    }

    [Fact]
    public void FilesAndDataDirectoryAreUserOnly()
    {
        // Unix file modes are not supported on Windows, where setting one throws.
        if (OperatingSystem.IsWindows())
            return;
        string path = Path.Combine(dir, "credentials");
        File.WriteAllText(path, "old");
        // The old file is readable by group and others. The replacement must not take over that
        // mode but end up with read and write for the user alone.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Assert.True(AtomicFile.Write(path, [1]));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

        string data = Path.Combine(dir, "data");
        Assert.True(AtomicFile.EnsurePrivateDirectory(data));
        Assert.Equal(AtomicFile.DirectoryMode, File.GetUnixFileMode(data));
        // Loosens the existing directory, to show that the second call tightens the mode again and
        // does not only set it on creation.
        File.SetUnixFileMode(data, AtomicFile.DirectoryMode | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        Assert.True(AtomicFile.EnsurePrivateDirectory(data));
        Assert.Equal(AtomicFile.DirectoryMode, File.GetUnixFileMode(data));
    }

    /// <summary>
    /// The second delete finds no file and the third not even a directory, a case in which
    /// File.Delete itself would throw. Neither may throw or log.
    /// </summary>
    [Fact]
    public void DeleteIgnoresFailures()
    {
        string path = Path.Combine(dir, "combat");
        File.WriteAllText(path, "x");
        AtomicFile.Delete(path);
        Assert.False(File.Exists(path));
        AtomicFile.Delete(path);
        AtomicFile.Delete(Path.Combine(dir, "absent", "combat"));
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void StaleTemporariesOfKilledWritesAreRemovedAndNothingElse()
    {
        string guid = Guid.NewGuid().ToString("N");
        string[] stale = ["." + "combat." + guid + ".tmp", ".syncactions." + guid + ".tmp"];
        string fresh = ".credentials." + guid + ".tmp";
        // Each kept name misses one condition: no leading dot, no GUID part, or, for the fresh
        // one, only the age. The fresh file may belong to a write still in progress.
        string[] kept = ["combat", ".hidden.tmp", ".combat.NOTAGUIDNOTAGUIDNOTAGUIDNOTAGU.tmp", "notes.tmp", fresh];
        foreach (var name in stale.Concat(kept))
            File.WriteAllText(Path.Combine(dir, name), "x");
        var old = DateTime.UtcNow - TimeSpan.FromMinutes(5);
        foreach (var name in stale.Concat(kept).Where(n => n != fresh))
            File.SetLastWriteTimeUtc(Path.Combine(dir, name), old);

        Assert.Equal(2, AtomicFile.RemoveStaleTemporaries(dir));
        Assert.Equal(kept.Order(), Directory.GetFiles(dir).Select(f => Path.GetFileName(f)!).Order());
        Assert.Contains(Log.Messages, m => m == "Removed 2 temporary files left by interrupted writes");
    }
}
