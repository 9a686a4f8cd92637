using System.Collections.Concurrent;
using QM.Platform.UI;

namespace QM.Platform;

/// <summary>
/// The world and its loop. A host owns one engine, its clock and its drawing surface, and calls
/// <see cref="RunFrame"/> once per frame. The phases of a frame, in order:
/// <list type="number">
/// <item>Input: queued input events are applied (<see cref="Input"/>), then the input handlers run (<see cref="AddInputHandler"/>: the UI event system).</item>
/// <item>Main-thread queue: posted actions, then every pump added with <see cref="AddMainThreadPump"/>.</item>
/// <item>Fixed steps: zero or more steps of <see cref="GameTime.FixedDeltaTime"/>, at most <see cref="GameTime.MaxFixedStepsPerFrame"/>.</item>
/// <item>Frame: <c>OnFrame</c> of every component.</item>
/// <item>Routines: every running routine whose wait is over is resumed.</item>
/// <item>Late frame: <c>OnLateFrame</c> of every component.</item>
/// <item>Audio: voices follow their objects, delays and mixer snapshots advance (unscaled time).</item>
/// <item>3D render (the cameras of <see cref="Graphics"/>, with its debug lines), then UI render (sorted by <see cref="IRenderUI.UiOrder"/>).</item>
/// <item>End of frame: pending scene operations advance, destroyed objects are removed.</item>
/// </list>
/// Components waiting for <c>OnStarted</c> are started at the beginning of each fixed step and of the
/// frame pass; one added during a pass is started at the next of these points, never in its own pass.
/// <para>
/// Handler order: within every pass (fixed step, frame, late frame, render) components are called in
/// start order, the order in which they received <c>OnStarted</c>; components started at the same
/// point start in the order in which they were enabled. Replays of the simulation depend on this order.
/// </para>
/// </summary>
public sealed partial class Engine
{
    static Engine? current;

    /// <summary>The engine of this process (the last one created).</summary>
    public static Engine? Current => current;
    internal static Engine RequireCurrent() => current ?? throw new InvalidOperationException("no engine: create a host first");

    readonly List<Component?> running = new();        // started components, in start order
    readonly List<Component> pendingStart = new();
    readonly List<Component> startBatch = new();
    readonly List<Action> handlerScratch = new(), pumpScratch = new();
    readonly List<EngineObject> destroyQueue = new();
    readonly ConcurrentQueue<Action> posted = new();
    readonly List<Action> pumps = new();
    readonly List<IRenderUI> uiScratch = new();
    readonly List<(int Order, int Index)> uiOrder = new();
    readonly List<Action> inputHandlers = new();
    long nextStartOrder;
    bool runningHoles;
    bool quitDone;
    bool inFrame;

    public Engine(IClock clock, PlatformServices? services = null)
    {
        Clock = clock;
        Time = new GameTime(clock);
        Input = new InputState();
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Assets = new AssetRegistry();
        Services = services ?? new PlatformServices(null);
        Graphics = new RenderWorld(this);
        Physics = new PhysicsWorld();
        Audio = new AudioSystem(this);
        // a texture or mesh the assets let go of leaves the GPU too; one still in use is uploaded again when drawn
        Assets.Released += a => { if (a is Texture or Mesh) Graphics.Backend.Release(a); };
        current = this;
    }

    public IClock Clock { get; }
    public GameTime Time { get; }
    public InputState Input { get; }
    public RoutineRunner Routines { get; }
    public SceneManager Scenes { get; }
    public AssetRegistry Assets { get; }
    public PlatformServices Services { get; }

    // 3D world: cameras and renderers, colliders and casts, voices and the mixer (hosts set the backends)
    public RenderWorld Graphics { get; }
    public PhysicsWorld Physics { get; }
    public AudioSystem Audio { get; }

    /// <summary>What the UI's triangles are drawn through, set by the host beside the 3D backend and the
    /// sound device (<see cref="UiSystem.Backend"/> overrides it for one UI).</summary>
    public IUiBackend UiBackend { get; set; } = NullUiBackend.Shared;

    /// <summary>Size of the drawing surface in pixels, set by the host.</summary>
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    public float ScreenDpi { get; set; } = 96;

    /// <summary>The orientation code last asked for (<see cref="RequestOrientation"/>); hosts honour it where they can.</summary>
    public ScreenOrientation RequestedOrientation { get; private set; }
    /// <summary>Raised when the requested orientation changes.</summary>
    public event Action<ScreenOrientation>? OrientationRequested;

