using System.Globalization;
using System.Text.RegularExpressions;
using QM.Data;
using QM.Platform;
using QM.Rules;
using QM.Runtime;

namespace QM.Toolkit;

/// <summary>Graphics quality: <see cref="Auto"/> is only ever stored, never in effect.</summary>
public enum QualitySetting
{
    Auto = 0,
    Low = 1,
    High = 2,
    Ultra = 3,
}

/// <summary>
/// The player's and the developer's local settings, held in memory and kept in the platform's
/// key-value preferences. Loaded once at start-up, before the first scene; every operation that
/// changes a setting stores it and saves the file at once. Setting a property changes memory only.
/// </summary>
public static partial class QMPreferences
{
    public const string KeyPrefix = "com.tirn.quillmarsh.";
    public const string MusicEnabledKey = KeyPrefix + "music_enabled";
    public const string SfxEnabledKey = KeyPrefix + "sfx_enabled";
    public const string DisableRecoveryKey = KeyPrefix + "dev.disablerecovery";
    public const string ShowFPSKey = KeyPrefix + "show_fps";
    public const string QualityKey = KeyPrefix + "quality";
    public const string ReviewLikesGameKey = KeyPrefix + "review_likes_game";
    public const string CurrentCampaignKey = KeyPrefix + "current_campaign";
    public const string CurrentChapterKey = KeyPrefix + "current_chapter";
    public const string TimerSkewKey = KeyPrefix + "dev.timerskew";
    public const string LanguageKey = KeyPrefix + "language";

    /// <summary>The least system memory, in megabytes, for the high quality by detection.</summary>
    public const int HighQualityMinMemoryMB = 3000;

    static Preferences? store;

    public static bool MusicEnabled { get; set; } = true;
    public static bool SfxEnabled { get; set; } = true;
    public static bool DisableRecovery { get; set; }
    public static bool ShowFPS { get; set; }
    public static QualitySetting Quality { get; set; } = QualitySetting.Low;
    /// <summary>1 likes the game, 0 not asked yet, -1 does not.</summary>
    public static int ReviewLikesGame { get; set; }
    public static string CurrentCampaign { get; set; } = "";
    public static string CurrentChapter { get; set; } = "";
    public static I18NLanguage Language { get; set; } = I18NLanguage.Auto;

    /// <summary>Whether the stored quality was Auto, so the value in memory came from detection.</summary>
    public static bool QualityDetected { get; private set; }

    /// <summary>Reads every setting from the running engine's preferences (memory only without an engine).</summary>
    public static void LoadPrefs() => LoadPrefs(Engine.Current?.Services.Preferences ?? new Preferences(null), DetectFromRunningEngine);

    /// <summary>
    /// Reads every setting from <paramref name="preferences"/>, which later changes are written to. A
    /// stored quality of Auto is replaced in memory by <paramref name="detect"/> (Low without one).
    /// </summary>
    public static void LoadPrefs(Preferences preferences, Func<QualitySetting>? detect = null)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        store = preferences;
        MusicEnabled = preferences.GetInt(MusicEnabledKey, 1) == 1;
        SfxEnabled = preferences.GetInt(SfxEnabledKey, 1) == 1;
        DisableRecovery = preferences.GetInt(DisableRecoveryKey, 0) == 1;

        int fps = preferences.GetInt(ShowFPSKey, -1);
        if (fps == -1) fps = BuildConfig.Production ? 0 : 1;
        ShowFPS = fps == 1;

        int quality = preferences.GetInt(QualityKey, 0);
        if (quality < (int)QualitySetting.Auto || quality > (int)QualitySetting.Ultra)
        {
            // a damaged or foreign preferences file: detect as if nothing were stored
            QMLog.W("Stored quality " + quality + " is unknown, detecting instead");
            quality = (int)QualitySetting.Auto;
        }
        QualityDetected = quality == (int)QualitySetting.Auto;
        if (QualityDetected)
        {
            Quality = detect?.Invoke() ?? QualitySetting.Low;
            QMLog.L("Auto-detected quality mode: " + Quality);
        }
        else
        {
            Quality = (QualitySetting)quality;
        }

        ReviewLikesGame = preferences.GetInt(ReviewLikesGameKey, 0);
        CurrentCampaign = preferences.GetString(CurrentCampaignKey, "");
        CurrentChapter = preferences.GetString(CurrentChapterKey, "");
        // the developer clock skew changes every countdown; a player's build never reads it
        if (!BuildConfig.Production)
            UnixTime.TimerSkew = preferences.GetInt(TimerSkewKey, 0);

