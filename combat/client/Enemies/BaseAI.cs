/*
 * Drives an enemy from spawning through idling, deciding, moving and attacking to its death.
 * InitializeSM wires the states to methods of this class and to the traits; OnFixedStep then steps
 * the machine, updates the flags for targeting and removal, refreshes the looks and runs down the
 * move delay, in that order. The movement methods write the new position to the simulation's
 * record, not to the transform. The current state id lives in this class, where the machine, the
 * movement and the animation code share it.
 */
using System.Numerics;
using QM.Combat;
using QM.Data.CombatData;
using QM.Data.Enemy;
using QM.Platform;
using QM.Runtime;
using QM.Toolkit;
using AnimHash = Quillmarsh.EnemyAnimParams.Hash;

namespace Quillmarsh;

/// <summary>
/// The AI of every enemy actor: a state machine built once from the enemy's stats, to which the
/// traits and the simulation's enemy traits add their states, stepped once per physics step, and
/// the movement modes of its Moving state.
/// </summary>
public class BaseAI : EnemyInstance
{
    /// <summary>
    /// Below this distance a destination counts as reached; the navmesh movement and IsDoneMoving
    /// both use it, so that a walk which stops stepping also ends.
    /// </summary>
    public const float ArriveDistance = 0.05f;

    public bool firstMove = true;
    public bool firstIdle = true;
    /// <summary>
    /// Meaningful for the random movement modes while hasDestination is true; a failed pick may
    /// still overwrite it.
    /// </summary>
    public Vector3 destination;
    public bool hasDestination;
    /// <summary>The AI's machine, built by <see cref="InitializeSM"/>; it reads and writes its id in <see cref="currentStateId"/>.</summary>
    public StateMachine<CDEnemyStateID>? sm;
    /// <summary>
    /// Drawn on entering Idle and then left alone, so that the wait does not change while it runs.
    /// </summary>
    public float idleDelay;
    /// <summary>
    /// Seconds until CanMove allows another move; it runs down in every state, not just in Idle.
    /// </summary>
    public float moveDelay;
    public CDEnemyStateID currentStateId = CDEnemyStateID.Uninitialized;
    /// <summary>
    /// With more enemies than this, corpses that would otherwise stay are disintegrated.
    /// </summary>
    public int enemyCountDisappearThreshold = 10;

    /// <summary>A stuck enemy reports it once, not at every step, until it moves again.</summary>
    bool stuckReported;

    public StateMachine<CDEnemyStateID>? StateMachine => sm;

    public bool IsMoving => currentStateId == CDEnemyStateID.Moving;

    public void SetMoveDelay(float seconds) => moveDelay = seconds;

    /// <summary>
    /// One draw from the combat's generator, or 0 without a controller. Reading it advances the
    /// generator, so an extra read changes the later draws of the fight.
    /// </summary>
    float U => controller?.Random.Value() ?? 0f;

    /// <summary>
    /// Falls back to default parameters when the enemy has no stats, so callers need no null check.
    /// </summary>
    EnemyStateParameters StateParameters => Stats?.State ?? new EnemyStateParameters();

