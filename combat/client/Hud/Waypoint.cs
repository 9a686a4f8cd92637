using System.Numerics;
using QM.Platform;
using QM.Platform.UI;

namespace Quillmarsh;

/// <summary>
/// A marker over a place the player should go (the open door, the crate to open): it bobs and
/// pulses, blinks between two oranges, and sticks to the edge of the screen while its place is off
/// screen. It lives on the HUD canvas at the projected point of its target.
/// </summary>
public class Waypoint : Component
{
    public Camera? mainCamera;

    /// <summary>The margin to the screen's edge as a share of the screen's height.</summary>
    public static float marginratio = 1f / 48f;

    /// <summary>The object scaled and placed (the marker's own rectangle).</summary>
    public RectTransform? waypointCanvas;
    public Graphic? sprite;
    public Color baseColor = new(1f, 0.569f, 0f, 1f);
    public Color highlightColor = new(1f, 0.669f, 0.1f, 1f);

    /// <summary>What the marker points at, and how high over it.</summary>
    public Transform? target;
    public float heightOffset = 1.5f;

    /// <summary>The screen pixel (y down) the marker was placed at last.</summary>
    public Vector2 ScreenPoint { get; private set; }

    protected override void OnLateFrame() => Place(Time.Now);

    public void Place(float t)
    {
        mainCamera = HudSpace.MainCamera(mainCamera);
        var rt = waypointCanvas;
        var canvas = rt?.Canvas;
        if (mainCamera == null || rt == null || canvas == null || target == null || !target.IsAlive())
            return;
        float width = Screen.Width, height = Screen.Height;
        float margin = marginratio * height;
        var world = target.Position + Vector3.UnitY * heightOffset;
        var p = mainCamera.WorldToScreenPoint(world);
        var screen = new Vector2(p.X, p.Y);
        if (p.Z < 0f)
        {
            // behind the camera the projection is mirrored through the screen's centre: mirror it back
            var centre = new Vector2(width / 2f, height / 2f);
            screen = centre - (screen - centre) * 1e4f;
        }
        if (!float.IsFinite(screen.X) || !float.IsFinite(screen.Y))
            screen = new Vector2(width / 2f, height / 2f);
        var area = HudSpace.SafeArea();
        // screen y grows downwards here, so the bob lifts the marker by subtracting
        float x = Math.Clamp(screen.X, area.X + margin, Math.Max(area.X + margin, area.XMax - margin));
        float y = Math.Clamp(screen.Y - MathF.Abs(MathF.Sin(3f * t)) * 6f, area.Y + margin, Math.Max(area.Y + margin, area.YMax - margin));
        ScreenPoint = new Vector2(x, y);
        float scale = 0.5f * (1f + 0.25f * MathF.Abs(MathF.Cos(1.5f * t)));
        rt.Transform.LocalScale = new Vector3(scale, scale, 1f);
        rt.LocalPosition = new Vector3(HudSpace.ScreenToCanvas(canvas, ScreenPoint), 0f);
        if (sprite != null)
        {
            float k = Math.Min(MathF.Abs(MathF.Sin(6f * t)), 1f);
            sprite.Color = new Color(
                highlightColor.R + (baseColor.R - highlightColor.R) * k,
                highlightColor.G + (baseColor.G - highlightColor.G) * k,
                highlightColor.B + (baseColor.B - highlightColor.B) * k,
                highlightColor.A + (baseColor.A - highlightColor.A) * k);
        }
    }

    /// <summary>The marker's picture: a downward arrow in a ring, pointing at the place below it.</summary>
    public static void BuildMesh(UiMesh mesh, QM.Platform.UI.Rect rect, Color white)
    {
        var c = rect.Center;
        float r = Math.Min(rect.Width, rect.Height) / 2f;
        // the ring
        const int Segments = 24;
        int start = mesh.VertexCount;
        for (int i = 0; i <= Segments; i++)
        {
            float a = i * MathF.Tau / Segments;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            mesh.AddVert(new Vector3(c + d * r * 0.78f + new Vector2(0f, r * 0.2f), 0f), white, Vector2.Zero);
            mesh.AddVert(new Vector3(c + d * r + new Vector2(0f, r * 0.2f), 0f), white, Vector2.Zero);
            if (i > 0)
            {
                int b = start + 2 * i;
                mesh.AddTriangle(b - 2, b - 1, b + 1);
                mesh.AddTriangle(b - 2, b + 1, b);
            }
        }
        // the arrow: a shaft and a head pointing down out of the ring
        int s = mesh.VertexCount;
        mesh.AddVert(new Vector3(c.X - r * 0.16f, c.Y + r * 0.55f, 0f), white, Vector2.Zero);
        mesh.AddVert(new Vector3(c.X + r * 0.16f, c.Y + r * 0.55f, 0f), white, Vector2.Zero);
        mesh.AddVert(new Vector3(c.X + r * 0.16f, c.Y - r * 0.1f, 0f), white, Vector2.Zero);
        mesh.AddVert(new Vector3(c.X - r * 0.16f, c.Y - r * 0.1f, 0f), white, Vector2.Zero);
        mesh.AddTriangle(s, s + 1, s + 2);
        mesh.AddTriangle(s, s + 2, s + 3);
        int h = mesh.VertexCount;
        mesh.AddVert(new Vector3(c.X - r * 0.42f, c.Y - r * 0.1f, 0f), white, Vector2.Zero);
        mesh.AddVert(new Vector3(c.X + r * 0.42f, c.Y - r * 0.1f, 0f), white, Vector2.Zero);
        mesh.AddVert(new Vector3(c.X, c.Y - r * 0.75f, 0f), white, Vector2.Zero);
        mesh.AddTriangle(h, h + 1, h + 2);
    }
}
