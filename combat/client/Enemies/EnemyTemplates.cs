/*
 * Builds each enemy's model from simple shapes and hands the builders to the asset registry by
 * key. Every builder follows the same path: create an EnemyModelKit under the given parent, make
 * the materials through EnemyShader, add parts to the kit, then return the BaseAI that Finish
 * yields. Some also mark swing trail points or set a capsule before Finish. Positions are model
 * units with y up and the face towards +Z, and the kit is the only state a builder changes, so
 * builders do not depend on one another.
 */
using System.Numerics;
using QM.Platform;
using QM.Toolkit;
using static Quillmarsh.EnemyModelKit;

namespace Quillmarsh;

/// <summary>
/// The enemy templates built in code, registered under "enemy/&lt;name&gt;": one silhouette per kind
/// that reads from the top-down camera (legs, shells, wings over a ground shadow, barrels, jaws), team
/// colour on bands and glowing eyes.
/// </summary>
public static class EnemyTemplates
{
    public const string DummyZombie = "enemy/dummyzombie";

    /// <summary>
    /// Register walks this list, so a new builder is not registered until it has an entry here. The
    /// entries are delegates: loading the class builds no model, and each call makes a new kit.
    /// </summary>
    public static readonly IReadOnlyList<(string Key, Func<Transform?, BaseAI> Build)> All = new (string, Func<Transform?, BaseAI>)[]
    {
        (DummyZombie, BuildDummyZombie),
        ("enemy/zombie", BuildZombie),
        ("enemy/cockroach", BuildCockroach),
        ("enemy/roamingspider", BuildRoamingSpider),
        ("enemy/arachnidwanderer", BuildArachnid),
        ("enemy/stonegolem", BuildStoneGolem),
        ("enemy/charger", BuildCharger),
        ("enemy/mauler", BuildMauler),
        ("enemy/sniper", BuildSniper),
        ("enemy/worm", BuildWorm),
        ("enemy/hopper", BuildHopper),
        ("enemy/gnasher", BuildGnasher),
        ("enemy/lobber", BuildLobber),
        ("enemy/bomber", BuildBomber),
        ("enemy/skypiercer", BuildSkyPiercer),
    };

    /// <summary>
    /// Passes the builder itself, not a finished enemy, so nothing is built by this loop.
    /// </summary>
    public static void Register(AssetRegistry registry)
    {
        foreach (var (key, build) in All)
            registry.RegisterTemplate(key, build);
    }

    /// <summary>
    /// Positive angles carry +Y towards +Z. X(90) therefore lays an upright cylinder or capsule
    /// along the facing direction, and a small positive angle makes a body lean forwards.
    /// </summary>
    static Quaternion X(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);

