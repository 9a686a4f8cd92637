using QM.Data.Protocol;
using QM.Platform;
using QM.Toolkit.Art;
using static QM.Toolkit.Art.Glyphs;
using static QM.Toolkit.Art.Shapes;

namespace QM.Client;

/// <summary>
/// The talent icons ("icon/talent_" + the talent's name in lower case, and "icon/talent_hidden" for
/// one not learned yet), drawn in code in the icon style: light shapes on a transparent square that
/// sit on the rarity background of the talent button.
/// </summary>
public static class TalentArt
{
    const float L = IconPainter.Line;
    const float S = IconPainter.Shade;

    static readonly KeyValuePair<string, Action<IconPainter>>[] Drawings =
    {
        new(TalentButton.IconKey(Talent.Hitpoints, 1), Heart),
        new(TalentButton.IconKey(Talent.Dps, 1), Bullet),
        new(TalentButton.IconKey(Talent.MeleeDmg, 1), Parry),
        new(TalentButton.IconKey(Talent.BoosterHeal, 1), Vial),
        new(TalentButton.IconKey(Talent.FinisherHeal, 1), Finisher),
        new(TalentButton.IconKey(Talent.StationaryDmg, 1), p => p.Fill(At(Tower(), 0.5f, 0.5f, 0.95f))),
        new(TalentButton.IconKey(Talent.Patrol, 1), p => p.Fill(At(Eye(), 0.5f, 0.5f, 1f))),
        new(TalentButton.IconKey(Talent.AttackRate, 1), p => p.Fill(At(Speed(), 0.44f, 0.5f, 0.9f)).Fill(At(Bolt(), 0.8f, 0.5f, 0.36f), S)),
        new(TalentButton.IconKey(Talent.Reload, 1), Magazine),
        new(TalentButton.IconKey(Talent.Equipment, 1), p => p.Fill(At(Gear(), 0.5f, 0.5f, 0.95f)).Fill(At(ArrowUp(), 0.5f, 0.5f, 0.28f), S)),
        new(TalentButton.HiddenIconKey, Hidden),
    };

    /// <summary>Every talent icon key, in the order drawn.</summary>
    public static IEnumerable<string> Keys => Drawings.Select(d => d.Key);

    public static void Register(AssetRegistry assets) => IconArt.Register(assets, Drawings);

    static Sdf HeartShape(float cx, float cy, float k) => Union(
        Circle(cx - 0.15f * k, cy - 0.08f * k, 0.17f * k),
        Circle(cx + 0.15f * k, cy - 0.08f * k, 0.17f * k),
        Polygon(0.02f * k, cx - 0.31f * k, cy - 0.02f * k, cx + 0.31f * k, cy - 0.02f * k, cx, cy + 0.34f * k));

    static Sdf Plus(float cx, float cy, float r, float w) =>
        Union(Box(cx, cy, 2 * r, w, 0.01f), Box(cx, cy, w, 2 * r, 0.01f));

    // a heart with a cross cut in it: hit points
    static void Heart(IconPainter p) => p
        .Fill(HeartShape(0.5f, 0.5f, 1.05f))
        .Cut(Plus(0.5f, 0.5f, 0.12f, 0.08f));

    // a round between two tracer lines: bullet damage
    static void Bullet(IconPainter p) => p
        .Fill(Turn(Union(Box(0.5f, 0.6f, 0.2f, 0.4f, 0.02f), Circle(0.5f, 0.4f, 0.1f), Box(0.5f, 0.4f, 0.2f, 0.02f, 0)), 0.5f, 0.5f, 45f))
        .Fill(Turn(Box(0.5f, 0.84f, 0.24f, 0.06f, 0.02f), 0.5f, 0.5f, 45f), S)
        .Fill(Segment(0.16f, 0.52f, 0.34f, 0.7f, L * 0.8f), S)
        .Fill(Segment(0.3f, 0.38f, 0.48f, 0.56f, L * 0.8f), S);

    // a shield that turns a blade aside: less melee damage
    static void Parry(IconPainter p) => p
        .Fill(At(Shield(), 0.44f, 0.54f, 0.85f))
        .Fill(At(Sword(), 0.66f, 0.34f, 0.5f), S);

    // a vial with a plus: health from boosters
    static void Vial(IconPainter p) => p
        .Fill(Union(Circle(0.5f, 0.62f, 0.24f), Box(0.5f, 0.3f, 0.16f, 0.3f, 0.03f)))
        .Fill(Box(0.5f, 0.15f, 0.24f, 0.07f, 0.02f), S)
        .Cut(Plus(0.5f, 0.63f, 0.11f, 0.07f));

    // a crosshair on a small heart: health from finishers
    static void Finisher(IconPainter p) => p
        .Fill(At(Crosshair(), 0.5f, 0.5f, 1f), S)
        .Fill(HeartShape(0.5f, 0.5f, 0.45f));

    // a magazine with a turning arrow: reload speed
    static void Magazine(IconPainter p) => p
        .Fill(Polygon(0.03f, 0.36f, 0.24f, 0.58f, 0.24f, 0.64f, 0.8f, 0.42f, 0.8f))
        .Cut(Box(0.5f, 0.36f, 0.1f, 0.08f, 0.01f))
        .Cut(Box(0.52f, 0.5f, 0.1f, 0.08f, 0.01f))
        .Fill(Arc(0.5f, 0.52f, 0.38f, 200f, 330f, L * 1.1f), S)
        .Fill(Polygon(0.01f, 0.74f, 0.2f, 0.9f, 0.34f, 0.7f, 0.4f), S);

    // a padlock with a question mark: a talent not learned yet
    static void Hidden(IconPainter p) => p
        .Fill(Outline(Arc(0.5f, 0.42f, 0.17f, 180f, 360f, 0.0001f), L * 1.3f), S)
        .Fill(Segment(0.33f, 0.42f, 0.33f, 0.5f, L * 1.3f), S)
        .Fill(Segment(0.67f, 0.42f, 0.67f, 0.5f, L * 1.3f), S)
        .Fill(Box(0.5f, 0.66f, 0.52f, 0.38f, 0.05f))
        .Cut(At(Question(), 0.5f, 0.66f, 0.32f));
}
