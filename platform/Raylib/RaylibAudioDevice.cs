/*
 * Plays clips through Raylib's mixer and hands out integer handles for the running sounds. Start
 * asks SoundOf for the clip's uploaded sound, makes an alias of it and files that under a new
 * handle, which the other calls look up; an unknown handle is ignored or reads as silent. Tick
 * must be given the frame time, since it advances the positions and restarts looped aliases that
 * have ended. Dispose frees the aliases, then the sounds whose samples they share, then the
 * device.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace QM.Platform;

/// <summary>
/// The sound card through Raylib. Each clip is uploaded once; every start plays an alias of it, so
/// one clip can sound on many voices. Looped sounds restart when they end.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    sealed class ClipSound { public Sound Sound; }
    /// <summary>
    /// At advances by dt times Pitch: at pitch 2, a tick of 0.5 moves it by 1.
    /// </summary>
    sealed class Playing { public Sound Alias; public bool Loop, Paused; public double At, Length; public float Pitch = 1; }

    /// <summary>
    /// The keys are weak, so a clip can be collected while its uploaded sound lives on in
    /// baseSounds until Dispose.
    /// </summary>
    readonly ConditionalWeakTable<AudioClip, ClipSound> clips = new();
    readonly List<Sound> baseSounds = new();
    readonly Dictionary<int, Playing> playing = new();
    /// <summary>
    /// Handles begin at 1 because Start returns 0 for a sound it did not start.
    /// </summary>
    int next = 1;
    bool closed;

    RaylibAudioDevice() { }

    /// <summary>Opens the default output; null (and the device closed again) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        // Has to come before InitAudioDevice, which is when ALSA prints its messages.
        AlsaMessages.Catch();
        bool ready = false;
        // a missing sound card is reported once by the caller; Raylib's own warning would repeat it
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) { PlatformLog.Warn("No audio device: " + e.Message); }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        AlsaMessages.Report();
        return ready ? new RaylibAudioDevice() : null;
    }

    public string Name => "raylib";
    public bool IsSilent => false;

    public int Start(AudioClip clip, float volume, float pan, float pitch, bool loop)
    {
        if (closed || clip.Samples.Length == 0 || clip.Channels is < 1 or > 2 || clip.SampleRate <= 0) return 0;
        var s = SoundOf(clip);
        if (s == null) return 0;
        var alias = Raylib.LoadSoundAlias(s.Value);
        Apply(alias, volume, pan, pitch);
        Raylib.PlaySound(alias);
        int h = next++;
        playing[h] = new Playing { Alias = alias, Loop = loop, Length = clip.Length, Pitch = pitch > 0 ? pitch : 1 };
        return h;
    }

    /// <summary>
    /// Pan -1 becomes 1, 0 becomes 0.5 and 1 becomes 0; pitch is passed on unchanged.
    /// </summary>
    static void Apply(Sound s, float volume, float pan, float pitch)
    {
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        // Raylib's pan is 1 for the left side and 0 for the right
        Raylib.SetSoundPan(s, (1f - Math.Clamp(pan, -1f, 1f)) / 2f);
        Raylib.SetSoundPitch(s, pitch);
    }

    Sound? SoundOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var cs)) return cs.Sound;
        // Drops an incomplete last frame: 7 stereo samples become 6.
        int n = clip.Samples.Length - clip.Samples.Length % clip.Channels;
        var pcm = new short[n];
        // 1.0 becomes 32767; 1.5 would give 49151 and is held to 32767 instead of wrapping round
        // in the cast.
        for (int i = 0; i < n; i++) pcm[i] = (short)Math.Clamp(MathF.Round(clip.Samples[i] * 32767f), -32768, 32767);
        Sound sound;
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)(n / clip.Channels), SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = (uint)clip.Channels, Data = p };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        // A failed upload is not remembered, so the next Start of the clip tries again.
        if (sound.FrameCount == 0) { PlatformLog.Warn("Sound " + clip.Name + " could not be loaded"); return null; }
        clips.AddOrUpdate(clip, new ClipSound { Sound = sound });
        baseSounds.Add(sound);
        return sound;
    }

    public void Set(int handle, float volume, float pan, float pitch)
    {
        if (!playing.TryGetValue(handle, out var p)) return;
        Apply(p.Alias, volume, pan, pitch);
        if (pitch > 0) p.Pitch = pitch;
    }

    public void Pause(int handle, bool paused)
    {
        if (!playing.TryGetValue(handle, out var p) || p.Paused == paused) return;
        p.Paused = paused;
        if (paused) Raylib.PauseSound(p.Alias); else Raylib.ResumeSound(p.Alias);
    }

    public void Stop(int handle)
    {
        // A one-shot that has ended keeps its entry and alias until this call or Dispose removes
        // them.
        if (!playing.Remove(handle, out var p)) return;
        Raylib.StopSound(p.Alias);
        Raylib.UnloadSoundAlias(p.Alias);
    }

    /// <summary>
    /// A looped sound counts as playing even between its end and the Tick that restarts it.
    /// </summary>
    public bool IsPlaying(int handle) => playing.TryGetValue(handle, out var p) && !p.Paused && (p.Loop || Raylib.IsSoundPlaying(p.Alias));

    /// <summary>Counted from the frame times (the mixer thread's own position is not exposed).</summary>
    public float Position(int handle) => playing.TryGetValue(handle, out var p) ? (float)Math.Min(p.At, p.Length) : 0;

    public void Tick(float dt)
    {
        foreach (var p in playing.Values)
        {
            if (p.Paused) continue;
            p.At += dt * p.Pitch;
            // Wraps instead of resetting, so the overshoot is kept: 2.3 in a clip of length 2
            // becomes 0.3.
            if (p.Loop && p.Length > 0 && p.At >= p.Length) p.At %= p.Length;
            if (p.Loop && !Raylib.IsSoundPlaying(p.Alias)) { Raylib.PlaySound(p.Alias); p.At = 0; }
        }
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        foreach (var p in playing.Values) { Raylib.StopSound(p.Alias); Raylib.UnloadSoundAlias(p.Alias); }
        playing.Clear();
        foreach (var s in baseSounds) Raylib.UnloadSound(s);
        baseSounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