    /// <summary>
    /// Positive angles carry +Z towards +X.
    /// </summary>
    static Quaternion Y(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>
    /// Positive angles carry +X towards +Y, so a negative angle lowers the outer end of a part on
    /// the +X side.
    /// </summary>
    static Quaternion Z(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// A pair of round glowing eyes, mirrored across the middle; small ones are left off the coarse
    /// model (<paramref name="detail"/>), large ones stay on both.
    /// </summary>
    static void Eyes(EnemyModelKit k, string kind, Vector3 position, float size, bool detail = true) =>
        k.Pair("Eye", Shape.Sphere, EnemyShader.Glow(QMColor.MdYellow600, kind + " eyes"), position, V(size, size, size), detail: detail);

    /// <summary>The training dummy: a hunched, pale-green figure on a round base, arms forward.</summary>
    public static BaseAI BuildDummyZombie(Transform? parent)
    {
        // The kit collects the parts; Finish has to come last because it gives back the completed
        // enemy.
        var k = new EnemyModelKit("Dummy zombie", parent);
        var skin = EnemyShader.Body(QMColor.CustomGreen600, "dummy skin");
        var cloth = EnemyShader.Band(QMColor.CustomPurple800, "dummy cloth");
        var plate = EnemyShader.Body(QMColor.MdGrey500, "dummy base");
        // The centre height is half the thickness, 0.04 against 0.08, so the disc rests on y 0
        // instead of sinking into the floor.
        k.Part("Base", Shape.Cylinder, plate, V(0, 0.04f, 0), V(0.84f, 0.08f, 0.84f));
        k.Part("Legs", Shape.Capsule, cloth, V(0, 0.45f, 0), V(0.8f, 0.8f, 0.8f));
        // The lean of 14 degrees moves the top of the body forwards by about 0.11, which is why
        // the head sits at z 0.2 and not above the legs.
        k.Part("Body", Shape.Capsule, skin, V(0, 1.05f, 0.06f), V(1.1f, 0.9f, 1.1f), X(14));
        k.Part("Head", Shape.Sphere, skin, V(0, 1.6f, 0.2f), V(0.44f, 0.44f, 0.44f));
        // The offset from the head's centre is (0.08, 0.04, 0.2), about 0.22 long. That equals
        // half the head's size, so the eyes sit half sunk in its surface; move them along whenever
        // the head moves or changes size.
        Eyes(k, "dummy", V(0.08f, 1.64f, 0.4f), 0.09f);
        k.Pair("Arm", Shape.Capsule, skin, V(0.3f, 1.25f, 0.35f), V(0.28f, 0.6f, 0.28f), X(78));
        // Sits near the front end of the arm on the +X side: the arm's centre is at z 0.35 and its
        // tilted half length adds about 0.29.
        k.SwingTrailAt(V(0.3f, 1.25f, 0.7f));
        // The second number follows the top of the head, 1.6 plus half of 0.44.
        return k.Finish(0.42f, 1.8f);
    }

    /// <summary>The zombie: a lurching figure with long reaching arms and a torn shirt in its team colour.</summary>
    public static BaseAI BuildZombie(Transform? parent)
    {
        var k = new EnemyModelKit("Zombie", parent);
        var skin = EnemyShader.Body(QMColor.MdGreen400, "zombie skin");
        var shirt = EnemyShader.Band(QMColor.MdBlueGrey600, "zombie shirt");
        var trousers = EnemyShader.Body(QMColor.MdBlueGrey800, "zombie trousers");
        // The negative tilt puts the feet slightly ahead of the hips, against the forward lean of
        // the torso.
        k.Pair("Leg", Shape.Capsule, trousers, V(0.16f, 0.42f, 0), V(0.5f, 0.75f, 0.5f), X(-8));
        k.Part("Torso", Shape.Box, shirt, V(0, 1.05f, 0.12f), V(0.7f, 0.75f, 0.42f), X(22));
        // The head is shifted to x 0.05 and rolled by 12 degrees so that the figure looks crooked;
        // the z of 0.38 follows the torso's forward lean.
        k.Part("Head", Shape.Sphere, skin, V(0.05f, 1.55f, 0.38f), V(0.42f, 0.46f, 0.42f), Z(12));
        Eyes(k, "zombie", V(0.1f, 1.58f, 0.58f), 0.08f);
        // At 85 degrees the arm is almost level and ends near z 0.97, just where the hand is
        // centred at z 1.0.
        k.Pair("Arm", Shape.Capsule, skin, V(0.42f, 1.28f, 0.55f), V(0.3f, 0.85f, 0.3f), X(85));
        k.Pair("Hand", Shape.Sphere, skin, V(0.42f, 1.3f, 1.0f), V(0.16f, 0.12f, 0.2f), detail: true);
        // Both trail points repeat the hand position, mirrored by hand in x, since a call takes a
        // single point. Change them together with the arms.
        k.SwingTrailAt(V(0.42f, 1.3f, 1.0f));
        k.SwingTrailAt(V(-0.42f, 1.3f, 1.0f));
        return k.Finish(0.45f, 1.75f, bounce: 0.05f);
    }

    /// <summary>The cockroach: a low, wide oval shell on six legs, long antennae forward.</summary>
    public static BaseAI BuildCockroach(Transform? parent)
    {
        var k = new EnemyModelKit("Cockroach", parent);
        var shell = EnemyShader.Band(QMColor.CustomRed800, "cockroach shell");
        var under = EnemyShader.Body(QMColor.MdOrange800, "cockroach belly");
        var legs = EnemyShader.Body(QMColor.CustomGold800, "cockroach legs");
        k.Part("Shell", Shape.Sphere, shell, V(0, 0.42f, -0.1f), V(1.0f, 0.42f, 1.5f));
        // The shell's top is at 0.63 and the seam reaches 0.65, so only a thin ridge shows above
        // it.
        k.Part("Seam", Shape.Box, EnemyShader.Body(QMColor.MdRed800, "cockroach seam"), V(0, 0.6f, -0.1f), V(0.04f, 0.1f, 1.3f), detail: true);
        k.Part("Belly", Shape.Sphere, under, V(0, 0.3f, -0.05f), V(0.85f, 0.3f, 1.3f));
        k.Part("Head", Shape.Sphere, under, V(0, 0.36f, 0.72f), V(0.5f, 0.32f, 0.4f));
        Eyes(k, "cockroach", V(0.16f, 0.45f, 0.86f), 0.1f);
        // The order of the turns matters. X(70) first lays the antenna forwards, then Y(20) swings
        // it outwards; the other way round, Y would spin the antenna about its own length and it
        // would not splay.
        k.Pair("Antenna", Shape.Capsule, legs, V(0.18f, 0.5f, 1.25f), V(0.06f, 0.9f, 0.06f), Quaternion.Concatenate(X(70), Y(20)), detail: true);
        k.Legs(6, legs, 0.32f, 0.85f, 0.13f, -40f, 80f);
        k.SwingTrailAt(V(0, 0.4f, 0.9f));
        return k.Finish(0.6f, 0.8f, bounce: 0.03f, walkCycle: 0.8f);
    }

    /// <summary>The roaming spider: a small round body on eight long splayed legs.</summary>
    public static BaseAI BuildRoamingSpider(Transform? parent)
    {
        var k = new EnemyModelKit("Roaming spider", parent);
        var body = EnemyShader.Body(QMColor.MdDeepPurple500, "spider body");
        var band = EnemyShader.Band(QMColor.MdPurple300, "spider band");
        // Red, green and blue are all replaced, so only the alpha of MdGrey100 is kept.
        var legs = EnemyShader.Body(QMColor.MdGrey100 with { R = 0.2f, G = 0.18f, B = 0.25f }, "spider legs");
        k.Part("Abdomen", Shape.Sphere, body, V(0, 0.55f, -0.35f), V(0.7f, 0.6f, 0.8f));
        // Rises to 0.895 over an abdomen that ends at 0.85, so the team colour shows from above.
        // With detail off it stays on the coarse model too.
        k.Part("Stripe", Shape.Sphere, band, V(0, 0.72f, -0.35f), V(0.5f, 0.35f, 0.72f), detail: false);
        k.Part("Head", Shape.Sphere, body, V(0, 0.5f, 0.2f), V(0.45f, 0.4f, 0.45f));
        Eyes(k, "spider", V(0.1f, 0.6f, 0.4f), 0.09f);
        k.Legs(8, legs, 0.55f, 1.2f, 0.09f, -60f, 120f);
        k.SwingTrailAt(V(0, 0.5f, 0.5f));
        return k.Finish(0.55f, 0.9f, bounce: 0.06f, walkCycle: 0.7f);
    }

    /// <summary>The arachnid: a spider carrying a plasma barrel on its back.</summary>
    public static BaseAI BuildArachnid(Transform? parent)
    {
        var k = new EnemyModelKit("Arachnid wanderer", parent);
        var body = EnemyShader.Body(QMColor.MdBlueGrey600, "arachnid body");
        var band = EnemyShader.Band(QMColor.CustomBlue800, "arachnid band");
        var metal = EnemyShader.Body(QMColor.MdGrey500, "arachnid barrel");
        k.Part("Abdomen", Shape.Sphere, body, V(0, 0.7f, -0.3f), V(0.9f, 0.7f, 1.0f));
        // The disc is 0.95 wide around an abdomen 0.9 wide and 1.0 long, so it shows along the
        // flanks and stays inside at the front and back.
        k.Part("Band", Shape.Cylinder, band, V(0, 0.7f, -0.3f), V(0.95f, 0.16f, 0.95f));
        // Laid along z, the barrel ends at 0.25 + 0.6 = 0.85. The muzzle starts at 0.84, so the
        // two overlap slightly and leave no gap.
        k.Part("Barrel", Shape.Cylinder, metal, V(0, 1.15f, 0.25f), V(0.22f, 1.2f, 0.22f), X(90));
        k.Part("Muzzle", Shape.Cylinder, EnemyShader.Glow(QMColor.MdLightBlue200, "arachnid muzzle"), V(0, 1.15f, 0.88f), V(0.26f, 0.08f, 0.26f), X(90), detail: true);
        k.Part("Head", Shape.Sphere, body, V(0, 0.6f, 0.35f), V(0.5f, 0.45f, 0.5f));
        Eyes(k, "arachnid", V(0.12f, 0.68f, 0.58f), 0.09f);
        k.Legs(6, body, 0.6f, 1.1f, 0.11f, -50f, 100f);
        return k.Finish(0.6f, 1.3f, bounce: 0.05f);
    }

    /// <summary>The stone golem: a hulking heap of blocks with boulder fists.</summary>
    public static BaseAI BuildStoneGolem(Transform? parent)
    {
        var k = new EnemyModelKit("Stone golem", parent);
        var rock = EnemyShader.Body(QMColor.MdBlueGrey400, "golem rock");
        var dark = EnemyShader.Body(QMColor.MdBlueGrey800, "golem dark rock");
        // One material serves both the chest rune and the eyes, which are boxes here and so do not
        // go through Eyes.
        var rune = EnemyShader.Glow(QMColor.MdAmber500, "golem runes");
        k.Pair("Leg", Shape.Box, dark, V(0.35f, 0.4f, 0), V(0.45f, 0.8f, 0.5f));
        // The torso turns by 4 degrees and the head by 8 the other way, which keeps the blocks
        // from lining up.
        k.Part("Torso", Shape.Box, rock, V(0, 1.35f, 0), V(1.5f, 1.2f, 1.0f), Y(4));
        // The rune's front is at z 0.53. The torso's face is at about 0.5 and its turn brings it
        // to roughly 0.52 at one end of the rune, so the rune stays visible across its whole
        // width.
        k.Part("Rune", Shape.Box, rune, V(0, 1.45f, 0.51f), V(0.5f, 0.25f, 0.04f), detail: true);
        k.Part("Head", Shape.Box, dark, V(0, 2.15f, 0.2f), V(0.55f, 0.45f, 0.5f), Y(-8));
        k.Pair("Eye", Shape.Box, rune, V(0.13f, 2.2f, 0.46f), V(0.1f, 0.06f, 0.04f), detail: true);
        // The tilt drops the outer end of the shoulder on the +X side, towards the fist below it.
        k.Pair("Shoulder", Shape.Box, rock, V(0.95f, 1.75f, 0), V(0.6f, 0.55f, 0.6f), Z(-15));
        k.Pair("Fist", Shape.Sphere, dark, V(1.05f, 0.85f, 0.2f), V(0.7f, 0.7f, 0.7f));
        return k.Finish(0.9f, 2.4f, bounce: 0.03f);
    }

    /// <summary>The charger: a rhino-like wedge on four stubby legs with a great horn.</summary>
    public static BaseAI BuildCharger(Transform? parent)
    {
        var k = new EnemyModelKit("Charger", parent);
        var hide = EnemyShader.Body(QMColor.MdOrange800, "charger hide");
        var plate = EnemyShader.Band(QMColor.MdGrey200, "charger plates");
        var horn = EnemyShader.Body(QMColor.MdAmber100, "charger horn");
        k.Part("Body", Shape.Sphere, hide, V(0, 0.8f, -0.1f), V(1.2f, 0.95f, 1.8f));
        // The negative tilt lifts the front edge by about 0.05, so the plate rises towards the
        // head.
        k.Part("Plate", Shape.Box, plate, V(0, 1.2f, -0.1f), V(0.9f, 0.25f, 1.3f), X(-4));
        k.Part("Head", Shape.Box, hide, V(0, 0.75f, 0.95f), V(0.75f, 0.6f, 0.6f), X(10));
        // At 70 degrees the horn points mostly forwards and ends near z 1.58, which is where the
        // trail point at z 1.6 comes from.
        k.Part("Horn", Shape.Cone, horn, V(0, 0.9f, 1.2f), V(0.3f, 0.8f, 0.3f), X(70));
        Eyes(k, "charger", V(0.3f, 0.9f, 1.15f), 0.1f);
        // The leg rows are not placed evenly about the origin because the body is centred at z
        // -0.1: they stand 0.6 ahead of that centre and 0.55 behind it.
        foreach (var (x, z) in new[] { (0.4f, 0.5f), (-0.4f, 0.5f), (0.4f, -0.65f), (-0.4f, -0.65f) })
            k.Part("Leg", Shape.Cylinder, hide, V(x, 0.3f, z), V(0.32f, 0.6f, 0.32f));
        k.SwingTrailAt(V(0, 0.9f, 1.6f));
        return k.Finish(0.75f, 1.5f, bounce: 0.06f);
    }

    /// <summary>The mauler: a hunched beast with a spiked hump and wide-open jaws.</summary>
    public static BaseAI BuildMauler(Transform? parent)
    {
        var k = new EnemyModelKit("Mauler", parent);
        var fur = EnemyShader.Body(QMColor.CustomPurple600, "mauler fur");
        var spikes = EnemyShader.Band(QMColor.MdGrey200, "mauler spikes");
        var mouth = EnemyShader.Body(QMColor.MdRed800, "mauler mouth");
        var teeth = EnemyShader.Body(QMColor.MdGrey050, "mauler teeth");
        k.Part("Body", Shape.Sphere, fur, V(0, 0.95f, -0.15f), V(1.3f, 1.1f, 1.6f));
        // The spikes stand at z -0.6, -0.25 and 0.1 along the middle of the back, all leaning
        // backwards.
        for (int i = 0; i < 3; i++)
            k.Part("Spike", Shape.Cone, spikes, V(0, 1.4f, -0.6f + i * 0.35f), V(0.22f, 0.5f, 0.22f), X(-20));
        // The jaws tilt in opposite directions, 18 degrees up and 16 down, so the mouth opens by
        // 34 degrees towards the front. The maw fills the gap between them at the back.
        k.Part("Upper jaw", Shape.Box, fur, V(0, 1.05f, 0.9f), V(0.8f, 0.22f, 0.7f), X(-18));
        k.Part("Lower jaw", Shape.Box, fur, V(0, 0.65f, 0.85f), V(0.75f, 0.18f, 0.65f), X(16));
        k.Part("Maw", Shape.Sphere, mouth, V(0, 0.85f, 0.75f), V(0.6f, 0.35f, 0.5f));
        // Turned upside down, so that the points hang from the upper jaw.
        k.Pair("Fang", Shape.Cone, teeth, V(0.25f, 0.92f, 1.15f), V(0.1f, 0.25f, 0.1f), X(180), detail: true);
        Eyes(k, "mauler", V(0.28f, 1.25f, 0.75f), 0.1f);
        k.Pair("Arm", Shape.Capsule, fur, V(0.6f, 0.5f, 0.35f), V(0.45f, 0.7f, 0.45f), X(15));
        k.Pair("Haunch", Shape.Capsule, fur, V(0.5f, 0.45f, -0.6f), V(0.5f, 0.6f, 0.5f));
        k.SwingTrailAt(V(0, 0.9f, 1.3f));
        return k.Finish(0.8f, 1.6f, bounce: 0.07f);
    }

    /// <summary>The sniper: a tall, thin tripod carrying a very long barrel and a glowing scope.</summary>
    public static BaseAI BuildSniper(Transform? parent)
    {
        var k = new EnemyModelKit("Sniper", parent);
        var frame = EnemyShader.Body(QMColor.MdGreen800, "sniper frame");
        var band = EnemyShader.Band(QMColor.MdGreen300, "sniper band");
        var metal = EnemyShader.Body(QMColor.MdGrey500, "sniper barrel");
        // Three legs at equal angles: at 0 degrees one stands in front at z 0.25, at 120 and 240
        // degrees the others stand at x 0.3 and -0.3, z -0.28.
        foreach (float a in new[] { 0f, 120f, 240f })
        {
            float r = a * MathF.PI / 180f;
            // The axis is horizontal and at right angles to the leg's outward direction, so one
            // angle fits all three legs. Turning by -0.35 radians tips the top inwards and the
            // foot outwards: the foot ends about 0.57 from the tripod's middle, the top about
            // 0.13.
            k.Part("Leg", Shape.Capsule, frame, V(MathF.Sin(r) * 0.35f, 0.65f, MathF.Cos(r) * 0.35f - 0.1f), V(0.16f, 1.3f, 0.16f),
                Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(MathF.Cos(r), 0f, -MathF.Sin(r))), -0.35f));
        }
        k.Part("Body", Shape.Capsule, band, V(0, 1.45f, 0), V(0.7f, 0.55f, 0.7f), X(90));
        k.Part("Barrel", Shape.Cylinder, metal, V(0, 1.5f, 1.1f), V(0.12f, 2.0f, 0.12f), X(90));
        // Takes the place of eyes: it is the model's only glowing part, and it stays on the coarse
        // model unless Part's default says otherwise.
        k.Part("Scope", Shape.Sphere, EnemyShader.Glow(QMColor.MdGreen300, "sniper scope"), V(0, 1.7f, 0.3f), V(0.2f, 0.2f, 0.3f));
        return k.Finish(0.5f, 1.9f, bounce: 0.02f);
    }

