using QM.Platform;
using QM.Platform.UI;

namespace QM.Runtime.Engine;

public delegate void PointerCB(PointerEventData data);
public delegate void PointerAxisCB(AxisEventData data);

/// <summary>
/// A full-screen transparent surface that turns the pointer callbacks of the UI events into its own
/// events (the combat's touch stick and the model viewer subscribe). A handler whose component is gone
/// is dropped, and one that fails is logged; neither stops the others.
/// </summary>
public sealed class ScreenGlass : Singleton<ScreenGlass>,
    IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IMoveHandler
{
    public event PointerCB PointerDown = delegate { };
    public event PointerCB PointerUp = delegate { };
    public event PointerCB BeginDrag = delegate { };
    public event PointerCB Drag = delegate { };
    public event PointerCB EndDrag = delegate { };
    public event PointerCB Scroll = delegate { };
    public event PointerAxisCB Move = delegate { };

    protected override void OnCreated()
    {
        if (SceneObject.GetComponent<Graphic>() == null) SceneObject.AddComponent<HitArea>();
    }

    public void OnPointerDown(PointerEventData e) => Raise(ref PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Raise(ref PointerUp, e);
    public void OnBeginDrag(PointerEventData e) => Raise(ref BeginDrag, e);
    public void OnDrag(PointerEventData e) => Raise(ref Drag, e);
    public void OnEndDrag(PointerEventData e) => Raise(ref EndDrag, e);
    public void OnScroll(PointerEventData e) => Raise(ref Scroll, e);

    public void OnMove(AxisEventData e)
    {
        if (!Usable()) return;
        foreach (var d in Move.GetInvocationList())
        {
            if (Gone(d)) { Move = (PointerAxisCB)Delegate.Remove(Move, d)!; continue; }
            try { ((PointerAxisCB)d)(e); }
            catch (Exception ex) { Log.E("ScreenGlass Move handler failed: " + ex.Message); }
        }
    }

    void Raise(ref PointerCB handlers, PointerEventData e)
    {
        if (!Usable()) return;
        foreach (var d in handlers.GetInvocationList())
        {
            if (Gone(d)) { handlers = (PointerCB)Delegate.Remove(handlers, d)!; continue; }
            try { ((PointerCB)d)(e); }
            catch (Exception ex) { Log.E("ScreenGlass handler failed: " + ex.Message); }
        }
    }

    bool Usable() => this.IsAlive() && !IsDestroyPending;

    /// <summary>A handler of a component or object that the engine has removed.</summary>
    static bool Gone(Delegate d) => d.Target is EngineObject owner && (owner.IsDestroyed || owner.IsDestroyPending);
}
