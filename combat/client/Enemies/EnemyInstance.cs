using System.Numerics;
using QM.Combat;
using QM.Data.CombatData;
using QM.Data.Enemy;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>
/// The engine-side actor of one enemy: reads and writes its simulation record through its handle,
/// shows the simulated pose and takes the player's damage.
/// </summary>
public class EnemyInstance : Component, IHealthbarDataSource, ITakeDamageSource
{
    public EnemyStats? Stats;
    public bool shouldDisintegrate;
    public Animator? anim;
    public CombatController? controller;
    public EnemyHandle handle;
    public bool shouldBeDeleted;
    public float disintegrateProgress;
    public float disintegrateDelay;
    public float disintegrationDuration = 2f;
    public Vector3? moveDirection;
    public int blockLayerMask;

    /// <summary>The collider that the player's shots hit (set on the template).</summary>
    public Collider? damageCollider;

    /// <summary>Where death rewards drop; the actor itself when unset.</summary>
    public Transform? rewardSource;

    /// <summary>The model's transform.</summary>
    public Transform? visualRoot;

    public float walkCycleDistance = 1f;

    public virtual uint MaxHealth() => NativeData?.Health?.Max ?? 0;

    public virtual uint CurrentHealth() => NativeData?.Health?.Current ?? 0;

    public virtual uint BaseHealth() =>
        controller == null || Stats == null ? 0 : controller.enemyController?.ComputeStageHealthFactors(Stats.Health.BaseHealth) ?? 0;

    public virtual uint Shield() => 0;

    public virtual CDHealthStats? HealthStats() => NativeData?.HealthStats;

    public bool OutOfHealth => (NativeData?.Health?.Current ?? 0) == 0;

    /// <summary>The simulation record, or none outside a combat.</summary>
    public CDEnemy? NativeData => controller?.Context.Simulator.Enemy.EnemyForId(handle.HandleValue);

    public CombatSimulator? Sim => controller?.Context.Simulator;

    public Vector3 Position
    {
        get
        {
            var p = NativeData?.Pose?.Position;
            return p == null ? Transform.Position : new Vector3(p.X, 0f, p.Y);
        }
    }

    /// <summary>Ground-plane unit vector towards the player; zero when on top of it.</summary>
    public Vector3 DirectionToPlayer
    {
        get
        {
            var player = controller?.playerController?.Position ?? Position;
            var d = player - Position;
            d.Y = 0f;
            float len = d.Length();
            return len <= 1e-5f ? Vector3.Zero : d / len;
        }
    }

    public float Speed
    {
        get
        {
            float multiplier = controller?.Context.Simulator.Stage.CurrentStage()?.EnemyMovementSpeedMultiplier ?? 1f;
            return multiplier * (Stats?.Movement?.Speed ?? 0f);
        }
    }

    public bool ShouldBeDeleted => shouldBeDeleted;

    public EnemyHandle Handle => handle;

    public CombatController? Controller => controller;

    public Animator? Animator => anim;

    public int BlockLayerMask => blockLayerMask;

    public Transform? VisualRoot => visualRoot;

    /// <summary>Faces the direction unless it is shorter than about 0.7; the lerp flag has no effect.</summary>
    public void AimInDirection(Vector3 direction, bool lerp = false)
    {
        var dir = new Vector2(direction.X, direction.Z);
        var record = NativeData;
        if (record == null || dir.LengthSquared() < 0.5f)
            return;
        record.Pose.Direction.X = dir.X;
        record.Pose.Direction.Y = dir.Y;
    }

    /// <summary>Moves the enemy to the nearest walkable point of the given one.</summary>
    public void TeleportToPosition(Vector3 point)
    {
        var record = NativeData;
        if (record == null)
            return;
        var snapped = controller?.navController?.ClosestPointOnNavMesh(point) ?? point;
        record.Pose.Position.X = snapped.X;
        record.Pose.Position.Y = snapped.Z;
    }

    /// <summary>Hands the damage to the simulation and returns it as requested, not as applied.</summary>
    public uint TakeDamage(uint damage, Vector3 direction, bool crit)
    {
        var record = NativeData;
        if (record != null && Sim != null)
            Sim.Enemy.TakeDamage(record, damage, crit);
        controller?.audioController?.PlayEnemyDamage(Transform);
        return damage;
    }

    public void Initialize(CombatController? combat, EnemyHandle newHandle, EnemyStats stats)
    {
        controller = combat;
        handle = newHandle;
        Stats = stats;
        InitTraits();
        InitializeSM();
        ApplyPose();
    }

    /// <summary>Traits come with the enemy's behaviour; an inert actor has none.</summary>
    public virtual void InitTraits() { }

    /// <summary>The AI state machine comes with the enemy's behaviour; an inert actor has none.</summary>
    public virtual void InitializeSM() { }

    protected override void OnStarted()
    {
        disintegrateDelay = EngineRandom.Value * 0.5f;
        anim ??= GetComponent<Animator>();
        blockLayerMask = CombatLayers.MaskOf(CombatLayers.ProjectileBlockersName);
    }

    protected override void OnFixedStep()
    {
        if (controller == null)
            return;
        ApplyPose();
        var record = NativeData;
        if (damageCollider != null)
            damageCollider.Enabled = record?.Health?.IsAlive == true;
    }

    protected override void OnFrame()
    {
        if (controller != null)
            ApplyPose();
    }

    /// <summary>The transform follows the record: position on the ground, facing its direction.</summary>
    public void ApplyPose()
    {
        var record = NativeData;
        if (record == null)
            return;
        var p = record.Pose.Position;
        Transform.Position = new Vector3(p.X, 0f, p.Y);
        var d = new Vector3(record.Pose.Direction.X, 0f, record.Pose.Direction.Y);
        if (d.LengthSquared() > 1e-8f)
            Transform.Rotation = Transform.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }
}
