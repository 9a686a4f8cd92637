/*
 * Checks what a voice sends to its audio device, using a virtual device whose levels and start
 * count can be read back. The device must be installed on the engine before a voice plays, and
 * frames must be stepped before a mixer blend shows in the levels.
 */
using System.Numerics;
using QM.Platform;

namespace QM.Tests.Platform;

[Collection(ProcessState.Collection)]
public class AudioChecks
{
    static readonly AudioClip Hum = AudioSynth.Tone("hum", Waveform.Sine, 110, 110, 0.5f);

    /// <summary>
    /// Blends run in decibels and the gain is 10^(dB/20): half way to -80 dB is -40 dB, or 0.01,
    /// and -20 dB is 0.1. The full -80 dB is expected as silence. The first check comes after 25
    /// frames of 0.02 s, which is 0.5 s.
    /// </summary>
    [Theory]
    // a mixer made through the engine or on its own; snapshot volume in dB, blend seconds; heard volume after 0.5 s
    [InlineData(true, -80f, 0f, 0f)]
    [InlineData(true, 0f, 0f, 1f)]
    [InlineData(true, -80f, 1f, 0.01f)]     // half way from 0 to -80 dB: -40 dB
    [InlineData(false, -80f, 1f, 0.01f)]
    [InlineData(false, -20f, 0f, 0.1f)]
    public void A_snapshot_reaches_the_voices_of_its_mixer_at_once_or_over_its_time(bool engineMixer, float db, float seconds, float heard)
    {
        var w = new World3D();
        var device = new VirtualAudioDevice();
        w.Engine.Audio.Device = device;
        var mixer = engineMixer ? w.Engine.Audio.CreateMixer("game") : new AudioMixer("game");
        var sfx = mixer.AddGroup("SFX");
        var quiet = mixer.AddSnapshot("quiet");
        Assert.True(quiet.Set(sfx.VolumeParameter, db));
        var voice = w.Object("voice").AddComponent<AudioVoice>(v => { v.Clip = Hum; v.Loop = true; v.MixerGroup = sfx; });
        voice.Play();
        w.Host.Step(1, 0.02);
        Assert.Equal(1f, device.Levels(voice.DeviceHandle)!.Value.Volume, 4);

        quiet.TransitionTo(seconds);
        Assert.Equal(seconds > 0, mixer.IsTransitioning);
        w.Host.Step(25, 0.02);
        Assert.Equal(heard, device.Levels(voice.DeviceHandle)!.Value.Volume, 4);
        // Brings the total to 1.1 s, past the longest blend of 1 s.
        w.Host.Step(30, 0.02);
        Assert.False(mixer.IsTransitioning);
        Assert.Equal(AudioMixer.DbToGain(db), device.Levels(voice.DeviceHandle)!.Value.Volume, 4);
    }

    /// <summary>
    /// Both play calls are refused with a log line each, and neither is remembered: the later Play
    /// after reactivation is what starts the voice.
    /// </summary>
    [Fact]
    public void A_voice_on_an_inactive_object_does_not_play_and_says_why()
    {
        using var log = LogCapture.Platform();
        var w = new World3D();
        var device = new VirtualAudioDevice();
        w.Engine.Audio.Device = device;
        var so = w.Object("speaker");
        var voice = so.AddComponent<AudioVoice>(v => v.Clip = Hum);
        so.SetActive(false);
        voice.PlayDelayed(0.1f);
        voice.Play();
        w.Step(20);
        Assert.False(voice.IsPlaying);
        Assert.Equal(0, device.Started);
        Assert.Equal(2, log.Count("is not active"));

        so.SetActive(true);
        voice.Play();
        Assert.True(voice.IsPlaying);
        EngineObject.Destroy(so);
        w.Step();
        Assert.False(voice.IsPlaying);
        Assert.Empty(w.Engine.Audio.Voices);
    }
}
