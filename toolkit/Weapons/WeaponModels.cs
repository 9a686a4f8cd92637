/*
 * Turns a gun's name into a scene object with a mesh and three hold points. Register ties each
 * asset key to Instantiate, which settles the name, asks Model for the mesh and points, and hangs
 * them under a new root. Model picks the builder method for the name; the builder adds primitives
 * to a ProceduralModel and returns the points that fit them. Results stay in a dictionary behind a
 * lock, so all objects of one gun share a mesh, and altering that mesh would change every one of
 * them.
 */
using System.Numerics;
using QM.Platform;

namespace QM.Toolkit;

/// <summary>
/// The nine guns the soldier can carry, built in code under "pbrmodel/&lt;name&gt;pw". Each model lies
/// along +z with its origin at the grip; it carries a <see cref="PlayerWeapon"/> with the right-hand
/// offset, the left-hand rest and the muzzle tip. Each gun has its own outline (a pistol, a pump gun,
/// a boxy SMG, a scoped bolt rifle, three rifles, a carbine and a six-barrelled rotary gun) in the
/// palette's metal, wood and tan.
/// </summary>
public static class WeaponModels
{
    /// <summary>
    /// Both parts go into the registered key and into the root object's name, so "p350" becomes
    /// "pbrmodel/p350pw" in both places.
    /// </summary>
    public const string KeyPrefix = "pbrmodel/";
    public const string KeySuffix = "pw";

    /// <summary>The asset names of the guns, as the equipment rules name them.</summary>
    public static readonly IReadOnlyList<string> Names = new[] { "p350", "m590a1", "ump", "hunter85", "mk18", "m134", "cx8", "akm", "scar" };

    /// <summary>
    /// These colours are copied into the vertex colours when a gun is built, so one entry sets the
    /// look of every piece that names it.
    /// </summary>
    static readonly Color Metal = QMColor.MdBlueGrey800;
    static readonly Color Steel = QMColor.MdBlueGrey600;
    static readonly Color Bright = QMColor.MdBlueGrey400;
    static readonly Color Wood = QMColor.CustomGold800;
    static readonly Color DarkWood = QMColor.MdOrange800;
    static readonly Color Tan = QMColor.MdAmber300;
    static readonly Color Olive = QMColor.CustomGreen800;
    static readonly Color Glass = QMColor.MdLightBlue200;
    static readonly Color Brass = QMColor.CustomGold600;

    /// <summary>
    /// Keys compare by exact case. An entry is added only after its mesh is complete, so a builder
    /// that throws leaves nothing behind and the next call tries again.
    /// </summary>
    static readonly Dictionary<string, (Mesh Mesh, GunPoints Points)> built = new(StringComparer.Ordinal);
    /// <summary>
    /// Held during the whole build, not just the lookup: a second caller waits and then finds the
    /// finished entry instead of building the same gun again.
    /// </summary>
    static readonly object gate = new();

    /// <summary>Where the hands and the muzzle sit on a model, in its own space.</summary>
    public readonly record struct GunPoints(Vector3 RightHand, Vector3 LeftHand, Vector3 Muzzle, PlayerWeaponAnimOverride Hold);

    public static string AssetKey(string name) => KeyPrefix + name + KeySuffix;

    /// <summary>Registers a template for every gun.</summary>
    public static void Register(AssetRegistry assets)
    {
        foreach (var name in Names)
        {
            string gun = name;
            // The callback holds only the name; the mesh is made the first time a gun of that name
            // is instantiated, and later calls reuse it.
            assets.RegisterTemplate(AssetKey(gun), parent => Instantiate(gun, parent));
        }
    }

    /// <summary>A new object of the named gun under <paramref name="parent"/>; an unknown name gives the pistol.</summary>
    public static PlayerWeapon Instantiate(string name, Transform? parent)
    {
        // Replacing the name here, before it is used, keeps the mesh, the root's name and the
        // material name in agreement. The match is case-sensitive, so "AKM" also ends up as
        // "p350".
        if (!Names.Contains(name)) name = Names[0];
        var (mesh, points) = Model(name);
        var root = new SceneObject(AssetKey(name), parent);
        // The material is plain white because the pieces bring their own colours in the mesh. The
        // model hangs under the root without an offset, so mesh coordinates and hold points share
        // one space.
        ProceduralModel.Attach(root.Transform, "model", mesh, LitShader.Material(Color.White, "gun-" + name));
        var weapon = root.AddComponent<PlayerWeapon>();
        weapon.rightHandOffset = Point(root, "RightHandOffset", points.RightHand);
        weapon.leftHandPosition = Point(root, "LeftHandPosition", points.LeftHand);
        weapon.muzzleTip = Point(root, "MuzzleTip", points.Muzzle);
        weapon.animationOverride = points.Hold;
        return weapon;
    }

