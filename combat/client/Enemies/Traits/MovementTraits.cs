/*
 * Steers how enemies move and strike at close range: contact damage, dashes, charges with their
 * slime puddles, melee blows, teleports and stride limits. Timers advance in the fixed step, while
 * charging and teleporting add states to the enemy's state machine, whose callbacks do the work on
 * entering, during and on leaving a state. The charge's direction and the teleport's target are
 * set on entering a state and used by its later callbacks. The charge delay is kept in the enemy's
 * simulation record, and the puddles follow the charge state through the AI's charge trait. Damage
 * and the charge's speed multiplier come from the current stage's configuration.
 */
using System.Numerics;
using QM.Combat;
using QM.Data;
using QM.Data.CombatData;
using QM.Data.Enemy;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>Contact damage around the enemy, after a grace period of targetable life.</summary>
public sealed class DamageAuraTrait : EnemyTrait
{
    public const float GraceSeconds = 2f;

    public float damageAuraDelay = GraceSeconds;

    /// <summary>Without an aura the step returns at once, before the grace period runs.</summary>
    public override bool ActsInFixedStep => Stats?.Attack?.Aura != null;

    public override void OnFixedStep()
    {
        var aura = Stats?.Attack?.Aura;
        if (aura == null)
            return;
        var record = NativeData;
        var sim = Sim;
        if (record == null || sim == null || !record.Health.IsTargetable)
            return;
        // Only targetable steps use up the grace period, since the return above leaves the timer
        // alone. Nothing in this trait winds it up again, so after it runs out each targetable
        // step deals damage.
        damageAuraDelay -= PhysicsStep;
        if (damageAuraDelay > 0f)
            return;
        uint damage = CurrentStageConfig?.MeleeDamage ?? 0;
        var p = record.Pose.Position;
        sim.Player.DealDamageInRadius(new Vec2(p.X, p.Y), aura.Radius, damage, CDDamageMask.Melee);
    }
}

/// <summary>Speed bursts while moving.</summary>
public sealed class DashTrait : EnemyTrait
{
    public bool isDashing;
    public float cooldown;
    public float remaining;

    public bool DoesDash => Stats?.Movement?.Dash is { } dash && dash.Amount > 1f;

    /// <summary>
    /// The flag can stay set when new stats drop the dash, because the step then stops running;
    /// asking DoesDash as well keeps a leftover flag from speeding the enemy up.
    /// </summary>
    public bool IsDashing => DoesDash && isDashing;

    public float CurrentDashSpeedFactor => IsDashing ? Stats!.Movement.Dash.Amount : 1f;

    /// <summary>An enemy that does not dash keeps its dash timers as they are.</summary>
    public override bool ActsInFixedStep => DoesDash;

    /// <summary>
    /// With the cooldown at zero, the first moving step takes it below zero and starts a dash at
    /// once.
    /// </summary>
    public override void Init()
    {
        isDashing = false;
        cooldown = 0f;
        remaining = 0f;
    }

    public override void OnFixedStep()
    {
        if (!DoesDash)
            return;
        float dt = PhysicsStep;
        bool moving = baseAI?.IsMoving == true;
        if (isDashing)
        {
            // Standing still ends the burst early and forfeits the rest of its time; the cooldown
            // then starts as after a full burst.
            if (!moving)
            {
                StopDash();
                return;
            }
            // The burst ends on the step that takes the time below zero: a duration of 0.05 at a
            // step of 0.02 leaves 0.03, then 0.01, and stops on the third step.
            remaining -= dt;
            if (remaining < 0f)
                StopDash();
        }
        else if (moving)
        {
            // The cooldown runs only while the enemy moves, so time spent standing brings the next
            // dash no closer.
            cooldown -= dt;
            if (cooldown < 0f)
            {
                isDashing = true;
                remaining = Stats!.Movement.Dash.Duration;
            }
        }
    }

    void StopDash()
    {
        var dash = Stats!.Movement.Dash;
        isDashing = false;
        cooldown = Random?.Range(dash.MinCooldown, dash.MaxCooldown) ?? dash.MinCooldown;
    }
}

