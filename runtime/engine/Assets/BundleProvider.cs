using System.Collections;
using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>
/// The loaded bundles (per process). They come from the app store's asset pack when it is
/// available, and otherwise from the bundles inside the app. Bundles are never unloaded.
/// </summary>
public static class BundleProvider
{
    public const string AssetPackName = "AssetBundles";
    public const string FallbackFolder = "Bundles";

    static readonly Dictionary<string, IAssetBundle> bundles = new(StringComparer.Ordinal);
    static bool initialized;

    /// <summary>The app store's delivery service; the desktop has none.</summary>
    public static IAssetDelivery Delivery { get; set; } = new NoAssetDelivery();

    /// <summary>
    /// Loads a bundle shipped inside the app from its path (read-only data folder, "Bundles", name);
    /// none when it cannot. The default serves the registry bundle of the current engine.
    /// </summary>
    public static Func<string, string, IAssetBundle?> LoadBundleFile { get; set; } = DefaultLoadBundleFile;

    public static bool Initialized => initialized;
    public static IReadOnlyDictionary<string, IAssetBundle> Bundles => bundles;

    static IAssetBundle? DefaultLoadBundleFile(string bundleName, string path)
    {
        var engine = Platform.Engine.Current;
        return engine == null ? null : new RegistryBundle(bundleName, engine.Assets);
    }

    /// <summary>The bundle-loading routine; yields to the frame loop while it waits.</summary>
    public static IEnumerator Initialize()
    {
        if (initialized) yield break;
        bool loaded = false;
        IAssetPackRequest request;
        try { request = Delivery.RetrieveAssetPack(AssetPackName); }
        catch (Exception e)
        {
            Log.E("Failed to load Play Asset pack: " + e.Message);
            LoadBundlesDirect();
            initialized = true;
            yield break;
        }
        while (!request.IsDone) yield return null;

        if (request.Status != AssetPackStatus.Available && request.Error == AssetPackError.NotSupportedOnThisPlatform)
        {
            // a desktop has no asset packs at all: the bundles inside the app are the expected source, not a failure
            Log.L("No asset packs on this platform: the bundles inside the app are used");
            LoadBundlesDirect();
            initialized = true;
            yield break;
        }
        if (request.Status != AssetPackStatus.Available)
        {
            Log.E(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to load Play Asset pack: {0} {1}", request.Status, request.Error));
            if (!loaded) LoadBundlesDirect();
            initialized = true;
            yield break;
        }

        Log.LNT(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Loaded Play Asset pack: {0} {1}", request.Status, request.Error));
        foreach (var name in BundleNames.Bundles)
        {
            var load = request.LoadBundle(name);
            while (!load.IsDone) yield return null;
            if (load.Bundle != null)
            {
                Log.LNT("Loaded asset bundle " + name + "...");
                bundles[name] = load.Bundle;
            }
            else Log.LNT("Failed to load asset bundle " + name + "...");
        }
        loaded = true;
        initialized = true;
    }

    /// <summary>Loads every bundle shipped inside the app, in order.</summary>
    public static void LoadBundlesDirect()
    {
        foreach (var name in BundleNames.Bundles) AddBundle(name);
    }

    /// <summary>Loads one bundle shipped inside the app; one bundle's failure never stops the others.</summary>
    public static void AddBundle(string bundleName)
    {
        var path = Path.Combine(AppContext.BaseDirectory, FallbackFolder, bundleName);
        try
        {
            var bundle = LoadBundleFile(bundleName, path);
            if (bundle != null)
            {
                Log.LNT("Loaded asset bundle " + bundleName + "...");
                bundles[bundleName] = bundle;
            }
            else Log.LNT("Failed to load asset bundle " + bundleName + "...");
        }
        catch (Exception)
        {
            Log.LNT("Failed to load asset bundle " + bundleName + " (exception)...");
        }
    }

    /// <summary>
    /// The asset of type T under the key: the bundle is the piece before the first "/", the asset the
    /// piece between the first and a second "/". None for a key without "/" or an unloaded bundle.
    /// </summary>
    public static T? AssetForKey<T>(string key) where T : Asset
    {
        if (!SplitKey(key, out var bundleName, out var assetName)) return null;
        if (!bundles.TryGetValue(bundleName, out var bundle)) return null;
        return bundle.LoadAsset<T>(assetName);
    }

    /// <summary>A new copy of the template under the key, or none.</summary>
    internal static SceneObject? InstantiateForKey(string key, Transform? parent)
    {
        if (!SplitKey(key, out var bundleName, out var assetName)) return null;
        if (!bundles.TryGetValue(bundleName, out var bundle)) return null;
        return bundle.InstantiateTemplate(assetName, parent);
    }

    public static bool SplitKey(string? key, out string bundleName, out string assetName)
    {
        bundleName = assetName = "";
        if (string.IsNullOrEmpty(key)) return false;
        int first = key.IndexOf('/');
        if (first < 0) return false;
        int second = key.IndexOf('/', first + 1);
        bundleName = key[..first];
        assetName = second < 0 ? key[(first + 1)..] : key[(first + 1)..second];
        return bundleName.Length > 0 && assetName.Length > 0;
    }

    internal static void Reset()
    {
        bundles.Clear();
        initialized = false;
        Delivery = new NoAssetDelivery();
        LoadBundleFile = DefaultLoadBundleFile;
    }
}
