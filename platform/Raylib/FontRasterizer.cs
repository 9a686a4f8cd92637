using QM.Platform.UI;
using Raylib_cs;

namespace QM.Platform;

/// <summary>Rasterises TrueType data into a glyph atlas through Raylib's font loader (works without a window).</summary>
internal static class FontRasterizer
{
    /// <summary>The metrics of every glyph and the RGBA atlas; null (logged) when the data holds no usable glyphs.</summary>
    public static unsafe (Dictionary<int, GlyphMetrics> Glyphs, Texture Atlas)? Build(byte[] data, string path, int baseSize, int[] codepoints, bool sdf)
    {
        // Raylib warns about glyphs taller than the size asked for (normal for accents); only errors matter here
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        int padding = sdf ? 4 : 2;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            GlyphInfo* infos = Raylib.LoadFontData(d, data.Length, baseSize, cps, codepoints.Length, sdf ? FontType.Sdf : FontType.Default);
            if (infos == null)
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                PlatformLog.Error("Font " + path + " holds no usable glyphs");
                return null;
            }
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(infos, &recs, codepoints.Length, baseSize, padding, 0);
            try
            {
                if (atlas.Width <= 0 || recs == null) { PlatformLog.Error("Font atlas of " + path + " could not be built"); return null; }
                var map = new Dictionary<int, GlyphMetrics>(codepoints.Length);
                for (int i = 0; i < codepoints.Length; i++)
                {
                    var g = infos[i];
                    var r = recs[i];
                    float adv = g.AdvanceX != 0 ? g.AdvanceX : r.Width;
                    map[g.Value] = new GlyphMetrics(g.Value, adv, g.OffsetX, g.OffsetY, new Rect(r.X, r.Y, r.Width, r.Height));
                }
                Raylib.ImageFormat(&atlas, PixelFormat.UncompressedR8G8B8A8);
                var pixels = new byte[atlas.Width * atlas.Height * 4];
                new ReadOnlySpan<byte>(atlas.Data, pixels.Length).CopyTo(pixels);
                var tex = new Texture { Width = atlas.Width, Height = atlas.Height, Pixels = pixels, Name = Path.GetFileNameWithoutExtension(path) + "-atlas" };
                return (map, tex);
            }
            finally
            {
                Raylib.UnloadImage(atlas);
                if (recs != null) Raylib.MemFree(recs);
                Raylib.UnloadFontData(infos, codepoints.Length);
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            }
        }
    }
}