    /// <summary>
    /// Builds the machine in three steps: the common states, those the traits and the simulation
    /// add, and the start state. Without a controller or stats the machine exists but gets no
    /// states.
    /// </summary>
    public override void InitializeSM()
    {
        var machine = new StateMachine<CDEnemyStateID>(() => currentStateId, s => currentStateId = s);
        sm = machine;
        if (controller == null || Stats == null)
            return;
        // the weighted choice of Decide changes the fight: it draws from the combat's generator
        var random = controller.Random;
        machine.RandomSource = random.Value;
        var state = StateParameters;
        var stats = Stats;

        // The two conditions exclude each other, so an enemy out of health goes either to Dying or
        // to the finisher. A missing finisher trait makes the first one true.
        machine.AnyState()
            .TransitionIf(CDEnemyStateID.Dying, () => OutOfHealth && enemyFinisherTrait?.ShouldDieByFinisher() != true)
            .TransitionIf(CDEnemyStateID.FinisherIdle, () => OutOfHealth && enemyFinisherTrait?.ShouldDieByFinisher() == true);
        machine.State(CDEnemyStateID.Spawn)
            .OnEnter(OnSpawn)
            .TransitionAfter(CDEnemyStateID.Idle, () => state.SpawnDelayBase + state.SpawnDelayRandom * U);
        // The delay is the base plus a random share: base 0.5, random part 1 and a draw of 0.4
        // give 0.9 seconds. A player in melee range cuts the wait short.
        machine.State(CDEnemyStateID.Idle).SetImmediate(true)
            .OnEnter(() => idleDelay = state.IdleDelayBase + state.IdleDelayRandom * U)
            .TransitionIf(CDEnemyStateID.MeleePreAttack, InMeleeRange)
            .TransitionAfter(CDEnemyStateID.Decide, () => idleDelay);
        float henchmenWeight = stats.Henchmen?.Weight ?? 0f;
        // The weights come from the stats and the guards from the traits. Comparing with true
        // makes a missing trait count as unable, so an enemy without a charge trait does not pick
        // the charge.
        machine.State(CDEnemyStateID.Decide).SetImmediate(true)
            .RandomTransition(CDEnemyStateID.PreAttack, state.AttackWeight, () => enemyAttackTrait?.CanAttack() == true)
            .RandomTransition(CDEnemyStateID.Moving, state.MovementWeight, CanMove)
            .RandomTransition(CDEnemyStateID.PreChargeAttack, state.ChargeWeight, () => chargeTrait?.CanCharge() == true)
            .RandomTransition(CDEnemyStateID.SpawnHenchmen, henchmenWeight, () => henchmenTrait?.CanSpawn() == true);
        // Entering sets the move up, the physics steps carry it out, and leaving starts the pause
        // before the next one. An enemy whose trait teleports it goes on to StartTeleport instead
        // of walking.
        machine.State(CDEnemyStateID.Moving)
            .OnEnter(MoveSetup)
            .OnFixedUpdate(Move)
            .OnLeave(MoveLeave)
            .TransitionIf(CDEnemyStateID.StartTeleport, () => teleportTrait?.IsMoveTeleport == true)
            .TransitionIf(CDEnemyStateID.Idle, IsDoneMoving)
            .TransitionIf(CDEnemyStateID.MeleePreAttack, InMeleeRange);

        // States such as PreChargeAttack, StartTeleport and SpawnHenchmen are targets above but
        // are not defined in this method; they have to come from these calls.
        chargeTrait?.AddStates(machine);
        teleportTrait?.AddStates(machine);
        henchmenTrait?.AddStates(machine);
        enemyFinisherTrait?.AddStates(machine);
        var record = NativeData;
        if (record != null)
            Sim?.Enemy.AddStates(record, machine);

        // The ranged attack is selected on entry and its duration read through a function, since
        // it can differ from one attack to the next. Comparing with "!= false" sends an enemy
        // without an attack trait back to Idle.
        machine.State(CDEnemyStateID.PreAttack)
            .OnEnter(() =>
            {
                StartAttackAnimation();
                enemyAttackTrait?.SelectRangedAttack();
                enemyAttackTrait?.PrepareAttack();
            })
            .OnFixedUpdate(() => enemyAttackTrait?.Aim())
            .TransitionIf(CDEnemyStateID.Idle, () => enemyAttackTrait?.CanNotPerformRangedAttack() != false)
            .TransitionAfter(CDEnemyStateID.MainAttack, () => enemyAttackTrait?.CurrentPreAttackDuration ?? 0f);
        // Fires once on entry and keeps aiming until the attack's duration has passed; without an
        // attack trait that duration is 0.
        machine.State(CDEnemyStateID.MainAttack)
            .OnFixedUpdate(() => enemyAttackTrait?.Aim())
            .OnEnter(() => enemyAttackTrait?.Fire())
            .TransitionAfter(CDEnemyStateID.Idle, () => enemyAttackTrait?.CurrentAttackDuration ?? 0f);

        var melee = stats.Attack?.Melee;
        if (melee != null)
        {
            machine.State(CDEnemyStateID.MeleePreAttack)
                .OnEnter(StartAttackAnimation)
                .TransitionAfter(CDEnemyStateID.MeleeAttack, melee.PreAttackDuration);
            // The trails start on entry and stop on leaving, so they also end when death
            // interrupts the blow. The durations are fixed when the machine is built, as they come
            // straight from the stats.
            machine.State(CDEnemyStateID.MeleeAttack)
                .OnEnter(() =>
                {
                    StartAttackTrails();
                    enemyAttackTrait?.PlayAttackSound();
                    meleeDamageTrait?.Attack();
                })
                .OnLeave(EndAttackTrails)
                .TransitionAfter(CDEnemyStateID.Idle, melee.AttackDuration);
        }
        else
        {
            // Without melee stats both states still exist but lead straight back to Idle, so
            // entering one cannot strand the enemy.
            machine.State(CDEnemyStateID.MeleePreAttack).AlwaysTransition(CDEnemyStateID.Idle);
            machine.State(CDEnemyStateID.MeleeAttack).AlwaysTransition(CDEnemyStateID.Idle);
        }

        // Health stays at zero here, so the any-state transitions are shut out; otherwise they
        // could enter Dying again and repeat the split and the reward.
        machine.State(CDEnemyStateID.Dying).AllowAnyState(false)
            .OnEnter(() =>
            {
                Split();
                GiveDeathRewardAndUpdateStats();
                SetIsAliveFalse();
            })
            .TransitionAfter(CDEnemyStateID.Dead, state.DyingTime);
        machine.State(CDEnemyStateID.Dead).FinalState(true);

        // Comes last, when the states and their transitions are in place, because entering Spawn
        // already starts the enemy's life.
        machine.SetState(CDEnemyStateID.Spawn);
    }

