namespace QM.Platform;

/// <summary>
/// A behaviour attached to a <see cref="SceneObject"/>. Lifecycle, in order of first occurrence:
/// <list type="number">
/// <item><see cref="OnCreated"/>: once, when the object is first active in the hierarchy (at once when added to an active object).</item>
/// <item><see cref="OnEnabled"/>: each time the component becomes enabled on an object active in the hierarchy.</item>
/// <item><see cref="OnStarted"/>: once, before its first fixed step or frame; never in the pass during which it was added.</item>
/// <item><see cref="OnFixedStep"/>, <see cref="OnFrame"/>, <see cref="OnLateFrame"/>: while active and enabled.</item>
/// <item><see cref="OnDisabled"/>: each time it stops being active and enabled (also before destruction).</item>
/// <item><see cref="OnDestroyed"/>: once, at the end of the frame in which it or its object was destroyed (only if created).</item>
/// </list>
/// <see cref="LifecycleState"/> tells where the component is in this lifecycle.
/// </summary>
public abstract class Component : EngineObject
{
    SceneObject? sceneObject;
    bool enabled = true;
    internal ComponentState state;
    internal bool startQueued;  // in the engine's list of components waiting to start
    internal bool listed;       // in its object's component list: only then do changes run callbacks
    internal long startOrder = -1;

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => SceneObject.Transform;
    public override string Name { get => SceneObject.Name; set => SceneObject.Name = value; }
    internal Engine Engine => SceneObject.Engine;
    internal void Attach(SceneObject owner) => sceneObject = owner;

    /// <summary>A field-by-field copy with a fresh lifecycle, not yet attached.</summary>
    internal Component CopyForInstantiate()
    {
        var c = (Component)MemberwiseClone();
        c.sceneObject = null;
        c.state = ComponentState.New;
        c.startQueued = c.listed = false;
        c.destroyPending = c.destroyRequested = c.destroyed = false;
        c.startOrder = -1;
        c.OnCopied();
        return c;
    }

    /// <summary>Whether the component wants callbacks; it also needs an object active in the hierarchy.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (sceneObject != null && listed) Engine.RefreshComponent(this);
        }
    }

    /// <summary>Where the component is in its lifecycle.</summary>
    public ComponentState LifecycleState => state;

    /// <summary><c>OnCreated</c> ran and the component is not destroyed.</summary>
    internal bool HasCreated => state is not (ComponentState.New or ComponentState.Destroyed);
    /// <summary><c>OnEnabled</c> ran last (of it and <c>OnDisabled</c>).</summary>
    internal bool HasEnabled => state is ComponentState.Enabled or ComponentState.Running;
    /// <summary><c>OnStarted</c> ran and the component is not destroyed.</summary>
    internal bool HasStarted => state is ComponentState.Running or ComponentState.Disabled;

    /// <summary>Enabled, on an object active in the hierarchy, and not being destroyed.</summary>
    public bool IsActiveAndEnabled => HasEnabled && !destroyPending;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Starts an iterator routine owned by this component; it runs at once up to its first yield.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator body) => Engine.Routines.Start(this, body);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    /// <summary>
    /// On a fresh copy made by <see cref="ObjectCopier"/>, before it is attached: no constructor ran
    /// for it, and its fields are still the original's.
    /// </summary>
    protected internal virtual void OnCopied() { }
    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnAppFocus(bool focused) { }
    /// <summary>The app is about to quit; save here.</summary>
    protected internal virtual void OnAppQuit() { }
}
