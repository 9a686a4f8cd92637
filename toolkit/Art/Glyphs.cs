/*
 * Composes icon signs as signed distance shapes from the primitives and set operations in Shapes.
 * Coordinates run from 0 to 1 with y growing downwards, so a smaller y is higher on the icon.
 * Callers take a sign and pass it to At, which scales it about the centre and then moves it. A new
 * sign should stay centred on (0.5, 0.5), or At will place it off target.
 */
using static QM.Toolkit.Art.Shapes;

namespace QM.Toolkit.Art;

/// <summary>
/// The small signs the icons share (a kind of equipment, a question, a bolt), each drawn in the
/// unit square around its centre (0.5, 0.5) and placed with <see cref="At"/>.
/// </summary>
public static class Glyphs
{
    /// <summary>
    /// Stroke widths are written as multiples of the icon painter's line, so changing that line
    /// changes these strokes in proportion.
    /// </summary>
    const float L = IconPainter.Line;

    /// <summary>The glyph scaled by k about the centre and moved so its centre lands on (x, y).</summary>
    public static Sdf At(Sdf glyph, float x, float y, float k) => Move(Scale(glyph, 0.5f, 0.5f, k), x - 0.5f, y - 0.5f);

    /// <summary>
    /// The ring's edge lies 0.25 from the centre, at 0.25 and 0.75 on each axis, so the ticks from
    /// 0.12 to 0.34 and from 0.66 to 0.88 cross it.
    /// </summary>
    public static Sdf Crosshair() => Union(
        Outline(Circle(0.5f, 0.5f, 0.25f), L * 1.2f),
        Segment(0.5f, 0.12f, 0.5f, 0.34f, L * 1.2f), Segment(0.5f, 0.66f, 0.5f, 0.88f, L * 1.2f),
        Segment(0.12f, 0.5f, 0.34f, 0.5f, L * 1.2f), Segment(0.66f, 0.5f, 0.88f, 0.5f, L * 1.2f),
        Circle(0.5f, 0.5f, 0.055f));

    /// <summary>
    /// The first number of Polygon is not a coordinate; the x, y pairs start after it, here six
    /// points.
    /// </summary>
    public static Sdf Shield() => Polygon(0.03f, 0.22f, 0.24f, 0.5f, 0.14f, 0.78f, 0.24f, 0.76f, 0.52f, 0.5f, 0.86f, 0.24f, 0.52f);

    /// <summary>
    /// The body spans 0.27 to 0.73, so pins ending at 0.3 or starting at 0.7 overlap it by 0.03 and
    /// join without a gap. The inner square is cut out as a groove.
    /// </summary>
    public static Sdf Chip() => Union(
        Subtract(Box(0.5f, 0.5f, 0.46f, 0.46f, 0.06f), Outline(Box(0.5f, 0.5f, 0.26f, 0.26f, 0.03f), L * 0.8f)),
        Segment(0.14f, 0.38f, 0.3f, 0.38f), Segment(0.14f, 0.62f, 0.3f, 0.62f),
        Segment(0.7f, 0.38f, 0.86f, 0.38f), Segment(0.7f, 0.62f, 0.86f, 0.62f),
        Segment(0.38f, 0.14f, 0.38f, 0.3f), Segment(0.62f, 0.14f, 0.62f, 0.3f),
        Segment(0.38f, 0.7f, 0.38f, 0.86f), Segment(0.62f, 0.7f, 0.62f, 0.86f));

    public static Sdf Paw() => Union(
        Polygon(0.09f, 0.42f, 0.56f, 0.58f, 0.56f, 0.64f, 0.7f, 0.36f, 0.7f),
        Circle(0.24f, 0.42f, 0.085f), Circle(0.4f, 0.27f, 0.09f), Circle(0.6f, 0.27f, 0.09f), Circle(0.76f, 0.42f, 0.085f));

    /// <summary>
    /// The arc runs over the top and ends at 420 degrees, that is 60: x = 0.5 + 0.17 * cos 60 =
    /// 0.585 and y = 0.34 + 0.17 * sin 60 = 0.487. The next segment starts there, so moving the arc
    /// means moving that point too.
    /// </summary>
    public static Sdf Question() => Union(
        Arc(0.5f, 0.34f, 0.17f, 180f, 420f, L * 1.7f),
        Segment(0.585f, 0.487f, 0.5f, 0.56f, L * 1.7f),
        Segment(0.5f, 0.56f, 0.5f, 0.63f, L * 1.7f),
        Circle(0.5f, 0.8f, L * 1.05f));

    public static Sdf Bolt() => Polygon(0.02f, 0.6f, 0.08f, 0.24f, 0.56f, 0.47f, 0.56f, 0.38f, 0.92f, 0.78f, 0.42f, 0.55f, 0.42f, 0.68f, 0.08f);

    public static Sdf StarSign() => Shapes.Star(0.5f, 0.53f, 5, 0.42f, 0.19f, 0.025f);

    /// <summary>
    /// Eight teeth stand 45 degrees apart; the start angle is offset from -90 by a quarter of that,
    /// 11.25.
    /// </summary>
    public static Sdf Gear() => Subtract(Shapes.Star(0.5f, 0.5f, 8, 0.36f, 0.28f, 0.03f, -90f + 11.25f), Circle(0.5f, 0.5f, 0.11f));

