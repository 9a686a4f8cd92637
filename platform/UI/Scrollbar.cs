using System.Numerics;

namespace QM.Platform.UI;

public enum ScrollbarDirection { BottomToTop, LeftToRight }

/// <summary>
/// A bar whose handle shows a value from 0 to 1 (bottom or left at 0) and a size (the visible part).
/// Dragging or clicking in the bar moves the value. A scroll view linked to it keeps both in step.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler, IInitializePotentialDragHandler, IPointerClickHandler
{
    float value, size = 0.2f;

    public RectTransform? Handle { get; set; }
    public ScrollbarDirection Direction { get; set; } = ScrollbarDirection.BottomToTop;

    public float Value
    {
        get => value;
        set { float v = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); if (v == this.value) return; this.value = v; PlaceHandle(); OnValueChanged?.Invoke(v); }
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/> (a linked view updating its bar).</summary>
    public void SetValueWithoutNotify(float v) { value = Math.Clamp(float.IsNaN(v) ? 0 : v, 0f, 1f); PlaceHandle(); }

    public float Size { get => size; set { size = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); PlaceHandle(); } }

    public event Action<float>? OnValueChanged;

    void PlaceHandle()
    {
        if (Handle == null) return;
        float start = value * (1 - size);
        if (Direction == ScrollbarDirection.BottomToTop)
        {
            Handle.AnchorMin = new Vector2(0, start);
            Handle.AnchorMax = new Vector2(1, start + size);
        }
        else
        {
            Handle.AnchorMin = new Vector2(start, 0);
            Handle.AnchorMax = new Vector2(start + size, 1);
        }
        Handle.SizeDelta = Vector2.Zero;
        Handle.AnchoredPosition = Vector2.Zero;
    }

    void MoveTo(PointerEventData e)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null || !IsInteractable() || !rt.ScreenPointToLocal(e.Position, out var local)) return;
        var r = rt.Rect;
        float along = Direction == ScrollbarDirection.BottomToTop ? (local.Y - r.Y) / r.Height : (local.X - r.X) / r.Width;
        float free = 1 - size;
        Value = free <= 0 ? 0 : (along - size / 2) / free;
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) { if (e.Button == 0) MoveTo(e); }
    public void OnPointerClick(PointerEventData e) { if (e.Button == 0) MoveTo(e); }
}
