using System.Globalization;

namespace QM.Rules;

public enum I18NKey
{
    Invalid = 0,
    Empty = 1,
    Loading = 2,
    ShopHeader = 3,
    LineTest = 4,
    Initializing = 5,
    InitializingFmt = 6,
    Connecting = 7,
    ConnectingFmt = 8,
    SyncingFmt = 9,
    ConnectingLong = 10,
    Starting = 11,
    Saving = 12,
    BossHealth = 13,
    ActiveBoosters = 14,
    NoBoostersActive = 15,
    Graphics = 16,
    Offline = 17,
}

public enum I18NLanguage
{
    Debug = -1,
    Auto = 0,
    English = 1,
    German = 2,
    /// <summary>The highest real language: an alias of the last one, on purpose.</summary>
#pragma warning disable CA1069
    Max = 2,
#pragma warning restore CA1069
}

/// <summary>
/// The localized interface texts: the current language, lookups by key with a fallback to English
/// where the language has no text, and formatting with placeholders.
/// </summary>
public static class I18N
{
    private static I18NLanguage currentLanguage = I18NLanguage.English;

    public static I18NLanguage CurrentLanguage => currentLanguage;

    /// <summary>Sets the language; Auto is stored as English, every other value as it is.</summary>
    public static void SetLanguage(I18NLanguage language) =>
        currentLanguage = language == I18NLanguage.Auto ? I18NLanguage.English : language;

    /// <summary>
    /// The key's text in the current language, else its English text. A number outside the keys gives
    /// the empty text.
    /// </summary>
    public static string Get(I18NKey key)
    {
        var table = currentLanguage switch
        {
            I18NLanguage.German => I18NGerman.Values,
            I18NLanguage.English => I18NEnglish.Values,
            _ => I18NKeyStrings.Values,
        };
        string text = Entry(table, key);
        return text.Length > 0 ? text : Entry(I18NEnglish.Values, key);
    }

    /// <summary>Composite formatting of the key's text ({0} the first argument), in the invariant culture.</summary>
    public static string GetFormat(I18NKey key, params object?[]? args)
    {
        string format = Get(key);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args ?? Array.Empty<object?>());
        }
        catch (FormatException)
        {
            // too few arguments for the text's placeholders: show the text unformatted
            return format;
        }
    }

    /// <summary>Back to the start-up language; for tests.</summary>
    internal static void Reset() => currentLanguage = I18NLanguage.English;

    private static string Entry(string[] table, I18NKey key)
    {
        int index = (int)key;
        return index >= 0 && index < table.Length ? table[index] ?? "" : "";
    }
}

public static class I18NEnglish
{
    public static readonly string[] Values =
    {
        "",
        "",
        "Loading...",
        "The Quillmarsh team is just the two of us: Pelmo and Rindel.  We really appreciate your support and it makes a big difference helping us continue improving the game.",
        "Something\nWith Linebreaks\n\nyolo",
        "Initializing...",
        "Initializing{0}",
        "Connecting...",
        "Connecting{0}",
        "Syncing {0}{1}",
        "Connecting...\nIf this takes a long time, please make sure you are using the latest version and that you are connected to the internet.",
        "Starting...",
        "Saving...",
        "Boss Health",
        "Active Boosters",
        "No Boosters Active",
        "Graphics",
        "Offline: playing on what this device stored",
    };
}

public static class I18NGerman
{
    public static readonly string[] Values =
    {
        "",
        "",
        "Lade...",
        "",
        "",
        "Initialisiere...",
        "Initialisiere{0}",
        "Verbinde...",
        "Verbinde{0}",
        "Synchronisiere {0}{1}",
        "Verbinde...\nFalls es länger dauert stelle bitte sicher, dass Du mit dem Internet verbunden bist und die neuste Version benutzt.",
        "Starte...",
        "Speichere...",
        "Boss Gesundheit",
        "Aktive Booster",
        "Keine Booster Aktiv",
        "Grafik",
        "Offline: gespielt wird mit dem Gespeicherten",
    };
}

/// <summary>Each key's own name, shown in the debug language.</summary>
public static class I18NKeyStrings
{
    public static readonly string[] Values =
    {
        "Invalid", "Empty", "Loading", "ShopHeader", "LineTest", "Initializing", "InitializingFmt",
        "Connecting", "ConnectingFmt", "SyncingFmt", "ConnectingLong", "Starting", "Saving", "BossHealth",
        "ActiveBoosters", "NoBoostersActive", "Graphics", "Offline",
    };
}