    /// <summary>The worm: a segmented column rising from a ring of broken ground, a toothed mouth on top.</summary>
    public static BaseAI BuildWorm(Transform? parent)
    {
        var k = new EnemyModelKit("Worm", parent);
        var flesh = EnemyShader.Body(QMColor.MdRed300, "worm flesh");
        var band = EnemyShader.Band(QMColor.MdRed500, "worm bands");
        var ground = EnemyShader.Body(QMColor.MdBlueGrey800, "worm burrow");
        k.Part("Burrow", Shape.Cylinder, ground, V(0, 0.08f, 0), V(1.5f, 0.16f, 1.5f));
        for (int i = 0; i < 5; i++)
        {
            // Heights run from 0.3 to 1.58. The step of 0.32 is smaller than the segment height of
            // 0.42, so neighbours overlap by 0.1 and the column has no gaps.
            float y = 0.3f + i * 0.32f;
            // Even segments are flesh and odd ones bands, giving three and two. The width shrinks
            // from 0.85 to 0.61 while z grows to 0.2, so the column tapers and leans forwards.
            k.Part("Segment", Shape.Sphere, i % 2 == 0 ? flesh : band, V(0, y, 0.05f * i), V(0.85f - i * 0.06f, 0.42f, 0.85f - i * 0.06f));
        }
        k.Part("Mouth", Shape.Cylinder, EnemyShader.Glow(QMColor.MdOrange300, "worm mouth"), V(0, 1.75f, 0.25f), V(0.45f, 0.12f, 0.45f), X(-20));
        for (int i = 0; i < 6; i++)
        {
            // Steps of 60 degrees; the loop stops before i = 6, which would land on the first
            // tooth again. The ring is centred on z 0.25 like the mouth, so both must move
            // together.
            float a = MathF.Tau * i / 6f;
            k.Part("Tooth", Shape.Cone, EnemyShader.Body(QMColor.MdGrey050, "worm teeth"), V(MathF.Cos(a) * 0.25f, 1.8f, 0.25f + MathF.Sin(a) * 0.25f), V(0.1f, 0.3f, 0.1f), detail: true);
        }
        return k.Finish(0.65f, 1.9f, bounce: 0f);
    }

