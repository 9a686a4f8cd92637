using System.Numerics;
using QM.Platform;
using QM.Rules;

namespace Quillmarsh;

/// <summary>
/// The shots that fly in the physics world: the soldier's bullets and the enemies' and traps' shots.
/// Launched by <see cref="CreateProjectile"/>, stepped in launch order once per fixed step, and
/// returned to the pool once dead or past their lifetime.
/// </summary>
public class ProjectileController : BaseController
{
    public const int PrewarmCount = 100;

    /// <summary>Flight height of shots above the ground.</summary>
    public static float projectileYPosition = 1.5f;

    /// <summary>The flight height, read by enemy aiming code.</summary>
    public const float DefaultYHeight = 1.5f;

    public static Vector3 ProjectileYOffset => Vector3.UnitY * DefaultYHeight;

    /// <summary>The models and how many of each are made ready when a stage loads.</summary>
    public static readonly IReadOnlyList<(string Key, int Count)> ModelPrewarm = new[]
    {
        (EffectAssets.ProjectileGoldSmall, 50),
        (EffectAssets.ProjectileRock, 40),
        (EffectAssets.ProjectilePlasmaLightBlue, 50),
        (EffectAssets.ProjectilePlasmaPoisonGreen, 50),
        (EffectAssets.ProjectileBigPlasmaRagingRed, 50),
        (EffectAssets.ProjectileGreenSniper, 30),
    };

    public readonly List<ProjectileInstance> instances = new(PrewarmCount);
    /// <summary>The pooled shot's template; made inactive under this object when the scene sets none.</summary>
    public ProjectileInstance? projectilePrefab;
    /// <summary>Where shots are placed; this object when unset.</summary>
    [Optional] public Transform? projectileRoot;

    protected override void OnCreated()
    {
        if (projectilePrefab != null)
            return;
        // the template stays inactive; the pool hands out active copies
        var template = new SceneObject("ProjectileTemplate", Transform);
        template.SetActive(false);
        projectilePrefab = template.AddComponent<ProjectileInstance>();
    }

    public override void LoadStage()
    {
        if (instances.Capacity < PrewarmCount)
            instances.Capacity = PrewarmCount;
        if (projectilePrefab != null)
            ObjectPool.Instance?.PrewarmForType(projectilePrefab, PrewarmCount);
        var assets = AssetPool.Instance;
        foreach (var (key, count) in ModelPrewarm)
            assets?.PrewarmForAssetKey<ProjectileVisual>(key, count, true);
    }

    public override void UnloadStage() => Reset();

    /// <summary>Every live shot is destroyed, not pooled, and the list emptied.</summary>
    public void Reset()
    {
        foreach (var p in instances)
            if (p.IsAlive())
                EngineObject.Destroy(p.SceneObject);
        instances.Clear();
    }

    /// <summary>Launches a shot at the flight height, turned only about the vertical axis.</summary>
    public ProjectileInstance? CreateProjectile(ProjectileInfo info)
    {
        info.Origin = new Vector3(info.Origin.X, projectileYPosition, info.Origin.Z);
        info.Orientation = YawOnly(info.Orientation);
        if (info.DamageFraction <= 0f)
            info.DamageFraction = 1f;
        if (projectilePrefab == null)
            return null;
        var instance = ObjectPool.Instance?.InstantiateOfType(projectilePrefab, projectileRoot ?? Transform);
        if (instance == null)
            return null;
        instance.Transform.SetPose(info.Origin, info.Orientation);
        instance.Spawn(controller, info);
        instances.Add(instance);
        return instance;
    }

    static Quaternion YawOnly(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        f.Y = 0f;
        if (f.LengthSquared() < 1e-10f)
            return Quaternion.Identity;
        float yaw = MathF.Atan2(f.X, f.Z);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    protected override void OnFixedStep()
    {
        float dt = Time.FixedDeltaTime;
        for (int i = 0; i < instances.Count; i++)
            instances[i].Step(dt);
        for (int i = instances.Count - 1; i >= 0; i--)
        {
            var p = instances[i];
            if (p.IsAlive() && p.isAlive && !(p.Age > p.info.TimeToLive))
                continue;
            instances.RemoveAt(i);
            ObjectPool.Maybe?.Reap(p);
        }
    }
}
