using System.Numerics;
using QM.Platform;
using QM.Platform.UI;

namespace Quillmarsh;

/// <summary>
/// Where the HUD's world-anchored pieces (bars, numbers, waypoints) go on the screen. Our camera is a
/// far telephoto perspective, so a piece drawn in the world near the camera would be magnified by the
/// depth ratio; instead they are drawn on the HUD's overlay canvas at the projected point of their
/// anchor, which keeps their size on the screen and keeps geometry from ever hiding them.
/// </summary>
public static class HudSpace
{
    /// <summary>The scene's main camera when it is usable; null otherwise.</summary>
    public static Camera? MainCamera(Camera? current)
    {
        if (current != null && current.IsAlive() && current.IsActiveAndEnabled)
            return current;
        var main = Camera.Main;
        return main != null && main.IsAlive() && main.IsActiveAndEnabled ? main : null;
    }

    /// <summary>The pixel (y down) of a world point and its depth in front of the camera; null when behind it or not finite.</summary>
    public static Vector3? ToScreen(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        if (!(p.Z > 0f) || !float.IsFinite(p.X) || !float.IsFinite(p.Y))
            return null;
        return p;
    }

    /// <summary>Screen pixels covered by one world unit at the depth in front of the camera.</summary>
    public static float PixelsPerUnit(Camera camera, float depth)
    {
        float tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        return depth > 0f && tan > 0f ? camera.PixelHeight / (2f * depth * tan) : 0f;
    }

    /// <summary>
    /// The local position under a root overlay canvas (or a rectangle stretched over it) of a screen
    /// pixel (y down): canvas units from the canvas's centre, y up.
    /// </summary>
    public static Vector2 ScreenToCanvas(Canvas canvas, Vector2 screen)
    {
        float s = canvas.ScaleFactor;
        return new Vector2((screen.X - Screen.Width / 2f) / s, (Screen.Height / 2f - screen.Y) / s);
    }

    /// <summary>The area the waypoints stay inside: on the desktop, the window's rectangle in pixels (y down).</summary>
    public static Rect SafeArea() => new(0f, 0f, Screen.Width, Screen.Height);
}
