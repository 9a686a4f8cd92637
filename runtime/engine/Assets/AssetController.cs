using System.Collections;
using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>Loaded assets of one type by key. A failed load is remembered as an empty entry.</summary>
public sealed class AssetCache
{
    readonly Dictionary<string, object?> cache = new(StringComparer.Ordinal);

    public void Add(string key, object? obj) => cache[key] = obj;

    public object? Get(string key) => cache.TryGetValue(key, out var v) ? v : null;

    public int Count => cache.Count;
}

/// <summary>
/// The one loader of authored assets by key ("bundle/name"). Its component in the boot scene loads
/// the bundles when it starts; the static operations load, cache and instantiate synchronously.
/// </summary>
public sealed class AssetController : Singleton<AssetController>
{
    static readonly Dictionary<string, AssetCache> caches = new(StringComparer.Ordinal);
    static bool logAllAssetErrors = true;
    static bool isReady;

    public static bool IsReady => isReady;

    protected override void OnStarted() => StartRoutine(LoadBundles());

    IEnumerator LoadBundles()
    {
        yield return BundleProvider.Initialize();
        isReady = true;
    }

    public static void CheckReady(string key)
    {
        if (!isReady) Log.E("Trying to load asset key '" + key + "' before AssetController is ready!");
    }

    public static AssetCache CacheForType(Type type)
    {
        var name = type.FullName ?? type.Name;
        if (!caches.TryGetValue(name, out var c)) caches[name] = c = new AssetCache();
        return c;
    }

    /// <summary>The asset of type T under the key, or none (logged when <paramref name="logError"/>).</summary>
    public static T? LoadAssetSync<T>(string assetKey, bool logError = true) where T : Asset
    {
        assetKey ??= "";
        CheckReady(assetKey);
        var cache = CacheForType(typeof(T));
        if (cache.Get(assetKey) is T hit) return hit;
        T? found = null;
        try { found = BundleProvider.AssetForKey<T>(assetKey); }
        catch (Exception e) { Log.E("Loading asset " + assetKey + " failed: " + e.Message); }
        if (found == null && logError)
            Log.E(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Asset {0} of type {1} not found.", assetKey, typeof(T).FullName));
        cache.Add(assetKey, found);
        return found;
    }

    /// <summary>Loads as <see cref="LoadAssetSync{T}"/> and calls <paramref name="callback"/> before returning.</summary>
    public static void LoadAsset<T>(string assetKey, Action<T?> callback) where T : Asset
    {
        var a = LoadAssetSync<T>(assetKey, true);
        Invoke(callback, a, assetKey);
    }

    public static void Preload<T>(string assetKey) where T : Asset => LoadAssetSync<T>(assetKey, true);

    /// <summary>A new copy of the template under the key, placed under <paramref name="parent"/>, or none.</summary>
    public static SceneObject? InstantiateAssetSync(string assetKey, Transform? parent)
    {
        assetKey ??= "";
        CheckReady(assetKey);
        var template = LoadAssetSync<Template>(assetKey, true);
        if (template == null) return null;
        return BundleProvider.InstantiateForKey(assetKey, parent);
    }

    /// <summary>A new copy as its component T; a copy without T is destroyed at once.</summary>
    public static T? InstantiateAssetSync<T>(string assetKey, Transform? parent) where T : class
    {
        assetKey ??= "";
        CheckReady(assetKey);
        var obj = InstantiateAssetSync(assetKey, parent);
        if (obj != null)
        {
            var c = obj.GetComponent<T>();
            if (c != null) return c;
            if (logAllAssetErrors)
                Log.E(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[ASSET] Asset {0} not of type {1}", assetKey, typeof(T).FullName));
            EngineObject.Destroy(obj);
            return null;
        }
        if (logAllAssetErrors) Log.E("[ASSET] Asset " + assetKey + " not found");
        return null;
    }

    public static void InstantiateAsset(string assetKey, Transform? parent, Action<SceneObject?> callback) =>
        Invoke(callback, InstantiateAssetSync(assetKey, parent), assetKey);

    public static void InstantiateAsset<T>(string assetKey, Transform? parent, Action<T?> callback) where T : class =>
        Invoke(callback, InstantiateAssetSync<T>(assetKey, parent), assetKey);

    /// <summary>
    /// The shared mesh of the template under the key (its mesh filter's mesh), or none when the
    /// template or its mesh filter is missing. Templates are code, so one is built to read its mesh:
    /// under an inactive holder, so that none of its components wakes up, and removed at once. The mesh
    /// is kept.
    /// </summary>
    public static Mesh? LoadMesh(string assetKey)
    {
        assetKey ??= "";
        var meshes = CacheForType(typeof(Mesh));
        if (meshes.Get("template:" + assetKey) is Mesh known) return known;
        var engine = Platform.Engine.Current;
        if (engine == null) return null;
        var holder = new SceneObject(engine, "Mesh lookup " + assetKey);
        holder.SetActive(false);
        var copy = InstantiateAssetSync(assetKey, holder.Transform);
        var mesh = copy?.GetComponent<MeshFilter>()?.Mesh;
        EngineObject.Destroy(holder);
        if (copy != null && copy.Transform.Parent != holder.Transform) EngineObject.Destroy(copy);
        if (mesh != null) meshes.Add("template:" + assetKey, mesh);
        return mesh;
    }

    /// <summary>Only the notice: asset checking is to be rebuilt over the new bundles.</summary>
    public static void VerifyAssetExists(string assetKey, string where) =>
        Log.NYI("Reimplement asset checking with new bundle based assets");

    static void Invoke<T>(Action<T?> callback, T? value, string key)
    {
        try { callback?.Invoke(value); }
        catch (Exception e) { Log.E("Exception in asset callback for " + key + ": " + e); }
    }

    internal static void Reset()
    {
        caches.Clear();
        isReady = false;
        logAllAssetErrors = true;
    }
}

/// <summary>Instantiates one asset when its scene starts, then removes itself (or its whole object).</summary>
public sealed class LoadAsset : Component
{
    public bool destroySceneObjectWhenDone = true;
    public string assetKey = "";
    public Transform? parent;

    protected override void OnStarted() => StartRoutine(Run());

    IEnumerator Run()
    {
        while (!AssetController.IsReady) yield return null;
        AssetController.InstantiateAsset(assetKey, parent, _ =>
        {
            if (destroySceneObjectWhenDone) Destroy(SceneObject);
            else Destroy(this);
        });
    }
}
