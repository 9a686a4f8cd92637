using System.Numerics;
using QM.Platform;

namespace QM.Toolkit;

/// <summary>
/// The combat dog, built in code: a short-haired tan dog with a dark muzzle, ears and paws and a red
/// collar with a gold tag, standing on the ground plane and looking along +z. Its parts hang on
/// pivots (body, head, tail, four legs) that the animator's states pose: "idle" breathes and wags,
/// "move" trots, "melee_attack1" to "melee_attack4" are a bite, a leap and two side snaps. The
/// menus' model viewer shows the same dog under "pbrmodel/pet_dog"; the combat adds its presenter.
/// </summary>
public static class DogModel
{
    public const string ModelViewerKey = "pbrmodel/pet_dog";
    public const string Idle = "idle";
    public const string Move = "move";

    /// <summary>The four attack states, in the order the combat's presenter numbers them.</summary>
    public static readonly IReadOnlyList<string> MeleeAttacks = new[] { "melee_attack1", "melee_attack2", "melee_attack3", "melee_attack4" };

    public const float IdleSeconds = 2f;
    public const float MoveSeconds = 0.42f;
    public const float AttackSeconds = 0.5f;

    static readonly Color Fur = QMColor.CustomGold800;
    static readonly Color LightFur = QMColor.MdAmber300;
    static readonly Color Dark = QMColor.MdBlueGrey800;
    static readonly Color Collar = QMColor.MdRed500;
    static readonly Color Tag = QMColor.CustomGold600;
    static readonly Color Eye = QMColor.MdGrey050;

    static readonly object gate = new();
    static Parts? parts;

    sealed record Parts(Mesh Torso, Mesh Head, Mesh Tail, Mesh Leg);

    /// <summary>The pivots a pose moves, with where they rest.</summary>
    sealed class Rig
    {
        public Transform Body = null!, Head = null!, Tail = null!;
        public readonly Transform[] Legs = new Transform[4]; // front left, front right, back left, back right
        public static readonly Vector3 BodyRest = Vector3.Zero;
        public static readonly Vector3 HeadRest = new(0f, 0.72f, 0.4f);
        public static readonly Vector3 TailRest = new(0f, 0.66f, -0.4f);

