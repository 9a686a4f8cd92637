using System.Numerics;
using QM.Platform;

namespace QM.Toolkit.Art;

/// <summary>
/// A signed distance: negative inside a shape, positive outside, in units of the icon's side
/// (the icon spans 0..1 on both axes, y pointing down).
/// </summary>
public delegate float Sdf(Vector2 p);

/// <summary>
/// Paints light shapes on a transparent square from distance functions, with one pixel of
/// anti-aliasing on every edge. Greys only: the icon layers tint the result with the item's colour,
/// so a shape is white, or a darker grey where a part should read as shaded.
/// </summary>
public sealed class IconPainter
{
    /// <summary>The one line weight of every icon (a share of the side).</summary>
    public const float Line = 0.055f;
    /// <summary>The one corner radius of every icon.</summary>
    public const float Corner = 0.05f;
    /// <summary>The grey of shaded parts.</summary>
    public const float Shade = 0.62f;

    readonly float[] grey;
    readonly float[] alpha;

    public IconPainter(int size = 128)
    {
        Size = size;
        grey = new float[size * size];
        alpha = new float[size * size];
    }

    public int Size { get; }

    /// <summary>Covers the shape with grey <paramref name="tone"/> (1 = white) over what is there.</summary>
    public IconPainter Fill(Sdf shape, float tone = 1f, float opacity = 1f) => Fill(shape, _ => tone, opacity);

    /// <summary>Covers the shape with a grey that varies over the picture.</summary>
    public IconPainter Fill(Sdf shape, Func<Vector2, float> toneAt, float opacity = 1f)
    {
        Apply(shape, (i, p, c) =>
        {
            float tone = toneAt(p);
            float a = c * opacity;
            float outA = a + alpha[i] * (1 - a);
            grey[i] = outA <= 0 ? 0 : (tone * a + grey[i] * alpha[i] * (1 - a)) / outA;
            alpha[i] = outA;
        });
        return this;
    }

    /// <summary>Draws the outline of the shape with the line weight (or <paramref name="width"/>).</summary>
    public IconPainter Stroke(Sdf shape, float tone = 1f, float width = Line) => Fill(Shapes.Outline(shape, width), tone);

    /// <summary>Erases the shape: what lies under it becomes transparent.</summary>
    public IconPainter Cut(Sdf shape)
    {
        Apply(shape, (i, _, c) => alpha[i] *= 1 - c);
        return this;
    }

    void Apply(Sdf shape, Action<int, Vector2, float> blend)
    {
        float px = 1f / Size;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                float d = shape(p) / px;
                float c = Math.Clamp(0.5f - d, 0f, 1f);
                if (c > 0) blend(y * Size + x, p, c);
            }
    }

    /// <summary>The picture as an RGBA texture (row 0 at the top), colour premultiplied by nothing.</summary>
    public Texture ToTexture(string name)
    {
        var pixels = new byte[Size * Size * 4];
        for (int i = 0; i < grey.Length; i++)
        {
            byte g = (byte)Math.Round(Math.Clamp(grey[i], 0f, 1f) * 255f);
            pixels[i * 4] = g;
            pixels[i * 4 + 1] = g;
            pixels[i * 4 + 2] = g;
            pixels[i * 4 + 3] = (byte)Math.Round(Math.Clamp(alpha[i], 0f, 1f) * 255f);
        }
        return new Texture { Name = name, Width = Size, Height = Size, Pixels = pixels };
    }

    /// <summary>Covered share of the picture (for checks that an icon drew something).</summary>
    public float Coverage => alpha.Sum() / alpha.Length;
}

/// <summary>Distance functions of the shapes the icons are built from, and ways to combine them.</summary>
public static class Shapes
{
    public static Sdf Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    /// <summary>A box of the given centre and full size with rounded corners.</summary>
    public static Sdf Box(float cx, float cy, float w, float h, float radius = IconPainter.Corner)
    {
        var c = new Vector2(cx, cy);
        var half = new Vector2(w / 2, h / 2);
        float r = MathF.Min(radius, MathF.Min(half.X, half.Y));
        return p =>
        {
            var q = Vector2.Abs(p - c) - half + new Vector2(r);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
        };
    }

    /// <summary>A box turned by <paramref name="degrees"/> about its centre.</summary>
    public static Sdf TurnedBox(float cx, float cy, float w, float h, float degrees, float radius = IconPainter.Corner) =>
        Turn(Box(cx, cy, w, h, radius), cx, cy, degrees);

