using System.Numerics;

namespace QM.Platform.UI;

/// <summary>
/// Glyph quads from a distance-field font for custom-mesh graphics (icon numbers and badges). Draw
/// the mesh with the font's atlas and a material whose shader is "ui/sdf".
/// </summary>
public static class SdfText
{
    /// <summary>A material for distance-field text with the atlas of <paramref name="font"/>.</summary>
    public static Material MaterialFor(UiFont font) => new() { Shader = "ui/sdf", MainTexture = font.Atlas, Name = font.Name + "-sdf" };

    /// <summary>Sum of the advances of the text in font units (pixels at the font's base size).</summary>
    public static float Advance(UiFont font, string text)
    {
        float a = 0;
        foreach (var ch in text) if (font.TryGetGlyph(ch, out var g)) a += g.Advance;
        return a;
    }

    /// <summary>
    /// Appends the text left to right with its line top at <paramref name="topLeft"/> (local space, y
    /// up), <paramref name="height"/> units tall. Characters the font lacks are skipped. Texture
    /// coordinates are widened by 1.25 texels so the soft edge of the field is not cut. Returns the pen
    /// position after the last glyph.
    /// </summary>
    public static float Append(UiMesh mesh, UiFont font, string text, Vector2 topLeft, float height, Color colour)
    {
        var atlas = font.Atlas;
        float k = height / font.BaseSize;
        float x = topLeft.X;
        foreach (var ch in text)
        {
            if (!font.TryGetGlyph(ch, out var g)) continue;
            if (!g.IsEmpty && atlas != null)
            {
                float x0 = x + g.OffsetX * k, x1 = x0 + g.Width * k;
                float y1 = topLeft.Y - g.OffsetY * k, y0 = y1 - g.Height * k;
                const float pad = 1.25f;
                var uv = new Rect((g.AtlasRect.X - pad) / atlas.Width, 1 - (g.AtlasRect.YMax + pad) / atlas.Height,
                                  (g.Width + 2 * pad) / atlas.Width, (g.Height + 2 * pad) / atlas.Height);
                float px = pad * k;
                mesh.AddRect(new Rect(x0 - px, y0 - px, x1 - x0 + 2 * px, y1 - y0 + 2 * px), colour, uv);
            }
            x += g.Advance * k;
        }
        return x;
    }
}
