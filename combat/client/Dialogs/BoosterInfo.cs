/*
 * Turns a booster into what the choice and pause dialogs show: colours by rarity, a tinted icon
 * and a sentence with the new value and its change. BoosterWidget and BoosterIcon pass their
 * labels and images to BoosterInfoView.Show, which sets text and colours at once and the sprite
 * when its asset has loaded. RegisterIcons supplies the BoosterIcons drawings for those loads, so
 * it belongs before the first one. The drawings are white with varying alpha, which leaves the
 * tint to the image's colour.
 */
using System.Globalization;
using System.Numerics;
using QM.Combat;
using QM.Data;
using QM.Platform;
using QM.Platform.UI;
using QM.Rules;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// How boosters are presented: their colours, icons and the sentence that says what picking one
/// would change, from the player view with and without the pick. Numbers are formatted with the
/// invariant culture, so every desktop reads "1.5 shots/s".
/// </summary>
public static class BoosterInfoView
{
    public const string ValueColor = "#aaaaff";
    public const string IncreaseColor = "#88ff88";
    public const string DecreaseColor = "#ff8888";
    public const string IconPrefix = "icon/booster_";

    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static Color ColorForBooster(Booster booster) => QMColor.RarityToForeground(booster.Rarity());

    public static Color BGColorForBooster(Booster booster) => QMColor.RarityToBackground(booster.Rarity());

    /// <summary>
    /// Registering and loading both take their key from here, which keeps them equal. A short name
    /// such as ATTACK_DAMAGE would give icon/booster_attackdamage.
    /// </summary>
    public static string IconAssetKey(Booster booster) => IconPrefix + EnumNames.ShortName(booster).Replace("_", "", StringComparison.Ordinal).ToLowerInvariant();

    /// <summary>Sets the booster's icon on the image once it is loaded, when both still exist.</summary>
    public static void SetSpriteAsync(Image? image, Booster booster)
    {
        AssetController.LoadAsset<Sprite>(IconAssetKey(booster), sprite =>
        {
            // The callback can run after the dialog and its image are destroyed, so the image is
            // checked at that moment.
            if (sprite != null && image.IsAlive())
                image!.Sprite = sprite;
        });
    }

    /// <summary>
    /// Shows <paramref name="booster"/> on the parts a booster card or icon has: its name, its
    /// background colour and its tinted icon, each only where given.
    /// </summary>
    public static void Show(Booster booster, Label? name, Image? background, Image? icon)
    {
        if (name != null)
            name.Text = booster.Name();
        if (background != null)
            background.Color = BGColorForBooster(booster);
        if (icon != null)
        {
            icon.Color = ColorForBooster(booster);
            SetSpriteAsync(icon, booster);
        }
    }

    /// <summary>
    /// An empty second part drops its brackets too. The nobr tags keep a value and its change on
    /// one line.
    /// </summary>
    public static string Pair(string first, string second) =>
        "<nobr><color=" + ValueColor + ">" + first + "</color>"
        + (second.Length > 0 ? " (<color=" + IncreaseColor + ">" + second + "</color>)" : "")
        + "</nobr>";

    /// <summary>
    /// The values are unsigned, so the smaller is taken from the larger and the sign written by
    /// hand; the other way round would wrap to a huge number. From 100 to 130 reads 130 (+30), from
    /// 130 to 100 reads 100 (-30).
    /// </summary>
    public static string IntPair(uint old, uint now) =>
        Pair(now.ToString(Invariant), now >= old ? "+" + (now - old).ToString(Invariant) : "-" + (old - now).ToString(Invariant));

    /// <summary>
    /// The sign is printed as given before the difference, so the caller must know which way the
    /// value moves. From 1.2 to 1.5 shots/s with + reads 1.5 shots/s (+0.3 shots/s).
    /// </summary>
    public static string FloatPair(float old, float now, string unit, string sign) =>
        Pair(string.Format(Invariant, "{0:F1}{1}", now, unit), string.Format(Invariant, "{0}{1:F1}{2}", sign, now - old, unit));

    /// <summary>
    /// Takes fractions and shows percent: 0.05 to 0.15 reads 15.0% (+10.0%). A drop gets its minus
    /// from the number format, and no change has no sign.
    /// </summary>
    public static string PercentPair(float old, float now) =>
        Pair(string.Format(Invariant, "{0:F1}%", now * 100f), string.Format(Invariant, "{0}{1:F1}%", now - old > 0f ? "+" : "", (now - old) * 100f));

