using System.Numerics;
using QM.Platform;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>The enemy templates built in code, registered under "enemy/&lt;name&gt;".</summary>
public static class EnemyTemplates
{
    public const string DummyZombie = "enemy/dummyzombie";

    public static void Register(AssetRegistry registry) =>
        registry.RegisterTemplate(DummyZombie, BuildDummyZombie);

    /// <summary>The training dummy: a hunched, pale-green figure on a round base, arms forward.</summary>
    public static EnemyInstance BuildDummyZombie(Transform? parent)
    {
        var root = new SceneObject("Dummy zombie", parent);
        var visual = new SceneObject("Visual", root.Transform);
        var skin = Materials.Lit(QMColor.CustomGreen600, "zombie skin");
        var cloth = Materials.Lit(QMColor.CustomPurple800, "zombie cloth");
        var basePlate = Materials.Lit(QMColor.MdGrey500, "zombie base");
        var eyes = Materials.Unlit(QMColor.MdYellow600, "zombie eyes");

        Part(visual, "Base", MeshFactory.Cylinder(0.42f, 0.08f, 20), basePlate, new Vector3(0f, 0.04f, 0f), Vector3.One, Quaternion.Identity);
        Part(visual, "Legs", MeshFactory.Capsule(0.2f, 0.8f, 12), cloth, new Vector3(0f, 0.45f, 0f), Vector3.One, Quaternion.Identity);
        var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f);
        Part(visual, "Body", MeshFactory.Capsule(0.28f, 0.9f, 14), skin, new Vector3(0f, 1.05f, 0.06f), Vector3.One, lean);
        Part(visual, "Head", MeshFactory.Sphere(0.22f, 10, 14), skin, new Vector3(0f, 1.6f, 0.2f), Vector3.One, Quaternion.Identity);
        Part(visual, "Eye", MeshFactory.Sphere(0.045f, 6, 8), eyes, new Vector3(-0.08f, 1.64f, 0.4f), Vector3.One, Quaternion.Identity);
        Part(visual, "Eye", MeshFactory.Sphere(0.045f, 6, 8), eyes, new Vector3(0.08f, 1.64f, 0.4f), Vector3.One, Quaternion.Identity);
        var reach = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.35f);
        Part(visual, "Arm", MeshFactory.Capsule(0.07f, 0.6f, 8), skin, new Vector3(-0.3f, 1.25f, 0.35f), Vector3.One, reach);
        Part(visual, "Arm", MeshFactory.Capsule(0.07f, 0.6f, 8), skin, new Vector3(0.3f, 1.25f, 0.35f), Vector3.One, reach);

        var hitbox = new SceneObject("Damage collider", root.Transform) { Layer = CombatLayers.Enemies };
        var collider = hitbox.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.4f;
            c.Height = 1.8f;
            c.Center = new Vector3(0f, 0.9f, 0f);
        });
        return root.AddComponent<EnemyInstance>(e =>
        {
            e.damageCollider = collider;
            e.visualRoot = visual.Transform;
        });
    }

    static void Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Quaternion rotation)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        o.AddComponent<MeshRenderer>(r => r.Material = material);
    }
}
