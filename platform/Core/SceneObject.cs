namespace QM.Platform;

/// <summary>
/// A node of the scene tree: a name, an active flag, a layer, a <see cref="Transform"/> and components.
/// New objects are placed at the root of the scene being built, or else of the active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    string name;
    bool activeSelf = true;
    internal readonly List<Component> components = new();
    internal Engine Engine { get; }

    public SceneObject(string name = "SceneObject", Transform? parent = null) : this(Engine.RequireCurrent(), name, parent) { }

    public SceneObject(Engine engine, string name, Transform? parent = null)
    {
        Engine = engine;
        this.name = name ?? "";
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        var scene = parent != null ? parent.SceneObject.Scene : engine.Scenes.CreationScene();
        Scene = scene;
        scene.AddRoot(this);
        if (parent != null) Transform.SetParent(parent, false);
        creationLog?.Add(this);
    }

    [ThreadStatic] static List<SceneObject>? creationLog;

    /// <summary>Runs <paramref name="build"/> and returns, with its result, every object it created on this
    /// thread (nested calls report to their callers as well).</summary>
    internal static T Tracking<T>(Func<T> build, out List<SceneObject> created)
    {
        var outer = creationLog;
        var mine = new List<SceneObject>();
        creationLog = mine;
        try { return build(); }
        finally
        {
            creationLog = outer;
            outer?.AddRange(mine);
            created = mine;
        }
    }

    /// <summary>Destroys the topmost of <paramref name="objects"/> (their subtrees go with them).</summary>
    internal static void DestroyTops(List<SceneObject> objects)
    {
        var set = new HashSet<SceneObject>(objects);
        foreach (var o in objects)
        {
            if (!o.IsAlive()) continue;
            var p = o.Transform.Parent;
            if (p == null || !set.Contains(p.SceneObject)) Destroy(o);
        }
    }

    public override string Name { get => name; set => name = value ?? ""; }
    public Transform Transform { get; }
    public Scene Scene { get; private set; }
    /// <summary>Physics and render layer, 0 to 31; other values are refused (they would alias a layer in masks).</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is >= 0 and <= 31)
            {
                if (value == layer) return;
                layer = value;
                // the physics hands out candidates by layer, and renderers keep the layer beside them
                foreach (var c in components)
                {
                    if (c is Collider collider) collider.LayerChanged();
                    else if (c is MeshRenderer r) r.layer = value;
                }
            }
            else PlatformLog.Warn("Layer " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " refused for " + name + ": layers are 0 to 31");
        }
    }
    int layer;
    public string Tag { get; set; } = "";
    /// <summary>The key of the template this object is the root of (set when the registry builds it, kept by copies); null elsewhere.</summary>
    public string? TemplateKey { get; internal set; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy
    {
        get
        {
            if (destroyed || !Scene.IsLoaded) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject.activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        Engine.RefreshSubtree(this);
    }

    /// <summary>Changes the flag without running callbacks (the caller refreshes).</summary>
    internal void SetActiveSilently(bool value) => activeSelf = value;

    public IReadOnlyList<Component> Components => components;

    /// <summary>A copy of <paramref name="original"/> and its subtree (see <see cref="ObjectCopier"/>).</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool keepWorldPose = false) =>
        ObjectCopier.Instantiate(original, parent, keepWorldPose);

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component; <paramref name="configure"/> runs before its <c>OnCreated</c>.</summary>
    public T AddComponent<T>(Action<T>? configure) where T : Component, new()
    {
        if (typeof(T) == typeof(Transform)) throw new InvalidOperationException("an object has exactly one transform");
        var c = new T();
        c.Attach(this);
        if (destroyed)
        {
            PlatformLog.Error("AddComponent<" + typeof(T).Name + "> on destroyed object " + name + ": not added");
            c.destroyRequested = c.destroyPending = c.destroyed = true;
            return c;
        }
        configure?.Invoke(c);
        components.Add(c);
        c.listed = true;
        Engine.RefreshComponent(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) into.Add(t);
    }

    public List<T> GetComponents<T>() where T : class { var l = new List<T>(); GetComponents(l); return l; }

    /// <summary>Depth first, this object first. Inactive objects are searched only with <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var so = child.SceneObject;
            if (!includeInactive && !so.activeSelf) continue;
            var found = so.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        foreach (var child in Transform.children)
        {
            if (!includeInactive && !child.SceneObject.activeSelf) continue;
            child.SceneObject.CollectInChildren(into, includeInactive);
        }
    }

    /// <summary>This object first, then up the parents. Inactive objects only with <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var so = t.SceneObject;
            if (!includeInactive && !so.ActiveInHierarchy) continue;
            var found = so.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    internal void MoveToScene(Scene scene)
    {
        if (Scene == scene) return;
        Scene = scene;
        foreach (var c in Transform.children) c.SceneObject.MoveToScene(scene);
    }

    internal void SetSceneForRoot(Scene scene)
    {
        Scene.RemoveRoot(this);
        MoveToScene(scene);
        scene.AddRoot(this);
    }

    /// <summary>Creates an object with the given components.</summary>
    public static SceneObject Create(string name, Transform? parent = null) => new(name, parent);
}
