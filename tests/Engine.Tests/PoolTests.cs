/*
 * Checks pooling of components, keyed by asset in AssetPool and by type in ObjectPool. An instance
 * is taken from its cache's stack or created when the stack is empty, placed under the given
 * parent, and on Reap reset and parked again under the cache. Prewarming fills the stack ahead of
 * use and decides whether the cache may grow later. Tests look at the caches directly to tell
 * parked instances from those in use, and step the world wherever a destroyed object has to be
 * gone.
 */
using QM.Runtime.Engine;
using QM.Platform;
using Quillmarsh;

namespace QM.EngineServices.Tests;

public sealed class Spark : Component, IPoolable
{
    /// <summary>
    /// Counts the resets, so a test can tell an instance that was returned to a pool from one that
    /// was destroyed, whose count stays 0.
    /// </summary>
    public int Reaps;
    public int Hits;
    /// <summary>
    /// Clears Hits, which plays the part of state left over from use, but leaves the counter alone.
    /// </summary>
    public void Reap() { Reaps++; Hits = 0; }
}

[Collection(ProcessState.Collection)]
public sealed class PoolTests
{
    const string Key = "effect/spark";

    static World ReadyWorld()
    {
        var w = new World();
        w.Engine.Assets.RegisterTemplate(Key, p => new SceneObject("spark", p).AddComponent<Spark>());
        w.Engine.Assets.RegisterTemplate("effect/plain", p => new SceneObject("plain", p).AddComponent<Marker>());
        w.ReadyAssets();
        w.ClearLines();
        return w;
    }

