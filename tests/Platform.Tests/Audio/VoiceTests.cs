/*
 * Checks how voices start, stop, follow and get their loudness, using a VirtualAudioDevice that
 * records what was started and at which levels. Scene builds a world with one voice; the tests
 * then call Play or PlayDelayed and step the host, since delays, clip ends, following and level
 * changes are worked out as frames run. Without a device of its own the engine keeps a silent one,
 * on which a voice never counts as playing. The clips are static and shared, so a test must not
 * change them.
 */
using System.Numerics;
using QM.Platform;

namespace QM.Platform.Tests.Audio;

[Collection(ProcessState.Collection)]
public class VoiceTests
{
    /// <summary>
    /// The 0.5 s length is what the step counts in the timing tests are chosen around.
    /// </summary>
    static readonly AudioClip Beep = AudioSynth.Tone("beep", Waveform.Sine, 440, 440, 0.5f);

    static (World3D W, AudioVoice Voice) Scene(IAudioDevice? device)
    {
        var w = new World3D();
        // The device is put in before the voice exists; null keeps the engine's silent default.
        if (device != null) w.Engine.Audio.Device = device;
        var v = w.Object("voice").AddComponent<AudioVoice>(v => v.Clip = Beep);
        return (w, v);
    }

    [Fact]
    public void Without_a_sound_device_nothing_plays_and_nothing_fails()
    {
        var (w, v) = Scene(null);
        Assert.True(w.Engine.Audio.Device.IsSilent);
        v.Play();
        Assert.False(v.IsPlaying);
        v.Loop = true;
        v.PlayDelayed(0.1f);
        w.Step(20);
        Assert.False(v.IsPlaying);
        v.Pause(); v.UnPause(); v.Stop();
        Assert.False(v.IsPlaying);
    }

    [Fact]
    public void A_voice_plays_for_its_clip_length_after_its_delay()
    {
        var device = new VirtualAudioDevice();
        var (w, v) = Scene(device);
        v.PlayDelayed(0.25f);
        Assert.True(v.IsPlaying);                       // waiting counts as playing
        Assert.Equal(0, device.Started);
        // The delay is 0.25 s. After 0.24 s nothing may have started; two more frames reach 0.28 s
        // and the device gets its one start. Another 0.4 s is still inside the 0.5 s clip, and 0.2
        // s more is past its end.
        w.Host.Step(12, 0.02);                          // 0.24 s
        Assert.Equal(0, device.Started);
        w.Host.Step(2, 0.02);
        Assert.Equal(1, device.Started);
        w.Host.Step(20, 0.02);                          // 0.4 s of 0.5
        Assert.True(v.IsPlaying);
        w.Host.Step(10, 0.02);
        Assert.False(v.IsPlaying);
    }

    [Fact]
    public void A_looped_voice_plays_until_stopped_and_pausing_holds_it()
    {
        var (w, v) = Scene(new VirtualAudioDevice());
        v.Loop = true;
        v.Play();
        // 1.8 s is more than three lengths of the clip, so only looping can keep it playing.
        w.Host.Step(90, 0.02);
        Assert.True(v.IsPlaying);
        v.Pause();
        // A paused voice reports IsPlaying false, unlike one waiting for its delay, so callers
        // need IsPaused to tell it from a stopped voice.
        Assert.False(v.IsPlaying);
        Assert.True(v.IsPaused);
        w.Host.Step(5, 0.02);
        v.UnPause();
        Assert.True(v.IsPlaying);
        v.Stop();
        Assert.False(v.IsPlaying);
    }

