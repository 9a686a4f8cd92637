using System.Globalization;
using System.Text;

namespace QM.Runtime;

/// <summary>
/// Text from outside (a peer's message, a client's version string) made safe for a one-line log
/// record: every character that a reader or a terminal could take for the end of a line or paragraph
/// (control characters, U+2028, U+2029 and the rest of the Unicode line and paragraph separators),
/// and lone surrogate halves, are written as escapes; then the result is cut to a bounded length,
/// never inside an escape or a surrogate pair, with the original length noted.
/// </summary>
public static class LogText
{
    /// <summary>Longest piece of a peer's text in a log line, after escaping.</summary>
    public const int PeerTextLength = 1024;

    /// <summary>The text as one line of at most <paramref name="maxLength"/> characters before the cut note.</summary>
    public static string OneLine(string? text, int maxLength = int.MaxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        text ??= "";
        if (text.Length <= maxLength && !NeedsEscape(text))
            return text;
        var b = new StringBuilder(Math.Min(text.Length, maxLength) + 24);
        bool cut = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            string piece;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                piece = text.Substring(i, 2);
            else if (IsUnsafe(c))
                piece = Escape(c);
            else
                piece = c.ToString();
            if (b.Length + piece.Length > maxLength)
            {
                cut = true;
                break;
            }
            b.Append(piece);
            i += piece.Length == 2 && char.IsHighSurrogate(piece[0]) ? 1 : 0;
        }
        if (cut)
            b.Append(CultureInfo.InvariantCulture, $"… ({text.Length} characters)");
        return b.ToString();
    }

    private static bool NeedsEscape(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            if (IsUnsafe(c))
                return true;
        }
        return false;
    }

    // Controls (C0, DEL, C1 with NEL), the line and paragraph separator categories, and a surrogate
    // half without its partner (reached only when it is not part of a pair).
    private static bool IsUnsafe(char c) =>
        char.IsControl(c) || char.IsSurrogate(c)
        || char.GetUnicodeCategory(c) is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;

    private static string Escape(char c) => c switch
    {
        '\n' => "\\n",
        '\r' => "\\r",
        '\t' => "\\t",
        _ => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
    };
}