    /// <summary>Asks for a portrait or landscape screen: the window host turns its window; headless hosts record the request.</summary>
    public void RequestOrientation(ScreenOrientation orientation)
    {
        if (!Enum.IsDefined(orientation))
        {
            PlatformLog.Warn("Unknown screen orientation " + ((int)orientation).ToString(System.Globalization.CultureInfo.InvariantCulture) + " ignored");
            return;
        }
        if (orientation == RequestedOrientation) return;
        RequestedOrientation = orientation;
        PlatformLog.Info("Screen orientation requested: " + orientation);
        Guard(() => OrientationRequested?.Invoke(orientation), "orientation handler");
    }
    /// <summary>How many times code asked to minimise the window (<see cref="RequestMinimise"/>).</summary>
    public int MinimiseRequests { get; private set; }
    /// <summary>Raised for each minimise request.</summary>
    public event Action? MinimiseRequested;

    /// <summary>Asks to send the app to the background: the window host minimises its window, headless hosts record it.</summary>
    public void RequestMinimise()
    {
        MinimiseRequests++;
        PlatformLog.Info("Minimise requested");
        Guard(() => MinimiseRequested?.Invoke(), "minimise handler");
    }

    /// <summary>Processor and GPU time of the last frame.</summary>
    public FrameTimings FrameTimings { get; } = new();

    public Color ClearColor { get; set; } = new(0.1f, 0.11f, 0.14f);

    public bool IsPaused { get; private set; }
    public bool IsFocused { get; private set; } = true;
    public bool QuitRequested { get; private set; }

    /// <summary>Frames per second the host aims for (0 or less: as fast as possible).</summary>
    public int TargetFrameRate { get; set; } = 60;

    public event Action<bool>? AppPaused;
    /// <summary>The system is short of memory (not raised on the desktop today; hosts may). Handlers may call
    /// <see cref="AssetRegistry.UnloadUnused"/> on <see cref="Assets"/>.</summary>
    public event Action? LowMemory;
    public event Action<bool>? AppFocusChanged;
    public event Action? AppQuitting;

    /// <summary>Queues an action for the next main-thread phase; safe from any thread.</summary>
    public void Post(Action action) => posted.Enqueue(action);

    /// <summary>Adds a drain called once per frame in the main-thread phase (the runtime's dispatcher plugs in here).</summary>
    public void AddMainThreadPump(Action pump) { lock (pumps) pumps.Add(pump); }
    public void RemoveMainThreadPump(Action pump) { lock (pumps) pumps.Remove(pump); }

    /// <summary>Adds a handler run in the input phase, right after the queued input was applied
    /// (the UI event system turns pointer events into UI events here). Main thread only.</summary>
    public void AddInputHandler(Action handler) => inputHandlers.Add(handler);
    public void RemoveInputHandler(Action handler) => inputHandlers.Remove(handler);