    [Fact]
    public void Levels_combine_volume_mixer_group_and_listener_place()
    {
        var device = new VirtualAudioDevice();
        var (w, v) = Scene(device);
        var sfx = w.Engine.Audio.Mixer.AddGroup("SFX");
        w.Engine.Audio.Mixer.ExposeVolume("SFXVolume", sfx);
        w.Engine.Audio.Mixer.SetFloat("SFXVolume", -6.0206f);
        w.Object("ears").AddComponent<AudioListener>();
        v.MixerGroup = sfx;
        v.Volume = 0.8f;
        v.Spatial = true;
        v.MinDistance = 1;
        v.MaxDistance = 11;
        // Between distances 1 and 11 the level falls in a straight line: (6 - 1) / (11 - 1) = 0.5.
        v.Transform.Position = new Vector3(6, 0, 0);   // half way out, to the right
        v.Play();
        w.Step();
        var (vol, pan) = device.Levels(v.DeviceHandle)!.Value;
        // Voice volume 0.8, group gain 0.5 and distance 0.5 multiply to 0.2. The pan of 1 is fully
        // right.
        Assert.Equal(0.8f * 0.5f * 0.5f, vol, 3);
        Assert.Equal(1f, pan, 3);
    }

    [Fact]
    public void A_voice_follows_its_emitter_while_it_plays()
    {
        var (w, v) = Scene(new VirtualAudioDevice());
        var emitter = w.Object("gun", new Vector3(3, 0, 4));
        v.Follow = emitter.Transform;
        v.Play();
        // The position is copied from the emitter during a frame, so it is compared after a step
        // and not right after Play.
        w.Step();
        Assert.Equal(new Vector3(3, 0, 4), v.Transform.Position);
        emitter.Transform.Position = new Vector3(-1, 2, 0);
        w.Step();
        Assert.Equal(new Vector3(-1, 2, 0), v.Transform.Position);
        // When the emitter goes, Follow must turn to null instead of pointing at a destroyed
        // object.
        EngineObject.Destroy(emitter);
        w.Step(2);
        Assert.Null(v.Follow);
    }

    static readonly AudioClip Hum = AudioSynth.Tone("hum", Waveform.Sine, 110, 110, 0.5f);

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
        // Each group already has a parameter for its own volume, so no ExposeVolume call is
        // needed. The voice hears the result through its MixerGroup.
        Assert.True(quiet.Set(sfx.VolumeParameter, db));
        var voice = w.Object("voice").AddComponent<AudioVoice>(v => { v.Clip = Hum; v.Loop = true; v.MixerGroup = sfx; });
        voice.Play();
        w.Host.Step(1, 0.02);
        // Confirms full volume before the blend, so the later drop can come only from the
        // snapshot.
        Assert.Equal(1f, device.Levels(voice.DeviceHandle)!.Value.Volume, 4);

        quiet.TransitionTo(seconds);
        // Zero seconds applies the snapshot at once and leaves no transition running.
        Assert.Equal(seconds > 0, mixer.IsTransitioning);
        // 25 frames of 0.02 s are 0.5 s: -40 dB on the way to -80 is a gain of 0.01. The rows with
        // a mixer made by hand show that the engine also advances a mixer it did not create.
        w.Host.Step(25, 0.02);
        Assert.Equal(heard, device.Levels(voice.DeviceHandle)!.Value.Volume, 4);
        // The total is now 1.1 s, past the longest blend of 1 s. The looped clip is still
        // sounding, so its level can be read.
        w.Host.Step(30, 0.02);
        Assert.False(mixer.IsTransitioning);
        Assert.Equal(AudioMixer.DbToGain(db), device.Levels(voice.DeviceHandle)!.Value.Volume, 4);
    }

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
        // Both calls are refused with a log line each, which makes the 2 below, and the delayed
        // one is dropped rather than kept until the object becomes active.
        voice.PlayDelayed(0.1f);
        voice.Play();
        w.Step(20);
        Assert.False(voice.IsPlaying);
        Assert.Equal(0, device.Started);
        Assert.Equal(2, log.Count("is not active"));

        so.SetActive(true);
        voice.Play();
        Assert.True(voice.IsPlaying);
        // Destroying the object of a playing voice must stop it and take it off the engine's list;
        // otherwise a sound would go on without an owner.
        EngineObject.Destroy(so);
        w.Step();
        Assert.False(voice.IsPlaying);
        Assert.Empty(w.Engine.Audio.Voices);
    }
}
