using System.Numerics;
using QM.Runtime.Engine;
using QM.Platform;
using QM.Runtime;

namespace Quillmarsh;

/// <summary>
/// One pool: inactive instances on a stack under a holder object. The shared <see cref="Fallback"/>
/// pools nothing: it creates instances on request and destroys what is returned to it.
/// </summary>
public sealed class Cache
{
    public string Name;
    public SceneObject? Parent;
    public readonly Stack<Component> Stack = new();
    public int PoolCount;
    public bool AllowDynamic = true;
    readonly bool fallback;

    static Cache? sharedFallback;

    /// <summary>The shared cache in fallback mode, used when no real pool is available.</summary>
    public static Cache Fallback => sharedFallback ??= new Cache();

    Cache() { Name = "Fallback"; fallback = true; }

    /// <summary>A pool named <paramref name="name"/> whose holder object lies under <paramref name="owner"/>.</summary>
    public Cache(string name, Transform owner)
    {
        Name = name;
        Parent = new SceneObject(name, owner);
        Parent.Transform.SetParent(owner, false);
    }

    public bool IsFallback => fallback;

    /// <summary>Takes an instance from the pool or creates one, active; none when neither is possible.</summary>
    public T? InstantiateAssetKey<T>(string assetKey, Transform? parent) where T : Component, IPoolable
    {
        if (fallback) return Activated(InstantiateAssetKeyNoCache<T>(assetKey, parent, false));
        if (FromStack<T>(parent) is { } pooled) return pooled;
        var made = Activated(InstantiateAssetKeyNoCache<T>(assetKey, parent, false));
        if (made != null)
            Log.W(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Ad-hoc allocating object of type {0} (assetkey). Should use higher pre-warm count. Current count: {1}", Name, PoolCount));
        return made;
    }

    /// <summary>
    /// Takes an instance from the pool or copies the template; what it hands out is active, also when
    /// the template itself is kept inactive.
    /// </summary>
    public T? InstantiatePrefab<T>(T template, Transform? parent) where T : Component, IPoolable
    {
        if (fallback) return Activated(InstantiatePrefabNoCache(template, parent));
        if (FromStack<T>(parent) is { } pooled) return pooled;
        var made = Activated(InstantiatePrefabNoCache(template, parent));
        if (made != null)
            Log.W(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Ad-hoc allocating object of type {0} (prefab). Should use high pre-warm count. Current count: {1}", Name, PoolCount));
        return made;
    }

    /// <summary>Fills the pool up to <paramref name="count"/> inactive instances; stops when the asset cannot be made.</summary>
    public void PrewarmAssetKey<T>(string assetKey, int count, bool allowDynamic) where T : Component, IPoolable
    {
        if (fallback) return;
        AllowDynamic = allowDynamic;
        while (Stack.Count < count)
        {
            var made = InstantiateAssetKeyNoCache<T>(assetKey, Parent?.Transform, true);
            if (made == null) return;
            Reap(made);
        }
    }

    public void PrewarmPrefab<T>(T template, int count) where T : Component, IPoolable
    {
        if (fallback) return;
        while (Stack.Count < count)
        {
            var made = InstantiatePrefabNoCache(template, Parent?.Transform);
            if (made == null) return;
            Reap(made);
        }
    }

    /// <summary>Returns an instance: reset, deactivated and kept under the holder (destroyed in fallback mode).</summary>
    public void Reap<T>(T comp) where T : Component, IPoolable
    {
        if (!comp.IsAlive() || comp.IsDestroyPending) return;
        if (fallback || !Parent.IsAlive())
        {
            EngineObject.Destroy(comp.SceneObject);
            return;
        }
        try { comp.Reap(); }
        catch (Exception e) { Log.E("Reap of " + comp.Name + " failed: " + e.Message); }
        Stack.Push(comp);
        comp.SceneObject.SetActive(false);
        comp.Transform.SetParent(Parent!.Transform, false);
        comp.Transform.ResetLocal();
    }

    public void ReapChildren<T>(SceneObject obj) where T : Component, IPoolable
    {
        if (!obj.IsAlive()) return;
        foreach (var c in obj.GetComponentsInChildren<T>(false)) Reap(c);
    }

    T? FromStack<T>(Transform? parent) where T : Component
    {
        while (Stack.Count > 0)
        {
            var top = Stack.Pop();
            // an instance destroyed while pooled is skipped
            if (!top.IsAlive() || top.IsDestroyPending || top is not T t) continue;
            t.Transform.SetParent(parent, false);
            t.Transform.LocalPosition = Vector3.Zero;
            t.Transform.LocalRotation = Quaternion.Identity;
            t.Transform.LocalScale = Vector3.One;
            t.SceneObject.SetActive(true);
            return t;
        }
        return null;
    }

    T? InstantiateAssetKeyNoCache<T>(string assetKey, Transform? parent, bool prewarm) where T : Component
    {
        if (!AllowDynamic && !prewarm) return null;
        var c = AssetController.InstantiateAssetSync<T>(assetKey, parent);
        if (c == null) return null;
        if (c.SceneObject.GetComponent<AssetPoolMetadata>() == null)
            AddMetadata(c.SceneObject, assetKey);
        ApplyName(c.SceneObject);
        return c;
    }

    // apart, so that the closure over the key is only made when the metadata is added
    static void AddMetadata(SceneObject obj, string assetKey) => obj.AddComponent<AssetPoolMetadata>(m => m.AssetKey = assetKey);

    T? InstantiatePrefabNoCache<T>(T template, Transform? parent) where T : Component
    {
        if (!template.IsAlive()) return null;
        var c = ObjectCopier.Instantiate(template, parent);
        ApplyName(c.SceneObject);
        return c;
    }

    static T? Activated<T>(T? c) where T : Component
    {
        if (c != null) c.SceneObject.SetActive(true);
        return c;
    }

    void ApplyName(SceneObject obj)
    {
        obj.Name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} Pooled #{1}", Name, PoolCount);
        PoolCount++;
    }

    internal static void Reset() => sharedFallback = null;
}
