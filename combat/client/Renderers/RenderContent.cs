/*
 * Registers the meshes and materials that the simulation renderers look up by key, and builds them
 * from primitives, vertex lists and computed pixels. Register is the entry point: it pairs keys
 * with builder functions through Solid and Soft, which create the material at once but leave the
 * mesh to Template, where it is built on first use. Solid shapes are put together with
 * ProceduralModel, while flat patches come from Blob and, like the beam, pass through Build, which
 * makes them two-sided. Random shapes use generators with fixed seeds, so each build of a mesh
 * gives the same result.
 */
using System.Numerics;
using QM.Platform;
using QM.Runtime;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// The meshes and materials the simulation renderers draw, built in code in the palette and
/// registered under their fixed keys: a template with a mesh filter for every mesh key, a material
/// for every material key. Solid things (drops, gibs, rocks, shards) carry their colours in the
/// vertices and use the lit shader; glows, beams, sprays, decals and trails are soft-edged and
/// transparent, tinted per instance by the renderers.
/// </summary>
public static class RenderContent
{
    /// <summary>
    /// The beam's keys have the same form as those DropMeshKey and DropMaterialKey produce, so a
    /// drop named "beam" would land on them.
    /// </summary>
    public const string BeamMaterial = "drop/beam_drop_mat", BeamMesh = "drop/beam_drop_mesh";
    public const string GlowMaterial = "drop/glow_mat", GlowMesh = "drop/glow_mesh";
    public const string GibMaterial = "gore/gib1_mat", GibMesh = "gore/gib1_mesh";
    public const string SprayMaterial = "gore/splattercloud1_mat", SprayMesh = "gore/splattercloud_mesh";
    public const string RockMaterial = "projectile/rock_mat", RockMesh = "projectile/rock_mesh";
    public const string AcidBallMaterial = "projectile/acidball_mat", AcidBallMesh = "projectile/acidball_mesh";
    public const string FootstepMaterial = "effect_visual/footstep_mat", FootstepMesh = "effect_visual/footstep_mesh";
    public const string SplatMaterial = "effect_visual/acidballsplat_mat", SplatMesh = "effect_visual/acidballsplat_mesh";
    public const string ShardMaterial = "effect_visual/rockshard_mat", ShardMesh = "effect_visual/rockshard_mesh";
    public const string SlimeMaterial = "effect_area/slime_mat", SlimeMesh = "effect_area/slime_mesh";
    /// <summary>
    /// Trails have a material but no mesh here; each key also names the texture made for it.
    /// </summary>
    public const string BasicTrailMaterial = "effect_visual/basic_trail", SmokeTrailMaterial = "effect_visual/smoke_trail";
    public const string PetKey = "pet/dog";

    /// <summary>The drop models by the file-name part of their type.</summary>
    public static readonly IReadOnlyList<string> DropNames = new[]
    {
        "credits", "gold", "energy", "experience", "boxkeystd", "boxkeyprem",
        "blueprints", "blueprintsweapon", "blueprintsarmor", "blueprintsimplant", "blueprintspet",
        "equipmentboxstandard", "equipmentboxpremium",
    };

    /// <summary>
    /// The name goes between a fixed prefix and suffix: "gold" gives "drop/gold_drop_mesh".
    /// Register uses the same two methods, so a drop's registered keys follow from its entry in
    /// DropNames.
    /// </summary>
    public static string DropMeshKey(string name) => "drop/" + name + "_drop_mesh";

    public static string DropMaterialKey(string name) => "drop/" + name + "_drop_mat";