        int language = preferences.GetInt(LanguageKey, 0);
        if (language < (int)I18NLanguage.Debug || language > (int)I18NLanguage.Max)
        {
            QMLog.W("Stored language " + language + " is unknown, following the system");
            language = (int)I18NLanguage.Auto;
        }
        Language = (I18NLanguage)language;
        I18N.SetLanguage(Language);
    }

    /// <summary>
    /// Runs detection again for a stored Auto, now that the host can answer for its graphics: call
    /// once the window is open. A stored quality is left alone.
    /// </summary>
    public static void DetectQualityIfAuto()
    {
        if (!QualityDetected) return;
        Quality = AutoDetectQuality(ReadDeviceClass());
        QMLog.L("Auto-detected quality mode: " + Quality);
    }

    public static void ToggleMusic() { MusicEnabled = !MusicEnabled; StoreFlag(MusicEnabledKey, MusicEnabled); }
    public static void ToggleSfx() { SfxEnabled = !SfxEnabled; StoreFlag(SfxEnabledKey, SfxEnabled); }
    public static void ToggleShowFPS() { ShowFPS = !ShowFPS; StoreFlag(ShowFPSKey, ShowFPS); }
    public static void ToggleRecovery() { DisableRecovery = !DisableRecovery; StoreFlag(DisableRecoveryKey, DisableRecovery); }

    /// <summary>Low → High → Ultra → Low; Auto (or anything else) → Low.</summary>
    public static void ToggleQuality()
    {
        Quality = Quality switch
        {
            QualitySetting.Low => QualitySetting.High,
            QualitySetting.High => QualitySetting.Ultra,
            _ => QualitySetting.Low,
        };
        QualityDetected = false;
        StoreInt(QualityKey, (int)Quality);
    }

    public static bool QualityAtLeast(QualitySetting q) => Quality >= q;
    public static bool QualityAtMost(QualitySetting q) => Quality <= q;

    public static void SetReviewLikesGame(int value)
    {
        ReviewLikesGame = value;
        StoreInt(ReviewLikesGameKey, value);
    }

    public static void SetCampaignAndChapter(string campaign, string chapter)
    {
        CurrentCampaign = campaign ?? "";
        CurrentChapter = chapter ?? "";
        var p = Store;
        p.SetString(CurrentCampaignKey, CurrentCampaign);
        p.SetString(CurrentChapterKey, CurrentChapter);
        p.Save();
    }

    /// <summary>Developer: steps the clock skew 0 → 1 min → 1 h → 1 day → −1 day → 0 (anything else → 0).</summary>
    public static void ToggleTimerSkew()
    {
        UnixTime.TimerSkew = UnixTime.TimerSkew switch
        {
            0 => 60_000,
            60_000 => 3_600_000,
            3_600_000 => 86_400_000,
            86_400_000 => -86_400_000,
            _ => 0,
        };
        // every step is within a day's milliseconds, which an int holds
        StoreInt(TimerSkewKey, (int)UnixTime.TimerSkew);
    }

    /// <summary>Auto or German → English → German; Debug → Auto. Applied at once.</summary>
    public static void ToggleLanguage()
    {
        Language = Language switch
        {
            I18NLanguage.English => I18NLanguage.German,
            I18NLanguage.Debug => I18NLanguage.Auto,
            _ => I18NLanguage.English,
        };
        StoreInt(LanguageKey, (int)Language);
        I18N.SetLanguage(Language);
    }

    /// <summary>What detection looks at: the graphics interface's version and the system memory.</summary>
    public readonly record struct DeviceClass(string GraphicsApi, int SystemMemoryMB);

    /// <summary>
    /// The quality for a device: High with OpenGL 3.3 or later and at least 3000 MB of memory, else
    /// Low. Detection never picks Ultra; only the player does.
    /// </summary>
    public static QualitySetting AutoDetectQuality(DeviceClass device)
    {
        if (device.SystemMemoryMB < HighQualityMinMemoryMB) return QualitySetting.Low;
        var gl = ParseGlVersion(device.GraphicsApi);
        return gl is { } v && v >= new Version(3, 3) ? QualitySetting.High : QualitySetting.Low;
    }

    /// <summary>
    /// The OpenGL version in a graphics description: "OpenGL 4.6 (Core Profile) Mesa 24.0" or the
    /// short form "OPENGL_33"; null for none, "none" (headless) or an unknown text.
    /// </summary>
    public static Version? ParseGlVersion(string? api)
    {
        if (string.IsNullOrEmpty(api)) return null;
        var m = LongGlVersion().Match(api);
        if (m.Success)
            return new Version(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        m = ShortGlVersion().Match(api);
        if (m.Success)
            return new Version(m.Groups[1].Value[0] - '0', m.Groups[1].Value[1] - '0');
        return null;
    }

    [GeneratedRegex(@"OpenGL(?: ES)?\s+(\d+)\.(\d+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex LongGlVersion();

    [GeneratedRegex(@"^OPENGL_(\d\d)$", RegexOptions.CultureInvariant)]
    private static partial Regex ShortGlVersion();

    static QualitySetting DetectFromRunningEngine() => AutoDetectQuality(ReadDeviceClass());

    static DeviceClass ReadDeviceClass()
    {
        var engine = Engine.Current;
        if (engine == null) return new DeviceClass("", 0);
        var info = engine.Services.ReadSystemInfo();
        return new DeviceClass(info.GraphicsApi, info.SystemMemoryMB);
    }

    static Preferences Store => store ??= Engine.Current?.Services.Preferences ?? new Preferences(null);

    static void StoreFlag(string key, bool value) => StoreInt(key, value ? 1 : 0);

    static void StoreInt(string key, int value)
    {
        var p = Store;
        p.SetInt(key, value);
        p.Save();
    }

    /// <summary>Back to the state before any load (tests).</summary>
    public static void Reset()
    {
        store = null;
        MusicEnabled = true;
        SfxEnabled = true;
        DisableRecovery = false;
        ShowFPS = false;
        Quality = QualitySetting.Low;
        QualityDetected = false;
        ReviewLikesGame = 0;
        CurrentCampaign = "";
        CurrentChapter = "";
        Language = I18NLanguage.Auto;
    }
}
