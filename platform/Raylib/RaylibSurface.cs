using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace QM.Platform;

/// <summary>Draws on the Raylib window's back buffer.</summary>
internal sealed class RaylibSurface : IDrawSurface
{
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    static RlColor C(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Clear(Color color) => Raylib.ClearBackground(C(color));

    public void FillRect(float x, float y, float width, float height, float rotationDegrees, Color color) =>
        Raylib.DrawRectanglePro(new Rectangle(x, y, width, height), new Vector2(width / 2f, height / 2f), rotationDegrees, C(color));

    public void FillCircle(float x, float y, float radius, Color color) => Raylib.DrawCircleV(new Vector2(x, y), radius, C(color));

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Raylib.DrawLineEx(from, to, thickness, C(color));

    public void DrawText(string text, float x, float y, float size, Color color) =>
        Raylib.DrawTextEx(Raylib.GetFontDefault(), text, new Vector2(x, y), size, size / 10f, C(color));

    public float MeasureText(string text, float size) => Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, size / 10f).X;
}
