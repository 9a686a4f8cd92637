namespace Quillmarsh;

/// <summary>
/// The voices of the combat's sound family, written into sample buffers: noise shaped by a resonant
/// filter (cracks, hiss, thuds, wind), a sine whose pitch falls as it decays (the body of shots and
/// hits), a filtered buzz (voices, engines, creatures) and a short bell (pick-ups and cues). Every
/// clip is built from these and scaled below full scale by <see cref="Finish"/>.
/// </summary>
internal sealed class CombatSynth
{
    public const int SampleRate = 44100;
    /// <summary>The loudest sample of any combat clip.</summary>
    public const float Peak = 0.8f;

    public readonly float[] Buffer;
    uint noise;

    public CombatSynth(float seconds, uint seed)
    {
        Buffer = new float[Samples(seconds)];
        noise = 0x2545F491u ^ (seed * 0x9E3779B9u);
        if (noise == 0) noise = 1;
    }

    public static int Samples(float seconds) => Math.Max(1, (int)MathF.Round(seconds * SampleRate));

    public int Length => Buffer.Length;

    float White()
    {
        noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
        return noise / (float)uint.MaxValue * 2f - 1f;
    }

    void Add(int index, float value, bool wrap)
    {
        if (wrap) Buffer[((index % Buffer.Length) + Buffer.Length) % Buffer.Length] += value;
        else if ((uint)index < (uint)Buffer.Length) Buffer[index] += value;
    }

