using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>
/// Turns drags on the full-screen input surface into the soldier's movement direction, as a
/// floating stick whose anchor trails the pointer. Keys W, A, S, D steer while no pointer holds it.
/// </summary>
public class CombatInputController : BaseController
{
    public int? activePointer;
    Vector2? pointerStart;
    public Vector2 direction;
    public float minDistanceRatio = 0.02f;
    public float maxDistanceRatio = 0.15f;

    /// <summary>A direction steered by a tool (the autopilot) in place of the keys; none when unused.</summary>
    public Vector2? scriptedDirection;

    ScreenGlass? glass;

    public Vector2 Direction => direction;

    public Vector2? PointerStart => pointerStart;

    protected override void OnEnabled()
    {
        glass = ScreenGlass.Maybe;
        if (glass != null)
        {
            glass.PointerDown += OnGlassDown;
            glass.PointerUp += OnGlassUp;
            glass.Drag += OnGlassDrag;
        }
        Clear();
    }

    protected override void OnDisabled()
    {
        if (glass != null)
        {
            glass.PointerDown -= OnGlassDown;
            glass.PointerUp -= OnGlassUp;
            glass.Drag -= OnGlassDrag;
            glass = null;
        }
        Clear();
    }

    /// <summary>A release outside the window never arrives: losing focus lets go of the stick.</summary>
    protected override void OnAppFocus(bool focused)
    {
        if (!focused)
            Clear();
    }

    public void Clear()
    {
        activePointer = null;
        pointerStart = null;
        direction = Vector2.Zero;
    }

    // pointer y grows downwards on the desktop; the stick's y grows upwards (screen up is world +z)
    void OnGlassDown(PointerEventData e) => PointerDown(e.PointerId, FlipY(e.Position));

    void OnGlassUp(PointerEventData e) => PointerUp(e.PointerId);

    void OnGlassDrag(PointerEventData e) => PointerDrag(e.PointerId, FlipY(e.Position), Screen.Width);

    static Vector2 FlipY(Vector2 p) => new(p.X, -p.Y);

    /// <summary>A pointer went down at a position with y growing upwards.</summary>
    public void PointerDown(int pointerId, Vector2 position)
    {
        if (activePointer != null)
            return;
        pointerStart = position;
        activePointer = pointerId;
    }

    public void PointerUp(int pointerId)
    {
        if (activePointer != pointerId)
            return;
        Clear();
    }

    /// <summary>The active pointer moved to a position with y growing upwards.</summary>
    public void PointerDrag(int pointerId, Vector2 position, float screenWidth)
    {
        if (activePointer != pointerId || pointerStart is not { } start)
            return;
        var delta = position - start;
        float length = delta.Length();
        if (length < minDistanceRatio * screenWidth)
        {
            direction = Vector2.Zero;
            return;
        }
        direction = delta / length;
        float leash = maxDistanceRatio * screenWidth;
        if (length > leash)
            pointerStart = start + direction * (length - leash);
    }

    protected override void OnFrame()
    {
        if (activePointer != null)
            return;
        var keys = Vector2.Zero;
        if (Input.GetKey(Key.W)) keys.Y += 1f;
        if (Input.GetKey(Key.S)) keys.Y -= 1f;
        if (Input.GetKey(Key.A)) keys.X -= 1f;
        if (Input.GetKey(Key.D)) keys.X += 1f;
        direction = scriptedDirection ?? keys;
    }

    protected override void OnFixedStep()
    {
        if (CombatLifecycle.Maybe?.IsBenchmark == true)
            return;
        controller.playerController?.playerInstance?.SetInputDirection(direction);
    }
}
