/*
 * Builds the rooms in code and registers each builder under its asset key, so a set is made when
 * its template is run with a parent transform. A builder calls Room for the root object, set
 * component, shell and light, and gets back an empty model. It adds its props there and then calls
 * Props, which turns them into one mesh; guns and the soldier are separate objects attached to the
 * set afterwards. The floor's top is at y = 0, the back wall stands at positive z and the front of
 * the scene lies toward negative z.
 */
using System.Numerics;
using QM.Platform;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Client;

/// <summary>
/// The main menu's backdrop sets, small rooms built in code: a floor, walls, props and a light with
/// its ambient terms, each room in its own hue of the palette. The base set is a slate hangar; the
/// shop is a warm store room; the armoury and the combat briefing room hold the soldier with the
/// equipped gun; the upgrade lab glows in violet. The menu's camera looks at the origin from the front.
/// </summary>
public static class BackdropSets
{
    public const string DefaultSet = "set/defaultset";
    public const string ShopSet = "set/shoppageset";
    public const string EquipmentSet = "set/equipmentpageset";
    public const string CombatSet = "set/specialoffer";
    public const string UpgradeSet = "set/upgradepageset";

    /// <summary>
    /// Register lists the same keys one by one, so a new set has to be added in both places.
    /// </summary>
    public static readonly string[] Keys = { DefaultSet, ShopSet, EquipmentSet, CombatSet, UpgradeSet };

    /// <summary>
    /// Stores only the builders. Each run of a template makes new objects, which suits
    /// SetController: it destroys a set when popping it and creates one by key when showing it.
    /// </summary>
    public static void Register(AssetRegistry assets)
    {
        assets.RegisterTemplate(DefaultSet, p => Hangar(p));
        assets.RegisterTemplate(ShopSet, p => Store(p));
        assets.RegisterTemplate(EquipmentSet, p => Armoury(p));
        assets.RegisterTemplate(CombatSet, p => Briefing(p));
        assets.RegisterTemplate(UpgradeSet, p => Lab(p));
    }

    /// <summary>The room every set stands in: floor with a lighter inlay, back wall with a skirting, two side walls, the light.</summary>
    static (BaseSet Set, ProceduralModel Props) Room(Transform? parent, string key, Color floor, Color wall, Color trim, Color light, (Color Sky, Color Horizon, Color Ground) ambient) =>
        Room<BaseSet>(parent, key, floor, wall, trim, light, ambient);

    /// <summary>The room with a set component of type <typeparamref name="T"/> on its root.</summary>
    internal static (T Set, ProceduralModel Props) Room<T>(Transform? parent, string key, Color floor, Color wall, Color trim, Color light, (Color Sky, Color Horizon, Color Ground) ambient) where T : BaseSet, new()
    {
        // The root is named after the key; SetController.CurrentName reads this name back to tell
        // which set is showing.
        var root = new SceneObject(key, parent);
        var set = root.AddComponent<T>();
        // Box takes a centre and full sizes: the floor is 0.1 thick around y = -0.05, so its top
        // is at 0. The inlay reaches up to 0.015 and the skirting stands out to z = 2.99 before
        // the wall's face at 3.1, which keeps their visible faces off the surfaces behind them.
        var shell = new ProceduralModel()
            .Box(new Vector3(0, -0.05f, 1.5f), new Vector3(9f, 0.1f, 9f), floor)
            .Box(new Vector3(0, 0.005f, 0.2f), new Vector3(3.2f, 0.02f, 3.2f), Mix(floor, trim, 0.35f))
            .Box(new Vector3(0, 2.5f, 3.2f), new Vector3(9f, 5f, 0.2f), wall)
            .Box(new Vector3(0, 0.15f, 3.05f), new Vector3(9f, 0.3f, 0.12f), trim)
            .Box(new Vector3(0, 3.4f, 3.05f), new Vector3(9f, 0.08f, 0.1f), trim)
            .Box(new Vector3(-3.4f, 2.5f, 1f), new Vector3(0.2f, 5f, 6f), Mix(wall, Color.Black, 0.15f))
            .Box(new Vector3(3.4f, 2.5f, 1f), new Vector3(0.2f, 5f, 6f), Mix(wall, Color.Black, 0.15f));
        ProceduralModel.Attach(root.Transform, "Room", shell.Build(key + "-room"), LitShader.Material(Color.White, key + "-room"));

        var sun = new SceneObject("Light", root.Transform);
        // With the set at the origin, the target point is also the light's direction: downward and
        // toward the back wall, so the faces seen from the front are lit.
        sun.Transform.LookAt(new Vector3(0.35f, -1f, 0.55f));
        var l = sun.AddComponent<Light>();
        l.Color = light;
        l.Intensity = 1.15f;
        root.AddComponent<ApplyLighting>(a =>
        {
            a.light = l;
            a.ambientConfig = AmbientConfig.FromGradient(ambient.Sky, ambient.Horizon, ambient.Ground, 0.3f, name: key + "-ambient");
        });
        // The returned model is empty and attached to nothing; its pieces appear only once the
        // builder passes it to Props.
        return (set, new ProceduralModel());
    }

