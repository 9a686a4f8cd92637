using QM.Platform;

namespace QM.Toolkit;

/// <summary>
/// The menu's ten sounds, made in code from one family of timbres: a soft mallet (a sine with a
/// little of its octave and twelfth, struck with a short attack and a ringing decay), a breath of
/// noise for the transients, and a warm pad under the music. Every clip is scaled below full scale.
/// </summary>
public static class MenuSounds
{
    public const int SampleRate = 44100;
    /// <summary>The loudest sample of any clip.</summary>
    public const float Peak = 0.8f;
    /// <summary>The theme: four bars of four beats at 112 beats a minute, looping on the bar.</summary>
    public const float ThemeBpm = 112f;

    /// <summary>Registers every menu sound under its asset key; each is made when first loaded.</summary>
    public static void Register(AssetRegistry assets)
    {
        assets.RegisterFactory(MenuAudioAssets.ButtonClick, () => ButtonClick());
        assets.RegisterFactory(MenuAudioAssets.TabClick, () => TabClick());
        assets.RegisterFactory(MenuAudioAssets.Purchase, () => Purchase());
        assets.RegisterFactory(MenuAudioAssets.BoosterUpgrade, () => BoosterUpgrade());
        assets.RegisterFactory(MenuAudioAssets.PurchaseResurrect, () => PurchaseResurrect());
        assets.RegisterFactory(MenuAudioAssets.CrateOpening, () => CrateOpening());
        assets.RegisterFactory(MenuAudioAssets.CombatVictory, () => CombatVictory());
        assets.RegisterFactory(MenuAudioAssets.CombatDefeat, () => CombatDefeat());
        assets.RegisterFactory(MenuAudioAssets.Error, () => Error());
        assets.RegisterFactory(MenuAudioAssets.MenuTheme, () => ThemeMadeAhead());
    }

    // The theme takes about a fifth of a second to make, and the menu asks for it on its first
    // frame: it is made once a process on a worker from the first registration on, and each
    // registry gets its own copy of the samples.
    static Task<AudioClip>? themeAhead;

    static AudioClip ThemeMadeAhead()
    {
        var made = Volatile.Read(ref themeAhead) ?? Task.FromResult(MenuTheme());
        var clip = made.GetAwaiter().GetResult();
        return new AudioClip { Name = clip.Name, Samples = (float[])clip.Samples.Clone(), SampleRate = clip.SampleRate, Channels = clip.Channels };
    }

    /// <summary>Starts making the theme on a worker (once a process), so its first request does not wait for it.</summary>
    public static void MakeThemeAhead()
    {
        if (Volatile.Read(ref themeAhead) == null)
            Interlocked.CompareExchange(ref themeAhead, Task.Run(MenuTheme), null);
    }

    /// <summary>A soft click: a short high mallet over a breath of noise.</summary>
    public static AudioClip ButtonClick()
    {
        var b = new float[Samples(0.09f)];
        Mallet(b, 0, 1320f, 0.7f, 0.035f, false);
        Breath(b, 0, 0.012f, 0.25f, 11);
        return Finish("buttonclick", b, 0.55f);
    }

    /// <summary>The tab tick: the click's lighter sibling, higher and shorter.</summary>
    public static AudioClip TabClick()
    {
        var b = new float[Samples(0.06f)];
        Mallet(b, 0, 1980f, 0.6f, 0.022f, false);
        Breath(b, 0, 0.006f, 0.15f, 12);
        return Finish("tabclick", b, 0.4f);
    }

    /// <summary>The coin chime: two bright notes a fourth apart.</summary>
    public static AudioClip Purchase()
    {
        var b = new float[Samples(0.7f)];
        Mallet(b, 0, Note(83), 0.7f, 0.25f, true);        // B5
        Mallet(b, Samples(0.08f), Note(88), 0.9f, 0.4f, true);  // E6
        return Finish("purchase", b, Peak);
    }

    /// <summary>The rising sweep of an upgrade: a gliding mallet under quick notes climbing a major chord.</summary>
    public static AudioClip BoosterUpgrade()
    {
        var b = new float[Samples(0.75f)];
        Glide(b, 0, 330f, 1320f, 0.45f, 0.35f);
        int[] notes = { 72, 76, 79, 84 };
        for (int i = 0; i < notes.Length; i++) Mallet(b, Samples(0.07f * i), Note(notes[i]), 0.55f, 0.22f, true);
        return Finish("boosterupgrade", b, Peak);
    }

