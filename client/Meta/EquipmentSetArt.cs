using System.Numerics;
using QM.Platform;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The rooms behind the equipment dialogs, built in code in the palette and lit by the lit shader:
/// a blue workshop with a turntable for the item dialog, an orange-lit forge round a crucible for the
/// fuse, and a drop zone with a hatch, a landing pad and a glow ring for the box opening. Each holds
/// the model viewer high in the view, above the dialog's panels. Also registers the pieces' models
/// and the two crates.
/// </summary>
public static class EquipmentSetArt
{
    public const string ItemSet = "set/equipitemset";
    public const string FuseSet = "set/fuseequipset";
    public const string BoxSet = "set/boxopenset";

    /// <summary>Where the viewer shows a model: above the panels, in front of the menu camera.</summary>
    static readonly Vector3 ViewerAt = new(0, 2.35f, -1.6f);

    public static void Register(AssetRegistry assets)
    {
        EquipmentModels.Register(assets);
        CrateModels.Register(assets);
        assets.RegisterTemplate(ItemSet, Workshop);
        assets.RegisterTemplate(FuseSet, Forge);
        assets.RegisterTemplate(BoxSet, DropZone);
    }

    static ModelViewer Viewer(Transform parent, Vector3 at, float scale)
    {
        var holder = new SceneObject("Viewer", parent);
        holder.Transform.LocalPosition = at;
        var root = new SceneObject("ModelRoot", holder.Transform);
        holder.Transform.LocalScale = new Vector3(scale);
        return holder.AddComponent<ModelViewer>(v => { v.modelRoot = root; v.startYaw = 20; });
    }

    static ParticleEmitter Sparks(Transform parent, Vector3 at, Color color, float cone)
    {
        var so = new SceneObject("Particles", parent);
        so.Transform.LocalPosition = at;
        so.Transform.LookAt(at + Vector3.UnitY);
        return so.AddComponent<ParticleEmitter>(p =>
        {
            p.PlayOnStart = false;
            p.Looping = false;
            p.Duration = 0.6f;
            p.RateOverTime = 90;
            p.StartColor = color;
            p.StartSize = 0.08f;
            p.StartSpeed = 3.5f;
            p.StartLifetime = 0.9f;
            p.ConeAngle = cone;
            p.Material = Materials.Transparent(Color.White, "sparks");
        });
    }

    static EquipmentItemSet Workshop(Transform? parent)
    {
        var (set, props) = BackdropSets.Room<EquipmentItemSet>(parent, ItemSet, QMColor.MdBlueGrey800, QMColor.CustomBlue800, QMColor.MdLightBlue200,
            new Color(0.88f, 0.94f, 1f), (QMColor.MdBlue300, QMColor.MdBlueGrey600, QMColor.MdBlueGrey800));
        // a pegboard of tools on the back wall, a bench on each side, the turntable under the model
        props.Box(new Vector3(0, 2.1f, 3.06f), new Vector3(4.4f, 2f, 0.06f), QMColor.MdBlueGrey600);
        for (int i = 0; i < 6; i++)
        {
            float x = -1.8f + i * 0.72f;
            props.Box(new Vector3(x, 2.3f, 3f), new Vector3(0.08f, 0.9f, 0.05f), i % 2 == 0 ? QMColor.MdAmber500 : QMColor.MdLightBlue200)
                 .Box(new Vector3(x, 2.8f, 3f), new Vector3(0.26f, 0.1f, 0.05f), QMColor.MdBlueGrey400);
        }
        foreach (float x in new[] { -2.4f, 2.4f })
            props.Box(new Vector3(x, 0.5f, 2.2f), new Vector3(1.4f, 1f, 0.8f), QMColor.MdBlueGrey600)
                 .Box(new Vector3(x, 1.03f, 2.2f), new Vector3(1.5f, 0.06f, 0.9f), QMColor.MdLightBlue200);
        props.Column(new Vector3(0, 0, 0.2f), 0.3f, 0.9f, QMColor.MdBlueGrey600)
             .Column(new Vector3(0, 0.3f, 0.2f), 0.04f, 0.95f, QMColor.MdLightBlue200);
        // the schematic screen high on the wall, its blueprint grid and a highlighted part
        props.Box(new Vector3(0, 3.9f, 3.04f), new Vector3(4.6f, 1.5f, 0.08f), QMColor.MdBlueGrey800);
        for (int i = 0; i < 9; i++)
            props.Box(new Vector3(-2f + i * 0.5f, 3.9f, 2.99f), new Vector3(0.02f, 1.3f, 0.02f), QMColor.CustomBlue600);
        for (int i = 0; i < 3; i++)
            props.Box(new Vector3(0, 3.5f + i * 0.4f, 2.99f), new Vector3(4.4f, 0.02f, 0.02f), QMColor.CustomBlue600);
        props.Box(new Vector3(-0.6f, 3.95f, 2.98f), new Vector3(1.8f, 0.12f, 0.02f), QMColor.MdLightBlue200)
             .Box(new Vector3(0.1f, 3.75f, 2.98f), new Vector3(0.12f, 0.4f, 0.02f), QMColor.MdLightBlue200)
             .Box(new Vector3(1.3f, 4.05f, 2.98f), new Vector3(0.5f, 0.5f, 0.02f), QMColor.MdAmber500);
        // lamps on the side walls
        foreach (float x in new[] { -3.25f, 3.25f })
            props.Ball(new Vector3(x, 3.2f, 1.6f), new Vector3(0.2f, 0.35f, 0.2f), QMColor.MdAmber100);
        BackdropSets.Props(set, props, ItemSet);
        set.viewer = Viewer(set.Transform, ViewerAt, 0.8f);
        set.particles = Sparks(set.Transform, ViewerAt - new Vector3(0, 0.6f, 0), QMColor.MdLightBlue200, 35);
        return set;
    }

