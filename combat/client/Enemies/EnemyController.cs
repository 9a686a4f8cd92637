using System.Numerics;
using QM.Data.CombatData;
using QM.Data.Config;
using QM.Data.Enemy;
using QM.Platform;
using QM.Rules;
using QM.Runtime;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>
/// Spawns each stage's enemies (their records at once, their actors from the templates), keeps the
/// handle-to-actor table, answers the player's targeting questions and routes all damage to enemies.
/// </summary>
public class EnemyController : BaseController
{
    public int blockLayerMask;
    public readonly Dictionary<EnemyHandle, EnemyInstance> enemies = new();
    int asyncLoadCounter;

    /// <summary>Where enemy templates are placed.</summary>
    public Transform enemyParent = null!;

    readonly List<EnemyHandle> purge = new();

    protected override void OnStarted()
    {
        base.OnStarted();
        blockLayerMask = CombatLayers.MaskOf(CombatLayers.ProjectileBlockersName);
    }

    public int BlockLayerMask => blockLayerMask;

    public int EnemyCount => enemies.Count;

    public StageConfig? StageConfig => StageSim?.CurrentStage();

    public SpawnConfig? CurrentSpawnConfig => StageConfig?.SpawnConfig;

    public override bool IsReady() => asyncLoadCounter <= 0;

    public override void LoadStage()
    {
        Cleanup();
        var data = Data;
        var sim = Sim;
        if (data == null || sim == null || !data.Mission.PastBootStage)
            return;
        var spawn = CurrentSpawnConfig;
        if (spawn == null)
            return;
        var descriptors = spawn.EnemyDescriptors;
        var order = sim.RNG.Permutation(descriptors.Count);
        int finishers = StageConfig?.FinisherCount ?? 0;
        for (int i = 0; i < descriptors.Count; i++)
        {
            var stats = Views!.Enemy.Stats(descriptors[i], i);
            if (stats == null)
                continue;
            var point = sim.Stage.SelectSpawn(stats.SpawnType);
            if (point == null)
            {
                controller.Error("Can't spawn enemy, no valid spawn point found");
                return;
            }
            var at = new Vector3(point.Position.X, 0f, point.Position.Y);
            SpawnEnemyAtPosition(stats, at, order[i] < finishers);
        }
    }

    public override void UnloadStage() => Cleanup();

    void Cleanup()
    {
        enemies.Clear();
        enemyParent.DestroyChildren();
    }

    /// <summary>Creates the record at once and the actor from the stats' template.</summary>
    public EnemyHandle SpawnEnemyAtPosition(EnemyStats stats, Vector3 position, bool canBeFinished)
    {
        var sim = Sim!;
        int id = sim.Enemy.SpawnEnemy(stats, new Vec2(position.X, position.Z));
        var handle = new EnemyHandle(id);
        var record = sim.Enemy.EnemyForId(id);
        if (record != null)
            record.CanBeFinished = canBeFinished;
        string key = stats.Visuals?.Asset ?? "";
        asyncLoadCounter++;
        AssetController.InstantiateAsset<EnemyInstance>(key, enemyParent, actor =>
        {
            asyncLoadCounter--;
            if (actor == null)
            {
                controller.Error("Failed to load enemy " + key);
                return;
            }
            actor.Initialize(controller, handle, stats);
            enemies[handle] = actor;
        });
        return handle;
    }

    public EnemyInstance? GetEnemyFromHandle(EnemyHandle handle) =>
        enemies.TryGetValue(handle, out var actor) && actor.IsAlive() ? actor : null;

    public bool IsEnemyTargetable(EnemyHandle handle) =>
        GetEnemyFromHandle(handle)?.NativeData?.Health?.IsTargetable == true;

    public Vector3? GetEnemyWorldSpacePosition(EnemyHandle handle) => GetEnemyFromHandle(handle)?.Position;

    public Vector3? GetDirectionToEnemy(Vector3 from, EnemyHandle handle)
    {
        var actor = GetEnemyFromHandle(handle);
        if (actor == null)
            return null;
        var d = actor.Position - from;
        d.Y = 0f;
        float len = d.Length();
        return len <= 1e-5f ? Vector3.Zero : d / len;
    }

    /// <summary>
    /// The nearest targetable enemy; of equally near ones the later in enumeration order. With the
    /// line-of-sight flag only enemies that no wall hides at shot height count.
    /// </summary>
    public bool TryGetNearestTargetableEnemy(Vector3 playerPosition, out EnemyHandle handle, bool lineOfSight) =>
        FindTargetableEnemy(playerPosition, lineOfSight, false, out handle);

    /// <summary>
    /// Whether the nearest search with the line-of-sight flag would find an enemy; it stops at the
    /// first one it sees, as standing still needs no nearest and the search casts many lines.
    /// </summary>
    public bool AnyTargetableEnemyInSight(Vector3 from) => FindTargetableEnemy(from, true, true, out _);

