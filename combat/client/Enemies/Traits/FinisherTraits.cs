using System.Numerics;
using QM.Data.CombatData;
using QM.Runtime;

namespace Quillmarsh;

/// <summary>
/// Lets a chosen enemy stand helpless when its health runs out, so that the player can finish it;
/// it dies after the finisher's short animation, or after the waiting time when nobody does.
/// </summary>
public sealed class EnemyFinisherTrait : EnemyTrait
{
    public const float IdleDuration = 6f;
    public const float AnimationDuration = 0.5f;

    public void AddStates(StateMachine<CDEnemyStateID> sm)
    {
        sm.State(CDEnemyStateID.FinisherIdle).AllowAnyState(false)
            .OnEnter(() => Controller?.enemyController?.FinisherWaitStarted())
            .TransitionAfter(CDEnemyStateID.Dying, IdleDuration);
        sm.State(CDEnemyStateID.FinisherActive).AllowAnyState(false)
            .TransitionAfter(CDEnemyStateID.Dying, AnimationDuration);
    }

    /// <summary>Only a hurt player with a route to the enemy can finish it, and never a splitter.</summary>
    public bool ShouldDieByFinisher()
    {
        var player = Controller?.playerController;
        if (player == null || player.IsAtFullHealth)
            return false;
        if (Stats?.Splitter?.Children.Count > 0)
            return false;
        if (NativeData?.CanBeFinished != true)
            return false;
        var nav = Controller?.navController;
        return nav != null && nav.HasPathFromTo(Position, player.Position);
    }

    public bool CanBeFinished => CurrentState == CDEnemyStateID.FinisherIdle;

    public bool IsBeingFinished => CurrentState == CDEnemyStateID.FinisherActive;

    public void Finish()
    {
        if (!CanBeFinished)
        {
            QMLog.E("Trying to finish enemy but not in right state");
            return;
        }
        StateMachine?.ForceTransition(CDEnemyStateID.FinisherActive);
    }

    /// <summary>How far the wait has run, 0 outside it.</summary>
    public float FinisherProgress =>
        CanBeFinished ? Math.Clamp((StateMachine?.CurrentState?.Age ?? 0f) / IdleDuration, 0f, 1f) : 0f;

    public override bool IsTargetable() => !CanBeFinished && !IsBeingFinished;

    public override bool ShouldDisableCollider() => !IsTargetable();
}

/// <summary>Summons the enemy's henchmen at random walkable points, one Decide option.</summary>
public sealed class HenchmenTrait : EnemyTrait
{
    public float delay;

    /// <summary>
    /// The delay starts only at a summon, which an enemy without henchmen never makes; one started
    /// under former stats runs out.
    /// </summary>
    public override bool ActsInFixedStep => Stats?.Henchmen != null || delay > 0f;

    public override void OnFixedStep()
    {
        if (delay > 0f)
            delay -= PhysicsStep;
    }

    public bool CanSpawn() => Stats?.Henchmen is { } h && h.Henchmen.Count > 0 && delay <= 0f;

    public void AddStates(StateMachine<CDEnemyStateID> sm)
    {
        sm.State(CDEnemyStateID.SpawnHenchmen)
            .OnEnter(Spawn)
            .TransitionAfter(CDEnemyStateID.Idle, () => Stats?.Henchmen?.Duration ?? 0f);
    }

    public void Spawn()
    {
        var henchmen = Stats?.Henchmen;
        var controller = Controller;
        if (henchmen == null || controller?.enemyController == null)
            return;
        foreach (var stats in henchmen.Henchmen)
        {
            var point = controller.navController?.RandomPoint() ?? Position;
            var at = new Vector3(point.X, 0f, point.Z);
            controller.enemyController.SpawnEnemyAtPosition(stats, at, false);
            controller.effectsController?.EnemySpawn(at, Quaternion.Identity);
        }
        delay = henchmen.Delay;
    }
}
