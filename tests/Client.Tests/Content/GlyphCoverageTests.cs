/*
 * Gathers texts together with the place each came from and asks the default UI font for a glyph
 * for every character. Both tests fill such a list and hand it to Missing, whose empty result
 * means success. One reads the text tables and the built templates of the running game; the other
 * reads source files from disk, so it needs the source tree above the test binaries.
 */
using System.Text.RegularExpressions;
using QM.Platform;
using QM.Platform.UI;
using QM.Rules;

namespace QM.Client.Tests.Content;

/// <summary>
/// Every character of the game's texts has a glyph in the font that draws it: a missing one shows
/// as "?" ("1?" for a star). The texts are the text tables, the labels of every template, and the
/// string and character literals of the game's sources (texts put together at run time, such as the
/// stars of the review prompt).
/// </summary>
public sealed partial class GlyphCoverageTests : ClientFixture
{
    static readonly string[] SourceFolders = { "client", "combat", "toolkit", "rules", "runtime", "sync" };

    /// <summary>
    /// Matches a double-quoted string or a single quoted character within one line. A backslash
    /// takes the next character with it, so an escaped quote does not end the string.
    /// </summary>
    [GeneratedRegex("\"(?:[^\"\\\\\\n]|\\\\.)*\"|'(?:[^'\\\\\\n]|\\\\.)'")]
    private static partial Regex Literal();

    /// <summary>
    /// Reports each missing character once, sorted by code point, with the first place it was seen.
    /// </summary>
    static string Missing(UiFont font, IEnumerable<(string Where, string Text)> texts)
    {
        var missing = new SortedDictionary<int, string>();
        foreach (var (where, text) in texts)
            for (int i = 0; i < text.Length; i++)
            {
                int cp = char.ConvertToUtf32(text, i);
                // A character beyond U+FFFF takes two chars: U+1F600 is read whole at the first,
                // and the second is stepped over, since converting it alone would throw.
                if (char.IsSurrogatePair(text, i)) i++;
                // Control characters such as the line break (10) are never drawn and need no
                // glyph.
                if (cp < 32 || font.TryGetGlyph(cp, out _)) continue;
                missing.TryAdd(cp, where);
            }
        return string.Join("\n", missing.Select(m => $"U+{m.Key:X4} '{char.ConvertFromUtf32(m.Key)}' in {m.Value}"));
    }

    [Fact]
    public void The_text_tables_and_every_templates_labels_are_drawable()
    {
        var font = UiFonts.Default;
        Assert.NotEqual("monospace", font.Name);
        var texts = new List<(string, string)>();
        foreach (var table in new[] { I18NEnglish.Values, I18NGerman.Values })
            texts.AddRange(table.Select(t => ("the text tables", t ?? "")));
        // A fixed order keeps the reported place of a character the same from run to run.
        foreach (var key in Engine.Assets.TemplateKeys.OrderBy(k => k, StringComparer.Ordinal))
        {
            var built = Engine.Assets.Instantiate(key);
            if (built == null) continue;
            texts.AddRange(built.GetComponentsInChildren<Label>(true).Select(l => (key, l.Text)));
            EngineObject.Destroy(built);
        }
        Host.Step();
        string missing = Missing(font, texts);
        Assert.True(missing.Length == 0, "characters without a glyph:\n" + missing);
    }

    [Fact]
    public void Every_literal_of_the_games_sources_is_drawable()
    {
        // Climbs from the test binaries to the folder holding the solution file. Above the root
        // directory the path becomes null, which ends the loop and fails the assertion.
        var root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "Quillmarsh.slnx"))) root = Path.GetDirectoryName(root);
        Assert.NotNull(root);
        var texts = new List<(string, string)>();
        foreach (var folder in SourceFolders)
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root!, folder), "*.cs", SearchOption.AllDirectories))
            {
                if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
                foreach (var line in File.ReadLines(file))
                {
                    // Skips lines that are wholly comments; a comment after code on the same line
                    // is still searched.
                    if (line.TrimStart().StartsWith("//", StringComparison.Ordinal)) continue;
                    foreach (Match m in Literal().Matches(line)) texts.Add((Path.GetRelativePath(root!, file), m.Value));
                }
            }
        // A wrong folder or a broken pattern would find little and pass, so a minimum is required.
        Assert.True(texts.Count > 1000, "found only " + texts.Count + " literals");
        string missing = Missing(UiFonts.Default, texts);
        Assert.True(missing.Length == 0, "characters without a glyph:\n" + missing);
    }
}
