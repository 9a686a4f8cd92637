using System.Runtime.CompilerServices;

namespace QM.Platform.UI;

/// <summary>
/// The UI of one engine: its canvases, the layout pass, drawing and hit testing, the event system
/// and the hidden canvas sets. Created on first use; it plugs into the engine's input phase, where it
/// hands the frame's input to the <see cref="EventSystem"/>. Canvases are laid out and drawn in the
/// UI render phase, once a frame; a frame with pointer input lays them out before the input too, so
/// a press finds what changed since the last picture.
/// </summary>
public sealed partial class UiSystem
{
    static readonly ConditionalWeakTable<Engine, UiSystem> systems = new();

    readonly List<Canvas> canvases = new();
    readonly HashSet<string> hiddenSets = new(StringComparer.Ordinal);
    readonly HashSet<Component> failed = new(ReferenceEqualityComparer.Instance);  // logged once each
    Rect? safeArea;
    IUiBackend? backend;

    UiSystem(Engine engine)
    {
        Engine = engine;
        Events = new EventSystem(this);
        engine.AddInputHandler(OnInputPhase);
    }

    public static UiSystem For(Engine engine) => systems.GetValue(engine, e => new UiSystem(e));

    /// <summary>The safe area of <paramref name="engine"/> without creating its UI: the whole screen when nothing set one.</summary>
    internal static Rect SafeAreaOf(Engine engine) =>
        systems.TryGetValue(engine, out var ui) ? ui.SafeArea : new Rect(0, 0, engine.ScreenWidth, engine.ScreenHeight);

    /// <summary>The UI of the current engine.</summary>
    public static UiSystem Current => For(Engine.Current ?? throw new InvalidOperationException("no engine: create a host first"));

    public Engine Engine { get; }
    public EventSystem Events { get; }

    /// <summary>Draws the canvases; null draws through the engine's <see cref="Engine.UiBackend"/>, the one its host set.</summary>
    public IUiBackend? Backend { get => backend; set => backend = value; }


    /// <summary>The part of the screen free of notches and rounded corners, in pixels from the bottom-left corner (y up).
    /// The whole screen unless set. The one safe area of the engine: <see cref="Screen.SafeArea"/> reads it.</summary>
    public Rect SafeArea
    {
        get => safeArea ?? new Rect(0, 0, Engine.ScreenWidth, Engine.ScreenHeight);
        set => safeArea = value;
    }

    public void ResetSafeArea() => safeArea = null;

    /// <summary>Hides (or shows again) every canvas whose <see cref="Canvas.HideSet"/> is <paramref name="set"/>.</summary>
    public void SetHidden(string set, bool hidden)
    {
        if (string.IsNullOrEmpty(set)) return;
        if (hidden) hiddenSets.Add(set); else hiddenSets.Remove(set);
    }

    public bool IsSetHidden(string set) => !string.IsNullOrEmpty(set) && hiddenSets.Contains(set);

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Unregister(Canvas c) => canvases.Remove(c);

    /// <summary>Enabled root canvases from the bottom (drawn first) to the top.</summary>
    public List<Canvas> RootCanvases()
    {
        var list = new List<Canvas>();
        RootCanvases(list);
        return list;
    }

    readonly List<Canvas> rootScratch = new();
    static readonly Comparison<Canvas> DrawOrder = (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Order.CompareTo(b.Order);

    void RootCanvases(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && c.IsRoot) into.Add(c);
        into.Sort(DrawOrder);
    }

    void OnInputPhase()
    {
        if (HasPointerInput(Engine.Input.FrameEvents)) UpdateLayout();
        Events.Process();
    }

    /// <summary>Whether the frame's input hit-tests the UI (a resting pointer is checked against the last layout).</summary>
    static bool HasPointerInput(IReadOnlyList<InputEvent> events)
    {
        for (int i = 0; i < events.Count; i++)
            if (events[i].Kind is InputEventKind.PointerMove or InputEventKind.PointerDown or InputEventKind.PointerUp or InputEventKind.Scroll)
                return true;
        return false;
    }


    /// <summary>A failure in UI code of a component is logged once per component; the rest of the UI goes on.</summary>
    void Report(Component c, string what, Exception e)
    {
        if (failed.Add(c)) PlatformLog.Error("Exception in UI " + what + " of " + c.SceneObject.Name + "/" + c.GetType().Name + ": " + e);
    }
}
