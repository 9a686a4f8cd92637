/*
 * Checks how the asset registry turns a "bundle/name" key and a requested kind into an object,
 * taken from code registrations, factories, templates or files under ContentRoot. Most tests
 * follow one path: build a HeadlessHost, point its registry at a TempDir, load, then compare the
 * object, the FileProbes counter and the captured log lines. ContentRegistry does that setup where
 * files must exist first, while LoadAndDrop and Collect serve the unloading test, which depends on
 * real garbage collection. Hosts and the static Platform.Assets share process-wide state, so the
 * class joins the ProcessState collection, whose tests xUnit does not run in parallel with each
 * other.
 */
using QM.Platform;

namespace QM.Platform.Tests.Assets;

[Collection(ProcessState.Collection)]
public class AssetTests
{
    /// <summary>
    /// Digits, underscores, dashes and a single dot inside a part are allowed, as
    /// "stage/level-1.v2" shows; the cases below refuse ".." and a part that is just a dot, which
    /// would otherwise act as path steps.
    /// </summary>
    [Theory]
    [InlineData("audio/buttonclick")]
    [InlineData("ui_dialog/inbox")]
    [InlineData("icon/booster_heal")]
    [InlineData("stage/level-1.v2")]
    public void Good_keys_pass(string key) => Assert.True(AssetKey.IsValid(key));

    [Theory]
    [InlineData("")]
    [InlineData("audio")]                  // no "/"
    [InlineData("a/b/c")]                  // two "/"
    [InlineData("/name")]
    [InlineData("bundle/")]
    [InlineData("Audio/click")]            // upper case
    [InlineData("audio/cl ick")]
    [InlineData("audio/..")]
    [InlineData("../etc")]
    [InlineData("a..b/c")]
    [InlineData("audio/.")]
    [InlineData("./x")]
    [InlineData("audio\\click")]
    [InlineData("audio/click\n")]
    [InlineData("audio/клик")]
    public void Bad_keys_are_refused_before_any_file_is_looked_at(string key)
    {
        using var log = LogCapture.Platform();
        using var dir = new TempDir();
        var reg = new HeadlessHost().Engine.Assets;
        reg.ContentRoot = dir.Path;
        // IsValid only answers and logs nothing. The three loads and the Register after it each
        // log one refusal, which gives the 4 counted below, and FileProbes stays 0 because the key
        // is checked before a path is built from it.
        Assert.False(AssetKey.IsValid(key));
        Assert.Null(reg.Load<DataAsset>(key));
        Assert.Null(reg.Load<AudioClip>(key));
        Assert.Null(reg.Load<Texture>(key));
        Assert.False(reg.Register(key, new Texture()));
        Assert.Equal(0, reg.FileProbes);
        Assert.Equal(4, log.Count("Invalid asset key"));
    }

    [Fact]
    public void Misses_are_logged_every_time_but_looked_for_once()
    {
        using var log = LogCapture.Platform();
        using var dir = new TempDir();
        var reg = new HeadlessHost().Engine.Assets;
        reg.ContentRoot = dir.Path;
        Assert.Null(reg.Load<DataAsset>("data/missing"));
        // The file appears after the first miss. The second load still returns null because the
        // miss is remembered: two log lines, but one probe of the disk.
        Directory.CreateDirectory(Path.Combine(dir.Path, "data"));
        File.WriteAllText(Path.Combine(dir.Path, "data", "missing"), "late");
        Assert.Null(reg.Load<DataAsset>("data/missing"));
        Assert.Equal(2, log.Count("Asset data/missing of type QM.Platform.DataAsset not found."));
        Assert.Equal(1, reg.FileProbes);

        // Dropping the remembered misses is what lets the registry look at the disk again and find
        // the late file.
        reg.ForgetMisses();
        Assert.Equal("late", reg.Load<DataAsset>("data/missing")!.Text);
        // a silent miss of another kind
        Assert.Null(reg.Load<Sprite>("data/missing", logError: false));
        // The count stays at the 2 from before, so a load with logError false returns null without
        // adding a line.
        Assert.Equal(2, log.Count("not found"));
    }