    /// <summary>What picking the booster would change, as rich text; empty without a player view.</summary>
    public static string BoosterEffect(Booster booster, PlayerView? view)
    {
        if (view == null)
        {
            QMLog.NYI("Boosters descriptions require PlayerView");
            return "";
        }
        var none = Array.Empty<Booster>();
        var with = new[] { booster };
        // The same view method is asked twice, without a further pick and with just this booster,
        // and the pair shows the difference.
        string Int(Func<IReadOnlyList<Booster>, uint> f) => IntPair(f(none), f(with));
        string Pct(Func<IReadOnlyList<Booster>, float> f) => PercentPair(f(none), f(with));
        switch (booster)
        {
            case Booster.Heal: return "Restores player health to " + Int(p => view.ComputeHeal(p)) + " hit points.";
            case Booster.AttackDamage: return "Increase attack damage to " + Int(view.ComputeAttackDamage) + ".";
            case Booster.SecondBullet: return "Fires " + Int(view.ComputeSecondBulletCount) + " additional bullets.";
            case Booster.Evade: return Pct(view.ComputeEvadeChance) + " chance to dodge a ranged attack.";
            case Booster.Pierce: return "Bullets pierce through enemies " + Int(view.ComputePierceCount) + " times.";
            case Booster.AttackSpeed:
                return "Increases attack speed to " + FloatPair(view.ComputeAttackRate(none), view.ComputeAttackRate(with), " shots/s", "+") + ".";
            case Booster.MaxHealth: return "Increases maximum health to " + Int(view.ComputeMaxHealth) + ".";
            case Booster.Shield: return "Increases one-time bonus health to " + Int(p => view.ComputeShields(p)) + ".";
            case Booster.Lifesteal: return "Enemy kills restore " + Pct(view.ComputeLifesteal) + " of player's base health.";
            case Booster.Headshot:
                return string.Format(Invariant, "Bullets have a {0:F0}% chance of dealing {1} critical damage.", view.CritChance * 100f, Pct(view.ComputeCritMultiplier));
            case Booster.Explosive:
                return string.Format(Invariant, "Bullet impact deals {0} splash damage in a radius of {1:F1}m.", Pct(view.ComputeExplosiveDamage), BoosterResolver.ExplosiveRadius);
            case Booster.Ricochet: return "Bullets bounce off walls " + Int(view.ComputeRicochetCount) + " times.";
            default:
                QMLog.NYI("Booster " + booster);
                return "Not yet implemented";
        }
    }

    /// <summary>Registers a code-drawn icon for every booster: a white glyph, tinted by its rarity where shown.</summary>
    public static void RegisterIcons(AssetRegistry assets)
    {
        foreach (var booster in Enum.GetValues<Booster>())
        {
            if (booster == Booster.Invalid)
                continue;
            var b = booster;
            assets.RegisterFactory(IconAssetKey(b), () => BoosterIcons.Draw(b));
        }
    }
}

/// <summary>The booster glyphs, drawn into small textures.</summary>
public static class BoosterIcons
{
    public const int Size = 64;

    public static Sprite Draw(Booster booster)
    {
        // A glyph maps a point in a square from -1 to 1, y up, to its coverage. Shapes are placed
        // by changing the point: x + 0.28 moves one 0.28 to the left, -y turns a triangle upside
        // down, and (-y, x) makes it point right. A booster without an entry gets a ring.
        Func<float, float, float> glyph = booster switch
        {
            Booster.Heal => (x, y) => Union(Box(x, y, 0.18f, 0.62f), Box(x, y, 0.62f, 0.18f)),
            Booster.AttackDamage => (x, y) => Union(Tri(x, -y - 0.1f, 0.45f, 0.7f), Box(x, y + 0.55f, 0.1f, 0.25f)),
            Booster.SecondBullet => (x, y) => Union(Bullet(x + 0.28f, y), Bullet(x - 0.28f, y)),
            Booster.SpreadReduction => (x, y) => Union(Ring(x, y, 0.5f, 0.08f), Disc(x, y, 0.12f)),
            Booster.Evade => (x, y) => Union(Ring(x + 0.15f, y, 0.5f, 0.1f) * Step(x + 0.1f), Disc(x - 0.25f, y, 0.15f)),
            Booster.Pierce => (x, y) => Union(Box(x, y, 0.75f, 0.08f), Tri(-y, x - 0.45f, 0.3f, 0.35f)),
            Booster.AttackSpeed => (x, y) => Union(Tri(-y, x + 0.2f, 0.4f, 0.45f), Tri(-y, x - 0.25f, 0.4f, 0.45f)),
            Booster.MaxHealth => (x, y) => Heart(x, y),
            Booster.Shield => (x, y) => Union(Tri(x, -y + 0.2f, 0.55f, 0.75f), Box(x, y - 0.35f, 0.55f, 0.2f)),
            Booster.Incendiary => (x, y) => Union(Disc(x, y + 0.2f, 0.35f), Tri(x, -y + 0.05f, 0.3f, 0.6f)),
            Booster.Lifesteal => (x, y) => Union(Disc(x, y + 0.2f, 0.32f), Tri(x, -y - 0.05f, 0.28f, 0.5f)) * (1f - Disc(x + 0.08f, y + 0.3f, 0.1f)),
            Booster.Headshot => (x, y) => Union(Union(Ring(x, y, 0.45f, 0.07f), Box(x, y, 0.06f, 0.7f)), Box(x, y, 0.7f, 0.06f)),
            Booster.Explosive => (x, y) => Star(x, y, 8, 0.25f, 0.65f),
            Booster.Ricochet => (x, y) => Union(Box(x - 0.3f + y * 0.5f, y, 0.08f, 0.5f), Box(x + 0.3f - y * 0.5f, y, 0.08f, 0.5f)) * Step(0.05f - y) + Box(x, y + 0.55f, 0.5f, 0.06f),
            _ => (x, y) => Ring(x, y, 0.45f, 0.1f),
        };
        var pixels = new byte[Size * Size * 4];
        for (int j = 0; j < Size; j++)
        {
            for (int i = 0; i < Size; i++)
            {
                // Samples sit at pixel centres, so x runs from -0.984 to 0.984. Row 0 is the top,
                // hence y falls as j grows.
                float x = (i + 0.5f) / Size * 2f - 1f;
                float y = 1f - (j + 0.5f) / Size * 2f;
                // Ricochet adds its base line to its legs and can pass 1 where they overlap;
                // unclamped, the byte below would overflow.
                float a = Math.Clamp(glyph(x, y), 0f, 1f);
                int k = (j * Size + i) * 4;
                pixels[k] = pixels[k + 1] = pixels[k + 2] = 255;
                pixels[k + 3] = (byte)Math.Round(a * 255f, MidpointRounding.ToEven);
            }
        }
        var texture = new Texture { Name = "booster " + booster, Width = Size, Height = Size, Pixels = pixels };
        return new Sprite { Name = texture.Name, Texture = texture, Width = Size, Height = Size };
    }