    /// <summary>
    /// Call it after the last piece has been added, since the mesh is built from what the model
    /// holds at this moment. A model without pieces attaches no object.
    /// </summary>
    internal static void Props(BaseSet set, ProceduralModel props, string key)
    {
        if (props.PieceCount > 0)
            ProceduralModel.Attach(set.Transform, "Props", props.Build(key + "-props"), LitShader.Material(Color.White, key + "-props"));
    }

    /// <summary>
    /// Linear blend per channel: t = 0 gives a, t = 1 gives b, and a channel going from 0.2 to 0.6
    /// at t = 0.35 becomes 0.34. The result is opaque whatever alpha the inputs have, and t is not
    /// clamped.
    /// </summary>
    internal static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);

    static BaseSet Hangar(Transform? parent)
    {
        var (set, props) = Room(parent, DefaultSet, QMColor.MdBlueGrey800, QMColor.MdBlueGrey600, QMColor.MdAmber500,
            new Color(1f, 0.95f, 0.86f), (QMColor.MdBlueGrey400, QMColor.MdBlueGrey600, QMColor.MdBlueGrey800));
        Crate(props, new Vector3(-1.9f, 0, 2.2f), 0.9f, QMColor.CustomGreen800);
        // Its base height of 0.9 is the size of the crate below, so the two stack; change them
        // together.
        Crate(props, new Vector3(-1.9f, 0.9f, 2.3f), 0.6f, QMColor.CustomGreen600);
        Crate(props, new Vector3(2f, 0, 2.3f), 0.8f, QMColor.MdBlueGrey400);
        // hazard stripes on the back wall
        for (int i = -3; i <= 3; i++)
            props.Box(new Vector3(i * 0.7f, 0.6f, 3.08f), new Vector3(0.3f, 0.5f, 0.04f), QMColor.MdAmber500, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f));
        Props(set, props, DefaultSet);
        return set;
    }

    static BaseSet Store(Transform? parent)
    {
        var (set, props) = Room(parent, ShopSet, QMColor.CustomGold800, QMColor.MdOrange800, QMColor.MdAmber300,
            new Color(1f, 0.88f, 0.7f), (QMColor.MdAmber300, QMColor.MdOrange300, QMColor.CustomGold800));
        // shelves along the back wall, stocked with boxes in the tier colours
        for (int shelf = 0; shelf < 3; shelf++)
        {
            // The boards sit at 0.6, 1.5 and 2.4. A 0.45 crate on one ends well below the next.
            float y = 0.6f + shelf * 0.9f;
            props.Box(new Vector3(0, y, 2.85f), new Vector3(5.4f, 0.08f, 0.6f), QMColor.MdBlueGrey800);
            for (int i = 0; i < 6; i++)
            {
                // Each shelf starts two tiers further on, so the crates above one another differ:
                // the first column gets 0, 2 and 4. The modulo keeps the cast within 0 to 6; the
                // last crate of the top shelf is (5 + 4) % 7 = 2.
                var tier = QMColor.ButtonBackgroundColor(QMColor.ButtonColorForEquipmentTier((QM.Data.Equipment.EquipmentTier)((i + shelf * 2) % 7)));
                // The 0.04 is half the board's thickness, which puts the crate on the board and
                // not in its middle.
                Crate(props, new Vector3(-2.25f + i * 0.9f, y + 0.04f, 2.85f), 0.45f, tier);
            }
        }
        // the counter in front
        props.Box(new Vector3(0, 0.5f, 0.9f), new Vector3(3.2f, 1f, 0.7f), QMColor.MdOrange800)
             .Box(new Vector3(0, 1.03f, 0.9f), new Vector3(3.4f, 0.06f, 0.8f), QMColor.CustomGold600);
        // 1.06 is the top of the counter's slab (centre 1.03 plus half of 0.06); the coins must
        // follow if the counter's height changes.
        Coins(props, new Vector3(-0.8f, 1.06f, 0.85f));
        Coins(props, new Vector3(0.9f, 1.06f, 0.95f));
        Props(set, props, ShopSet);
        return set;
    }

    static BaseSet Armoury(Transform? parent)
    {
        // Uses the generic Room so that the root carries an EquipmentPageSet, the type a caller
        // can then ask for by this key.
        var (set, props) = Room<EquipmentPageSet>(parent, EquipmentSet, QMColor.MdBlueGrey800, QMColor.CustomGreen800, QMColor.MdGreen300,
            new Color(0.92f, 1f, 0.9f), (QMColor.MdGreen300, QMColor.MdBlueGrey600, QMColor.MdBlueGrey800));
        // a weapon rack on each side of the soldier
        foreach (float x in new[] { -2.1f, 2.1f })
        {
            props.Box(new Vector3(x, 1.3f, 2.95f), new Vector3(1.6f, 2.2f, 0.15f), QMColor.MdBlueGrey600);
            for (int i = 0; i < 3; i++)
                props.Box(new Vector3(x, 0.7f + i * 0.65f, 2.85f), new Vector3(1.4f, 0.05f, 0.12f), QMColor.MdGreen300);
        }
        props.Box(new Vector3(0, 0.05f, 0.3f), new Vector3(1.6f, 0.1f, 1.6f), QMColor.MdBlueGrey600);
        Props(set, props, EquipmentSet);
        for (int i = 0; i < 4; i++)
        {
            // Takes every second name from index 1 and wraps at the end of the list: with five
            // names the picks are 1, 3, 0 and 2. The list must hold at least one name, as the
            // modulo divides by its count.
            var gun = WeaponModels.Instantiate(WeaponModels.Names[(i * 2 + 1) % WeaponModels.Names.Count], set.Transform);
            // The first two guns go to the left rack and the others to the right, each pair at
            // heights 1.0 and 1.65. Both x values lie 0.5 to the left of their rack's centre.
            gun.Transform.LocalPosition = new Vector3(i < 2 ? -2.6f : 1.6f, 1.0f + (i % 2) * 0.65f, 2.75f);
            // The quarter turn brings the model's z axis onto x, along the back wall.
            gun.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            gun.Transform.LocalScale = new Vector3(1.4f);
        }
        // Stands at y = 0.1, the top of the plinth added above.
        Soldier(set.Transform, new Vector3(0, 0.1f, 0.3f), 0.35f);
        return set;
    }

    static BaseSet Briefing(Transform? parent)
    {
        var (set, props) = Room(parent, CombatSet, QMColor.CustomBlue800, QMColor.MdBlue900, QMColor.MdLightBlue200,
            new Color(0.86f, 0.92f, 1f), (QMColor.MdBlue300, QMColor.MdBlueGrey600, QMColor.CustomBlue800));
        // the map screen on the back wall with its glowing grid
        props.Box(new Vector3(0, 2.2f, 3.05f), new Vector3(4.2f, 2.2f, 0.1f), QMColor.MdBlueGrey800);
        // The grid lines reach from z = 2.98 to 3.0, where the screen's front face begins, so they
        // lie on it instead of inside it.
        for (int i = 0; i < 5; i++)
            props.Box(new Vector3(-1.6f + i * 0.8f, 2.2f, 2.99f), new Vector3(0.03f, 2f, 0.02f), QMColor.MdBlue300);
        for (int i = 0; i < 3; i++)
            props.Box(new Vector3(0, 1.5f + i * 0.7f, 2.99f), new Vector3(4f, 0.03f, 0.02f), QMColor.MdBlue300);
        props.Ball(new Vector3(0.8f, 2.5f, 2.97f), new Vector3(0.22f, 0.22f, 0.04f), QMColor.MdRed300);
        Crate(props, new Vector3(-2.1f, 0, 1.8f), 0.8f, QMColor.CustomGreen800);
        Crate(props, new Vector3(2.2f, 0, 2f), 0.7f, QMColor.MdBlueGrey600);
        Props(set, props, CombatSet);
        Soldier(set.Transform, new Vector3(0, 0, 0.4f), -0.3f);
        return set;
    }

    static BaseSet Lab(Transform? parent)
    {
        var (set, props) = Room(parent, UpgradeSet, QMColor.CustomPurple800, QMColor.MdDeepPurple500, QMColor.MdPurple300,
            new Color(0.95f, 0.88f, 1f), (QMColor.MdPurple300, QMColor.MdDeepPurple300, QMColor.CustomPurple800));
        // consoles along the back wall and a core on its pedestal in the middle
        foreach (float x in new[] { -2.2f, -1.1f, 1.1f, 2.2f })
        {
            props.Box(new Vector3(x, 0.55f, 2.7f), new Vector3(0.9f, 1.1f, 0.6f), QMColor.MdBlueGrey800)
                 .Box(new Vector3(x, 1.2f, 2.8f), new Vector3(0.8f, 0.5f, 0.05f), QMColor.MdPurple100);
        }
        // A column's position is its foot, followed by height and radius. The thin column
        // therefore starts at y = 0.5, on top of the pedestal, and rises to 0.85 beneath the ball.
        props.Column(new Vector3(0, 0, 0.8f), 0.5f, 0.55f, QMColor.MdBlueGrey600)
             .Ball(new Vector3(0, 1.25f, 0.8f), new Vector3(0.7f, 0.7f, 0.7f), QMColor.MdPurple300)
             .Column(new Vector3(0, 0.5f, 0.8f), 0.35f, 0.12f, QMColor.MdDeepPurple300);
        Props(set, props, UpgradeSet);
        return set;
    }

    /// <summary>
    /// The position is the middle of the crate's underside, so callers pass the height of the
    /// surface it stands on. The two crossed bands are only on the face toward negative z, which
    /// the camera sees, and stand out 0.015 from it; a crate turned around would look plain.
    /// </summary>
    internal static void Crate(ProceduralModel m, Vector3 floorAt, float size, Color color)
    {
        m.Box(floorAt + new Vector3(0, size / 2, 0), new Vector3(size), color)
         .Box(floorAt + new Vector3(0, size / 2, -size / 2 - 0.005f), new Vector3(size * 0.9f, size * 0.12f, 0.02f), Mix(color, Color.Black, 0.35f))
         .Box(floorAt + new Vector3(0, size / 2, -size / 2 - 0.005f), new Vector3(size * 0.12f, size * 0.9f, 0.02f), Mix(color, Color.Black, 0.35f));
    }

    static void Coins(ProceduralModel m, Vector3 at)
    {
        // Coins 0.045 high at steps of 0.05 leave a thin gap, so the pile reads as single coins.
        for (int i = 0; i < 4; i++)
            m.Column(at + new Vector3(0, i * 0.05f, 0), 0.045f, 0.13f, QMColor.CustomGold600);
    }

    /// <summary>The menu's soldier on its spot, facing the camera and turned by <paramref name="turn"/> radians.</summary>
    public static MenuSoldier Soldier(Transform parent, Vector3 at, float turn)
    {
        var root = new SceneObject("Soldier", parent);
        root.Transform.LocalPosition = at;
        // The figure's front is its positive z side, where the hands are placed; the half turn
        // points it at the camera, and the turn is added to that.
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + turn);
        root.Transform.LocalScale = new Vector3(1.25f);
        var body = new SceneObject("Body", root.Transform);
        ProceduralModel.Attach(body.Transform, "Figure", SoldierTemplate.Figure(), LitShader.Material(Color.White, "menu-soldier"));
        var animator = body.AddComponent<Animator>();
        SoldierAnimations.Rifle.Install(animator);
        var hand = new SceneObject("RightHand", body.Transform);
        // Hand positions are in the body's space and grow with the root's scale: 1.05 becomes
        // about 1.31 above the soldier's spot.
        hand.Transform.LocalPosition = new Vector3(0.3f, 1.05f, 0.42f);
        var pistol = new SceneObject("PistolOffset", hand.Transform);
        var left = ProceduralModel.Attach(body.Transform, "LeftHand", MeshFactory.Sphere(0.07f, 6, 8), LitShader.Material(QMColor.MdBlueGrey800, "menu-glove"));
        left.Transform.LocalPosition = new Vector3(-0.3f, 0.95f, 0.25f);
        // Added last, because it needs the animator and the hand transforms made above. Weapon
        // root and pistol offset are one and the same transform, so moving one moves the other.
        return root.AddComponent<MenuSoldier>(s =>
        {
            s.anim = animator;
            s.playerWeaponRoot = pistol.Transform;
            s.pistolOffset = pistol.Transform;
            s.leftHand = left.Transform;
            s.pistolAnimOverride = SoldierAnimations.Pistol;
            s.animController = SoldierAnimations.Rifle;
        });
    }
}
