using System.Numerics;
using System.Text;

namespace QM.Platform.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>One placed glyph: pen x from the line start, the line it is on, its size and colour.</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, int Line, float Size, Color Color);

/// <summary>Lines of laid-out text, measured from the top-left corner of the text block (y down).</summary>
public sealed class TextLayoutResult
{
    public List<PlacedGlyph> Glyphs { get; } = new();
    public List<float> LineWidths { get; } = new();
    public List<float> LineTops { get; } = new();
    public List<float> LineHeights { get; } = new();
    /// <summary>Largest text size on each line (its baseline sits at its ascent below the line top).</summary>
    public List<float> LineSizes { get; } = new();
    public float Width => LineWidths.Count == 0 ? 0 : LineWidths.Max();
    public float Height => LineTops.Count == 0 ? 0 : LineTops[^1] + LineHeights[^1];
    public int LineCount => LineWidths.Count;

    /// <summary>The text of line <paramref name="line"/> (for tests and diagnostics).</summary>
    public string LineText(int line)
    {
        var sb = new StringBuilder();
        foreach (var g in Glyphs) if (g.Line == line) sb.Append(char.ConvertFromUtf32(g.Codepoint));
        return sb.ToString();
    }
}

/// <summary>
/// Breaks styled text into lines: at "\n" always, and with a wrap width at the last space before the
/// width is exceeded (spaces at a break are dropped). A word longer than the width is cut between
/// characters, except inside <c>&lt;nobr&gt;</c>, whose text never breaks (also not at its spaces).
/// </summary>
public static class TextLayout
{
    public static TextLayoutResult Layout(IReadOnlyList<RichSpan> spans, UiFont font, float size, Color colour, float wrapWidth = float.PositiveInfinity, float lineSpacing = 1f)
    {
        var result = new TextLayoutResult();
        var line = new List<(int Cp, float Adv, float Size, Color Color, bool NoBreak)>();

        foreach (var span in spans)
        {
            float s = span.Size ?? size;
            var c = span.Color ?? colour;
            var text = span.Text;
            for (int i = 0; i < text.Length; i++)
            {
                int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
                if (cp == '\r') continue;
                if (cp == '\n') { EmitLine(result, line, font, lineSpacing, size); line.Clear(); continue; }
                if (cp == '\t') cp = ' ';
                float adv = font.Advance(cp, s);
                line.Add((cp, adv, s, c, span.NoBreak));
                if (float.IsFinite(wrapWidth)) WrapIfNeeded(result, line, font, lineSpacing, size, wrapWidth);
            }
        }
        EmitLine(result, line, font, lineSpacing, size);
        return result;
    }

    static float Width(List<(int Cp, float Adv, float Size, Color Color, bool NoBreak)> line, int count)
    {
        float w = 0;
        for (int i = 0; i < count; i++) w += line[i].Adv;
        return w;
    }

    static void WrapIfNeeded(TextLayoutResult result, List<(int Cp, float Adv, float Size, Color Color, bool NoBreak)> line, UiFont font, float spacing, float size, float wrap)
    {
        while (line.Count > 1)
        {
            // trailing spaces never force a break
            int end = line.Count;
            while (end > 0 && line[end - 1].Cp == ' ' && !line[end - 1].NoBreak) end--;
            if (Width(line, end) <= wrap + 0.01f) return;

            // 1. the last space after which the line fits
            int breakAt = -1;  // index of the first character of the next line
            int firstSpaceBreak = -1;
            for (int i = end - 1; i > 0; i--)
            {
                if (line[i - 1].Cp != ' ' || line[i - 1].NoBreak || line[i].Cp == ' ') continue;
                firstSpaceBreak = i;
                if (Width(line, TrimEnd(line, i)) <= wrap + 0.01f) { breakAt = i; break; }
            }
            if (breakAt < 0)
            {
                // 2. cut the word before the character that overflows, unless that is inside a nobr run
                float w = 0;
                int cut = 0;
                while (cut < line.Count && w + line[cut].Adv <= wrap + 0.01f) { w += line[cut].Adv; cut++; }
                cut = Math.Max(cut, 1);
                bool insideNoBreak = cut < line.Count && line[cut].NoBreak && line[cut - 1].NoBreak;
                if (!insideNoBreak && cut < line.Count && line[cut].Cp != ' ') breakAt = cut;
                // 3. else the first space: the unbreakable part overflows as little as it can
                else breakAt = firstSpaceBreak;
                if (breakAt <= 0 || breakAt >= line.Count) return;
            }
            var head = line.GetRange(0, TrimEnd(line, breakAt));
            var tail = line.GetRange(breakAt, line.Count - breakAt);
            EmitLine(result, head, font, spacing, size);
            line.Clear();
            line.AddRange(tail);
        }
    }

