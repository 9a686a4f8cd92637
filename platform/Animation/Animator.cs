using System.Numerics;

namespace QM.Platform;

/// <summary>A state an <see cref="Animator"/> can play: a name, a length, and optionally a procedural pose or tint.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length = 1f, bool loop = true)
    {
        Name = name;
        Hash = Animator.StringToHash(name);
        Length = length > 0 && float.IsFinite(length) ? length : 1f;
        Loop = loop;
    }

    public string Name { get; }
    public int Hash { get; }
    public float Length { get; }
    public bool Loop { get; }
    public float Speed { get; set; } = 1f;
    /// <summary>Sets the pose of the animator's object for a time within the state (0..1), e.g. a bob or a swing.</summary>
    public Action<Transform, float>? Pose { get; set; }
    /// <summary>A tint for the renderers under the animator, for a time within the state (0..1).</summary>
    public Func<float, Color>? Tint { get; set; }
}

/// <summary>What an animator is playing.</summary>
public readonly record struct AnimatorStateInfo(string Name, int Hash, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>One entry of an animator's record of what it was asked to play.</summary>
public readonly record struct AnimatorPlayRecord(long Frame, string State, float NormalizedTime, float FadeSeconds);

/// <summary>
/// The last plays, oldest first, in a ring sized once at the first play: an animator that plays
/// every few frames neither grows a list step by step nor shifts it on every play.
/// </summary>
sealed class AnimatorPlayHistory : IReadOnlyList<AnimatorPlayRecord>
{
    readonly int capacity;
    AnimatorPlayRecord[]? ring;
    int start, count;

    public AnimatorPlayHistory(int capacity) => this.capacity = capacity;

    /// <summary>A ring of its own holding the same plays.</summary>
    public AnimatorPlayHistory Copy() => new(capacity) { ring = (AnimatorPlayRecord[]?)ring?.Clone(), start = start, count = count };

    public int Count => count;

    public AnimatorPlayRecord this[int index] => (uint)index < (uint)count
        ? ring![(start + index) % capacity]
        : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Appends a play; a full ring forgets its oldest.</summary>
    public void Add(in AnimatorPlayRecord record)
    {
        ring ??= new AnimatorPlayRecord[capacity];
        if (count < capacity)
        {
            ring[(start + count) % capacity] = record;
            count++;
            return;
        }
        ring[start] = record;
        start = (start + 1) % capacity;
    }

    public IEnumerator<AnimatorPlayRecord> GetEnumerator()
    {
        for (int i = 0; i < count; i++)
            yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// A stand-in for skeletal animation: it keeps the state that was played and its time, the bool,
/// int, float and trigger parameters, and an optional list of transitions; states may drive a
/// simple procedural pose or a tint. Every play is recorded (the last <see cref="HistoryLimit"/>).
/// Unknown states are refused with a log line; unknown parameters read as false or zero.
/// </summary>
public sealed class Animator : Component
{
    public const int HistoryLimit = 64;

    // replaced by copies of their own in a copied animator (see OnCopied)
    Dictionary<int, AnimatorState> states = new();
    Dictionary<int, float> floats = new();
    Dictionary<int, int> ints = new();
    Dictionary<int, bool> bools = new();
    HashSet<int> triggers = new();
    Dictionary<int, string> names = new();
    readonly List<Transition> transitions = new();
    AnimatorPlayHistory history = new(HistoryLimit);
    readonly List<MeshRenderer> tinted = new();
    AnimatorState? current, first;
    float normalizedTime;

    // With PureStates: whether something the transitions may read has changed since they were last
    // checked (a parameter's value, the state playing, the end of a state that does not loop), whether
    // the state had ended when they were last checked, and the state and time whose pose and tint
    // were written last.
    bool transitionsDirty = true;
    bool stateEnded;
    AnimatorState? applied;
    float appliedTime;

    /// <summary>One entry of the transition list: from (0 for any state), to, the condition and the fade.</summary>
    readonly record struct Transition(int From, int To, Func<Animator, bool> When, float Fade);

    public float Speed { get; set; } = 1f;

    /// <summary>
    /// The hash of a bool parameter that must be set for any transition to be checked (0: none). For an
    /// animator whose transitions all belong to one mode it stands for that test at the head of every
    /// condition, and costs one look-up a frame while the mode is off.
    /// </summary>
    public int TransitionGate { get => transitionGate; set { transitionGate = value; transitionsDirty = true; } }
    int transitionGate;

    /// <summary>
    /// Declares the states and transitions pure, which lets the animator skip what cannot have changed:
    /// every pose and tint depends on the state's time alone and writes what nothing else writes, so a
    /// pose is not written again for the state and time it was last written for; and every transition
    /// condition reads only the parameters, the state playing and, in a state that does not loop,
    /// whether it has reached its end (its time compared with 1, nothing finer), so the transitions are
    /// checked again only after one of those changed. A float parameter changes when its new value is
    /// not <see cref="float.Equals(float)"/> to the old (0 and -0 are one value). Off by default: a pose fighting another writer, or a condition reading the clock, needs
    /// the frame-by-frame work.
    /// </summary>
    public bool PureStates
    {
        get => pureStates;
        set { pureStates = value; Forget(); }
    }
    bool pureStates;

    /// <summary>Drops what the pure shortcuts remember: the next frame checks the transitions and writes the pose.</summary>
    void Forget()
    {
        transitionsDirty = true;
        applied = null;
    }

    public IReadOnlyList<AnimatorPlayRecord> History => history;
    public AnimatorState? Current => current;

    /// <summary>A stable 32-bit hash of a state or parameter name (FNV-1a over UTF-16 code units).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    public AnimatorState AddState(string name, float length = 1f, bool loop = true)
    {
        var s = new AnimatorState(name, length, loop);
        states[s.Hash] = s;
        first ??= s;
        names[s.Hash] = name;
        return s;
    }

    public bool HasState(string name) => states.ContainsKey(StringToHash(name));

    /// <summary>Moves from <paramref name="from"/> ("*" for any state) to <paramref name="to"/> when the condition holds, checked every frame (with <see cref="PureStates"/>, only after something it may read has changed).</summary>
    public void AddTransition(string from, string to, Func<Animator, bool> when, float fadeSeconds = 0)
    {
        transitions.Add(new Transition(from == "*" ? 0 : StringToHash(from), StringToHash(to), when, fadeSeconds));
        transitionsDirty = true;
    }

    /// <summary>Jumps to a state at a normalised time (0 start, 1 end); false when there is no such state.</summary>
    public bool Play(string state, float normalizedTime = 0f) => Play(StringToHash(state), normalizedTime, 0, state);

    public bool Play(int stateHash, float normalizedTime = 0f) => Play(stateHash, normalizedTime, 0, null);

    /// <summary>Like <see cref="Play(string, float)"/>, recorded with the fade length (the stand-in does not blend poses).</summary>
    public bool CrossFade(string state, float fadeSeconds, float normalizedTime = 0f) => Play(StringToHash(state), normalizedTime, fadeSeconds, state);

    bool Play(int hash, float time, float fade, string? name)
    {
        if (!states.TryGetValue(hash, out var s))
        {
            PlatformLog.Warn("Animator on " + SafeName + ": no state " + (name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            return false;
        }
        current = s;
        normalizedTime = float.IsFinite(time) ? Math.Max(0, time) : 0;
        transitionsDirty = true;
        history.Add(new AnimatorPlayRecord(Engine.Time.FrameCount, s.Name, normalizedTime, fade));
        Apply();
        return true;
    }

    string SafeName => SceneObject.Name;

    public AnimatorStateInfo CurrentStateInfo =>
        current == null ? new AnimatorStateInfo("", 0, 0, 0, false) : new AnimatorStateInfo(current.Name, current.Hash, normalizedTime, current.Length, current.Loop);

    public bool IsInState(string name) => current != null && current.Name == name;

    /// <summary>Whether the state playing has this hash (see <see cref="StringToHash"/>): for conditions checked every frame.</summary>
    public bool IsInState(int stateHash) => current != null && current.Hash == stateHash;

    /// <summary>The time within the state playing (0 start, 1 end of one pass); 0 when none plays.</summary>
    public float NormalizedTime => current == null ? 0 : normalizedTime;

    public void SetFloat(string name, float v) => SetFloat(Remember(name), v);
    public void SetFloat(int hash, float v) => Set(floats, hash, v);
    public float GetFloat(string name) => floats.TryGetValue(StringToHash(name), out var v) ? v : 0f;
    public float GetFloat(int hash) => floats.TryGetValue(hash, out var v) ? v : 0f;
    public void SetInteger(string name, int v) => SetInteger(Remember(name), v);
    public void SetInteger(int hash, int v) => Set(ints, hash, v);
    public int GetInteger(string name) => ints.TryGetValue(StringToHash(name), out var v) ? v : 0;
    public int GetInteger(int hash) => ints.TryGetValue(hash, out var v) ? v : 0;
    public void SetBool(string name, bool v) => SetBool(Remember(name), v);
    public void SetBool(int hash, bool v) => Set(bools, hash, v);
    public bool GetBool(string name) => bools.TryGetValue(StringToHash(name), out var v) && v;
    public bool GetBool(int hash) => bools.TryGetValue(hash, out var v) && v;
    public void SetTrigger(string name) => SetTrigger(Remember(name));
    public void SetTrigger(int hash) => Touched(triggers.Add(hash));
    public void ResetTrigger(string name) => Touched(triggers.Remove(StringToHash(name)));
    public bool GetTrigger(string name) => triggers.Contains(StringToHash(name));

    /// <summary>True once when the trigger is set, which it clears (for transition conditions).</summary>
    public bool ConsumeTrigger(string name) => Touched(triggers.Remove(StringToHash(name)));

    // the parameters are set at every physics step, mostly to the values they hold: only a value that
    // reads differently (a missing one reads as the default) is a change the transitions must see
    void Set<T>(Dictionary<int, T> values, int hash, T v) where T : struct, IEquatable<T>
    {
        ref T slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(values, hash, out _);
        if (!slot.Equals(v)) transitionsDirty = true;
        slot = v;
    }

    bool Touched(bool changed)
    {
        if (changed) transitionsDirty = true;
        return changed;
    }

    int Remember(string name)
    {
        int h = StringToHash(name);
        names.TryAdd(h, name);
        return h;
    }

    // the copier would leave the copy writing into the original's ring and parameters, and adding
    // states to the original's table (it copies only lists and arrays); and the copy's pose is
    // written on its own objects before anything is skipped
    protected internal override void OnCopied()
    {
        history = history.Copy();
        states = new(states);
        floats = new(floats);
        ints = new(ints);
        bools = new(bools);
        triggers = new(triggers);
        names = new(names);
        Forget();
    }

    protected internal override void OnStarted()
    {
        tinted.Clear();
        tinted.AddRange(SceneObject.GetComponentsInChildren<MeshRenderer>(true));
        Forget();   // the renderers found now have not been tinted yet
        if (current == null && first != null) Play(first.Hash);
    }

    protected internal override void OnFrame()
    {
        if (!pureStates || transitionsDirty)
        {
            // cleared before the conditions run: one that consumes a trigger, or a play, marks it again
            transitionsDirty = false;
            // the end as the conditions see it now, not as a clip played since the last check left it:
            // a clip that starts and ends within this frame must still count as a change
            stateEnded = ClipEnded;
            CheckTransitions();
        }
        if (current == null) return;
        float dt = Engine.Time.DeltaTime * Speed * current.Speed;
        normalizedTime += dt / current.Length;
        if (!current.Loop && normalizedTime > 1f) normalizedTime = 1f;
        bool ended = ClipEnded;
        if (ended != stateEnded)
        {
            stateEnded = ended;
            transitionsDirty = true;
        }
        Apply();
    }

    /// <summary>Whether the state playing does not loop and has reached its end.</summary>
    bool ClipEnded => current is { Loop: false } && normalizedTime >= 1f;

    void CheckTransitions()
    {
        // by index and by hash: without pure states this runs for every animator every frame
        int count = transitionGate == 0 || GetBool(transitionGate) ? transitions.Count : 0;
        for (int i = 0; i < count; i++)
        {
            var tr = transitions[i];
            int playing = current?.Hash ?? 0;
            if (tr.From != 0 && (current == null || playing != tr.From)) continue;
            if (current != null && playing == tr.To) continue;
            bool go;
            try { go = tr.When(this); }
            catch (Exception e) { PlatformLog.Error("Animator transition failed: " + e.Message); go = false; }
            if (go) { Play(tr.To, 0, tr.Fade, null); break; }
        }
    }

    void Apply()
    {
        if (current == null) return;
        float local = current.Loop ? normalizedTime - MathF.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0, 1);
        if (pureStates)
        {
            // the same state at the same time (a finished clip holding its end, a speed of 0, a replay
            // at the time last written): a pure pose and tint would write what they wrote last
            if (applied == current && Bits.Same(appliedTime, local)) return;
            applied = current;
            appliedTime = local;
        }
        if (current.Pose != null)
        {
            try { current.Pose(Transform, local); }
            catch (Exception e) { PlatformLog.Error("Animator pose failed: " + e.Message); }
        }
        if (current.Tint != null)
        {
            var c = current.Tint(local);
            foreach (var r in tinted) if (r.IsAlive()) r.Tint = c;
        }
    }

    /// <summary>A pose that bobs up and down by <paramref name="height"/> around <paramref name="rest"/>.</summary>
    public static Action<Transform, float> Bob(Vector3 rest, float height) =>
        (t, k) => t.LocalPosition = rest + new Vector3(0, MathF.Sin(k * MathF.PI * 2) * height, 0);

    /// <summary>A pose that swings about <paramref name="axis"/> by up to <paramref name="degrees"/>.</summary>
    public static Action<Transform, float> Swing(Vector3 axis, float degrees) =>
        (t, k) => t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Sin(k * MathF.PI * 2) * degrees * MathF.PI / 180f);
}