    /// <summary>The hopper: a squat frog-like body on huge folded hind legs.</summary>
    public static BaseAI BuildHopper(Transform? parent)
    {
        var k = new EnemyModelKit("Hopper", parent);
        // The three replaced channels set the whole hue; MdLightBlue200 contributes only its
        // alpha.
        var skin = EnemyShader.Body(QMColor.MdLightBlue200 with { R = 0.3f, G = 0.62f, B = 0.7f }, "hopper skin");
        var band = EnemyShader.Band(QMColor.MdBlue500, "hopper back");
        k.Part("Body", Shape.Sphere, skin, V(0, 0.6f, 0), V(1.0f, 0.75f, 1.1f));
        // Ends at 1.025 against the body's 0.975, so the band shows from above as a patch on the
        // back.
        k.Part("Back", Shape.Sphere, band, V(0, 0.8f, -0.1f), V(0.75f, 0.45f, 0.85f));
        k.Pair("Thigh", Shape.Sphere, skin, V(0.55f, 0.45f, -0.35f), V(0.45f, 0.55f, 0.85f), X(-25));
        k.Pair("Foot", Shape.Box, skin, V(0.6f, 0.08f, 0.05f), V(0.3f, 0.1f, 0.6f));
        // At 0.22 the eyes are a large part of the silhouette, so they are kept on the coarse
        // model.
        Eyes(k, "hopper", V(0.28f, 1.0f, 0.35f), 0.22f, detail: false);
        k.Part("Throat", Shape.Sphere, EnemyShader.Body(QMColor.MdAmber100, "hopper throat"), V(0, 0.45f, 0.45f), V(0.55f, 0.35f, 0.35f), detail: true);
        // The largest bounce passed by any builder in this class.
        return k.Finish(0.6f, 1.2f, bounce: 0.18f);
    }