    static int TrimEnd(List<(int Cp, float Adv, float Size, Color Color, bool NoBreak)> line, int count)
    {
        while (count > 0 && line[count - 1].Cp == ' ') count--;
        return count;
    }

    static void EmitLine(TextLayoutResult result, List<(int Cp, float Adv, float Size, Color Color, bool NoBreak)> line, UiFont font, float spacing, float size)
    {
        int index = result.LineCount;
        float maxSize = line.Count == 0 ? size : line.Max(g => g.Size);
        float top = result.LineCount == 0 ? 0 : result.LineTops[^1] + result.LineHeights[^1];
        float x = 0;
        foreach (var g in line)
        {
            result.Glyphs.Add(new PlacedGlyph(g.Cp, x, index, g.Size, g.Color));
            x += g.Adv;
        }
        // the width leaves out trailing spaces
        float w = x;
        for (int i = line.Count - 1; i >= 0 && line[i].Cp == ' '; i--) w -= line[i].Adv;
        result.LineWidths.Add(w);
        result.LineTops.Add(top);
        result.LineHeights.Add(maxSize * font.LineHeightFactor * spacing);
        result.LineSizes.Add(maxSize);
    }
}

/// <summary>Something that tells the layout how large it would like to be.</summary>
public interface ILayoutSource
{
    /// <summary>Preferred size; a negative component means "no preference on this axis".</summary>
    Vector2 PreferredSize { get; }
}

/// <summary>
/// Text in a rectangle: font, size, colour, alignment, wrapping, line breaks and the markup of
/// <see cref="RichText"/> (switch <see cref="RichText"/> off for text from the server or players).
/// </summary>
public sealed class Label : Graphic, ILayoutSource
{
    string text = "";
    UiFont? font;
    float fontSize = 32;
    TextAnchor alignment = TextAnchor.UpperLeft;
    bool wrap = true, richText = true;
    float lineSpacing = 1f;

    public string Text { get => text; set { value ??= ""; if (text != value) { text = value; SetVerticesDirty(); } } }
    public UiFont Font { get => font ?? UiFonts.Default; set { font = value; SetVerticesDirty(); } }
    public float FontSize { get => fontSize; set { fontSize = Math.Max(0, value); SetVerticesDirty(); } }
    public TextAnchor Alignment { get => alignment; set { alignment = value; SetVerticesDirty(); } }
    public bool Wrap { get => wrap; set { wrap = value; SetVerticesDirty(); } }
    /// <summary>Markup on (default); off shows every character as written.</summary>
    public bool RichText { get => richText; set { richText = value; SetVerticesDirty(); } }
    public float LineSpacing { get => lineSpacing; set { lineSpacing = value; SetVerticesDirty(); } }

    /// <summary>Sets text that came from outside (server, other players): shown literally, markup off.</summary>
    public void SetPlainText(string? value) { RichText = false; Text = value ?? ""; }

    public override Texture? MainTexture => Font.Atlas;

    public TextLayoutResult LayoutFor(float wrapWidth) =>
        TextLayout.Layout(UI.RichText.Parse(text, richText), Font, fontSize, Color, wrapWidth, lineSpacing);

