/*
 * Checks how QMPreferences loads stored values, applies defaults and writes changes back. Stored
 * prepares a preferences file in a temporary directory, LoadPrefs takes it into the static state,
 * and the tests then read either that state or the file through a fresh Preferences.
 * QMPreferences, BuildConfig, UnixTime and I18N are all static, so the class runs in the
 * ProcessState collection and Dispose resets them. A test that depends on the build kind must set
 * ProductionOverride before it calls LoadPrefs.
 */
using QM.Data;
using QM.Platform;
using QM.Rules;
using QM.Runtime;

namespace QM.Toolkit.Tests.Preferences;

using Preferences = QM.Platform.Preferences;

[Collection(ProcessState.Collection)]
public sealed class QMPreferencesTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("qm-prefs-").FullName;

    /// <summary>
    /// Puts the static settings back for the next test, then removes the directory with the file in
    /// it.
    /// </summary>
    public void Dispose()
    {
        QMPreferences.Reset();
        BuildConfig.ProductionOverride = null;
        UnixTime.TimerSkew = 0;
        I18N.SetLanguage(I18NLanguage.English);
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Saves the values and returns a second Preferences on the same directory, so that what is
    /// loaded has been through the file. With no arguments it stands for a first start with nothing
    /// stored.
    /// </summary>
    Preferences Stored(params (string Key, int Value)[] values)
    {
        var p = new Preferences(dir);
        foreach (var (k, v) in values) p.SetInt(k, v);
        p.Save();
        return new Preferences(dir);
    }

    [Theory]
    // nothing stored: a player's build hides the frame counter, a developer's shows it
    [InlineData(true, null, null, null, true, false, QualitySetting.Low)]
    [InlineData(false, null, null, null, true, true, QualitySetting.Low)]
    // only 1 means on
    [InlineData(true, 2, null, null, false, false, QualitySetting.Low)]
    [InlineData(true, 0, 1, null, false, true, QualitySetting.Low)]
    [InlineData(false, 1, 0, null, true, false, QualitySetting.Low)]
    // a stored quality is used as it is, never detected
    [InlineData(true, null, null, 2, true, false, QualitySetting.High)]
    [InlineData(true, null, null, 3, true, false, QualitySetting.Ultra)]
    // a number no build ever stored is read as Auto: detection decides
    [InlineData(true, null, null, 7, true, false, QualitySetting.High)]
    [InlineData(true, null, null, -2, true, false, QualitySetting.High)]
    public void StoredValuesLoadByTheirRules(bool production, int? music, int? showFps, int? quality,
        bool musicOn, bool fpsOn, QualitySetting expectedQuality)
    {
        BuildConfig.ProductionOverride = production;
        // A null in the row leaves the key out altogether, which is a different case from storing
        // 0: with no key music is on, with 0 it is off.
        var values = new List<(string, int)>();
        if (music is { } m) values.Add((QMPreferences.MusicEnabledKey, m));
        if (showFps is { } f) values.Add((QMPreferences.ShowFPSKey, f));
        // The detector passed below answers Low when nothing is stored and High otherwise. So 3
        // giving Ultra shows that detection was passed over, while 7 and -2 giving High show that
        // it was asked.
        if (quality is { } q) values.Add((QMPreferences.QualityKey, q));

        // detection would say High: a stored value must win over it
        QMPreferences.LoadPrefs(Stored(values.ToArray()), () => quality == null ? QualitySetting.Low : QualitySetting.High);

        Assert.Equal(musicOn, QMPreferences.MusicEnabled);
        // No row stores a sound or language key, so this and the language check below pin the
        // defaults: sound on, language Auto.
        Assert.True(QMPreferences.SfxEnabled);
        Assert.Equal(fpsOn, QMPreferences.ShowFPS);
        Assert.Equal(expectedQuality, QMPreferences.Quality);
        Assert.Equal(I18NLanguage.Auto, QMPreferences.Language);
    }

    /// <summary>
    /// -1 is a known language (Debug), so a plain check for negative numbers would be wrong; -5 and
    /// 9 are unknown and become Auto.
    /// </summary>
    [Theory]
    [InlineData(2, I18NLanguage.German)]
    [InlineData(-1, I18NLanguage.Debug)]
    [InlineData(9, I18NLanguage.Auto)]
    [InlineData(-5, I18NLanguage.Auto)]
    public void AStoredLanguageOutsideTheKnownOnesFollowsTheSystem(int stored, I18NLanguage expected)
    {
        QMPreferences.LoadPrefs(Stored((QMPreferences.LanguageKey, stored)), null);
        Assert.Equal(expected, QMPreferences.Language);
    }

    [Fact]
    public void DetectedQualityIsNotWritten()
    {
        QMPreferences.LoadPrefs(Stored(), () => QualitySetting.High);
        Assert.Equal(QualitySetting.High, QMPreferences.Quality);
        // The toggle forces a write of the file. Without it the missing key would prove nothing,
        // as no save would have happened since detection.
        QMPreferences.ToggleMusic();
        Assert.False(new Preferences(dir).HasKey(QMPreferences.QualityKey));
    }

    /// <summary>
    /// The same stored skew is loaded in both rows; a production build leaves UnixTime at 0.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 3_600_000)]
    public void ClockSkewIsReadOnlyByTheDevelopmentBuild(bool production, long expected)
    {
        BuildConfig.ProductionOverride = production;
        QMPreferences.LoadPrefs(Stored((QMPreferences.TimerSkewKey, 3_600_000)));
        Assert.Equal(expected, UnixTime.TimerSkew);
    }

    [Fact]
    public void TogglesWriteTheFileAtOnce()
    {
        // Starts from an empty file, so music and sound are on and one toggle turns each off.
        QMPreferences.LoadPrefs(Stored());
        QMPreferences.ToggleMusic();
        QMPreferences.ToggleSfx();
        QMPreferences.ToggleShowFPS();
        QMPreferences.ToggleRecovery();
        QMPreferences.SetReviewLikesGame(-1);
        QMPreferences.SetCampaignAndChapter("c1", "ch2");
        QMPreferences.ToggleLanguage();

        var file = new Preferences(dir);
        // The fallback 9 is a value that none of these calls writes, so a key missing from the
        // file fails the check and cannot pass as a default.
        Assert.Equal(0, file.GetInt(QMPreferences.MusicEnabledKey, 9));
        Assert.Equal(0, file.GetInt(QMPreferences.SfxEnabledKey, 9));
        // The starting value depends on the build kind, which this test does not set, so the file
        // is compared with the property and not with a constant.
        Assert.Equal(QMPreferences.ShowFPS ? 1 : 0, file.GetInt(QMPreferences.ShowFPSKey, 9));
        Assert.Equal(1, file.GetInt(QMPreferences.DisableRecoveryKey, 9));
        Assert.Equal(-1, file.GetInt(QMPreferences.ReviewLikesGameKey, 9));
        Assert.Equal("c1", file.GetString(QMPreferences.CurrentCampaignKey));
        Assert.Equal("ch2", file.GetString(QMPreferences.CurrentChapterKey));
        // From Auto one step leads to English, and the choice must also reach I18N.
        Assert.Equal((int)I18NLanguage.English, file.GetInt(QMPreferences.LanguageKey, 9));
        Assert.Equal(I18NLanguage.English, I18N.CurrentLanguage);
    }

    [Fact]
    public void QualityStepsFromAutoToLowThenRound()
    {
        QMPreferences.LoadPrefs(Stored(), () => QualitySetting.High);
        // Loading has already resolved the quality to High, so Auto is set by hand to observe the
        // step out of it.
        QMPreferences.Quality = QualitySetting.Auto;
        var seen = new List<QualitySetting>();
        for (int i = 0; i < 4; i++)
        {
            QMPreferences.ToggleQuality();
            seen.Add(QMPreferences.Quality);
        }
        // The fourth step goes from Ultra to Low: once left, Auto is not part of the round.
        Assert.Equal([QualitySetting.Low, QualitySetting.High, QualitySetting.Ultra, QualitySetting.Low], seen);
        Assert.Equal((int)QualitySetting.Low, new Preferences(dir).GetInt(QMPreferences.QualityKey));
    }

    [Fact]
    public void ClockSkewAndLanguageStepThroughTheirCycles()
    {
        BuildConfig.ProductionOverride = false;
        QMPreferences.LoadPrefs(Stored());
        var skews = new List<long>();
        for (int i = 0; i < 5; i++) { QMPreferences.ToggleTimerSkew(); skews.Add(UnixTime.TimerSkew); }
        // From 0 the skew takes three growing positive steps, then a negative one, and the fifth
        // toggle is back at 0.
        Assert.Equal([60_000L, 3_600_000, 86_400_000, -86_400_000, 0], skews);

        // Debug steps to Auto, then English, then German, so the two unchecked toggles below pass
        // through English.
        QMPreferences.Language = I18NLanguage.Debug;
        QMPreferences.ToggleLanguage();
        Assert.Equal(I18NLanguage.Auto, QMPreferences.Language);
        QMPreferences.ToggleLanguage();
        QMPreferences.ToggleLanguage();
        Assert.Equal(I18NLanguage.German, QMPreferences.Language);
    }

    /// <summary>
    /// High needs both a new enough OpenGL and enough memory. Version 3.3 passes and 3.2 does not;
    /// 3000 MB passes and 2999 does not. The version is also understood in the form OPENGL_43, and
    /// a text without one gives Low however much memory there is.
    /// </summary>
    [Theory]
    [InlineData("OpenGL 3.3 (Core Profile) Mesa 23.2.1", 16000, QualitySetting.High)]
    [InlineData("OpenGL 4.6.0 NVIDIA 535.54", 3000, QualitySetting.High)]
    [InlineData("OpenGL 4.6.0 NVIDIA 535.54", 2999, QualitySetting.Low)]
    [InlineData("OpenGL 3.2 Mesa", 16000, QualitySetting.Low)]
    [InlineData("OpenGL 2.1 Mesa 20.0", 16000, QualitySetting.Low)]
    [InlineData("OPENGL_43", 8000, QualitySetting.High)]
    [InlineData("OPENGL_21", 8000, QualitySetting.Low)]
    [InlineData("none", 64000, QualitySetting.Low)]
    [InlineData("", 64000, QualitySetting.Low)]
    public void DetectionByDeviceClassNeverGivesUltra(string api, int memoryMB, QualitySetting expected) =>
        Assert.Equal(expected, QMPreferences.AutoDetectQuality(new QMPreferences.DeviceClass(api, memoryMB)));
}
