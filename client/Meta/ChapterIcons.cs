using QM.Platform;
using QM.Toolkit.Art;
using static QM.Toolkit.Art.Glyphs;
using static QM.Toolkit.Art.Shapes;

namespace QM.Client;

/// <summary>
/// The chapter pictures "icon/chapter_" + chapter id, drawn in code in the style of the item icons:
/// light shapes on a transparent square inside a rounded frame, one line weight, inner detail cut
/// or shaded, tinted by the image that shows them. Each reads at 64 pixels.
/// </summary>
public static class ChapterIcons
{
    const float L = IconPainter.Line;
    const float S = IconPainter.Shade;

    /// <summary>Every chapter of the campaign table with its emblem.</summary>
    public static readonly IReadOnlyDictionary<string, Sdf> Emblems = new Dictionary<string, Sdf>(StringComparer.Ordinal)
    {
        // a flask with a bubble
        ["lab"] = Subtract(Union(Polygon(0.03f, 0.42f, 0.22f, 0.58f, 0.22f, 0.58f, 0.42f, 0.74f, 0.74f, 0.26f, 0.74f, 0.42f, 0.42f), Box(0.5f, 0.22f, 0.26f, 0.06f, 0.02f)), Circle(0.55f, 0.62f, 0.05f)),
        // a dome with a door
        ["bunker"] = Subtract(Union(Intersect(Circle(0.5f, 0.7f, 0.3f), Box(0.5f, 0.55f, 0.7f, 0.3f, 0f)), Box(0.5f, 0.72f, 0.7f, 0.06f, 0.02f)), Box(0.5f, 0.63f, 0.14f, 0.16f, 0.02f)),
        // a round vault door with its wheel
        ["vault"] = Subtract(Circle(0.5f, 0.5f, 0.3f), Union(Outline(Circle(0.5f, 0.5f, 0.16f), L * 0.8f), Segment(0.5f, 0.3f, 0.5f, 0.7f, L * 0.8f), Segment(0.3f, 0.5f, 0.7f, 0.5f, L * 0.8f))),
        // a block of towers
        ["main4"] = Union(Box(0.32f, 0.55f, 0.14f, 0.38f), Box(0.5f, 0.47f, 0.14f, 0.54f), Box(0.68f, 0.59f, 0.14f, 0.3f)),
        // a dome with the lambda sign cut out
        ["main5"] = Subtract(Intersect(Circle(0.5f, 0.72f, 0.32f), Box(0.5f, 0.56f, 0.7f, 0.32f, 0f)), Union(Segment(0.44f, 0.46f, 0.58f, 0.68f, L * 0.8f), Segment(0.5f, 0.56f, 0.42f, 0.68f, L * 0.8f))),
        ["main6"] = At(Flame(), 0.5f, 0.5f, 0.8f),
        // a skull
        ["main7"] = Subtract(Union(Circle(0.5f, 0.45f, 0.22f), Box(0.5f, 0.66f, 0.22f, 0.14f)), Union(Circle(0.42f, 0.46f, 0.06f), Circle(0.58f, 0.46f, 0.06f), Segment(0.46f, 0.7f, 0.46f, 0.74f, L * 0.5f), Segment(0.54f, 0.7f, 0.54f, 0.74f, L * 0.5f))),
        // a two-tier cake with a candle
        ["main8"] = Union(Subtract(Union(Box(0.5f, 0.68f, 0.6f, 0.2f), Box(0.5f, 0.5f, 0.44f, 0.16f)), Segment(0.22f, 0.66f, 0.78f, 0.66f, L * 0.5f)), Segment(0.5f, 0.3f, 0.5f, 0.4f, L), Circle(0.5f, 0.23f, 0.035f)),
        ["main9"] = At(Drop(), 0.5f, 0.5f, 0.8f),
        ["main10"] = At(Bolt(), 0.5f, 0.5f, 0.8f),
        // a crescent moon and a star
        ["main11"] = Union(Subtract(Circle(0.46f, 0.52f, 0.26f), Circle(0.58f, 0.44f, 0.22f)), Star(0.68f, 0.34f, 4, 0.08f, 0.03f)),
        ["main12"] = At(Wings(), 0.5f, 0.5f, 0.78f),
    };

    public static string Key(string chapterId) => ChapterInfoView.ChapterIdToIconAssetKey(chapterId);

    /// <summary>Registers a texture and a sprite factory per chapter (drawn on first use).</summary>
    public static void Register(AssetRegistry assets) =>
        IconArt.Register(assets, Emblems.Select(e => new KeyValuePair<string, Action<IconPainter>>(Key(e.Key), p => Framed(p, e.Value))));

    /// <summary>The picture of one emblem: a shaded rounded frame with the emblem in white.</summary>
    public static IconPainter Draw(Sdf emblem)
    {
        var p = new IconPainter(IconArt.IconSize);
        Framed(p, emblem);
        return p;
    }

    static void Framed(IconPainter p, Sdf emblem) =>
        p.Fill(Box(0.5f, 0.5f, 0.9f, 0.9f, 0.12f), S, 0.35f)
            .Stroke(Box(0.5f, 0.5f, 0.9f, 0.9f, 0.12f), S)
            .Fill(emblem);
}
