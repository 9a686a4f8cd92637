using System.Numerics;

namespace QM.Platform.UI;

/// <summary>
/// Turns the frame's input events into UI events, in the order they arrived. The mouse is pointer 0
/// (its left button; 1 and 2 are the right and middle buttons). A press goes to the nearest object at
/// or above the topmost graphic hit that handles pointer down (every handling component on it gets
/// it); a click follows when the pointer goes up over the same click handler it went down on and the
/// press did not turn into a drag of another object. A drag begins once the pointer moved
/// <see cref="PixelDragThreshold"/> pixels from where it went down. Escape raises
/// <see cref="BackPressed"/> and never quits.
/// </summary>
public sealed class EventSystem
{
    readonly UiSystem ui;
    readonly PointerEventData[] pointers = new PointerEventData[InputState.ButtonCount];
    int? threshold;
    Vector2 pointerPosition;
    bool pointerSeen;
    SceneObject? enterTarget;
    SceneObject? lastClickObject;
    double lastClickTime = double.NegativeInfinity;

    internal EventSystem(UiSystem ui)
    {
        this.ui = ui;
        for (int i = 0; i < pointers.Length; i++) pointers[i] = new PointerEventData { PointerId = i };
    }

    /// <summary>Off: pointer and key events are not turned into UI events.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Pixels a pointer moves before a press becomes a drag; by default from the screen density.</summary>
    public int PixelDragThreshold
    {
        get => threshold ?? ThresholdForDpi(20, ui.Engine.ScreenDpi);
        set => threshold = Math.Max(0, value);
    }

    /// <summary><paramref name="atDpi120"/> pixels at 120 dots per inch, scaled to <paramref name="dpi"/>, kept within half and four times that, whole pixels.</summary>
    public static int ThresholdForDpi(int atDpi120, float dpi)
    {
        float v = atDpi120 * (float.IsFinite(dpi) ? dpi : 0) / 120f;
        return (int)Math.Clamp(v, atDpi120 * 0.5f, atDpi120 * 4f);
    }

    /// <summary>The object that receives key moves (arrows).</summary>
    public SceneObject? Selected { get; set; }

    /// <summary>The back key (Escape) was pressed.</summary>
    public event Action? BackPressed;

    /// <summary>Topmost graphic under the pointer after the last event.</summary>
    public SceneObject? Hovered { get; private set; }
    public bool IsPointerOverUi => Hovered != null;
    public Vector2 PointerPosition => pointerPosition;

    public PointerEventData Pointer(int id) => pointers[id];

    internal void Process()
    {
        if (!Enabled) return;
        bool moved = false;
        foreach (var e in ui.Engine.Input.FrameEvents)
        {
            if (e.Kind is InputEventKind.PointerMove or InputEventKind.PointerDown or InputEventKind.PointerUp) moved = pointerSeen = true;
            switch (e.Kind)
            {
                case InputEventKind.PointerMove: Move(e.Position); break;
                case InputEventKind.PointerDown when e.Button is >= 0 and < InputState.ButtonCount:
                    Move(e.Position);
                    Press(pointers[e.Button]);
                    break;
                case InputEventKind.PointerUp when e.Button is >= 0 and < InputState.ButtonCount:
                    Move(e.Position);
                    Release(pointers[e.Button]);
                    break;
                case InputEventKind.Scroll: Scroll(e.Scroll); break;
                case InputEventKind.KeyDown: Key(e.Key); break;
            }
        }
        // the UI may change under a resting pointer (a dialog opens over a hovered button): look again
        if (!moved && pointerSeen) UpdateHover(TopHit(pointerPosition));
    }

    SceneObject? TopHit(Vector2 at)
    {
        var hits = ui.RaycastAll(at);
        return hits.Count > 0 ? hits[0].Graphic.SceneObject : null;
    }

    void Move(Vector2 at)
    {
        var delta = at - pointerPosition;
        pointerPosition = at;
        var top = TopHit(at);
        UpdateHover(top);
        if (delta == Vector2.Zero) return;
        foreach (var p in pointers)
        {
            if (!p.IsPressed) continue;
            p.Position = at;
            p.Delta = delta;
            p.CurrentRaycast = top;
            Drag(p);
        }
    }

    void UpdateHover(SceneObject? top)
    {
        Hovered = top;
        var target = ExecuteEvents.GetHandler<IPointerEnterHandler>(top) ?? ExecuteEvents.GetHandler<IPointerExitHandler>(top);
        if (target == enterTarget) return;
        var data = pointers[0];
        data.Position = pointerPosition;
        var old = enterTarget;
        enterTarget = target;
        if (old != null) ExecuteEvents.Execute<IPointerExitHandler>(old, h => h.OnPointerExit(data));
        data.PointerEnter = target;
        if (target != null) ExecuteEvents.Execute<IPointerEnterHandler>(target, h => h.OnPointerEnter(data));
    }