    /// <summary>
    /// Materials and the two trail textures are created during this call, whereas the meshes wait
    /// until a template is first instantiated. A new drop needs an entry in DropNames and, unless
    /// it should look like a blueprint, a case in DropModel.
    /// </summary>
    public static void Register(AssetRegistry assets)
    {
        foreach (var name in DropNames)
        {
            string drop = name;
            Solid(assets, DropMaterialKey(drop), DropMeshKey(drop), () => DropModel(drop));
        }
        Soft(assets, BeamMaterial, BeamMesh, Beam);
        // Seed 0 and no irregularity give an even 32-sided disc, opaque at the centre and clear at
        // the rim.
        Soft(assets, GlowMaterial, GlowMesh, () => Blob("glow", 32, 0, 0f, 1f, 0f));
        Solid(assets, GibMaterial, GibMesh, Gib);
        Soft(assets, SprayMaterial, SprayMesh, Spray);
        Solid(assets, RockMaterial, RockMesh, Rock);
        // The acid ball is the one mesh here with an unlit opaque material, so it goes through
        // neither Solid nor Soft and registers its two halves itself.
        assets.Register(AcidBallMaterial, Materials.Unlit(Color.White, AcidBallMaterial));
        Template(assets, AcidBallMesh, AcidBall);
        Soft(assets, FootstepMaterial, FootstepMesh, () => Blob("footstep", 20, 11, 0.25f, 0.9f, 0f));
        Soft(assets, SplatMaterial, SplatMesh, Splat);
        Solid(assets, ShardMaterial, ShardMesh, Shard);
        Soft(assets, SlimeMaterial, SlimeMesh, Slime);
        assets.Register(BasicTrailMaterial, Transparent(BasicTrailMaterial, RibbonTexture()));
        assets.Register(SmokeTrailMaterial, Transparent(SmokeTrailMaterial, PuffTexture()));
        DogModel.Register(assets);
        // The pet is a component on the dog's own scene object, and its animator is set in the
        // callback that configures the component as it is added.
        assets.RegisterTemplate(PetKey, parent =>
        {
            var dog = DogModel.Instantiate(parent, PetKey);
            return dog.SceneObject.AddComponent<CombatPet>(p => p.animator = dog);
        });
    }

    static void Solid(AssetRegistry assets, string materialKey, string meshKey, Func<Mesh> build)
    {
        assets.Register(materialKey, LitShader.Material(Color.White, materialKey));
        Template(assets, meshKey, build);
    }

    /// <summary>
    /// No texture is set, so the soft edges come wholly from the alpha in the mesh's vertex
    /// colours.
    /// </summary>
    static void Soft(AssetRegistry assets, string materialKey, string meshKey, Func<Mesh> build)
    {
        assets.Register(materialKey, Transparent(materialKey, null));
        Template(assets, meshKey, build);
    }

    static Material Transparent(string key, Texture? texture)
    {
        var m = Materials.Transparent(Color.White, key);
        m.MainTexture = texture;
        return m;
    }

    // the mesh is built on first use and shared by every copy of the template
    static void Template(AssetRegistry assets, string meshKey, Func<Mesh> build)
    {
        // The builder must return a mesh of its own, because the key is written over its name and
        // every copy then shares it: changing the mesh through one copy changes them all. If the
        // builder throws, Lazy keeps the exception and throws it again for each later copy.
        var mesh = new Lazy<Mesh>(() =>
        {
            var m = build();
            m.Name = meshKey;
            return m;
        });
        assets.RegisterTemplate(meshKey, parent =>
            new SceneObject(meshKey, parent).AddComponent<MeshFilter>(f => f.Mesh = mesh.Value));
    }

    static Quaternion About(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * CombatRenderer.Deg);

    // ---- drops: upright so that their spin about the vertical shows them, about one unit across

    static Mesh DropModel(string name)
    {
        var m = new ProceduralModel();
        switch (name)
        {
            case "credits": Chip(m); break;
            case "gold": Coin(m); break;
            case "energy": Bolt(m); break;
            case "experience": Crystal(m); break;
            case "boxkeystd": Key(m, QMColor.MdOrange500, QMColor.CustomGold600); break;
            case "boxkeyprem": Key(m, QMColor.MdPurple300, QMColor.MdYellow700); break;
            case "equipmentboxstandard": Crate(m, QMColor.CustomGold800, QMColor.MdOrange800, QMColor.CustomGold600); break;
            case "equipmentboxpremium": Crate(m, QMColor.MdDeepPurple500, QMColor.MdYellow700, QMColor.MdYellow600); break;
            // Every name without a case above becomes a blueprint, so an unknown drop still gets a
            // model, with the pale blue mark that plain "blueprints" has.
            default: Blueprint(m, BlueprintMark(name)); break;
        }
        return m.Build(name);
    }

