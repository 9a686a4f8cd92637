using System.Numerics;
using QM.Combat;
using QM.Data.CombatData;
using QM.Runtime;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>The soldier's states; the negative ones are the way out of play.</summary>
public enum PlayerCombatState
{
    Dead = -2,
    Dying = -1,
    Uninitialized = 0,
    Idle = 1,
    Aim = 2,
    Recoil = 3,
    Moving = 4,
    Finishing = 5,
}

/// <summary>A piece of the soldier's behaviour, stepped after its state machine.</summary>
public class PlayerTrait
{
    public PlayerInstance instance = null!;

    public virtual void OnFixedStep() { }

    public StateMachine<PlayerCombatState> StateMachine => instance.sm!;

    public CombatController? Controller => instance.Controller;

    public Vector3 Position => instance.Position;

    public CombatViews? Views => Controller?.Context.Views;

    public CombatSimulator? Sim => Controller?.Context.Simulator;
}

/// <summary>
/// The finisher: standing or walking next to an enemy that can be finished, the soldier finishes it in
/// a shower of blood and gibs, then heals (double for a boss) and is briefly invulnerable.
/// </summary>
public sealed class PlayerFinisherTrait : PlayerTrait
{
    public const int BloodSprays = 20;
    public const int Gibs = 30;

    public bool isBoss;
    public EnemyHandle enemyHandle;
    public float finishRadius = 1f;
    public float animationDuration = 0.5f;
    public float invulTimer = 1.25f;

    public override void OnFixedStep()
    {
        var enemies = Controller?.enemyController;
        if (enemies == null || instance.currentStateId is not (PlayerCombatState.Idle or PlayerCombatState.Moving))
            return;
        enemyHandle = enemies.FinishableEnemyInRange(Position, finishRadius);
        if (enemyHandle.IsInvalid || !enemies.FinishEnemy(enemyHandle, out isBoss))
            return;
        StateMachine.ForceTransition(PlayerCombatState.Finishing);
        var at = enemies.GetEnemyWorldSpacePosition(enemyHandle) ?? Position;
        var gore = Sim?.Gore;
        var random = Controller!.Random;
        float start = 0.3f * animationDuration;
        if (gore != null)
        {
            for (int i = 0; i < BloodSprays; i++)
                gore.AddEffect(CDGoreType.Bloodspray, at.Vec3(), PlanarDirection(random), i * 0.035f + start);
            for (int i = 0; i < Gibs; i++)
                gore.AddEffect(CDGoreType.Gibs, at.Vec3(), PlanarDirection(random), i * 0.02f + start);
        }
        instance.PlayAnimation(SoldierAnimations.Finisher);
    }

    /// <summary>Leaving the finisher: the heal, the quiet invulnerability and the count.</summary>
    public void Reward()
    {
        var context = Controller?.Context;
        if (context == null)
            return;
        int heal = context.Views.Player.FinisherHeal;
        if (isBoss)
            heal *= 2;
        if (heal > 0)
            instance.Heal((uint)heal);
        context.Data.Player.Local.AddInvulnerability(invulTimer, false);
        var stats = Controller!.CombatState?.Stats;
        if (stats != null)
            stats.FinishersPerformed += 1;
    }

    // a draw inside the fixed step changes the simulation's gore, so it comes from the combat's generator
    static Vec3 PlanarDirection(CombatRandom random)
    {
        float a = random.Range(0f, 360f) * MathF.PI / 180f;
        return new Vec3(MathF.Sin(a), 0f, MathF.Cos(a));
    }
}
