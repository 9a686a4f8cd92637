using System.Numerics;

namespace QM.Platform.UI;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public float XMax => X + Width;
    public float YMax => Y + Height;

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>The overlap of two rectangles (zero size when they do not overlap).</summary>
    public Rect Intersect(Rect o)
    {
        float x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        float x1 = Math.Min(XMax, o.XMax), y1 = Math.Min(YMax, o.YMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>
/// The layout rectangle of a UI object, in the object's parent space (y up). The rectangle is
/// placed by two anchors (fractions of the parent rectangle), a pivot (fraction of its own
/// rectangle), the anchored position (of the pivot, relative to the anchor point) and the size delta
/// (size beyond the anchors' span). It writes the object's local position (x and y; z is kept); the
/// transform keeps the local rotation and scale. A local position set on the transform directly is
/// taken over as the new anchored position at the next layout pass.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    Vector2 anchoredPosition, sizeDelta = new(100, 100);
    Vector2 written;      // the local x and y this rectangle wrote last
    bool hasWritten;

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Sync(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Sync(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; Sync(); } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; Sync(); } }
    /// <summary>Size beyond the span of the anchors; equals the size when both anchors coincide.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; Sync(); } }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = OffsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
            Sync();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = OffsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
            Sync();
        }
    }

    /// <summary>Set by a canvas that sizes and places its own root rectangle.</summary>
    internal bool DrivenByCanvas { get; set; }

    /// <summary>The rectangle of the parent, in parent space; zero for a root without a canvas.</summary>
    public Rect ParentRect => ParentRectTransform?.Rect ?? default;

    public RectTransform? ParentRectTransform => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>Width and height of the rectangle.</summary>
    public Vector2 Size
    {
        get
        {
            if (DrivenByCanvas) return sizeDelta;
            // anchors at one point: the parent's size does not matter (and need not be looked up)
            var span = anchorMax - anchorMin;
            if (span == Vector2.Zero) return sizeDelta;
            return span * ParentRect.Size + sizeDelta;
        }
    }

    /// <summary>The rectangle in the object's own space: the pivot is at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Where the anchors put the pivot before the anchored position is added, in parent space.</summary>
    Vector2 AnchorReference() => AnchorReference(ParentRect);

    Vector2 AnchorReference(Rect pr)
    {
        var aMin = pr.Min + anchorMin * pr.Size;
        var aMax = pr.Min + anchorMax * pr.Size;
        return aMin + (aMax - aMin) * pivot;
    }

    /// <summary>The local position; setting it moves the anchored position to match.</summary>
    public Vector3 LocalPosition
    {
        get => Transform.LocalPosition;
        set
        {
            if (!DrivenByCanvas) anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
            Transform.LocalPosition = value;
            written = new Vector2(value.X, value.Y);
            hasWritten = true;
        }
    }

    /// <summary>Sets the size along one or both axes so that the rectangle has exactly this size.</summary>
    public void SetSize(Vector2 size)
    {
        if (DrivenByCanvas) { sizeDelta = size; return; }
        sizeDelta = size - (anchorMax - anchorMin) * ParentRect.Size;
        Sync();
    }

    public void SetWidth(float w) => SetSize(new Vector2(w, Size.Y));
    public void SetHeight(float h) => SetSize(new Vector2(Size.X, h));

    /// <summary>Anchors and pivot at the top-left corner of the parent, placed at (x, -y) with the given size.</summary>
    public void PlaceTopLeft(float x, float y, Vector2 size)
    {
        anchorMin = anchorMax = new Vector2(0, 1);
        sizeDelta = size;
        anchoredPosition = new Vector2(x + pivot.X * size.X, -y - (1 - pivot.Y) * size.Y);
        Sync();
    }

    /// <summary>Stretches over the whole parent with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2(left - (left + right) * pivot.X, bottom - (bottom + top) * pivot.Y);
        Sync();
    }

    /// <summary>Writes the local position from the anchors; runs on every change and in each layout pass.</summary>
    public void Sync() => Sync(ParentRectTransform);

    /// <summary><see cref="Sync()"/> with the parent's rectangle already found (the layout pass knows it).</summary>
    internal void Sync(RectTransform? parent)
    {
        // a root rectangle (a world canvas) is placed by its transform alone
        if (DrivenByCanvas || parent == null) return;
        SyncIn(parent.Rect);
    }

    /// <summary><see cref="Sync()"/> in the parent's rectangle as measured (the layout pass measures it once for all children).</summary>
    internal void SyncIn(Rect parentRect)
    {
        if (DrivenByCanvas) return;
        var reference = AnchorReference(parentRect);
        var lp = Transform.LocalPosition;
        // moved on the transform since the last write: that place becomes the anchored position
        if (hasWritten && (lp.X != written.X || lp.Y != written.Y)) anchoredPosition = new Vector2(lp.X, lp.Y) - reference;
        var r = reference + anchoredPosition;
        if (lp.X != r.X || lp.Y != r.Y) Transform.LocalPosition = new Vector3(r.X, r.Y, lp.Z);
        written = r;
        hasWritten = true;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>The canvas this rectangle is drawn by (the nearest root canvas above or on it).</summary>
    public Canvas? Canvas => Canvas.RootOf(Transform);

    /// <summary>The corners on the screen in pixels (origin top left, y down): bottom-left, top-left, top-right, bottom-right.</summary>
    public bool GetScreenCorners(Span<Vector2> corners)
    {
        var canvas = Canvas;
        if (canvas == null) return false;
        Span<Vector3> w = stackalloc Vector3[4];
        GetWorldCorners(w);
        for (int i = 0; i < 4; i++) corners[i] = canvas.WorldToScreen(w[i]);
        return true;
    }

    /// <summary>The bounding box of the rectangle on the screen, in pixels (y down).</summary>
    public Rect? ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            if (!GetScreenCorners(c)) return null;
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>
    /// Converts a screen point (pixels, y down) into this rectangle's local space. False when the
    /// rectangle is not under a canvas or is seen edge-on.
    /// </summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        local = default;
        var canvas = Canvas;
        if (canvas == null) return false;
        if (canvas.RenderMode == CanvasRenderMode.ScreenOverlay)
        {
            var world = canvas.ScreenToWorld(screen);
            if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inv)) return false;
            var l = Vector3.Transform(world, inv);
            local = new Vector2(l.X, l.Y);
            return true;
        }
        if (canvas.ActiveCamera is { } cam)
        {
            // seen through a perspective camera: where the pointer's ray meets the rectangle's plane
            var m = Transform.LocalToWorldMatrix;
            if (!Matrix4x4.Invert(m, out var toLocal)) return false;
            var ray = cam.ScreenPointToRay(screen);
            var o = Vector3.Transform(ray.Origin, toLocal);
            var dir = Vector3.TransformNormal(ray.Direction, toLocal);
            if (MathF.Abs(dir.Z) < 1e-9f) return false;          // edge-on
            float t = -o.Z / dir.Z;
            if (t < 0) return false;                             // the plane is behind the camera here
            var hit = o + dir * t;
            local = new Vector2(hit.X, hit.Y);
            return true;
        }
        // a world canvas seen through a hook or the top-down view: solve the point against three projected corners
        Span<Vector2> c = stackalloc Vector2[4];
        GetScreenCorners(c);
        var e1 = c[3] - c[0];  // along the width
        var e2 = c[1] - c[0];  // along the height
        float det = e1.X * e2.Y - e1.Y * e2.X;
        if (MathF.Abs(det) < 1e-6f) return false;
        var d = screen - c[0];
        float u = (d.X * e2.Y - d.Y * e2.X) / det;
        float v = (e1.X * d.Y - e1.Y * d.X) / det;
        var r = Rect;
        local = new Vector2(r.X + u * r.Width, r.Y + v * r.Height);
        return true;
    }

    /// <summary>True when the screen point lies inside the rectangle; never for an empty rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var r = Rect;
        return r.Width > 0 && r.Height > 0 && ScreenPointToLocal(screen, out var l) && r.Contains(l);
    }
}