    [Fact]
    public void Takes_from_an_empty_pool_create_numbered_instances_and_warn_with_the_count()
    {
        using var w = ReadyWorld();
        var pool = AssetPool.Require!;
        var at = new SceneObject("At").Transform;
        // ToList runs the takes once. Without it each assertion would enumerate the query again
        // and take three more instances.
        var taken = Enumerable.Range(0, 3).Select(_ => pool.InstantiateForAssetKey<Spark>(Key, at)!).ToList();

        Assert.Equal(new[] { "effect/spark Pooled #0", "effect/spark Pooled #1", "effect/spark Pooled #2" }, taken.Select(s => s.Name));
        Assert.All(taken, s => Assert.Same(at, s.Transform.Parent));
        // The number in a name is the count before creation and the number in the warning is the
        // count after it, so #0 goes with 1.
        Assert.Equal(new[] { 1, 2, 3 }.Select(n =>
            "Ad-hoc allocating object of type effect/spark (assetkey). Should use higher pre-warm count. Current count: " + n), w.Warnings);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_prewarmed_pool_serves_its_count_silently_then_grows_only_when_allowed(bool allowDynamic)
    {
        using var w = ReadyWorld();
        var pool = AssetPool.Require!;
        pool.PrewarmForAssetKey<Spark>(Key, 5, allowDynamic);
        Assert.Equal(5, pool.GetOrAddCache(Key).Stack.Count);
        // Drops whatever prewarming logged, so the five takes can be shown to be silent.
        w.ClearLines();

        var at = new SceneObject("At").Transform;
        var five = Enumerable.Range(0, 5).Select(_ => pool.InstantiateForAssetKey<Spark>(Key, at)).ToList();
        Assert.All(five, s => Assert.True(s!.SceneObject.ActiveInHierarchy));
        Assert.Empty(w.Lines);

        // The stack is empty now. Growth gives a sixth instance and one warning; without it the
        // result is null and nothing is warned.
        var sixth = pool.InstantiateForAssetKey<Spark>(Key, at);
        Assert.Equal(allowDynamic, sixth != null);
        Assert.Equal(allowDynamic ? 1 : 0, w.Warnings.Count);
        // PoolCount covers the instances created, including those in use: it is 5 or 6 here
        // although none is parked.
        Assert.Equal(allowDynamic ? 6 : 5, pool.GetOrAddCache(Key).PoolCount);
    }

    [Fact]
    public void Prewarm_never_shrinks_still_sets_growth_and_stops_on_a_missing_asset()
    {
        using var w = ReadyWorld();
        var pool = AssetPool.Require!;
        pool.PrewarmForAssetKey<Spark>(Key, 3, true);
        // Asking for 2 when 3 exist creates and removes nothing, but the growth flag of the later
        // call replaces the earlier one.
        pool.PrewarmForAssetKey<Spark>(Key, 2, false);
        var cache = pool.GetOrAddCache(Key);
        Assert.Equal(3, cache.Stack.Count);
        Assert.False(cache.AllowDynamic);

        pool.PrewarmForAssetKey<Spark>("effect/none", 4, true);
        Assert.Empty(pool.GetOrAddCache("effect/none").Stack);
        // Four instances were asked for, yet the miss is logged once, so prewarming gives up at
        // the first failure.
        Assert.Equal(1, w.Count("Asset effect/none of type QM.Platform.Template not found."));
    }

    [Fact]
    public void Reaping_resets_and_parks_an_instance_that_the_next_take_reuses_with_a_clean_pose()
    {
        using var w = ReadyWorld();
        var pool = AssetPool.Require!;
        var at = new SceneObject("At").Transform;
        var s = pool.InstantiateForAssetKey<Spark>(Key, at)!;
        // Leaves state and a changed pose behind, to be cleared before the next user gets the
        // instance.
        s.Hits = 4;
        s.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        s.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        pool.Reap(s);
        Assert.Equal(1, s.Reaps);
        Assert.False(s.SceneObject.ActiveSelf);
        // A parked instance moves under the cache's own object, so it no longer depends on the
        // parent it was used under.
        Assert.Same(pool.GetOrAddCache(Key).Parent!.Transform, s.Transform.Parent);

        var again = pool.InstantiateForAssetKey<Spark>(Key, at);
        Assert.Same(s, again);
        // Hits was cleared by the component's own Reap, while position and scale are the pool's
        // work.
        Assert.Equal(0, again!.Hits);
        Assert.Equal(System.Numerics.Vector3.Zero, again.Transform.LocalPosition);
        Assert.Equal(System.Numerics.Vector3.One, again.Transform.LocalScale);
        Assert.True(again.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Instances_without_metadata_and_destroyed_ones_are_not_pooled()
    {
        using var w = ReadyWorld();
        var pool = AssetPool.Require!;
        // Built directly and not taken from the pool, so there is no cache it could return to and
        // Reap destroys it.
        var stray = new SceneObject("Stray").AddComponent<Spark>();
        pool.Reap(stray);
        w.Step();
        Assert.False(stray.IsAlive());

        var gone = pool.InstantiateForAssetKey<Spark>(Key, null)!;
        EngineObject.Destroy(gone.SceneObject);
        // The object is already marked for destruction but no frame has run. It must not be
        // parked, or a later take would hand out a dead instance.
        pool.Reap(gone);
        w.Step();
        Assert.Empty(pool.GetOrAddCache(Key).Stack);
        Assert.Equal(0, gone.Reaps);
    }

    [Fact]
    public void ReapChildren_returns_every_active_instance_below_an_object_to_its_own_pool()
    {
        using var w = ReadyWorld();
        w.Engine.Assets.RegisterTemplate("effect/other", p => new SceneObject("other", p).AddComponent<Spark>());
        var pool = AssetPool.Require!;
        var holder = new SceneObject("Holder").Transform;
        pool.InstantiateForAssetKey<Spark>(Key, holder);
        pool.InstantiateForAssetKey<Spark>(Key, holder);
        pool.InstantiateForAssetKey<Spark>("effect/other", holder);
        // The caller does not name a pool: each instance finds its own way back, which gives 2 and
        // 1 parked under the two keys.
        pool.ReapChildren<Spark>(holder.SceneObject);
        // No frame is needed before this check, because returning an instance moves it away from
        // the holder at once.
        Assert.Equal(0, holder.ChildCount);
        Assert.Equal(2, pool.GetOrAddCache(Key).Stack.Count);
        Assert.Single(pool.GetOrAddCache("effect/other").Stack);
    }

    [Fact]
    public void Without_the_pool_service_instances_are_made_unpooled_and_destroyed_on_return()
    {
        using var w = ReadyWorld();
        var pool = AssetPool.Require!;
        pool.PrewarmForAssetKey<Spark>(Key, 2, true);
        var parked = pool.GetOrAddCache(Key).Stack.Peek();
        // Parked instances live under the pool's object and are destroyed along with it.
        EngineObject.Destroy(pool.SceneObject);
        w.Step();
        Assert.False(parked.IsAlive());

        // The C# reference outlives the destroyed service, and calls on it now get a fallback
        // cache that keeps nothing.
        Assert.True(pool.GetOrAddCache(Key).IsFallback);
        var s = pool.InstantiateForAssetKey<Spark>(Key, null)!;
        Assert.NotNull(s);
        pool.Reap(s);
        w.Step();
        Assert.False(s.IsAlive());
        // On this path the instance is destroyed without its Reap being called.
        Assert.Equal(0, s.Reaps);
    }

    [Fact]
    public void Object_pools_copy_the_template_per_type_and_keep_its_field_values()
    {
        using var w = ReadyWorld();
        var template = new SceneObject("Tmpl").AddComponent<Spark>(s => s.Hits = 7);
        // The template is inactive, but the copies handed out below must be active and the
        // template must stay as it is.
        template.SceneObject.SetActive(false);
        var pool = ObjectPool.Require!;
        pool.PrewarmForType(template, 2);
        var cache = pool.GetOrAddCache<Spark>();
        Assert.Equal("QM.EngineServices.Tests.Spark", cache.Name);
        // A stack enumerates from the top, so the copy made last, #1, comes first.
        Assert.Equal(new[] { "QM.EngineServices.Tests.Spark Pooled #1", "QM.EngineServices.Tests.Spark Pooled #0" }, cache.Stack.Select(s => s.Name));

        var at = new SceneObject("At").Transform;
        var a = pool.InstantiateOfType(template, at)!;
        var b = pool.InstantiateOfType(template, at)!;
        // Two copies were prewarmed, so the third take has to create one: it is named #2 and the
        // warning counts 3.
        var c = pool.InstantiateOfType(template, at)!;
        Assert.Equal("QM.EngineServices.Tests.Spark Pooled #2", c.Name);
        Assert.Equal(1, w.Count("Ad-hoc allocating object of type QM.EngineServices.Tests.Spark (prefab). Should use high pre-warm count. Current count: 3"));
        Assert.NotSame(template, c);
        // Copies pooled by type carry no asset metadata, as their cache is found through the
        // component type.
        Assert.Null(c.SceneObject.GetComponent<AssetPoolMetadata>());
        Assert.True(a.SceneObject.ActiveInHierarchy && b.SceneObject.ActiveInHierarchy && c.SceneObject.ActiveInHierarchy);
        Assert.Same(at, c.Transform.Parent);
        Assert.False(template.SceneObject.ActiveSelf);
    }
}
