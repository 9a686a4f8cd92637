using System.Numerics;
using QM.Platform;
using QM.Platform.UI;

namespace QM.Platform.Tests.UI;

[Collection(ProcessState.Collection)]
public class RichTextTests
{
    // spans written as text|colour|size|nobr, colour as #rrggbbaa or "-", size or "-"
    static string Show(IEnumerable<RichSpan> spans) => string.Join(" / ", spans.Select(s =>
    {
        string c = "-";
        if (s.Color is { } col) { var (r, g, b, a) = col.ToBytes(); c = $"#{r:x2}{g:x2}{b:x2}{a:x2}"; }
        string size = s.Size is { } v ? v.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-";
        return $"{s.Text}|{c}|{size}|{(s.NoBreak ? "nobr" : "-")}";
    }));

    /// <summary>
    /// Styles nest: an end tag brings back what was in force before its start, so a blue tag inside
    /// a red one gives red, blue, red. A tag that is unknown, malformed or unmatched is kept as
    /// text together with its end tag, and does not split the span.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain|-|-|-")]
    [InlineData("<color=#e57373ff>100</color>/150", "100|#e57373ff|-|- / /150|-|-|-")]
    [InlineData("a<color=#00ff00>b<size=40>c</size>d</color>e", "a|-|-|- / b|#00ff00ff|-|- / c|#00ff00ff|40|- / d|#00ff00ff|-|- / e|-|-|-")]
    [InlineData("<color=red>r<color=#0000ff80>b</color>r</color>", "r|#ff0000ff|-|- / b|#0000ff80|-|- / r|#ff0000ff|-|-")]
    [InlineData("<color=#bbb>Level</color> 2", "Level|#bbbbbbff|-|- /  2|-|-|-")]                 // the short form doubles each digit
    [InlineData("You beat <size=64> 40% </size> of players!", "You beat |-|-|- /  40% |-|64|- /  of players!|-|-|-")]
    [InlineData("<nobr>Quillmarsh Süd</nobr>!", "Quillmarsh Süd|-|-|nobr / !|-|-|-")]
    [InlineData("<b>bold</b>", "<b>bold</b>|-|-|-")]                                // unknown tags stay text
    [InlineData("</color>x", "</color>x|-|-|-")]                                    // an end without its start
    [InlineData("<color=#12>x</color>", "<color=#12>x</color>|-|-|-")]            // a bad colour
    [InlineData("<color=nosuch>x</color>", "<color=nosuch>x</color>|-|-|-")]
    [InlineData("<size=-3>x</size>", "<size=-3>x</size>|-|-|-")]
    [InlineData("1 < 2 <color=blue>3</color>", "1 < 2 |-|-|- / 3|#0000ffff|-|-")]
    [InlineData("<color=\"yellow\">y", "y|#ffeb04ff|-|-")]                          // an open tag at the end just ends
    public void Markup_is_parsed_into_styled_spans(string text, string expected) =>
        Assert.Equal(expected, Show(RichText.Parse(text)));

    [Fact]
    public void Text_from_the_server_is_shown_as_written()
    {
        const string hostile = "<color=#ff0000>Admin</color><size=200>!</size>";
        Assert.Equal(hostile + "|-|-|-", Show(RichText.Parse(hostile, markup: false)));

        using var w = new UiWorld();
        var label = UiFactory.Label(UiFactory.Rect("L", UiFactory.Canvas("C").Transform, new System.Numerics.Vector2(2000, 40)), "", 20, Color.White);
        // SetPlainText also switches RichText off, so the tags are measured as characters. Had
        // they been read as markup, only "Admin!" would be left to measure.
        label.SetPlainText(hostile);
        Assert.False(label.RichText);
        // every character is measured: 46 characters of 10 px
        Assert.Equal(460f, label.PreferredWidth);
    }
}

[Collection(ProcessState.Collection)]
public class TextLayoutTests
{
    static readonly UiFont Mono = UiFont.Monospace(0.5f, 20);

    /// <summary>
    /// At 75 px, "one two" takes 70 and the next word would pass the edge, so the line breaks at
    /// the space. "trailing spaces" fills 150 px exactly; the three spaces after it go beyond the
    /// width without opening a new line.
    /// </summary>
    [Theory]
    [InlineData("one two three", 1000f, "one two three")]
    [InlineData("one two three", 75f, "one two|three")]           // 10 px a character at size 20
    [InlineData("one two three", 50f, "one|two|three")]
    [InlineData("abcdefgh", 30f, "abc|def|gh")]                  // a word longer than the width is cut
    [InlineData("a\nb\n\nc", 1000f, "a|b||c")]
    [InlineData("go <nobr>to Süd Ost</nobr> now", 60f, "go|to Süd Ost|now")]  // never broken inside, may overflow
    [InlineData("trailing spaces   ", 150f, "trailing spaces")]     // spaces at the end never break
    public void Lines_break_at_spaces_and_newlines_but_not_inside_nobr(string text, float width, string expected)
    {
        var layout = TextLayout.Layout(RichText.Parse(text), Mono, 20, Color.White, width);
        var lines = Enumerable.Range(0, layout.LineCount).Select(i => layout.LineText(i).TrimEnd());
        Assert.Equal(expected, string.Join("|", lines));
        // An empty line counts at full height: "a|b||c" is four lines, 4 × 24 = 96.
        Assert.Equal(expected.Split('|').Length * 24f, layout.Height);   // 1.2 × size a line
    }