    // The first enemy accepted is one that the whole search would accept, and any accepted enemy
    // leaves the search with a handle: stopping at the first answers whether there is one.
    bool FindTargetableEnemy(Vector3 from, bool lineOfSight, bool stopAtFirst, out EnemyHandle handle)
    {
        handle = EnemyHandle.Invalid;
        float best = float.MaxValue;
        var lift = new Vector3(0f, ProjectileController.DefaultYHeight, 0f);
        foreach (var (key, actor) in enemies)
        {
            if (actor.NativeData?.Health?.IsTargetable != true)
                continue;
            var at = actor.Position;
            float d = Vector3.Distance(from, at);
            if (d > best)
                continue;
            if (lineOfSight && !Tracer.LineOfSight(from + lift, at + lift, blockLayerMask))
                continue;
            best = d;
            handle = key;
            if (stopAtFirst)
                break;
        }
        return handle.IsValid;
    }

    // How many enemies have started to wait for a finisher since a search last found none waiting:
    // each counts itself on entering the wait (every way into a state passes its entry), and a search
    // that finds none sets it back. While it is zero no enemy waits, and the soldier, who asks at every
    // step, is answered without a look at every enemy. Waits that ended since leave it above zero,
    // which only costs a search.
    int finisherWaitsStarted;

    /// <summary>An enemy has started to wait for a finisher.</summary>
    public void FinisherWaitStarted() => finisherWaitsStarted++;

    /// <summary>The nearest enemy waiting to be finished strictly within the radius; of equally near ones the first.</summary>
    public EnemyHandle FinishableEnemyInRange(Vector3 position, float radius)
    {
        var best = EnemyHandle.Invalid;
        if (finisherWaitsStarted == 0)
            return best;
        float bestDistance = float.MaxValue;
        bool anyWaiting = false;
        foreach (var (key, actor) in enemies)
        {
            if (actor.EnemyFinisherTrait?.CanBeFinished != true)
                continue;
            anyWaiting = true;
            float d = Vector3.Distance(position, actor.Position);
            if (d < radius && d < bestDistance)
            {
                bestDistance = d;
                best = key;
            }
        }
        if (!anyWaiting)
            finisherWaitsStarted = 0;
        return best;
    }

    /// <summary>Starts the finisher of the enemy; false when it has no actor or is not waiting for one.</summary>
    public bool FinishEnemy(EnemyHandle handle, out bool isBoss)
    {
        isBoss = false;
        var actor = GetEnemyFromHandle(handle);
        if (actor?.EnemyFinisherTrait == null || !actor.EnemyFinisherTrait.CanBeFinished)
            return false;
        isBoss = actor.Stats?.EnemyDescriptor?.Variant.IsBoss() == true;
        actor.EnemyFinisherTrait.Finish();
        return true;
    }

    public void DamageEnemy(EnemyHandle handle, uint damage, Vector3 direction, bool crit)
    {
        var actor = GetEnemyFromHandle(handle);
        if (actor?.NativeData?.Health?.IsTargetable == true)
            actor.TakeDamage(damage, direction, crit);
    }

    /// <summary>Damages every targetable enemy within the radius on the ground plane; returns the requested sum.</summary>
    public uint SplashDamage(Vector3 position, CDDamageStats damage, float fraction, float radius, bool crit)
    {
        uint sum = 0;
        foreach (var actor in enemies.Values.ToArray())
        {
            if (actor.NativeData?.Health?.IsTargetable != true || actor.Stats == null)
                continue;
            var d = new Vector2(actor.Position.X - position.X, actor.Position.Z - position.Z);
            if (d.Length() > radius)
                continue;
            uint amount = damage.DamageForEnemy(actor.Stats.ClassMask, fraction);
            actor.TakeDamage(amount, Vector3.Zero, crit);
            sum += amount;
        }
        return sum;
    }

    public void DamageAllEnemies(uint damage, Vector3 direction, bool crit)
    {
        foreach (var actor in enemies.Values.ToArray())
        {
            if (actor.NativeData?.Health?.IsTargetable == true)
                actor.TakeDamage(damage, direction, crit);
        }
    }

    public void GetHealthOfStageEnemies(out uint total, out uint remaining, bool onlyBoss)
    {
        total = 0;
        remaining = 0;
        foreach (var actor in enemies.Values)
        {
            var stats = actor.Stats;
            if (stats == null || (onlyBoss && !stats.EnemyDescriptor.Variant.IsBoss()))
                continue;
            total += actor.MaxHealth();
            remaining += actor.CurrentHealth();
            if (actor.NativeData?.Health?.IsAlive == true)
            {
                uint children = ComputeStageHealthFactors(stats.TotalHealthSplitChildren());
                total += children;
                remaining += children;
            }
        }
    }

    /// <summary>The health scaled by the current stage's multiplier, truncated.</summary>
    public uint ComputeStageHealthFactors(uint health)
    {
        float multiplier = StageSim?.CurrentStage()?.HealthMultiplier ?? 1f;
        return (uint)(health * multiplier);
    }

    protected override void OnFixedStep() => PurgeDeletableEnemies();

    /// <summary>Destroys the actors marked for deletion; their records stay in the simulation.</summary>
    public void PurgeDeletableEnemies()
    {
        purge.Clear();
        foreach (var (key, actor) in enemies)
        {
            if (!actor.ShouldBeDeleted)
                continue;
            purge.Add(key);
            EngineObject.Destroy(actor.SceneObject);
        }
        foreach (var key in purge)
            enemies.Remove(key);
    }
}
