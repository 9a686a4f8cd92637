using System.Globalization;

namespace Quillmarsh;

/// <summary>One timed card of a clip: a picture and a line of text, shown for its seconds.</summary>
public sealed class VideoCard
{
    public float Seconds;

    /// <summary>Start of the card on the clip's time line.</summary>
    public float Start;

    /// <summary>Name of a picture of <see cref="VideoPictures"/>; empty for a card of text only.</summary>
    public string Picture = "";
    public string Text = "";
}

/// <summary>A clip's text is not a clip: the file and line at fault.</summary>
public sealed class VideoClipFormatException : FormatException
{
    public VideoClipFormatException(string name, int line, string message)
        : base(string.Create(CultureInfo.InvariantCulture, $"{name}:{line}: {message}")) { }
}

/// <summary>
/// A stage video in the game's own format ("content/video/&lt;name&gt;.qmclip"): timed cards of text
/// and generated pictures, played one after the other. One card a line, "#" starts a comment:
/// <code>
///   card: 2.5 | arrow-up | Drag anywhere to walk.
///   card: 2   | -        | Stand still to shoot.
/// </code>
/// The fields are the seconds the card stays, the picture ("-" for none) and the text; the clip
/// lasts as long as its cards together.
/// </summary>
public sealed class VideoClip
{
    public const string Extension = ".qmclip";

    /// <summary>The longest a card may stay, so that a slip of the pen cannot hold a stage for minutes.</summary>
    public const float MaxCardSeconds = 30f;

    public string Name = "";
    public readonly List<VideoCard> Cards = new();

    public float Duration => Cards.Count == 0 ? 0f : Cards[^1].Start + Cards[^1].Seconds;

    /// <summary>The card on show at a time of the clip; null before the start and after the end.</summary>
    public VideoCard? CardAt(float time)
    {
        if (time < 0f)
            return null;
        foreach (var card in Cards)
        {
            if (time < card.Start + card.Seconds)
                return card;
        }
        return null;
    }

    /// <summary>Parses a clip; throws <see cref="VideoClipFormatException"/> naming the line at fault.</summary>
    public static VideoClip Parse(string name, string text)
    {
        var clip = new VideoClip { Name = name };
        var lines = (text ?? "").Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        float start = 0f;
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
                line = line[..hash];
            line = line.Trim();
            if (line.Length == 0)
                continue;
            if (!line.StartsWith("card:", StringComparison.Ordinal))
                throw new VideoClipFormatException(name, i + 1, "expected 'card: seconds | picture | text'");
            var fields = line["card:".Length..].Split('|');
            if (fields.Length != 3)
                throw new VideoClipFormatException(name, i + 1, "a card has three fields: seconds | picture | text");
            if (!float.TryParse(fields[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds)
                || !float.IsFinite(seconds) || seconds <= 0f || seconds > MaxCardSeconds)
                throw new VideoClipFormatException(name, i + 1, "seconds must be a number above 0 and at most "
                    + MaxCardSeconds.ToString(CultureInfo.InvariantCulture));
            string picture = fields[1].Trim();
            if (picture == "-")
                picture = "";
            if (picture.Length > 0 && !VideoPictures.Exists(picture))
                throw new VideoClipFormatException(name, i + 1, "unknown picture '" + picture + "' (known: " + string.Join(", ", VideoPictures.Names) + ")");
            clip.Cards.Add(new VideoCard { Seconds = seconds, Start = start, Picture = picture, Text = fields[2].Trim() });
            start += seconds;
        }
        if (clip.Cards.Count == 0)
            throw new VideoClipFormatException(name, 1, "a clip needs at least one card");
        return clip;
    }
}
