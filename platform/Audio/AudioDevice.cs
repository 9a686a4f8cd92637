namespace QM.Platform;

/// <summary>
/// Where voices sound. A handle of 0 means the device did not start the sound. Volumes are linear
/// gains (0..1), pan runs from -1 (left) to 1 (right).
/// </summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }
    /// <summary>True when nothing is heard and no sound ever reports playing.</summary>
    bool IsSilent { get; }
    int Start(AudioClip clip, float volume, float pan, float pitch, bool loop);
    void Set(int handle, float volume, float pan, float pitch);
    void Pause(int handle, bool paused);
    void Stop(int handle);
    bool IsPlaying(int handle);
    /// <summary>Seconds into the clip of a playing sound.</summary>
    float Position(int handle);
    /// <summary>Once per frame with the unscaled frame time.</summary>
    void Tick(float dt);
}

/// <summary>No sound card: nothing starts, nothing plays.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public string Name => "silent";
    public bool IsSilent => true;
    public int Start(AudioClip clip, float volume, float pan, float pitch, bool loop) => 0;
    public void Set(int handle, float volume, float pan, float pitch) { }
    public void Pause(int handle, bool paused) { }
    public void Stop(int handle) { }
    public bool IsPlaying(int handle) => false;
    public float Position(int handle) => 0;
    public void Tick(float dt) { }
    public void Dispose() { }
}

/// <summary>
/// Plays in time without making a sound: a sound plays for its clip's length (divided by the
/// pitch), a looped one until stopped. For tests and headless runs that need voices to be busy.
/// </summary>
public sealed class VirtualAudioDevice : IAudioDevice
{
    sealed class Playing { public double Length, At; public bool Loop, Paused; public float Volume, Pan, Pitch = 1; }
    readonly Dictionary<int, Playing> sounds = new();
    int next = 1;

    public string Name => "virtual";
    public bool IsSilent => false;
    public int Started { get; private set; }

    public int Start(AudioClip clip, float volume, float pan, float pitch, bool loop)
    {
        int h = next++;
        sounds[h] = new Playing { Length = clip.Length, Loop = loop, Volume = volume, Pan = pan, Pitch = pitch > 0 ? pitch : 1 };
        Started++;
        return h;
    }

    public void Set(int handle, float volume, float pan, float pitch)
    {
        if (sounds.TryGetValue(handle, out var p)) { p.Volume = volume; p.Pan = pan; p.Pitch = pitch > 0 ? pitch : 1; }
    }

    public void Pause(int handle, bool paused) { if (sounds.TryGetValue(handle, out var p)) p.Paused = paused; }
    public void Stop(int handle) => sounds.Remove(handle);
    public bool IsPlaying(int handle) => sounds.TryGetValue(handle, out var p) && !p.Paused;
    public float Position(int handle) => sounds.TryGetValue(handle, out var p) ? (float)p.At : 0;

    /// <summary>Volume and pan last set on a sound (what would be heard).</summary>
    public (float Volume, float Pan)? Levels(int handle) => sounds.TryGetValue(handle, out var p) ? (p.Volume, p.Pan) : null;

    public void Tick(float dt)
    {
        List<int>? done = null;
        foreach (var (h, p) in sounds)
        {
            if (p.Paused) continue;
            p.At += dt * p.Pitch;
            if (p.At < p.Length) continue;
            if (p.Loop && p.Length > 0) p.At %= p.Length;
            else (done ??= new()).Add(h);
        }
        if (done != null) foreach (var h in done) sounds.Remove(h);
    }

    public void Dispose() => sounds.Clear();
}
