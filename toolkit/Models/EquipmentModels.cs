/*
 * Registers a template for each weapon, armour and implant and for the dog; a template assembles
 * its scene objects when it is called with a parent. Wrap is the common path: it creates a root
 * with an "Adjust" object below it, lets a delegate build the content there, measures the vertices
 * through Bounds and Collect, and records a scale and an offset on a PBRModel. The values are just
 * recorded here; ModelViewer.Place later puts them on the "Adjust" transform. Armour and implants
 * pass through Built first, which keeps body and accent geometry apart so that PBRModel.SetAccent
 * can recolour the accents alone.
 */
using System.Numerics;
using QM.Data.Equipment;
using QM.Platform;
using QM.Rules;

namespace QM.Toolkit;

/// <summary>
/// The previewable models of every equipment piece under "pbrmodel/&lt;asset name&gt;", built in code
/// from the platform's primitives and lit by the game's lit shader. Each carries a
/// <see cref="PBRModel"/> that scales and centres it to fill the viewer's unit sphere. The weapons
/// are the soldier's own guns (with their <see cref="PlayerWeapon"/>), the dogs the combat dog.
/// </summary>
public static class EquipmentModels
{
    /// <summary>
    /// Forms both the template keys and the names of the root objects that Wrap creates.
    /// </summary>
    public const string KeyPrefix = "pbrmodel/";

    /// <summary>
    /// Body parts carry these as vertex colours, and Built gives the body a white material, so the
    /// shader's product of the two leaves them unchanged. Accent parts use Color.White instead, to
    /// take their whole colour from the material.
    /// </summary>
    static readonly Color Plate = QMColor.MdBlueGrey600;
    static readonly Color Dark = QMColor.MdBlueGrey800;
    static readonly Color Light = QMColor.MdBlueGrey400;
    static readonly Color Cloth = QMColor.CustomGreen800;
    static readonly Color Brass = QMColor.CustomGold600;
    static readonly Color Chip = QMColor.CustomBlue800;

    /// <summary>Every model key the equipment resolvers name.</summary>
    public static IEnumerable<string> ResolverKeys() => EquipmentResolver.RegisteredTypes
        .Select(t => EquipmentResolver.ResolverForType(t).PBRModelAssetKey(new EquipmentResolverContext(new EquipmentPiece { Type = t }, 0f)))
        .Distinct();

    /// <summary>
    /// Needs no model to exist yet: the lambdas below hold the building work, and Builders hands
    /// out delegates without running them.
    /// </summary>
    public static void Register(AssetRegistry assets)
    {
        foreach (var gun in WeaponModels.Names)
        {
            string name = gun;
            assets.RegisterTemplate(KeyPrefix + name, parent => Wrap(parent, name, t => WeaponModels.Instantiate(name, t).SceneObject, rotate: true));
        }
        // The name in each pair becomes the template key after the prefix, so "implant_air" is
        // registered as "pbrmodel/implant_air".
        foreach (var (name, build) in Builders())
        {
            var b = build;
            assets.RegisterTemplate(KeyPrefix + name, parent => Built(parent, name, b));
        }
        RegisterDog(assets);
    }

    /// <summary>The dog pets' model: the combat dog, idling, sized for the viewer.</summary>
    public static void RegisterDog(AssetRegistry assets) =>
        assets.RegisterTemplate(DogModel.ModelViewerKey, parent =>
        {
            // Wrap runs its build delegate before it returns, so the captured variable is already
            // filled when it is copied to the model on the line after the call.
            Animator? animator = null;
            var model = Wrap(parent, "pet_dog", t => (animator = DogModel.Instantiate(t)).SceneObject, rotate: true);
            model.animator = animator;
            return model;
        });

