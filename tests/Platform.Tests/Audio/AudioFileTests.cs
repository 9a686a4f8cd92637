/*
 * Checks the WAV writer and parser against each other, then the parser on damaged input. ToWav
 * supplies valid bytes, which tests either read back directly or cut and patch first; ParseWav
 * reports failure through a null clip and an error text instead of throwing.
 */
using QM.Platform;

namespace QM.Platform.Tests.Audio;

[Collection(ProcessState.Collection)]
public class AudioFileTests
{
    [Fact]
    public void A_clip_written_as_wav_reads_back_the_same()
    {
        var clip = AudioSynth.Tone("t", Waveform.Square, 300, 600, 0.05f, 0.4f, sampleRate: 22050);
        var back = AudioFiles.ParseWav(AudioFiles.ToWav(clip), out var error);
        Assert.Null(error);
        Assert.NotNull(back);
        Assert.Equal(22050, back!.SampleRate);
        Assert.Equal(clip.Samples.Length, back.Samples.Length);
        // The samples are stored as 16-bit numbers, with steps of about 0.00003, so rounding stays
        // within the 0.0001 allowed.
        Assert.All(clip.Samples.Zip(back.Samples), p => Assert.Equal(p.First, p.Second, 1e-4f));
        Assert.Equal(0.05, back.Length, 3);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("not riff")]
    [InlineData("no data")]
    [InlineData("bad format")]
    [InlineData("truncated")]
    public void Broken_files_are_refused_with_a_reason(string kind)
    {
        var good = AudioFiles.ToWav(AudioSynth.Tone("t", Waveform.Sine, 440, 440, 0.01f));
        // Offsets follow the plain 44-byte header: the format chunk ends at 36, byte 20 holds the
        // format code, and 50 bytes leave 6 of sound, which is three 16-bit samples.
        byte[] data = kind switch
        {
            "empty" => Array.Empty<byte>(),
            "not riff" => "RIFX"u8.ToArray().Concat(good.Skip(4)).ToArray(),
            "no data" => good.Take(36).ToArray(),
            "bad format" => Patch(good, 20, 2),         // ADPCM
            _ => good.Take(50).ToArray(),
        };
        var clip = AudioFiles.ParseWav(data, out var error);
        if (kind == "truncated")
        {
            // what is there is kept: three samples of the data chunk
            Assert.NotNull(clip);
            Assert.Equal(3, clip!.Samples.Length);
            return;
        }
        Assert.Null(clip);
        Assert.False(string.IsNullOrEmpty(error));
    }

    /// <summary>
    /// Works on a clone, so the caller's array stays as it was.
    /// </summary>
    static byte[] Patch(byte[] b, int at, byte v) { var c = (byte[])b.Clone(); c[at] = v; return c; }

    [Fact]
    public void A_missing_file_gives_null()
    {
        Assert.Null(AudioFiles.Load(Path.Combine(Path.GetTempPath(), "no-such-sound-" + Guid.NewGuid().ToString("N") + ".wav")));
    }
}