    /// <summary>
    /// Applies the initial delays of the stats; a delay of zero leaves the present value untouched.
    /// </summary>
    void OnSpawn()
    {
        var state = StateParameters;
        if (state.MovementInitialDelay > 0f)
            moveDelay = state.MovementInitialDelay;
        if (state.AttackInitialDelay > 0f)
            enemyAttackTrait?.SetAttackDelay(state.AttackInitialDelay);
    }

    /// <summary>
    /// Starts the minimum pause between two moves, which CanMove waits for.
    /// </summary>
    void MoveLeave() => moveDelay = StateParameters.MovementMinDelay;

    /// <summary>
    /// Missing stats count as Immobile, so such an enemy does not move.
    /// </summary>
    public bool CanMove() => (Stats?.Movement?.Type ?? EnemyMovementType.Immobile) != EnemyMovementType.Immobile && moveDelay <= 0f;

    /// <summary>Strictly closer to the player than the melee radius.</summary>
    public bool InMeleeRange()
    {
        var melee = Stats?.Attack?.Melee;
        var player = controller?.Context.Data.Player.Local;
        if (melee == null || player == null)
            return false;
        var p = Position;
        // World X and Z form the simulation's flat plane, so height plays no part: a flier right
        // above the player is in range.
        return player.DistanceToPlayer(new Vec2(p.X, p.Z)) < melee.Radius;
    }

    void MoveSetup()
    {
        controller?.audioController?.PlayEnemyMove(Transform, Stats?.Audio);
        for (int i = 0; i < traits.Count; i++)
            traits[i].MoveSetup();
        var type = Stats?.Movement?.Type ?? EnemyMovementType.Immobile;
        // The other modes need no stored point: they follow the player, keep a direction or do not
        // walk.
        if (type is EnemyMovementType.RandomNavmesh or EnemyMovementType.RandomFlier)
            PickDestination();
        enemyAttackTrait?.AttemptMovementAttack();
    }

    /// <summary>
    /// Picks a random point within the movement range, unless an earlier one is still unreached. A
    /// walk broken off by a melee attack thus resumes towards the same point. Stats with a movement
    /// section must be present; if no point is found, the next entry into Moving tries again.
    /// </summary>
    public void PickDestination()
    {
        if (hasDestination)
            return;
        var nav = controller?.navController;
        if (nav == null)
            return;
        var movement = Stats!.Movement;
        hasDestination = nav.RandomPoint(Position, movement.Range, out destination, movement.Type != EnemyMovementType.RandomFlier);
    }

    /// <summary>
    /// Takes one physics step in the enemy's movement mode. The distances returned by the movement
    /// methods are not used here.
    /// </summary>
    public void Move()
    {
        var type = Stats?.Movement?.Type ?? EnemyMovementType.Immobile;
        switch (type)
        {
            case EnemyMovementType.RandomNavmesh:
                MoveTowardsDestinationNavmesh(destination);
                break;
            case EnemyMovementType.RandomFlier:
                MoveTowardsDestinationDirect(destination);
                break;
            case EnemyMovementType.Chase:
                MoveTowardsPlayer();
                break;
            case EnemyMovementType.Directional:
                MoveDirectional();
                break;
            case EnemyMovementType.ChaseFlier:
                MoveTowardsPlayerDirect();
                break;
            // These modes take no step here; the teleport trait's own states move a teleporting
            // enemy.
            case EnemyMovementType.Teleport:
            case EnemyMovementType.Immobile:
                break;
            default:
                QMLog.NYI("MovementType " + type);
                break;
        }
        // Feeds the stride limit that lets IsDoneMoving end a move which has not reached its
        // destination.
        strideTrait?.AdvanceStride(Time.FixedDeltaTime);
        UpdateAnimator();
    }