/// <summary>Slime puddles dropped along a charge, one per trail width of travel.</summary>
public sealed class DamageTrailTrait : EnemyTrait
{
    /// <summary>
    /// Where the last puddle fell, null before the first. This trait does not clear it when a
    /// charge ends, so the spacing also holds between one charge's last puddle and the next
    /// charge's first.
    /// </summary>
    public Vector3? lastPosition;

    /// <summary>
    /// Only a charge drops puddles, and only an enemy that charges gets into one: its machine reaches
    /// the charge through the wind-up, which the choice enters only when the enemy can charge. A wind-up
    /// or charge begun under former stats goes on to its end.
    /// </summary>
    public override bool ActsInFixedStep =>
        baseAI?.chargeTrait is { } charge && (charge.DoesCharge || charge.IsCharging || CurrentState == CDEnemyStateID.PreChargeAttack);

    public override void OnFixedStep()
    {
        if (baseAI?.chargeTrait?.IsCharging != true)
            return;
        var trail = Stats?.Charge?.Trail;
        var sim = Sim;
        if (sim == null || (trail != null && (trail.Width <= 0f || trail.Duration <= 0f)))
            return;
        var position = Position;
        float width = trail?.Width ?? 1f;
        if (lastPosition is { } last && Vector3.Distance(last, position) < width)
            return;
        var effect = sim.AreaEffect.AddEffect(new Vec2(position.X, position.Z), CDAreaEffectType.Slime, trail?.Duration ?? 0f);
        // Whole-number division rounds down: melee damage 5 gives 2, and 1 gives 0.
        effect.Damage = (CurrentStageConfig?.MeleeDamage ?? 0) / 2;
        effect.Radius = trail?.Width ?? 0f;
        lastPosition = position;
    }
}

/// <summary>A straight charge at the player, prepared by a wind-up that keeps facing it.</summary>
public sealed class ChargeTrait : EnemyTrait
{
    /// <summary>
    /// Null is also the signal to stop: the charge state returns to Idle as soon as there is no
    /// direction.
    /// </summary>
    public Vector3? chargeDirection;

    public bool DoesCharge => Stats?.Charge is { } charge && charge.Type != EnemyChargeType.Nocharge;

    public bool IsCharging => CurrentState == CDEnemyStateID.ChargeAttack;

    public bool CanCharge()
    {
        var record = NativeData;
        if (!DoesCharge || record == null || record.Charge.ChargeDelay > 0f || instance == null)
            return false;
        // A flying enemy skips the line of sight test that others must pass against their own
        // blocking layers.
        if (Stats!.Movement?.Flying == true)
            return true;
        var player = Controller?.playerController?.Position ?? Position;
        return Tracer.LineOfSight(Position, player, instance.BlockLayerMask);
    }

    /// <summary>
    /// The delay is counted down in the simulation record by the simulation's own time step, and
    /// stops at exactly zero, which CanCharge accepts.
    /// </summary>
    public override void OnFixedStep()
    {
        var record = NativeData;
        var data = Data;
        if (record == null || data == null || record.Charge.ChargeDelay <= 0f)
            return;
        record.Charge.ChargeDelay = MathF.Max(0f, record.Charge.ChargeDelay - data.Time.DeltaTime);
    }

    public void AddStates(StateMachine<CDEnemyStateID> sm)
    {
        // The wind-up and charge durations come from the stats held when the states are added,
        // whereas the charge's type, speed and delay are read afresh when used.
        var charge = Stats?.Charge;
        sm.State(CDEnemyStateID.PreChargeAttack)
            .OnFixedUpdate(() => instance?.AimInDirection(instance.DirectionToPlayer))
            .TransitionAfter(CDEnemyStateID.ChargeAttack, () => charge?.PreDuration ?? 0f);
        sm.State(CDEnemyStateID.ChargeAttack)
            .OnEnter(EnterCharge)
            .OnFixedUpdate(StepCharge)
            .OnLeave(LeaveCharge)
            .TransitionIf(CDEnemyStateID.Idle, () => chargeDirection == null)
            .TransitionAfter(CDEnemyStateID.Idle, () => charge?.Duration ?? 0f);
    }

