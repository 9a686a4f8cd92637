namespace QM.Platform;

/// <summary>
/// Assets by key ("bundle/name") and kind. Assets are registered by code (objects, factories,
/// templates); data assets may also come from files under <see cref="ContentRoot"/>
/// (<c>ContentRoot/bundle/name</c>). Keys are validated before anything is looked up. A miss is
/// logged on every request and remembered, so a missing file is looked for only once.
/// </summary>
public sealed class AssetRegistry
{
    readonly Dictionary<(Type, string), object> loaded = new();
    readonly Dictionary<(Type, string), Func<object?>> factories = new();
    readonly HashSet<(Type, string)> misses = new();
    readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);

    /// <summary>Folder of file-backed data assets; null: none.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>Requests that found nothing (for diagnostics).</summary>
    public int MissCount { get; private set; }
    /// <summary>Times a content file was looked for.</summary>
    public int FileProbes { get; private set; }

    public bool Register<T>(string key, T asset) where T : Asset
    {
        if (!CheckKey(key, typeof(T))) return false;
        if (string.IsNullOrEmpty(asset.Name)) asset.Name = AssetKey.Split(key).Name;
        loaded[(typeof(T), key)] = asset;
        misses.Remove((typeof(T), key));
        return true;
    }

    /// <summary>Registers an asset built on its first request (for example a sound synthesised in code).</summary>
    public bool RegisterFactory<T>(string key, Func<T?> factory) where T : Asset
    {
        if (!CheckKey(key, typeof(T))) return false;
        factories[(typeof(T), key)] = () => factory();
        loaded.Remove((typeof(T), key));
        misses.Remove((typeof(T), key));
        return true;
    }

    /// <summary>Registers a template: code that builds an object tree under the given parent and returns its root component.</summary>
    public bool RegisterTemplate<T>(string key, Func<Transform?, T> build) where T : Component
    {
        if (!CheckKey(key, typeof(Template))) return false;
        templates[key] = new Template(typeof(T), p => build(p)) { Name = AssetKey.Split(key).Name };
        misses.Remove((typeof(Template), key));
        return true;
    }

    public bool Contains<T>(string key) where T : Asset =>
        AssetKey.IsValid(key) && (typeof(T) == typeof(Template) ? templates.ContainsKey(key)
            : loaded.ContainsKey((typeof(T), key)) || factories.ContainsKey((typeof(T), key)));

    /// <summary>The asset of kind T under the key, or null (logged when <paramref name="logError"/>).</summary>
    public T? Load<T>(string key, bool logError = true) where T : Asset
    {
        if (!CheckKey(key, typeof(T))) return null;
        var id = (typeof(T), key);
        if (loaded.TryGetValue(id, out var hit)) return (T)hit;
        if (!misses.Contains(id))
        {
            object? found = null;
            if (typeof(T) == typeof(Template)) found = templates.GetValueOrDefault(key);
            else if (factories.TryGetValue(id, out var make))
            {
                try { found = make(); }
                catch (Exception e) { PlatformLog.Error("Building asset " + key + " failed: " + e.Message); }
            }
            else if (typeof(T) == typeof(DataAsset)) found = LoadDataFile(key);
            if (found is T typed)
            {
                if (typeof(T) != typeof(Template)) loaded[id] = typed;
                return typed;
            }
            misses.Add(id);
        }
        MissCount++;
        if (logError) PlatformLog.Error("Asset " + key + " of type " + typeof(T).FullName + " not found.");
        return null;
    }

    /// <summary>Loads as <see cref="Load{T}(string,bool)"/> and calls <paramref name="done"/> before returning.</summary>
    public void Load<T>(string key, Action<T?> done) where T : Asset
    {
        var a = Load<T>(key);
        try { done(a); }
        catch (Exception e) { PlatformLog.Error("Exception in asset callback for " + key + ": " + e); }
    }

    /// <summary>Builds a new copy of the template under the key, placed under <paramref name="parent"/>.</summary>
    public SceneObject? Instantiate(string key, Transform? parent = null)
    {
        var t = Load<Template>(key);
        if (t == null) return null;
        Component? root;
        try { root = t.Build(parent); }
        catch (Exception e)
        {
            PlatformLog.Error("Template " + key + " failed: " + e);
            return null;
        }
        if (root == null || root.destroyed)
        {
            PlatformLog.Error("Template " + key + " built nothing");
            return null;
        }
        var so = root.SceneObject;
        if (parent != null && so.Transform.Parent == null) so.Transform.SetParent(parent, false);
        return so;
    }

    /// <summary>As <see cref="Instantiate(string,Transform?)"/>, returned as its component T; a copy without T is destroyed.</summary>
    public T? Instantiate<T>(string key, Transform? parent = null) where T : class
    {
        var so = Instantiate(key, parent);
        if (so == null) return null;
        var c = so.GetComponent<T>();
        if (c != null) return c;
        PlatformLog.Error("Asset " + key + " not of type " + typeof(T).FullName);
        EngineObject.Destroy(so);
        return null;
    }

    /// <summary>Forgets remembered misses (after content was added).</summary>
    public void ForgetMisses() => misses.Clear();

    DataAsset? LoadDataFile(string key)
    {
        if (ContentRoot == null) return null;
        var (bundle, name) = AssetKey.Split(key);
        var path = Path.Combine(ContentRoot, bundle, name);
        FileProbes++;
        try
        {
            if (!File.Exists(path)) return null;
            return new DataAsset { Name = name, Bytes = File.ReadAllBytes(path) };
        }
        catch (Exception e)
        {
            PlatformLog.Error("Reading asset " + key + " failed: " + e.Message);
            return null;
        }
    }

    bool CheckKey(string key, Type kind)
    {
        var why = AssetKey.Validate(key);
        if (why == null) return true;
        PlatformLog.Error("Invalid asset key '" + Printable(key) + "' for " + kind.Name + ": " + why);
        MissCount++;
        return false;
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
    public static SceneObject? Instantiate(string key, Transform? parent = null) => R.Instantiate(key, parent);
    public static T? Instantiate<T>(string key, Transform? parent = null) where T : class => R.Instantiate<T>(key, parent);
}
