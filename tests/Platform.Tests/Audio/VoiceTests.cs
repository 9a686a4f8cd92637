using System.Numerics;
using QM.Platform;

namespace QM.Tests.Platform;

[Collection(ProcessState.Collection)]
public class VoiceTests
{
    static readonly AudioClip Beep = AudioSynth.Tone("beep", Waveform.Sine, 440, 440, 0.5f);

    static (World3D W, AudioVoice Voice) Scene(IAudioDevice? device)
    {
        var w = new World3D();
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
        w.Host.Step(90, 0.02);
        Assert.True(v.IsPlaying);
        v.Pause();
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
        v.Transform.Position = new Vector3(6, 0, 0);   // half way out, to the right
        v.Play();
        w.Step();
        var (vol, pan) = device.Levels(v.DeviceHandle)!.Value;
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
        w.Step();
        Assert.Equal(new Vector3(3, 0, 4), v.Transform.Position);
        emitter.Transform.Position = new Vector3(-1, 2, 0);
        w.Step();
        Assert.Equal(new Vector3(-1, 2, 0), v.Transform.Position);
        EngineObject.Destroy(emitter);
        w.Step(2);
        Assert.Null(v.Follow);
    }
}