    /// <summary>
    /// d is the distance inside an edge, negative outside. Coverage is 0.5 on the edge and reaches
    /// 0 or 1 about 0.021 away, a blend some 1.3 pixels wide.
    /// </summary>
    static float Soft(float d) => Math.Clamp(d * 24f + 0.5f, 0f, 1f);

    static float Step(float v) => v >= 0f ? 1f : 0f;

    static float Union(float a, float b) => MathF.Max(a, b);

    static float Disc(float x, float y, float r) => Soft(r - MathF.Sqrt(x * x + y * y));

    /// <summary>
    /// r is the middle of the band and w half its thickness: 0.5 and 0.08 cover 0.42 to 0.58.
    /// </summary>
    static float Ring(float x, float y, float r, float w) => Soft(w - MathF.Abs(MathF.Sqrt(x * x + y * y) - r));

    static float Box(float x, float y, float hx, float hy) => Soft(MathF.Min(hx - MathF.Abs(x), hy - MathF.Abs(y)));

    /// <summary>A triangle pointing up (+y) with its base at y = −h/2.</summary>
    static float Tri(float x, float y, float halfBase, float height)
    {
        // t runs from 0 at the base to 1 at the tip, and the half width shrinks with it. The
        // height must not be zero.
        float t = (y + height * 0.5f) / height;
        return t < 0f || t > 1f ? 0f : Soft(halfBase * (1f - t) - MathF.Abs(x));
    }

    /// <summary>
    /// The disc has the box's half width and sits on its top edge at y = 0.3, rounding the nose.
    /// </summary>
    static float Bullet(float x, float y) => Union(Box(x, y + 0.1f, 0.14f, 0.4f), Disc(x, y - 0.3f, 0.14f));

    static float Heart(float x, float y) => Union(Union(Disc(x - 0.22f, y - 0.15f, 0.28f), Disc(x + 0.22f, y - 0.15f, 0.28f)), Tri(x, -y + 0.1f, 0.5f, 0.65f));

    static float Star(float x, float y, int points, float inner, float outer)
    {
        float a = MathF.Atan2(y, x);
        float r = MathF.Sqrt(x * x + y * y);
        // The outline's radius swings with the angle. With 8 points, inner 0.25 and outer 0.65 it
        // is 0.65 at 0 degrees, 0.39 at 11.25 and 0.25 at 22.5, with the next tip at 45; the cube
        // narrows the tips.
        float edge = inner + (outer - inner) * MathF.Pow(MathF.Abs(MathF.Cos(a * points * 0.5f)), 3f);
        return Soft(edge - r);
    }
}

/// <summary>One of the three cards of the booster choice: name, icon and what the pick would change.</summary>
public sealed class BoosterWidget : Component
{
    public Label? nameLabel;
    public Label? effectLabel;
    public Image? iconBG;
    public Image? icon;
    public UIButton? button;

    public void SetBooster(Booster booster, PlayerView? view)
    {
        BoosterInfoView.Show(booster, nameLabel, iconBG, icon);
        if (effectLabel != null)
            effectLabel.Text = BoosterInfoView.BoosterEffect(booster, view);
    }

    public void SetListener(Action action)
    {
        if (button == null)
            return;
        // The choice dialog switches off cards that a small crate leaves empty; this brings them
        // back for a fuller one.
        button.SceneObject.SetActive(true);
        button.onClick ??= new UiEvent();
        // A card is wired again whenever the dialog appears; without this, one tap would also run
        // the handlers of earlier choices.
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(action);
    }
}

/// <summary>The small icon with name of a picked booster in the pause dialog.</summary>
public sealed class BoosterIcon : Component
{
    public Label? nameLabel;
    public Image? iconBG;
    public Image? icon;

    public void SetBooster(Booster booster)
    {
        BoosterInfoView.Show(booster, nameLabel, iconBG, icon);
    }
}