    /// <summary>The gnasher: a huge round head that is mostly jaws and teeth, on short legs.</summary>
    public static BaseAI BuildGnasher(Transform? parent)
    {
        var k = new EnemyModelKit("Gnasher", parent);
        var hide = EnemyShader.Body(QMColor.MdDeepOrange600, "gnasher hide");
        var band = EnemyShader.Band(QMColor.MdAmber300, "gnasher crest");
        var teeth = EnemyShader.Body(QMColor.MdGrey050, "gnasher teeth");
        // The upper jaw tips up at the front and the lower one tips down, which opens the mouth
        // around the gullet.
        k.Part("Upper jaw", Shape.Sphere, hide, V(0, 1.1f, 0.1f), V(1.4f, 0.8f, 1.5f), X(-10));
        k.Part("Lower jaw", Shape.Sphere, hide, V(0, 0.55f, 0.2f), V(1.3f, 0.45f, 1.4f), X(8));
        k.Part("Gullet", Shape.Sphere, EnemyShader.Body(QMColor.MdRed800, "gnasher gullet"), V(0, 0.8f, 0.45f), V(1.0f, 0.4f, 0.9f));
        k.Part("Crest", Shape.Box, band, V(0, 1.55f, -0.1f), V(0.25f, 0.3f, 1.1f));
        for (int i = 0; i < 7; i++)
        {
            // Angles run from -70 to 68 degrees in steps of 23, an arc of teeth across the front
            // and none at the back.
            float a = (-70f + i * 23f) * MathF.PI / 180f;
            // The arc has radius 0.6 around z 0.25, so the middle tooth stands near z 0.85. The
            // half turn makes the teeth point down.
            k.Part("Tooth", Shape.Cone, teeth, V(MathF.Sin(a) * 0.6f, 0.95f, 0.25f + MathF.Cos(a) * 0.6f), V(0.12f, 0.3f, 0.12f), X(180));
        }
        Eyes(k, "gnasher", V(0.4f, 1.4f, 0.55f), 0.16f, detail: false);
        k.Pair("Leg", Shape.Capsule, hide, V(0.45f, 0.25f, -0.3f), V(0.4f, 0.45f, 0.4f));
        k.SwingTrailAt(V(0, 0.8f, 1.0f));
        return k.Finish(0.8f, 1.6f, bounce: 0.1f);
    }

