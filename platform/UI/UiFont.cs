namespace QM.Platform.UI;

/// <summary>Metrics of one glyph at the font's base size, in pixels. Offsets are from the pen position
/// and the top of the line; <see cref="AtlasRect"/> is the glyph's box in the atlas (y down).</summary>
public readonly record struct GlyphMetrics(int Codepoint, float Advance, float OffsetX, float OffsetY, Rect AtlasRect)
{
    public float Width => AtlasRect.Width;
    public float Height => AtlasRect.Height;
    public bool IsEmpty => AtlasRect.Width <= 0 || AtlasRect.Height <= 0;
}

/// <summary>
/// A font rasterised once at <see cref="BaseSize"/> pixels into an atlas, with the metrics of every
/// glyph it was loaded with. Text of another size scales the metrics. An SDF font stores distances
/// in the atlas alpha (edge at 0.5) for the "ui/sdf" shader. A font made by <see cref="Monospace"/>
/// has metrics only (every glyph the same advance) and draws nothing: headless layout and tests.
/// </summary>
public sealed class UiFont
{
    readonly Dictionary<int, GlyphMetrics> glyphs;

    UiFont(string name, int baseSize, Dictionary<int, GlyphMetrics> glyphs, Texture? atlas, bool sdf)
    {
        Name = name;
        BaseSize = baseSize;
        this.glyphs = glyphs;
        Atlas = atlas;
        IsSdf = sdf;
    }

    public string Name { get; }
    public int BaseSize { get; }
    public Texture? Atlas { get; }
    public bool IsSdf { get; }
    /// <summary>Line height as a multiple of the text size.</summary>
    public float LineHeightFactor { get; init; } = 1.2f;
    /// <summary>Distance from the top of a line to the baseline, as a multiple of the text size.</summary>
    public float AscentFactor { get; init; } = 0.8f;
    public int GlyphCount => glyphs.Count;
    public IEnumerable<GlyphMetrics> Glyphs => glyphs.Values;

    public bool TryGetGlyph(int codepoint, out GlyphMetrics glyph) => glyphs.TryGetValue(codepoint, out glyph);

    /// <summary>The glyph of <paramref name="codepoint"/>, or of "?" for a character the font lacks.</summary>
    public bool GetGlyphOrFallback(int codepoint, out GlyphMetrics glyph) =>
        glyphs.TryGetValue(codepoint, out glyph) || glyphs.TryGetValue('?', out glyph);

    /// <summary>Horizontal advance of a character at <paramref name="size"/> pixels.</summary>
    public float Advance(int codepoint, float size) => GetGlyphOrFallback(codepoint, out var g) ? g.Advance * size / BaseSize : 0;

    /// <summary>
    /// The signs the game's texts use beyond Latin-1: the euro sign, typographic quotes and dashes,
    /// the ellipsis and bullet, the delta of the developer clock skew, arrows and triangles of pointers
    /// and page buttons, stars of ratings, the check mark and the multiplication sign of counts.
    /// </summary>
    public static readonly int[] Symbols =
    {
        0x20AC, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2013, 0x2014, 0x2026, 0x2022, 0x0394,
        0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x2605, 0x2606, 0x2713, 0x00D7,
    };

    /// <summary>Every character the game's texts may use: printable ASCII, Latin-1 (German texts need ä ö ü ß) and <see cref="Symbols"/>.</summary>
    public static int[] Latin1Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        foreach (int c in Symbols) if (!list.Contains(c)) list.Add(c);
        return list.ToArray();
    }

    /// <summary>Metrics-only font: every character advances <paramref name="advanceFactor"/> times the size.</summary>
    public static UiFont Monospace(float advanceFactor = 0.5f, int baseSize = 32)
    {
        var map = new Dictionary<int, GlyphMetrics>();
        float adv = advanceFactor * baseSize;
        foreach (var cp in Latin1Codepoints())
        {
            var rect = cp == ' ' ? default : new Rect(0, 0, adv, baseSize);
            map[cp] = new GlyphMetrics(cp, adv, 0, 0, rect);
        }
        return new UiFont("monospace", baseSize, map, null, false);
    }

    /// <summary>
    /// Loads a TrueType file at <paramref name="baseSize"/> pixels with the given characters (Latin-1
    /// when null). Works without a window: the atlas is kept in memory and uploaded when first drawn.
    /// Returns null (logged) when the file cannot be read or holds no usable glyphs.
    /// </summary>
    public static UiFont? LoadTtf(string path, int baseSize, int[]? codepoints = null, bool sdf = false)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e)
        {
            PlatformLog.Error("Font " + path + " could not be read: " + e.Message);
            return null;
        }
        if (baseSize < 4 || baseSize > 512) { PlatformLog.Error("Font size out of range for " + path); return null; }
        codepoints ??= Latin1Codepoints();
        if (codepoints.Length == 0) return null;
        var built = FontRasterizer.Build(data, path, baseSize, codepoints, sdf);
        if (built == null) return null;
        var (map, atlas) = built.Value;
        return new UiFont(Path.GetFileNameWithoutExtension(path), baseSize, map, atlas, sdf);
    }
}

/// <summary>The shipped fonts, found under the content folder and loaded on first use.</summary>
public static class UiFonts
{
    public const string DefaultFile = "fonts/DejaVuSans.ttf";
    static readonly object gate = new();
    static UiFont? text, sdf;
    static bool textTried, sdfTried;
    // the settled text font, read without the lock (labels ask for it many times a frame)
    static volatile UiFont? settledText;

    /// <summary>The text font (DejaVu Sans, 48 px atlas, Latin-1); a metrics-only font when the file is missing.</summary>
    public static UiFont Default
    {
        get
        {
            var settled = settledText;
            if (settled != null) return settled;
            lock (gate)
            {
                if (!textTried)
                {
                    textTried = true;
                    var path = FindContentFile(DefaultFile);
                    text = path != null ? UiFont.LoadTtf(path, 48) : null;
                    if (text == null) PlatformLog.Error("Default font " + DefaultFile + " not found; text is measured but not drawn");
                }
                return settledText = text ??= UiFont.Monospace();
            }
        }
    }

    /// <summary>The signed-distance-field atlas of the default font at 55 px, for icon and number renderers.</summary>
    public static UiFont? Sdf
    {
        get
        {
            lock (gate)
            {
                if (!sdfTried)
                {
                    sdfTried = true;
                    var path = FindContentFile(DefaultFile);
                    sdf = path != null ? UiFont.LoadTtf(path, 55, null, true) : null;
                }
                return sdf;
            }
        }
    }

    /// <summary>Replaces the default font (tests, or a game that ships another font).</summary>
    public static void SetDefault(UiFont? font)
    {
        lock (gate) { text = font; textTried = font != null; settledText = null; }
    }

    /// <summary>Back to loading the shipped font on next use (for tests).</summary>
    public static void Reset()
    {
        lock (gate) { text = null; sdf = null; textTried = sdfTried = false; settledText = null; }
    }

    /// <summary>
    /// A file of the content folder: "content/" next to the program, then in the folders above it
    /// (a run from the source tree). Null when not found.
    /// </summary>
    public static string? FindContentFile(string relative)
    {
        if (relative.Contains("..", StringComparison.Ordinal)) return null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", relative);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