    static FuseEquipmentSet Forge(Transform? parent)
    {
        var (set, props) = BackdropSets.Room<FuseEquipmentSet>(parent, FuseSet, QMColor.MdBlueGrey800,
            BackdropSets.Mix(QMColor.MdDeepOrange600, Color.Black, 0.65f), QMColor.MdOrange300,
            new Color(1f, 0.82f, 0.64f), (QMColor.MdOrange300, QMColor.MdBlueGrey600, QMColor.MdBlueGrey800));
        // the furnace in the back wall: a stone face, its glowing mouth and the chimney above
        props.Box(new Vector3(0, 1.9f, 3.02f), new Vector3(3.2f, 3.8f, 0.1f), QMColor.MdBlueGrey600)
             .Box(new Vector3(0, 2.5f, 2.96f), new Vector3(2.2f, 1.3f, 0.04f), QMColor.MdBlueGrey800)
             .Box(new Vector3(0, 2.45f, 2.93f), new Vector3(1.9f, 1.05f, 0.04f), QMColor.MdOrange500)
             .Box(new Vector3(0, 2.1f, 2.91f), new Vector3(1.9f, 0.35f, 0.04f), QMColor.MdAmber300)
             .Box(new Vector3(0, 4.5f, 3.02f), new Vector3(1.2f, 1.6f, 0.1f), QMColor.MdBlueGrey600);
        for (int i = 0; i < 4; i++)
            props.Box(new Vector3(-1.1f + i * 0.73f, 3.5f, 2.96f), new Vector3(0.5f, 0.22f, 0.04f), QMColor.MdBlueGrey400);
        // the crucible in the middle, an anvil on each side
        props.Column(new Vector3(0, 0, 0.6f), 0.7f, 0.8f, QMColor.MdBlueGrey600)
             .Column(new Vector3(0, 0.7f, 0.6f), 0.06f, 0.7f, QMColor.MdOrange500);
        foreach (float x in new[] { -2.2f, 2.2f })
            props.Box(new Vector3(x, 0.3f, 1.8f), new Vector3(0.4f, 0.6f, 0.4f), QMColor.MdBlueGrey400)
                 .Box(new Vector3(x, 0.7f, 1.8f), new Vector3(0.9f, 0.2f, 0.45f), QMColor.MdBlueGrey600);
        BackdropSets.Props(set, props, FuseSet);
        set.viewer = Viewer(set.Transform, ViewerAt, 0.8f);
        set.particles = Sparks(set.Transform, new Vector3(0, 0.75f, 0.6f), QMColor.MdOrange300, 30);
        return set;
    }