    /// <summary>A model root with <paramref name="build"/>'s object under its adjustable part, sized to fill a unit sphere.</summary>
    static PBRModel Wrap(Transform? parent, string name, Func<Transform, SceneObject> build, bool rotate)
    {
        // The content hangs below "Adjust" rather than directly below the root, so the viewer can
        // scale and shift it without touching the root's own transform.
        var root = new SceneObject(KeyPrefix + name, parent);
        var adjust = new SceneObject("Adjust", root.Transform);
        // The content has to be complete before Bounds runs, since parts added later would not
        // count towards the scale.
        var content = build(adjust.Transform);
        var (center, radius) = Bounds(content);
        // Brings the measured radius to 0.8, which leaves a margin inside the unit sphere: a
        // radius of 1.6 gives a scale of 0.5. A radius of almost zero keeps scale 1 instead of
        // dividing by it.
        float scale = radius > 1e-4f ? 0.8f / radius : 1f;
        var model = root.AddComponent<PBRModel>();
        model.transformer = adjust.Transform;
        model.scaleAdjustment = scale;
        // The position is applied after the scale, so the centre must be scaled too. With centre
        // (0, 0.7, 0) and scale 0.5 the offset is (0, -0.35, 0), which brings the scaled centre
        // exactly to the origin.
        model.positionAdjustment = -center * scale;
        // True makes ModelViewer.Place add a quarter turn to the yaw. Guns and the dog ask for it,
        // while the models from Built do not.
        model.shouldRotate = rotate;
        return model;
    }

    /// <summary>The centre and radius of a sphere around every mesh of the object, in its parent's space.</summary>
    static (Vector3 Center, float Radius) Bounds(SceneObject content)
    {
        var points = new List<Vector3>();
        // Starting from the identity while still applying the content's own local transform gives
        // points in the space of "Adjust", where the scale and offset will act.
        Collect(content.Transform, Matrix4x4.Identity, points);
        // Without any vertex Aggregate would throw, so an empty object counts as a unit sphere at
        // the origin and gets scale 0.8.
        if (points.Count == 0) return (Vector3.Zero, 1f);
        var min = points.Aggregate(Vector3.Min);
        var max = points.Aggregate(Vector3.Max);
        // The centre is that of the axis-aligned box, and the radius is the distance to the
        // farthest vertex. Points at x = 0 and x = 2 give centre 1 and radius 1.
        var center = (min + max) / 2;
        return (center, points.Max(p => Vector3.Distance(p, center)));
    }

    /// <summary>
    /// Walks the hierarchy depth first and appends to the caller's list, carrying the accumulated
    /// matrix down to each child.
    /// </summary>
    static void Collect(Transform t, Matrix4x4 parentToRoot, List<Vector3> points)
    {
        // System.Numerics transforms row vectors, so the leftmost matrix acts first: scale, then
        // rotation, then translation, then the parent's matrix. Another order would move the parts
        // and falsify the measured size.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        var toRoot = local * parentToRoot;
        // An object without a mesh adds no points, but its children are still visited, as plain
        // grouping objects need.
        if (t.SceneObject.GetComponent<MeshFilter>()?.Mesh is { } mesh)
            foreach (var v in mesh.Vertices) points.Add(Vector3.Transform(v, toRoot));
        foreach (var c in t.Children) Collect(c, toRoot, points);
    }

    /// <summary>A model of a body in vertex colours and accent parts in one tier-tinted material.</summary>
    static PBRModel Built(Transform? parent, string name, Action<ProceduralModel, ProceduralModel> build)
    {
        var body = new ProceduralModel();
        var accent = new ProceduralModel();
        // The delegate must fill both models before the mesh is built and the accent pieces are
        // counted below.
        build(body, accent);
        // Created anew for each model, so tinting one by its tier leaves others of the same name
        // alone. The blue shows until SetAccent replaces it.
        var accentMaterial = LitShader.Material(QMColor.MdBlue500, "accent-" + name);
        var model = Wrap(parent, name, t =>
        {
            // One holder above body and accent lets Wrap measure both together, so they share one
            // scale and stay aligned.
            var holder = new SceneObject("model", t);
            ProceduralModel.Attach(holder.Transform, "body", body.Build(name), LitShader.Material(Color.White, "model-" + name));
            if (accent.PieceCount > 0) ProceduralModel.Attach(holder.Transform, "accent", accent.Build(name + "-accent"), accentMaterial);
            return holder;
        }, rotate: false);
        model.accentMaterials.Add(accentMaterial);
        return model;
    }

    /// <summary>
    /// These three take degrees and return a rotation about Y, Z or X. In a product such as
    /// Pitch(45) * Yaw(45) the right-hand rotation is applied first.
    /// </summary>
    static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
    static Quaternion Roll(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
    static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);

