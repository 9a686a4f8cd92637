/*
 * Supplies builders that turn an asset key into a ready shot model under a given parent. Register
 * hands the asset registry one builder per key, with colour and sizes fixed there. Each builder
 * makes a named root, hangs meshes and any trail on it, and returns the ProjectileVisual it adds
 * to that root, the component ProjectileInstance.Spawn asks the pool for. The sizes affect looks
 * only, since the flight code casts its path without reading the model.
 */
using System.Numerics;
using QM.Data.CombatData;
using QM.Platform;
using QM.Rules;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// The models of shots, built in code: the soldier's gold tracer with its ribbon, the golem's rock,
/// and the enemies' plasma balls and sniper bolt, whose trails run through the simulation's trails.
/// </summary>
public static class ProjectileTemplates
{
    /// <summary>
    /// The keys match those ProjectileController.ModelPrewarm readies at stage load, so a key added
    /// to that list needs a builder here too.
    /// </summary>
    public static void Register(AssetRegistry assets)
    {
        assets.RegisterTemplate(EffectAssets.ProjectileGoldSmall, p => Tracer(p, "bullet-gold", QMColor.MdAmber300, 0.09f, 0.5f));
        assets.RegisterTemplate(EffectAssets.ProjectileGreenSniper, p => Bolt(p, "bolt-sniper", QMColor.MdGreen300, 0.07f, 0.9f, CDTrailEffectType.Acid));
        assets.RegisterTemplate(EffectAssets.ProjectileRock, Rock);
        assets.RegisterTemplate(EffectAssets.ProjectilePlasmaLightBlue, p => Ball(p, "plasma-blue", QMColor.MdLightBlue200, 0.22f, CDTrailEffectType.Lightblue));
        assets.RegisterTemplate(EffectAssets.ProjectilePlasmaPoisonGreen, p => Ball(p, "plasma-green", QMColor.MdGreen400, 0.22f, CDTrailEffectType.Acid));
        assets.RegisterTemplate(EffectAssets.ProjectileBigPlasmaRagingRed, p => Ball(p, "plasma-red", QMColor.MdRed500, 0.36f, CDTrailEffectType.Basic));
    }

    static SceneObject Root(Transform? parent, string name) => new("projectile-" + name, parent);

    /// <summary>
    /// The tube starts half its length behind the root, which centres it on the shot's position: a
    /// length of 0.5 starts at z = -0.25 and ends at 0.25.
    /// </summary>
    static SceneObject Stretched(Transform parent, Color color, float radius, float length) =>
        ProceduralModel.Attach(parent, "core", new ProceduralModel().Tube(new Vector3(0, 0, -length / 2f), length, radius, color).Build("tracer"),
            Materials.Unlit(color, "tracer"));

    static ProjectileVisual Tracer(Transform? parent, string name, Color color, float radius, float length)
    {
        var root = Root(parent, name);
        Stretched(root.Transform, color, radius, length);
        // The ribbon tapers to nothing and fades out; for the gold bullet it starts 0.09 * 1.6 =
        // 0.144 wide.
        var trail = root.AddComponent<TrailEmitter>(t =>
        {
            t.Time = 0.12f;
            t.StartWidth = radius * 1.6f;
            t.EndWidth = 0f;
            t.StartColor = color;
            t.EndColor = color with { A = 0f };
            t.Material = Materials.Transparent(Color.White, "tracer-trail");
        });
        // The visual gets a reference to the ribbon; the other builders leave trailRenderer unset.
        return root.AddComponent<ProjectileVisual>(v => v.trailRenderer = trail);
    }

    static ProjectileVisual Bolt(Transform? parent, string name, Color color, float radius, float length, CDTrailEffectType trail)
    {
        var root = Root(parent, name);
        Stretched(root.Transform, color, radius, length);
        root.AddComponent<TempHackNativeTrail>(t =>
        {
            t.type = trail;
            // Twice the radius makes the trail as wide as the core, 0.14 for the sniper bolt.
            t.width = radius * 2f;
            t.duration = 0.3f;
        });
        return root.AddComponent<ProjectileVisual>();
    }

    static ProjectileVisual Ball(Transform? parent, string name, Color color, float radius, CDTrailEffectType trail)
    {
        var root = Root(parent, name);
        // The translucent glow reaches past the core, 0.352 against 0.22 for the small plasma
        // balls.
        ProceduralModel.Attach(root.Transform, "glow", MeshFactory.Sphere(radius * 1.6f, 8, 12), Materials.Transparent(color with { A = 0.35f }, "plasma-glow"));
        ProceduralModel.Attach(root.Transform, "core", MeshFactory.Sphere(radius, 8, 12), Materials.Unlit(color.Lerp(QMColor.White, 0.5f), "plasma-core"));
        root.AddComponent<TempHackNativeTrail>(t =>
        {
            t.type = trail;
            // Narrower than the core's diameter: 0.33 against 0.44 at radius 0.22. The duration
            // keeps the component's default.
            t.width = radius * 1.5f;
        });
        return root.AddComponent<ProjectileVisual>();
    }

    static ProjectileVisual Rock(Transform? parent)
    {
        var root = Root(parent, "rock");
        // Three overlapping, off-centre balls give a lumpy outline within a single mesh.
        var mesh = new ProceduralModel()
            .Ball(Vector3.Zero, new Vector3(0.5f, 0.42f, 0.46f), QMColor.CustomGold800)
            .Ball(new Vector3(0.12f, 0.1f, 0.05f), new Vector3(0.3f, 0.25f, 0.28f), QMColor.MdBlueGrey600)
            .Ball(new Vector3(-0.1f, -0.08f, 0.1f), new Vector3(0.28f, 0.24f, 0.3f), QMColor.MdOrange800)
            .Build("rock");
        ProceduralModel.Attach(root.Transform, "rock", mesh, LitShader.Material(Color.White, "rock"));
        return root.AddComponent<ProjectileVisual>();
    }
}
