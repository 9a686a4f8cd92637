using QM.Platform;

namespace QM.Toolkit;

/// <summary>One request to play a sound. A value: the pool keeps its own copy while the sound plays,
/// so asking for a sound allocates nothing. Made with <c>new</c>: a <c>default</c> one skips the initial
/// values below (no key, volume 0).</summary>
public struct AudioPlayInfo
{
    public AudioPlayInfo() { }

    public string AssetKey = "";
    public AudioClip? Clip;
    /// <summary>The emitter the sound follows while it plays; none keeps it where it started.</summary>
    public Transform? Transform;
    public float Volume = 1;
    public float Delay;
    public AudioGroup AudioGroup = AudioGroup.None;
    /// <summary>Where it plays through; none: the pool's default group.</summary>
    public AudioMixerGroup? AudioMixerGroup;
}

/// <summary>A source of the pool and the request it holds (none while free).</summary>
public sealed class AudioSourceInfo
{
    public AudioSourceInfo(AudioVoice source) { Source = source; }
    public AudioVoice Source { get; }
    public AudioPlayInfo? PlayInfo;

    /// <summary>Whether the source holds a request of the group.</summary>
    public bool Holds(AudioGroup group) => PlayInfo is { } held && held.AudioGroup == group;
}

/// <summary>
/// A fixed set of sources shared by every sound of the game, with the per-group rules of
/// <see cref="AudioGroupProperties"/>: rate and concurrency limits, one reused source for looped and
/// single-voice groups. Sources follow their emitters; a source whose sound ended is free again at
/// the end of the frame, unless the whole pool is paused.
/// </summary>
public sealed class AudioPool : Component
{
    public const float MuffleSeconds = 1f;

    public readonly List<AudioSourceInfo> sources = new();
    public readonly Dictionary<AudioGroup, double> lastPlay = new();
    public bool poolIsPaused;
    public int numberOfSources = 16;
    public AudioMixerGroup? defaultMixerGroup;
    public AudioMixerSnapshot? normalSnapshot;
    public AudioMixerSnapshot? muffledMusicSnapshot;

    /// <summary>The clock of the rate limits (unscaled seconds); the engine's unless a test sets it.</summary>
    public Func<double>? Now;

    double Clock => Now?.Invoke() ?? Time.UnscaledTime;

    protected override void OnCreated()
    {
        var mixer = GameMixer.ForCurrent();
        defaultMixerGroup ??= mixer.Sfx;
        normalSnapshot ??= mixer.Normal;
        muffledMusicSnapshot ??= mixer.MuffledMusic;
        for (int i = sources.Count; i < numberOfSources; i++)
        {
            var so = new SceneObject("AudioSource " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Transform);
            sources.Add(new AudioSourceInfo(so.AddComponent<AudioVoice>()));
        }
    }

    /// <summary>Starts the request's clip on a source; false when its group is limited, it has no clip or no source is free.</summary>
    public bool PlayClip(AudioPlayInfo request)
    {
        if (request.Clip == null || IsLimited(request.AudioGroup)) return false;
        var info = TakeSource(request.AudioGroup);
        if (info == null) return false;

        var voice = info.Source;
        voice.Stop();
        voice.Clip = request.Clip;
        voice.Volume = request.Volume;
        voice.Loop = AudioGroupProperties.IsLooping(request.AudioGroup);
        voice.MixerGroup = request.AudioMixerGroup ?? defaultMixerGroup;
        info.PlayInfo = request;
        if (request.Transform.IsAlive()) voice.Transform.Position = request.Transform!.Position;
        if (request.Delay > 0) voice.PlayDelayed(request.Delay);
        else voice.Play();
        lastPlay[request.AudioGroup] = Clock;
        return true;
    }

    bool IsLimited(AudioGroup group)
    {
        float rate = AudioGroupProperties.RateLimit(group);
        // the limits are single floats: compare to their decimal value, so 0.3 s after a footstep is not "less than 0.3"
        if (rate > 0 && lastPlay.TryGetValue(group, out var last) && Clock - last < (double)(decimal)rate - 1e-9) return true;
        int limit = AudioGroupProperties.ConcurrencyLimit(group);
        if (limit < 0) return false;
        int holding = 0;
        foreach (var s in sources)
            if (s.Holds(group)) holding++;
        return holding >= limit;
    }

    AudioSourceInfo? TakeSource(AudioGroup group)
    {
        if (AudioGroupProperties.SingleSource(group))
            foreach (var s in sources)
                if (s.Holds(group)) return s;
        foreach (var s in sources)
            if (s.PlayInfo == null) return s;
        return null;
    }

    /// <summary>Pauses (true) or resumes (false) every source that holds a request.</summary>
    public void Pause(bool pause)
    {
        poolIsPaused = pause;
        foreach (var s in sources)
        {
            if (s.PlayInfo == null) continue;
            if (pause) s.Source.Pause();
            else s.Source.UnPause();
        }
    }

    /// <summary>
    /// Stops the group's sounds and frees their sources at once, so a resume of the paused pool
    /// cannot bring them back.
    /// </summary>
    public void PauseGroup(AudioGroup group)
    {
        foreach (var s in sources)
            if (s.Holds(group)) Free(s);
    }

    /// <summary>Stops every sound except the music (<see cref="AudioGroup.Ambient"/>).</summary>
    public void Clear()
    {
        foreach (var s in sources)
            if (s.PlayInfo != null && !s.Holds(AudioGroup.Ambient)) Free(s);
    }

    /// <summary>Blends the mixer to the muffled-music snapshot (true) or back to normal (false) over one second.</summary>
    public void MuffleMusic(bool muffle) => (muffle ? muffledMusicSnapshot : normalSnapshot)?.TransitionTo(MuffleSeconds);

    static void Free(AudioSourceInfo s)
    {
        s.Source.Stop();
        s.Source.Clip = null;
        s.Source.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        s.PlayInfo = null;
    }

    /// <summary>After every update: sources follow their emitters, ended ones are freed.</summary>
    protected override void OnLateFrame()
    {
        if (poolIsPaused) return;
        foreach (var s in sources)
        {
            if (s.PlayInfo == null) continue;
            if (s.Source.IsPlaying)
            {
                var emitter = s.PlayInfo.Value.Transform;
                if (emitter.IsAlive()) s.Source.Transform.Position = emitter!.Position;
            }
            else Free(s);
        }
    }
}