        public void Pose(Vector3 bodyOffset, float bodyPitch, float bodyYaw, float headPitch, float headYaw, float tailYaw, float legSwing, float frontReach = 0f)
        {
            Body.LocalPosition = BodyRest + bodyOffset;
            Body.LocalRotation = Quaternion.CreateFromYawPitchRoll(Rad(bodyYaw), Rad(bodyPitch), 0f);
            Head.LocalRotation = Quaternion.CreateFromYawPitchRoll(Rad(headYaw), Rad(headPitch), 0f);
            Tail.LocalRotation = Quaternion.CreateFromYawPitchRoll(Rad(tailYaw), Rad(-25f), 0f);
            // diagonal pairs step together: front left with back right
            Legs[0].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Rad(legSwing - frontReach));
            Legs[1].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Rad(-legSwing - frontReach));
            Legs[2].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Rad(-legSwing));
            Legs[3].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Rad(legSwing));
        }
    }

    /// <summary>Registers the viewer's dog: this dog inside a model the viewer can place.</summary>
    public static void Register(AssetRegistry assets) => EquipmentModels.RegisterDog(assets);

    /// <summary>A new dog under <paramref name="parent"/>; its animator starts in "idle".</summary>
    public static Animator Instantiate(Transform? parent, string name = "dog")
    {
        var p = Meshes();
        var material = LitShader.Material(Color.White, "dog");
        var root = new SceneObject(name, parent);
        var rig = new Rig();
        rig.Body = new SceneObject("Body", root.Transform).Transform;
        ProceduralModel.Attach(rig.Body, "Torso", p.Torso, material);
        rig.Head = Pivot(rig.Body, "Head", Rig.HeadRest);
        ProceduralModel.Attach(rig.Head, "HeadModel", p.Head, material);
        rig.Tail = Pivot(rig.Body, "Tail", Rig.TailRest);
        ProceduralModel.Attach(rig.Tail, "TailModel", p.Tail, material);
        Vector3[] hips = { new(-0.13f, 0.5f, 0.27f), new(0.13f, 0.5f, 0.27f), new(-0.13f, 0.5f, -0.27f), new(0.13f, 0.5f, -0.27f) };
        for (int i = 0; i < 4; i++)
        {
            rig.Legs[i] = Pivot(rig.Body, "Leg" + i, hips[i]);
            ProceduralModel.Attach(rig.Legs[i], "LegModel", p.Leg, material);
        }
        rig.Pose(Vector3.Zero, 0f, 0f, 0f, 0f, 0f, 0f);

        var animator = root.AddComponent<Animator>();
        animator.AddState(Idle, IdleSeconds).Pose = (_, k) =>
        {
            float s = MathF.Sin(k * MathF.Tau);
            rig.Pose(new Vector3(0f, 0.012f * s, 0f), 0f, 0f, 4f * s, 6f * MathF.Sin(k * MathF.PI), 20f * MathF.Sin(2f * k * MathF.Tau), 0f);
        };
        animator.AddState(Move, MoveSeconds).Pose = (_, k) =>
        {
            float s = MathF.Sin(k * MathF.Tau);
            rig.Pose(new Vector3(0f, 0.05f * MathF.Abs(s), 0f), 3f * s, 0f, -5f * s, 0f, 30f * s, 38f * s);
        };
        for (int i = 0; i < MeleeAttacks.Count; i++)
        {
            int kind = i;
            animator.AddState(MeleeAttacks[i], AttackSeconds, loop: false).Pose = (_, k) => Attack(rig, kind, MathF.Sin(k * MathF.PI));
        }
        return animator;
    }

    // l rises from 0 to 1 and back over the attack
    static void Attack(Rig rig, int kind, float l)
    {
        switch (kind)
        {
            case 0: // a lunging bite, head down
                rig.Pose(new Vector3(0f, 0f, 0.25f * l), 6f * l, 0f, 30f * l, 0f, 35f * l, 0f, 20f * l);
                break;
            case 1: // a leap at the target
                rig.Pose(new Vector3(0f, 0.3f * l, 0.35f * l), -18f * l, 0f, -10f * l, 0f, 10f * l, 0f, 45f * l);
                break;
            case 2: // a snap to the left
                rig.Pose(new Vector3(-0.12f * l, 0f, 0.2f * l), 4f * l, -25f * l, 18f * l, -30f * l, 40f * l, 0f, 15f * l);
                break;
            default: // a snap to the right
                rig.Pose(new Vector3(0.12f * l, 0f, 0.2f * l), 4f * l, 25f * l, 18f * l, 30f * l, -40f * l, 0f, 15f * l);
                break;
        }
    }

    static Transform Pivot(Transform parent, string name, Vector3 at)
    {
        var t = new SceneObject(name, parent).Transform;
        t.LocalPosition = at;
        return t;
    }

    static float Rad(float degrees) => degrees * MathF.PI / 180f;

    static Parts Meshes()
    {
        lock (gate)
        {
            if (parts != null) return parts;
            var torso = new ProceduralModel()
                .Ball(new Vector3(0f, 0.55f, -0.02f), new Vector3(0.4f, 0.38f, 0.86f), Fur)
                .Ball(new Vector3(0f, 0.56f, 0.26f), new Vector3(0.4f, 0.42f, 0.38f), Fur)
                .Ball(new Vector3(0f, 0.47f, 0.28f), new Vector3(0.28f, 0.26f, 0.3f), LightFur)          // chest
                .Ball(new Vector3(0f, 0.68f, 0.36f), new Vector3(0.22f, 0.26f, 0.24f), Fur)               // neck
                .Box(new Vector3(0f, 0.68f, 0.38f), new Vector3(0.25f, 0.06f, 0.2f), Collar, Tilt(-35f))
                .Ball(new Vector3(0f, 0.6f, 0.48f), new Vector3(0.06f, 0.06f, 0.03f), Tag)
                .Build("dog-torso");
            var head = new ProceduralModel()
                .Ball(new Vector3(0f, 0.1f, 0.08f), new Vector3(0.3f, 0.28f, 0.32f), Fur)
                .Box(new Vector3(0f, 0.04f, 0.27f), new Vector3(0.15f, 0.13f, 0.22f), LightFur)           // snout
                .Ball(new Vector3(0f, 0.09f, 0.38f), new Vector3(0.07f, 0.06f, 0.05f), Dark)              // nose
                .Box(new Vector3(0f, -0.02f, 0.27f), new Vector3(0.12f, 0.03f, 0.18f), Dark)              // mouth
                .Ball(new Vector3(-0.08f, 0.15f, 0.21f), new Vector3(0.05f, 0.05f, 0.03f), Eye)
                .Ball(new Vector3(0.08f, 0.15f, 0.21f), new Vector3(0.05f, 0.05f, 0.03f), Eye)
                .Ball(new Vector3(-0.08f, 0.155f, 0.225f), new Vector3(0.028f, 0.028f, 0.02f), Dark)
                .Ball(new Vector3(0.08f, 0.155f, 0.225f), new Vector3(0.028f, 0.028f, 0.02f), Dark)
                .Box(new Vector3(-0.11f, 0.27f, 0.02f), new Vector3(0.07f, 0.15f, 0.1f), Dark, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rad(18f)))
                .Box(new Vector3(0.11f, 0.27f, 0.02f), new Vector3(0.07f, 0.15f, 0.1f), Dark, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rad(-18f)))
                .Build("dog-head");
            var tail = new ProceduralModel()
                .Box(new Vector3(0f, 0f, -0.15f), new Vector3(0.07f, 0.07f, 0.3f), Fur)
                .Box(new Vector3(0f, 0f, -0.32f), new Vector3(0.06f, 0.06f, 0.08f), LightFur)
                .Build("dog-tail");
            var leg = new ProceduralModel()
                .Box(new Vector3(0f, -0.22f, 0f), new Vector3(0.11f, 0.46f, 0.12f), Fur)
                .Box(new Vector3(0f, -0.47f, 0.03f), new Vector3(0.13f, 0.06f, 0.17f), Dark)
                .Build("dog-leg");
            return parts = new Parts(torso, head, tail, leg);
        }
    }

    static Quaternion Tilt(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, Rad(degrees));
}