    /// <summary>
    /// The direction is taken once, on entry, so the player can sidestep a charge under way.
    /// Without a local player it is null and the charge ends.
    /// </summary>
    void EnterCharge()
    {
        var player = Data?.Player.Local;
        var p = Position;
        if (player != null)
        {
            var d = player.DirectionToPlayer(new Vec2(p.X, p.Z));
            chargeDirection = new Vector3(d.X, 0f, d.Y);
        }
        else
        {
            chargeDirection = null;
        }
        if (instance != null)
            Controller?.audioController?.PlayEnemyCharge(instance.Transform, Stats?.Audio);
    }

    void StepCharge()
    {
        var type = Stats?.Charge?.Type ?? EnemyChargeType.Nocharge;
        if (type == EnemyChargeType.Nocharge)
            return;
        if (type != EnemyChargeType.Straight)
        {
            QMLog.NYI("ChargeType " + type + " not implemented.");
            return;
        }
        var record = NativeData;
        var sim = Sim;
        if (chargeDirection is not { } direction || record == null || sim == null)
            return;
        instance!.AimInDirection(direction);
        float multiplier = CurrentStageConfig?.EnemyMovementSpeedMultiplier ?? 1f;
        // The last argument is the distance for this step: multiplier 1.2, speed 10 and a step of
        // 0.02 give 0.24.
        var move = sim.Enemy.MoveInDirection(record, new Vec2(direction.X, direction.Z), multiplier * Stats!.Charge.Speed * PhysicsStep);
        if (move.Collision)
            chargeDirection = null;
    }

    /// <summary>
    /// The delay starts when the charge ends, whether by collision or by time, so the charge's own
    /// length does not count towards it.
    /// </summary>
    void LeaveCharge()
    {
        var record = NativeData;
        if (record != null)
            record.Charge.ChargeDelay = Stats?.Charge?.MinDelay ?? 0f;
        Animator?.SetBool(EnemyAnimParams.IsCharging, false);
    }
}

/// <summary>The melee blow, struck on entering the melee attack.</summary>
public sealed class MeleeDamageTrait : EnemyTrait
{
    public const float KnockbackSeconds = 0.3f;

    /// <summary>Hits the player when strictly closer than the melee radius.</summary>
    public void Attack()
    {
        var melee = Stats?.Attack?.Melee;
        var player = Controller?.playerController?.playerInstance;
        if (melee == null || player == null || !player.IsAlive())
            return;
        var d = player.Position - Position;
        d.Y = 0f;
        float distance = d.Length();
        // Written as a negated comparison so that a NaN distance also counts as a miss.
        if (!(distance < melee.Radius))
            return;
        // Standing on the same spot gives no direction to divide out; the hit still does its
        // damage, but its knockback is zero.
        var direction = distance <= 1e-5f ? Vector3.Zero : d / distance;
        // every source hands the soldier the hit's own direction, from the source towards it
        player.TakeDamage(CurrentStageConfig?.MeleeDamage ?? 0, direction, CDDamageMask.Melee);
        if (melee.KnockbackDistance > 0f)
        {
            player.knockbackVector = direction * melee.KnockbackDistance;
            player.knockbackDuration = KnockbackSeconds;
        }
    }
}

/// <summary>Teleport movement: vanish (or arc through the air), land at a random walkable point.</summary>
public sealed class TeleportTrait : EnemyTrait
{
    public const float AlertLeadSeconds = 1.5f;
    public const float ArcHeight = 8f;

    public Vector3 teleportTarget;

    public bool IsMoveTeleport => Stats?.Movement?.Type == EnemyMovementType.Teleport;

    bool Visible => Stats?.Movement?.TeleportIsVisible == true;

    bool InTeleporting => CurrentState == CDEnemyStateID.Teleporting;

