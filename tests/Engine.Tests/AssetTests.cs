/*
 * Exercises the asset loading path against assets registered in memory: key lookup, typed
 * instantiation, bundle loading from files or from a delivery pack, and the component that loads
 * an asset once loading is possible. Assets are registered under "bundle/name" keys, then
 * ReadyAssets brings the bundles in, and only then is a key expected to resolve. The controller
 * and the bundle hooks are reached through static members, so each test builds and disposes its
 * own World, and the shared xUnit collection keeps these classes from running at the same time.
 */
using System.Collections;
using QM.Runtime.Engine;
using QM.Platform;

namespace QM.EngineServices.Tests;

/// <summary>
/// Templates in these tests carry Marker, while Other is never attached to one, so asking for Other
/// exercises the wrong-type path.
/// </summary>
public sealed class Marker : Component { }
public sealed class Other : Component { }

[Collection(ProcessState.Collection)]
public sealed class AssetTests
{
    /// <summary>
    /// Registers one clip and one template, then makes the bundles ready, so a test starts where
    /// lookups can succeed.
    /// </summary>
    static World ReadyWorld()
    {
        var w = new World();
        w.Engine.Assets.Register("audio/click", new AudioClip { SampleRate = 8000 });
        // The factory builds the object under the parent it is handed, so a rejected instantiation
        // has something to clean up.
        w.Engine.Assets.RegisterTemplate("ui_popup/box", p => new SceneObject("Box", p).AddComponent<Marker>());
        w.ReadyAssets();
        // Bundle loading writes its own log lines. They are dropped here because the tests compare
        // the log exactly.
        w.ClearLines();
        return w;
    }

    /// <summary>
    /// The misses cover a key without a slash, an empty key, an unknown name, an unknown bundle and
    /// an empty name. "audio/Click" differs from the registered "audio/click" only in case, so
    /// lookup is case-sensitive. The key is logged as given, which is why the empty one leaves two
    /// spaces in its message.
    /// </summary>
    [Theory]
    [InlineData("audio", "Asset audio of type QM.Platform.AudioClip not found.")]
    [InlineData("", "Asset  of type QM.Platform.AudioClip not found.")]
    [InlineData("audio/missing", "Asset audio/missing of type QM.Platform.AudioClip not found.")]
    [InlineData("nobundle/click", "Asset nobundle/click of type QM.Platform.AudioClip not found.")]
    [InlineData("audio/Click", "Asset audio/Click of type QM.Platform.AudioClip not found.")]
    [InlineData("audio/", "Asset audio/ of type QM.Platform.AudioClip not found.")]
    public void Key_misses_yield_nothing_and_log_the_key_and_type(string key, string line)
    {
        using var w = ReadyWorld();
        Assert.Null(AssetController.LoadAssetSync<AudioClip>(key));
        // The repeat must log again: a remembered miss may not silence the error.
        Assert.Null(AssetController.LoadAssetSync<AudioClip>(key));
        Assert.Equal(new[] { line, line }, w.Errors);
        w.ClearLines();
        Assert.Null(AssetController.LoadAssetSync<AudioClip>(key, logError: false));
        Assert.Empty(w.Lines);
    }

    [Fact]
    public void Text_after_a_second_slash_is_ignored_and_hits_are_cached_per_type()
    {
        using var w = ReadyWorld();
        // Just the first two segments form the key, so "audio/click/whatever" resolves to the same
        // cached clip as "audio/click".
        var a = AssetController.LoadAssetSync<AudioClip>("audio/click/whatever");
        Assert.NotNull(a);
        Assert.Same(a, AssetController.LoadAssetSync<AudioClip>("audio/click"));
        // The cached AudioClip must not answer a request for a Sprite under the same key; that
        // request is a miss of its own and logs the single error.
        Assert.Null(AssetController.LoadAssetSync<Sprite>("audio/click"));
        Assert.Single(w.Errors);
    }

