using System.Numerics;
using QM.Platform;

namespace QM.Toolkit;

/// <summary>
/// The two crates of the box opening, "pbrmodel/standardcratedrop" and "pbrmodel/premiumcratedrop":
/// the standard one a squat olive field crate with steel bands, the premium one taller, dark with
/// gold edges and a violet core. Each carries the "Crate Fall" clip: it drops from above onto its
/// spot, squashes, bounces twice and settles.
/// </summary>
public static class CrateModels
{
    public const string StandardKey = "pbrmodel/standardcratedrop";
    public const string PremiumKey = "pbrmodel/premiumcratedrop";
    public const string FallState = "Crate Fall";
    public const float FallSeconds = 1.2f;
    public const float DropHeight = 4f;

    public static void Register(AssetRegistry assets)
    {
        assets.RegisterTemplate(StandardKey, p => Build(p, StandardKey, Standard()));
        assets.RegisterTemplate(PremiumKey, p => Build(p, PremiumKey, Premium()));
    }

    static PBRModel Build(Transform? parent, string key, Mesh mesh)
    {
        var root = new SceneObject(key, parent);
        var drop = new SceneObject("Drop", root.Transform);
        ProceduralModel.Attach(drop.Transform, "Crate", mesh, LitShader.Material(Color.White, key));
        var animator = drop.AddComponent<Animator>();
        var fall = animator.AddState(FallState, FallSeconds, loop: false);
        fall.Pose = (t, time) =>
        {
            var (height, squash) = FallPose(time);
            t.LocalPosition = new Vector3(0, height, 0);
            t.LocalScale = new Vector3(1 + squash * 0.5f, 1 - squash, 1 + squash * 0.5f);
        };
        var model = root.AddComponent<PBRModel>();
        model.transformer = drop.Transform;
        model.animator = animator;
        return model;
    }

    /// <summary>
    /// The crate's height above its spot and its squash (0..0.25) at a fraction of the fall: a
    /// gravity drop over the first 40 %, then two bounces of falling height, each landing squashing it.
    /// </summary>
    public static (float Height, float Squash) FallPose(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (t < 0.4f)
        {
            float k = t / 0.4f;
            return (DropHeight * (1 - k * k), 0);
        }
        // the bounces: arcs of 0.5 and 0.15 of a metre, the landings squashing the crate
        (float Start, float Length, float Peak)[] arcs = { (0.4f, 0.3f, 0.5f), (0.7f, 0.18f, 0.15f) };
        foreach (var (start, length, peak) in arcs)
        {
            if (t < start + length)
            {
                float u = (t - start) / length;
                float squash = u < 0.15f ? 0.25f * (1 - u / 0.15f) * (peak / 0.5f) : 0;
                return (peak * 4 * u * (1 - u), squash);
            }
        }
        float settle = (t - 0.88f) / 0.12f;
        return (0, 0.08f * MathF.Max(0, 1 - settle) * MathF.Sin(settle * MathF.PI));
    }

    static Mesh Standard()
    {
        var olive = QMColor.CustomGreen800;
        var steel = QMColor.MdBlueGrey400;
        var dark = QMColor.MdBlueGrey800;
        var m = new ProceduralModel()
            .Box(new Vector3(0, 0.45f, 0), new Vector3(1.3f, 0.9f, 0.9f), olive)
            .Box(new Vector3(0, 0.93f, 0), new Vector3(1.36f, 0.08f, 0.96f), QMColor.CustomGreen600);
        // steel bands round the body and the stencilled star on the front
        foreach (float x in new[] { -0.45f, 0.45f })
            m.Box(new Vector3(x, 0.46f, 0), new Vector3(0.1f, 0.94f, 0.94f), steel);
        m.Box(new Vector3(0, 0.48f, -0.46f), new Vector3(0.34f, 0.34f, 0.03f), QMColor.MdAmber500, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4))
         .Box(new Vector3(0, 0.48f, -0.47f), new Vector3(0.2f, 0.2f, 0.03f), dark, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4));
        // carrying handles on the sides
        foreach (float x in new[] { -0.68f, 0.68f })
            m.Box(new Vector3(x, 0.6f, 0), new Vector3(0.06f, 0.08f, 0.4f), dark);
        return m.Build("crate-standard");
    }

    static Mesh Premium()
    {
        var body = QMColor.MdBlueGrey800;
        var gold = QMColor.CustomGold600;
        var core = QMColor.MdPurple300;
        var m = new ProceduralModel()
            .Box(new Vector3(0, 0.6f, 0), new Vector3(1.1f, 1.2f, 1.1f), body)
            .Box(new Vector3(0, 1.25f, 0), new Vector3(1.2f, 0.1f, 1.2f), gold)
            .Box(new Vector3(0, 0.05f, 0), new Vector3(1.2f, 0.1f, 1.2f), gold);
        // gold posts on the four vertical edges
        foreach (float x in new[] { -0.55f, 0.55f })
            foreach (float z in new[] { -0.55f, 0.55f })
                m.Box(new Vector3(x, 0.65f, z), new Vector3(0.12f, 1.2f, 0.12f), gold);
        // the violet core shining through a window on every side, and a gem on the lid
        for (int i = 0; i < 4; i++)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.PI / 2);
            m.Box(Vector3.Transform(new Vector3(0, 0.65f, -0.56f), turn), new Vector3(0.5f, 0.5f, 0.03f), core, turn);
        }
        m.Ball(new Vector3(0, 1.42f, 0), new Vector3(0.32f, 0.3f, 0.32f), QMColor.MdPurple100);
        return m.Build("crate-premium");
    }
}
