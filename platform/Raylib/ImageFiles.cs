using Raylib_cs;

namespace QM.Platform;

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
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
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
            var colours = Raylib.LoadImageColors(img);
            try
            {
                var set = new HashSet<uint>();
                int n = img.Width * img.Height;
                for (int i = 0; i < n; i++)
                {
                    var c = colours[i];
                    set.Add((uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24));
                }
                return (img.Width, img.Height, set.Count);
            }
            finally { Raylib.UnloadImageColors(colours); }
        }
        finally { Raylib.UnloadImage(img); }
    }
}
