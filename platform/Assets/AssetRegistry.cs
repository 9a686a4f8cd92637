namespace QM.Platform;

/// <summary>
/// Assets by key ("bundle/name") and kind. Assets are registered by code (objects, factories,
/// templates); what code did not register may come from a file under <see cref="ContentRoot"/>:
/// <c>ContentRoot/bundle/name</c>, for the kinds that have a file loader (<see cref="SetFileLoader{T}"/>),
/// trying the name as it stands and then with each of the loader's extensions. Data assets take the
/// file's bytes (the name as it stands only), audio clips read WAV, OGG, MP3, FLAC or QOA, textures
/// PNG, JPEG, BMP, TGA or QOI, fonts TTF or OTF; a sprite is the whole of the texture file of its key.
/// Keys are validated before anything is looked up, and a file is only ever taken from inside the
/// content root. A miss is logged on every request and remembered, so a missing file is looked for only once.
/// </summary>
public sealed class AssetRegistry
{
    readonly Dictionary<(Type, string), object> loaded = new();
    readonly Dictionary<(Type, string), Func<object?>> factories = new();
    readonly HashSet<(Type, string)> misses = new();
    readonly HashSet<(Type, string)> fromFiles = new();
    readonly Dictionary<(Type, string), WeakReference<object>> released = new();
    readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    readonly Dictionary<Type, (string[] Extensions, Func<string, Asset?> Load)> fileLoaders = new();

    public AssetRegistry()
    {
        SetFileLoader(path => new DataAsset { Bytes = File.ReadAllBytes(path) });
        SetFileLoader(AudioFiles.Load, ".wav", ".ogg", ".mp3", ".flac", ".qoa");
        SetFileLoader(ImageFiles.LoadTexture, ".png", ".jpg", ".jpeg", ".bmp", ".tga", ".qoi");
        SetFileLoader(path => new Font { FilePath = path }, ".ttf", ".otf");
    }

    /// <summary>Folder of file-backed assets; null: none.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>
    /// Sets how assets of kind T are read from content files: <paramref name="load"/> gets the full path of
    /// an existing file and returns the asset or null (the file is then a miss, logged). The name of the key
    /// is tried as it stands, then with each extension in turn. A null <paramref name="load"/> stops reading T from files.
    /// </summary>
    public void SetFileLoader<T>(Func<string, T?>? load, params string[] extensions) where T : Asset
    {
        if (load == null) { fileLoaders.Remove(typeof(T)); return; }
        var exts = new[] { "" }.Concat(extensions.Where(e => !string.IsNullOrEmpty(e) && AssetKey.IsValid("x/x" + e))).ToArray();
        fileLoaders[typeof(T)] = (exts, path => load(path));
    }

    /// <summary>Requests that found nothing (for diagnostics).</summary>
    public int MissCount { get; private set; }
    /// <summary>The keys of the requests that found nothing, with how often each missed.</summary>
    public IReadOnlyDictionary<string, int> MissedKeys => missedKeys;
    readonly Dictionary<string, int> missedKeys = new(StringComparer.Ordinal);
    /// <summary>Times a content file was looked for.</summary>
    public int FileProbes { get; private set; }

    public bool Register<T>(string key, T asset) where T : Asset
    {
        if (!CheckKey(key, typeof(T)) || !NotNull(asset, key)) return false;
        if (string.IsNullOrEmpty(asset.Name)) asset.Name = AssetKey.Split(key).Name;
        loaded[(typeof(T), key)] = asset;
        fromFiles.Remove((typeof(T), key));
        misses.Remove((typeof(T), key));
        return true;
    }

    /// <summary>Registers an asset built on its first request (for example a sound synthesised in code).</summary>
    public bool RegisterFactory<T>(string key, Func<T?> factory) where T : Asset
    {
        if (!CheckKey(key, typeof(T)) || !NotNull(factory, key)) return false;
        factories[(typeof(T), key)] = () => factory();
        loaded.Remove((typeof(T), key));
        fromFiles.Remove((typeof(T), key));
        misses.Remove((typeof(T), key));
        return true;
    }

    /// <summary>Registers a template: code that builds an object tree under the given parent and returns its root component.</summary>
    public bool RegisterTemplate<T>(string key, Func<Transform?, T> build) where T : Component
    {
        if (!CheckKey(key, typeof(Template)) || !NotNull(build, key)) return false;
        templates[key] = new Template(typeof(T), p => build(p)) { Name = AssetKey.Split(key).Name };
        misses.Remove((typeof(Template), key));
        return true;
    }