    /// <summary>The second chance: a slow rising arpeggio that lands on a held chord.</summary>
    public static AudioClip PurchaseResurrect()
    {
        var b = new float[Samples(1.3f)];
        int[] notes = { 60, 64, 67, 72, 76 };
        for (int i = 0; i < notes.Length; i++) Mallet(b, Samples(0.1f * i), Note(notes[i]), 0.6f, 0.6f, true);
        Pad(b, Samples(0.4f), Samples(0.9f), new[] { Note(60), Note(67), Note(76) }, 0.25f);
        return Finish("purchaseresurrect", b, Peak);
    }

    /// <summary>The crate bursting open: a noise burst that opens into a sparkle of high notes.</summary>
    public static AudioClip CrateOpening()
    {
        var b = new float[Samples(1.2f)];
        Breath(b, 0, 0.18f, 0.9f, 21);
        Mallet(b, 0, Note(48), 0.8f, 0.18f, false);
        int[] sparkle = { 84, 88, 91, 96, 91, 96 };
        for (int i = 0; i < sparkle.Length; i++) Mallet(b, Samples(0.12f + 0.06f * i), Note(sparkle[i]), 0.35f, 0.35f, true);
        return Finish("crateopening", b, Peak);
    }

    /// <summary>The victory fanfare: three pickups and a held major chord.</summary>
    public static AudioClip CombatVictory()
    {
        var b = new float[Samples(2.0f)];
        int[] pickup = { 67, 67, 72 };
        float[] at = { 0f, 0.14f, 0.28f };
        for (int i = 0; i < pickup.Length; i++) Mallet(b, Samples(at[i]), Note(pickup[i]), 0.75f, 0.25f, true);
        foreach (int n in new[] { 72, 76, 79, 84 }) Mallet(b, Samples(0.5f), Note(n), 0.55f, 1.1f, true);
        Pad(b, Samples(0.5f), Samples(1.4f), new[] { Note(60), Note(64), Note(67) }, 0.3f);
        return Finish("combat-victory", b, Peak);
    }

    /// <summary>The defeat: a falling minor line that settles low.</summary>
    public static AudioClip CombatDefeat()
    {
        var b = new float[Samples(1.9f)];
        int[] line = { 69, 67, 64, 57 };
        for (int i = 0; i < line.Length; i++) Mallet(b, Samples(0.3f * i), Note(line[i]), 0.7f, i == line.Length - 1 ? 0.9f : 0.4f, false);
        Pad(b, Samples(0.9f), Samples(1.0f), new[] { Note(45), Note(52), Note(57) }, 0.25f);
        return Finish("combat-defeat", b, Peak);
    }

    /// <summary>The error: two low notes a tritone apart, the second cut short.</summary>
    public static AudioClip Error()
    {
        var b = new float[Samples(0.42f)];
        Mallet(b, 0, Note(58), 0.8f, 0.12f, false);
        Mallet(b, Samples(0.14f), Note(52), 0.8f, 0.16f, false);
        return Finish("error", b, 0.7f);
    }