    [Fact]
    public void Kinds_are_kept_apart_and_factories_run_once()
    {
        var reg = new HeadlessHost().Engine.Assets;
        int built = 0;
        // 2 x 2 pixels at 4 bytes each make the 16 bytes.
        reg.Register("icon/x", new Texture { Width = 2, Height = 2, Pixels = new byte[16] });
        reg.RegisterFactory("audio/beep", () => { built++; return new AudioClip { Samples = new float[44100] }; });
        // The key exists, but as a Texture. A texture registered from code does not answer for a
        // Sprite, unlike a picture file, which gives both kinds.
        Assert.Null(reg.Load<Sprite>("icon/x", false));
        Assert.Equal(2, reg.Load<Texture>("icon/x")!.Width);
        // No name was set on the texture, so "x" comes from the part of the key after the slash.
        Assert.Equal("x", reg.Load<Texture>("icon/x")!.Name);
        // Both loads must return the one cached clip, so the factory's counter stays at 1, and the
        // callback load further down is served from the same key.
        Assert.Same(reg.Load<AudioClip>("audio/beep"), reg.Load<AudioClip>("audio/beep"));
        Assert.Equal(1, built);
        AudioClip? viaCallback = null;
        reg.Load<AudioClip>("audio/beep", c => viaCallback = c);
        Assert.NotNull(viaCallback);
        // 44100 samples last 1.0 s at the clip's default sample rate; the 6 is the number of
        // decimals compared.
        Assert.Equal(1.0, viaCallback!.Length, 6);
    }

    [Fact]
    public void Templates_build_a_new_tree_per_instance_under_the_parent()
    {
        var host = new HeadlessHost();
        var reg = host.Engine.Assets;
        reg.RegisterTemplate("ui_dialog/inbox", parent =>
        {
            // The template has to hang its root under the parent it is handed; the registry's
            // caller relies on that, as the Parent and ChildCount checks below show. The returned
            // component is what Instantiate hands back.
            var root = new SceneObject("Inbox", parent);
            new SceneObject("Title", root.Transform);
            return root.AddComponent<DialogRoot>(d => d.Title = "Inbox");
        });
        var holder = new SceneObject("DialogRoot");
        var a = reg.Instantiate<DialogRoot>("ui_dialog/inbox", holder.Transform);
        var b = reg.Instantiate<DialogRoot>("ui_dialog/inbox", holder.Transform);
        Assert.NotNull(a);
        Assert.NotSame(a, b);
        Assert.Same(holder.Transform, a!.Transform.Parent);
        Assert.Equal(2, holder.Transform.ChildCount);
        Assert.NotNull(a.Transform.Find("Title"));
    }

    [Fact]
    public void A_template_without_the_asked_component_is_destroyed_and_yields_nothing()
    {
        using var log = LogCapture.Platform();
        var host = new HeadlessHost();
        var reg = host.Engine.Assets;
        // Returns the Transform, so the tree is built under the holder before the registry finds
        // that it is not the DialogRoot asked for.
        reg.RegisterTemplate("ui/plain", p => new SceneObject("Plain", p).Transform);
        var holder = new SceneObject("holder");
        Assert.Null(reg.Instantiate<DialogRoot>("ui/plain", holder.Transform));
        Assert.Equal(1, log.Count("not of type"));
        // Destruction takes effect when a frame runs, so the child count is read after a step;
        // before it the rejected tree may still hang under the holder.
        host.Step();
        Assert.Equal(0, holder.Transform.ChildCount);

        Assert.Null(reg.Instantiate<DialogRoot>("ui/absent"));
        Assert.Equal(1, log.Count("Asset ui/absent of type QM.Platform.Template not found."));
    }

