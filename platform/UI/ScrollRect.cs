using System.Numerics;

namespace QM.Platform.UI;

public enum ScrollMovement { Clamped, Unrestricted }

/// <summary>
/// A content rectangle moved inside a clipped viewport by dragging (with inertia after release) and
/// by the wheel. The content is a child of the viewport; its position is kept inside the viewport
/// (<see cref="ScrollMovement.Clamped"/>): a content smaller than the viewport sits at its top-left.
/// Normalised positions run from 0 (left, bottom) to 1 (right, top).
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    Vector2 dragStartLocal, contentStartPos, prevContentPos;
    bool dragging;

    public RectTransform? Content { get; set; }
    /// <summary>The clipping rectangle; its own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Clamped;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;
    public Vector2 Velocity { get; set; }
    public bool IsDragging => dragging;

    public UiEvent OnValueChanged { get; } = new();

    Scrollbar? vBar, hBar;

    /// <summary>A bar that shows and sets the vertical normalised position (1 at the top).</summary>
    public Scrollbar? VerticalScrollbar
    {
        get => vBar;
        set { if (vBar != null) vBar.OnValueChanged -= OnVBar; vBar = value; if (vBar != null) vBar.OnValueChanged += OnVBar; UpdateBars(); }
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => hBar;
        set { if (hBar != null) hBar.OnValueChanged -= OnHBar; hBar = value; if (hBar != null) hBar.OnValueChanged += OnHBar; UpdateBars(); }
    }

    void OnVBar(float v) => VerticalNormalizedPosition = v;
    void OnHBar(float v) => HorizontalNormalizedPosition = v;

    void UpdateBars()
    {
        if (Content == null) return;
        var view = View.Rect; var b = ContentBounds();
        if (vBar != null)
        {
            vBar.Size = b.Height <= 0 ? 1 : Math.Clamp(view.Height / b.Height, 0, 1);
            vBar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
        if (hBar != null)
        {
            hBar.Size = b.Width <= 0 ? 1 : Math.Clamp(view.Width / b.Width, 0, 1);
            hBar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
    }

    RectTransform View => Viewport ?? GetComponent<RectTransform>()!;

    /// <summary>Content bounds in viewport space.</summary>
    Rect ContentBounds()
    {
        var c = Content!;
        var r = c.Rect;
        var p = c.Transform.LocalPosition;
        var s = c.Transform.LocalScale;
        // content is a direct child of the viewport, unrotated
        return new Rect(p.X + r.X * s.X, p.Y + r.Y * s.Y, r.Width * s.X, r.Height * s.Y);
    }

    /// <summary>How far the content must move (in viewport units) to sit inside the viewport, per axis.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (Content == null || MovementType == ScrollMovement.Unrestricted) return Vector2.Zero;
        var view = View.Rect;
        var b = ContentBounds();
        b = new Rect(b.X + delta.X, b.Y + delta.Y, b.Width, b.Height);
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            if (b.Width <= view.Width) offset.X = view.X - b.X;                 // small: keep at the left
            else if (b.X > view.X) offset.X = view.X - b.X;
            else if (b.XMax < view.XMax) offset.X = view.XMax - b.XMax;
        }
        if (Vertical)
        {
            if (b.Height <= view.Height) offset.Y = view.YMax - b.YMax;          // small: keep at the top
            else if (b.YMax < view.YMax) offset.Y = view.YMax - b.YMax;
            else if (b.Y > view.Y) offset.Y = view.Y - b.Y;
        }
        return offset;
    }

    void SetContentPosition(Vector2 anchored)
    {
        if (Content == null) return;
        var cur = Content.AnchoredPosition;
        if (!Horizontal) anchored.X = cur.X;
        if (!Vertical) anchored.Y = cur.Y;
        if (anchored == cur) return;
        Content.AnchoredPosition = anchored;
        OnValueChanged.Invoke();
    }

    /// <summary>Moves the content to <paramref name="target"/> (along the scrolling axes) and keeps it in bounds; the part of the move that was clamped away is returned.</summary>
    Vector2 MoveClamped(Vector2 target)
    {
        var cur = Content!.AnchoredPosition;
        var delta = target - cur;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        var fix = CalculateOffset(delta);
        SetContentPosition(cur + delta + fix);
        return fix;
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            if (Content == null) return 0;
            var view = View.Rect; var b = ContentBounds();
            float hidden = b.Width - view.Width;
            return hidden <= 0 ? (view.X > b.X ? 1 : 0) : (view.X - b.X) / hidden;
        }
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            if (Content == null) return 0;
            var view = View.Rect; var b = ContentBounds();
            float hidden = b.Height - view.Height;
            return hidden <= 0 ? (view.Y > b.Y ? 1 : 0) : (view.Y - b.Y) / hidden;
        }
        set => SetNormalized(1, value);
    }

    void SetNormalized(int axis, float value)
    {
        if (Content == null) return;
        value = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
        var view = View.Rect; var b = ContentBounds();
        float hidden = axis == 0 ? b.Width - view.Width : b.Height - view.Height;
        if (hidden <= 0) return;
        float wantMin = (axis == 0 ? view.X : view.Y) - value * hidden;
        float delta = wantMin - (axis == 0 ? b.X : b.Y);
        var pos = Content.AnchoredPosition;
        if (axis == 0) pos.X += delta; else pos.Y += delta;
        Content.AnchoredPosition = pos;
        Velocity = Vector2.Zero;
        OnValueChanged.Invoke();
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData e) { if (e.Button == 0) Velocity = Vector2.Zero; }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != 0 || Content == null || !View.ScreenPointToLocal(e.Position, out dragStartLocal)) return;
        // the drag starts where the press was: the threshold distance is part of the movement
        if (View.ScreenPointToLocal(e.PressPosition, out var pressLocal)) dragStartLocal = pressLocal;
        contentStartPos = Content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || e.Button != 0 || Content == null) return;
        if (!View.ScreenPointToLocal(e.Position, out var local)) return;
        MoveClamped(contentStartPos + (local - dragStartLocal));
    }

    public void OnEndDrag(PointerEventData e) { if (e.Button == 0) dragging = false; }

    public void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        var d = e.ScrollDelta;
        // wheel up shows what is above: the content moves down
        var delta = Vertical ? new Vector2(0, -d.Y) : new Vector2(d.Y, 0);
        MoveClamped(Content.AnchoredPosition + delta * ScrollSensitivity);
        Velocity = Vector2.Zero;
    }

    protected internal override void OnDisabled() { dragging = false; Velocity = Vector2.Zero; }

    protected internal override void OnLateFrame()
    {
        if (Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        var pos = Content.AnchoredPosition;
        if (dragging)
        {
            if (dt > 0 && Inertia)
            {
                var v = (pos - prevContentPos) / dt;
                Velocity = Vector2.Lerp(Velocity, v, Math.Min(1f, dt * 10f));
            }
        }
        else if (Velocity != Vector2.Zero && dt > 0)
        {
            if (!Inertia) Velocity = Vector2.Zero;
            else
            {
                var fix = MoveClamped(pos + Velocity * dt);
                var v = Velocity * MathF.Pow(DecelerationRate, dt);
                // hitting an edge stops the movement along that axis
                if (fix.X != 0) v.X = 0;
                if (fix.Y != 0) v.Y = 0;
                if (MathF.Abs(v.X) < 1) v.X = 0;
                if (MathF.Abs(v.Y) < 1) v.Y = 0;
                Velocity = v;
            }
        }
        else
        {
            // keep the content in bounds when it or the viewport changed size
            var fix = CalculateOffset(Vector2.Zero);
            if (fix != Vector2.Zero) SetContentPosition(pos + fix);
        }
        prevContentPos = Content.AnchoredPosition;
        UpdateBars();
    }
}
