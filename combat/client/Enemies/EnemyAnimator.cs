/*
 * Turns the AI's state changes into animator clips and attack speeds. OnStarted finds the sibling
 * components and subscribes OnEnterState to the state machine; from then on a state with a case in
 * its switch leaves a request in the instruction field. The next OnFrame plays that request and
 * clears it. There is room for one request, so when several are made between two frames the last
 * one wins. OnDestroyed takes the subscription back.
 */
using QM.Data.CombatData;
using QM.Data.Enemy;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>The newer animation scheme: one named animator state per AI state.</summary>
public sealed class EnemyAnimator : Component
{
    public readonly int idleAnim = Animator.StringToHash("idle");
    public readonly int moveAnim = Animator.StringToHash("move");
    public readonly int attack1Anim = Animator.StringToHash("attack1");
    public readonly int attack2Anim = Animator.StringToHash("attack2");
    public readonly int meleeAnim = Animator.StringToHash("melee");
    public readonly int deathAnim = Animator.StringToHash("death");
    public readonly int teleportOutAnim = Animator.StringToHash("teleportout");
    public readonly int teleportInAnim = Animator.StringToHash("teleportin");
    public readonly int chargeAnim = Animator.StringToHash("charge");
    public readonly int preChargeAnim = Animator.StringToHash("precharge");
    public readonly int finisherIdleAnim = Animator.StringToHash("finisheridle");
    public readonly int attackSpeedParam = Animator.StringToHash(EnemyAnimParams.AttackSpeed);

    public BaseAI? baseAI;
    public Animator? animator;
    public EnemyAnimConfig? config;
    /// <summary>
    /// Hash of the state last handed to the animator. It starts at -1 so that the first idle
    /// request is not taken for a repeat and dropped.
    /// </summary>
    public int currentState = -1;
    public PlayInstruction instruction;

    /// <summary>The clip speed that makes the blow land at the end of the wind-up; 1 for no timing or no wind-up.</summary>
    public static float ComputeAnimSpeed(float timing, float duration) =>
        timing == 0f || !(duration > 0f) ? 1f : timing / duration;

    /// <summary>
    /// Overwrites any request still pending; nothing reaches the animator until ApplyInstruction
    /// runs. A null attackSpeed leaves the animator's speed parameter at its last value.
    /// </summary>
    public void AnimatorPlay(int state, bool force, float? attackSpeed = null, bool randomize = false) =>
        instruction = new PlayInstruction { Active = true, State = state, Force = force, AttackSpeed = attackSpeed, Randomize = randomize };

    public void ClearInstruction() => instruction = default;

    protected override void OnStarted()
    {
        baseAI = GetComponent<BaseAI>();
        animator = GetComponent<Animator>();
        config = GetComponent<EnemyAnimConfig>();
        // The config is not required: without it the timings count as 0 and the attack clips run
        // at speed 1.
        if (baseAI == null || animator == null)
        {
            QMLog.E("Failed to intialize EnemyAnimator: animator or baseai missing");
            return;
        }
        AnimatorPlay(idleAnim, false);
        // States entered before this point are not replayed; the idle request above stands until
        // the next entry.
        if (baseAI.sm != null)
            baseAI.sm.OnEnterState += OnEnterState;
    }

    protected override void OnDestroyed()
    {
        if (baseAI?.sm != null)
            baseAI.sm.OnEnterState -= OnEnterState;
    }

    public void OnEnterState(CDEnemyStateID state)
    {
        switch (state)
        {
            // Both states share one clip and do not force it, so going from Idle to Stunned leaves
            // it running instead of restarting it.
            case CDEnemyStateID.Idle or CDEnemyStateID.Stunned:
                AnimatorPlay(idleAnim, false, null, true);
                break;
            case CDEnemyStateID.Moving:
                AnimatorPlay(moveAnim, false, null, true);
                break;
            case CDEnemyStateID.PreAttack:
            {
                var attack = baseAI?.enemyAttackTrait?.CurrentRangedAttack;
                bool secondary = attack?.Visuals?.AnimationHint == EnemyAttackAnimationHint.AttackSecondary;
                float timing = config == null ? 0f : secondary ? config.attack2Timing : config.attack1Timing;
                // Without a current attack the wind-up counts as 1 second, so the speed then
                // equals the timing itself, unless that is 0, which gives 1.
                float duration = attack?.PreAttackDuration ?? 1f;
                // Forced, because two attacks in a row name the same state and the second would
                // otherwise be dropped as a repeat. A timing of 0.3 with a wind-up of 0.6 gives
                // speed 0.5.
                AnimatorPlay(secondary ? attack2Anim : attack1Anim, true, ComputeAnimSpeed(timing, duration));
                break;
            }
            case CDEnemyStateID.MeleePreAttack:
                // A missing timing or duration becomes 0 here, and ComputeAnimSpeed answers 1 for
                // either.
                AnimatorPlay(meleeAnim, true, ComputeAnimSpeed(config?.meleeAttackTiming ?? 0f, baseAI?.Stats?.Attack?.Melee?.PreAttackDuration ?? 0f));
                break;
            case CDEnemyStateID.Dying:
                AnimatorPlay(deathAnim, false);
                break;
            case CDEnemyStateID.StartTeleport:
                AnimatorPlay(teleportOutAnim, false);
                break;
            case CDEnemyStateID.FinishTeleport:
                AnimatorPlay(teleportInAnim, false);
                break;
            case CDEnemyStateID.PreChargeAttack:
                AnimatorPlay(preChargeAnim, false);
                break;
            case CDEnemyStateID.ChargeAttack:
                AnimatorPlay(chargeAnim, false);
                break;
            case CDEnemyStateID.FinisherIdle:
                AnimatorPlay(finisherIdleAnim, false);
                break;
        }
    }

    protected override void OnFrame() => ApplyInstruction();

    /// <summary>Plays the pending request unless it names the state already playing and is not forced.</summary>
    public void ApplyInstruction()
    {
        if (!instruction.Active || animator == null)
            return;
        // A dropped repeat must still be cleared, or it would stay pending. Its attack speed is
        // dropped with it.
        if (!instruction.Force && instruction.State == currentState)
        {
            ClearInstruction();
            return;
        }
        animator.Play(instruction.State, instruction.Randomize ? EngineRandom.Value : 0f);
        currentState = instruction.State;
        if (instruction.AttackSpeed is { } speed)
            animator.SetFloat(attackSpeedParam, speed);
        ClearInstruction();
    }
}