    /// <summary>
    /// Each delegate receives the body first and the accent second. A new entry should paint its
    /// accent pieces white, because any other vertex colour would be multiplied into the tier's
    /// colour.
    /// </summary>
    static IEnumerable<(string, Action<ProceduralModel, ProceduralModel>)> Builders() => new (string, Action<ProceduralModel, ProceduralModel>)[]
    {
        ("armor_light_recon", (b, a) => { Vest(b, a, heavy: false); a.Box(new(0, 1.12f, -0.2f), new(0.5f, 0.08f, 0.06f), Color.White); a.Ball(new(0, 0.7f, -0.2f), new(0.16f, 0.16f, 0.06f), Color.White); }),
        ("armor_light_swift", (b, a) => { Vest(b, a, heavy: false); Chevron(a, 0.78f); Chevron(a, 0.58f); }),
        ("armor_heavy_vampiric", (b, a) => { Vest(b, a, heavy: true); a.Ball(new(0, 0.62f, -0.24f), new(0.2f, 0.2f, 0.08f), Color.White); a.Box(new(0, 0.76f, -0.24f), new(0.1f, 0.1f, 0.06f), Color.White, Roll(45)); }),
        ("armor_heavy_siege", (b, a) => { Vest(b, a, heavy: true); for (int i = -1; i <= 1; i++) a.Box(new(i * 0.14f, 0.84f, -0.24f), new(0.09f, 0.12f, 0.06f), Color.White); a.Box(new(0, 0.62f, -0.24f), new(0.42f, 0.3f, 0.06f), Color.White); }),
        ("armor_energy_deflective", (b, a) => { Vest(b, a, heavy: false); Halo(a); a.Add(MeshFactory.Cylinder(0.5f, 1f, 6), Color.White, Matrix4x4.CreateScale(0.3f, 0.05f, 0.3f) * Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.7f, -0.22f)); }),
        ("armor_energy_scorcher", (b, a) => { Vest(b, a, heavy: false); Halo(a); a.Ball(new(0, 0.62f, -0.22f), new(0.2f, 0.24f, 0.08f), Color.White); a.Ball(new(0, 0.8f, -0.22f), new(0.1f, 0.16f, 0.06f), Color.White); }),
        ("implant_melee", (b, a) => { Implant(b); a.Box(new(0, 0.14f, 0), new(0.08f, 0.06f, 0.7f), Color.White, Yaw(45)); a.Box(new(0, 0.14f, 0), new(0.3f, 0.07f, 0.08f), Color.White, Yaw(45)); }),
        ("implant_ranged", (b, a) => { Implant(b); a.Ball(new(0, 0.14f, 0), new(0.14f, 0.1f, 0.14f), Color.White); for (int i = 0; i < 4; i++) a.Box(Vector3.Transform(new Vector3(0.26f, 0.14f, 0), Yaw(i * 90)), new(0.14f, 0.06f, 0.05f), Color.White, Yaw(i * 90)); }),
        ("implant_boss", (b, a) => { Implant(b); a.Box(new(0, 0.12f, 0.05f), new(0.5f, 0.06f, 0.18f), Color.White); for (int i = -1; i <= 1; i++) a.Box(new(i * 0.18f, 0.16f, -0.1f), new(0.08f, 0.14f, 0.08f), Color.White, Roll(i * 12)); }),
        ("implant_minion", (b, a) => { Implant(b); for (int i = -1; i <= 1; i++) a.Ball(new(i * 0.2f, 0.14f, i == 0 ? -0.08f : 0.06f), new(0.14f, 0.14f, 0.14f), Color.White); }),
        ("implant_ground", (b, a) => { Implant(b); a.Box(new(0, 0.1f, 0), new(0.4f, 0.4f, 0.4f), Color.White, Pitch(45) * Yaw(45)); }),
        ("implant_air", (b, a) => { Implant(b); for (int i = 0; i < 2; i++) { a.Box(new(-0.12f, 0.13f, i * 0.2f - 0.1f), new(0.28f, 0.06f, 0.07f), Color.White, Yaw(35)); a.Box(new(0.12f, 0.13f, i * 0.2f - 0.1f), new(0.28f, 0.06f, 0.07f), Color.White, Yaw(-35)); } }),
    };

    /// <summary>A vest standing on the ground, front towards −z (the viewer's camera).</summary>
    static void Vest(ProceduralModel b, ProceduralModel a, bool heavy)
    {
        b.Box(new(0, 0.7f, 0), new(0.72f, 0.9f, 0.36f), Cloth);
        b.Box(new(-0.24f, 1.22f, 0), new(0.16f, 0.16f, 0.34f), Cloth);
        b.Box(new(0.24f, 1.22f, 0), new(0.16f, 0.16f, 0.34f), Cloth);
        b.Column(new(0, 1.1f, 0), 0.08f, 0.16f, Dark);
        b.Box(new(0, 0.34f, 0), new(0.76f, 0.1f, 0.4f), Dark);
        // Centred at z = -0.2 and 0.06 deep, the chest plate reaches from -0.17 to -0.23. It sinks
        // slightly into the body, whose front is at -0.18, so no gap shows.
        b.Box(new(0, 0.72f, -0.2f), new(0.56f, 0.6f, 0.06f), heavy ? Plate : Light);
        // The step of 2 visits just -1 and 1, giving one pouch on each side.
        for (int i = -1; i <= 1; i += 2) b.Box(new(i * 0.26f, 0.42f, -0.22f), new(0.14f, 0.16f, 0.06f), Brass);
        if (heavy)
        {
            b.Ball(new(-0.46f, 1.12f, 0), new(0.34f, 0.26f, 0.42f), Plate);
            b.Ball(new(0.46f, 1.12f, 0), new(0.34f, 0.26f, 0.42f), Plate);
            // Slightly larger than the shoulder balls in height and depth (0.28 against 0.26, 0.44
            // against 0.42), so the tinted strip stands out from the surface.
            a.Box(new(-0.46f, 1.12f, 0), new(0.08f, 0.28f, 0.44f), Color.White);
            a.Box(new(0.46f, 1.12f, 0), new(0.08f, 0.28f, 0.44f), Color.White);
        }
        else a.Box(new(0, 0.34f, -0.21f), new(0.78f, 0.06f, 0.04f), Color.White);
    }

    static void Chevron(ProceduralModel a, float y)
    {
        // The left bar falls towards the middle and the right bar rises away from it, so the pair
        // forms a V with its tip down. At z = -0.24 it stands proud of the chest plate.
        a.Box(new(-0.1f, y, -0.24f), new(0.26f, 0.06f, 0.05f), Color.White, Roll(-30));
        a.Box(new(0.1f, y, -0.24f), new(0.26f, 0.06f, 0.05f), Color.White, Roll(30));
    }

    /// <summary>The energy armours' field emitters: a ring of glowing nodes about the chest.</summary>
    static void Halo(ProceduralModel a)
    {
        for (int i = 0; i < 10; i++)
        {
            // Ten steps of 36 degrees close the circle. Its radius of 0.62 clears the vest's half
            // width of 0.36, and it also enlarges the bounds, so these armours are scaled down
            // more.
            var at = Vector3.Transform(new Vector3(0.62f, 0, 0), Yaw(i * 36)) + new Vector3(0, 0.78f, 0);
            a.Ball(at, new(0.09f, 0.09f, 0.09f), Color.White);
        }
    }

    /// <summary>A flat chip with pins on its four sides, lying face up.</summary>
    static void Implant(ProceduralModel b)
    {
        b.Box(new(0, 0, 0), new(0.9f, 0.12f, 0.9f), Chip);
        // The dark inlay's top lies at y = 0.09, above the chip's own at 0.06, which is why the
        // implants' accent parts sit higher still.
        b.Box(new(0, 0.07f, 0), new(0.66f, 0.04f, 0.66f), Dark);
        for (int i = -2; i <= 2; i++)
        {
            // Places five pins per side at -0.32, -0.16, 0, 0.16 and 0.32. Their inner ends at
            // 0.44 reach just under the chip's edge at 0.45; the long side of the box switches
            // from z to x for the left and right rows.
            float t = i * 0.16f;
            b.Box(new(t, -0.02f, 0.52f), new(0.06f, 0.04f, 0.16f), Brass);
            b.Box(new(t, -0.02f, -0.52f), new(0.06f, 0.04f, 0.16f), Brass);
            b.Box(new(0.52f, -0.02f, t), new(0.16f, 0.04f, 0.06f), Brass);
            b.Box(new(-0.52f, -0.02f, t), new(0.16f, 0.04f, 0.06f), Brass);
        }
    }
}
