using System.Collections.ObjectModel;
using System.Numerics;
using QM.Combat;
using QM.Data.CombatData;
using QM.Data.Config;
using QM.Data.Enemy;
using QM.Platform;
using QM.Runtime;

namespace Quillmarsh;

/// <summary>
/// One piece of an enemy's behaviour, attached to its actor. Every enemy carries the same traits in
/// the same order; each looks at the enemy's stats and stays inert when they do not ask for it.
/// </summary>
public abstract class EnemyTrait
{
    public EnemyInstance? instance;
    public BaseAI? baseAI;

    public virtual void OnFixedStep() { }

    /// <summary>
    /// Whether <see cref="OnFixedStep"/> can do anything at all for this enemy. A trait whose step
    /// changes nothing (no timer, flag, draw or log line) unless the enemy's stats ask for the trait
    /// answers from them, and the enemy then leaves it out of its fixed step. The enemy asks only when
    /// its stats or traits are replaced, so the answer reads those, and besides them only what the trait
    /// still has running from former stats (a timer counting down, a charge under way): stats without
    /// the feature start no such run, so one that is over when asked stays over until the next asking.
    /// </summary>
    public virtual bool ActsInFixedStep => true;

    public virtual void OnFrame() { }

    public virtual bool ShouldDisableCollider() => false;

    public virtual bool IsTargetable() => true;

    /// <summary>Runs once the actor is bound, only inside a combat.</summary>
    public virtual void Init() { }

    /// <summary>The enemy starts a move.</summary>
    public virtual void MoveSetup() { }

    public virtual void OnActorDestroyed() { }

    public void SetInstance(EnemyInstance actor)
    {
        instance = actor;
        baseAI = actor as BaseAI;
        if (actor.controller != null)
            Init();
    }

    public CDEnemy? NativeData => instance?.NativeData;

    public CDRoot? Data => instance?.controller?.Context.Data;

    public StateMachine<CDEnemyStateID>? StateMachine => baseAI?.sm;

    /// <summary>
    /// The AI's state; none without a machine. The AI's machine keeps its id in the AI's own field,
    /// which is read here directly rather than through the machine's read delegate: traits ask for it
    /// several times an enemy and a step.
    /// </summary>
    public CDEnemyStateID? CurrentState => baseAI is { sm: not null } ai ? ai.currentStateId : null;

    public EnemyStats? Stats => instance?.Stats;

    public Vector3 Position => instance?.Position ?? Vector3.Zero;

    public CombatController? Controller => instance?.controller;

    public Transform? Transform => instance?.Transform;

    public Animator? Animator => instance?.anim;

    public CombatContext? Context => instance?.controller?.Context;

    public CombatSimulator? Sim => instance?.Sim;

    public StageConfig? CurrentStageConfig => Sim?.Stage.CurrentStage();

    /// <summary>The combat's generator for draws that change the simulation; null outside a combat.</summary>
    public CombatRandom? Random => instance?.controller?.Random;

    protected static float PhysicsStep => Time.FixedDeltaTime;
}

/// <summary>
/// An actor's traits. It counts its changes (adding, removing, replacing, clearing), so that what is
/// sorted out of it once, such as which traits take which per-step hook, knows when to sort again
/// without walking the list at every step.
/// </summary>
public sealed class TraitList : Collection<EnemyTrait>
{
    /// <summary>Moves on at every change of the list.</summary>
    public int Version { get; private set; }

    protected override void InsertItem(int index, EnemyTrait item)
    {
        base.InsertItem(index, item);
        Version++;
    }

    protected override void SetItem(int index, EnemyTrait item)
    {
        base.SetItem(index, item);
        Version++;
    }

    protected override void RemoveItem(int index)
    {
        base.RemoveItem(index);
        Version++;
    }

    protected override void ClearItems()
    {
        base.ClearItems();
        Version++;
    }
}