    /// <summary>
    /// Distance covered in one physics step: a speed of 3 with steps of 0.02 seconds gives 0.06.
    /// </summary>
    float StepLength => Speed * Time.FixedDeltaTime;

    void ReportStuck(string message)
    {
        if (stuckReported)
            return;
        stuckReported = true;
        QMLog.E(message);
    }

    /// <summary>
    /// Finishes a successful navmesh step: it rearms the stuck report, stores the position and
    /// turns the enemy the way it went. Callers must have checked NativeData; the Y of a Vec2 is
    /// the world's Z.
    /// </summary>
    void MovedTo(Vec2 position, Vec2 direction)
    {
        stuckReported = false;
        var record = NativeData!;
        record.Pose.Position.Set(position);
        AimInDirection(new Vector3(direction.X, 0f, direction.Y));
    }

    /// <summary>
    /// Returns the distance covered, or 0 when the step failed or there is nothing to move.
    /// </summary>
    public float MoveTowardsPlayer()
    {
        var nav = controller?.navController;
        if (nav == null || NativeData == null)
            return 0f;
        var r = nav.MoveToPlayerAlongPath(Position, StepLength);
        if (!r.Success)
        {
            ReportStuck("Unable to move Chaser. Is enemy off Navmesh?");
            return 0f;
        }
        MovedTo(r.NewPosition, r.Direction);
        return r.DistanceTravelled;
    }

    public float MoveTowardsDestinationNavmesh(Vector3 target)
    {
        var sim = Sim;
        if (sim == null || NativeData == null)
            return 0f;
        var p = Position;
        float distance = Vector3.Distance(p, target);
        if (distance < ArriveDistance)
            return 0f;
        // The step is capped by the remaining distance so as not to overshoot: 0.055 to go with a
        // step length of 0.06 asks for 0.055.
        var r = sim.Nav.MoveOnNavMeshAlongPath(new Vec2(p.X, p.Z), new Vec2(target.X, target.Z), MathF.Min(distance, StepLength));
        if (!r.Success)
        {
            ReportStuck("Unable to move WanderingRangedAI. Is enemy off Navmesh?");
            return 0f;
        }
        MovedTo(r.NewPosition, r.Direction);
        return r.DistanceTravelled;
    }

    /// <summary>
    /// Heads straight for the target without asking the navmesh, so walls do not stop it. Height is
    /// ignored, and the step never exceeds the distance left.
    /// </summary>
    public float MoveTowardsDestinationDirect(Vector3 target)
    {
        var record = NativeData;
        if (record == null)
            return 0f;
        var p = Position;
        var d = target - p;
        d.Y = 0f;
        float distance = d.Length();
        // Right at the target there is no direction to normalise; zero avoids a division by zero
        // and leaves the position as it is.
        var dir = distance <= 1e-5f ? Vector3.Zero : d / distance;
        float step = MathF.Min(distance, StepLength);
        var next = p + dir * step;
        record.Pose.Position.Set(next.X, next.Z);
        AimInDirection(dir);
        return step;
    }

    /// <summary>
    /// Without a player the target is the enemy's own position, so it stays in place.
    /// </summary>
    public float MoveTowardsPlayerDirect() =>
        MoveTowardsDestinationDirect(controller?.playerController?.Position ?? Position);

    public float MoveDirectional()
    {
        var record = NativeData;
        var sim = Sim;
        if (record == null || sim == null || controller == null)
            return 0f;
        // Drawn on the first step and kept from then on; only a collision changes it.
        moveDirection ??= controller.Random.DiagDirection(30f, 60f);
        var dir = moveDirection.Value;
        var p = Position;
        var r = sim.Nav.MoveInDirection(new Vec2(p.X, p.Z), new Vec2(dir.X, dir.Z), StepLength);
        record.Pose.Position.Set(r.NewPosition);
        if (r.Collision)
        {
            var n = new Vector3(r.Normal.X, 0f, r.Normal.Y);
            // Mirrors the direction at the wall: (0.8, 0, 0.6) against the normal (-1, 0, 0)
            // becomes (-0.8, 0, 0.6). The length is kept as long as the normal has length 1.
            dir -= 2f * Vector3.Dot(dir, n) * n;
            moveDirection = dir;
        }
        AimInDirection(dir);
        return r.Distance;
    }