    /// <summary>The mesh and hold points of a gun, built once.</summary>
    public static (Mesh Mesh, GunPoints Points) Model(string name)
    {
        lock (gate)
        {
            if (built.TryGetValue(name, out var cached)) return cached;
            var m = new ProceduralModel();
            // The last arm serves "scar" as well as any name without an arm of its own. A new gun
            // therefore needs an entry in Names and an arm here, or it comes out as the battle
            // rifle.
            var points = name switch
            {
                "p350" => Pistol(m),
                "m590a1" => PumpGun(m),
                "ump" => Smg(m),
                "hunter85" => BoltRifle(m),
                "mk18" => ShortRifle(m),
                "m134" => RotaryGun(m),
                "cx8" => Carbine(m),
                "akm" => WoodRifle(m),
                _ => BattleRifle(m),
            };
            var result = (m.Build("gun-" + name), points);
            built[name] = result;
            return result;
        }
    }

    /// <summary>
    /// Sets the local position, so the point keeps its place on the gun when the root is moved,
    /// turned or attached to a hand.
    /// </summary>
    static Transform Point(SceneObject root, string name, Vector3 at)
    {
        var so = new SceneObject(name, root.Transform);
        so.Transform.LocalPosition = at;
        return so.Transform;
    }

    /// <summary>
    /// A positive angle turns +y towards +z and so lowers the front end of a piece lying along z; a
    /// negative angle swings the lower end of an upright piece forward.
    /// </summary>
    static Quaternion Tilt(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);

    // the grip at the origin, leaning back; shared by every gun
    static void Grip(ProceduralModel m, Color color, float lean = 15f) =>
        m.Box(new Vector3(0, -0.06f, -0.01f), new Vector3(0.045f, 0.13f, 0.06f), color, Tilt(-lean));

    /// <summary>
    /// Fits the space just in front of the grip at the origin; the pistol, the pump gun and the
    /// bolt rifle use it.
    /// </summary>
    static void Trigger(ProceduralModel m) =>
        m.Box(new Vector3(0, -0.02f, 0.05f), new Vector3(0.02f, 0.05f, 0.05f), Steel);

    /// <summary>
    /// The slide ends at z = 0.17, where the muzzle tube starts; that tube ends at 0.20 and the
    /// muzzle point sits 0.01 beyond it. The left hand goes just below the right one, and this is
    /// the only builder that asks for the pistol hold.
    /// </summary>
    static GunPoints Pistol(ProceduralModel m)
    {
        m.Box(new Vector3(0, 0.04f, 0.06f), new Vector3(0.05f, 0.05f, 0.22f), Metal);      // slide
        m.Box(new Vector3(0, 0.005f, 0.05f), new Vector3(0.045f, 0.03f, 0.17f), Steel);    // frame
        m.Tube(new Vector3(0, 0.04f, 0.17f), 0.03f, 0.012f, Bright);                        // muzzle
        m.Box(new Vector3(0, 0.07f, 0.15f), new Vector3(0.012f, 0.012f, 0.012f), Brass);   // front sight
        Grip(m, Metal, 12f);
        Trigger(m);
        return new(new(0, 0, 0.02f), new(0, -0.05f, 0.02f), new(0, 0.04f, 0.21f), PlayerWeaponAnimOverride.Pistol);
    }