    void Press(PointerEventData p)
    {
        p.ResetUsed();
        p.Position = p.PressPosition = pointerPosition;
        p.Delta = Vector2.Zero;
        p.IsPressed = true;
        p.EligibleForClick = true;
        p.Dragging = false;
        var hit = TopHit(pointerPosition);
        p.CurrentRaycast = p.PointerPressRaycast = hit;
        var pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(p));
        var click = ExecuteEvents.GetHandler<IPointerClickHandler>(hit);
        p.PointerPress = pressed ?? click;
        p.ClickHandler = click;
        double now = ui.Engine.Time.UnscaledTime;
        p.ClickCount = p.PointerPress != null && p.PointerPress == lastClickObject && now - lastClickTime < 0.3 ? p.ClickCount + 1 : 1;
        p.PointerDrag = ExecuteEvents.GetHandler<IDragHandler>(hit);
        if (p.PointerDrag != null) ExecuteEvents.Execute<IInitializePotentialDragHandler>(p.PointerDrag, h => h.OnInitializePotentialDrag(p));
    }

    void Drag(PointerEventData p)
    {
        if (p.PointerDrag == null) return;
        if (!p.Dragging)
        {
            float t = PixelDragThreshold;
            if ((p.Position - p.PressPosition).LengthSquared() < t * t) return;
            ExecuteEvents.Execute<IBeginDragHandler>(p.PointerDrag, h => h.OnBeginDrag(p));
            p.Dragging = true;
            // a drag of something else (a scroll view under a button) ends the press: no click
            if (p.PointerPress != p.PointerDrag)
            {
                if (p.PointerPress != null) ExecuteEvents.Execute<IPointerUpHandler>(p.PointerPress, h => h.OnPointerUp(p));
                p.EligibleForClick = false;
                p.PointerPress = null;
                p.ClickHandler = null;
            }
        }
        ExecuteEvents.Execute<IDragHandler>(p.PointerDrag, h => h.OnDrag(p));
    }

    void Release(PointerEventData p)
    {
        if (!p.IsPressed) return;
        p.Position = pointerPosition;
        var hit = TopHit(pointerPosition);
        p.CurrentRaycast = hit;
        if (p.PointerPress != null) ExecuteEvents.Execute<IPointerUpHandler>(p.PointerPress, h => h.OnPointerUp(p));
        var click = ExecuteEvents.GetHandler<IPointerClickHandler>(hit);
        if (p.EligibleForClick && p.ClickHandler != null && click == p.ClickHandler)
        {
            p.ClickTime = ui.Engine.Time.UnscaledTime;
            lastClickObject = p.PointerPress;
            lastClickTime = p.ClickTime;
            ExecuteEvents.Execute<IPointerClickHandler>(click, h => h.OnPointerClick(p));
        }
        if (p.PointerDrag != null && p.Dragging) ExecuteEvents.Execute<IEndDragHandler>(p.PointerDrag, h => h.OnEndDrag(p));
        p.IsPressed = false;
        p.Dragging = false;
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.PointerDrag = null;
        p.ClickHandler = null;
    }

    void Scroll(float amount)
    {
        var data = pointers[0];
        data.Position = pointerPosition;
        data.ScrollDelta = new Vector2(0, amount);
        ExecuteEvents.ExecuteHierarchy<IScrollHandler>(TopHit(pointerPosition), h => h.OnScroll(data));
        data.ScrollDelta = Vector2.Zero;
    }

    void Key(Key key)
    {
        if (key == QM.Platform.Key.Escape)
        {
            try { BackPressed?.Invoke(); }
            catch (Exception e) { PlatformLog.Error("Exception in back handler: " + e); }
            return;
        }
        var dir = key switch
        {
            QM.Platform.Key.Left => MoveDirection.Left, QM.Platform.Key.Right => MoveDirection.Right,
            QM.Platform.Key.Up => MoveDirection.Up, QM.Platform.Key.Down => MoveDirection.Down, _ => MoveDirection.None,
        };
        if (dir == MoveDirection.None || Selected == null) return;
        var v = dir switch { MoveDirection.Left => -Vector2.UnitX, MoveDirection.Right => Vector2.UnitX, MoveDirection.Up => Vector2.UnitY, _ => -Vector2.UnitY };
        var data = new AxisEventData { MoveDir = dir, MoveVector = v };
        ExecuteEvents.ExecuteHierarchy<IMoveHandler>(Selected, h => h.OnMove(data));
    }
}