    static BoxOpenSet DropZone(Transform? parent)
    {
        var (set, props) = BackdropSets.Room<BoxOpenSet>(parent, BoxSet, QMColor.MdBlueGrey800, QMColor.MdBlueGrey600, QMColor.MdAmber500,
            new Color(1f, 0.96f, 0.88f), (QMColor.MdBlueGrey400, QMColor.MdBlueGrey600, QMColor.MdBlueGrey800));
        // the landing pad with its hazard border, the open hatch the crate falls from, floodlights
        props.Column(new Vector3(0, 0, 0.3f), 0.04f, 1.5f, QMColor.MdBlueGrey600);
        for (int i = 0; i < 16; i++)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.PI / 8);
            props.Box(Vector3.Transform(new Vector3(0, 0.045f, 1.6f), turn) + new Vector3(0, 0, 0.3f), new Vector3(0.5f, 0.02f, 0.18f), i % 2 == 0 ? QMColor.MdAmber500 : QMColor.MdBlueGrey800, turn);
        }
        props.Box(new Vector3(0, 4.95f, 0.3f), new Vector3(2.2f, 0.1f, 2.2f), QMColor.MdBlueGrey800);
        // the loading bay's door on the back wall: a frame in hazard yellow round dark shutters
        props.Box(new Vector3(0, 1.7f, 3.06f), new Vector3(3.4f, 3.4f, 0.06f), QMColor.MdAmber500)
             .Box(new Vector3(0, 1.65f, 3.02f), new Vector3(3f, 3.1f, 0.06f), QMColor.MdBlueGrey400);
        for (int i = 0; i < 8; i++)
            props.Box(new Vector3(0, 0.35f + i * 0.38f, 2.98f), new Vector3(2.9f, 0.05f, 0.03f), QMColor.MdBlueGrey600);
        // the door's warning lights: round red lamps in a dark housing, not a bare red slab
        props.Box(new Vector3(0, 3.75f, 2.98f), new Vector3(1.2f, 0.3f, 0.03f), QMColor.MdBlueGrey800);
        foreach (float x in new[] { -0.4f, 0f, 0.4f })
            props.Ball(new Vector3(x, 3.75f, 2.93f), new Vector3(0.22f, 0.22f, 0.1f), x == 0 ? QMColor.MdAmber500 : QMColor.MdRed500);
        foreach (float x in new[] { -2.6f, 2.6f })
            props.Column(new Vector3(x, 0, 2.4f), 3.2f, 0.08f, QMColor.MdBlueGrey400)
                 .Ball(new Vector3(x, 3.25f, 2.3f), new Vector3(0.3f, 0.3f, 0.3f), QMColor.MdAmber100);
        BackdropSets.Props(set, props, BoxSet);

        // the glow: a bright ring on the pad in the best tier's colour, and its sparks
        var glowMaterial = Materials.Transparent(Color.White, "box-glow");
        var glow = ProceduralModel.Attach(set.Transform, "Glow", ProceduralModel.Ring(1.05f, 1.35f), glowMaterial);
        glow.Transform.LocalPosition = new Vector3(0, 0.06f, 0.3f);
        var boxRoot = new SceneObject("BoxRoot", set.Transform);
        boxRoot.Transform.LocalPosition = new Vector3(0, 0.05f, 0.3f);
        boxRoot.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.35f);
        boxRoot.Transform.LocalScale = new Vector3(0.8f);
        set.boxRoot = boxRoot.Transform;
        set.glowMaterial = glowMaterial;
        var particles = Sparks(set.Transform, new Vector3(0, 0.1f, 0.3f), Color.White, 50);
        particles.Duration = 1.4f;
        particles.RateOverTime = 70;
        set.boxAnimatorParticles = particles;
        set.modelViewer = Viewer(set.Transform, ViewerAt, 0.8f);
        // the camera of the drop harness, where the menu's stands; off inside the menu
        var eye = new SceneObject("DevCamera", set.Transform);
        eye.Transform.LocalPosition = new Vector3(0, 2.6f, -6.2f);
        eye.Transform.LocalRotation = Transform.LookRotation(new Vector3(0, 1.25f, 1.2f) - new Vector3(0, 2.6f, -6.2f), Vector3.UnitY);
        eye.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 52f;
            c.BackgroundColor = ClientUi.Night;
            c.Depth = 5;
            c.Enabled = false;
        });
        return set;
    }
}
