/*
 * Checks how a text key becomes a string: SetLanguage picks the current language, Get reads that
 * language's table, and GetFormat also fills in placeholders. The chosen language is shared by the
 * whole process, so the class belongs to the ProcessState collection, whose tests do not run in
 * parallel with each other. The theories set the language first, because Get takes no language
 * argument.
 */
using QM.Rules;

namespace QM.Rules.Tests.Text;

[Collection(ProcessState.Collection)]
public class I18NTests : ProcessStateTest
{
    [Fact]
    public void Tables_hold_one_entry_per_key()
    {
        // The tables are matched to the enum by position. A new key therefore needs an entry in
        // both languages and in I18NKeyStrings, in the enum's value order, and a new count here.
        int keys = Enum.GetValues<I18NKey>().Length;
        Assert.Equal(18, keys);
        Assert.Equal(keys, I18NEnglish.Values.Length);
        Assert.Equal(keys, I18NGerman.Values.Length);
        Assert.Equal(Enum.GetNames<I18NKey>(), I18NKeyStrings.Values);
    }

    /// <summary>
    /// LineTest and ShopHeader show the fallback: their English texts are expected although German
    /// is set.
    /// </summary>
    [Theory]
    [InlineData(I18NKey.Loading, "Lade...")]
    [InlineData(I18NKey.Initializing, "Initialisiere...")]
    [InlineData(I18NKey.Connecting, "Verbinde...")]
    [InlineData(I18NKey.ConnectingLong, "Verbinde...\nFalls es länger dauert stelle bitte sicher, dass Du mit dem Internet verbunden bist und die neuste Version benutzt.")]
    [InlineData(I18NKey.Starting, "Starte...")]
    [InlineData(I18NKey.Saving, "Speichere...")]
    [InlineData(I18NKey.BossHealth, "Boss Gesundheit")]
    [InlineData(I18NKey.ActiveBoosters, "Aktive Booster")]
    [InlineData(I18NKey.NoBoostersActive, "Keine Booster Aktiv")]
    [InlineData(I18NKey.Graphics, "Grafik")]
    [InlineData(I18NKey.LineTest, "Something\nWith Linebreaks\n\nyolo")]
    [InlineData(I18NKey.ShopHeader, "The Quillmarsh team is just the two of us: Pelmo and Rindel.  We really appreciate your support and it makes a big difference helping us continue improving the game.")]
    [InlineData(I18NKey.Invalid, "")]
    [InlineData(I18NKey.Empty, "")]
    public void German_texts_fall_back_to_English_where_empty(I18NKey key, string expected)
    {
        I18N.SetLanguage(I18NLanguage.German);
        Assert.Equal(expected, I18N.Get(key));
    }

    /// <summary>
    /// Debug shows the key's own name, which makes visible where a text is used. An undefined
    /// language such as 7 reads the English table, and key 40, beyond the 18 entries, must not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData(I18NLanguage.English, I18NKey.Graphics, "Graphics")]
    [InlineData(I18NLanguage.Auto, I18NKey.Graphics, "Graphics")]
    [InlineData(I18NLanguage.English, I18NKey.Empty, "")]
    [InlineData(I18NLanguage.Debug, I18NKey.SyncingFmt, "SyncingFmt")]
    [InlineData(I18NLanguage.Debug, I18NKey.Invalid, "Invalid")]
    [InlineData(I18NLanguage.Debug, I18NKey.Empty, "Empty")]
    [InlineData((I18NLanguage)7, I18NKey.Loading, "Loading")]
    [InlineData(I18NLanguage.English, (I18NKey)40, "")]
    public void Get_picks_the_table_of_the_language(I18NLanguage language, I18NKey key, string expected)
    {
        I18N.SetLanguage(language);
        Assert.Equal(expected, I18N.Get(key));
    }

    /// <summary>
    /// Auto is resolved when it is set, so code that reads CurrentLanguage sees the language in
    /// use.
    /// </summary>
    [Fact]
    public void SetLanguage_stores_Auto_as_English()
    {
        I18N.SetLanguage(I18NLanguage.Auto);
        Assert.Equal(I18NLanguage.English, I18N.CurrentLanguage);
        I18N.SetLanguage(I18NLanguage.Debug);
        Assert.Equal(I18NLanguage.Debug, I18N.CurrentLanguage);
    }

    [Fact]
    public void GetFormat_fills_placeholders_in_order()
    {
        // These two lines run before SetLanguage and so need English as the starting language. The
        // 1.5 must print with a point even where the system's culture uses a comma.
        Assert.Equal("Syncing 12..", I18N.GetFormat(I18NKey.SyncingFmt, 12, ".."));
        Assert.Equal("Syncing 1.5.", I18N.GetFormat(I18NKey.SyncingFmt, 1.5, "."));

        I18N.SetLanguage(I18NLanguage.German);
        Assert.Equal("Initialisiere...", I18N.GetFormat(I18NKey.InitializingFmt, "..."));
        Assert.Equal("Synchronisiere 3.", I18N.GetFormat(I18NKey.SyncingFmt, 3, "."));
        // too few arguments: the text is shown as it stands rather than failing the caller
        Assert.Equal("Synchronisiere {0}{1}", I18N.GetFormat(I18NKey.SyncingFmt, 3));
    }
}
