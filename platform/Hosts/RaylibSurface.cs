/*
 * Passes drawing calls to Raylib and moves pictures between files and managed memory. The surface
 * keeps no state of its own: colours go through one converter and the calls act on Raylib's
 * current window, so that window must be open and a frame begun before drawing. The image helpers
 * need no surface; they hold pixels in native buffers that garbage collection does not reclaim, so
 * these are released in finally blocks, and callers receive only managed copies or plain numbers.
 */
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

    /// <summary>
    /// Raylib puts the origin point at x, y and turns the rectangle about it; with half the size as
    /// origin, x and y are the centre. Unrotated, 100 by 40 at (200, 100) covers x 150 to 250 and y
    /// 80 to 120.
    /// </summary>
    public void FillRect(float x, float y, float width, float height, float rotationDegrees, Color color) =>
        Raylib.DrawRectanglePro(new Rectangle(x, y, width, height), new Vector2(width / 2f, height / 2f), rotationDegrees, C(color));

    public void FillCircle(float x, float y, float radius, Color color) => Raylib.DrawCircleV(new Vector2(x, y), radius, C(color));

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Raylib.DrawLineEx(from, to, thickness, C(color));

    public void DrawText(string text, float x, float y, float size, Color color) =>
        Raylib.DrawTextEx(Raylib.GetFontDefault(), text, new Vector2(x, y), size, size / 10f, C(color));

    /// <summary>
    /// Uses the same font and letter spacing (a tenth of the size, 2 at size 20) as DrawText;
    /// change both together or measured widths stop matching the drawn text.
    /// </summary>
    public float MeasureText(string text, float size) => Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, size / 10f).X;
}

/// <summary>Reads PNG files through Raylib's image loader (works without a window).</summary>
public static class ImageFiles
{
    /// <summary>Writes RGBA pixels (4 bytes each, rows from the top) as a PNG file; false (logged) on failure.</summary>
    public static unsafe bool WritePng(string path, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            PlatformLog.Error("WritePng: pixel data does not match " + width + "x" + height);
            return false;
        }
        // UnloadImage frees this block with Raylib's own allocator, so the pixels are copied into
        // Raylib memory rather than passed as a managed array.
        var data = Raylib.MemAlloc((uint)rgba.Length);
        new ReadOnlySpan<byte>(rgba).CopyTo(new Span<byte>(data, rgba.Length));
        var img = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            bool ok = Raylib.ExportImage(img, Path.GetFullPath(path));
            if (!ok) PlatformLog.Error("Could not write " + path);
            return ok;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>The picture in a PNG, JPEG, BMP, TGA or QOI file as RGBA pixels (rows from the top); null with a log line when it cannot be read.</summary>
    public static unsafe Texture? LoadTexture(string path)
    {
        if (!File.Exists(path)) { PlatformLog.Error("Image file not found: " + path); return null; }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var img = Raylib.LoadImage(path);
        try
        {
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) { PlatformLog.Error("Image file " + path + " not read"); return null; }
            // Converting replaces the pixel buffer inside img, so the copy below can count on 4
            // bytes a pixel and the finally block frees the new buffer.
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            // A size beyond int throws here instead of wrapping to a wrong length; the image is
            // still unloaded.
            int n = checked(img.Width * img.Height * 4);
            var pixels = new byte[n];
            new ReadOnlySpan<byte>(img.Data, n).CopyTo(pixels);
            return new Texture { Name = Path.GetFileNameWithoutExtension(path), Width = img.Width, Height = img.Height, Pixels = pixels };
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Width, height and number of distinct RGBA colours of an image file; null when it cannot be read.</summary>
    public static unsafe (int Width, int Height, int DistinctColours)? Inspect(string path)
    {
        if (!File.Exists(path)) return null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var img = Raylib.LoadImage(path);
        try
        {
            if (img.Width <= 0 || img.Height <= 0) return null;
            // This is a second native buffer, separate from the image, with its own release call.
            var colours = Raylib.LoadImageColors(img);
            try
            {
                var set = new HashSet<uint>();
                int n = img.Width * img.Height;
                for (int i = 0; i < n; i++)
                {
                    var c = colours[i];
                    // Packs the four channels into one number, red lowest, so alpha counts too:
                    // (1, 2, 3, 255) becomes 0xFF030201.
                    set.Add((uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24));
                }
                return (img.Width, img.Height, set.Count);
            }
            finally { Raylib.UnloadImageColors(colours); }
        }
        finally { Raylib.UnloadImage(img); }
    }
}
