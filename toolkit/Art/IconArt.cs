/*
 * Keeps a table from asset key to drawing method, built on first access, and turns its entries
 * into textures. Register gives the asset registry two factories per key: one paints the texture,
 * the other wraps that texture in a sprite. Painting goes through Paint, which takes a picture
 * PaintAhead has started on a worker, or else runs the drawing at once on a new IconPainter.
 * Drawings use a 0..1 square with y pointing down, and their order of calls matters: a later Fill
 * covers what is there, and a Cut erases all layers painted so far.
 */
using QM.Data.Equipment;
using QM.Platform;
using QM.Rules;
using static QM.Toolkit.Art.Glyphs;
using static QM.Toolkit.Art.Shapes;

namespace QM.Toolkit.Art;

/// <summary>
/// The game's item and menu icons, drawn in code when first asked for and registered as textures
/// and sprites under their asset keys. One style throughout: light shapes on a transparent square
/// (the icon layers tint them), one line weight, one corner radius, inner detail cut out or shaded.
/// The same key always gives the same picture.
/// </summary>
public static class IconArt
{
    /// <summary>
    /// Pixels per side. Drawings use shares of the side, so another size rescales them, but thin
    /// details depend on it: at 128 a line of L is about 7 pixels wide and the finest cuts, L *
    /// 0.3, about 2.
    /// </summary>
    public const int IconSize = 128;
    const float L = IconPainter.Line;
    const float S = IconPainter.Shade;

    /// <summary>Every key this catalogue draws, with its drawing.</summary>
    public static IReadOnlyDictionary<string, Action<IconPainter>> Drawings => drawings.Value;

    /// <summary>
    /// Lazy runs Build once even if several threads ask at the same time; the finished table is
    /// then only read.
    /// </summary>
    static readonly Lazy<Dictionary<string, Action<IconPainter>>> drawings = new(Build);

    /// <summary>Registers a texture and a sprite factory for every icon (drawn on first use).</summary>
    public static void Register(AssetRegistry assets) => Register(assets, Drawings);

    /// <summary>Registers a texture and a sprite factory for each of <paramref name="drawings"/> (drawn on first use), in this catalogue's style and size.</summary>
    public static void Register(AssetRegistry assets, IEnumerable<KeyValuePair<string, Action<IconPainter>>> drawings)
    {
        foreach (var (key, draw) in drawings)
        {
            string k = key;
            var paint = draw;
            assets.RegisterFactory(k, () => Paint(k, paint));
            // The sprite does not paint: it loads the texture of the same key from the registry,
            // so it relies on the factory registered just above. If that load gives no texture,
            // the sprite is null as well.
            assets.RegisterFactory(k, () => assets.Load<Texture>(k) is { } t
                ? new Sprite { Name = t.Name, Texture = t, Width = t.Width, Height = t.Height }
                : null);
        }
    }

    /// <summary>The picture of one key, freshly drawn; null for a key this catalogue does not know.</summary>
    public static Texture? Draw(string key) => Drawings.TryGetValue(key, out var d) ? Paint(key, d) : null;

    // Icons painted on workers before their first request, each handed out once.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task<Texture>> paintedAhead = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts painting the given icons on workers, so that the screen that first shows them does not
    /// paint them on its frame; the first request of each takes the painted one (waiting if needed).
    /// </summary>
    public static void PaintAhead(IEnumerable<string> keys)
    {
        // Unknown keys are skipped, and a key already waiting keeps its first task. Call this
        // before the icons are requested, since a picture painted ahead stays in the dictionary
        // until a request for its key removes it.
        foreach (var key in keys)
            if (Drawings.TryGetValue(key, out var draw))
                paintedAhead.TryAdd(key, Task.Run(() => PaintNow(key, draw)));
    }

