using QM.Platform;
using QM.Toolkit.Art;
using static QM.Toolkit.Art.Glyphs;
using static QM.Toolkit.Art.Shapes;

namespace QM.Client;

/// <summary>
/// The emblems of the progression popups and dialog, drawn in code in the icon style (light shapes
/// on a transparent square, tinted by the image that shows them) and registered as sprites.
/// </summary>
public static class ProgressionArt
{
    public const string LevelUpKey = "ui/emblem_levelup";
    public const string ChapterKey = "ui/emblem_chapter";
    public const string RewardKey = "ui/emblem_reward";
    public const string CommunityKey = "ui/emblem_community";
    public const string MilestoneKey = "ui/emblem_milestone";

    const float L = IconPainter.Line;
    const float S = IconPainter.Shade;

    static readonly KeyValuePair<string, Action<IconPainter>>[] Drawings =
    {
        new(LevelUpKey, Rank),
        new(ChapterKey, Flag),
        new(RewardKey, Gift),
        new(CommunityKey, Bubble),
        new(MilestoneKey, Medal),
    };

    /// <summary>Every emblem key, in the order drawn.</summary>
    public static IEnumerable<string> Keys => Drawings.Select(d => d.Key);

    /// <summary>Registers a texture and a sprite factory for every emblem (drawn on first use).</summary>
    public static void Register(AssetRegistry assets) => IconArt.Register(assets, Drawings);

    /// <summary>The emblem of one key, freshly drawn, and how much of the square it covers; null for an unknown key.</summary>
    public static (Texture Texture, float Coverage)? Draw(string key)
    {
        foreach (var (k, draw) in Drawings)
        {
            if (k != key) continue;
            var p = new IconPainter(IconArt.IconSize);
            draw(p);
            return (p.ToTexture(k), p.Coverage);
        }
        return null;
    }

    // a star over two rank chevrons
    static void Rank(IconPainter p) => p
        .Fill(At(StarSign(), 0.5f, 0.3f, 0.56f))
        .Fill(ChevronUp(0.5f, 0.58f, 0.28f), S)
        .Fill(ChevronUp(0.5f, 0.76f, 0.28f), S);

    // a pennant on a pole over a hill: the next chapter's ground
    static void Flag(IconPainter p) => p
        .Fill(Subtract(Circle(0.5f, 1.25f, 0.55f), Box(0.5f, 1.2f, 1.2f, 0.3f, 0)), S)
        .Fill(Segment(0.34f, 0.14f, 0.34f, 0.74f))
        .Fill(Polygon(0.02f, 0.37f, 0.14f, 0.8f, 0.28f, 0.37f, 0.44f));

    // a box with a lid, a ribbon across both and a bow on top
    internal static void Gift(IconPainter p) => p
        .Fill(Box(0.5f, 0.66f, 0.62f, 0.42f))
        .Fill(Box(0.5f, 0.4f, 0.72f, 0.14f), S)
        .Cut(Box(0.5f, 0.6f, 0.1f, 0.6f, 0))
        .Fill(Box(0.5f, 0.6f, 0.06f, 0.56f, 0), S)
        .Fill(Outline(Circle(0.4f, 0.24f, 0.08f), L))
        .Fill(Outline(Circle(0.6f, 0.24f, 0.08f), L));

    // a speech bubble with three dots cut out
    static void Bubble(IconPainter p) => p
        .Fill(Union(Box(0.5f, 0.44f, 0.8f, 0.56f, 0.14f), Polygon(0.01f, 0.26f, 0.66f, 0.24f, 0.88f, 0.46f, 0.7f)))
        .Cut(Circle(0.32f, 0.44f, 0.06f))
        .Cut(Circle(0.5f, 0.44f, 0.06f))
        .Cut(Circle(0.68f, 0.44f, 0.06f));

    // a medal on a ribbon, a star struck in it
    static void Medal(IconPainter p) => p
        .Fill(Polygon(0.02f, 0.3f, 0.08f, 0.44f, 0.08f, 0.56f, 0.44f, 0.42f, 0.5f), S)
        .Fill(Polygon(0.02f, 0.56f, 0.08f, 0.7f, 0.08f, 0.58f, 0.5f, 0.44f, 0.44f), S)
        .Fill(Circle(0.5f, 0.64f, 0.26f))
        .Cut(At(StarSign(), 0.5f, 0.64f, 0.36f));
}