    /// <summary>The lobber: a squat body under a fat mortar tube pointing skywards.</summary>
    public static BaseAI BuildLobber(Transform? parent)
    {
        var k = new EnemyModelKit("Lobber", parent);
        var body = EnemyShader.Body(QMColor.MdGreen600, "lobber body");
        var band = EnemyShader.Band(QMColor.MdYellow800, "lobber band");
        var acid = EnemyShader.Glow(QMColor.MdGreen300, "lobber acid");
        k.Part("Body", Shape.Sphere, body, V(0, 0.55f, 0), V(1.2f, 0.8f, 1.2f));
        // The tube leans backwards, and its upper end lies near y 1.57, z -0.2. The acid disc is
        // placed just there with the same tilt, so it closes the opening; change both together.
        k.Part("Tube", Shape.Cylinder, band, V(0, 1.15f, -0.05f), V(0.55f, 0.9f, 0.55f), X(-20));
        k.Part("Acid", Shape.Cylinder, acid, V(0, 1.6f, -0.2f), V(0.45f, 0.05f, 0.45f), X(-20));
        Eyes(k, "lobber", V(0.25f, 0.7f, 0.52f), 0.12f);
        k.Legs(4, body, 0.35f, 0.9f, 0.15f, -30f, 60f);
        return k.Finish(0.65f, 1.6f, bounce: 0.04f);
    }