    static Color BlueprintMark(string name) => name switch
    {
        "blueprintsweapon" => QMColor.MdRed500,
        "blueprintsarmor" => QMColor.MdGreen500,
        "blueprintsimplant" => QMColor.MdPurple300,
        "blueprintspet" => QMColor.MdOrange500,
        _ => QMColor.MdBlue050,
    };

    // a green chip on its edge, white notches round the rim, a pale inlay on both faces
    static void Chip(ProceduralModel m)
    {
        // The three discs share a centre and get narrower but deeper (0.12, 0.14, 0.15), so each
        // smaller one stands out from the larger on both faces and no two faces coincide.
        m.Tube(new Vector3(0, 0.5f, -0.06f), 0.12f, 0.5f, QMColor.MdGreen600);
        m.Tube(new Vector3(0, 0.5f, -0.07f), 0.14f, 0.3f, QMColor.MdGreen100);
        m.Tube(new Vector3(0, 0.5f, -0.075f), 0.15f, 0.2f, QMColor.MdGreen500);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            // The angle is in radians and About takes degrees, hence the division. For i = 2 the
            // notch sits at the top, (0, 0.93), turned by 90 degrees; at 0.14 deep it shows on
            // both faces of the 0.12 disc.
            m.Box(new Vector3(MathF.Cos(a) * 0.43f, 0.5f + MathF.Sin(a) * 0.43f, 0), new Vector3(0.12f, 0.12f, 0.14f), QMColor.White, About(Vector3.UnitZ, a / CombatRenderer.Deg));
        }
    }

    // a gold coin on its edge with a raised rim and a stamped bar
    static void Coin(ProceduralModel m)
    {
        // Depth grows from the wide disc (0.1) to the narrow one (0.12) and the bar (0.15), which
        // keeps each layer visible from front and back.
        m.Tube(new Vector3(0, 0.5f, -0.05f), 0.1f, 0.48f, QMColor.CustomGold800);
        m.Tube(new Vector3(0, 0.5f, -0.06f), 0.12f, 0.38f, QMColor.CustomGold600);
        m.Box(new Vector3(0, 0.5f, 0), new Vector3(0.12f, 0.42f, 0.15f), QMColor.MdYellow600);
    }

    static void Bolt(ProceduralModel m)
    {
        m.Box(new Vector3(0.08f, 0.72f, 0), new Vector3(0.2f, 0.5f, 0.14f), QMColor.MdYellow600, About(Vector3.UnitZ, -25f));
        m.Box(new Vector3(-0.08f, 0.3f, 0), new Vector3(0.2f, 0.5f, 0.14f), QMColor.MdYellow600, About(Vector3.UnitZ, -25f));
        m.Box(new Vector3(0, 0.5f, 0), new Vector3(0.42f, 0.12f, 0.16f), QMColor.MdAmber100, About(Vector3.UnitZ, 20f));
    }

    static void Crystal(ProceduralModel m)
    {
        // Concatenate applies the first turn first: 45 degrees about z, then 35 about x, which
        // stands the cube almost on a corner. Its long diagonal, 0.55 * 1.73 = 0.95, then runs
        // upright and fills the one-unit height.
        var turn = Quaternion.Concatenate(About(Vector3.UnitZ, 45f), About(Vector3.UnitX, 35f));
        m.Box(new Vector3(0, 0.5f, 0), new Vector3(0.55f, 0.55f, 0.55f), QMColor.MdBlue300, turn);
        m.Box(new Vector3(0.05f, 0.58f, 0.05f), new Vector3(0.2f, 0.2f, 0.2f), QMColor.MdBlue050, turn);
    }

    // a bow ring, a shaft and two teeth, standing up, thick enough to read from above
    static void Key(ProceduralModel m, Color body, Color teeth)
    {
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12f;
            // The extra 90 degrees lays each box along the ring instead of across it. Twelve steps
            // round a radius of 0.24 are about 0.126 apart, so boxes 0.16 long overlap and close
            // the ring.
            m.Box(new Vector3(MathF.Cos(a) * 0.24f, 0.72f + MathF.Sin(a) * 0.24f, 0), new Vector3(0.16f, 0.14f, 0.2f), body, About(Vector3.UnitZ, a / CombatRenderer.Deg + 90f));
        }
        m.Box(new Vector3(0, 0.3f, 0), new Vector3(0.16f, 0.6f, 0.18f), body);
        m.Box(new Vector3(0.15f, 0.06f, 0), new Vector3(0.2f, 0.12f, 0.16f), teeth);
        m.Box(new Vector3(0.13f, 0.24f, 0), new Vector3(0.16f, 0.1f, 0.16f), teeth);
        m.Ball(new Vector3(0, 0.72f, 0), new Vector3(0.16f, 0.16f, 0.22f), teeth);
    }

    // a rolled sheet lying across, tied with white bands, its kind's mark on the seal
    static void Blueprint(ProceduralModel m, Color mark)
    {
        var across = About(Vector3.UnitZ, 90f);
        // Row-vector order: scale, turn, then move. Scaling first makes the roll 0.9 long on the
        // cylinder's own y axis, which the turn then lays along x. The bands below are 0.37 across
        // against 0.34, so they stand out all round.
        m.Add(Cylinder, QMColor.MdBlue500, Matrix4x4.CreateScale(0.34f, 0.9f, 0.34f) * Matrix4x4.CreateFromQuaternion(across) * Matrix4x4.CreateTranslation(0, 0.45f, 0));
        foreach (float x in new[] { -0.28f, 0.28f })
            m.Add(Cylinder, QMColor.MdBlue050, Matrix4x4.CreateScale(0.37f, 0.06f, 0.37f) * Matrix4x4.CreateFromQuaternion(across) * Matrix4x4.CreateTranslation(x, 0.45f, 0));
        m.Box(new Vector3(0, 0.45f, 0.17f), new Vector3(0.2f, 0.2f, 0.06f), mark);
        m.Box(new Vector3(0.3f, 0.25f, 0.05f), new Vector3(0.3f, 0.03f, 0.22f), QMColor.MdBlue300, About(Vector3.UnitY, 15f));
    }

    static void Crate(ProceduralModel m, Color body, Color straps, Color latch)
    {
        // The straps and lid are 0.6 deep against the body's 0.56, so they stand 0.02 proud at
        // front and back; the latch reaches z = 0.31, just beyond them.
        m.Box(new Vector3(0, 0.32f, 0), new Vector3(0.8f, 0.56f, 0.56f), body);
        m.Box(new Vector3(0, 0.62f, 0), new Vector3(0.84f, 0.1f, 0.6f), straps);
        foreach (float x in new[] { -0.26f, 0.26f })
            m.Box(new Vector3(x, 0.32f, 0), new Vector3(0.1f, 0.6f, 0.6f), straps);
        m.Box(new Vector3(0, 0.48f, 0.29f), new Vector3(0.14f, 0.16f, 0.04f), latch);
    }

    /// <summary>
    /// One unit across and one unit high, so the scale given where it is placed reads directly as
    /// the finished size.
    /// </summary>
    static readonly Mesh Cylinder = MeshFactory.Cylinder(0.5f, 1f, 14);

    // ---- beam and glow

    // an open tube up +z from 0 to 1, one unit across, fading out well before its top
    static Mesh Beam()
    {
        const int sides = 12, rows = 6;
        var v = new List<Vector3>();
        var c = new List<Color>();
        var uv = new List<Vector2>();
        for (int r = 0; r <= rows; r++)
        {
            // Squaring crowds the rows towards the base and cubing makes the alpha drop quickly:
            // the middle row, r = 3, is at z = 0.25 with alpha 0.125.
            float z = MathF.Pow(r / (float)rows, 2f);
            float alpha = MathF.Pow(1f - r / (float)rows, 3f);
            // The loop runs one past the last side: the extra vertex repeats the first position
            // with u = 1, so the texture does not run backwards across the closing side. Each row
            // therefore has 13 vertices.
            for (int s = 0; s <= sides; s++)
            {
                float a = s * MathF.Tau / sides;
                v.Add(new Vector3(MathF.Cos(a), MathF.Sin(a), z));
                c.Add(new Color(1, 1, 1, alpha));
                uv.Add(new Vector2(s / (float)sides, z));
            }
        }
        var idx = new List<int>();
        for (int r = 0; r < rows; r++)
            for (int s = 0; s < sides; s++)
            {
                // a is a corner on this row and b the one above it, a whole row of 13 further on:
                // r = 1, s = 2 gives 15 and 28.
                int a = r * (sides + 1) + s, b = a + sides + 1;
                Quad(idx, a, a + 1, b + 1, b);
            }
        return Build("beam", v, c, uv, idx);
    }

    /// <summary>
    /// A flat patch in the x-y plane (laid on the ground by the renderers' 90° turn), half a unit in
    /// radius: alpha from the centre to the rim, an outline made irregular by <paramref name="seed"/>
    /// (0: a circle).
    /// </summary>
    static Mesh Blob(string name, int segments, uint seed, float irregularity, float centreAlpha, float rimAlpha, Color? tint = null)
    {
        var rng = new PCG(seed, 0);
        var colour = tint ?? Color.White;
        var v = new List<Vector3> { Vector3.Zero };
        var c = new List<Color> { colour with { A = centreAlpha } };
        var uv = new List<Vector2> { new(0.5f, 0.5f) };
        for (int s = 0; s < segments; s++)
        {
            float a = s * MathF.Tau / segments;
            // The radius varies by the irregularity to either side of 0.5: with 0.25 it runs from
            // 0.375 to 0.625. Seed 0 uses the midpoint instead of a draw, which gives exactly 0.5
            // whatever the irregularity.
            float r = 0.5f * (1f - irregularity + irregularity * 2f * (seed == 0 ? 0.5f : rng.RandomF32()));
            // a middle ring keeps the body solid and only the edge soft
            v.Add(new Vector3(MathF.Cos(a) * r * 0.6f, MathF.Sin(a) * r * 0.6f, 0));
            c.Add(colour with { A = centreAlpha * 0.85f + rimAlpha * 0.15f });
            uv.Add(new Vector2(0.5f + MathF.Cos(a) * 0.3f, 0.5f + MathF.Sin(a) * 0.3f));
            v.Add(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0));
            c.Add(colour with { A = rimAlpha });
            uv.Add(new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
        }
        var idx = new List<int>();
        for (int s = 0; s < segments; s++)
        {
            // Vertex 0 is the centre, and each segment adds an inner and then an outer vertex. The
            // remainder joins the last segment to the first: with 20 segments, s = 19 uses 39 and
            // 40 with 1 and 2.
            int inner = 1 + 2 * s, outer = inner + 1;
            int nextInner = 1 + 2 * ((s + 1) % segments), nextOuter = nextInner + 1;
            idx.AddRange(new[] { 0, inner, nextInner });
            Quad(idx, inner, outer, nextOuter, nextInner);
        }
        return Build(name, v, c, uv, idx);
    }

    /// <summary>
    /// The corners must be given in order round the quad, as it is split along the diagonal from a
    /// to c.
    /// </summary>
    static void Quad(List<int> idx, int a, int b, int c, int d) => idx.AddRange(new[] { a, b, c, a, c, d });

    // every triangle in both windings, so that a patch shows from either side
    static Mesh Build(string name, List<Vector3> v, List<Color> c, List<Vector2> uv, List<int> idx)
    {
        // The count is taken before the loop because the loop appends to the same list; testing
        // against the growing count would never end. Swapping the last two indices reverses a
        // triangle, so (0, 1, 2) gains (0, 2, 1).
        int n = idx.Count;
        for (int i = 0; i < n; i += 3)
            idx.AddRange(new[] { idx[i], idx[i + 2], idx[i + 1] });
        var mesh = new Mesh
        {
            Name = name,
            Vertices = v.ToArray(),
            Normals = Enumerable.Repeat(Vector3.UnitZ, v.Count).ToArray(),
            Uvs = uv.ToArray(),
            Colors = c.ToArray(),
        };
        mesh.SubMeshes.Add(idx.ToArray());
        return mesh;
    }

    static Mesh Merge(string name, params Mesh[] parts) =>
        MeshFactory.Merge(parts.Select(p => (p, 0, Matrix4x4.Identity)), name);

    /// <summary>
    /// A merge of a single mesh serves to apply the matrix to it, under the same name.
    /// </summary>
    static Mesh Moved(Mesh mesh, Matrix4x4 m) => MeshFactory.Merge(new[] { (mesh, 0, m) }, mesh.Name);

    // ---- gore

    // a torn lump: dark and light reds with a pale streak; the renderer dims it to half
    static Mesh Gib()
    {
        return new ProceduralModel()
            .Ball(Vector3.Zero, new Vector3(0.3f, 0.22f, 0.26f), QMColor.MdRed500)
            .Ball(new Vector3(0.08f, 0.05f, 0.04f), new Vector3(0.18f, 0.16f, 0.2f), QMColor.MdRed800)
            .Ball(new Vector3(-0.07f, 0.03f, -0.05f), new Vector3(0.14f, 0.12f, 0.15f), QMColor.MdRed300)
            .Box(new Vector3(0.02f, 0.09f, 0f), new Vector3(0.05f, 0.04f, 0.2f), QMColor.MdRed100, About(Vector3.UnitY, 30f))
            .Build("gib");
    }

    // a cone of droplets flying along +z, denser and larger near the wound; tinted by the renderer
    static Mesh Spray()
    {
        var rng = new PCG(3, 0);
        var m = new ProceduralModel();
        for (int i = 0; i < 26; i++)
        {
            // The square root shifts droplets outwards, where the cone is wider: a draw of 0.25
            // becomes d = 0.5. Spread, size and opacity below all depend on d, so a droplet at the
            // tip is at its smallest, 0.04, and its faintest, 0.45.
            float d = MathF.Sqrt(rng.RandomF32());
            float a = rng.RandomF32() * MathF.Tau;
            float spread = 0.05f + 0.3f * d * rng.RandomF32();
            float size = 0.04f + 0.16f * (1f - d) * (0.5f + rng.RandomF32());
            m.Ball(new Vector3(MathF.Cos(a) * spread, MathF.Sin(a) * spread, d), new Vector3(size, size, size * 1.6f),
                new Color(1f, 0.9f, 0.9f, 0.95f - 0.5f * d));
        }
        return m.Build("spray");
    }

    // ---- projectiles and shards

    static Mesh Rock() => new ProceduralModel()
        .Ball(Vector3.Zero, new Vector3(1.1f, 0.92f, 1f), QMColor.CustomGold800)
        .Ball(new Vector3(0.25f, 0.2f, 0.1f), new Vector3(0.62f, 0.52f, 0.58f), QMColor.MdBlueGrey600)
        .Ball(new Vector3(-0.22f, -0.18f, 0.2f), new Vector3(0.58f, 0.5f, 0.62f), QMColor.MdOrange800)
        .Box(new Vector3(0.1f, 0.34f, -0.2f), new Vector3(0.3f, 0.22f, 0.3f), QMColor.MdBlueGrey800, About(Vector3.One, 30f))
        .Build("rock");

    // a bright green core in a bubbling shell
    static Mesh AcidBall()
    {
        var m = new ProceduralModel()
            .Ball(Vector3.Zero, new Vector3(1.5f, 1.5f, 1.5f), QMColor.MdGreen500)
            .Ball(new Vector3(-0.25f, 0.3f, 0.3f), new Vector3(0.5f, 0.5f, 0.5f), QMColor.MdGreen100);
        var rng = new PCG(5, 0);
        for (int i = 0; i < 6; i++)
        {
            // The small offset keeps Normalize from dividing by zero when all three draws are
            // exactly 0.5.
            var dir = Vector3.Normalize(new Vector3(rng.RandomF32() - 0.5f, rng.RandomF32() - 0.5f, rng.RandomF32() - 0.5f) + new Vector3(1e-3f));
            m.Ball(dir * 0.68f, new Vector3(0.35f), QMColor.MdGreen300);
        }
        return m.Build("acidball");
    }

    static Mesh Shard() => new ProceduralModel()
        .Box(Vector3.Zero, new Vector3(0.6f, 0.35f, 0.45f), QMColor.CustomGold800, About(Vector3.UnitZ, 20f))
        .Box(new Vector3(0.18f, 0.12f, 0f), new Vector3(0.3f, 0.22f, 0.3f), QMColor.MdBlueGrey600, About(Vector3.UnitX, 35f))
        .Build("rockshard");

    // ---- decals

    // a splash of acid with a few drops flung round it
    static Mesh Splat()
    {
        var parts = new List<Mesh> { Blob("splat", 24, 17, 0.35f, 1f, 0.2f) };
        var rng = new PCG(19, 0);
        for (int i = 0; i < 7; i++)
        {
            // The drops' centres lie 0.45 to 0.8 from the middle, around and beyond the edge of
            // the main patch, whose radius varies between 0.325 and 0.675.
            float a = rng.RandomF32() * MathF.Tau, r = 0.45f + 0.35f * rng.RandomF32(), s = 0.08f + 0.12f * rng.RandomF32();
            // A blob has radius 0.5, so scaling by 2s gives a drop of radius s. The scale comes
            // before the move; the other way round would shrink the distance r as well.
            parts.Add(Moved(Blob("drop", 10, 0, 0f, 1f, 0.3f),
                Matrix4x4.CreateScale(s * 2f) * Matrix4x4.CreateTranslation(MathF.Cos(a) * r, MathF.Sin(a) * r, 0)));
        }
        return Merge("splat", parts.ToArray());
    }

    // a puddle with lighter bubbles
    static Mesh Slime()
    {
        var parts = new List<Mesh> { Blob("slime", 28, 23, 0.12f, 0.9f, 0.35f) };
        var rng = new PCG(29, 0);
        for (int i = 0; i < 6; i++)
        {
            // The square root spreads the bubbles evenly over the area instead of crowding the
            // centre. The furthest reach, 0.32 + 0.12 = 0.44, matches the puddle's smallest rim
            // radius, which keeps them on it.
            float a = rng.RandomF32() * MathF.Tau, r = 0.32f * MathF.Sqrt(rng.RandomF32()), s = 0.05f + 0.07f * rng.RandomF32();
            // The slight shift in z keeps the bubbles from lying in the same plane as the puddle,
            // where the two would compete for the same depth.
            parts.Add(Moved(Blob("bubble", 10, 0, 0f, 1f, 0.6f, QMColor.MdGreen100),
                Matrix4x4.CreateScale(s * 2f) * Matrix4x4.CreateTranslation(MathF.Cos(a) * r, MathF.Sin(a) * r, -0.002f)));
        }
        return Merge("slime", parts.ToArray());
    }

    // ---- trail textures

    // across the ribbon (v): opaque in the middle, soft to both edges
    static Texture RibbonTexture()
    {
        const int w = 4, h = 32;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            float v = (y + 0.5f) / h;
            // Distance from the middle row sets the alpha. The power below 1 holds the middle
            // opaque for longer: halfway to the edge the alpha is still about 0.62.
            float a = MathF.Pow(1f - MathF.Abs(v * 2f - 1f), 0.7f);
            for (int x = 0; x < w; x++)
                Pixel(px, (y * w + x) * 4, 1f, a);
        }
        return new Texture { Name = BasicTrailMaterial, Width = w, Height = h, Pixels = px };
    }

    // a soft round puff with a little light-and-shade
    static Texture PuffTexture()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Pixel centres are mapped to the range -1 to 1, so the puff is symmetric about
                // the middle of the texture.
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = QMMath.Clamp01f(1f - d);
                // Smoothstep flattens the fall-off at the centre and at the rim: 0.5 stays 0.5,
                // while 0.25 drops to about 0.16. Corners further than 1 from the centre were
                // clamped to 0 and stay clear.
                a = a * a * (3f - 2f * a);
                // Brightness falls along the diagonal, from 1 where dx + dy is -1 or less, through
                // 0.91 at the centre, to 0.82 where it is 1 or more.
                float shade = 0.82f + 0.18f * QMMath.Clamp01f(0.5f - 0.5f * (dx + dy));
                Pixel(px, (y * n + x) * 4, shade, a);
            }
        return new Texture { Name = SmokeTrailMaterial, Width = n, Height = n, Pixels = px };
    }

    /// <summary>
    /// Writes four bytes from the byte offset at, not a pixel index, which is why callers multiply
    /// by 4. Both values are clamped before the cast, so input outside 0 to 1 saturates instead of
    /// wrapping round.
    /// </summary>
    static void Pixel(byte[] px, int at, float grey, float alpha)
    {
        byte g = (byte)MathF.Round(QMMath.Clamp01f(grey) * 255f), a = (byte)MathF.Round(QMMath.Clamp01f(alpha) * 255f);
        px[at] = g;
        px[at + 1] = g;
        px[at + 2] = g;
        px[at + 3] = a;
    }
}
