/*
 * Routes requests for pooled components to one Cache per component type. The type argument T alone
 * picks the cache, both when an instance is taken and when it is returned. Templates of the same
 * type therefore share a pool.
 */
using QM.Runtime.Engine;
using QM.Platform;

namespace Quillmarsh;

/// <summary>Pools keyed by component type, filled by copying a template the caller passes.</summary>
public sealed class ObjectPool : Singleton<ObjectPool>
{
    readonly Dictionary<string, Cache> caches = new(StringComparer.Ordinal);

    public T? InstantiateOfType<T>(T template, Transform? parent) where T : Component, IPoolable =>
        GetOrAddCache<T>().InstantiatePrefab(template, parent);

    public void PrewarmForType<T>(T template, int count) where T : Component, IPoolable =>
        GetOrAddCache<T>().PrewarmPrefab(template, count);

    public void Reap<T>(T? comp) where T : Component, IPoolable
    {
        if (!comp.IsAlive()) return;
        // T is the compile-time type: an instance passed through a base-class variable goes to the
        // base type's pool, so return it with the type it was taken with.
        GetOrAddCache<T>().Reap(comp!);
    }

    public void ReapChildren<T>(SceneObject obj) where T : Component, IPoolable => GetOrAddCache<T>().ReapChildren<T>(obj);

    public Cache GetOrAddCache<T>() => GetOrAddCache(typeof(T).FullName ?? typeof(T).Name);

    public Cache GetOrAddCache(string typeName)
    {
        if (!this.IsAlive() || IsDestroyPending) return Cache.Fallback;
        if (!caches.TryGetValue(typeName, out var c) || !c.Parent.IsAlive())
            caches[typeName] = c = new Cache(typeName, Transform);
        return c;
    }
}