    /// <summary>
    /// Noise through a state-variable filter whose centre moves from <paramref name="fromHz"/> to
    /// <paramref name="toHz"/>; <paramref name="mode"/> picks the low, band or high output. The envelope
    /// rises over <paramref name="attack"/> and falls exponentially with <paramref name="decay"/>.
    /// </summary>
    public CombatSynth Noise(float at, float seconds, float fromHz, float toHz, float gain, float attack = 0.002f, float decay = 0.1f,
        FilterMode mode = FilterMode.Band, float resonance = 0.5f, bool wrap = false)
    {
        int start = Samples(at), n = Samples(seconds);
        float low = 0, band = 0, q = Math.Clamp(resonance, 0.05f, 1.5f);
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n, t = i / (float)SampleRate;
            float hz = fromHz * MathF.Pow(toHz / fromHz, k);
            float f = 2f * MathF.Sin(MathF.PI * MathF.Min(hz, SampleRate / 6f) / SampleRate);
            float x = White();
            low += f * band;
            float high = x - low - q * band;
            band += f * high;
            float y = mode switch { FilterMode.Low => low, FilterMode.High => high, _ => band };
            Add(start + i, y * Envelope(t, seconds, attack, decay) * gain, wrap);
        }
        return this;
    }

    /// <summary>A sine from <paramref name="fromHz"/> falling (or rising) to <paramref name="toHz"/>: the body of a shot or a hit.</summary>
    public CombatSynth Thump(float at, float seconds, float fromHz, float toHz, float gain, float attack = 0.001f, float decay = 0.08f, bool wrap = false)
    {
        int start = Samples(at), n = Samples(seconds);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n, t = i / (float)SampleRate;
            float hz = fromHz * MathF.Pow(toHz / fromHz, MathF.Sqrt(k));
            phase += hz / SampleRate;
            float s = MathF.Sin((float)(phase * 2 * Math.PI));
            Add(start + i, s * Envelope(t, seconds, attack, decay) * gain, wrap);
        }
        return this;
    }

    /// <summary>
    /// A saw-and-square buzz gliding from one pitch to another with a vibrato, through a low-pass
    /// at <paramref name="brightnessHz"/>: throats, motors and wings.
    /// </summary>
    public CombatSynth Buzz(float at, float seconds, float fromHz, float toHz, float gain, float brightnessHz = 1200f,
        float vibratoHz = 0f, float vibratoDepth = 0f, float attack = 0.01f, float decay = 0.1f, bool wrap = false)
    {
        int start = Samples(at), n = Samples(seconds);
        double phase = 0;
        float low = 0, a = 1f - MathF.Exp(-2f * MathF.PI * brightnessHz / SampleRate);
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n, t = i / (float)SampleRate;
            float hz = (fromHz + (toHz - fromHz) * k) * (1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoHz * t));
            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
            float s = (float)(phase * 2 - 1) * 0.7f + (phase < 0.5 ? 0.3f : -0.3f);
            low += a * (s - low);
            Add(start + i, low * Envelope(t, seconds, attack, decay) * gain, wrap);
        }
        return this;
    }

    /// <summary>A short bell: a sine with a quieter inharmonic partial, fast attack and ringing decay.</summary>
    public CombatSynth Ping(float at, float hz, float gain, float ring = 0.15f, bool wrap = false)
    {
        int start = Samples(at), n = Samples(ring * 5f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / ring);
            float w = 2f * MathF.PI * hz * t;
            float s = MathF.Sin(w) + 0.35f * MathF.Sin(2.76f * w) * MathF.Exp(-t / (ring * 0.4f));
            Add(start + i, s * env * gain, wrap);
        }
        return this;
    }

    /// <summary>A held low tone with a slow beating partner, for drones and beds.</summary>
    public CombatSynth Hum(float at, float seconds, float hz, float gain, float beatHz = 0.3f, float swell = 0.5f, bool wrap = false)
    {
        int start = Samples(at), n = Samples(seconds);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float s = MathF.Sin(2f * MathF.PI * hz * t) + 0.6f * MathF.Sin(2f * MathF.PI * (hz + beatHz) * t)
                + 0.25f * MathF.Sin(2f * MathF.PI * hz * 2f * t);
            float env = wrap ? 1f : MathF.Min(1f, t / swell) * MathF.Min(1f, (seconds - t) / swell);
            Add(start + i, s / 1.85f * env * gain, wrap);
        }
        return this;
    }

    /// <summary>Multiplies the buffer by a slow tremolo, so a bed breathes (whole cycles keep a loop seamless).</summary>
    public CombatSynth Tremolo(float cycles, float depth)
    {
        for (int i = 0; i < Buffer.Length; i++)
        {
            float k = i / (float)Buffer.Length;
            Buffer[i] *= 1f - depth * 0.5f * (1f - MathF.Cos(2f * MathF.PI * cycles * k));
        }
        return this;
    }

    static float Envelope(float t, float seconds, float attack, float decay)
    {
        float env = attack > 0 && t < attack ? t / attack : 1f;
        env *= decay > 0 ? MathF.Exp(-MathF.Max(0, t - attack) / decay) : 1f;
        float left = seconds - t;
        if (left < 0.004f) env *= MathF.Max(0, left / 0.004f);   // no click at the cut
        return env;
    }

    /// <summary>
    /// Folds the last <paramref name="crossfadeSeconds"/> over the start with an equal-power crossfade
    /// and drops them, so the clip loops without a seam; then finishes it.
    /// </summary>
    public QM.Platform.AudioClip FinishLoop(string name, float crossfadeSeconds, float peak = Peak)
    {
        int x = Math.Min(Samples(crossfadeSeconds), Buffer.Length / 2), length = Buffer.Length - x;
        var loop = new float[length];
        Array.Copy(Buffer, loop, length);
        for (int i = 0; i < x; i++)
        {
            float k = i / (float)x;
            loop[i] = Buffer[i] * MathF.Sqrt(k) + Buffer[length + i] * MathF.Sqrt(1f - k);
        }
        var folded = new CombatSynth(loop);
        return folded.Finish(name, peak);
    }

    CombatSynth(float[] samples) { Buffer = samples; noise = 1; }

    /// <summary>Removes the offset and scales so the loudest sample is at <paramref name="peak"/> (never above <see cref="Peak"/>).</summary>
    public QM.Platform.AudioClip Finish(string name, float peak = Peak)
    {
        double sum = 0;
        foreach (float v in Buffer) sum += v;
        float mean = (float)(sum / Buffer.Length), max = 0;
        for (int i = 0; i < Buffer.Length; i++)
        {
            Buffer[i] -= mean;
            max = MathF.Max(max, MathF.Abs(Buffer[i]));
        }
        if (max > 0)
        {
            float k = MathF.Min(peak, Peak) / max;
            for (int i = 0; i < Buffer.Length; i++) Buffer[i] *= k;
        }
        return new QM.Platform.AudioClip { Name = name, Samples = Buffer, SampleRate = SampleRate, Channels = 1 };
    }
}

internal enum FilterMode { Low, Band, High }