    /// <summary>
    /// Removing the task makes the hand-over single: a second call for the same key paints a fresh
    /// texture. GetResult blocks until the worker is done and rethrows an exception from the
    /// drawing as it was thrown.
    /// </summary>
    static Texture Paint(string key, Action<IconPainter> draw) =>
        paintedAhead.TryRemove(key, out var ahead) ? ahead.GetAwaiter().GetResult() : PaintNow(key, draw);

    /// <summary>
    /// Runs on workers as well as on the calling thread. Each call has its own painter, so drawings
    /// can run side by side as long as they change nothing but the painter they are given.
    /// </summary>
    static Texture PaintNow(string key, Action<IconPainter> draw)
    {
        var p = new IconPainter(IconSize);
        draw(p);
        return p.ToTexture(key);
    }

    static Dictionary<string, Action<IconPainter>> Build()
    {
        // Entries are set through the indexer, here and below, so a repeated key replaces the
        // earlier drawing without an error. Glyphs are created inside the lambdas, so building the
        // table paints nothing.
        var d = new Dictionary<string, Action<IconPainter>>(StringComparer.Ordinal)
        {
            ["icon/curr_gold"] = Coin,
            ["icon/curr_money"] = CreditChip,
            ["icon/curr_energy"] = p => p.Fill(At(Bolt(), 0.5f, 0.5f, 1f)),
            ["icon/curr_experience"] = p => p.Fill(At(StarSign(), 0.5f, 0.5f, 0.95f)).Cut(Outline(At(StarSign(), 0.5f, 0.515f, 0.5f), L * 0.7f)),
            ["icon/curr_equipmentbox_key_standard"] = p => Key(p, premium: false),
            ["icon/curr_equipmentbox_key_premium"] = p => Key(p, premium: true),
            ["icon/curr_blueprint"] = p => Scroll(p, Gear()),
            ["icon/curr_blueprint_weapon"] = p => Scroll(p, Crosshair()),
            ["icon/curr_blueprint_armor"] = p => Scroll(p, Shield()),
            ["icon/curr_blueprint_implant"] = p => Scroll(p, Chip()),
            ["icon/curr_blueprint_pet"] = p => Scroll(p, Paw()),
            ["icon/curr_random_blueprint"] = p => Scroll(p, Question()),
            ["icon/curr_equipment_random"] = p => Crate(p, null),
            ["icon/curr_equipment_randomweapon"] = p => Crate(p, Crosshair()),
            ["icon/curr_equipment_randomarmor"] = p => Crate(p, Shield()),
            ["icon/curr_equipment_randomimplant"] = p => Crate(p, Chip()),
            ["icon/curr_equipment_randompet"] = p => Crate(p, Paw()),
            ["icon/curr_unknown"] = Unknown,
            // a type without a balance name asks for the bare prefix
            ["icon/curr_"] = Unknown,
            ["icon/mainmenu_shop"] = Shop,
            ["icon/mainmenu_equipment"] = p => Vest(p, VestKind.Light, null),
            ["icon/mainmenu_combat"] = p => p.Fill(At(Crosshair(), 0.5f, 0.5f, 1.05f)),
            ["icon/mainmenu_upgrade"] = p => p.Fill(At(ArrowUp(), 0.5f, 0.4f, 0.85f)).Fill(At(ChevronUp(0.5f, 0.5f, 0.28f), 0.5f, 0.76f, 0.9f), S),
            ["icon/stonkbg"] = Background,
            ["icon/stonkframe"] = Frame,
            ["ui/badge"] = p => p.Fill(Circle(0.5f, 0.5f, 0.46f)).Fill(Outline(Circle(0.5f, 0.5f, 0.38f), L * 0.6f), 0.85f),
        };

        // The gun's name completes the key: "akm" becomes "icon/equipment_weapon_akm". Renaming an
        // entry in Guns therefore changes the asset key.
        foreach (var (name, draw) in Guns) d["icon/equipment_weapon_" + name] = draw;
        d["icon/equipment_armor_light_recon"] = p => Vest(p, VestKind.Light, Eye());
        d["icon/equipment_armor_light_swift"] = p => Vest(p, VestKind.Light, Speed());
        d["icon/equipment_armor_heavy_vampiric"] = p => Vest(p, VestKind.Heavy, Drop());
        d["icon/equipment_armor_heavy_siege"] = p => Vest(p, VestKind.Heavy, Tower());
        d["icon/equipment_armor_energy_deflective"] = p => Vest(p, VestKind.Energy, Hexes());
        d["icon/equipment_armor_energy_scorcher"] = p => Vest(p, VestKind.Energy, Flame());
        d["icon/equipment_implant_melee"] = p => Implant(p, Sword());
        d["icon/equipment_implant_ranged"] = p => Implant(p, Crosshair());
        d["icon/equipment_implant_boss"] = p => Implant(p, Crown());
        d["icon/equipment_implant_minion"] = p => Implant(p, Minions());
        d["icon/equipment_implant_ground"] = p => Implant(p, Mountain());
        d["icon/equipment_implant_air"] = p => Implant(p, Wings());
        d["icon/equipment_pet_dog_stun"] = p => Dog(p, Bolt());
        d["icon/equipment_pet_dog_push"] = p => Dog(p, Speed());
        d["icon/equipment_pet_dog_shred"] = p => Dog(p, Claws());
        return d;
    }