    /// <summary>The keys of every registered template, in no particular order.</summary>
    public IEnumerable<string> TemplateKeys => templates.Keys;

    public bool Contains<T>(string key) where T : Asset =>
        AssetKey.IsValid(key) && (typeof(T) == typeof(Template) ? templates.ContainsKey(key)
            : loaded.ContainsKey((typeof(T), key)) || factories.ContainsKey((typeof(T), key)));

    /// <summary>The asset of kind T under the key, or null (logged when <paramref name="logError"/>).</summary>
    public T? Load<T>(string key, bool logError = true) where T : Asset
    {
        if (!CheckKey(key, typeof(T))) return null;
        if (Find(typeof(T), key) is T typed) return typed;
        CountMiss(key);
        if (logError) PlatformLog.Error("Asset " + key + " of type " + typeof(T).FullName + " not found.");
        return null;
    }

    /// <summary>The asset of a kind under a checked key, from the cache, a template, a factory or a file; null on a miss (remembered).</summary>
    object? Find(Type kind, string key)
    {
        var id = (kind, key);
        if (loaded.TryGetValue(id, out var hit)) return hit;
        if (released.Remove(id, out var weak) && weak.TryGetTarget(out var held))
        {
            loaded[id] = held;   // let go of but still in use: the same object again
            return held;
        }
        if (misses.Contains(id)) return null;
        object? found = null;
        if (kind == typeof(Template)) found = templates.GetValueOrDefault(key);
        else if (factories.TryGetValue(id, out var make))
        {
            try { found = make(); }
            catch (Exception e) { PlatformLog.Error("Building asset " + key + " failed: " + e.Message); }
        }
        else if (kind == typeof(Sprite))
        {
            // only a texture file makes a sprite: textures of code stay textures
            var texture = (typeof(Texture), key);
            bool byCode = factories.ContainsKey(texture) || loaded.ContainsKey(texture) && !fromFiles.Contains(texture);
            if (!byCode && Find(typeof(Texture), key) is Texture t && fromFiles.Contains(texture))
            {
                found = new Sprite { Name = t.Name, Texture = t, Width = t.Width, Height = t.Height };
                fromFiles.Add(id);
            }
        }
        else if (fileLoaders.TryGetValue(kind, out var loader))
        {
            found = LoadFile(key, loader.Extensions, loader.Load);
            if (found != null) fromFiles.Add(id);
        }
        if (found != null && kind.IsInstanceOfType(found))
        {
            if (kind != typeof(Template)) loaded[id] = found;
            return found;
        }
        misses.Add(id);
        return null;
    }

    /// <summary>Loads as <see cref="Load{T}(string,bool)"/> and calls <paramref name="done"/> before returning.</summary>
    public void Load<T>(string key, Action<T?> done) where T : Asset
    {
        var a = Load<T>(key);
        try { done(a); }
        catch (Exception e) { PlatformLog.Error("Exception in asset callback for " + key + ": " + e); }
    }

    /// <summary>Builds a new copy of the template under the key, placed under <paramref name="parent"/>.
    /// A template that throws or builds nothing leaves none of what it made behind.</summary>
    public SceneObject? Instantiate(string key, Transform? parent = null) => Build(key, parent, out _);

    SceneObject? Build(string key, Transform? parent, out List<SceneObject> created)
    {
        created = new List<SceneObject>();
        var t = Load<Template>(key);
        if (t == null) return null;
        Component? root;
        try { root = SceneObject.Tracking(() => t.Build(parent), out created); }
        catch (Exception e)
        {
            PlatformLog.Error("Template " + key + " failed: " + e);
            SceneObject.DestroyTops(created);
            return null;
        }
        if (root == null || root.destroyed)
        {
            PlatformLog.Error("Template " + key + " built nothing");
            SceneObject.DestroyTops(created);
            return null;
        }
        var so = root.SceneObject;
        so.TemplateKey = key;   // a template that returns another template's root names the outer one
        if (parent != null && so.Transform.Parent == null) so.Transform.SetParent(parent, false);
        return so;
    }

