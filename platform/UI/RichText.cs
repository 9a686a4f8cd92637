using System.Globalization;
using System.Text;

namespace QM.Platform.UI;

/// <summary>A piece of text with one style. Null colour or size: the label's own.</summary>
public readonly record struct RichSpan(string Text, Color? Color = null, float? Size = null, bool NoBreak = false);

/// <summary>
/// The markup understood by labels: <c>&lt;color=#rrggbb&gt;</c>, <c>&lt;color=#rrggbbaa&gt;</c> or a
/// colour name, <c>&lt;size=N&gt;</c> (pixels), and <c>&lt;nobr&gt;</c> (no line break inside), each
/// closed by its end tag and freely nested. Anything else that looks like a tag, an end tag without
/// its start, or a tag with a bad value is shown as written. Text from outside (server, players)
/// must be shown with markup off.
/// </summary>
public static class RichText
{
    static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.Black, ["white"] = Color.White, ["red"] = Color.Red, ["green"] = Color.Green,
        ["blue"] = Color.Blue, ["yellow"] = Color.Yellow, ["cyan"] = Color.Cyan, ["magenta"] = Color.Magenta,
        ["grey"] = Color.Gray, ["gray"] = Color.Gray, ["orange"] = new(1f, 0.5f, 0f), ["purple"] = new(0.63f, 0.125f, 0.94f),
        ["lightblue"] = new(0.68f, 0.85f, 0.9f), ["brown"] = new(0.65f, 0.16f, 0.16f),
    };

    /// <summary>Splits <paramref name="text"/> into styled spans; with <paramref name="markup"/> off the whole text is one plain span.</summary>
    public static List<RichSpan> Parse(string? text, bool markup = true)
    {
        var spans = new List<RichSpan>();
        if (string.IsNullOrEmpty(text)) return spans;
        if (!markup) { spans.Add(new RichSpan(text)); return spans; }

        var colours = new Stack<Color>();
        var sizes = new Stack<float>();
        int nobr = 0;
        var run = new StringBuilder();

        void Flush()
        {
            if (run.Length == 0) return;
            var span = new RichSpan(run.ToString(), colours.Count > 0 ? colours.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null, nobr > 0);
            run.Clear();
            // neighbours of one style become one span
            if (spans.Count > 0 && spans[^1] with { Text = "" } == span with { Text = "" })
                spans[^1] = spans[^1] with { Text = spans[^1].Text + span.Text };
            else spans.Add(span);
        }

        int i = 0;
        int close = -2;   // the next '>' at or after the current '<' (kept between tags: text full of '<' stays linear)
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<' && close != -1)
            {
                if (close <= i) close = text.IndexOf('>', i + 1);
                int nextOpen = text.IndexOf('<', i + 1);
                if (close > i && (nextOpen < 0 || nextOpen > close))
                {
                    string tag = text.Substring(i + 1, close - i - 1);
                    if (TryTag(tag, colours, sizes, ref nobr, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            run.Append(ch);
            i++;
        }
        Flush();
        return spans;
    }

    /// <summary>The text without the tags the parser understands.</summary>
    public static string Strip(string? text) => string.Concat(Parse(text).Select(s => s.Text));

    static bool TryTag(string tag, Stack<Color> colours, Stack<float> sizes, ref int nobr, Action flush)
    {
        string t = tag.Trim();
        if (t.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryColour(Unquote(t.Substring(6)), out var c)) return false;
            flush(); colours.Push(c); return true;
        }
        if (t.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var v = Unquote(t.Substring(5));
            if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || !float.IsFinite(size) || size <= 0 || size > 1000) return false;
            flush(); sizes.Push(size); return true;
        }
        switch (t.ToLowerInvariant())
        {
            case "/color": if (colours.Count == 0) return false; flush(); colours.Pop(); return true;
            case "/size": if (sizes.Count == 0) return false; flush(); sizes.Pop(); return true;
            case "nobr": flush(); nobr++; return true;
            case "/nobr": if (nobr == 0) return false; flush(); nobr--; return true;
            default: return false;
        }
    }

    static string Unquote(string v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }

    /// <summary>"#rgb", "#rgba", "#rrggbb", "#rrggbbaa" or a colour name.</summary>
    public static bool TryColour(string value, out Color colour)
    {
        colour = default;
        if (value.StartsWith('#'))
        {
            // the short forms double each digit: "#bbb" is "#bbbbbb"
            var hex = value.Length is 4 or 5 ? string.Concat(value.Skip(1).Select(c => new string(c, 2))).AsSpan() : value.AsSpan(1);
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
            if (hex.Length == 6) v = v << 8 | 0xff;
            colour = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        return Named.TryGetValue(value, out colour);
    }
}
