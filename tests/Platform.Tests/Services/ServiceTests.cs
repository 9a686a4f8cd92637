/*
 * Tests the services around the engine: opening web addresses, the data directory, Linux system
 * information, crash metadata, application pause and focus, the back key and the command line
 * options. Outside dependencies are passed in, so a test supplies its own launcher, environment
 * lookup or file system root and needs nothing from the real machine. The pause, focus and key
 * tests go through a headless host instead, and what the services log is read from a capture.
 */
using System.Diagnostics;
using QM.Platform;

namespace QM.Platform.Tests.Services;

[Collection(ProcessState.Collection)]
public class ServiceTests
{
    [Theory]
    [InlineData("https://example.org/privacy", "https://example.org/privacy")]
    [InlineData("http://chat.example.org/invite?code=a&b=c", "http://chat.example.org/invite?code=a&b=c")]
    [InlineData("HTTPS://Example.org/$(id)", "https://example.org/$(id)")]
    public void Web_addresses_become_one_argument_of_xdg_open(string url, string argument)
    {
        // The address is parsed and written out again, which lowers the case of scheme and host
        // but keeps the path. It travels as a single entry of ArgumentList with no shell involved,
        // so "$(id)" and "&" stay plain text.
        var psi = UrlOpener.BuildStart(url);
        Assert.NotNull(psi);
        Assert.Equal("xdg-open", psi!.FileName);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(new[] { argument }, psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/")]
    [InlineData("--help")]
    [InlineData("example.org")]
    [InlineData("https://exa mple.org/")]
    [InlineData("https://example.org/\n--x")]
    [InlineData("http:///nohost")]
    public void Other_addresses_are_refused_without_starting_anything(string? url)
    {
        using var log = LogCapture.Platform();
        int launches = 0;
        // This launcher would report success, so the false below can come just from the check of
        // the address.
        var opener = new UrlOpener(_ => { launches++; return true; });
        Assert.False(opener.Open(url));
        Assert.Equal(0, launches);
    }

    [Fact]
    public void A_failing_launcher_is_reported_not_thrown()
    {
        using var log = LogCapture.Platform();
        // Process.Start throws this exception type when the program cannot be started, for example
        // because it is not installed.
        var opener = new UrlOpener(_ => throw new System.ComponentModel.Win32Exception("no xdg-open"));
        Assert.False(opener.Open("https://example.org"));
        Assert.Equal(1, log.Count("no xdg-open"));
    }

    /// <summary>
    /// The override is used as given, while the other two sources get "quillmarsh" appended. A
    /// relative XDG path is skipped in favour of the home directory, as if it were not set.
    /// </summary>
    [Theory]
    [InlineData("/override", "/xdg", "/home/u", "/override")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/quillmarsh")]
    [InlineData(null, "relative/ignored", "/home/u", "/home/u/.local/share/quillmarsh")]
    [InlineData(null, null, "/home/u", "/home/u/.local/share/quillmarsh")]
    public void Data_directory_follows_override_then_xdg_then_home(string? overridePath, string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataDirectory.Resolve(overridePath, k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void Data_directory_is_created_private()
    {
        using var dir = new TempDir();
        // Neither "nested" nor "qm" exists yet, so the missing parent has to be created too.
        var path = Path.Combine(dir.Path, "nested", "qm");
        Assert.Equal(path, DataDirectory.Ensure(path));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(path));
    }

    [Fact]
    public void System_information_is_read_from_linux_files()
    {
        using var root = new TempDir();
        // Writes a file below the temporary root, creating its directories, so that Read sees a
        // small imitation of the Linux file tree.
        void Put(string rel, string text)
        {
            var p = Path.Combine(root.Path, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, text);
        }
        // The comment and the line without "=" must be passed over without losing the entries
        // around them.
        Put("etc/os-release", "# comment\nNAME=\"Debian GNU/Linux\"\nVERSION_ID=\"12\"\nbroken line\nID=debian\n");
        Put("proc/cpuinfo", "processor\t: 0\nmodel name\t: Test CPU @ 3.00GHz\ncpu MHz\t\t: 2999.998\n\nprocessor\t: 1\nmodel name\t: Test CPU @ 3.00GHz\ncpu MHz\t\t: 1200.000\n");
        Put("proc/meminfo", "MemTotal:       16314060 kB\nMemFree:         1000000 kB\n");
        Put("proc/sys/kernel/osrelease", "6.1.0-test\n");
        Put("sys/devices/virtual/dmi/id/product_name", "Model X\n");
        Put("sys/devices/virtual/dmi/id/sys_vendor", "Maker Y\n");

        var env = new Dictionary<string, string?> { ["LANG"] = "de_DE.UTF-8" };
        var s = LinuxSystemInfo.Read(root.Path, k => env.GetValueOrDefault(k));
        Assert.Equal("Debian GNU/Linux", s.OsName);
        Assert.Equal("12", s.OsVersion);
        Assert.Equal("6.1.0-test", s.KernelVersion);
        Assert.Equal(2, s.CpuCount);
        Assert.Equal("Test CPU @ 3.00GHz", s.CpuModel);
        // The frequency comes from the first processor, and 2999.998 is cut to 2999, not rounded.
        Assert.Equal(2999, s.CpuFrequencyMHz);
        // 16314060 kB divided by 1024 is about 15931.7, cut to whole megabytes.
        Assert.Equal(15931, s.SystemMemoryMB);
        Assert.Equal("Model X", s.DeviceModel);
        Assert.Equal("Maker Y", s.DeviceManufacturer);
        // The language is the part of LANG before the underscore.
        Assert.Equal("de", s.Language);
    }

    [Fact]
    public void Missing_system_files_give_empty_texts_not_failures()
    {
        using var root = new TempDir();
        // With an empty root and no environment, fixed defaults and the processor count of the
        // runtime fill in.
        var s = LinuxSystemInfo.Read(root.Path, _ => null);
        Assert.Equal("Linux", s.OsName);
        Assert.Equal("", s.KernelVersion);
        Assert.Equal(Environment.ProcessorCount, s.CpuCount);
        Assert.Equal(0, s.SystemMemoryMB);
        Assert.Equal("en", s.Language);
    }

    [Fact]
    public void Crash_metadata_is_logged_once_per_change()
    {
        using var log = LogCapture.Platform();
        var m = new CrashMetadata();
        m.Set("QM.LastStageName", "lab_01");
        m.Set("QM.LastStageName", "lab_01");
        m.Set("QM.LastStageName", null);
        // Three calls give two messages: the repeated value is no change, and the null is one,
        // stored as an empty text.
        Assert.Equal(2, log.Count("QM.LastStageName"));
        Assert.Equal("", m.Values["QM.LastStageName"]);
    }

    [Fact]
    public void Pause_and_focus_reach_components_and_handlers_once_per_change()
    {
        var host = new HeadlessHost();
        var seen = new List<string>();
        var c = new SceneObject("l").AddComponent<AppListener>(a => a.Seen = seen);
        host.Engine.AppPaused += p => seen.Add("handler-pause:" + p);
        host.Step(2);
        host.Engine.NotifyPause(true);
        host.Engine.NotifyPause(true);
        host.Engine.NotifyFocus(false);
        host.Engine.NotifyPause(false);
        // The second pause is dropped as no change, and for each change the component hears of it
        // before the event handler does.
        Assert.Equal(new[] { "pause:True", "handler-pause:True", "focus:False", "pause:False", "handler-pause:False" }, seen);
        Assert.False(host.Engine.IsFocused);
    }

    [Fact]
    public void Escape_is_a_back_press_and_does_not_quit()
    {
        var host = new HeadlessHost();
        host.Step();
        host.Engine.Input.InjectKeyTap(Key.Escape);
        host.Step();
        // The tap shows up as a back press for a single step and is not reported as a held Escape
        // key.
        Assert.True(host.Engine.Input.BackPressed);
        Assert.False(host.Engine.Input.GetKey(Key.Escape));
        Assert.False(host.Engine.QuitRequested);
        host.Step();
        Assert.False(host.Engine.Input.BackPressed);
    }

    /// <summary>
    /// A missing or negative frame count is refused with a message naming the option, and so is a
    /// screenshot in headless mode. A screenshot without a frame count gets 60 frames. For refused
    /// input the expected values of headless and frames are not looked at.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--frames", "12", "--data-dir", "/tmp/x" }, true, 12, null)]
    [InlineData(new[] { "--screenshot", "out.png" }, false, 60, null)]
    [InlineData(new[] { "--frames", "-3" }, false, 0, "--frames")]
    [InlineData(new[] { "--frames" }, false, 0, "--frames")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, false, 0, "--screenshot")]
    public void Host_options_parse_or_explain(string[] args, bool headless, int frames, string? errorMentions)
    {
        var o = HostOptions.Parse(args, out var error);
        if (errorMentions != null)
        {
            Assert.Null(o);
            Assert.Contains(errorMentions, error);
            return;
        }
        Assert.NotNull(o);
        Assert.Equal(headless, o!.Headless);
        Assert.Equal(frames, o.Frames);
    }

    sealed class AppListener : Component
    {
        /// <summary>
        /// Starts as a list of its own, so a callback arriving before the shared one is assigned
        /// has somewhere to write.
        /// </summary>
        public List<string> Seen = new();
        protected override void OnAppPause(bool paused) => Seen.Add("pause:" + paused);
        protected override void OnAppFocus(bool focused) => Seen.Add("focus:" + focused);
    }

    [Fact]
    public void A_crash_report_logs_the_exception_and_every_metadata_value()
    {
        using var log = LogCapture.Platform();
        var meta = new CrashMetadata();
        meta.Set("scene", "arena");
        meta.Set("build", "42");
        // Set logs its changes too, so they are cleared to leave just the lines of the report.
        log.Clear();
        meta.Report(new InvalidOperationException("fatal thing"));
        Assert.Equal(new[] { PlatformLogLevel.Error, PlatformLogLevel.Error, PlatformLogLevel.Error }, log.Lines.Select(l => l.Level));
        Assert.Contains("fatal thing", log.Lines[0].Text);
        // The metadata follows the exception with "build" ahead of "scene", although "scene" was
        // set first.
        Assert.Equal(new[] { "[crash-meta] build=42", "[crash-meta] scene=arena" }, log.Lines.Skip(1).Select(l => l.Text));
    }
}