    /// <summary>As <see cref="Instantiate(string,Transform?)"/>, returned as its component T; a copy without T is destroyed.</summary>
    public T? Instantiate<T>(string key, Transform? parent = null) where T : class
    {
        var so = Build(key, parent, out var created);
        if (so == null) return null;
        var c = so.GetComponent<T>();
        if (c != null) return c;
        PlatformLog.Error("Asset " + key + " not of type " + typeof(T).FullName);
        EngineObject.Destroy(so);
        SceneObject.DestroyTops(created);
        return null;
    }

    /// <summary>Forgets remembered misses (after content was added).</summary>
    public void ForgetMisses() => misses.Clear();

    /// <summary>Called for every asset <see cref="UnloadUnused"/> lets go of (the engine frees its GPU copy here).</summary>
    public event Action<Asset>? Released;

    /// <summary>
    /// Lets go of the cached assets the registry can make again, those read from content files or built by
    /// factories, and forgets the remembered misses. Only a weak reference is kept: an asset that something
    /// still holds comes back as the same object on its next request, one that nothing holds is collected
    /// and read or built anew when asked for. Assets registered as objects and templates stay. Returns how
    /// many assets were let go.
    /// </summary>
    public int UnloadUnused()
    {
        var drop = loaded.Where(kv => fromFiles.Contains(kv.Key) || factories.ContainsKey(kv.Key)).ToList();
        foreach (var (id, asset) in drop)
        {
            loaded.Remove(id);
            released[id] = new WeakReference<object>(asset);
        }
        foreach (var id in released.Where(kv => !kv.Value.TryGetTarget(out _)).Select(kv => kv.Key).ToList()) released.Remove(id);
        misses.Clear();
        foreach (var (id, asset) in drop)
        {
            try { if (asset is Asset a) Released?.Invoke(a); }
            catch (Exception e) { PlatformLog.Error("Releasing asset " + id.Item2 + " failed: " + e.Message); }
        }
        if (drop.Count > 0) PlatformLog.Info("Let go of " + drop.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " unused assets");
        return drop.Count;
    }

    /// <summary>The first existing file of the key under the content root, read by <paramref name="load"/>; null when none is there or it cannot be read.</summary>
    Asset? LoadFile(string key, string[] extensions, Func<string, Asset?> load)
    {
        if (string.IsNullOrEmpty(ContentRoot)) return null;
        var (bundle, name) = AssetKey.Split(key);
        FileProbes++;
        try
        {
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(ContentRoot)) + Path.DirectorySeparatorChar;
            foreach (var ext in extensions)
            {
                var path = Path.GetFullPath(Path.Combine(root, bundle, name + ext));
                // a checked key cannot leave the root; this holds even if the key rules ever loosen
                if (!path.StartsWith(root, StringComparison.Ordinal)) return null;
                if (!File.Exists(path)) continue;
                var asset = load(path);
                if (asset == null)
                {
                    PlatformLog.Error("Asset file " + path + " could not be read as " + key);
                    return null;
                }
                asset.Name = name;
                return asset;
            }
            return null;
        }
        catch (Exception e)
        {
            PlatformLog.Error("Reading asset " + key + " failed: " + e.Message);
            return null;
        }
    }

    static bool NotNull(object? what, string key)
    {
        if (what != null) return true;
        PlatformLog.Error("Nothing registered under " + key + ": null given");
        return false;
    }

    bool CheckKey(string key, Type kind)
    {
        var why = AssetKey.Validate(key);
        if (why == null) return true;
        PlatformLog.Error("Invalid asset key '" + Printable(key) + "' for " + kind.Name + ": " + why);
        CountMiss(Printable(key));
        return false;
    }

    void CountMiss(string key)
    {
        MissCount++;
        missedKeys[key] = missedKeys.GetValueOrDefault(key) + 1;
    }

    static string Printable(string? s)
    {
        if (s == null) return "(null)";
        var t = s.Length > 80 ? s[..80] + "..." : s;
        return new string(t.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }
}

/// <summary>Static view of the current engine's assets.</summary>
public static class Assets
{
    static AssetRegistry R => Engine.RequireCurrent().Assets;
    public static T? Load<T>(string key, bool logError = true) where T : Asset => R.Load<T>(key, logError);
    /// <summary>See <see cref="AssetRegistry.UnloadUnused"/>.</summary>
    public static int UnloadUnused() => R.UnloadUnused();
    public static SceneObject? Instantiate(string key, Transform? parent = null) => R.Instantiate(key, parent);
    public static T? Instantiate<T>(string key, Transform? parent = null) where T : class => R.Instantiate<T>(key, parent);
}