    /// <summary>
    /// Tells whether the move is over, by arrival or by stride, but not during a dash. A true
    /// answer also resets the stride and releases the destination, so this is no harmless query:
    /// calling it elsewhere can end a walk early.
    /// </summary>
    public bool IsDoneMoving()
    {
        bool arrived = Vector3.Distance(Position, destination) < ArriveDistance;
        bool done = (arrived || strideTrait?.StrideExceeded == true) && !IsDashing;
        if (done)
        {
            strideTrait?.ResetStride();
            hasDestination = false;
        }
        return done;
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (sm == null)
            return;
        if (controller != null)
        {
            sm.DoFixedUpdate(Time.FixedDeltaTime);
            var record = NativeData;
            if (record != null)
            {
                // A dying or dead enemy cannot be targeted; otherwise the traits are asked in turn
                // and the first refusal settles it.
                bool targetable = currentStateId is not (CDEnemyStateID.Dying or CDEnemyStateID.Dead);
                var targetables = TraitHooks.Targetable;
                for (int i = 0; targetable && i < targetables.Length; i++)
                    targetable = targetables[i].IsTargetable();
                record.Health.IsTargetable = targetable;
            }
            if (currentStateId == CDEnemyStateID.Dead)
            {
                // Without a corpse to leave, the enemy is deleted at once. A corpse disintegrates
                // on low quality or in a crowd: at the default threshold 10 enemies let it lie, 11
                // do not. This is asked again at each step, so a growing crowd can remove an older
                // corpse.
                if (Stats?.Visuals?.LeaveCorpse != true)
                    shouldBeDeleted = true;
                else if (QMPreferences.QualityAtMost(QualitySetting.Low) || (controller.enemyController?.EnemyCount ?? 0) > enemyCountDisappearThreshold)
                    shouldDisintegrate = true;
            }
        }
        AnimationUpdate();
        SpecialAnimationUpdate();
        // Counted down after the machine's step, so a delay set in that step already loses one
        // step's time here.
        moveDelay = MathF.Max(0f, moveDelay - Time.FixedDeltaTime);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        sm?.Update();
    }

    // ---- looks driven by the state ----


    /// <summary>The legacy animator parameters, set from the state at each physics step.</summary>
    public void AnimationUpdate()
    {
        if (Stats?.Visuals?.NewAnimationSystem == true || anim == null)
            return;
        // States not listed, such as Dead, leave the parameters as they were; IsDead therefore
        // stays set after Dying.
        switch (currentStateId)
        {
            case CDEnemyStateID.Idle or CDEnemyStateID.Decide or CDEnemyStateID.FinisherIdle or CDEnemyStateID.FinisherActive or CDEnemyStateID.Spawn:
                anim.SetBool(AnimHash.IsMoving, false);
                anim.SetBool(AnimHash.IsAttacking, false);
                break;
            case CDEnemyStateID.Moving:
                anim.SetBool(AnimHash.IsMoving, true);
                anim.SetBool(AnimHash.IsAttacking, false);
                break;
            case CDEnemyStateID.PreAttack or CDEnemyStateID.MainAttack or CDEnemyStateID.MeleePreAttack or CDEnemyStateID.MeleeAttack:
                SetAttackHintFlags();
                anim.SetBool(AnimHash.IsAttacking, true);
                break;
            case CDEnemyStateID.Dying:
                anim.SetBool(AnimHash.IsDead, true);
                break;
            case CDEnemyStateID.PreChargeAttack:
                anim.SetBool(AnimHash.IsPreCharging, true);
                break;
            case CDEnemyStateID.ChargeAttack:
                anim.SetBool(AnimHash.IsPreCharging, false);
                anim.SetBool(AnimHash.IsCharging, true);
                break;
        }
        RandomizeAnimation();
    }

