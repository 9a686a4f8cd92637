namespace QM.Platform;

/// <summary>
/// Base of everything that lives in the scene tree: scene objects and their components.
/// Destruction is deferred: <see cref="Destroy"/> marks the object and the engine removes it at
/// the end of the current frame; from then on <see cref="EngineObjectExtensions.IsAlive"/> is false.
/// What is destroyed is the subtree as it is at the end of the frame: a child moved out from under a
/// destroyed parent before then lives on, one moved under it goes with it.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyPending;   // this or an ancestor was destroyed this frame
    internal bool destroyRequested; // Destroy was called on this very object
    internal bool destroyed;

    public abstract string Name { get; set; }

    /// <summary>True once <see cref="Destroy"/> was called, until the end of the frame removes it.</summary>
    public bool IsDestroyPending => destroyPending && !destroyed;

    /// <summary>True once the engine has removed the object.</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>Destroys a scene object (with its subtree) or a component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj == null || obj.destroyed || obj.destroyRequested) return;
        switch (obj)
        {
            case SceneObject so: so.Engine.QueueDestroy(so); break;
            case Transform t: t.SceneObject.Engine.QueueDestroy(t.SceneObject); break;
            case Component c: c.SceneObject.Engine.QueueDestroy(c); break;
        }
    }

    public override string ToString() => Name + " (" + GetType().Name + ")";
}

public static class EngineObjectExtensions
{
    /// <summary>Null-safe life test: false for null and for objects the engine has removed.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj != null && !obj.destroyed;
}
