using System.Numerics;
using QM.Platform;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// The soldier's animation states, a stand-in for its animation controller: each state moves the body
/// (a breathing idle, a run bob, the kick of a shot, the lunge of a finisher, the fall of a death).
/// A hold variant (long gun, pistol, empty hands) sets how strongly the body moves.
/// </summary>
public sealed class SoldierAnimations
{
    public const string Idle = "Idle";
    public const string Run = "Run";
    public const string Firing = "Firing";
    public const string Finisher = "Finisher";
    public const string Death = "Death";

    public static readonly SoldierAnimations Rifle = new("rifle", 0.06f, 3f);
    public static readonly SoldierAnimations Pistol = new("pistol", 0.03f, 1.5f);
    public static readonly SoldierAnimations NoGun = new("nogun", 0f, 4f);

    public SoldierAnimations(string name, float kick, float sway)
    {
        Name = name;
        Kick = kick;
        Sway = sway;
    }

    public string Name { get; }
    /// <summary>How far a shot pushes the body back.</summary>
    public float Kick { get; }
    /// <summary>Degrees of the body's sway while running.</summary>
    public float Sway { get; }

    /// <summary>Puts this variant's states on the animator (again on a change of hold) and plays Idle.</summary>
    public void Install(Animator animator)
    {
        float kick = Kick, sway = Sway;
        animator.AddState(Idle, 1.6f).Pose = Animator.Bob(Vector3.Zero, 0.02f);
        animator.AddState(Run, 0.4f).Pose = (t, k) =>
        {
            t.LocalPosition = new Vector3(0, MathF.Abs(MathF.Sin(k * MathF.PI * 2f)) * 0.08f, 0);
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(k * MathF.PI * 2f) * sway * MathF.PI / 180f)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 8f * MathF.PI / 180f);
        };
        animator.AddState(Firing, 0.12f, loop: false).Pose = (t, k) =>
            t.LocalPosition = new Vector3(0, 0, -kick * MathF.Sin(MathF.PI * k));
        animator.AddState(Finisher, 0.5f, loop: false).Pose = (t, k) =>
        {
            float lunge = MathF.Sin(MathF.PI * k);
            t.LocalPosition = new Vector3(0, 0, 0.35f * lunge);
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 25f * lunge * MathF.PI / 180f);
        };
        animator.AddState(Death, 0.8f, loop: false).Pose = (t, k) =>
        {
            float fall = k * k;
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -85f * fall * MathF.PI / 180f);
            t.LocalPosition = new Vector3(0, 0.2f * fall, 0);
        };
        if (animator.Current == null || animator.Current.Name == Idle)
            animator.Play(Idle);
    }

    /// <summary>Running while the soldier moves; a finished shot or finisher goes back to idle.</summary>
    public static void AddTransitions(Animator animator)
    {
        animator.AddTransition(Idle, Run, a => a.GetBool("Moving"));
        animator.AddTransition(Firing, Run, a => a.GetBool("Moving"));
        animator.AddTransition(Run, Idle, a => !a.GetBool("Moving"));
        animator.AddTransition(Firing, Idle, a => a.CurrentStateInfo.NormalizedTime >= 1f);
        animator.AddTransition(Finisher, Idle, a => a.CurrentStateInfo.NormalizedTime >= 1f);
    }
}

/// <summary>
/// The soldier built in code: boots, a broad armoured torso with shoulder pads and a backpack, a
/// helmeted head, the gun in the right hand and the left hand on its fore-end, read from above as a
/// clear silhouette; the stick's direction circle and the target circle on the ground; the shell of
/// invulnerability, the stun stars, the booster sparkle and the hit capsule on the player's layer.
/// </summary>
public static class SoldierTemplate
{
    public const string AssetKey = "player/soldier";

    static readonly Color Armour = QMColor.MdGreen800;
    static readonly Color ArmourLight = QMColor.CustomGreen600;
    static readonly Color Cloth = QMColor.MdBlueGrey800;
    static readonly Color Boots = QMColor.MdBlueGrey600;
    static readonly Color Skin = QMColor.MdOrange100;
    static readonly Color Helmet = QMColor.CustomGreen800;
    static readonly Color Visor = QMColor.MdAmber300;

    static Mesh? figure;
    static readonly Mesh DirectionRing = ProceduralModel.Ring(0.28f, 0.38f);
    static readonly Mesh TargetRing = ProceduralModel.Ring(0.75f, 0.95f);

    public static void Register(AssetRegistry assets) => assets.RegisterTemplate(AssetKey, Build);