    /// <summary>
    /// Tells the animator which attack clip fits the current ranged attack: -1, 1 or 0 for any
    /// other hint. Without such an attack the last value remains.
    /// </summary>
    public void SetAttackHintFlags()
    {
        var visuals = enemyAttackTrait?.CurrentRangedAttack?.Visuals;
        if (visuals == null || anim == null)
            return;
        anim.SetInteger(AnimHash.AttackHint, visuals.AnimationHint switch
        {
            EnemyAttackAnimationHint.AttackIdle => -1,
            EnemyAttackAnimationHint.AttackSecondary => 1,
            _ => 0,
        });
    }

    /// <summary>Starts the first walk and the first idle at a random point, so a group does not move in step.</summary>
    public void RandomizeAnimation()
    {
        if (anim == null)
            return;
        // The flag falls only once the animator has really reached the state, which can be later
        // than the AI's own change of state.
        if (firstMove && anim.IsInState(EnemyAnimParams.MovingState))
        {
            firstMove = false;
            // Looks draw from the engine's generator, so they use up no draws of the fight.
            anim.Play(EnemyAnimParams.MovingState, QM.Runtime.Engine.EngineRandom.Value);
        }
        else if (firstIdle && anim.IsInState(EnemyAnimParams.IdleState))
        {
            firstIdle = false;
            anim.Play(EnemyAnimParams.IdleState, QM.Runtime.Engine.EngineRandom.Value);
        }
    }

    /// <summary>
    /// Runs under both animation systems, unlike AnimationUpdate, which leaves the new one alone.
    /// </summary>
    public void SpecialAnimationUpdate()
    {
        FlightUpdate();
        DeathUpdate();
        DisintegrateUpdate();
        FinisherUpdate();
    }

    /// <summary>A flier holds its height, and drops to the ground in the first fifth of its dying time.</summary>
    public void FlightUpdate()
    {
        if (visualRoot == null)
            return;
        float height = Stats?.Visuals?.FlyHeight ?? 0f;
        float dying = Stats?.State?.DyingTime ?? 0f;
        float age = sm?.CurrentState?.Age ?? 0f;
        float y = currentStateId switch
        {
            CDEnemyStateID.Dying => FallHeight(height, age, dying),
            CDEnemyStateID.Dead => 0f,
            _ => height,
        };
        var p = visualRoot.LocalPosition;
        if (p.Y != y)
            visualRoot.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    /// <summary>
    /// Height of a falling flier, dropping slowly at first and then faster. With height 2 and a
    /// dying time of 1 the fall takes 0.2 seconds: at age 0.1 the height is 1.5, and from 0.2 on it
    /// is 0.
    /// </summary>
    public static float FallHeight(float flyHeight, float age, float dyingTime)
    {
        float fall = 0.2f * dyingTime;
        // No dying time means no fall, so the flier is on the ground at once; the negated test
        // also catches NaN.
        if (!(fall > 0f))
            return 0f;
        float a = age / fall;
        return MathF.Max(0f, (1f - a * a) * flyHeight);
    }

    public void DeathUpdate()
    {
        // Rises from 0 to 1 in the first second of Dead and is 0 in any other state.
        float deadness = currentStateId == CDEnemyStateID.Dead ? Math.Clamp(sm?.CurrentState?.Age ?? 0f, 0f, 1f) : 0f;
        SetShaderFloat(EnemyShader.Deadness, ref deadnessWritten, deadness);
    }

    /// <summary>On entering an attack the enemy turns to the player; the legacy scheme restarts its attack clip.</summary>
    public void StartAttackAnimation()
    {
        var player = controller?.Context.Data.Player.Local;
        if (player != null)
        {
            var p = Position;
            var d = player.DirectionToPlayer(new Vec2(p.X, p.Z));
            AimInDirection(new Vector3(d.X, 0f, d.Y));
        }
        // Plays the clip from its start, so that consecutive attacks each show the whole swing;
        // animators without that state are left alone.
        if (Stats?.Visuals?.NewAnimationSystem != true && anim != null && anim.HasState(EnemyAnimParams.AttackingState))
            anim.Play(EnemyAnimParams.AttackingState, 0f);
    }

    public void StartAttackTrails()
    {
        // Trails are half as wide as the enemy's size factor: 0.5 at size 1, 1 at size 2.
        float width = (Stats?.Visuals?.SizeFactor ?? 1f) * 0.5f;
        foreach (var trail in attackTrails)
        {
            trail.startWidth = width;
            trail.endWidth = width;
            trail.emitting = true;
        }
    }

    public void EndAttackTrails()
    {
        foreach (var trail in attackTrails)
            trail.emitting = false;
    }
}