    /// <summary>The icon keys every equipment resolver names.</summary>
    public static IEnumerable<string> EquipmentIconKeys() =>
        EquipmentResolver.RegisteredTypes.Select(t => EquipmentResolver.ResolverForType(t).IconAssetKey(new EquipmentResolverContext(new EquipmentPiece { Type = t }, 0f)));

    // ----- currencies -----

    static void Coin(IconPainter p)
    {
        // The ring is cut at radius 0.31 with width 0.0385, so it clears 0.291 to 0.329 and leaves
        // a rim outside it. The star, reaching about 0.205 with its rounding, stays inside.
        p.Fill(Circle(0.5f, 0.5f, 0.4f));
        p.Cut(Outline(Circle(0.5f, 0.5f, 0.31f), L * 0.7f));
        p.Fill(Star(0.5f, 0.51f, 5, 0.19f, 0.085f, 0.015f), S);
    }

    static void CreditChip(IconPainter p)
    {
        p.Fill(Regular(0.5f, 0.5f, 6, 0.42f, 0f));
        p.Cut(Outline(Regular(0.5f, 0.5f, 6, 0.32f, 0f, 0.03f), L * 0.7f));
        // Angles run clockwise from the right, so 40 to 320 leaves an 80 degree gap facing right,
        // which makes a C. The upright bar then crosses it.
        p.Fill(Arc(0.5f, 0.5f, 0.13f, 40f, 320f, L * 1.3f), S);
        p.Fill(Segment(0.5f, 0.3f, 0.5f, 0.7f, L * 0.9f), S);
    }

    static void Key(IconPainter p, bool premium)
    {
        var bow = premium ? Regular(0.3f, 0.5f, 6, 0.21f, 0f) : Circle(0.3f, 0.5f, 0.18f);
        // The parts overlap so that they join without a seam: the shaft starts at x = 0.38, inside
        // the bow, and both teeth start at y = 0.535, above the shaft's lower edge at 0.55.
        var shape = Union(bow, Box(0.62f, 0.5f, 0.48f, 0.1f, 0.03f),
            Box(0.74f, 0.6f, 0.07f, 0.13f, 0.02f), Box(0.84f, 0.62f, 0.07f, 0.17f, 0.02f));
        var hole = premium ? Star(0.3f, 0.5f, 5, 0.11f, 0.05f, 0.01f) : Circle(0.3f, 0.5f, 0.075f);
        // The key is laid out level and then turned counter-clockwise about the icon's centre,
        // which puts the bow at the lower left and the teeth end at the upper right. The premium
        // ring below needs the same angle and pivot to stay on the bow.
        p.Fill(Turn(Subtract(shape, hole), 0.5f, 0.5f, -35f));
        if (premium) p.Fill(Turn(Outline(Regular(0.3f, 0.5f, 6, 0.15f, 0f, 0.02f), L * 0.5f), 0.5f, 0.5f, -35f), S);
    }

