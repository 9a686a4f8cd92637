/*
 * Tests the preferences store against real files, each test in its own temporary directory. Values
 * are set on one instance, saved, and read back through a second instance on the same directory,
 * so what is checked comes from disk and not from memory. Other tests plant damaged content, or
 * block the write, before the store touches the file, and then check the log and what is left on
 * disk.
 */
using QM.Platform;

namespace QM.Platform.Tests.Services;

[Collection(ProcessState.Collection)]
public class PreferencesTests
{
    [Fact]
    public void Values_survive_a_new_instance_with_their_kinds()
    {
        using var dir = new TempDir();
        var p = new Preferences(dir.Path);
        p.SetInt("com.tirn.quillmarsh.music_enabled", 1);
        p.SetInt("big", int.MinValue);
        p.SetFloat("volume", 0.1f);
        p.SetFloat("tiny", 1.17549435E-38f);
        p.SetString("campaign", "rift \"quoted\" ünïcode\n line");
        p.SetString("changes-kind", "text");
        // Setting a key under another kind replaces the earlier entry, so the text is gone and the
        // key now answers as an int.
        p.SetInt("changes-kind", 7);
        p.SetString("gone", "x");
        p.DeleteKey("gone");
        Assert.True(p.Save());

        var q = new Preferences(dir.Path);
        Assert.Equal(1, q.GetInt("com.tirn.quillmarsh.music_enabled"));
        Assert.Equal(int.MinValue, q.GetInt("big"));
        Assert.Equal(0.1f, q.GetFloat("volume"));
        // Floats are compared exactly, so the saved text must carry enough digits to restore the
        // same value.
        Assert.Equal(1.17549435E-38f, q.GetFloat("tiny"));
        Assert.Equal("rift \"quoted\" ünïcode\n line", q.GetString("campaign"));
        Assert.Equal(7, q.GetInt("changes-kind"));
        Assert.Equal("fallback", q.GetString("changes-kind", "fallback"));  // another kind reads as absent
        Assert.False(q.HasKey("gone"));
        Assert.Equal(-1, q.GetInt("never", -1));
    }

    [Fact]
    public void The_file_is_private_and_no_temporary_file_is_left()
    {
        using var dir = new TempDir();
        var p = new Preferences(dir.Path);
        p.SetInt("a", 1);
        Assert.True(p.Save());
        // The second save has to replace an existing file, a different case from creating the
        // first one.
        p.SetInt("a", 2);
        Assert.True(p.Save());
        Assert.Equal(new[] { Preferences.FileName }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(p.FilePath!));
    }

    /// <summary>
    /// The cases are broken syntax, valid JSON whose root is an array and not an object, and an
    /// empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_corrupt_file_is_kept_aside_and_reading_starts_empty(string content)
    {
        using var log = LogCapture.Platform();
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, Preferences.FileName);
        File.WriteAllText(path, content);
        var p = new Preferences(dir.Path);
        Assert.False(p.HasKey("a"));
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        Assert.Single(log.Errors);
        p.SetInt("a", 3);
        Assert.True(p.Save());
        Assert.Equal(3, new Preferences(dir.Path).GetInt("a"));
    }

    [Fact]
    public void Malformed_entries_are_skipped_and_the_rest_is_read()
    {
        using var log = LogCapture.Platform();
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, Preferences.FileName),
            """{ "ok": {"type":"int","value":4}, "bad": {"type":"int","value":"four"}, "odd": 5, "f": {"type":"float","value":1.5} }""");
        var p = new Preferences(dir.Path);
        Assert.Equal(4, p.GetInt("ok"));
        Assert.Equal(1.5f, p.GetFloat("f"));
        Assert.False(p.HasKey("bad"));
        Assert.False(p.HasKey("odd"));
        // Two of the four entries are malformed, "bad" with text for an int and "odd" with no
        // type, and each costs one log line.
        Assert.Equal(2, log.Lines.Count);
    }

    [Fact]
    public void A_failed_save_reports_false_and_keeps_the_old_file()
    {
        using var log = LogCapture.Platform();
        using var dir = new TempDir();
        var p = new Preferences(dir.Path);
        p.SetInt("a", 1);
        p.Save();
        // a directory where the temporary file would go makes the write fail
        Directory.CreateDirectory(Path.Combine(dir.Path, "." + Preferences.FileName + "." + Environment.ProcessId + ".tmp"));
        p.SetInt("a", 2);
        Assert.False(p.Save());
        // The store stays dirty, so the unsaved change is still known to be pending.
        Assert.True(p.IsDirty);
        Assert.Equal(1, new Preferences(dir.Path).GetInt("a"));
        Assert.Equal(1, log.Count("Failed to write"));
    }
}
