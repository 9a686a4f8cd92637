using System.Numerics;

namespace QM.Platform.UI;

/// <summary>What the event system knows of one pointer; handed to every pointer handler.</summary>
public sealed class PointerEventData
{
    /// <summary>0 for the mouse's left button (the pointer), 1 right, 2 middle.</summary>
    public int PointerId { get; internal set; }
    public int Button => PointerId;
    /// <summary>Screen position in pixels (origin top left, y down).</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous event of this pointer, in pixels (y down).</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel movement: positive y is away from the user (scroll up).</summary>
    public Vector2 ScrollDelta { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Still a click candidate: pressed and not turned into a drag.</summary>
    public bool EligibleForClick { get; set; }
    public int ClickCount { get; internal set; }
    public double ClickTime { get; internal set; }
    /// <summary>Object under the pointer when it went down (the graphic hit).</summary>
    public SceneObject? PointerPressRaycast { get; internal set; }
    /// <summary>Object that received the pointer down (or would receive the click).</summary>
    public SceneObject? PointerPress { get; internal set; }
    public SceneObject? PointerDrag { get; internal set; }
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>Topmost graphic under the pointer at this event.</summary>
    public SceneObject? CurrentRaycast { get; internal set; }
    /// <summary>A handler may mark the event used; the system does not look at it further.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void ResetUsed() => Used = false;
    internal SceneObject? ClickHandler;
}

/// <summary>A direction from the keys (arrows), sent to the selected object.</summary>
public sealed class AxisEventData
{
    public Vector2 MoveVector { get; internal set; }
    public MoveDirection MoveDir { get; internal set; }
}

public enum MoveDirection { None, Left, Up, Right, Down }

public interface IEventHandler { }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData e); }
public interface IMoveHandler : IEventHandler { void OnMove(AxisEventData e); }

/// <summary>A list of parameterless listeners, as the UI's click events are.</summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();
    public void AddListener(Action a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { PlatformLog.Error("Exception in UI event listener: " + e); }
        }
    }
}

/// <summary>Sends an event to the components of an object (all that handle it), or finds the object that handles it.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls <paramref name="call"/> on every enabled component of <paramref name="target"/> that is a <typeparamref name="T"/>; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> call) where T : class, IEventHandler
    {
        if (target == null || !target.ActiveInHierarchy) return false;
        bool any = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            any = true;
            try { call(h); }
            catch (Exception e) { PlatformLog.Error("Exception in " + typeof(T).Name + " of " + target.Name + "/" + c.GetType().Name + ": " + e); }
        }
        return any;
    }

    public static bool CanHandle<T>(SceneObject so) where T : class, IEventHandler
    {
        foreach (var c in so.Components) if (c is T && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The object itself or its nearest parent with a handler of <typeparamref name="T"/>.</summary>
    public static SceneObject? GetHandler<T>(SceneObject? start) where T : class, IEventHandler
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>Sends to the nearest handler at or above <paramref name="start"/>; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T> call) where T : class, IEventHandler
    {
        var h = GetHandler<T>(start);
        if (h != null) Execute(h, call);
        return h;
    }
}
