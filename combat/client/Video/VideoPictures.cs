using QM.Platform;
using QM.Toolkit.Art;
using static QM.Toolkit.Art.Glyphs;

namespace Quillmarsh;

/// <summary>The pictures a clip's cards can show, drawn in code in the icons' style.</summary>
public static class VideoPictures
{
    public const int Size = 256;

    static readonly Dictionary<string, Func<Sdf>> shapes = new(StringComparer.Ordinal)
    {
        ["arrow-up"] = ArrowUp,
        ["crosshair"] = Crosshair,
        ["shield"] = Shield,
        ["bolt"] = Bolt,
        ["speed"] = Speed,
        ["drop"] = Drop,
        ["star"] = StarSign,
        ["wings"] = Wings,
        ["eye"] = Eye,
        ["tower"] = Tower,
    };

    public static IEnumerable<string> Names => shapes.Keys;

    public static bool Exists(string name) => shapes.ContainsKey(name);

    /// <summary>The picture, freshly drawn (white shapes to be tinted); null for an unknown name.</summary>
    public static Texture? Draw(string name)
    {
        if (!shapes.TryGetValue(name, out var shape))
            return null;
        var painter = new IconPainter(Size);
        painter.Fill(At(shape(), 0.5f, 0.5f, 0.9f));
        return painter.ToTexture("video/" + name);
    }
}
