using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>
/// Process-wide facts shared by every singleton type: whether the application is quitting (from then
/// on no singleton is created), and the resets that tests use.
/// </summary>
public static class Singletons
{
    static readonly object gate = new();
    static readonly List<Action> resets = new();
    static Platform.Engine? hookedEngine;
    static volatile bool quitting;

    /// <summary>True once the application began to quit; never cleared during a run.</summary>
    public static bool IsQuitting => quitting;

    internal static void MarkQuitting() => quitting = true;

    internal static void Register(Action reset)
    {
        lock (gate) resets.Add(reset);
    }

    /// <summary>Watches the current engine's quit event (once per engine).</summary>
    internal static void HookEngine(Platform.Engine engine)
    {
        lock (gate)
        {
            if (hookedEngine == engine) return;
            hookedEngine = engine;
            engine.AppQuitting += MarkQuitting;
        }
    }

    /// <summary>Forgets every remembered instance and the quitting flag (for tests).</summary>
    internal static void Reset()
    {
        Action[] all;
        lock (gate)
        {
            all = resets.ToArray();
            if (hookedEngine != null) hookedEngine.AppQuitting -= MarkQuitting;
            hookedEngine = null;
        }
        foreach (var r in all) r();
        quitting = false;
    }
}

/// <summary>
/// One scene component per service type, found among the loaded scenes or created on demand. A
/// created instance lives on its own object that survives scene changes. When the instance is
/// destroyed (its scene unloaded, say) the type is looked up again on the next request, so a service
/// placed in a scene that reloads is found again; only quitting the application stops creation.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    static readonly object mutex = new();
    static T? instance;
    static bool registered;
    // the engine and its structure version at the last search that found nothing: while both
    // stay the same, a lookup that may not create answers "none" without searching again
    static Platform.Engine? missEngine;
    static long missVersion;
    // components of this type made (constructed or copied from a template) and not yet destroyed;
    // one destroyed without its OnDestroyed stays counted: while there are none, no search can find
    // one, and a lookup that may not create answers "none" at once, however much the scenes change
    static int alive;

    protected Singleton() => Interlocked.Increment(ref alive);

    // a copy runs no constructor, but its OnDestroyed counts it out like any other
    protected sealed override void OnCopied() => Interlocked.Increment(ref alive);

    /// <summary>The existing component or none; never creates, never logs.</summary>
    public static T? WeakInstance => GetInstance(false, false);
    public static T? Maybe => GetInstance(false, false);

    /// <summary>The component, created when missing.</summary>
    public static T? Instance => GetInstance(true, true);
    public static T? Require => GetInstance(true, true);

    public static T? GetInstance(bool errorOnFail, bool mayAllocate)
    {
        if (Singletons.IsQuitting)
        {
            if (errorOnFail)
                Log.W("get of singleton instance " + typeof(T).FullName + " has been called after instance was destroyed.");
            return null;
        }
        // the common case, a live instance, answers without the lock (every frame asks many times)
        var current = Volatile.Read(ref instance);
        if (Usable(current)) return current;
        var engine = Platform.Engine.Current;
        lock (mutex)
        {
            if (!registered)
            {
                registered = true;
                Singletons.Register(() => { lock (mutex) { instance = null; missEngine = null; } });
            }
            if (Usable(instance)) return instance;
            instance = null;
            if (engine == null) return null;
            if (!mayAllocate && Volatile.Read(ref alive) == 0) return null;
            if (!mayAllocate && ReferenceEquals(missEngine, engine) && missVersion == engine.StructureVersion) return null;
            Singletons.HookEngine(engine);

            var found = engine.FindObjectsOfType<T>(false).Where(Usable).ToList();
            if (found.Count > 0)
            {
                instance = found[0];
                if (found.Count > 1)
                    Log.E("More than one instance of " + typeof(T).FullName + " detected. Singletons can only have one");
            }
            else if (!mayAllocate)
            {
                missEngine = engine;
                missVersion = engine.StructureVersion;
            }
            else
            {
                var holder = new SceneObject(engine, "Singleton " + typeof(T).FullName);
                instance = holder.AddComponent<T>();
                engine.Scenes.KeepAcrossLoads(holder);
            }
            return instance;
        }
    }

    static bool Usable(T? c) => c.IsAlive() && !c!.IsDestroyPending && !c.SceneObject.IsDestroyPending;

    protected override void OnDestroyed()
    {
        Interlocked.Decrement(ref alive);
        lock (mutex)
            if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnAppQuit() => Singletons.MarkQuitting();
}