    static void Scroll(IconPainter p, Sdf glyph)
    {
        p.Fill(Box(0.5f, 0.5f, 0.58f, 0.66f, 0.03f));
        // The two rolls are centred on the sheet's top and bottom edges (0.17 and 0.83) and stick
        // out 0.06 on each side. A radius of half their height gives them fully round ends.
        p.Fill(Box(0.5f, 0.17f, 0.7f, 0.1f, 0.05f), S);
        p.Fill(Box(0.5f, 0.83f, 0.7f, 0.1f, 0.05f), S);
        p.Cut(Outline(Box(0.5f, 0.5f, 0.46f, 0.46f, 0.02f), L * 0.35f));
        p.Cut(At(glyph, 0.5f, 0.5f, 0.48f));
    }

    static void Crate(IconPainter p, Sdf? glyph)
    {
        // The crate sits left of and below the centre to leave room for the corner mark, whose
        // centre lies almost on the crate's top right corner.
        p.Fill(Box(0.46f, 0.54f, 0.66f, 0.66f, IconPainter.Corner * 1.4f));
        p.Cut(Outline(Box(0.46f, 0.54f, 0.52f, 0.52f, IconPainter.Corner), L * 0.5f));
        // Without a glyph the crate shows a larger question mark, 0.5 instead of 0.44.
        p.Cut(At(glyph ?? Question(), 0.46f, 0.54f, glyph == null ? 0.5f : 0.44f));
        // the "any one of these" mark in the corner
        p.Cut(Circle(0.78f, 0.22f, 0.19f));
        // Smaller than the hole just cut (0.15 against 0.19), which leaves a transparent ring 0.04
        // wide between the mark and the crate.
        p.Fill(Circle(0.78f, 0.22f, 0.15f));
        p.Cut(At(Question(), 0.78f, 0.22f, 0.26f));
    }

    static void Unknown(IconPainter p)
    {
        p.Fill(Circle(0.5f, 0.5f, 0.4f));
        p.Cut(At(Question(), 0.5f, 0.5f, 0.62f));
    }

    // ----- menus and layers -----

    static void Shop(IconPainter p)
    {
        // The bag's handle: with y pointing down, 180 to 360 degrees passes over the top. The arc
        // itself has almost no width, and Outline gives it a thickness of 0.066. Its ends at y =
        // 0.36 disappear under the bag, whose rounded top edge reaches 0.34.
        p.Fill(Outline(Arc(0.5f, 0.36f, 0.15f, 180f, 360f, 0.0001f), L * 1.2f));
        p.Fill(Polygon(0.04f, 0.22f, 0.38f, 0.78f, 0.38f, 0.82f, 0.84f, 0.18f, 0.84f));
        p.Cut(At(StarSign(), 0.5f, 0.62f, 0.34f));
    }

