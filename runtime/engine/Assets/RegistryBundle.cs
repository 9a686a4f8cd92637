using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>
/// A bundle shipped inside the app. On the desktop the app's bundles are the platform's asset
/// registry, one registry bundle per name: assets registered in code and content files under the
/// registry's content folder.
/// </summary>
public sealed class RegistryBundle : IAssetBundle
{
    readonly AssetRegistry registry;

    public RegistryBundle(string name, AssetRegistry registry) { Name = name; this.registry = registry; }

    public string Name { get; }

    /// <summary>The asset, or none; a name the registry refuses is a plain miss (the caller decides what to log).</summary>
    public T? LoadAsset<T>(string assetName) where T : Asset
    {
        var key = Name + "/" + assetName;
        return AssetKey.IsValid(key) ? registry.Load<T>(key, false) : null;
    }

    public SceneObject? InstantiateTemplate(string assetName, Transform? parent)
    {
        var key = Name + "/" + assetName;
        return AssetKey.IsValid(key) ? registry.Instantiate(key, parent) : null;
    }
}