    /// <summary>
    /// Writes the given files, with paths relative to the folder, and returns the registry of a new
    /// host that reads from it. The caller owns the TempDir and must keep it until its last load,
    /// since files are read on demand and not here.
    /// </summary>
    static AssetRegistry ContentRegistry(TempDir dir, params (string Path, byte[] Bytes)[] files)
    {
        foreach (var (path, bytes) in files)
        {
            var full = Path.Combine(dir.Path, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        var reg = new HeadlessHost().Engine.Assets;
        reg.ContentRoot = dir.Path;
        return reg;
    }

    [Theory]
    [InlineData("sfx/click.wav", "sfx/click")]
    [InlineData("sfx/click.wav", "sfx/click.wav")]
    [InlineData("sfx/click", "sfx/click")]               // no extension: read as WAV
    public void Sound_clips_come_from_files_under_the_content_root(string file, string key)
    {
        using var dir = new TempDir();
        // 0.02 s at 11025 Hz gives about 220 samples, so index 100 used below is in range. The
        // unusual rate shows that the loader takes it from the file and not from a default.
        var tone = AudioSynth.Tone("t", Waveform.Saw, 200, 400, 0.02f, 0.5f, sampleRate: 11025);
        var reg = ContentRegistry(dir, (file, AudioFiles.ToWav(tone)));
        var clip = reg.Load<AudioClip>(key);
        Assert.NotNull(clip);
        Assert.Equal(11025, clip!.SampleRate);
        Assert.Equal(tone.Samples.Length, clip.Samples.Length);
        // WAV data is stored as whole numbers, so a sample comes back rounded and is compared with
        // a tolerance.
        Assert.Equal(tone.Samples[100], clip.Samples[100], 1e-3f);
        // The name is the key's second part as asked for, so the key "sfx/click.wav" gives
        // "click.wav" and "sfx/click" gives "click".
        Assert.Equal(key.Split('/')[1], clip.Name);
        Assert.Same(clip, reg.Load<AudioClip>(key));
        // Two loads, one probe: the second was served from the cache. Trying the extension for
        // "sfx/click" does not raise the count either.
        Assert.Equal(1, reg.FileProbes);
        Assert.Null(reg.Load<Texture>(key, false));      // a sound is not a picture
    }

    [Fact]
    public void Textures_and_sprites_come_from_picture_files_without_a_window()
    {
        using var dir = new TempDir();
        var reg = ContentRegistry(dir);
        // ContentRegistry was given no files and so made no subfolder; the picture needs one to be
        // written into.
        Directory.CreateDirectory(Path.Combine(dir.Path, "icon"));
        var pixels = new byte[3 * 2 * 4];
        // 24 bytes running from 0 to 230 without wrapping, so they all differ. A swapped channel,
        // a flipped row or changed alpha would show up in the comparison.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 10);
        Assert.True(ImageFiles.WritePng(Path.Combine(dir.Path, "icon", "star.png"), 3, 2, pixels));

        var tex = reg.Load<Texture>("icon/star");
        Assert.NotNull(tex);
        Assert.Equal((3, 2), (tex!.Width, tex.Height));
        Assert.Equal(pixels, tex.Pixels);
        // The sprite wraps the cached texture instead of decoding the file again, and its
        // rectangle covers the whole 3 x 2 picture.
        var sprite = reg.Load<Sprite>("icon/star");
        Assert.Same(tex, sprite!.Texture);
        Assert.Equal((0f, 0f, 3f, 2f), (sprite.X, sprite.Y, sprite.Width, sprite.Height));
        Assert.Equal("star", sprite.Name);
    }

    [Fact]
    public void Fonts_name_their_file()
    {
        using var dir = new TempDir();
        // Three arbitrary bytes are enough because loading a font records the path and does not
        // parse the content.
        var reg = ContentRegistry(dir, ("fonts/body.otf", new byte[] { 1, 2, 3 }));
        Assert.Equal(Path.Combine(dir.Path, "fonts", "body.otf"), reg.Load<Font>("fonts/body")!.FilePath);
    }

    [Fact]
    public void An_unreadable_file_is_a_logged_miss_looked_at_once()
    {
        using var log = LogCapture.Platform();
        using var dir = new TempDir();
        var reg = ContentRegistry(dir, ("sfx/broken.wav", "RIFF but not really"u8.ToArray()), ("icon/junk.png", "not a picture"u8.ToArray()));
        Assert.Null(reg.Load<AudioClip>("sfx/broken"));
        Assert.Null(reg.Load<AudioClip>("sfx/broken"));
        Assert.Null(reg.Load<Texture>("icon/junk"));
        // The read failure is logged once per file because the second load does not open it again,
        // while the "not found" line comes with each load, hence 2 for sfx/broken. FileProbes is
        // 2: one for each key.
        Assert.Equal(1, log.Count("could not be read as sfx/broken"));
        Assert.Equal(1, log.Count("could not be read as icon/junk"));
        Assert.Equal(2, log.Count("Asset sfx/broken of type QM.Platform.AudioClip not found."));
        Assert.Equal(2, reg.FileProbes);
    }

    [Fact]
    public void File_loaders_can_be_replaced_or_removed()
    {
        using var dir = new TempDir();
        var reg = ContentRegistry(dir, ("stage/one.txt", "abc"u8.ToArray()), ("sfx/beep.wav", AudioFiles.ToWav(AudioSynth.Tone("b", Waveform.Sine, 440, 440, 0.01f))));
        // Reversing the bytes proves that this loader ran: "abc" in the file comes out as "cba".
        reg.SetFileLoader(path => new DataAsset { Bytes = File.ReadAllBytes(path).Reverse().ToArray() }, ".txt");
        // Null removes the loader for this kind, so the clip below is a miss although sfx/beep.wav
        // is a valid file.
        reg.SetFileLoader<AudioClip>(null);
        Assert.Equal("cba", reg.Load<DataAsset>("stage/one")!.Text);
        Assert.Null(reg.Load<AudioClip>("sfx/beep", false));
        // what code registered wins over a file of the same key
        reg.ForgetMisses();
        reg.Register("stage/two", new DataAsset { Bytes = "code"u8.ToArray() });
        File.WriteAllText(Path.Combine(dir.Path, "stage", "two"), "file");
        Assert.Equal("code", reg.Load<DataAsset>("stage/two")!.Text);
    }

    /// <summary>
    /// Must not be inlined: the JIT could then keep the strong reference to the clip in the
    /// caller's frame, and the clip would outlive the collection the test depends on.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference LoadAndDrop(AssetRegistry reg, string key) => new(reg.Load<AudioClip>(key));

    /// <summary>
    /// The first pass finds dead objects and queues their finalizers; the second reclaims what
    /// those finalizers had still kept in memory.
    /// </summary>
    static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Fact]
    public void Unloading_lets_go_of_what_nothing_holds_and_keeps_what_is_held()
    {
        var reg = new HeadlessHost().Engine.Assets;
        int built = 0;
        reg.RegisterFactory("audio/loose", () => { built++; return new AudioClip { Samples = new float[10] }; });
        reg.RegisterFactory("audio/held", () => { built++; return new AudioClip { Samples = new float[10] }; });
        var code = new Texture { Width = 1, Height = 1, Pixels = new byte[4] };
        reg.Register("icon/code", code);
        var loose = LoadAndDrop(reg, "audio/loose");
        var held = reg.Load<AudioClip>("audio/held");
        Assert.Equal(2, built);

        // The count covers what the registry let go of, here both factory clips, even the one the
        // test still holds. The texture registered from code is not counted.
        Assert.Equal(2, reg.UnloadUnused());
        Collect();
        Assert.False(loose.IsAlive);
        // The held clip survived the collection, and the registry must find that same instance
        // again rather than build a second one, which would leave two copies in use.
        Assert.Same(held, reg.Load<AudioClip>("audio/held"));
        Assert.NotNull(reg.Load<AudioClip>("audio/loose"));
        Assert.Equal(3, built);                                  // only the loose one was built again
        Assert.Same(code, reg.Load<Texture>("icon/code"));       // registered objects cannot be made again: kept
        GC.KeepAlive(held);
    }

    [Fact]
    public void Unloading_forgets_misses_and_frees_the_gpu_copies_of_file_textures()
    {
        using var log = LogCapture.Platform();
        using var dir = new TempDir();
        var host = new HeadlessHost();
        var reg = host.Engine.Assets;
        reg.ContentRoot = dir.Path;
        Directory.CreateDirectory(Path.Combine(dir.Path, "icon"));
        Assert.True(ImageFiles.WritePng(Path.Combine(dir.Path, "icon", "a.png"), 1, 1, new byte[] { 1, 2, 3, 255 }));
        // One load caches two objects, since the sprite brings its texture along.
        var sprite = reg.Load<Sprite>("icon/a");
        Assert.Null(reg.Load<DataAsset>("stage/late"));
        Directory.CreateDirectory(Path.Combine(dir.Path, "stage"));
        File.WriteAllText(Path.Combine(dir.Path, "stage", "late"), "here");

        // Called through the static entry point, which must reach the registry of the host made
        // above. The missed data file adds nothing to the count.
        Assert.Equal(2, Platform.Assets.UnloadUnused());                   // the texture and its sprite
        Assert.Equal(1, host.Renderer.ReleasedResources);          // the texture; a sprite has no GPU copy
        // No ForgetMisses call is needed here: unloading already dropped the remembered miss, so
        // the file written since is found.
        Assert.Equal("here", reg.Load<DataAsset>("stage/late")!.Text);
        // The local sprite still refers to the texture, so the reload returns that object and not
        // a new decode of the file.
        Assert.Same(sprite!.Texture, reg.Load<Texture>("icon/a"));
        Assert.Equal(2, reg.UnloadUnused());                       // the texture again and the data file
        Assert.Equal(2, log.Count("Let go of 2 unused assets"));
    }

    [Fact]
    public void Registering_nothing_is_refused_and_the_key_stays_a_miss()
    {
        using var log = LogCapture.Platform();
        // A registry made on its own, without a host, is enough because refusals and misses need
        // no engine.
        var reg = new AssetRegistry();
        Assert.False(reg.Register<Mesh>("mesh/none", null!));
        Assert.False(reg.RegisterFactory<AudioClip>("audio/none", null!));
        Assert.False(reg.RegisterTemplate<Recorder>("ui/none", null!));
        Assert.Null(reg.Load<Mesh>("mesh/none"));
        Assert.Null(reg.Load<AudioClip>("audio/none"));
        Assert.Null(reg.Instantiate("ui/none"));
        // One line for each refused registration; the three misses that follow are worded
        // differently and do not count.
        Assert.Equal(3, log.Count("null given"));
    }
}