    [Fact]
    public void Typed_instantiation_misses_and_wrong_types_are_logged_and_leave_nothing()
    {
        using var w = ReadyWorld();
        var root = new SceneObject("Root");

        Assert.Null(AssetController.InstantiateAssetSync<Marker>("ui_popup/none", root.Transform));
        // One failed call gives two lines: the template load reports the miss first, then the
        // instantiation reports that it has nothing to build.
        Assert.Equal(new[] { "Asset ui_popup/none of type QM.Platform.Template not found.", "[ASSET] Asset ui_popup/none not found" }, w.Errors);

        w.ClearLines();
        // Here the template exists and loads, but its object carries a Marker, so the failure
        // comes from the type check and gives one line.
        Assert.Null(AssetController.InstantiateAssetSync<Other>("ui_popup/box", root.Transform));
        Assert.Equal(new[] { "[ASSET] Asset ui_popup/box not of type QM.EngineServices.Tests.Other" }, w.Errors);
        // Children are counted after a frame has run, by which time the rejected Box must be gone
        // from the root.
        w.Step();
        Assert.Equal(0, root.Transform.ChildCount);

        var ok = AssetController.InstantiateAssetSync<Marker>("ui_popup/box", root.Transform);
        Assert.NotNull(ok);
        Assert.Same(root.Transform, ok!.Transform.Parent);
    }

    [Fact]
    public void Loads_before_the_bundles_are_ready_are_reported_and_missed()
    {
        using var w = new World();
        w.Engine.Assets.Register("audio/click", new AudioClip());
        Assert.Null(AssetController.LoadAssetSync<AudioClip>("audio/click"));
        // The readiness message must come first, ahead of anything else the miss may log.
        Assert.Equal("Trying to load asset key 'audio/click' before AssetController is ready!", w.Errors[0]);
        w.ReadyAssets();
        // the early miss is only an empty entry: a later request tries the bundle again
        Assert.NotNull(AssetController.LoadAssetSync<AudioClip>("audio/click"));
    }

    [Fact]
    public void Desktop_start_falls_back_to_the_bundles_inside_the_app_and_survives_a_failing_one()
    {
        using var w = new World();
        // Stands in for reading bundle files and covers three outcomes: a bundle, null for a plain
        // failure, and an exception. Neither failure may stop the bundles that follow.
        BundleProvider.LoadBundleFile = (name, path) =>
        {
            Assert.EndsWith(Path.Combine("Bundles", name), path);
            if (name == "gore") throw new IOException("broken");
            if (name == "pet") return null;
            return new RegistryBundle(name, w.Engine.Assets);
        };
        // In the load order ui_sprites comes after gore and pet, so finding this sprite shows that
        // loading went on past both failures.
        w.Engine.Assets.Register("ui_sprites/dot", new Sprite());
        w.Engine.Assets.Register("pet/dog", new Sprite());
        w.ReadyAssets();

        // the desktop has no asset packs: one line of information, not an error
        Assert.Equal(1, w.Count("No asset packs on this platform: the bundles inside the app are used"));
        Assert.DoesNotContain(w.Errors, e => e.Contains("Play Asset pack", StringComparison.Ordinal));
        Assert.Equal(1, w.Count("Failed to load asset bundle gore (exception)..."));
        Assert.Equal(1, w.Count("Failed to load asset bundle pet..."));
        // There are 29 bundle names, and gore and pet fail, which leaves 27 success lines.
        Assert.Equal(27, w.Lines.Count(l => l.Text.StartsWith("Loaded asset bundle ", StringComparison.Ordinal)));
        Assert.NotNull(AssetController.LoadAssetSync<Sprite>("ui_sprites/dot"));
        // The sprite is registered, but its bundle never loaded, so the key still misses.
        Assert.Null(AssetController.LoadAssetSync<Sprite>("pet/dog"));
    }

    sealed class FakeOp(int frames) : IOperation
    {
        int left = frames;
        /// <summary>
        /// Reading this property changes it. With 2 frames the reads give false, false, then true
        /// from there on, so each poll counts, not each engine frame.
        /// </summary>
        public bool IsDone => left-- <= 0;
        public float Progress => 0;
    }