    public void AddStates(StateMachine<CDEnemyStateID> sm)
    {
        // Held from the time the states are added, so the three durations follow those stats,
        // while TimeLeft and the arc read the current ones.
        var movement = Stats?.Movement;
        sm.State(CDEnemyStateID.StartTeleport)
            .OnEnter(() => PlayTeleportAnimation(true))
            .TransitionAfter(CDEnemyStateID.Teleporting, () => movement?.TeleportStartDuration ?? 0f);
        sm.State(CDEnemyStateID.Teleporting)
            .OnEnter(() => teleportTarget = Controller?.navController?.RandomPoint() ?? Position)
            .OnUpdate(ShowLandingAlert)
            .OnLeave(() =>
            {
                // The actor stays at its starting point until this jump; PositionOffset relies on
                // that, as it measures the way to the target from Position.
                instance?.TeleportToPosition(teleportTarget);
                baseAI?.SetMoveDelay(Stats?.State?.MovementMinDelay ?? 0f);
            })
            .TransitionAfter(CDEnemyStateID.FinishTeleport, () => movement?.TeleportDuration ?? 0f);
        sm.State(CDEnemyStateID.FinishTeleport)
            .OnEnter(() => PlayTeleportAnimation(false))
            .TransitionAfter(CDEnemyStateID.Idle, () => movement?.TeleportEndDuration ?? 0f);
    }

    /// <summary>Seconds left in the Teleporting state.</summary>
    public float TimeLeft => (Stats?.Movement?.TeleportDuration ?? 0f) - (StateMachine?.CurrentState?.Age ?? 0f);

    void ShowLandingAlert()
    {
        if (Visible)
            return;
        float left = TimeLeft;
        if (!(left < AlertLeadSeconds))
            return;
        float radius = (Stats?.Visuals?.SizeFactor ?? 1f) * 0.5f;
        // The last argument is how far into its lead the alert already is: with 1.2 seconds left
        // it is 0.3. A teleport lasting only 1 second therefore begins at 0.5.
        Controller?.alertController?.AddAlert(teleportTarget, AlertType.YellowSpikedCircle, radius, AlertLeadSeconds - left);
    }

    void PlayTeleportAnimation(bool start)
    {
        if (Stats?.Visuals?.NewAnimationSystem == true)
            return;
        Animator?.Play(start ? EnemyAnimParams.TeleportOut : EnemyAnimParams.TeleportIn);
    }

    public override void OnFixedStep()
    {
        // Set at each step from the state itself, so the enemy reappears on the first step after
        // leaving Teleporting without a separate call.
        if (!Visible && instance != null)
            instance.SetHidden(InTeleporting);
    }

    public override bool ShouldDisableCollider() => InTeleporting;

    public override bool IsTargetable() => !InTeleporting;

    /// <summary>The arc of a visible teleport, added to the actor's drawn position.</summary>
    public Vector3 PositionOffset
    {
        get
        {
            if (!Visible || !InTeleporting)
                return Vector3.Zero;
            float duration = Stats!.Movement.TeleportDuration;
            // A teleport without duration counts as finished, which avoids dividing by zero.
            float t = duration > 0f ? (StateMachine?.CurrentState?.Age ?? 0f) / duration : 1f;
            float clamped = Math.Clamp(t, 0f, 1f);
            var toTarget = teleportTarget - Position;
            // Height differences are left out, so the arc alone decides the vertical offset.
            toTarget.Y = 0f;
            // A parabola that is 0 at both ends and 1 halfway: t = 0.25 gives 0.75, a height of 6,
            // and t = 0.5 gives the full 8.
            float h = 1f - (2f * t - 1f) * (2f * t - 1f);
            return toTarget * clamped + Vector3.UnitY * h * ArcHeight;
        }
    }
}

/// <summary>How far one move goes before the enemy stops to think again.</summary>
public sealed class StrideTrait : EnemyTrait
{
    public float currentStride;
    public float currentStrideLimit;

    public override void MoveSetup() => ResetStride();

    public void ResetStride()
    {
        var movement = Stats?.Movement;
        float lower = movement?.StrideLower ?? 0f;
        float upper = movement?.StrideUpper ?? 0f;
        // Without a combat generator the lower bound is the limit, so the stride is then the same
        // for each move.
        currentStrideLimit = Random?.Range(lower, upper) ?? lower;
        currentStride = 0f;
    }

    /// <summary>
    /// Adds the distance covered at the actor's current speed; the caller supplies the time step,
    /// and without an actor nothing is added.
    /// </summary>
    public void AdvanceStride(float dt) => currentStride += (instance?.Speed ?? 0f) * dt;

    /// <summary>A limit of 0 never ends a move.</summary>
    public bool StrideExceeded => currentStrideLimit > 0f && currentStride > currentStrideLimit;
}