    [Fact]
    public void A_larger_size_widens_and_heightens_its_line_and_preferred_size_follows_wrapping()
    {
        using var w = new UiWorld();
        var rt = UiFactory.Rect("L", UiFactory.Canvas("C").Transform, new System.Numerics.Vector2(100, 50));
        var label = UiFactory.Label(rt, "ab <size=40>cd</size>", 20, Color.White);
        // "ab " is 3 × 10 px wide and "cd" 2 × 20, and the larger text sets the height of the
        // line: 1.2 × 40 = 48.
        Assert.Equal(new System.Numerics.Vector2(30 + 40, 48), label.PreferredSize);
        label.Text = "aaaa bbbb cccc";   // 140 px unwrapped, 100 px wide: two lines
        // The preferred width ignores wrapping, 14 × 10 = 140, while the height is that of the
        // text wrapped at the label's own 100 px.
        Assert.Equal(new System.Numerics.Vector2(140, 48), label.PreferredSize);
        label.Wrap = false;
        Assert.Equal(24, label.PreferredSize.Y);
    }

    static string Lines(string text, float width, bool markup = true)
    {
        var layout = TextLayout.Layout(RichText.Parse(text, markup), Mono, 20, Color.White, width);
        return string.Join("|", Enumerable.Range(0, layout.LineCount).Select(i => layout.LineText(i).TrimEnd()));
    }

    /// <summary>
    /// In the last case the run and its glued "gh" need 70 px of 50, so the cut falls behind the
    /// run: "cd ef" and "gh ij" take 50 px each. At 5 px no character fits, yet a line still takes
    /// one, so the layout moves on.
    /// </summary>
    [Theory]
    [InlineData("a abcdefgh", 30f, "a|abc|def|gh")]                                  // a long word after a short one
    [InlineData("<color=red>ab<nobr>cd ef</nobr></color> gh", 40f, "abcd ef|gh")]   // nobr with markup around it
    [InlineData("x <nobr>a<size=20>b c</size></nobr> y", 30f, "x|ab c|y")]           // nested tags inside nobr
    [InlineData("abc", 5f, "a|b|c")]                                                 // narrower than one character
    [InlineData("<nobr>abcdefgh</nobr> x", 30f, "abcdefgh|x")]                       // an overlong nobr run overflows whole
    [InlineData("ab <nobr>cd ef</nobr>gh ij", 50f, "ab|cd ef|gh ij")]               // too long with its glued text: cut after the run, never in it
    public void Wrapping_keeps_nobr_runs_whole_and_cuts_only_overlong_words(string text, float width, string expected) =>
        Assert.Equal(expected, Lines(text, width));

    /// <summary>
    /// A "&lt;" that starts no valid tag must not swallow the real tag behind it, and the literal
    /// part stays one span. Only the first two spans are checked; in the third case the last "&gt;"
    /// follows as further text.
    /// </summary>
    [Theory]
    [InlineData("<<color=red>x</color>", "<", "x")]
    [InlineData("a<b>c<color=red>d</color>", "a<b>c", "d")]
    [InlineData("<nobr x<color=red>d</color>>", "<nobr x", "d")]
    public void A_tag_after_text_that_only_looks_like_one_is_still_read(string text, string plain, string red)
    {
        var spans = RichText.Parse(text);
        Assert.Equal(plain, spans[0].Text);
        Assert.Equal((red, (Color?)Color.Red), (spans[1].Text, spans[1].Color));
    }

    [Fact]
    public void Server_text_keeps_its_tags_as_characters_through_wrapping()
    {
        // "<nobr>a" takes 70 px and "b</nobr>" exactly 80, so the text breaks at its space. Read
        // as markup it would be "a b", 30 px on one line.
        Assert.Equal("<nobr>a|b</nobr>", Lines("<nobr>a b</nobr>", 80, markup: false));
    }

    [Fact]
    public void A_very_long_text_lays_out_every_character_on_full_lines()
    {
        using var w = new UiWorld();
        var text = string.Concat(Enumerable.Repeat("wort ", 4000));
        var label = UiFactory.Label(UiFactory.Rect("L", UiFactory.Canvas("C").Transform, new Vector2(100, 40)), text, 20, Color.White, TextAnchor.UpperLeft);
        // "wort wort " is exactly 100 px: two words a line
        var layout = label.LayoutFor(100);
        Assert.Equal(2000, layout.LineCount);
        Assert.Equal(2000 * 24f, label.PreferredHeight);
        // 4000 words of four letters make 16000 glyphs besides the spaces, so none was lost or
        // doubled at a line break.
        Assert.Equal(4000 * 4, layout.Glyphs.Count(g => g.Codepoint != ' '));
    }
}