    /// <summary>
    /// The inner polygon ends at y 0.76 and the outer at 0.84, which leaves a rim below the hollow.
    /// </summary>
    public static Sdf Flame() => Subtract(
        Polygon(0.06f, 0.52f, 0.1f, 0.74f, 0.44f, 0.74f, 0.66f, 0.6f, 0.84f, 0.4f, 0.84f, 0.26f, 0.66f, 0.3f, 0.42f, 0.4f, 0.52f),
        Polygon(0.04f, 0.5f, 0.48f, 0.6f, 0.66f, 0.55f, 0.76f, 0.45f, 0.76f, 0.4f, 0.66f));

    /// <summary>
    /// At y 0.52 the circle is about 0.196 wide on each side and the polygon's base 0.19, so the
    /// corners stay inside the round part.
    /// </summary>
    public static Sdf Drop() => Union(Circle(0.5f, 0.62f, 0.22f), Polygon(0.01f, 0.5f, 0.1f, 0.69f, 0.52f, 0.31f, 0.52f));

    public static Sdf Crown() => Union(
        Polygon(0.02f, 0.18f, 0.74f, 0.16f, 0.34f, 0.35f, 0.52f, 0.5f, 0.26f, 0.65f, 0.52f, 0.84f, 0.34f, 0.82f, 0.74f),
        Circle(0.16f, 0.32f, 0.05f), Circle(0.5f, 0.24f, 0.05f), Circle(0.84f, 0.32f, 0.05f));

    /// <summary>
    /// Drawn upright with the tip at the top, then turned 45 degrees about the centre as one shape.
    /// </summary>
    public static Sdf Sword() => Turn(Union(
        Polygon(0.01f, 0.45f, 0.62f, 0.45f, 0.22f, 0.5f, 0.1f, 0.55f, 0.22f, 0.55f, 0.62f),
        Segment(0.32f, 0.66f, 0.68f, 0.66f, L * 1.3f),
        Segment(0.5f, 0.68f, 0.5f, 0.84f, L * 1.3f),
        Circle(0.5f, 0.88f, 0.045f)), 0.5f, 0.5f, 45f);

    /// <summary>
    /// Each head stops just above its body, for example 0.36 + 0.09 = 0.45 against a body top of
    /// 0.47, so the two read as separate parts.
    /// </summary>
    public static Sdf Minions() => Union(
        Circle(0.26f, 0.44f, 0.075f), Box(0.26f, 0.64f, 0.18f, 0.2f, 0.07f),
        Circle(0.74f, 0.44f, 0.075f), Box(0.74f, 0.64f, 0.18f, 0.2f, 0.07f),
        Circle(0.5f, 0.36f, 0.09f), Box(0.5f, 0.6f, 0.22f, 0.26f, 0.08f));

    public static Sdf Mountain() => Union(
        Polygon(0.03f, 0.12f, 0.72f, 0.38f, 0.3f, 0.52f, 0.48f, 0.62f, 0.38f, 0.88f, 0.72f),
        Segment(0.1f, 0.84f, 0.9f, 0.84f));

    /// <summary>A chevron pointing up at (x, y) of half-width w.</summary>
    public static Sdf ChevronUp(float x, float y, float w) => Union(Segment(x - w, y + w * 0.8f, x, y, L * 1.5f), Segment(x, y, x + w, y + w * 0.8f, L * 1.5f));

    public static Sdf Wings() => Union(ChevronUp(0.5f, 0.22f, 0.3f), ChevronUp(0.5f, 0.44f, 0.3f), ChevronUp(0.5f, 0.66f, 0.3f));

    public static Sdf Speed() => Turn(Union(ChevronUp(0.5f, 0.24f, 0.26f), ChevronUp(0.5f, 0.5f, 0.26f)), 0.5f, 0.5f, 90f);

    public static Sdf Claws() => Union(
        Segment(0.26f, 0.2f, 0.36f, 0.8f, L * 1.6f), Segment(0.46f, 0.16f, 0.54f, 0.84f, L * 1.6f), Segment(0.66f, 0.2f, 0.72f, 0.8f, L * 1.6f));

    public static Sdf Hexes() => Union(Outline(Regular(0.5f, 0.5f, 6, 0.38f, -90f, 0.03f), L * 1.2f), Regular(0.5f, 0.5f, 6, 0.2f, -90f, 0.03f));

    /// <summary>
    /// The lids are the overlap of two large circles: it reaches from y 0.92 - 0.55 = 0.37 to 0.08
    /// + 0.55 = 0.63.
    /// </summary>
    public static Sdf Eye() => Union(
        Outline(Intersect(Circle(0.5f, 0.92f, 0.55f), Circle(0.5f, 0.08f, 0.55f)), L * 1.2f),
        Circle(0.5f, 0.5f, 0.12f));

    /// <summary>
    /// The battlements reach down to 0.41 and the wall begins at 0.40, a small overlap that keeps
    /// them joined.
    /// </summary>
    public static Sdf Tower() => Union(
        Box(0.5f, 0.62f, 0.5f, 0.44f, 0.03f),
        Box(0.3f, 0.33f, 0.1f, 0.16f, 0.02f), Box(0.5f, 0.33f, 0.1f, 0.16f, 0.02f), Box(0.7f, 0.33f, 0.1f, 0.16f, 0.02f));

    public static Sdf ArrowUp() => Polygon(0.03f, 0.5f, 0.12f, 0.84f, 0.48f, 0.63f, 0.48f, 0.63f, 0.86f, 0.37f, 0.86f, 0.37f, 0.48f, 0.16f, 0.48f);
}