    /// <summary>A line from a to b with round ends, of the line weight unless told.</summary>
    public static Sdf Segment(float ax, float ay, float bx, float by, float width = IconPainter.Line)
    {
        var a = new Vector2(ax, ay);
        var ba = new Vector2(bx, by) - a;
        float len2 = MathF.Max(ba.LengthSquared(), 1e-9f);
        return p =>
        {
            var pa = p - a;
            float h = Math.Clamp(Vector2.Dot(pa, ba) / len2, 0f, 1f);
            return (pa - ba * h).Length() - width / 2;
        };
    }

    /// <summary>A closed polygon (any winding), its corners rounded by <paramref name="round"/>.</summary>
    public static Sdf Polygon(float round, params float[] xy)
    {
        var v = new Vector2[xy.Length / 2];
        for (int i = 0; i < v.Length; i++) v[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return p =>
        {
            float d = Vector2.DistanceSquared(p, v[0]);
            float s = 1;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
                d = MathF.Min(d, b.LengthSquared());
                bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d) - round;
        };
    }

    /// <summary>A regular star or polygon: <paramref name="points"/> tips at radius r, inner corners at ri.</summary>
    public static Sdf Star(float cx, float cy, int points, float r, float ri, float round = 0.015f, float turnDegrees = -90)
    {
        var xy = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            float a = (turnDegrees + i * 180f / points) * MathF.PI / 180f;
            float rr = i % 2 == 0 ? r : ri;
            xy[2 * i] = cx + MathF.Cos(a) * rr;
            xy[2 * i + 1] = cy + MathF.Sin(a) * rr;
        }
        return Polygon(round, xy);
    }

    /// <summary>A regular polygon of <paramref name="sides"/> corners at radius r.</summary>
    public static Sdf Regular(float cx, float cy, int sides, float r, float turnDegrees = -90, float round = IconPainter.Corner)
    {
        var xy = new float[sides * 2];
        for (int i = 0; i < sides; i++)
        {
            float a = (turnDegrees + i * 360f / sides) * MathF.PI / 180f;
            xy[2 * i] = cx + MathF.Cos(a) * (r - round);
            xy[2 * i + 1] = cy + MathF.Sin(a) * (r - round);
        }
        return Polygon(round, xy);
    }

    /// <summary>An arc of a circle from angle a0 to a1 (degrees, clockwise on screen from +x), of the line weight.</summary>
    public static Sdf Arc(float cx, float cy, float r, float a0, float a1, float width = IconPainter.Line)
    {
        var c = new Vector2(cx, cy);
        float from = a0 * MathF.PI / 180f, to = a1 * MathF.PI / 180f;
        var e0 = c + r * new Vector2(MathF.Cos(from), MathF.Sin(from));
        var e1 = c + r * new Vector2(MathF.Cos(to), MathF.Sin(to));
        return p =>
        {
            var q = p - c;
            float a = MathF.Atan2(q.Y, q.X);
            float t = a - from;
            while (t < 0) t += 2 * MathF.PI;
            if (t <= to - from) return MathF.Abs(q.Length() - r) - width / 2;
            return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - width / 2;
        };
    }

    public static Sdf Union(params Sdf[] shapes) => p =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(p));
        return d;
    };

    public static Sdf Intersect(Sdf a, Sdf b) => p => MathF.Max(a(p), b(p));

    public static Sdf Subtract(Sdf a, Sdf b) => p => MathF.Max(a(p), -b(p));

    /// <summary>The band of <paramref name="width"/> along the shape's edge.</summary>
    public static Sdf Outline(Sdf s, float width = IconPainter.Line) => p => MathF.Abs(s(p)) - width / 2;

    /// <summary>The shape grown (or shrunk, for a negative amount) by <paramref name="amount"/>.</summary>
    public static Sdf Grow(Sdf s, float amount) => p => s(p) - amount;

    public static Sdf Move(Sdf s, float dx, float dy) => p => s(p - new Vector2(dx, dy));

    /// <summary>The shape turned by <paramref name="degrees"/> (clockwise on screen) about (cx, cy).</summary>
    public static Sdf Turn(Sdf s, float cx, float cy, float degrees)
    {
        float a = -degrees * MathF.PI / 180f;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        var c = new Vector2(cx, cy);
        return p =>
        {
            var q = p - c;
            return s(c + new Vector2(q.X * cos - q.Y * sin, q.X * sin + q.Y * cos));
        };
    }

    /// <summary>The shape scaled by k about (cx, cy).</summary>
    public static Sdf Scale(Sdf s, float cx, float cy, float k)
    {
        var c = new Vector2(cx, cy);
        return p => s(c + (p - c) / k) * k;
    }

    /// <summary>The shape mirrored left to right about x = cx, joined with itself.</summary>
    public static Sdf Mirror(Sdf s, float cx = 0.5f) => p => s(new Vector2(cx - MathF.Abs(p.X - cx), p.Y));
}
