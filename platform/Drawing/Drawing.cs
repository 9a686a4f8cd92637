using System.Numerics;

namespace QM.Platform;

/// <summary>Simple immediate drawing in screen pixels (origin top left, y down).</summary>
public interface IDrawSurface
{
    int Width { get; }
    int Height { get; }
    void Clear(Color color);
    /// <summary>A filled rectangle centred on (x, y), turned clockwise by <paramref name="rotationDegrees"/>.</summary>
    void FillRect(float x, float y, float width, float height, float rotationDegrees, Color color);
    void FillCircle(float x, float y, float radius, Color color);
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);
    /// <summary>Text with its top-left corner at (x, y).</summary>
    void DrawText(string text, float x, float y, float size, Color color);
    float MeasureText(string text, float size);
}

/// <summary>A component drawn in the 3D pass, in start order.</summary>
public interface IRender3D
{
    void Render3D(IDrawSurface surface, WorldView view);
}

/// <summary>A component drawn in the UI pass, after the 3D pass, by rising <see cref="UiOrder"/>.</summary>
public interface IRenderUI
{
    int UiOrder { get; }
    void RenderUI(IDrawSurface surface);
}

/// <summary>The top-down view used until real cameras exist: world (x, z) maps to the screen, +z up.</summary>
public sealed class WorldView
{
    public Vector3 Center { get; set; }
    public float PixelsPerUnit { get; set; } = 40f;

    public Vector2 WorldToScreen(Vector3 world, int width, int height) =>
        new(width / 2f + (world.X - Center.X) * PixelsPerUnit, height / 2f - (world.Z - Center.Z) * PixelsPerUnit);
}

public enum ShapeKind { Rectangle, Circle }

/// <summary>Draws a flat shape at its object's world position, seen from above.</summary>
public sealed class ShapeRenderer : Component, IRender3D
{
    public ShapeKind Shape { get; set; } = ShapeKind.Rectangle;
    /// <summary>Width (x) and depth (z) in world units; a circle uses the width as its diameter.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    public Color Color { get; set; } = Color.White;

    public void Render3D(IDrawSurface surface, WorldView view)
    {
        var t = Transform;
        var p = view.WorldToScreen(t.Position, surface.Width, surface.Height);
        var s = t.LossyScale;
        float w = Size.X * s.X * view.PixelsPerUnit, h = Size.Y * s.Z * view.PixelsPerUnit;
        if (Shape == ShapeKind.Circle) { surface.FillCircle(p.X, p.Y, w / 2f, Color); return; }
        var f = t.Forward;
        float yawDegrees = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        surface.FillRect(p.X, p.Y, w, h, yawDegrees, Color);
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A line of text in screen pixels.</summary>
public sealed class TextLabel : Component, IRenderUI
{
    public string Text { get; set; } = "";
    public Vector2 ScreenPosition { get; set; }
    public float FontSize { get; set; } = 28;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; }
    public int UiOrder { get; set; }

    public void RenderUI(IDrawSurface surface)
    {
        if (Text.Length == 0) return;
        float x = ScreenPosition.X;
        if (Align != TextAlign.Left)
        {
            float w = surface.MeasureText(Text, FontSize);
            x -= Align == TextAlign.Center ? w / 2f : w;
        }
        surface.DrawText(Text, x, ScreenPosition.Y, FontSize, Color);
    }
}

/// <summary>A surface that draws nothing and keeps a list of what it was asked to draw (headless runs and tests).</summary>
public sealed class RecordingSurface : IDrawSurface
{
    public RecordingSurface(int width = 540, int height = 960) { Width = width; Height = height; }

    public int Width { get; set; }
    public int Height { get; set; }
    /// <summary>Commands of the last frame, e.g. "text Hello 10,20".</summary>
    public List<string> Commands { get; } = new();
    public bool Recording { get; set; } = true;

    public void Clear(Color color) { Commands.Clear(); }
    public void FillRect(float x, float y, float width, float height, float rotationDegrees, Color color) => Add(FormattableString.Invariant($"rect {x:0.#},{y:0.#} {width:0.#}x{height:0.#}"));
    public void FillCircle(float x, float y, float radius, Color color) => Add(FormattableString.Invariant($"circle {x:0.#},{y:0.#} r{radius:0.#}"));
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Add(FormattableString.Invariant($"line {from.X:0.#},{from.Y:0.#} {to.X:0.#},{to.Y:0.#}"));
    public void DrawText(string text, float x, float y, float size, Color color) => Add(FormattableString.Invariant($"text {text} {x:0.#},{y:0.#}"));
    public float MeasureText(string text, float size) => text.Length * size * 0.5f;

    void Add(string c) { if (Recording) Commands.Add(c); }
}
