using System.Numerics;
using QM.Combat;
using QM.Data.CombatData;
using QM.Platform;
using QM.Rules;
using QM.Runtime;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>
/// The combat's pooled one-shot effects (muzzle flashes, impacts, explosions, rock bursts, spikes):
/// spawned from the asset pool, reaped back to it once done, prewarmed when a stage loads; and the
/// gore burst of an enemy that dies or appears.
/// </summary>
public class EffectsController : BaseController
{
    public const string EffectPrefix = "effect/";
    public const int GoreBursts = 10;
    public const float ExplosionSeconds = 0.75f;

    /// <summary>The effects made ready when a stage loads, how many, and whether the pool may grow beyond.</summary>
    public static readonly IReadOnlyList<(string Key, int Count, bool AllowDynamic)> Prewarm = new[]
    {
        (EffectAssets.MuzzleGoldSmall, 10, false),
        (EffectAssets.HEExplosion, 5, false),
        (EffectAssets.ImpactGoldSmall, 10, false),
        (EffectAssets.ImpactPlasmaLightBlue, 5, false),
        (EffectAssets.ImpactPlasmaPoisonGreen, 5, false),
        (EffectAssets.ImpactBigPlasmaRagingRed, 5, false),
        (EffectAssets.ImpactGreenSniper, 5, false),
        (EffectAssets.RockBurst, 10, false),
        (EffectAssets.Spike, 50, true),
    };

    public readonly List<EffectInstance> effects = new();
    /// <summary>Where effects are placed; this object when unset.</summary>
    [Optional] public Transform? effectParent;

    public override void LoadStage()
    {
        var pool = AssetPool.Instance;
        foreach (var (key, count, dynamic) in Prewarm)
            pool?.PrewarmForAssetKey<EffectInstance>(key, count, dynamic);
    }

    public override void UnloadStage() => Reset();

    public void Reset()
    {
        var pool = AssetPool.Maybe;
        foreach (var effect in effects)
            pool?.Reap(effect);
        effects.Clear();
    }

    /// <summary>An effect from the pool placed as given and initialised with the data; none when it cannot be had.</summary>
    public EffectInstance? SpawnEffect(string assetKey, BaseEffectData? data, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var instance = LoadEffect(assetKey, true);
        if (instance == null)
            return null;
        instance.Transform.LocalPosition = position;
        instance.Transform.LocalRotation = rotation;
        instance.Transform.LocalScale = scale;
        instance.Initialize(controller, data);
        effects.Add(instance);
        return instance;
    }

    public EffectInstance? LoadEffect(string assetKey, bool checkType)
    {
        if (string.IsNullOrEmpty(assetKey))
            return null;
        if (checkType && !assetKey.StartsWith(EffectPrefix, StringComparison.Ordinal))
        {
            Log.E("Trying to spawn effect with invalid asset key: " + assetKey);
            return null;
        }
        return AssetPool.Instance?.InstantiateForAssetKey<EffectInstance>(assetKey, effectParent ?? Transform);
    }

    public EffectInstance? Explosion(Vector3 position) =>
        SpawnEffect(EffectAssets.HEExplosion, new TimedEffectData { Size = 1f, Duration = ExplosionSeconds }, position, Quaternion.Identity, Vector3.One);

    public void EnemyDeath(Vector3 position, Quaternion rotation) => GoreBurst(position);

    public void EnemySpawn(Vector3 position, Quaternion rotation) => GoreBurst(position);

    // ten sprays with gibs; the draws change the simulation's gore, so they come from the combat's generator
    void GoreBurst(Vector3 position)
    {
        var gore = GoreSim;
        var random = controller.Random;
        if (gore == null)
            return;
        for (int i = 0; i < GoreBursts; i++)
        {
            float h = random.Range(0.25f, 1f);
            var location = position + Vector3.UnitY * h;
            float a = random.Range(0f, 360f) * MathF.PI / 180f;
            var direction = Vector3.Normalize(Vector3.UnitY + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)));
            float delay = random.Range(0f, 0.75f);
            gore.AddEffect(CDGoreType.Bloodspray, location.Vec3(), direction.Vec3(), delay);
            gore.AddEffect(CDGoreType.Gibs, location.Vec3(), direction.Vec3(), delay);
        }
    }

    protected override void OnFixedStep()
    {
        var pool = AssetPool.Maybe;
        // from the last to the first, so that removing one leaves the rest to visit in place
        for (int i = effects.Count - 1; i >= 0; i--)
        {
            var e = effects[i];
            if (e.IsAlive() && !e.IsDone)
                continue;
            if (e.IsAlive())
                pool?.Reap(e);
            effects.RemoveAt(i);
        }
    }
}
