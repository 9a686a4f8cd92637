namespace QM.Platform;

// The component lifecycle (see ComponentState): creation and enabling as objects become active,
// the start points of the frame, and destruction at the end of the frame.
public sealed partial class Engine
{
    /// <summary>
    /// Rises whenever a component is added or an object's activity is refreshed: a search of the
    /// scenes that found nothing finds nothing again as long as this number stays the same.
    /// </summary>
    public long StructureVersion { get; private set; }

    /// <summary>Starts the components waiting for it, in the order they were enabled; each joins the passes in that order.</summary>
    void StartPending()
    {
        if (pendingStart.Count == 0) return;
        // the batch is copied so that components queued by OnStarted wait for the next start; the
        // copy is reused (starts never nest: OnStarted runs here only)
        var batch = startBatch;
        batch.Clear();
        batch.AddRange(pendingStart);
        pendingStart.Clear();
        foreach (var c in batch)
        {
            c.startQueued = false;
            if (c.destroyPending || c.destroyed || c.HasStarted) continue;
            if (!c.HasEnabled) continue;  // re-queued when enabled again
            c.state = ComponentState.Running;
            c.startOrder = nextStartOrder++;
            running.Add(c);
            JoinPassLists(c);
            try { c.OnStarted(); }
            catch (Exception e) { LogException(c, "OnStarted", e); }
        }
    }

    // ---- activation -------------------------------------------------------------------------

    /// <summary>Enabled → Created before its start, Running → Disabled after it (the caller runs <c>OnDisabled</c>).</summary>
    static void Disable(Component c) => c.state = c.HasStarted ? ComponentState.Disabled : ComponentState.Created;

    /// <summary>Brings one component's created/enabled state in line with its flags and its object.</summary>
    internal void RefreshComponent(Component c)
    {
        StructureVersion++;
        if (c is Transform || c.destroyed) return;
        var so = c.SceneObject;
        bool objectActive = so.ActiveInHierarchy && !so.destroyPending;
        if (objectActive && c.state == ComponentState.New && !c.destroyPending)
        {
            c.state = ComponentState.Created;
            try { c.OnCreated(); }
            catch (Exception e) { LogException(c, "OnCreated", e); }
            objectActive = so.ActiveInHierarchy && !so.destroyPending;
        }
        bool want = objectActive && c.Enabled && !c.destroyPending && c.HasCreated;
        if (want && !c.HasEnabled)
        {
            bool started = c.HasStarted;
            c.state = started ? ComponentState.Running : ComponentState.Enabled;
            if (!started && !c.startQueued) { c.startQueued = true; pendingStart.Add(c); }
            try { c.OnEnabled(); }
            catch (Exception e) { LogException(c, "OnEnabled", e); }
        }
        else if (!want && c.HasEnabled)
        {
            Disable(c);
            try { c.OnDisabled(); }
            catch (Exception e) { LogException(c, "OnDisabled", e); }
        }
        if (!so.ActiveInHierarchy) Routines.StopAll(c);
    }

    /// <summary>Refreshes every component of the object and of its descendants, parents first.</summary>
    internal void RefreshSubtree(SceneObject so)
    {
        StructureVersion++;
        if (so.destroyed) return;
        // snapshots, as the callbacks may add or remove components and children; rented, as
        // objects are activated and moved every frame (pooled shots)
        int n = so.components.Count;
        var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        so.components.CopyTo(comps);
        try { for (int i = 0; i < n; i++) RefreshComponent(comps[i]); }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(comps, clearArray: true); }
        var children = so.Transform.children;
        int m = children.Count;
        if (m == 0) return;
        var kids = System.Buffers.ArrayPool<Transform>.Shared.Rent(m);
        children.CopyTo(kids);
        try { for (int i = 0; i < m; i++) RefreshSubtree(kids[i].SceneObject); }
        finally { System.Buffers.ArrayPool<Transform>.Shared.Return(kids, clearArray: true); }
    }

    // ---- destruction ------------------------------------------------------------------------

    internal void QueueDestroy(SceneObject so)
    {
        so.destroyRequested = true;
        MarkPending(so, true);
        destroyQueue.Add(so);
    }

    internal void QueueDestroy(Component c)
    {
        c.destroyRequested = true;
        c.destroyPending = true;
        destroyQueue.Add(c);
    }

    /// <summary>Sets the pending flags of a subtree: pending when destroyed itself or under a pending parent.</summary>
    static void MarkPending(SceneObject so, bool inherited)
    {
        bool pending = inherited || so.destroyRequested;
        so.destroyPending = pending;
        foreach (var c in so.components) c.destroyPending = pending || c.destroyRequested;
        foreach (var k in so.Transform.children) MarkPending(k.SceneObject, pending);
    }

    /// <summary>After a move in the tree: the object is pending destruction exactly when it or a new ancestor is.</summary>
    internal static void UpdatePendingAfterMove(SceneObject so)
    {
        if (so.destroyed) return;
        bool inherited = so.Transform.Parent?.SceneObject.destroyPending ?? false;
        if (so.destroyPending != (inherited || so.destroyRequested)) MarkPending(so, inherited);
    }

    /// <summary>Removes everything destroyed this frame: OnDisabled, then OnDestroyed, then unlinks.</summary>
    internal void FlushDestroyed()
    {
        int guard = 0;
        while (destroyQueue.Count > 0 && guard++ < 64)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch)
            {
                if (o.destroyed) continue;
                if (o is SceneObject so) DestroyNow(so);
                else if (o is Component c) DestroyNow(c);
            }
        }
        if (runningHoles)
        {
            running.RemoveAll(c => c == null || c.destroyed);
            runningVersion++;
            runningHoles = false;
        }
    }

    void DestroyNow(SceneObject so)
    {
        var all = new List<SceneObject>();
        Collect(so, all);
        foreach (var o in all)
            foreach (var c in o.components)
                if (c.HasEnabled)
                {
                    Disable(c);
                    try { c.OnDisabled(); } catch (Exception e) { LogException(c, "OnDisabled", e); }
                }
        foreach (var o in all)
            foreach (var c in o.components.ToArray())
                FinishComponent(c);
        so.Transform.DetachForDestroy();
        so.Scene.RemoveRoot(so);
        foreach (var o in all) o.destroyed = true;
    }

    static void Collect(SceneObject so, List<SceneObject> into)
    {
        into.Add(so);
        foreach (var k in so.Transform.children) Collect(k.SceneObject, into);
    }

    void DestroyNow(Component c)
    {
        if (c.HasEnabled)
        {
            Disable(c);
            try { c.OnDisabled(); } catch (Exception e) { LogException(c, "OnDisabled", e); }
        }
        FinishComponent(c);
        c.SceneObject.components.Remove(c);
    }

    void FinishComponent(Component c)
    {
        if (c.destroyed) return;
        c.destroyPending = true;
        Routines.StopAll(c);
        if (c.HasCreated && c is not Transform)
        {
            try { c.OnDestroyed(); } catch (Exception e) { LogException(c, "OnDestroyed", e); }
        }
        if (c.HasStarted) runningHoles = true;  // compacted once at the end of the flush
        c.state = ComponentState.Destroyed;
        c.destroyed = true;
    }
}