    static void Background(IconPainter p) =>
        p.Fill(Box(0.5f, 0.5f, 0.98f, 0.98f, IconPainter.Corner * 1.6f), q =>
        {
            // The tone falls evenly from 1 at the centre to 0.7 at a distance of 0.7, and Min
            // holds it there beyond that. Halfway along a side, 0.49 from the centre, it is 0.79.
            float dx = q.X - 0.5f, dy = q.Y - 0.5f;
            return 1f - 0.3f * MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy) / 0.7f);
        });

    static void Frame(IconPainter p)
    {
        var outer = Box(0.5f, 0.5f, 0.98f, 0.98f, IconPainter.Corner * 1.6f);
        // a soft inner shade that fades out a fifth of the way in, under a crisp ring
        p.Fill(outer);
        // Leaves a ring about 0.047 wide. This has to come before the shade bands, because they
        // lie in the area it erases.
        p.Cut(Grow(outer, -L * 0.85f));
        // Six bands start at the ring's inner edge and reach 0.02, 0.04 and so on up to 0.12
        // inwards. Each has opacity 0.06, so next to the ring all six stack to 1 - 0.94^6, about
        // 0.31, while the innermost step has only 0.06.
        for (int i = 0; i < 6; i++)
            p.Fill(Subtract(Grow(outer, -L * 0.85f), Grow(outer, -L * 0.85f - 0.02f * (i + 1))), 1f, 0.06f);
    }

    // ----- equipment -----

    enum VestKind { Light, Heavy, Energy }

    static void Vest(IconPainter p, VestKind kind, Sdf? emblem)
    {
        var body = Polygon(0.03f, 0.3f, 0.14f, 0.41f, 0.14f, 0.5f, 0.28f, 0.59f, 0.14f, 0.7f, 0.14f, 0.8f, 0.3f,
            0.74f, 0.5f, 0.77f, 0.86f, 0.23f, 0.86f, 0.26f, 0.5f, 0.2f, 0.3f);
        if (kind == VestKind.Energy)
        {
            // Three arcs around the vest, with 40 degree gaps at the top, left and right. They are
            // painted before the body, which then covers them where its corners reach their radius
            // of 0.44.
            p.Fill(Arc(0.5f, 0.52f, 0.44f, 200f, 250f, L * 0.8f), S);
            p.Fill(Arc(0.5f, 0.52f, 0.44f, 290f, 340f, L * 0.8f), S);
            p.Fill(Arc(0.5f, 0.52f, 0.44f, 20f, 160f, L * 0.8f), S);
        }
        p.Fill(body);
        // the plates and the belt line
        p.Cut(Segment(0.27f, 0.72f, 0.73f, 0.72f, L * 0.45f));
        if (kind == VestKind.Heavy)
        {
            foreach (float x in new[] { 0.2f, 0.8f })
            {
                // Each shoulder plate is cut wider than it is filled, so a gap of 0.03 separates
                // it from the body.
                p.Cut(Circle(x, 0.3f, 0.13f));
                p.Fill(Circle(x, 0.3f, 0.1f));
            }
            p.Cut(Segment(0.3f, 0.79f, 0.7f, 0.79f, L * 0.45f));
        }
        // The emblem is painted in grey on the white body, not cut through it. Without one, an
        // upright seam fills the middle.
        if (emblem != null) p.Fill(At(emblem, 0.5f, 0.5f, 0.32f), S);
        else p.Cut(Segment(0.5f, 0.34f, 0.5f, 0.66f, L * 0.45f));
    }

    static void Implant(IconPainter p, Sdf glyph)
    {
        // Each value is used as y for the left and right pins and as x for the top and bottom
        // ones, so three values give twelve pins. They come first because the chip's body,
        // starting at 0.21, has to cover their inner ends.
        foreach (float t in new[] { 0.36f, 0.5f, 0.64f })
        {
            p.Fill(Segment(0.1f, t, 0.22f, t), S);
            p.Fill(Segment(0.78f, t, 0.9f, t), S);
            p.Fill(Segment(t, 0.1f, t, 0.22f), S);
            p.Fill(Segment(t, 0.78f, t, 0.9f), S);
        }
        p.Fill(Box(0.5f, 0.5f, 0.58f, 0.58f, IconPainter.Corner * 1.4f));
        p.Cut(Outline(Box(0.5f, 0.5f, 0.46f, 0.46f, IconPainter.Corner), L * 0.4f));
        p.Cut(At(glyph, 0.5f, 0.5f, 0.38f));
    }

    static void Dog(IconPainter p, Sdf badge)
    {
        var head = Union(
            Circle(0.42f, 0.42f, 0.19f),
            Box(0.62f, 0.5f, 0.3f, 0.15f, 0.06f),
            Polygon(0.03f, 0.27f, 0.32f, 0.33f, 0.1f, 0.46f, 0.28f),
            Polygon(0.04f, 0.28f, 0.5f, 0.5f, 0.5f, 0.52f, 0.86f, 0.2f, 0.86f));
        p.Fill(head);
        p.Cut(Circle(0.5f, 0.38f, 0.032f));
        p.Fill(Circle(0.76f, 0.46f, 0.035f), S);
        // The collar: a wide cut with a narrower grey line inside it, which leaves a thin
        // transparent edge on both sides. The badge below is set off in the same way.
        p.Cut(Segment(0.24f, 0.66f, 0.54f, 0.66f, L * 0.9f));
        p.Fill(Segment(0.24f, 0.66f, 0.54f, 0.66f, L * 0.5f), S);
        p.Cut(Circle(0.74f, 0.76f, 0.17f));
        p.Fill(Circle(0.74f, 0.76f, 0.14f));
        p.Cut(At(badge, 0.74f, 0.76f, 0.2f));
    }

    /// <summary>The nine guns in side view, each with its own outline.</summary>
    static IEnumerable<(string Name, Action<IconPainter> Draw)> Guns => new (string, Action<IconPainter>)[]
    {
        ("p350", Pistol), ("m590a1", PumpGun), ("ump", Smg), ("hunter85", BoltRifle), ("mk18", ShortRifle),
        ("m134", RotaryGun), ("cx8", Bullpup), ("akm", WoodRifle), ("scar", BattleRifle),
    };

    /// <summary>
    /// A box given by its left, top, right and bottom edges: R(0.2, 0.3, 0.8, 0.45) is centred at
    /// (0.5, 0.375) and measures 0.6 by 0.15. The first corner must be the smaller one in x and y,
    /// or the size turns negative.
    /// </summary>
    static Sdf R(float x0, float y0, float x1, float y1, float r = 0.02f) => Box((x0 + x1) / 2, (y0 + y1) / 2, x1 - x0, y1 - y0, r);

    /// <summary>
    /// A slanted grip with its top left corner at (x, y). The bottom edge is shifted 0.035 to the
    /// left, away from the muzzle, whatever the height, so a shorter grip slants more. Rounding
    /// adds 0.02 all around.
    /// </summary>
    static Sdf Grip(float x, float y, float h = 0.17f) => Polygon(0.02f, x, y, x + 0.085f, y, x + 0.05f, y + h, x - 0.035f, y + h);

    static void Pistol(IconPainter p)
    {
        p.Fill(Union(R(0.2f, 0.3f, 0.8f, 0.45f, 0.03f), R(0.24f, 0.44f, 0.74f, 0.53f, 0.02f),
            Polygon(0.03f, 0.26f, 0.5f, 0.45f, 0.5f, 0.4f, 0.84f, 0.2f, 0.84f)));
        // The trigger guard is the outline of a box whose top edge runs inside the frame, so only
        // its sides and bottom show.
        p.Fill(Outline(R(0.43f, 0.5f, 0.6f, 0.64f, 0.05f), L * 0.7f));
        foreach (float x in new[] { 0.28f, 0.33f, 0.38f }) p.Cut(Segment(x, 0.33f, x, 0.42f, L * 0.35f));
        p.Fill(R(0.22f, 0.6f, 0.38f, 0.62f, 0.005f), S);
    }

    static void PumpGun(IconPainter p)
    {
        p.Fill(Union(R(0.3f, 0.38f, 0.96f, 0.44f, 0.015f), R(0.22f, 0.34f, 0.44f, 0.52f, 0.03f),
            Polygon(0.02f, 0.04f, 0.4f, 0.24f, 0.36f, 0.24f, 0.5f, 0.14f, 0.53f, 0.04f, 0.62f), Grip(0.28f, 0.5f, 0.15f)));
        p.Fill(R(0.42f, 0.46f, 0.88f, 0.51f, 0.02f), S);
        // The pump covers the middle of the grey tube painted before it. The grooves are cut last
        // and go through both.
        p.Fill(R(0.56f, 0.44f, 0.76f, 0.55f, 0.03f));
        foreach (float x in new[] { 0.6f, 0.64f, 0.68f, 0.72f }) p.Cut(Segment(x, 0.46f, x, 0.53f, L * 0.3f));
    }

    static void Smg(IconPainter p)
    {
        p.Fill(Union(R(0.26f, 0.32f, 0.76f, 0.5f, 0.04f), R(0.75f, 0.38f, 0.88f, 0.44f, 0.015f), Grip(0.33f, 0.5f, 0.2f)));
        p.Fill(R(0.52f, 0.5f, 0.6f, 0.78f, 0.02f), S);
        // An open stock made of three lines; the receiver's left edge at x = 0.26 closes the
        // fourth side.
        p.Fill(Union(Segment(0.26f, 0.36f, 0.08f, 0.36f, L * 0.8f), Segment(0.08f, 0.36f, 0.08f, 0.52f, L * 0.8f), Segment(0.08f, 0.52f, 0.26f, 0.47f, L * 0.8f)));
        foreach (float x in new[] { 0.62f, 0.67f }) p.Cut(Segment(x, 0.36f, x, 0.46f, L * 0.35f));
    }

    static void BoltRifle(IconPainter p)
    {
        p.Fill(Union(Polygon(0.02f, 0.03f, 0.44f, 0.3f, 0.43f, 0.36f, 0.5f, 0.24f, 0.56f, 0.16f, 0.56f, 0.03f, 0.62f),
            R(0.28f, 0.43f, 0.54f, 0.51f, 0.02f), R(0.52f, 0.445f, 0.97f, 0.475f, 0.01f)));
        p.Fill(Union(R(0.32f, 0.3f, 0.6f, 0.36f, 0.03f), R(0.28f, 0.27f, 0.34f, 0.39f, 0.02f), R(0.56f, 0.27f, 0.63f, 0.39f, 0.02f)), S);
        // The two mounts bridge the space between the scope's lower edge at 0.36 and the
        // receiver's top at 0.43.
        p.Fill(Union(Segment(0.4f, 0.36f, 0.4f, 0.43f, L * 0.5f), Segment(0.52f, 0.36f, 0.52f, 0.43f, L * 0.5f)));
        p.Fill(Union(Segment(0.47f, 0.49f, 0.51f, 0.56f, L * 0.5f), Circle(0.515f, 0.57f, 0.025f)));
    }

    static void ShortRifle(IconPainter p)
    {
        p.Fill(Union(R(0.3f, 0.35f, 0.58f, 0.48f, 0.02f), R(0.32f, 0.3f, 0.58f, 0.35f, 0.01f), R(0.8f, 0.395f, 0.92f, 0.435f, 0.01f),
            R(0.1f, 0.35f, 0.26f, 0.49f, 0.03f), R(0.24f, 0.38f, 0.32f, 0.43f, 0.01f), Grip(0.34f, 0.47f, 0.17f),
            Polygon(0.015f, 0.46f, 0.47f, 0.54f, 0.47f, 0.59f, 0.69f, 0.51f, 0.71f)));
        // The grey handguard overlaps the receiver by 0.02 and the barrel by 0.01, so the three
        // parts stay joined.
        p.Fill(R(0.56f, 0.36f, 0.81f, 0.46f, 0.02f), S);
        foreach (float x in new[] { 0.61f, 0.66f, 0.71f, 0.76f }) p.Cut(Segment(x, 0.385f, x, 0.435f, L * 0.3f));
    }

    static void RotaryGun(IconPainter p)
    {
        p.Fill(Union(R(0.45f, 0.35f, 0.96f, 0.385f, 0.01f), R(0.45f, 0.465f, 0.96f, 0.5f, 0.01f), R(0.6f, 0.33f, 0.65f, 0.52f, 0.01f), R(0.84f, 0.33f, 0.88f, 0.52f, 0.01f)));
        // The middle barrel comes after the white barrels and clamps, so it runs in grey across
        // both clamps. The body painted next covers the left ends of the barrels.
        p.Fill(R(0.45f, 0.405f, 0.93f, 0.445f, 0.01f), S);
        p.Fill(R(0.18f, 0.31f, 0.48f, 0.56f, 0.06f));
        p.Fill(Arc(0.33f, 0.31f, 0.1f, 180f, 360f, L * 0.9f));
        p.Fill(R(0.2f, 0.6f, 0.42f, 0.8f, 0.03f), S);
        p.Fill(Segment(0.38f, 0.6f, 0.42f, 0.55f, L));
        p.Fill(Union(Segment(0.1f, 0.36f, 0.1f, 0.52f, L), Segment(0.1f, 0.44f, 0.18f, 0.44f, L)));
        p.Cut(Segment(0.24f, 0.44f, 0.42f, 0.44f, L * 0.35f));
    }

    static void Bullpup(IconPainter p)
    {
        p.Fill(Union(R(0.16f, 0.36f, 0.72f, 0.53f, 0.05f), R(0.71f, 0.41f, 0.92f, 0.45f, 0.01f), Grip(0.52f, 0.52f, 0.18f), R(0.12f, 0.36f, 0.2f, 0.58f, 0.02f)));
        // The carrying handle: the lower edge of this outline falls into the receiver, whose top
        // is at 0.36, leaving a see-through loop above it.
        p.Fill(Outline(R(0.34f, 0.25f, 0.62f, 0.37f, 0.04f), L * 0.8f));
        p.Fill(R(0.28f, 0.53f, 0.37f, 0.73f, 0.02f), S);
        p.Cut(Segment(0.22f, 0.45f, 0.46f, 0.45f, L * 0.35f));
    }

    static void WoodRifle(IconPainter p)
    {
        // The grey stock is painted first so that the white receiver covers its front end and
        // keeps a clean edge.
        p.Fill(Polygon(0.02f, 0.03f, 0.41f, 0.28f, 0.4f, 0.28f, 0.48f, 0.03f, 0.59f), S);
        p.Fill(Union(R(0.26f, 0.38f, 0.56f, 0.48f, 0.02f), R(0.55f, 0.355f, 0.8f, 0.385f, 0.01f), R(0.74f, 0.41f, 0.97f, 0.44f, 0.01f),
            R(0.88f, 0.34f, 0.9f, 0.41f, 0.005f), Grip(0.33f, 0.48f, 0.16f),
            Polygon(0.015f, 0.46f, 0.48f, 0.54f, 0.48f, 0.6f, 0.6f, 0.63f, 0.76f, 0.55f, 0.78f, 0.5f, 0.62f)));
        p.Fill(R(0.55f, 0.4f, 0.75f, 0.48f, 0.02f), S);
    }

    static void BattleRifle(IconPainter p)
    {
        // The magazine is turned by -8 degrees, counter-clockwise on screen, so its lower end
        // swings towards the muzzle on the right.
        p.Fill(Union(Polygon(0.02f, 0.05f, 0.38f, 0.27f, 0.38f, 0.27f, 0.47f, 0.14f, 0.47f, 0.05f, 0.56f),
            R(0.26f, 0.33f, 0.78f, 0.45f, 0.03f), R(0.3f, 0.44f, 0.56f, 0.5f, 0.02f), R(0.77f, 0.38f, 0.95f, 0.42f, 0.01f),
            R(0.93f, 0.37f, 0.97f, 0.43f, 0.01f), Grip(0.32f, 0.49f, 0.17f), TurnedBox(0.51f, 0.6f, 0.08f, 0.22f, -8f, 0.02f)));
        p.Fill(R(0.3f, 0.295f, 0.74f, 0.33f, 0.01f), S);
        p.Cut(Segment(0.6f, 0.39f, 0.74f, 0.39f, L * 0.35f));
    }
}