    /// <summary>
    /// The barrel starts at 0.18 and is 0.5 long, which gives the muzzle point at 0.68. The left
    /// hand shares the pump's z of 0.38, so move the two together.
    /// </summary>
    static GunPoints PumpGun(ProceduralModel m)
    {
        m.Box(new Vector3(0, 0.03f, 0.08f), new Vector3(0.06f, 0.07f, 0.22f), Metal);      // receiver
        m.Tube(new Vector3(0, 0.05f, 0.18f), 0.5f, 0.022f, Steel);                         // barrel
        m.Tube(new Vector3(0, 0.005f, 0.18f), 0.42f, 0.018f, Metal);                       // tube magazine
        m.Box(new Vector3(0, 0.0f, 0.38f), new Vector3(0.07f, 0.055f, 0.14f), DarkWood);   // pump
        m.Box(new Vector3(0, 0.0f, -0.17f), new Vector3(0.05f, 0.09f, 0.3f), DarkWood, Tilt(8f)); // stock
        m.Box(new Vector3(0, -0.01f, -0.33f), new Vector3(0.055f, 0.13f, 0.03f), Metal);   // butt pad
        Grip(m, DarkWood);
        Trigger(m);
        return new(new(0, 0, 0.02f), new(0, -0.01f, 0.38f), new(0, 0.05f, 0.68f), PlayerWeaponAnimOverride.None);
    }

    /// <summary>
    /// The left hand holds the magazine, at the very centre of its box. The barrel stub leaves the
    /// receiver's front face at 0.26 and ends at the muzzle point, 0.36.
    /// </summary>
    static GunPoints Smg(ProceduralModel m)
    {
        m.Box(new Vector3(0, 0.04f, 0.1f), new Vector3(0.07f, 0.09f, 0.32f), Metal);       // boxy receiver
        m.Tube(new Vector3(0, 0.05f, 0.26f), 0.1f, 0.016f, Steel);                         // barrel stub
        m.Box(new Vector3(0, -0.08f, 0.16f), new Vector3(0.04f, 0.17f, 0.05f), Steel, Tilt(6f)); // straight magazine
        m.Box(new Vector3(0, 0.1f, 0.08f), new Vector3(0.03f, 0.025f, 0.2f), Bright);      // rail
        m.Box(new Vector3(0.03f, 0.05f, -0.14f), new Vector3(0.012f, 0.012f, 0.2f), Steel); // folding stock, two struts
        m.Box(new Vector3(-0.03f, 0.05f, -0.14f), new Vector3(0.012f, 0.012f, 0.2f), Steel);
        // This plate spans z from -0.25 to -0.23, so both struts, which end at -0.24, finish
        // inside it.
        m.Box(new Vector3(0, 0.03f, -0.24f), new Vector3(0.07f, 0.09f, 0.02f), Metal);
        Grip(m, Metal);
        return new(new(0, 0, 0.02f), new(0, -0.08f, 0.16f), new(0, 0.05f, 0.36f), PlayerWeaponAnimOverride.None);
    }

    /// <summary>
    /// The barrel runs from the origin to 0.86, the muzzle point, while the fore-stock stops at
    /// 0.43 and leaves the front half bare.
    /// </summary>
    static GunPoints BoltRifle(ProceduralModel m)
    {
        m.Box(new Vector3(0, 0.0f, 0.12f), new Vector3(0.055f, 0.06f, 0.62f), Wood);        // long fore-stock
        m.Box(new Vector3(0, -0.01f, -0.2f), new Vector3(0.05f, 0.1f, 0.3f), Wood, Tilt(10f)); // butt
        m.Tube(new Vector3(0, 0.04f, 0.0f), 0.86f, 0.014f, Metal);                         // long thin barrel
        m.Tube(new Vector3(0, 0.11f, -0.05f), 0.3f, 0.026f, Metal);                        // scope
        m.Tube(new Vector3(0, 0.11f, 0.25f), 0.015f, 0.03f, Glass);                        // scope lens
        // Column takes the foot of the cylinder, not its centre: from 0.06 the mounts reach 0.09,
        // just inside the scope, whose underside is at 0.084.
        m.Column(new Vector3(0, 0.06f, 0.05f), 0.03f, 0.01f, Steel);                       // scope mounts
        m.Column(new Vector3(0, 0.06f, -0.02f), 0.03f, 0.01f, Steel);
        m.Box(new Vector3(0.045f, 0.045f, 0.0f), new Vector3(0.05f, 0.012f, 0.012f), Bright); // bolt handle
        m.Ball(new Vector3(0.07f, 0.045f, 0.0f), new Vector3(0.022f, 0.022f, 0.022f), Bright);
        Grip(m, Wood, 25f);
        Trigger(m);
        return new(new(0, 0, 0.02f), new(0, -0.01f, 0.32f), new(0, 0.04f, 0.86f), PlayerWeaponAnimOverride.None);
    }

