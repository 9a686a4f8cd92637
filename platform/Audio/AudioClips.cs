/*
 * Makes clips of float samples, either synthesised from numbers or read from sound files, and
 * writes a clip back out as WAV bytes. Loading picks a reader by file extension: native decoding
 * for the compressed formats, the chunk parser here for everything else. A failed load ends as a
 * log line and null, which the asset registry remembers as a miss. All methods are static and work
 * only from their arguments, so calls share no state and need no order.
 */
using System.Buffers.Binary;

namespace QM.Platform;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>Sounds made in code: tones, sweeps and noise with an attack/decay envelope.</summary>
public static class AudioSynth
{
    public const int DefaultRate = 44100;

    /// <summary>
    /// A mono tone from <paramref name="startHz"/> to <paramref name="endHz"/> (a sweep when they differ),
    /// <paramref name="seconds"/> long, with a linear attack and an exponential-like decay.
    /// Noise uses a fixed seed so the same call gives the same clip.
    /// </summary>
    public static AudioClip Tone(string name, Waveform wave, float startHz, float endHz, float seconds, float volume = 0.5f,
        float attack = 0.005f, float decay = 0.1f, int sampleRate = DefaultRate)
    {
        // A NaN or infinite length becomes 0 and gives an empty clip; the 60 second cap bounds the
        // buffer, to 2,646,000 samples at the default rate.
        seconds = Math.Clamp(float.IsFinite(seconds) ? seconds : 0, 0, 60);
        int n = (int)(seconds * sampleRate);
        var samples = new float[n];
        double phase = 0;
        uint rng = 0x9E3779B9u;
        for (int i = 0; i < n; i++)
        {
            // k runs from 0 on the first sample to exactly 1 on the last, so a sweep ends on
            // endHz; a single sample would otherwise divide 0 by 0.
            float t = i / (float)sampleRate, k = n <= 1 ? 0 : i / (float)(n - 1);
            double hz = startHz + (endHz - startHz) * k;
            // Phase is counted in cycles and summed step by step, so the wave stays continuous
            // while the pitch changes: 441 Hz at 44100 adds 0.01 per sample. Taking off the floor
            // keeps it in 0..1, for negative steps too.
            phase += hz / sampleRate;
            phase -= Math.Floor(phase);
            float s = wave switch
            {
                Waveform.Sine => MathF.Sin((float)(phase * 2 * Math.PI)),
                Waveform.Square => phase < 0.5 ? 1f : -1f,
                Waveform.Triangle => (float)(phase < 0.5 ? phase * 4 - 1 : 3 - phase * 4),
                Waveform.Saw => (float)(phase * 2 - 1),
                _ => Noise(ref rng),
            };
            float env = 1;
            if (attack > 0 && t < attack) env = t / attack;
            float untilEnd = seconds - t;
            // The fade is squared: with a decay of 0.1 and 0.05 seconds left the gain is 0.25. It
            // multiplies the attack, so both shape a clip too short to hold them apart.
            if (decay > 0 && untilEnd < decay) env *= MathF.Max(0, untilEnd / decay) * MathF.Max(0, untilEnd / decay);
            samples[i] = s * env * volume;
        }
        return new AudioClip { Name = name, Samples = samples, SampleRate = sampleRate, Channels = 1 };
    }

    /// <summary>Several clips one after another (same rate and channels as the first).</summary>
    public static AudioClip Sequence(string name, params AudioClip[] parts)
    {
        // The first part supplies rate and channels below, so an empty list has to leave here.
        if (parts.Length == 0) return new AudioClip { Name = name };
        var all = parts.SelectMany(p => p.Samples).ToArray();
        return new AudioClip { Name = name, Samples = all, SampleRate = parts[0].SampleRate, Channels = parts[0].Channels };
    }

    static float Noise(ref uint s)
    {
        // Xorshift step: a state of 0 would stay 0 for good, so the seed must not be zero. The
        // result is scaled to -1..1.
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return s / (float)uint.MaxValue * 2f - 1f;
    }
}