    /// <summary>
    /// The menu theme: a mallet arpeggio over a pad, A minor, F, C, G, one bar each. Notes are written
    /// around a ring of samples, so the tails of the last bar sound under the first and the loop has no seam.
    /// </summary>
    public static AudioClip MenuTheme()
    {
        float beat = 60f / ThemeBpm;
        int bars = 4, beatsPerBar = 4;
        int n = Samples(beat * beatsPerBar * bars);
        var ring = new float[n];
        int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
        int[] pattern = { 0, 1, 2, 1, 2, 3, 2, 1 };   // eighth notes: root, third, fifth, octave...
        for (int bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar];
            int barStart = Samples(beat * beatsPerBar * bar);
            Pad(ring, barStart, Samples(beat * beatsPerBar), chord.Select(c => Note(c - 12)).ToArray(), 0.16f, wrap: true);
            for (int e = 0; e < 8; e++)
            {
                int degree = pattern[e];
                int midi = degree == 3 ? chord[0] + 12 : chord[degree];
                Mallet(ring, barStart + Samples(beat / 2 * e), Note(midi + 12), e % 2 == 0 ? 0.5f : 0.35f, 0.5f, true, wrap: true);
            }
            Mallet(ring, barStart, Note(chord[0] - 12), 0.55f, 1.2f, false, wrap: true);
        }
        return Finish("menutheme", ring, 0.7f);
    }

    // ---- the family's voices -------------------------------------------------------------------

    static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    static void Add(float[] buffer, int index, float value, bool wrap)
    {
        if (wrap) buffer[((index % buffer.Length) + buffer.Length) % buffer.Length] += value;
        else if ((uint)index < (uint)buffer.Length) buffer[index] += value;
    }

    /// <summary>A struck tone: fundamental, soft octave and twelfth (the twelfth fades first), a 3 ms attack, exponential decay.</summary>
    static void Mallet(float[] buffer, int start, float hz, float gain, float decaySeconds, bool bright, bool wrap = false)
    {
        int length = Samples(decaySeconds * 5f);
        float attack = 0.003f * SampleRate;
        for (int i = 0; i < length; i++)
        {
            float t = i / (float)SampleRate;
            float env = (i < attack ? i / attack : 1f) * MathF.Exp(-t / decaySeconds);
            float w = 2f * MathF.PI * hz * t;
            float s = MathF.Sin(w) + 0.3f * MathF.Sin(2 * w) * MathF.Exp(-t / (decaySeconds * 0.6f));
            if (bright) s += 0.18f * MathF.Sin(3 * w) * MathF.Exp(-t / (decaySeconds * 0.3f));
            Add(buffer, start + i, s * env * gain, wrap);
        }
    }

    /// <summary>A mallet whose pitch glides from one frequency to another.</summary>
    static void Glide(float[] buffer, int start, float fromHz, float toHz, float seconds, float gain)
    {
        int length = Samples(seconds);
        double phase = 0;
        for (int i = 0; i < length && start + i < buffer.Length; i++)
        {
            float k = i / (float)length;
            float hz = fromHz * MathF.Pow(toHz / fromHz, k);
            phase += hz / SampleRate;
            float env = MathF.Sin(MathF.PI * k) * (1 - 0.5f * k);
            float w = (float)(phase * 2 * Math.PI);
            Add(buffer, start + i, (MathF.Sin(w) + 0.25f * MathF.Sin(2 * w)) * env * gain, false);
        }
    }

    /// <summary>A sustained chord of soft sines with a slow swell and release, detuned a little for warmth.</summary>
    static void Pad(float[] buffer, int start, int length, float[] hz, float gain, bool wrap = false)
    {
        float swell = 0.08f * SampleRate;
        for (int i = 0; i < length; i++)
        {
            float t = i / (float)SampleRate;
            float env = Math.Min(1f, i / swell) * Math.Min(1f, (length - i) / swell);
            float s = 0;
            foreach (float f in hz)
                s += MathF.Sin(2f * MathF.PI * f * t) + 0.5f * MathF.Sin(2f * MathF.PI * f * 1.003f * t);
            Add(buffer, start + i, s / (hz.Length * 1.5f) * env * gain, wrap);
        }
    }

    /// <summary>A breath of noise, smoothed by a one-pole low-pass, with a fast decay.</summary>
    static void Breath(float[] buffer, int start, float seconds, float gain, uint seed)
    {
        int length = Samples(seconds * 4f);
        uint s = 0x9E3779B9u ^ seed;
        float low = 0;
        for (int i = 0; i < length && start + i < buffer.Length; i++)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            float white = s / (float)uint.MaxValue * 2f - 1f;
            low += 0.35f * (white - low);
            float env = MathF.Exp(-(i / (float)SampleRate) / seconds);
            Add(buffer, start + i, low * env * gain, false);
        }
    }

    /// <summary>Scales the samples so the loudest is at <paramref name="peak"/> (never above <see cref="Peak"/>).</summary>
    static AudioClip Finish(string name, float[] samples, float peak)
    {
        float max = 0;
        foreach (float v in samples) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0)
        {
            float k = Math.Min(peak, Peak) / max;
            for (int i = 0; i < samples.Length; i++) samples[i] *= k;
        }
        return new AudioClip { Name = name, Samples = samples, SampleRate = SampleRate, Channels = 1 };
    }
}
