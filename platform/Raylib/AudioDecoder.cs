using Raylib_cs;

namespace QM.Platform;

/// <summary>Decodes OGG, MP3, FLAC and QOA files through Raylib's decoders (works without a sound device).</summary>
internal static class AudioDecoder
{
    /// <summary>The interleaved samples of the file; null with <paramref name="error"/> set when it cannot be decoded.</summary>
    public static unsafe AudioClip? Decode(string path, out string? error)
    {
        error = null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var wave = Raylib.LoadWave(path);
        try
        {
            if (wave.SampleCount == 0 || wave.Channels == 0 || wave.Data == null) { error = "could not decode"; return null; }
            float* samples = Raylib.LoadWaveSamples(wave);
            try
            {
                int n = checked((int)(wave.SampleCount * wave.Channels));
                var copy = new float[n];
                new ReadOnlySpan<float>(samples, n).CopyTo(copy);
                return new AudioClip { Samples = copy, SampleRate = (int)wave.SampleRate, Channels = (int)wave.Channels };
            }
            finally { Raylib.UnloadWaveSamples(samples); }
        }
        finally { Raylib.UnloadWave(wave); }
    }
}