    /// <summary>The soldier's body mesh (boots to helmet), built once; the menu's soldier stands on it too.</summary>
    public static Mesh Figure() => figure ??= new ProceduralModel()
        .Box(new Vector3(0.17f, 0.12f, 0.04f), new Vector3(0.2f, 0.24f, 0.34f), Boots)
        .Box(new Vector3(-0.17f, 0.12f, -0.02f), new Vector3(0.2f, 0.24f, 0.34f), Boots)
        .Box(new Vector3(0.17f, 0.5f, 0f), new Vector3(0.2f, 0.55f, 0.24f), Cloth)
        .Box(new Vector3(-0.17f, 0.5f, 0f), new Vector3(0.2f, 0.55f, 0.24f), Cloth)
        .Ball(new Vector3(0f, 1.05f, 0f), new Vector3(0.7f, 0.75f, 0.46f), Armour)
        .Ball(new Vector3(0.36f, 1.3f, 0f), new Vector3(0.3f, 0.22f, 0.34f), ArmourLight)
        .Ball(new Vector3(-0.36f, 1.3f, 0f), new Vector3(0.3f, 0.22f, 0.34f), ArmourLight)
        .Box(new Vector3(0f, 1.08f, -0.3f), new Vector3(0.46f, 0.5f, 0.2f), Cloth)
        .Box(new Vector3(0.3f, 1.05f, 0.2f), new Vector3(0.13f, 0.13f, 0.4f), Armour)
        .Box(new Vector3(-0.28f, 1.05f, 0.15f), new Vector3(0.13f, 0.13f, 0.36f), Armour, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f))
        .Ball(new Vector3(0f, 1.58f, 0.02f), new Vector3(0.3f, 0.32f, 0.3f), Skin)
        .Ball(new Vector3(0f, 1.66f, -0.01f), new Vector3(0.4f, 0.26f, 0.42f), Helmet)
        .Box(new Vector3(0f, 1.58f, 0.15f), new Vector3(0.24f, 0.06f, 0.04f), Visor)
        .Build("soldier");

    static Material Flat(Color color, string name) => Materials.Transparent(color, name);

    /// <summary>A new soldier under <paramref name="parent"/>, not yet bound to a combat.</summary>
    public static PlayerInstance Build(Transform? parent)
    {
        var root = new SceneObject("Player", parent);
        var player = root.AddComponent<PlayerInstance>();

        var body = new SceneObject("Body", root.Transform);
        player.playerAssetRoot = body.Transform;
        ProceduralModel.Attach(body.Transform, "Figure", Figure(), LitShader.Material(Color.White, "soldier"));
        var animator = body.AddComponent<Animator>();
        SoldierAnimations.Rifle.Install(animator);
        SoldierAnimations.AddTransitions(animator);
        player.animator = animator;
        player.pistolAnimOverride = SoldierAnimations.Pistol;
        player.noGunAnimOverride = SoldierAnimations.NoGun;

        var hand = new SceneObject("RightHand", body.Transform);
        hand.Transform.LocalPosition = new Vector3(0.3f, 1.05f, 0.42f);
        player.playerWeaponRoot = hand.Transform;
        var fallback = WeaponModels.Instantiate(WeaponModels.Names[0], hand.Transform);
        player.playerWeapon = fallback;

        var left = ProceduralModel.Attach(body.Transform, "LeftHand", MeshFactory.Sphere(0.07f, 6, 8), LitShader.Material(Cloth, "glove"));
        player.leftHandRest = new Vector3(-0.3f, 0.95f, 0.25f);
        left.Transform.LocalPosition = player.leftHandRest;
        player.leftHand = left.Transform;

        var direction = ProceduralModel.Attach(root.Transform, "DirectionCircle", DirectionRing, Flat(QMColor.MdGreen300 with { A = 0.7f }, "direction-circle"));
        player.directionCircle = direction.Transform;
        var target = ProceduralModel.Attach(root.Transform, "TargetCircle", TargetRing, Flat(QMColor.MdRed300 with { A = 0.8f }, "target-circle"));
        target.SetActive(false);
        player.targetCircle = target.Transform;

        var shell = ProceduralModel.Attach(root.Transform, "Shell", MeshFactory.Sphere(1.05f, 12, 18), Flat(QMColor.MdBlue200 with { A = 0.45f }, "shell"));
        shell.Transform.LocalPosition = new Vector3(0, 1f, 0);
        var invul = shell.AddComponent<InvulEffect>();
        invul.rend = shell.GetComponent<MeshRenderer>();
        shell.SetActive(false);
        player.invulEffect = invul;

        var hit = new SceneObject("Damage", root.Transform) { Layer = CombatLayers.Player };
        player.damageCollider = hit.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.5f;
            c.Height = 2f;
            c.Center = new Vector3(0, 1f, 0);
        });

        var stun = new SceneObject("Stun", root.Transform);
        stun.Transform.LocalPosition = new Vector3(0, 2.1f, 0);
        var stars = new SceneObject[3];
        for (int i = 0; i < stars.Length; i++)
        {
            float a = i * MathF.PI * 2f / stars.Length;
            stars[i] = ProceduralModel.Attach(stun.Transform, "Star", MeshFactory.Sphere(0.08f, 4, 6), Materials.Unlit(QMColor.MdYellow600, "stun-star"));
            stars[i].Transform.LocalPosition = new Vector3(MathF.Cos(a) * 0.35f, 0, MathF.Sin(a) * 0.35f);
        }
        player.stunIndicator = stun.AddComponent<StunIndicator>(s =>
        {
            s.root = stun;
            s.stars = stars;
        });
        stun.SetActive(false);

        var sparkle = new SceneObject("BoosterPickup", root.Transform);
        sparkle.Transform.LocalPosition = new Vector3(0, 1f, 0);
        player.boosterPickup = sparkle.AddComponent<ParticleEmitter>(p =>
        {
            p.PlayOnStart = false;
            p.Looping = false;
            p.Duration = 0.6f;
            p.RateOverTime = 0f;
            p.StartColor = QMColor.MdAmber300;
            p.StartSize = 0.18f;
            p.StartSpeed = 4f;
            p.StartLifetime = 0.7f;
            p.ConeAngle = 180f;
            p.Gravity = new Vector3(0, -2f, 0);
        });
        return player;
    }
}
