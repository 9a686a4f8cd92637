namespace QM.Platform;

/// <summary>A channel of a mixer: its volume (a mixer parameter in dB) applies to everything routed through it and its children.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer; Name = name; Parent = parent;
        VolumeParameter = name + ".volume";
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    /// <summary>Internal name of this group's volume parameter.</summary>
    public string VolumeParameter { get; }

    /// <summary>Linear gain of this group times its parents'.</summary>
    public float Gain
    {
        get
        {
            float g = 1;
            for (var x = this; x != null; x = x.Parent) g *= AudioMixer.DbToGain(Mixer.Value(x.VolumeParameter));
            return g;
        }
    }
}

/// <summary>A set of parameter values (dB) that a mixer can blend to.</summary>
public sealed class AudioMixerSnapshot
{
    internal readonly Dictionary<string, float> values = new(StringComparer.Ordinal);
    internal AudioMixerSnapshot(AudioMixer mixer, string name) { Mixer = mixer; Name = name; }

    public AudioMixer Mixer { get; }
    public string Name { get; }

    /// <summary>Sets a parameter's value in this snapshot (an exposed name or a group's volume parameter); false when unknown.</summary>
    public bool Set(string parameter, float db)
    {
        var id = Mixer.Resolve(parameter);
        if (id == null || !float.IsFinite(db)) return false;
        values[id] = AudioMixer.ClampDb(db);
        return true;
    }

    /// <summary>Blends the mixer to this snapshot over <paramref name="seconds"/> of unscaled time.</summary>
    public void TransitionTo(float seconds) => Mixer.TransitionTo(this, seconds);
}

/// <summary>
/// Groups of voices with volume parameters in dB (-80 dB is silence), exposed parameters that game
/// code sets by name, and snapshots that the mixer blends between over time (linearly in dB).
/// A value set with <see cref="SetFloat"/> holds until <see cref="ClearFloat"/>, whatever the snapshots do.
/// </summary>
public sealed class AudioMixer
{
    public const float MinDb = -80f, MaxDb = 20f;

    readonly Dictionary<string, float> current = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> overrides = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> exposed = new(StringComparer.Ordinal);
    readonly Dictionary<string, AudioMixerGroup> groups = new(StringComparer.Ordinal);
    readonly Dictionary<string, AudioMixerSnapshot> snapshots = new(StringComparer.Ordinal);
    Dictionary<string, float>? blendFrom;
    AudioMixerSnapshot? blendTo;
    float blendTime, blendLength;

    public AudioMixer(string name = "mixer")
    {
        Name = name;
        Master = AddGroup("Master");
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public AudioMixerSnapshot? CurrentSnapshot { get; private set; }
    public bool IsTransitioning => blendTo != null;

    public static float ClampDb(float db) => Math.Clamp(db, MinDb, MaxDb);
    public static float DbToGain(float db) => db <= MinDb ? 0f : MathF.Pow(10f, db / 20f);
    public static float GainToDb(float gain) => gain <= 1e-4f ? MinDb : ClampDb(20f * MathF.Log10(gain));

    /// <summary>A new group under <paramref name="parent"/> (the master when null); the existing one when the name is taken.</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (groups.TryGetValue(name, out var g)) return g;
        g = new AudioMixerGroup(this, name, parent ?? (groups.Count == 0 ? null : Master));
        groups[name] = g;
        current[g.VolumeParameter] = 0f;
        return g;
    }

    public AudioMixerGroup? FindGroup(string name) => groups.TryGetValue(name, out var g) ? g : null;
    public IEnumerable<AudioMixerGroup> Groups => groups.Values;

    /// <summary>Gives a group's volume a public name for <see cref="SetFloat"/> and snapshots.</summary>
    public void ExposeVolume(string exposedName, AudioMixerGroup group) => exposed[exposedName] = group.VolumeParameter;

    /// <summary>A free parameter (not a volume), for effects that read it; starts at <paramref name="db"/>.</summary>
    public void AddParameter(string exposedName, float db = 0)
    {
        exposed[exposedName] = exposedName;
        if (!current.ContainsKey(exposedName)) current[exposedName] = ClampDb(db);
    }

    public AudioMixerSnapshot AddSnapshot(string name)
    {
        if (!snapshots.TryGetValue(name, out var s)) snapshots[name] = s = new AudioMixerSnapshot(this, name);
        return s;
    }

    public AudioMixerSnapshot? FindSnapshot(string name) => snapshots.TryGetValue(name, out var s) ? s : null;

    internal string? Resolve(string parameter) =>
        exposed.TryGetValue(parameter, out var id) ? id : current.ContainsKey(parameter) ? parameter : null;

    internal float Value(string id) => overrides.TryGetValue(id, out var o) ? o : current.TryGetValue(id, out var v) ? v : 0f;

    /// <summary>Sets an exposed parameter (dB, clamped to -80..20); false when no such parameter.</summary>
    public bool SetFloat(string name, float db)
    {
        if (!exposed.TryGetValue(name, out var id) || !float.IsFinite(db)) return false;
        overrides[id] = ClampDb(db);
        return true;
    }

    /// <summary>The value an exposed parameter has now.</summary>
    public bool GetFloat(string name, out float db)
    {
        db = 0;
        if (!exposed.TryGetValue(name, out var id)) return false;
        db = Value(id);
        return true;
    }

    /// <summary>Hands the parameter back to the snapshots.</summary>
    public bool ClearFloat(string name) => exposed.TryGetValue(name, out var id) && overrides.Remove(id);

    /// <summary>Starts a blend from the values now to the snapshot's; 0 seconds or less switches at once.</summary>
    public void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        if (snapshot.Mixer != this) return;
        CurrentSnapshot = snapshot;
        if (!(seconds > 0))
        {
            foreach (var (k, v) in snapshot.values) current[k] = v;
            blendTo = null; blendFrom = null;
            return;
        }
        blendFrom = new Dictionary<string, float>(current, StringComparer.Ordinal);
        blendTo = snapshot;
        blendTime = 0;
        blendLength = seconds;
    }

    /// <summary>Advances a running blend by <paramref name="dt"/> seconds.</summary>
    public void Update(float dt)
    {
        if (blendTo == null || blendFrom == null) return;
        blendTime += Math.Max(0, dt);
        float t = Math.Clamp(blendTime / blendLength, 0f, 1f);
        foreach (var (k, to) in blendTo.values)
        {
            float from = blendFrom.TryGetValue(k, out var f) ? f : 0f;
            current[k] = from + (to - from) * t;
        }
        if (t >= 1f) { blendTo = null; blendFrom = null; }
    }
}