    /// <summary>
    /// The barrel length counts from z = 0.2, partly inside the handguard. The muzzle point is the
    /// caller's to set: ShortRifle passes 0.3 and therefore returns 0.5.
    /// </summary>
    static void AssaultBody(ProceduralModel m, Color body, Color furniture, float barrel)
    {
        m.Box(new Vector3(0, 0.04f, 0.08f), new Vector3(0.055f, 0.075f, 0.26f), body);     // receiver
        m.Box(new Vector3(0, 0.045f, 0.3f), new Vector3(0.06f, 0.06f, 0.2f), furniture);   // handguard
        m.Tube(new Vector3(0, 0.05f, 0.2f), barrel, 0.013f, Steel);                        // barrel
        m.Box(new Vector3(0, 0.095f, 0.14f), new Vector3(0.025f, 0.02f, 0.34f), Bright);   // top rail
    }

    /// <summary>
    /// Three overlapping boxes go down in equal steps while their forward offset grows with the
    /// square of i: 0, 0.018 and 0.072. The tilt grows by 12 degrees a piece, so the lower ends
    /// follow the bend towards the muzzle.
    /// </summary>
    static void CurvedMagazine(ProceduralModel m, Color color, float z)
    {
        for (int i = 0; i < 3; i++)
            m.Box(new Vector3(0, -0.03f - 0.045f * i, z + 0.018f * i * i), new Vector3(0.032f, 0.05f, 0.055f), color, Tilt(-12f * i));
    }

    static GunPoints ShortRifle(ProceduralModel m)
    {
        AssaultBody(m, Metal, Olive, 0.3f);
        CurvedMagazine(m, Metal, 0.13f);
        m.Box(new Vector3(0, 0.12f, 0.06f), new Vector3(0.035f, 0.04f, 0.07f), Steel);     // red-dot sight
        m.Box(new Vector3(0, 0.04f, -0.13f), new Vector3(0.04f, 0.04f, 0.16f), Steel);     // buffer tube
        m.Box(new Vector3(0, 0.02f, -0.22f), new Vector3(0.05f, 0.1f, 0.08f), Olive);      // collapsible stock
        Grip(m, Metal);
        return new(new(0, 0, 0.02f), new(0, 0.0f, 0.3f), new(0, 0.05f, 0.5f), PlayerWeaponAnimOverride.None);
    }

    /// <summary>
    /// The left hand takes the carry handle on top rather than a handguard, and the grip stands
    /// upright with no lean. The muzzle point lies on the axis of the barrel cluster, not on any
    /// single barrel.
    /// </summary>
    static GunPoints RotaryGun(ProceduralModel m)
    {
        m.Box(new Vector3(0, 0.04f, 0.05f), new Vector3(0.14f, 0.14f, 0.22f), Metal);      // housing
        for (int i = 0; i < 6; i++)
        {
            // Six steps of 60 degrees place neighbouring barrels 0.035 apart, the same as the
            // circle's radius. At 0.022 thick they stay separate; a thicker barrel needs a wider
            // circle.
            float a = i * MathF.PI / 3f;
            m.Tube(new Vector3(MathF.Cos(a) * 0.035f, 0.04f + MathF.Sin(a) * 0.035f, 0.16f), 0.5f, 0.011f, Steel);
        }
        // A radius of 0.055 encloses the whole cluster, whose outer edge is 0.035 + 0.011 = 0.046
        // from the axis.
        m.Tube(new Vector3(0, 0.04f, 0.6f), 0.025f, 0.055f, Bright);                       // barrel clamp
        m.Tube(new Vector3(0, 0.04f, 0.3f), 0.025f, 0.055f, Bright);
        m.Box(new Vector3(0.1f, -0.06f, -0.02f), new Vector3(0.09f, 0.14f, 0.16f), Olive); // ammo box
        m.Box(new Vector3(0, 0.14f, 0.04f), new Vector3(0.025f, 0.05f, 0.16f), Steel);     // carry handle
        m.Box(new Vector3(0.055f, 0.0f, 0.0f), new Vector3(0.04f, 0.04f, 0.06f), Brass);   // feed chute
        Grip(m, Metal, 0f);
        return new(new(0, 0, 0.02f), new(0, 0.14f, 0.04f), new(0, 0.04f, 0.66f), PlayerWeaponAnimOverride.None);
    }

