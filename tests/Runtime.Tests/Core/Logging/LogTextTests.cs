/*
 * Pins how LogText.OneLine makes a single log line of arbitrary text: breaks and control
 * characters become visible escapes, and text over the limit is cut and followed by its original
 * length. The tests call it directly and share no state.
 */
using QM.Runtime;

namespace QM.Runtime.Tests.Core.Logging;

public sealed class LogTextTests
{
    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("a\nb\rc\td", "a\\nb\\rc\\td")]
    [InlineData("line\u2028INFO forged", "line\\u2028INFO forged")]
    [InlineData("para\u2029graph", "para\\u2029graph")]
    [InlineData("next\u0085line", "next\\u0085line")]
    [InlineData("vt\u000bff\u000cesc\u001b[2J", "vt\\u000bff\\u000cesc\\u001b[2J")]
    [InlineData("pair \U0001F600 kept", "pair \U0001F600 kept")]
    public void Every_line_and_paragraph_break_is_escaped(string text, string expected) =>
        Assert.Equal(expected, LogText.OneLine(text));

    [Theory]
    [InlineData(1000, 0)]
    [InlineData(200, 800)]
    [InlineData(2000, 0)]
    public void The_cut_comes_after_escaping_and_never_splits_an_escape(int separators, int letters)
    {
        // The limit applies to the escaped text: 800 letters and 200 separators are 1000
        // characters, but at six per escape they grow to 2000 and are cut at 1024.
        string text = new string('x', letters) + new string('\u2028', separators);
        string line = LogText.OneLine(text, 1024);
        string kept = line.Contains('…', StringComparison.Ordinal) ? line[..line.IndexOf('…', StringComparison.Ordinal)] : line;
        Assert.True(kept.Length <= 1024, kept.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.DoesNotContain('\u2028', line);
        // Once whole escapes and letters are removed nothing may be left; a split escape would
        // leave its first characters here.
        Assert.Equal(0, kept.Replace("\\u2028", "", StringComparison.Ordinal).Trim('x').Length);
        Assert.EndsWith("… (" + text.Length + " characters)", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_pair_at_the_limit_is_kept_whole_or_left_out_and_a_lone_half_is_escaped()
    {
        Assert.Equal("ab… (4 characters)", LogText.OneLine("ab\U0001F600", 3));
        Assert.Equal("lone \\ud800 half", LogText.OneLine("lone \ud800 half"));
    }
}