[Collection(ProcessState.Collection)]
public class LabelMeshTests
{
    /// <summary>
    /// The rectangle spans x -50 to 50 and y -25 to 25. Centred, the 20 px text starts at -10 and
    /// its 24 px line has the top at 12; at the lower right it starts at 50 - 20 = 30 and has its
    /// top at -25 + 24 = -1. The quad touches the top of its line and leaves 4 px below.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -50f, 25f)]
    [InlineData(TextAnchor.MiddleCenter, -10f, 12f)]
    [InlineData(TextAnchor.LowerRight, 30f, -1f)]
    public void Glyph_quads_are_placed_by_the_alignment(TextAnchor align, float left, float top)
    {
        using var w = new UiWorld();
        // 100 x 50 centred on the origin; "ab" at 20 is 20 wide and one 24-high line; glyphs are 20 high
        var label = UiFactory.Label(UiFactory.Rect("L", UiFactory.Canvas("C").Transform, new System.Numerics.Vector2(100, 50)), "a b", 20, Color.White, align);
        label.Text = "ab";
        var mesh = label.GetMesh();
        Assert.Equal(8, mesh.VertexCount);                               // spaces and nothing else make no quads
        Assert.Equal(left, mesh.Vertices.Min(v => v.Position.X), 3);
        Assert.Equal(top, mesh.Vertices.Max(v => v.Position.Y), 3);
    }

    [Fact]
    public void A_new_colour_recolours_the_plain_glyphs_and_keeps_the_marked_ones_and_the_text_changes_the_glyphs()
    {
        using var w = new UiWorld();
        var label = UiFactory.Label(UiFactory.Rect("L", UiFactory.Canvas("C").Transform, new System.Numerics.Vector2(200, 50)), "a<color=#ff0000>b</color>", 20, Color.White);
        // Takes the first of a glyph's four vertices, hence one colour per character. The mesh is
        // fetched anew on each call, so a change to the label shows without a frame.
        Color[] Colours() => label.GetMesh().Vertices.Where((_, i) => i % 4 == 0).Select(v => v.Color).ToArray();
        var red = new Color(1f, 0f, 0f, 1f);
        Assert.Equal(new[] { Color.White, red }, Colours());
        var faded = new Color(0f, 1f, 0f, 0.5f);
        label.Color = faded;
        Assert.Equal(new[] { faded, red }, Colours());
        // The red has to go with the markup that set it: the new text is plain and takes the
        // label's colour throughout.
        label.Text = "abc";
        Assert.Equal(new[] { faded, faded, faded }, Colours());
        float Height() => label.GetMesh().Vertices.Max(v => v.Position.Y) - label.GetMesh().Vertices.Min(v => v.Position.Y);
        float small = Height();
        label.FontSize = 40;
        Assert.Equal(2f * small, Height(), 1);
    }
}

[Collection(ProcessState.Collection)]
public class FontTests
{
    [Fact]
    public void The_shipped_font_loads_with_latin1_glyphs_and_an_sdf_atlas()
    {
        var path = UiFonts.FindContentFile(UiFonts.DefaultFile);
        Assert.NotNull(path);
        var font = UiFont.LoadTtf(path!, 32);
        var sdf = UiFont.LoadTtf(path!, 55, null, sdf: true);
        Assert.NotNull(font);
        Assert.NotNull(sdf);
        // The euro sign (U+20AC) lies outside Latin-1, so the loaded characters have to reach
        // beyond that range.
        foreach (var ch in "äöüÄÖÜß€")
        {
            Assert.True(font!.TryGetGlyph(ch, out var g), "missing " + ch);
            Assert.False(g.IsEmpty);
            Assert.True(g.Advance > 0);
            Assert.True(sdf!.TryGetGlyph(ch, out _));
        }
        Assert.True(sdf!.IsSdf);
        var atlas = sdf.Atlas!;
        // Four bytes a pixel; the check for ink further down picks the fourth, alpha, by i % 4 ==
        // 3.
        Assert.Equal(atlas.Width * atlas.Height * 4, atlas.Pixels.Length);
        // glyph boxes lie inside the atlas and the atlas has ink
        Assert.All(sdf.Glyphs, g => Assert.True(g.AtlasRect.XMax <= atlas.Width && g.AtlasRect.YMax <= atlas.Height));
        Assert.Contains(atlas.Pixels.Where((_, i) => i % 4 == 3), a => a > 200);
        // "W" is wider than "i"
        Assert.True(font!.Advance('W', 32) > font.Advance('i', 32));
    }

    /// <summary>
    /// LoadTtf answers null for a file it cannot read and logs it once, so callers have to check
    /// the result before use.
    /// </summary>
    [Fact]
    public void A_missing_font_file_is_logged_not_thrown()
    {
        using var log = LogCapture.Platform();
        Assert.Null(UiFont.LoadTtf("/nonexistent/font.ttf", 32));
        Assert.Equal(1, log.Count("could not be read"));
    }
}
