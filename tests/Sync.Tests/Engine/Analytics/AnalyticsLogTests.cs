/*
 * Checks that the analytics log stays within its size bound by rotating, and that both the current
 * and the rotated file end up with the restricted file mode. Each test writes to its own temporary
 * directory through the static AnalyticsLog, whose settings are reset before and after.
 */
using QM.Runtime;
using QM.Sync.Host;

namespace QM.Sync.Tests.Engine.Analytics;

[Collection(ProcessState.Collection)]
public sealed class AnalyticsLogTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("qm-analytics-").FullName;

    public AnalyticsLogTests()
    {
        // The reset comes before the directory is set, so that it cannot undo the setting.
        HostStatics.ResetForTests();
        AnalyticsLog.Directory = dir;
    }

    public void Dispose()
    {
        HostStatics.ResetForTests();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void The_file_is_the_users_only_and_rotated_before_it_passes_its_bound()
    {
        string path = Path.Combine(dir, AnalyticsLog.FileName);
        File.WriteAllText(path, "{}\n");
        // Starts with a file that others may read, to show that the log narrows the mode of an
        // existing file and not only of one it creates.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var values = new Dictionary<string, string> { ["payload"] = new string('v', 2000) };
        // 300 records with 2000 characters of payload each make over 600,000 characters, enough to
        // force a rotation.
        for (int i = 0; i < 300; i++)
            AnalyticsLog.Write("sdk", "event", "start " + i, values, consent: true, tracking: false);

        string rotated = Path.Combine(dir, AnalyticsLog.RotatedFileName);
        Assert.True(File.Exists(rotated));
        foreach (var file in new[] { path, rotated })
        {
            Assert.InRange(new FileInfo(file).Length, 1, AnalyticsLog.MaxBytes);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(AtomicFile.FileMode, File.GetUnixFileMode(file));
        }
        // the newest record is last in the current file, and every line is whole
        Assert.Contains("start 299", File.ReadLines(path).Last(), StringComparison.Ordinal);
        Assert.All(File.ReadLines(path).Concat(File.ReadLines(rotated)), l => Assert.EndsWith("}", l, StringComparison.Ordinal));
        // The records in memory are unaffected by rotation and still number 300.
        Assert.Equal(300, AnalyticsLog.Records.Count);
    }

    [Fact]
    public void An_earlier_versions_file_past_the_bound_is_rotated_for_the_user_only()
    {
        if (OperatingSystem.IsWindows())
            return;
        string path = Path.Combine(dir, AnalyticsLog.FileName);
        // The division rounds down, so one more copy always passes the bound: a bound of 100 would
        // give 34 copies of 3 bytes, or 102.
        string old = string.Concat(Enumerable.Repeat("{}\n", (int)(AnalyticsLog.MaxBytes / 3) + 1));
        File.WriteAllText(path, old);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        AnalyticsLog.Write("sdk", "event", "start", null, consent: true, tracking: false);
        string rotated = Path.Combine(dir, AnalyticsLog.RotatedFileName);
        // The old text is unchanged, which shows that rotation happens before the new record is
        // written.
        Assert.Equal(old, File.ReadAllText(rotated));
        Assert.Equal(AtomicFile.FileMode, File.GetUnixFileMode(rotated));
        Assert.Equal(AtomicFile.FileMode, File.GetUnixFileMode(path));
    }
}