    // the layout asks for the preferred size every pass: keep it until the text or the width changes
    Vector2 cachedPreferred;
    float cachedForWidth = float.NaN;

    protected override void OnVerticesDirty() => cachedForWidth = float.NaN;

    /// <summary>Width of the longest line without wrapping, and the height of the text wrapped at the current width.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            float width = RectTransform.Size.X;
            if (width == cachedForWidth) return cachedPreferred;
            cachedPreferred = MeasurePreferred(width);
            cachedForWidth = width;
            return cachedPreferred;
        }
    }

    Vector2 MeasurePreferred(float currentWidth)
    {
        {
            var unwrapped = LayoutFor(float.PositiveInfinity);
            float height = unwrapped.Height;
            if (wrap)
            {
                float w = currentWidth;
                if (w > 0 && w < unwrapped.Width) height = LayoutFor(w).Height;
            }
            return new Vector2(unwrapped.Width, height);
        }
    }

    public float PreferredWidth => PreferredSize.X;
    public float PreferredHeight => PreferredSize.Y;

    protected override void OnPopulateMesh(UiMesh mesh, Rect rect)
    {
        if (text.Length == 0) return;
        var f = Font;
        var layout = MeshLayout(f, wrap ? rect.Width : float.PositiveInfinity);
        var colour = Color;
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float blockTop = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height / 2f + layout.Height / 2f,
            _ => rect.Y + layout.Height,
        };
        var atlas = f.Atlas;
        foreach (var g in layout.Glyphs)
        {
            if (!f.GetGlyphOrFallback(g.Codepoint, out var m) || m.IsEmpty) continue;
            float lineWidth = layout.LineWidths[g.Line];
            float xStart = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - lineWidth) / 2f, _ => rect.XMax - lineWidth };
            float k = g.Size / f.BaseSize;
            // glyph offsets are from the top of a line of its own size; smaller text sits on the common baseline
            float lineTop = blockTop - layout.LineTops[g.Line];
            float baselineShift = (layout.LineSizes[g.Line] - g.Size) * f.AscentFactor;
            float x0 = xStart + g.X + m.OffsetX * k;
            float y1 = lineTop - baselineShift - m.OffsetY * k;
            float y0 = y1 - m.Height * k;
            float x1 = x0 + m.Width * k;
            Rect uv = atlas == null ? new Rect(0, 0, 1, 1)
                : new Rect(m.AtlasRect.X / atlas.Width, 1 - m.AtlasRect.YMax / atlas.Height, m.AtlasRect.Width / atlas.Width, m.AtlasRect.Height / atlas.Height);
            mesh.AddRect(new Rect(x0, y0, x1 - x0, y1 - y0), float.IsNaN(g.Color.R) ? colour : g.Color, uv);
        }
    }

    // The layout the mesh was last built from, laid out with an unset colour (NaN) where the text
    // has no colour of its own: a change of colour alone (a fading number) rebuilds the mesh
    // without laying the text out again.
    static readonly Color Unset = new(float.NaN, float.NaN, float.NaN, float.NaN);
    TextLayoutResult? meshLayout;
    string? meshText;
    UiFont? meshFont;
    float meshSize, meshWrap, meshSpacing;
    bool meshRich;

    TextLayoutResult MeshLayout(UiFont f, float wrapWidth)
    {
        if (meshLayout == null || !ReferenceEquals(meshText, text) || !ReferenceEquals(meshFont, f) || meshSize != fontSize
            || !meshWrap.Equals(wrapWidth) || meshSpacing != lineSpacing || meshRich != richText)
        {
            meshLayout = TextLayout.Layout(UI.RichText.Parse(text, richText), f, fontSize, Unset, wrapWidth, lineSpacing);
            (meshText, meshFont, meshSize, meshWrap, meshSpacing, meshRich) = (text, f, fontSize, wrapWidth, lineSpacing, richText);
        }
        return meshLayout;
    }
}
