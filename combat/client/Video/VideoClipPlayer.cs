namespace Quillmarsh;

/// <summary>
/// Plays one clip file: <see cref="Prepare"/> reads and parses it, <see cref="Play"/> starts its time
/// line, <see cref="Advance"/> moves it on, and it stops playing at the clip's end. A file that is
/// missing or does not parse leaves the player failed, with the reason.
/// </summary>
public sealed class VideoClipPlayer : ICloneable
{
    /// <summary>A copied player plays the same file on its own time line, prepared anew.</summary>
    public object Clone() => new VideoClipPlayer { Url = Url };

    /// <summary>The clip's file path (the source of the player).</summary>
    public string Url = "";

    VideoClip? clip;
    float time;
    bool playing;

    public VideoClip? Clip => clip;

    public bool IsPrepared => clip != null;

    /// <summary>Why the clip could not be prepared; null while it can still be.</summary>
    public string? Error { get; private set; }

    public bool IsPlaying => playing;

    /// <summary>Seconds into the clip.</summary>
    public float Time => time;

    public VideoCard? CurrentCard => playing ? clip?.CardAt(time) : null;

    /// <summary>Reads and parses the clip; once prepared or failed, does nothing more.</summary>
    public void Prepare()
    {
        if (clip != null || Error != null)
            return;
        string name = Path.GetFileName(Url);
        try
        {
            if (string.IsNullOrEmpty(Url) || !File.Exists(Url))
            {
                Error = "no clip at '" + Url + "'";
                return;
            }
            clip = VideoClip.Parse(name, File.ReadAllText(Url));
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Error = e.Message;
        }
    }

    public void Play()
    {
        if (clip == null)
            return;
        time = 0f;
        playing = true;
    }

    public void Stop() => playing = false;

    /// <summary>Moves the time line on; the clip stops at its end.</summary>
    public void Advance(float seconds)
    {
        if (!playing || clip == null || !(seconds > 0f))
            return;
        time += seconds;
        if (time >= clip.Duration)
        {
            time = clip.Duration;
            playing = false;
        }
    }
}
