/*
 * Checks the asset registry of a headless engine: which keys it accepts, how it looks up files,
 * registered objects and factories, and how it instantiates templates. Each test that needs a
 * registry takes Engine.Assets from a new HeadlessHost. The file tests also point ContentRoot at a
 * temporary folder, and LogCapture lets them count the messages a failed lookup leaves.
 */
using QM.Platform;

namespace QM.Tests.Platform;

sealed class DialogRoot : Component { public string Title = ""; }

[Collection(EngineCollection.Name)]
public class AssetTests
{
    /// <summary>
    /// A key is two parts around one slash; digits, underscores, hyphens and a lone dot inside a
    /// part are allowed.
    /// </summary>
    [Theory]
    [InlineData("audio/buttonclick")]
    [InlineData("ui_dialog/inbox")]
    [InlineData("icon/booster_heal")]
    [InlineData("stage/level-1.v2")]
    public void Good_keys_pass(string key) => Assert.True(AssetKey.IsValid(key));

    /// <summary>
    /// The dot cases refuse a part that is only dots and also two dots in a row inside a name. The
    /// key with a final line break catches a pattern that ends in $, which in .NET also matches
    /// before a last newline.
    /// </summary>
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
        using var log = new LogCapture();
        using var dir = new TempDir();
        var reg = new HeadlessHost().Engine.Assets;
        reg.ContentRoot = dir.Path;
        Assert.False(AssetKey.IsValid(key));
        Assert.Null(reg.Load<DataAsset>(key));
        Assert.False(reg.Register(key, new Texture()));
        Assert.Equal(0, reg.FileProbes);
        // One message comes from Load and one from Register; IsValid answers without logging.
        Assert.Equal(2, log.Count("Invalid asset key"));
    }

    [Fact]
    public void Misses_are_logged_every_time_but_looked_for_once()
    {
        using var log = new LogCapture();
        using var dir = new TempDir();
        var reg = new HeadlessHost().Engine.Assets;
        reg.ContentRoot = dir.Path;
        Assert.Null(reg.Load<DataAsset>("data/missing"));
        // The file appears only after the first miss, so the second load shows that the miss is
        // remembered: it fails and logs again, but FileProbes stays at 1.
        Directory.CreateDirectory(Path.Combine(dir.Path, "data"));
        File.WriteAllText(Path.Combine(dir.Path, "data", "missing"), "late");
        Assert.Null(reg.Load<DataAsset>("data/missing"));
        Assert.Equal(2, log.Count("Asset data/missing of type QM.Platform.DataAsset not found."));
        Assert.Equal(1, reg.FileProbes);

        reg.ForgetMisses();
        Assert.Equal("late", reg.Load<DataAsset>("data/missing")!.Text);
        // a silent miss of another kind
        Assert.Null(reg.Load<Sprite>("data/missing", logError: false));
        Assert.Equal(2, log.Count("not found"));
    }

    [Fact]
    public void Kinds_are_kept_apart_and_factories_run_once()
    {
        var reg = new HeadlessHost().Engine.Assets;
        int built = 0;
        reg.Register("icon/x", new Texture { Width = 2, Height = 2, Pixels = new byte[16] });
        // The counter shows that the clip built by the first load is kept and handed to later
        // ones.
        reg.RegisterFactory("audio/beep", () => { built++; return new AudioClip { Samples = new float[44100] }; });
        Assert.Null(reg.Load<Sprite>("icon/x", false));
        Assert.Equal(2, reg.Load<Texture>("icon/x")!.Width);
        Assert.Equal("x", reg.Load<Texture>("icon/x")!.Name);
        Assert.Same(reg.Load<AudioClip>("audio/beep"), reg.Load<AudioClip>("audio/beep"));
        Assert.Equal(1, built);
        AudioClip? viaCallback = null;
        reg.Load<AudioClip>("audio/beep", c => viaCallback = c);
        // The callback has run by the time Load returns; nothing is stepped in between.
        Assert.NotNull(viaCallback);
        Assert.Equal(1.0, viaCallback!.Length, 6);
    }

    [Fact]
    public void Templates_build_a_new_tree_per_instance_under_the_parent()
    {
        var host = new HeadlessHost();
        var reg = host.Engine.Assets;
        // The builder is handed the parent and attaches its root there itself. Instantiate runs it
        // again for each call, hence the two children below.
        reg.RegisterTemplate("ui_dialog/inbox", parent =>
        {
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
        using var log = new LogCapture();
        var host = new HeadlessHost();
        var reg = host.Engine.Assets;
        // The builder returns a Transform, which is not a DialogRoot, so the caller gets null. By
        // then the tree already hangs under holder and has to be removed again.
        reg.RegisterTemplate("ui/plain", p => new SceneObject("Plain", p).Transform);
        var holder = new SceneObject("holder");
        Assert.Null(reg.Instantiate<DialogRoot>("ui/plain", holder.Transform));
        Assert.Equal(1, log.Count("not of type"));
        // The children are counted after a step, which gives a pending destruction its frame.
        host.Step();
        Assert.Equal(0, holder.Transform.ChildCount);

        Assert.Null(reg.Instantiate<DialogRoot>("ui/absent"));
        Assert.Equal(1, log.Count("Asset ui/absent of type QM.Platform.Template not found."));
    }
}
