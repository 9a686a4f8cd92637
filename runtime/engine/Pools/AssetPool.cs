/*
 * Routes requests for pooled components to one Cache per asset key. Instances are taken out or
 * prewarmed by key, and Reap reads the key back from the AssetPoolMetadata on the instance.
 * GetOrAddCache makes the caches on demand and gives Cache.Fallback when it cannot pool.
 */
using QM.Runtime.Engine;
using QM.Platform;

namespace Quillmarsh;

/// <summary>Pools keyed by asset key, filled from <see cref="AssetController"/>.</summary>
public sealed class AssetPool : Singleton<AssetPool>
{
    readonly Dictionary<string, Cache> caches = new(StringComparer.Ordinal);

    public T? InstantiateForAssetKey<T>(string assetKey, Transform? parent) where T : Component, IPoolable =>
        GetOrAddCache(assetKey).InstantiateAssetKey<T>(assetKey, parent);

    public void PrewarmForAssetKey<T>(string assetKey, int count, bool allowDynamic) where T : Component, IPoolable =>
        GetOrAddCache(assetKey).PrewarmAssetKey<T>(assetKey, count, allowDynamic);

    public void Reap<T>(T? comp) where T : Component, IPoolable
    {
        if (!comp.IsAlive() || comp!.IsDestroyPending) return;
        // Without metadata the key is null, which selects the fallback cache, and that destroys
        // the instance.
        var key = comp.SceneObject.GetComponent<AssetPoolMetadata>()?.AssetKey;
        GetOrAddCache(key).Reap(comp);
    }

    public void ReapChildren<T>(SceneObject obj) where T : Component, IPoolable
    {
        if (!obj.IsAlive()) return;
        foreach (var c in obj.GetComponentsInChildren<T>(false)) Reap(c);
    }

    public Cache GetOrAddCache(string? assetKey)
    {
        if (!this.IsAlive() || IsDestroyPending || string.IsNullOrEmpty(assetKey)) return Cache.Fallback;
        // A cache whose holder object was destroyed is replaced by a new, empty one.
        if (!caches.TryGetValue(assetKey, out var c) || !c.Parent.IsAlive())
            caches[assetKey] = c = new Cache(assetKey, Transform);
        return c;
    }
}