/// <summary>Reads sound files into clips. WAV (PCM 8, 16, 24, 32 bit and 32-bit float) is read here; OGG, MP3, FLAC and QOA through the native decoders.</summary>
public static class AudioFiles
{
    /// <summary>The clip in the file, or null with a log line when it cannot be read.</summary>
    public static AudioClip? Load(string path)
    {
        try
        {
            if (!File.Exists(path)) { PlatformLog.Error("Sound file not found: " + path); return null; }
            string ext = Path.GetExtension(path).ToLowerInvariant();
            string? error;
            // Unknown or missing extensions go to the WAV parser too, which refuses them by their
            // header.
            var clip = ext is ".ogg" or ".mp3" or ".flac" or ".qoa" ? AudioDecoder.Decode(path, out error) : ParseWav(File.ReadAllBytes(path), out error);
            if (clip == null) PlatformLog.Error("Sound file " + path + " not read: " + error);
            else clip.Name = Path.GetFileNameWithoutExtension(path);
            return clip;
        }
        catch (Exception e)
        {
            PlatformLog.Error("Sound file " + path + " not read: " + e.Message);
            return null;
        }
    }

    /// <summary>Parses a RIFF/WAVE file; null with <paramref name="error"/> set when it is not one we can read.</summary>
    public static AudioClip? ParseWav(ReadOnlySpan<byte> data, out string? error)
    {
        error = null;
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8)) { error = "not a WAV file"; return null; }
        int pos = 12, format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> pcm = default;
        bool haveFmt = false, haveData = false;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            // Read unsigned into a long so a huge size cannot turn negative; after the clamp to
            // the remaining bytes it fits an int again.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            if (size > data.Length - body) size = data.Length - body;   // a truncated last chunk: take what is there
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                // 0xFFFE marks the extensible layout, where the real format code is the first two
                // bytes of the sub-format at offset 24, hence at least 26 bytes.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8)) { pcm = data.Slice(body, (int)size); haveData = true; }
            // Chunks are padded to even length: a size of 5 moves on by 6.
            pos = body + (int)size + (int)(size & 1);
        }
        // Samples are converted only after the loop, so the two chunks may come in either order.
        if (!haveFmt || !haveData) { error = "missing fmt or data chunk"; return null; }
        if (channels is < 1 or > 8 || rate is < 1000 or > 384000) { error = "bad channel count or sample rate"; return null; }
        bool isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32)) { error = "unsupported sample format " + format + "/" + bits; return null; }
        // Keeps whole frames only: 11 bytes of 16-bit stereo hold 5 samples, of which 4 are used.
        int bytes = bits / 8, count = pcm.Length / bytes / channels * channels;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = pcm.Slice(i * bytes, bytes);
            // 8-bit samples are unsigned around 128, the wider integers signed. For 24 bits only
            // the top byte is sign-extended, so FF FF FF gives -1 before scaling. Float samples
            // pass unclamped.
            samples[i] = bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                _ => isFloat ? BinaryPrimitives.ReadSingleLittleEndian(s) : BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new AudioClip { Samples = samples, SampleRate = rate, Channels = channels };
    }

    /// <summary>A 16-bit PCM WAV file of the clip.</summary>
    public static byte[] ToWav(AudioClip clip)
    {
        int channels = Math.Max(1, clip.Channels), n = clip.Samples.Length;
        var b = new byte[44 + n * 2];
        "RIFF"u8.CopyTo(b); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + n * 2); "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12)); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1); BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), clip.SampleRate); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), clip.SampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2)); BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36)); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), n * 2);
        // Samples beyond full scale are clamped rather than wrapping round to the opposite sign;
        // 1.0 is stored as 32767 and parses back as 32767/32768.
        for (int i = 0; i < n; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)Math.Clamp(MathF.Round(clip.Samples[i] * 32767f), -32768, 32767));
        return b;
    }
}