    /// <summary>The bomber: a flier with broad wings and a bomb slung underneath, high over its shadow.</summary>
    public static BaseAI BuildBomber(Transform? parent)
    {
        var k = new EnemyModelKit("Bomber", parent);
        var body = EnemyShader.Body(QMColor.MdBlueGrey800, "bomber body");
        var wing = EnemyShader.Band(QMColor.CustomBlue600, "bomber wings");
        var bomb = EnemyShader.Body(QMColor.MdGrey200 with { R = 0.15f, G = 0.15f, B = 0.17f }, "bomber bomb");
        // The parts are modelled around y 0.2, and the bomb even reaches below zero, so the flying
        // height is not in these numbers. The flier flag tells Finish that this is a flying enemy.
        k.Part("Body", Shape.Capsule, body, V(0, 0.2f, 0), V(0.9f, 1.4f, 0.9f), X(90));
        // The wing's inner end starts near x 0.21, inside the body's half width of 0.45, so the
        // tilt opens no gap at the root.
        k.Pair("Wing", Shape.Box, wing, V(0.95f, 0.3f, -0.05f), V(1.5f, 0.06f, 0.75f), Z(-10));
        k.Part("Tail", Shape.Box, wing, V(0, 0.3f, -0.75f), V(0.7f, 0.05f, 0.35f));
        k.Part("Bomb", Shape.Sphere, bomb, V(0, -0.2f, 0.05f), V(0.45f, 0.45f, 0.55f));
        k.Part("Fuse", Shape.Sphere, EnemyShader.Glow(QMColor.MdOrange500, "bomber fuse"), V(0, 0.0f, 0.3f), V(0.12f, 0.12f, 0.12f));
        Eyes(k, "bomber", V(0.15f, 0.35f, 0.65f), 0.1f);
        // Only the two fliers call this. Its 4.5 is far larger than the 0.9 passed to Finish, so
        // the model's size is no guide to it.
        k.Capsule(0.7f, 4.5f);
        return k.Finish(0.75f, 0.9f, flier: true, bounce: 0.15f);
    }

