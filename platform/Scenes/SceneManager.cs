namespace QM.Platform;

/// <summary>
/// Scenes are built by code registered under a name. Loads and unloads are operations that advance
/// at the end of each frame, one operation at a time in request order. A single-mode load unloads
/// every other scene (but not the persistent one) and becomes the active scene; an additive load
/// leaves the active scene as it is. Objects of a loading scene stay inactive until its build ends.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "KeepAcrossLoads";

    readonly Engine engine;
    readonly Dictionary<string, Func<Scene, IEnumerable<float>>> builders = new(StringComparer.Ordinal);
    readonly List<Scene> loaded = new();
    readonly Queue<Job> jobs = new();
    Scene? building;
    Scene? persistent;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        var first = new Scene("Untitled") { IsLoaded = true };
        loaded.Add(first);
        ActiveScene = first;
    }

    /// <summary>The scene new objects go to (when none is being built).</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>Loaded scenes in load order, without the persistent scene.</summary>
    public IReadOnlyList<Scene> Loaded => loaded;

    /// <summary>Registers a scene built at once.</summary>
    public void Register(string name, Action<Scene> build) => Register(name, s => Once(build, s));

    static IEnumerable<float> Once(Action<Scene> build, Scene scene)
    {
        build(scene);
        yield break;
    }

    /// <summary>Registers a scene built over frames; each yielded value (0..1) is the progress reached, one frame each.</summary>
    public void Register(string name, Func<Scene, IEnumerable<float>> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        builders[name] = build;
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public Scene? Find(string name)
    {
        foreach (var s in loaded) if (s.Name == name) return s;
        return null;
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsPersistent) return false;
        ActiveScene = scene;
        return true;
    }

    public SceneOperation Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var op = new SceneOperation(name ?? "", true);
        if (string.IsNullOrEmpty(name) || !builders.ContainsKey(name))
        {
            PlatformLog.Error("Scene '" + name + "' is not registered");
            op.Finish("unknown scene");
            return op;
        }
        jobs.Enqueue(new Job(op, mode));
        return op;
    }

    /// <summary>Unloads the first loaded scene of that name (when the operation runs).</summary>
    public SceneOperation Unload(string name)
    {
        var op = new SceneOperation(name ?? "", false);
        jobs.Enqueue(new Job(op, SceneLoadMode.Additive));
        return op;
    }

    /// <summary>Unloads this very scene, even when others of the same name are loaded.</summary>
    public SceneOperation Unload(Scene? scene)
    {
        if (scene == null)
        {
            var none = new SceneOperation("", false);
            PlatformLog.Error("Cannot unload a scene: none given");
            none.Finish("no scene");
            return none;
        }
        var op = new SceneOperation(scene.Name, false);
        jobs.Enqueue(new Job(op, SceneLoadMode.Additive) { Target = scene });
        return op;
    }

    /// <summary>Moves the root of <paramref name="obj"/> to the persistent scene, which no load unloads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (!obj.IsAlive()) return;
        var root = obj.Transform.Root.SceneObject;
        if (root != obj) PlatformLog.Warn("KeepAcrossLoads on a child object keeps its root " + root.Name);
        persistent ??= new Scene(PersistentSceneName, true) { IsLoaded = true };
        if (root.Scene == persistent) return;
        root.SetSceneForRoot(persistent);
        // an object taken out of a scene still being built wakes now, as the persistent scene is loaded
        engine.RefreshSubtree(root);
    }

    internal Scene CreationScene()
    {
        if (building != null) return building;
        if (ActiveScene == null || !ActiveScene.IsLoaded)
        {
            var s = new Scene("Untitled") { IsLoaded = true };
            loaded.Add(s);
            ActiveScene = s;
        }
        return ActiveScene;
    }

    internal IEnumerable<Scene> AllLoaded()
    {
        foreach (var s in loaded) if (s.IsLoaded) yield return s;
        if (persistent != null) yield return persistent;
    }

    sealed class Job(SceneOperation op, SceneLoadMode mode)
    {
        public readonly SceneOperation Op = op;
        public readonly SceneLoadMode Mode = mode;
        public IEnumerator<float>? Steps;
        public bool Started;
        public Scene? Target;
    }

    /// <summary>Advances the first pending operation by one step (end of frame).</summary>
    internal void StepOperations()
    {
        while (jobs.Count > 0)
        {
            var job = jobs.Peek();
            bool finished = job.Op.IsLoad ? StepLoad(job) : StepUnload(job);
            if (!finished) return;
            jobs.Dequeue();
            // an operation that ended this frame lets the next one begin on the next frame
            return;
        }
    }

    bool StepUnload(Job job)
    {
        var scene = job.Target != null ? (loaded.Contains(job.Target) ? job.Target : null) : Find(job.Op.SceneName);
        if (scene == null)
        {
            PlatformLog.Error("Cannot unload scene '" + job.Op.SceneName + "': it is not loaded");
            job.Op.Finish("not loaded");
            return true;
        }
        UnloadNow(scene);
        job.Op.Scene = scene;
        job.Op.Finish(null);
        return true;
    }

    void UnloadNow(Scene scene)
    {
        // objects that callbacks of the dying objects create in this scene go with it
        for (int round = 0; round < 16 && scene.RootCount > 0; round++)
        {
            foreach (var root in scene.RootObjects) EngineObject.Destroy(root);
            engine.FlushDestroyed();
        }
        if (scene.RootCount > 0)
            PlatformLog.Error("Scene '" + scene.Name + "' kept making objects while unloading; " + scene.RootCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " left behind");
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (ActiveScene == scene) ActiveScene = loaded.FirstOrDefault(s => s.IsLoaded);
    }

    bool StepLoad(Job job)
    {
        var op = job.Op;
        if (!job.Started)
        {
            job.Started = true;
            if (job.Mode == SceneLoadMode.Single)
                foreach (var s in loaded.ToArray()) UnloadNow(s);
            var scene = new Scene(op.SceneName);
            op.Scene = scene;
            loaded.Add(scene);
            building = scene;
            try { job.Steps = builders[op.SceneName](scene).GetEnumerator(); }
            catch (Exception e) { return FailLoad(job, e); }
            finally { building = null; }
        }
        var target = op.Scene!;
        building = target;
        try
        {
            if (job.Steps!.MoveNext())
            {
                float p = job.Steps.Current;
                if (!float.IsNaN(p)) op.Progress = Math.Max(op.Progress, Math.Clamp(p, 0f, 0.99f));
                return false;
            }
        }
        catch (Exception e) { return FailLoad(job, e); }
        finally { building = null; }

        target.IsLoaded = true;
        if (job.Mode == SceneLoadMode.Single || ActiveScene == null)
        {
            ActiveScene = target;
            engine.Time.MarkSceneLoaded();
        }
        foreach (var root in target.RootObjects) engine.RefreshSubtree(root);
        op.Finish(null);
        return true;
    }

    bool FailLoad(Job job, Exception e)
    {
        PlatformLog.Error("Building scene '" + job.Op.SceneName + "' failed: " + e);
        var scene = job.Op.Scene;
        if (scene != null)
        {
            foreach (var root in scene.RootObjects) EngineObject.Destroy(root);
            engine.FlushDestroyed();
            loaded.Remove(scene);
        }
        job.Op.Finish("build failed: " + e.Message);
        return true;
    }
}

/// <summary>Static view of the current engine's scenes.</summary>
public static class Scenes
{
    static SceneManager M => Engine.RequireCurrent().Scenes;
    public static SceneOperation Load(string name, SceneLoadMode mode = SceneLoadMode.Single) => M.Load(name, mode);
    public static SceneOperation Unload(string name) => M.Unload(name);
    public static Scene? Active => M.ActiveScene;
    public static void KeepAcrossLoads(SceneObject obj) => M.KeepAcrossLoads(obj);
}