    /// <summary>
    /// Plays both the delivery service and the request it returns, so one object can hold the wait
    /// and the list of requested bundles.
    /// </summary>
    sealed class FakePack(AssetRegistry registry) : IAssetDelivery, IAssetPackRequest
    {
        /// <summary>
        /// Makes the pack unfinished for the first two polls, so the loader has to wait for it.
        /// </summary>
        readonly FakeOp wait = new(2);
        public readonly List<string> Asked = new();
        public IAssetPackRequest RetrieveAssetPack(string packName) { Assert.Equal("AssetBundles", packName); return this; }
        public bool IsDone => wait.IsDone;
        public float Progress => 0;
        public AssetPackStatus Status => AssetPackStatus.Available;
        public AssetPackError Error => AssetPackError.NoError;
        public IAssetBundleRequest LoadBundle(string bundleName)
        {
            // Recorded before the outcome is decided, so a bundle that fails is listed too.
            Asked.Add(bundleName);
            // For icon the request finishes normally but carries no bundle, which is how a pack
            // lacking that bundle looks to the loader.
            return new BundleReq(bundleName == "icon" ? null : new RegistryBundle(bundleName, registry));
        }
        sealed class BundleReq(IAssetBundle? b) : IAssetBundleRequest
        {
            public bool IsDone => true;
            public float Progress => 1;
            public IAssetBundle? Bundle => b;
        }
    }

    [Fact]
    public void An_available_pack_serves_every_bundle_it_has_and_skips_the_rest()
    {
        using var w = new World();
        var pack = new FakePack(w.Engine.Assets);
        // Must be set before ReadyAssets, which is when the loader asks for the pack.
        BundleProvider.Delivery = pack;
        w.Engine.Assets.Register("icon/star", new Sprite());
        w.Engine.Assets.Register("set/rift", new DataAsset());
        w.ReadyAssets();

        // Compares the whole sequence, so a change to the order, a repeated request or a new
        // bundle name fails here.
        Assert.Equal(new[]
        {
            "audio", "base", "base_decals", "base_effects", "base_shaders", "base_textures", "drop", "effect",
            "effect_area", "effect_visual", "enemy", "env_factory", "env_lab", "env_menu", "env_rift", "fonts",
            "gore", "icon", "pbrmodel", "pet", "player", "projectile", "set", "stage", "ui", "ui_dialog",
            "ui_page", "ui_popup", "ui_sprites",
        }, pack.Asked);
        Assert.Equal(1, w.Count("Loaded Play Asset pack: Available NoError"));
        Assert.Equal(1, w.Count("Failed to load asset bundle icon..."));
        Assert.NotNull(AssetController.LoadAssetSync<DataAsset>("set/rift"));
        Assert.Null(AssetController.LoadAssetSync<Sprite>("icon/star"));
    }

    [Fact]
    public void LoadAsset_component_waits_for_readiness_then_removes_itself_or_its_object()
    {
        using var w = new World();
        w.Engine.Assets.RegisterTemplate("ui/panel", p => new SceneObject("Panel", p).AddComponent<Marker>());
        var parent = new SceneObject("Parent");
        // The callback fills in the fields while the component is being added. This one keeps the
        // default for destroySceneObjectWhenDone and must take its whole object away.
        var whole = new SceneObject("Whole").AddComponent<LoadAsset>(l => { l.assetKey = "ui/panel"; l.parent = parent.Transform; });
        // Its asset is missing, yet the component must still remove itself and leave the object
        // alive.
        var keep = new SceneObject("Keep").AddComponent<LoadAsset>(l => { l.assetKey = "ui/missing"; l.destroySceneObjectWhenDone = false; });
        AssetController.Require!.GetType();
        // ReadyAssets is not called here: these frames have to carry both the bundle loading and
        // the waiting components to their end.
        w.Step(5);

        Assert.True(AssetController.IsReady);
        Assert.Equal("Panel", parent.Transform.GetChild(0).SceneObject.Name);
        Assert.False(whole.SceneObject.IsAlive());
        Assert.True(keep.SceneObject.IsAlive());
        Assert.False(keep.IsAlive());
        Assert.DoesNotContain(w.Errors, e => e.StartsWith("Trying to load", StringComparison.Ordinal));
    }
}
