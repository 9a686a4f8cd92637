namespace QM.Platform;

public enum SceneLoadMode { Single, Additive }

/// <summary>A loaded (or loading) scene: a name and its root objects, in order.</summary>
public sealed class Scene
{
    internal readonly List<Transform> RootTransforms = new();

    internal Scene(string name, bool persistent = false) { Name = name; IsPersistent = persistent; }

    public string Name { get; }
    /// <summary>True once the scene's build has finished and until it is unloaded.</summary>
    public bool IsLoaded { get; internal set; }
    /// <summary>The scene of objects that survive scene changes.</summary>
    public bool IsPersistent { get; }
    public int RootCount => RootTransforms.Count;

    public IReadOnlyList<SceneObject> RootObjects
    {
        get
        {
            var list = new List<SceneObject>(RootTransforms.Count);
            foreach (var t in RootTransforms) if (!t.SceneObject.destroyed) list.Add(t.SceneObject);
            return list;
        }
    }

    internal void AddRoot(SceneObject so)
    {
        if (!RootTransforms.Contains(so.Transform)) RootTransforms.Add(so.Transform);
    }

    internal void RemoveRoot(SceneObject so) => RootTransforms.Remove(so.Transform);

    public override string ToString() => "Scene " + Name;
}

/// <summary>A scene load or unload in progress. Never throws; failures end with <see cref="Error"/> set.</summary>
public sealed class SceneOperation : IOperation
{
    internal SceneOperation(string sceneName, bool isLoad) { SceneName = sceneName; IsLoad = isLoad; }

    public string SceneName { get; }
    public bool IsLoad { get; }
    public Scene? Scene { get; internal set; }
    public float Progress { get; internal set; }
    public bool IsDone { get; private set; }
    public bool Succeeded => IsDone && Error == null;
    public string? Error { get; private set; }

    /// <summary>Called once when the operation ends (at once when added after the end).</summary>
    public event Action<SceneOperation>? Completed
    {
        add
        {
            if (!IsDone) { completed += value; return; }
            try { value?.Invoke(this); }
            catch (Exception e) { PlatformLog.Error("Exception in scene operation callback: " + e); }
        }
        remove { completed -= value; }
    }
    Action<SceneOperation>? completed;

    internal void Finish(string? error)
    {
        if (IsDone) return;
        Error = error;
        Progress = 1;
        IsDone = true;
        var c = completed;
        completed = null;
        try { c?.Invoke(this); }
        catch (Exception e) { PlatformLog.Error("Exception in scene operation callback: " + e); }
    }
}
