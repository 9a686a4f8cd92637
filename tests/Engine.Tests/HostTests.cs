/*
 * Checks the host side of the engine: the stored install id, the start-up order, the console sink,
 * the device and system records and the interface scale. Tests that touch the disk give World a
 * temporary folder as its data path, and the bridge must be installed before EngineBridge.Get is
 * used. InstallID keeps its value in static state, so Reset stands for a new start that has to
 * read the file again.
 */
using QM.Data.Protocol;
using QM.Runtime.Engine;
using QM.Platform;
using QM.Runtime;

namespace QM.EngineServices.Tests;

[Collection(ProcessState.Collection)]
public sealed class HostTests
{
    /// <summary>
    /// Null content means that no file is written, and null expected means that a new id must be
    /// made. An empty file counts as having no id, while spaces and a trailing newline are kept
    /// untrimmed.
    /// </summary>
    [Theory]
    [InlineData("abc\n", "abc\n")]
    [InlineData("  keep me ", "  keep me ")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Install_id_is_the_file_text_as_it_stands_or_a_new_id_that_is_written(string? content, string? expected)
    {
        using var dir = new TempDir();
        using var w = new World(dir.Path);
        EngineHostBridge.InitBridge();
        var path = Path.Combine(dir.Path, "installid");
        if (content != null) File.WriteAllText(path, content);

        var id = EngineBridge.Get!.InstallID();
        if (expected != null) Assert.Equal(expected, id);
        else
        {
            // A new id has 12 characters drawn from 26 + 26 + 10 + 2 = 64 possible ones: ASCII
            // letters, digits, dot and underscore.
            Assert.Equal(12, id.Length);
            Assert.All(id, c => Assert.True(char.IsAsciiLetterOrDigit(c) || c == '.' || c == '_'));
            Assert.Equal(id, File.ReadAllText(path));
            // The file must be readable and writable by its owner alone. Unix modes cannot be read
            // on Windows, hence the guard.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            // The id file must be the only one in the folder, so writing it may leave no temporary
            // file behind.
            Assert.Equal(new[] { "installid" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
        }
        // The same string instance shows that the id comes from memory and not from a second read.
        Assert.Same(id, InstallID.Get());

        // a later start reads the same id back
        InstallID.Reset();
        Assert.Equal(id, InstallID.Get());
    }

    /// <summary>
    /// An undamaged id has exactly 12 characters of the allowed set: the second case ends in a
    /// non-ASCII letter and the third has only 11. Damage is reported, not refused, since the test
    /// above still gets "abc" and its newline back as the id. A missing file counts as damaged too,
    /// but without a warning.
    /// </summary>
    [Theory]
    [InlineData("aB3._xYz09Qq", false, false)]
    [InlineData("aB3._xYz09Q\u00f1", true, true)]
    [InlineData("aB3._xYz09Q", true, true)]
    [InlineData("", true, true)]
    [InlineData(null, true, false)]   // a first start: nothing to report
    public void An_install_id_not_read_as_written_is_damaged_and_an_adopted_one_is_written(string? content, bool damaged, bool warned)
    {
        using var dir = new TempDir();
        using var w = new World(dir.Path);
        EngineHostBridge.InitBridge();
        var path = Path.Combine(dir.Path, "installid");
        if (content != null) File.WriteAllText(path, content);
        Assert.Equal(damaged, EngineBridge.Get!.InstallIDDamaged);
        Assert.Equal(warned, w.Log.Warnings.Any(l => l.Contains("Store installid is damaged", StringComparison.Ordinal)));

        // The adopted id has 13 characters and a hyphen, so it lacks the shape of a generated one.
        // It is taken as given and clears the damaged state.
        Assert.True(EngineBridge.Get.AdoptInstallID("queue-install"));
        Assert.False(EngineBridge.Get.InstallIDDamaged);
        Assert.Equal("queue-install", InstallID.Get());
        // Dropping the value in memory proves that the adopted id reached the file.
        InstallID.Reset();
        Assert.Equal("queue-install", InstallID.Get());
    }

    [Fact]
    public void An_unwritable_install_id_stays_in_memory_for_the_run()
    {
        using var dir = new TempDir();
        using var w = new World(dir.Path);
        EngineHostBridge.InitBridge();
        Directory.CreateDirectory(Path.Combine(dir.Path, "installid"));  // a folder where the file should be
        var id = InstallID.Get();
        Assert.Equal(12, id.Length);
        // With nothing on disk to read back, the second call must return the id held in memory and
        // not generate another.
        Assert.Equal(id, InstallID.Get());
        Assert.Contains(w.Errors, e => e.StartsWith("Failed to write", StringComparison.Ordinal));
    }

    [Fact]
    public void Start_up_installs_the_bridge_then_preferences_then_the_console_sink()
    {
        using var dir = new TempDir();
        // This test does not create the subfolder itself; after start-up it must exist and be open
        // to its owner only.
        var data = Path.Combine(dir.Path, "data");
        // World's own sink is left out, so that the one receiving "after" is the one start-up
        // installs.
        using var w = new World(data, logSink: false);
        var order = new List<string>();
        QMLog.L("before");
        // The callback is the preferences step. It records whether the bridge was already in place
        // when it ran, because preferences may need the bridge's data path.
        EngineStartup.Run(() => order.Add(EngineBridge.Get is EngineHostBridge ? "prefs after bridge" : "prefs before bridge"));
        QMLog.W("after");

        Assert.Equal(new[] { "prefs after bridge" }, order);
        Assert.Equal(new[] { "after" }, w.Warnings);
        Assert.DoesNotContain(w.Lines, l => l.Text == "before");
        Assert.Equal(data, EngineBridge.Get!.PersistentDataPath());
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
    }

    /// <summary>
    /// The last case casts a bare number to the level and expects it to land on Info.
    /// </summary>
    [Theory]
    [InlineData(DebugLogLevel.Error, ConsoleLevel.Error)]
    [InlineData(DebugLogLevel.Warn, ConsoleLevel.Warning)]
    [InlineData(DebugLogLevel.Info, ConsoleLevel.Info)]
    [InlineData((DebugLogLevel)7, ConsoleLevel.Info)]
    public void Sink_maps_levels_and_keeps_the_message(DebugLogLevel level, ConsoleLevel expected)
    {
        using var w = new World();
        // The braces check that the message is not used as a format string: formatting "line {0}"
        // without arguments would throw.
        new Log().LogMessage(new LogEntry(level, "line {0}"));
        Assert.Equal(new[] { (expected, "line {0}") }, w.Lines);
    }

    [Fact]
    public void Not_yet_implemented_is_logged_once_per_source_line()
    {
        using var w = new World();
        // Both passes call from one source line, so they log once. With the two calls below that
        // makes three lines; unrolling this loop would make four.
        for (int i = 0; i < 2; i++) Log.NYI("one");
        Log.NYI("two");
        Log.NYI();
        Assert.Equal(3, w.Lines.Count);
        Assert.StartsWith("[NYI] one(", w.Lines[0].Text);
        Assert.StartsWith("[NYI] (", w.Lines[2].Text);
    }

    [Fact]
    public void Device_record_is_shared_and_system_record_is_fresh_with_the_screen_of_the_moment()
    {
        using var w = new World(width: 720, height: 1280);
        EngineHostBridge.InitBridge();
        var bridge = EngineBridge.Get!;
        var d = bridge.DeviceInfo();
        // The device record is one shared instance, unlike the system record, which is built on
        // each call.
        Assert.Same(d, bridge.DeviceInfo());
        Assert.Equal("", d.Adid);
        Assert.Equal(ATTState.Unknown, d.AttState);
        Assert.Equal(QM.Data.BuildConfig.VersionName, d.AppVersion);
        Assert.Equal("Linux", d.Platform);

        var a = bridge.SystemInfo();
        Assert.Equal(720, a.ScreenWidth);
        // 720 / 12 columns = 60 per column, measured against a reference of 90.
        Assert.Equal(60f / 90f, a.ContentScaleFactor, 4);
        // The second record must follow the new size: 1080 / 12 / 90 = 1.
        w.Engine.ScreenWidth = 1080;
        w.Engine.ScreenHeight = 2160;
        var b = bridge.SystemInfo();
        Assert.NotSame(a, b);
        Assert.Equal(1080, b.ScreenWidth);
        Assert.Equal(2160f, b.SafeAreaHeight);
        Assert.Equal(1f, b.ContentScaleFactor, 4);
        Assert.True(b.CpuCount > 0);
    }

    /// <summary>
    /// The scale is width / columns / 90. At 1080 by 1531, 12 columns give cells of 90 and 17.01
    /// rows, and the started row counts as the eighteenth. One unit less gives exactly 17, so the
    /// columns go to 14. For 2160 by 1080 the expected 0.8 means cells of 72, which is 30 columns
    /// and only 15 rows, so wide screens do not reach eighteen.
    /// </summary>
    [Theory]
    [InlineData(1080, 2160, 1.0)]
    [InlineData(1536, 2048, 1536.0 / 14 / 90)]
    [InlineData(2160, 1080, 0.8)]
    [InlineData(720, 1280, 60.0 / 90)]
    [InlineData(1080, 1531, 1.0)]
    [InlineData(1080, 1530, 1080.0 / 14 / 90)]
    public void Content_scale_uses_the_fewest_columns_that_leave_eighteen_rows(float width, float height, double scale)
    {
        Assert.Equal(scale, AutoUIScaler.ContentScaleFor(width, height), 4);
    }
}
