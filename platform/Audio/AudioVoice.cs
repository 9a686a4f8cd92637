using System.Numerics;

namespace QM.Platform;

/// <summary>
/// A voice: plays one clip at a time through a mixer group, at its object's position. With
/// <see cref="Spatial"/> the listener's position turns distance into loudness and side into pan.
/// <see cref="Follow"/> moves the voice's object onto another object every frame while it plays.
/// A voice waiting for its delay counts as playing; on a silent device nothing ever plays.
/// </summary>
public sealed class AudioVoice : Component
{
    float volume = 1, pan, pitch = 1;
    internal int handle;
    internal double delayLeft = -1;
    internal bool paused;

    public AudioClip? Clip { get; set; }
    public float Volume { get => volume; set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : volume; }
    public float Pan { get => pan; set => pan = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : pan; }
    public float Pitch { get => pitch; set => pitch = float.IsFinite(value) && value > 0 ? Math.Clamp(value, 0.05f, 4f) : pitch; }
    public bool Loop { get; set; }
    /// <summary>The mixer group it plays through; null: the master of the engine's mixer.</summary>
    public AudioMixerGroup? MixerGroup { get; set; }
    public bool Spatial { get; set; }
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 30f;
    public Transform? Follow { get; set; }

    AudioSystem System => Engine.Audio;

    protected internal override void OnEnabled() => System.AddVoice(this);
    protected internal override void OnDisabled() { Stop(); System.RemoveVoice(this); }

    public bool IsPlaying => !paused && (delayLeft >= 0 && !System.Device.IsSilent || handle != 0 && System.Device.IsPlaying(handle));
    public bool IsPaused => paused;
    /// <summary>The device's handle of the sound playing now; 0 when none.</summary>
    public int DeviceHandle => handle;
    /// <summary>Seconds into the clip.</summary>
    public float Time => handle != 0 ? System.Device.Position(handle) : 0;

    public void Play() => PlayDelayed(0);

    /// <summary>Starts the clip after <paramref name="seconds"/> of unscaled time (what plays now stops).</summary>
    public void PlayDelayed(float seconds)
    {
        Stop();
        if (Clip == null) return;
        if (!IsActiveAndEnabled)
        {
            // a voice off the engine's list would never count down its delay, follow or be stopped
            PlatformLog.Warn("Voice on " + SceneObject.Name + " is not active and does not play " + Clip.Name);
            return;
        }
        paused = false;
        if (seconds > 0 && float.IsFinite(seconds)) delayLeft = seconds;
        else StartNow();
    }

    /// <summary>Plays a clip once on top of nothing else (replaces the voice's clip).</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1)
    {
        Clip = clip;
        Volume = volumeScale;
        Play();
    }

    public void Stop()
    {
        delayLeft = -1;
        paused = false;
        if (handle != 0) { System.Device.Stop(handle); handle = 0; }
    }

    public void Pause()
    {
        if (paused) return;
        paused = true;
        if (handle != 0) System.Device.Pause(handle, true);
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        if (handle != 0) System.Device.Pause(handle, false);
    }

    internal void StartNow()
    {
        delayLeft = -1;
        if (Clip == null) return;
        var (v, p) = System.Levels(this);
        handle = System.Device.Start(Clip, v, p, pitch, Loop);
    }
}

/// <summary>The ears of the scene; the first enabled one is used by spatial voices.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnabled() => Engine.Audio.AddListener(this);
    protected internal override void OnDisabled() => Engine.Audio.RemoveListener(this);
}

/// <summary>
/// The audio of one engine: the device (silent until a host opens a real one), the default mixer,
/// voices and the listener. <see cref="Update"/> runs once per frame after the late updates.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    readonly List<AudioVoice> voices = new();
    readonly List<AudioListener> listeners = new();
    readonly List<AudioMixer> mixers = new();
    IAudioDevice device = new SilentAudioDevice();

    internal AudioSystem(Engine engine)
    {
        Engine = engine;
        Mixer = new AudioMixer("main");
        mixers.Add(Mixer);
    }

    public Engine Engine { get; }
    public AudioMixer Mixer { get; }
    public IReadOnlyList<AudioVoice> Voices => voices;
    public AudioListener? Listener => listeners.Count > 0 ? listeners[0] : null;

    /// <summary>Closes the device (its voices stop); the audio runs silent from then on.</summary>
    public void Dispose()
    {
        var old = device;
        Device = new SilentAudioDevice();
        old.Dispose();
    }

    /// <summary>The output; replacing it stops every voice on the old one.</summary>
    public IAudioDevice Device
    {
        get => device;
        set
        {
            if (value == null || value == device) return;
            foreach (var v in voices) v.Stop();
            device = value;
        }
    }

    /// <summary>A mixer whose snapshot blends advance with the engine.</summary>
    public AudioMixer CreateMixer(string name)
    {
        var m = new AudioMixer(name);
        mixers.Add(m);
        return m;
    }

    internal void AddVoice(AudioVoice v) { if (!voices.Contains(v)) voices.Add(v); }
    internal void RemoveVoice(AudioVoice v) => voices.Remove(v);
    internal void AddListener(AudioListener l) { if (!listeners.Contains(l)) listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    /// <summary>The gain and pan a voice has now: its volume through its mixer group, placed by the listener.</summary>
    public (float Volume, float Pan) Levels(AudioVoice v)
    {
        float gain = v.Volume * (v.MixerGroup ?? Mixer.Master).Gain;
        float pan = v.Pan;
        var l = Listener;
        if (v.Spatial && l != null && l.IsActiveAndEnabled)
        {
            var rel = v.Transform.Position - l.Transform.Position;
            float d = rel.Length();
            float min = MathF.Max(0.01f, v.MinDistance), max = MathF.Max(min + 0.01f, v.MaxDistance);
            float att = d <= min ? 1f : d >= max ? 0f : 1f - (d - min) / (max - min);
            gain *= att;
            if (d > 1e-4f) pan = Math.Clamp(pan + Vector3.Dot(rel / d, l.Transform.Right), -1f, 1f);
        }
        return (Math.Clamp(gain, 0f, 1f), pan);
    }

    /// <summary>Advances blends and delays, moves followers, and sends levels to the device.</summary>
    public void Update(float dt)
    {
        dt = float.IsFinite(dt) ? Math.Max(0, dt) : 0;
        // a mixer made outside CreateMixer still blends once a voice plays through it
        foreach (var v in voices)
            if (v.MixerGroup != null && !mixers.Contains(v.MixerGroup.Mixer)) mixers.Add(v.MixerGroup.Mixer);
        foreach (var m in mixers) m.Update(dt);
        device.Tick(dt);
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.delayLeft >= 0 && !v.paused)
            {
                v.delayLeft -= dt;
                if (v.delayLeft <= 0) v.StartNow();
            }
            if (v.Follow != null && v.IsPlaying)
            {
                if (v.Follow.IsAlive()) v.Transform.Position = v.Follow.Position;
                else v.Follow = null;
            }
            if (v.handle != 0)
            {
                if (!device.IsPlaying(v.handle) && !v.paused) { device.Stop(v.handle); v.handle = 0; continue; }
                var (vol, pan) = Levels(v);
                device.Set(v.handle, vol, pan, v.Pitch);
            }
        }
    }
}
