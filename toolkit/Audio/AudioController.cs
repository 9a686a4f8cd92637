/*
 * Turns the two saved switches into mixer volumes, once at start and again after each toggle; a
 * toggle changes the preference first, because ApplySettings reads it back.
 */
using QM.Platform;
using QM.Runtime.Engine;

namespace QM.Toolkit;

/// <summary>Applies the player's sound and music switches to the game mixer.</summary>
public sealed class AudioController : Singleton<AudioController>
{
    /// <summary>
    /// Decibels: 0 leaves the level unchanged, and -80 scales the amplitude to a ten-thousandth,
    /// practically silence.
    /// </summary>
    public const float OnDb = 0f, OffDb = -80f;

    public AudioMixer? audioMixer;

    protected override void OnCreated() => audioMixer ??= GameMixer.ForCurrent().Mixer;

    protected override void OnStarted() => ApplySettings();

    public void ApplySettings()
    {
        if (audioMixer == null) return;
        audioMixer.SetFloat(GameMixer.SfxVolume, QMPreferences.SfxEnabled ? OnDb : OffDb);
        audioMixer.SetFloat(GameMixer.MusicVolume, QMPreferences.MusicEnabled ? OnDb : OffDb);
    }

    public void ToggleSFX()
    {
        QMPreferences.ToggleSfx();
        ApplySettings();
    }

    public void ToggleMusic()
    {
        QMPreferences.ToggleMusic();
        ApplySettings();
    }
}