    /// <summary>
    /// The muzzle point follows the barrel, 0.22 + 0.26 = 0.48, at the barrel's own height of
    /// 0.045. The left hand sits at the underside of the handguard, at the middle of its length.
    /// </summary>
    static GunPoints Carbine(ProceduralModel m)
    {
        m.Box(new Vector3(0, 0.04f, 0.1f), new Vector3(0.045f, 0.06f, 0.26f), Steel);      // slim receiver
        m.Tube(new Vector3(0, 0.045f, 0.22f), 0.26f, 0.012f, Metal);                       // barrel
        m.Box(new Vector3(0, 0.04f, 0.3f), new Vector3(0.05f, 0.045f, 0.12f), Metal);      // short handguard
        m.Box(new Vector3(0, -0.06f, 0.14f), new Vector3(0.028f, 0.11f, 0.045f), Metal);   // short magazine
        m.Box(new Vector3(0, 0.08f, -0.12f), new Vector3(0.012f, 0.012f, 0.22f), Steel);   // skeleton stock
        m.Box(new Vector3(0, 0.0f, -0.12f), new Vector3(0.012f, 0.012f, 0.22f), Steel, Tilt(-10f));
        m.Box(new Vector3(0, 0.04f, -0.23f), new Vector3(0.04f, 0.1f, 0.02f), Metal);
        Grip(m, Steel);
        return new(new(0, 0, 0.02f), new(0, 0.02f, 0.3f), new(0, 0.045f, 0.48f), PlayerWeaponAnimOverride.None);
    }

    /// <summary>
    /// The barrel ends at 0.2 + 0.36 = 0.56, the muzzle point. The gas tube runs above it and stops
    /// at 0.42, short of the front sight at 0.45.
    /// </summary>
    static GunPoints WoodRifle(ProceduralModel m)
    {
        m.Box(new Vector3(0, 0.035f, 0.08f), new Vector3(0.05f, 0.07f, 0.26f), Metal);     // receiver
        m.Box(new Vector3(0, 0.035f, 0.3f), new Vector3(0.055f, 0.055f, 0.18f), Wood);     // wooden handguard
        m.Tube(new Vector3(0, 0.075f, 0.22f), 0.2f, 0.012f, Steel);                        // gas tube
        m.Tube(new Vector3(0, 0.04f, 0.2f), 0.36f, 0.012f, Metal);                         // barrel
        CurvedMagazine(m, DarkWood, 0.12f);
        m.Box(new Vector3(0, -0.005f, -0.18f), new Vector3(0.045f, 0.085f, 0.28f), Wood, Tilt(12f)); // wooden stock
        m.Box(new Vector3(0, 0.095f, 0.45f), new Vector3(0.012f, 0.03f, 0.012f), Steel);   // front sight post
        Grip(m, Wood);
        return new(new(0, 0, 0.02f), new(0, 0.0f, 0.3f), new(0, 0.04f, 0.56f), PlayerWeaponAnimOverride.None);
    }

    /// <summary>
    /// Here the flash hider sets the muzzle point: the barrel ends at 0.54, where the hider starts,
    /// and its 0.05 brings the tip to 0.59. Lengthening the barrel means moving both.
    /// </summary>
    static GunPoints BattleRifle(ProceduralModel m)
    {
        m.Box(new Vector3(0, 0.05f, 0.12f), new Vector3(0.065f, 0.09f, 0.36f), Tan);       // tall upper
        m.Box(new Vector3(0, 0.0f, 0.06f), new Vector3(0.05f, 0.04f, 0.2f), Metal);        // lower
        m.Tube(new Vector3(0, 0.05f, 0.3f), 0.24f, 0.015f, Metal);                         // barrel
        m.Tube(new Vector3(0, 0.05f, 0.54f), 0.05f, 0.022f, Steel);                        // flash hider
        m.Box(new Vector3(0, -0.06f, 0.14f), new Vector3(0.032f, 0.1f, 0.05f), Metal, Tilt(-6f)); // magazine
        m.Box(new Vector3(0, 0.115f, 0.12f), new Vector3(0.025f, 0.02f, 0.3f), Metal);     // rail
        m.Box(new Vector3(0, 0.03f, -0.18f), new Vector3(0.05f, 0.09f, 0.24f), Tan);       // folding stock
        m.Box(new Vector3(0, 0.02f, -0.3f), new Vector3(0.055f, 0.12f, 0.025f), Metal);
        Grip(m, Metal);
        return new(new(0, 0, 0.02f), new(0, 0.02f, 0.3f), new(0, 0.05f, 0.59f), PlayerWeaponAnimOverride.None);
    }
}