    /// <summary>Runs one whole frame; <paramref name="surface"/> may be null (nothing is drawn).
    /// A call from inside a frame (a callback stepping the host) is refused and logged: the passes of
    /// the outer frame would otherwise see their lists change under them. An exception in one phase
    /// is logged and the frame goes on, so the end of the frame always runs.</summary>
    public void RunFrame(IDrawSurface? surface)
    {
        if (inFrame)
        {
            PlatformLog.Error("RunFrame called from inside a frame; ignored");
            return;
        }
        inFrame = true;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try { RunPhases(surface); }
        finally
        {
            inFrame = false;
            FrameTimings.CompleteFrame(Time.FrameCount, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    }

    void RunPhases(IDrawSurface? surface)
    {
        Time.BeginFrame();
        Input.BeginFrame();
        handlerScratch.Clear();
        handlerScratch.AddRange(inputHandlers);
        foreach (var h in handlerScratch) Guard(h, "input handler");

        RunMainThreadQueue();

        int steps = Time.FixedStepsDue();
        for (int i = 0; i < steps; i++)
        {
            StartPending();
            Time.EnterFixedStep();
            try { Dispatch(Pass.Fixed); }
            finally { Time.LeaveFixedStep(); }
        }

        StartPending();
        Dispatch(Pass.Frame);
        Routines.Step();
        Dispatch(Pass.Late);
        Guard(updateAudio ??= () => Audio.Update(Time.UnscaledDeltaTime), "audio update");

        if (surface != null)
        {
            renderSurface = surface;
            try { Guard(renderFrame ??= RenderFrame, "render"); }
            finally { renderSurface = null; }
        }
        Guard(endRender ??= Graphics.EndFrame, "end of render");

        Guard(stepScenes ??= Scenes.StepOperations, "scene operations");
        Guard(flushDestroyed ??= FlushDestroyed, "destroy");
        Time.EndFrame();
    }

    // the frame's delegates, made once rather than every frame
    Action? updateAudio, renderFrame, endRender, stepScenes, flushDestroyed;
    IDrawSurface? renderSurface;

    void RenderFrame()
    {
        var surface = renderSurface!;
        ScreenWidth = surface.Width;
        ScreenHeight = surface.Height;
        Render(surface);
    }

    /// <summary>True while <see cref="RunFrame"/> runs.</summary>
    public bool IsInFrame => inFrame;

    void RunMainThreadQueue()
    {
        // only what was queued before this phase began: an action that posts again runs next frame
        int due = posted.Count;
        for (int i = 0; i < due && posted.TryDequeue(out var a); i++) Guard(a, "main-thread action");
        pumpScratch.Clear();
        lock (pumps) pumpScratch.AddRange(pumps);
        foreach (var p in pumpScratch) Guard(p, "main-thread pump");
    }

    enum Pass { Fixed, Frame, Late }

    void Dispatch(Pass pass)
    {
        if (passListsVersion != runningVersion) RebuildPassLists();
        var list = passLists[(int)pass];
        switch (pass)
        {
            case Pass.Fixed: Dispatch<FixedStepCall>(list, pass); break;
            case Pass.Frame: Dispatch<FrameCall>(list, pass); break;
            default: Dispatch<LateFrameCall>(list, pass); break;
        }
    }

    /// <summary>
    /// Calls every running component of the list, in order. The loop itself runs outside any try
    /// (a try around each call keeps the loop's state in memory rather than in registers, and this
    /// loop visits every component three times a frame): a throw ends the run, is logged, and the
    /// pass goes on with the component after the one that threw.
    /// </summary>
    void Dispatch<TCall>(List<Component> list, Pass pass) where TCall : struct, IPassCall
    {
        int count = list.Count;
        int next = 0;
        while (next < count)
        {
            try
            {
                RunPass<TCall>(list, next, count);
                next = count;
            }
            catch (Exception e)
            {
                LogException(list[dispatchCursor], pass.ToString(), e);
                next = dispatchCursor + 1;
            }
        }
    }

    // the list position of the component being called, for the log line of one that throws and
    // the place the pass resumes; one field is enough, as passes never nest (RunFrame refuses a call
    // from inside a frame, and nothing else runs a pass)
    int dispatchCursor;

    void RunPass<TCall>(List<Component> list, int from, int count) where TCall : struct, IPassCall
    {
        // the lists change only when rebuilt or joined, which happens at the start points and
        // before a pass, never from inside one (callbacks cannot start a frame or start components)
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        if (count > items.Length) count = items.Length;
        for (int i = from; i < count; i++)
        {
            var c = items[i];
            if (c.state != ComponentState.Running || c.destroyPending) continue;
            dispatchCursor = i;
            TCall.Call(c);
        }
    }

    /// <summary>One pass's callback, chosen at compile time so that each pass gets its own loop.</summary>
    interface IPassCall { static abstract void Call(Component c); }
    struct FixedStepCall : IPassCall { public static void Call(Component c) => c.OnFixedStep(); }
    struct FrameCall : IPassCall { public static void Call(Component c) => c.OnFrame(); }
    struct LateFrameCall : IPassCall { public static void Call(Component c) => c.OnLateFrame(); }

    // the started components that have code for each pass, in start order; most components (meshes,
    // colliders, UI graphics) have none, and the passes need not visit them
    readonly List<Component>[] passLists = { new(), new(), new() };
    // the started components that draw UI (canvases), in start order
    readonly List<Component> uiComponents = new();
    long runningVersion, passListsVersion = -1;
    static readonly ConcurrentDictionary<Type, int> passesOfType = new();

    void RebuildPassLists()
    {
        foreach (var l in passLists) l.Clear();
        uiComponents.Clear();
        foreach (var c in running)
        {
            if (c == null || c.destroyed) continue;
            AddToPassLists(c);
        }
        passListsVersion = runningVersion;
    }

    /// <summary>
    /// A component just appended to the running list: lists that were up to date take it at their
    /// end, which is where a rebuild in start order would put it (pooled objects starting their
    /// parts one by one need no walk over every component); stale lists wait for their rebuild.
    /// </summary>
    void JoinPassLists(Component c)
    {
        bool current = passListsVersion == runningVersion;
        runningVersion++;
        if (!current) return;
        AddToPassLists(c);
        passListsVersion = runningVersion;
    }

    void AddToPassLists(Component c)
    {
        int passes = passesOfType.GetOrAdd(c.GetType(), PassesOf);
        for (int p = 0; p < passLists.Length; p++)
            if ((passes & (1 << p)) != 0) passLists[p].Add(c);
        if ((passes & RendersUi) != 0) uiComponents.Add(c);
    }

    /// <summary>The bit beside the passes' for a type that draws UI.</summary>
    const int RendersUi = 1 << 8;

    /// <summary>The passes (bits in <see cref="Pass"/> order) for which a type, or a type between it and <see cref="Component"/>, declares a method.</summary>
    static int PassesOf(Type type)
    {
        int passes = typeof(IRenderUI).IsAssignableFrom(type) ? RendersUi : 0;
        const System.Reflection.BindingFlags declared = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            if (t.GetMethod(nameof(Component.OnFixedStep), declared, Type.EmptyTypes) != null) passes |= 1 << (int)Pass.Fixed;
            if (t.GetMethod(nameof(Component.OnFrame), declared, Type.EmptyTypes) != null) passes |= 1 << (int)Pass.Frame;
            if (t.GetMethod(nameof(Component.OnLateFrame), declared, Type.EmptyTypes) != null) passes |= 1 << (int)Pass.Late;
        }
        return passes;
    }

    void Render(IDrawSurface surface)
    {
        surface.Clear(ClearColor);
        Graphics.Render();
        if (passListsVersion != runningVersion) RebuildPassLists();
        int count = uiComponents.Count;
        uiScratch.Clear();
        for (int i = 0; i < count; i++)
        {
            var c = uiComponents[i];
            if (c.state != ComponentState.Running || c.destroyPending) continue;
            uiScratch.Add((IRenderUI)c);
        }
        // by UI order, then start order (the scratch list is in start order)
        uiOrder.Clear();
        for (int i = 0; i < uiScratch.Count; i++) uiOrder.Add((uiScratch[i].UiOrder, i));
        uiOrder.Sort();
        foreach (var (_, i) in uiOrder)
        {
            var u = uiScratch[i];
            try { u.RenderUI(surface); }
            catch (Exception e) { LogException((Component)u, "RenderUI", e); }
        }
    }

    // ---- lookup -----------------------------------------------------------------------------

    /// <summary>The first component of type T among the loaded scenes, in scene and tree order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.AllLoaded())
            foreach (var root in scene.RootObjects)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found != null) return found;
            }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Scenes.AllLoaded())
            foreach (var root in scene.RootObjects)
                root.CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Finds an object by a path of names from a scene root, e.g. "Canvas/Panel/Title". Where
    /// several roots (or children) share a name, each is tried in order until the path is found.</summary>
    public SceneObject? FindByPath(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var scene in Scenes.AllLoaded())
            foreach (var root in scene.RootObjects)
            {
                if (root.Name != parts[0] || root.destroyPending) continue;
                var found = parts.Length == 1 ? root : root.Transform.Find(parts[1])?.SceneObject;
                if (found != null) return found;
            }
        return null;
    }

    // ---- application events -----------------------------------------------------------------

    public void NotifyPause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Broadcast(c => c.OnAppPause(paused), "OnAppPause");
        Guard(() => AppPaused?.Invoke(paused), "pause handler");
    }

    public void NotifyFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        Broadcast(c => c.OnAppFocus(focused), "OnAppFocus");
        Guard(() => AppFocusChanged?.Invoke(focused), "focus handler");
    }

    public void NotifyLowMemory() => Guard(() => LowMemory?.Invoke(), "low-memory handler");

    /// <summary>Asks the host to end the run after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Tells every component and handler that the app quits, then saves the preferences. Runs once.</summary>
    public void Shutdown()
    {
        if (quitDone) return;
        quitDone = true;
        QuitRequested = true;
        Broadcast(c => c.OnAppQuit(), "OnAppQuit");
        Guard(() => AppQuitting?.Invoke(), "quit handler");
        Services.Preferences?.Save();
    }

    /// <summary>Calls every created component: the started ones in start order, then those still waiting
    /// to start (added this frame), so that a component made just before quitting still saves.</summary>
    void Broadcast(Action<Component> call, string what)
    {
        var targets = new List<Component>(running.Count + pendingStart.Count);
        foreach (var c in running) if (c != null) targets.Add(c);
        foreach (var c in pendingStart) if (!c.HasStarted) targets.Add(c);
        foreach (var c in targets)
        {
            if (!c.HasCreated) continue;
            try { call(c); } catch (Exception e) { LogException(c, what, e); }
        }
    }

    static void Guard(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { PlatformLog.Error("Exception in " + what + ": " + e); }
    }

    static void LogException(Component c, string where, Exception e)
    {
        string who = c.destroyed ? c.GetType().Name : c.SceneObject.Name + "/" + c.GetType().Name;
        PlatformLog.Error("Exception in " + where + " of " + who + ": " + e);
    }

    /// <summary>Number of components that have started and are not destroyed.</summary>
    public int RunningComponentCount => running.Count(c => c != null);
}
