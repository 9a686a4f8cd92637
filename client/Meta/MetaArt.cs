using QM.Platform;
using QM.Toolkit.Art;
using static QM.Toolkit.Art.Shapes;

namespace QM.Client;

/// <summary>
/// The marks and reward icons of the daily, battle pass and rift screens, drawn in code in the icon
/// style (light shapes on a transparent square, tinted by the image that shows them): the claimed
/// checkmark, the lock of a track not reached, and the gift and chest of the battle pass rewards.
/// </summary>
public static class MetaArt
{
    public const string CheckmarkKey = "ui/checkmark";
    public const string LockKey = "ui/lock";
    public const string GiftKey = "icon/gift";
    public const string ChestKey = "icon/chest";
    public const string RiftKey = "ui/emblem_rift";

    const float L = IconPainter.Line;
    const float S = IconPainter.Shade;

    static readonly KeyValuePair<string, Action<IconPainter>>[] Drawings =
    {
        new(CheckmarkKey, Checkmark),
        new(LockKey, Lock),
        new(GiftKey, ProgressionArt.Gift),   // the same gift as the reward emblem
        new(ChestKey, Chest),
        new(RiftKey, Rift),
    };

    public static IEnumerable<string> Keys => Drawings.Select(d => d.Key);

    public static void Register(AssetRegistry assets) => IconArt.Register(assets, Drawings);

    // a heavy tick in a ring
    static void Checkmark(IconPainter p) => p
        .Fill(Circle(0.5f, 0.5f, 0.44f), S)
        .Fill(Union(Segment(0.28f, 0.52f, 0.44f, 0.68f, 0.12f), Segment(0.44f, 0.68f, 0.74f, 0.34f, 0.12f)));

    // a padlock: a shackle over a body with a keyhole
    static void Lock(IconPainter p) => p
        .Fill(Outline(Subtract(Box(0.5f, 0.36f, 0.4f, 0.44f, 0.2f), Box(0.5f, 0.6f, 0.6f, 0.2f, 0)), L * 1.4f))
        .Fill(Box(0.5f, 0.64f, 0.6f, 0.44f, 0.06f))
        .Cut(Union(Circle(0.5f, 0.6f, 0.07f), Box(0.5f, 0.7f, 0.05f, 0.16f, 0)));

    // a chest with a domed lid, two bands and a lock plate
    static void Chest(IconPainter p) => p
        .Fill(Subtract(Circle(0.5f, 0.56f, 0.36f), Box(0.5f, 0.78f, 0.9f, 0.44f, 0)), S)
        .Fill(Box(0.5f, 0.7f, 0.76f, 0.36f, 0.04f))
        .Cut(Box(0.5f, 0.53f, 0.8f, 0.035f, 0))
        .Cut(Box(0.26f, 0.7f, 0.05f, 0.4f, 0))
        .Cut(Box(0.74f, 0.7f, 0.05f, 0.4f, 0))
        .Fill(Box(0.5f, 0.58f, 0.14f, 0.16f, 0.03f));

    // a rift: nested broken rings around a bright core
    static void Rift(IconPainter p) => p
        .Fill(Arc(0.5f, 0.5f, 0.42f, 20, 160, L * 1.2f))
        .Fill(Arc(0.5f, 0.5f, 0.42f, 200, 340, L * 1.2f))
        .Fill(Arc(0.5f, 0.5f, 0.28f, 110, 250, L), S)
        .Fill(Arc(0.5f, 0.5f, 0.28f, 290, 430, L), S)
        .Fill(Star(0.5f, 0.5f, 4, 0.16f, 0.05f));
}