    /// <summary>The sky piercer: a needle-bodied flier on four dragonfly wings with a long stinger.</summary>
    public static BaseAI BuildSkyPiercer(Transform? parent)
    {
        var k = new EnemyModelKit("Sky piercer", parent);
        var body = EnemyShader.Body(QMColor.CustomGreen800, "piercer body");
        var wing = EnemyShader.Band(QMColor.MdLightBlue200, "piercer wings");
        k.Part("Thorax", Shape.Sphere, body, V(0, 0.2f, 0.25f), V(0.55f, 0.5f, 0.7f));
        // Runs from z -1.35 to -0.05 and so reaches into the thorax, which begins at -0.1.
        k.Part("Tail", Shape.Capsule, body, V(0, 0.2f, -0.7f), V(0.3f, 1.3f, 0.3f), X(90));
        // Points forwards and ends at z 1.05, well clear of the thorax, whose front is at 0.6.
        k.Part("Stinger", Shape.Cone, EnemyShader.Glow(QMColor.MdGreen300, "piercer stinger"), V(0, 0.2f, 0.6f), V(0.18f, 0.9f, 0.18f), X(90));
        // On the +X side this wing sweeps forwards and the hind wing backwards, which keeps the
        // pairs apart when seen from above.
        k.Pair("Wing", Shape.Box, wing, V(0.75f, 0.4f, 0.35f), V(1.3f, 0.03f, 0.32f), Y(-12));
        k.Pair("Hind wing", Shape.Box, wing, V(0.65f, 0.38f, -0.05f), V(1.1f, 0.03f, 0.28f), Y(14));
        Eyes(k, "piercer", V(0.2f, 0.32f, 0.5f), 0.16f, detail: false);
        k.Capsule(0.6f, 4.5f);
        return k.Finish(0.6f, 0.7f, flier: true, bounce: 0.12f);
    }
}
