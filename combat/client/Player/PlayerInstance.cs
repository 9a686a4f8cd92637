/*
 * Runs the soldier through a state machine whose current value lives in currentStateId. Initialize
 * must run before any step, and PlayerController sets Controller before EnterNewStage, because the
 * gun model's key is read through it. Each fixed step copies the simulation pose, lets the current
 * state move or aim and fire, then applies knockback, aura damage and the traits; frame steps only
 * advance the machine and place visuals. Hits change the combat record directly, and the machine
 * notices a Health of 0 on its own, so TakeDamage starts no death itself. Movement and facing go
 * through the simulator, and the transform follows.
 */
using System.Numerics;
using QM.Combat;
using QM.Data.CombatData;
using QM.Data.Diag;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Runtime.Native;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// The soldier in a combat. It walks the navigation mesh along the stick, and standing still it
/// picks the nearest enemy, aims and fires the gun; it takes hits through its shield and damage
/// reductions, survives the first lethal hit of a combat with a few points, finishes enemies that are
/// ready for it and dies. Health and shield live in the combat record, pose and invulnerability in
/// the simulation's local player.
/// </summary>
public class PlayerInstance : Component, IHealthbarDataSource
{
    /// <summary>
    /// Also the divisor that turns the time left into a fraction in StepKnockback, so a knock
    /// starts at fraction 1.
    /// </summary>
    public const float TotalKnockbackDuration = 0.3f;
    public const float AuraDamageRadius = 5f;
    public const float AuraDamageInterval = 1f;
    public const float DyingTime = 2f;
    public const float KnockbackSpeed = 12f;

    public CombatController? Controller;
    public readonly List<PlayerTrait> traits = new();
    public PlayerFinisherTrait? finisherTrait;
    public EnemyHandle targetEnemy;
    public Vector2? inputDirection;
    public Vector3 lastDamageDirection;
    public StateMachine<PlayerCombatState>? sm;
    /// <summary>
    /// Written by the state machine through the setter given in InitStateMachine; change state
    /// through sm so that its enter and leave actions are not bypassed.
    /// </summary>
    public PlayerCombatState currentStateId = PlayerCombatState.Uninitialized;
    public CombatWeapon? weapon;
    public PlayerWeapon? playerWeapon;
    /// <summary>
    /// Direction already multiplied by the hit's distance, so its length scales the push and it
    /// need not be a unit vector.
    /// </summary>
    public Vector3 knockbackVector;
    public float knockbackDuration;
    public float auraDamageCooldown;
    /// <summary>
    /// Set only while a target is being chosen or tracked, so in Idle and Moving it holds the last
    /// known answer.
    /// </summary>
    public bool hasLineOfSight;

    // the parts of the soldier's template
    public Animator? animator;
    public Collider? damageCollider;
    public Transform? playerWeaponRoot;
    public Transform? playerAssetRoot;
    public Transform? targetCircle;
    public Transform? directionCircle;
    public InvulEffect? invulEffect;
    public ParticleEmitter? boosterPickup;
    public StunIndicator? stunIndicator;
    public SoldierAnimations? pistolAnimOverride;
    public SoldierAnimations? noGunAnimOverride;
    /// <summary>The left hand, which rests on the gun's <see cref="PlayerWeapon.leftHandPosition"/>.</summary>
    public Transform? leftHand;
    public Vector3 leftHandRest;

    bool initialized;
    /// <summary>
    /// Whether the effect was on in the previous late frame, so that the revive sound plays only at
    /// the change from off to on.
    /// </summary>
    bool invulnerabilityShown;

    CombatContext? Context => Controller?.Context;

    // ---- health ------------------------------------------------------------------------------

    public uint MaxHealth() => Context?.Views.Player.MaxHealth ?? 0;

    public uint CurrentHealth() => Health;

    /// <summary>
    /// Health from the combat's configuration, whereas MaxHealth comes from the computed player
    /// view; lifesteal takes its share from this one.
    /// </summary>
    public uint BaseHealth() => Context?.State.Config?.BaseStats?.Health ?? 0;

    public uint Shield() => Context?.State.Player?.Shield ?? 0;

    public CDHealthStats? HealthStats() => Context?.Data.Player.Local.HealthStats;

    public HealthReading ReadHealth() => new(Shield(), CurrentHealth(), MaxHealth(), BaseHealth());

    /// <summary>
    /// Health is not stored: it is the maximum minus the damage received, so a change of the
    /// maximum moves it too. With 100 maximum, 30 received gives 70 and 120 received gives 0; the
    /// comparison comes first because an unsigned subtraction would wrap. Without a context it is
    /// 0.
    /// </summary>
    public uint Health
    {
        get
        {
            uint max = MaxHealth();
            uint received = Context?.State.Player?.DamageReceived ?? 0;
            return received >= max ? 0 : max - received;
        }
    }

    /// <summary>The simulation pose as a world point (x, 0, y).</summary>
    public Vector3 Position
    {
        get
        {
            // Without a simulation pose the scene transform answers, with its own height instead
            // of y = 0.
            var p = Context?.Data.Player.Local.Pose.Position;
            return p == null ? Transform.Position : new Vector3(p.X, 0f, p.Y);
        }
    }

    /// <summary>
    /// Both parts matter: once health is restored the soldier no longer counts as dead, even before
    /// the state machine has left Dead.
    /// </summary>
    public bool IsDead => currentStateId == PlayerCombatState.Dead && Health <= 0;

    public bool CanMove => currentStateId is not (PlayerCombatState.Dead or PlayerCombatState.Dying);

    public bool IsTargetable => CanMove;

    public bool IsMoving => currentStateId == PlayerCombatState.Moving;

    public bool IsInvulnerable => Context?.Data.Player.Local.IsInvulnerable() == true;

    /// <summary>
    /// Becoming invulnerable ends the knocked condition at once, although the remaining duration
    /// goes on counting down in StepKnockback.
    /// </summary>
    public bool IsBeingKnocked => knockbackDuration > 0f && currentStateId != PlayerCombatState.Dead && !IsInvulnerable;

    static PlayerDiagnosticFlags? DiagnosticFlags => Diagnostics.Get().Settings?.Player;

    static bool HideWeapon => DiagnosticFlags?.HidePlayerWeapon == true;

    // ---- creation ----------------------------------------------------------------------------

    protected override void OnStarted() => Initialize();

    /// <summary>The gun, the traits, the state machine and the gun model; runs once.</summary>
    public void Initialize()
    {
        // Both OnStarted and EnterNewStage call this, in either order, and a second run would add
        // another finisher trait and replace the gun and the state machine.
        if (initialized)
            return;
        initialized = true;
        // The weapon comes before the state machine, whose actions and conditions use it without a
        // null check.
        weapon = new CombatWeapon(this);
        finisherTrait = AddTrait<PlayerFinisherTrait>();
        InitStateMachine();
        AttachWeaponModel();
    }

    T AddTrait<T>() where T : PlayerTrait, new()
    {
        // The instance is set as the trait is made, because the trait's properties reach the
        // controller and state machine through it.
        var trait = new T { instance = this };
        traits.Add(trait);
        return trait;
    }

    void AttachWeaponModel()
    {
        string key = Context?.State.Config?.Weapon?.AssetKey ?? "";
        // Without a configured asset key or a hand to hold it there is no model; the CombatWeapon
        // made earlier exists regardless.
        if (string.IsNullOrEmpty(key) || playerWeaponRoot == null)
            return;
        // Clears whatever hangs under the weapon root, so that the new gun is the only model
        // there.
        playerWeaponRoot.DestroyChildren();
        playerWeapon = AssetController.InstantiateAssetSync<PlayerWeapon>(key, playerWeaponRoot);
        if (playerWeapon == null)
        {
            Log.W("Weapon model " + key + " could not be made");
            return;
        }
        // The gun is shifted by its own offset so that its grip, not its origin, lies at the
        // weapon root.
        if (playerWeapon.rightHandOffset != null)
            playerWeapon.Transform.LocalPosition = playerWeapon.rightHandOffset.LocalPosition;
        else
            Log.W("Weapon has no Right Hand Offset!");
        if (animator == null)
            return;
        // A hidden weapon takes precedence over the gun's own animation choice, so even a pistol
        // then gets the no-gun set.
        if (HideWeapon)
            noGunAnimOverride?.Install(animator);
        else if (playerWeapon.animationOverride == PlayerWeaponAnimOverride.Pistol)
            pistolAnimOverride?.Install(animator);
    }

    void InitStateMachine()
    {
        // The machine keeps its state in currentStateId through these two delegates, so the
        // properties and traits that read the field see each change directly.
        sm = new StateMachine<PlayerCombatState>(() => currentStateId, s => currentStateId = s);
        // These two rules apply from every state that does not opt out with AllowAnyState(false).
        // Dying is listed ahead of Moving, and the Moving rule excludes Moving itself so that it
        // does not re-enter while the stick is held.
        sm.AnyState()
            .TransitionIf(PlayerCombatState.Dying, () => Health == 0)
            .TransitionIf(PlayerCombatState.Moving, () => inputDirection.HasValue && currentStateId != PlayerCombatState.Moving && !IsBeingKnocked);
        // Reloading advances here and in Moving but is reset in Aim, so an empty gun has to send
        // the soldier back to Idle before it can fill.
        sm.State(PlayerCombatState.Idle)
            .OnEnter(() => PlayAnimation(SoldierAnimations.Idle))
            .OnFixedUpdate(() => weapon!.UpdateReload())
            .TransitionIf(PlayerCombatState.Aim, CanAim);
        // Aim lasts AimTime and then fires through Recoil; an empty clip, a lost target or needed
        // but missing sight breaks it off first. Tracking runs in the fixed update, which is where
        // a target is first chosen after the stick has dropped the old one.
        sm.State(PlayerCombatState.Aim)
            .OnFixedUpdate(() =>
            {
                TrackTarget();
                AimAnim();
                weapon!.ResetReload();
            })
            .TransitionIf(PlayerCombatState.Idle, () => weapon!.NeedsReload)
            .TransitionIf(PlayerCombatState.Idle, () => !HasValidTarget)
            .TransitionIf(PlayerCombatState.Idle, NoLineOfSightButNeedsIt)
            .TransitionAfter(PlayerCombatState.Recoil, () => weapon!.AimTime);
        // The shot is fired once on entering; after RecoilTime the soldier returns to Aim, which
        // checks clip and target again. Aim and Recoil alternating make up the firing rhythm.
        sm.State(PlayerCombatState.Recoil)
            .OnEnter(() => weapon!.Fire())
            .OnFixedUpdate(() =>
            {
                TrackTarget();
                AimAnim();
            })
            .TransitionAfter(PlayerCombatState.Aim, () => weapon!.RecoilTime);
        // A knock ends Moving as well as a released stick does, and the any-state rule refuses
        // Moving until the knock is over; a stick still held then resumes the walk.
        sm.State(PlayerCombatState.Moving)
            .OnFixedUpdate(() =>
            {
                Move();
                weapon!.UpdateReload();
            })
            .TransitionIf(PlayerCombatState.Idle, () => !inputDirection.HasValue || IsBeingKnocked);
        // Opting out of the any-state rules keeps Health == 0 from restarting this state and the
        // stick from walking a dying soldier. The combat is saved on entry, before the 2 second
        // animation.
        sm.State(PlayerCombatState.Dying)
            .AllowAnyState(false)
            .OnEnter(() =>
            {
                Controller?.Save(false);
                DeathAnim();
            })
            .TransitionAfter(PlayerCombatState.Dead, DyingTime);
        // There is no timer here: the soldier stays until something raises Health above 0, then
        // stands up in Idle.
        sm.State(PlayerCombatState.Dead)
            .AllowAnyState(false)
            .TransitionIf(PlayerCombatState.Idle, () => Health > 0);
        // Entered only by the finisher trait's forced transition. The reward hangs on leaving, so
        // healing and invulnerability come after the animation; until then TakeDamage refuses hits
        // because of this state.
        sm.State(PlayerCombatState.Finishing)
            .AllowAnyState(false)
            .OnLeave(() => finisherTrait?.Reward())
            .TransitionAfter(PlayerCombatState.Idle, () => finisherTrait?.animationDuration ?? 0f);
        sm.SetState(PlayerCombatState.Idle);
    }

    /// <summary>A new stage: back to Idle unless dying or dead, boost-up reset, clip full.</summary>
    public void EnterNewStage()
    {
        // A stage can be loaded before OnStarted has run, so this makes sure the weapon and state
        // machine exist.
        Initialize();
        // Dying and Dead are left alone so that a stage load does not cancel a death.
        if (currentStateId is not (PlayerCombatState.Dying or PlayerCombatState.Dead))
            sm!.ForceTransition(PlayerCombatState.Idle);
        weapon!.boostupTimer = 0f;
        weapon.InstantReload();
    }

    // ---- input -------------------------------------------------------------------------------

    /// <summary>
    /// The stick: a squared length below 0.1 is no input; otherwise the normalised direction, and the
    /// target is dropped so that it is chosen again when the soldier stops.
    /// </summary>
    public void SetInputDirection(float x, float y)
    {
        var v = new Vector2(x, y);
        // Written as a negated comparison so that NaN input also counts as no input. The limit is
        // a stick length of about 0.32: (0.3, 0) gives 0.09 and is ignored, (0.4, 0) gives 0.16
        // and becomes (1, 0), so the walking pace does not depend on the tilt.
        if (!(v.LengthSquared() >= 0.1f))
        {
            inputDirection = null;
            return;
        }
        inputDirection = Vector2.Normalize(v);
        targetEnemy.Invalidate();
    }

    public void SetInputDirection(Vector2 v) => SetInputDirection(v.X, v.Y);

    public Vector2? InputDirection => inputDirection;

    // ---- steps -------------------------------------------------------------------------------

    protected override void OnFixedStep()
    {
        if (Context == null || sm == null)
            return;
        float dt = Time.FixedDeltaTime;
        // The order matters: the pose is refreshed first, and the traits run after the state
        // machine so the finisher judges the state decided in this step. UpdateBoostup comes last
        // and therefore sees a Finishing state that a trait has just forced.
        ApplyPose();
        sm.DoFixedUpdate(dt);
        StepKnockback(dt);
        StepAuraDamage(dt);
        foreach (var trait in traits)
            trait.OnFixedStep();
        weapon!.UpdateBoostup(currentStateId is PlayerCombatState.Aim or PlayerCombatState.Idle or PlayerCombatState.Recoil);
        if (stunIndicator != null)
            stunIndicator.SceneObject.SetActive(IsBeingKnocked);
    }

    /// <summary>
    /// Frame work reflects state decided elsewhere; the collider is switched off while dying or
    /// dead, in step with IsTargetable.
    /// </summary>
    protected override void OnFrame()
    {
        if (Context == null || sm == null)
            return;
        ApplyPose();
        sm.Update();
        if (animator != null)
        {
            animator.SetBool("Moving", currentStateId == PlayerCombatState.Moving);
            animator.SetBool("EnemiesExist", targetEnemy.IsValid);
        }
        if (damageCollider != null)
            damageCollider.Enabled = IsTargetable;
        playerAssetRoot?.SceneObject.SetActive(DiagnosticFlags?.HidePlayerMesh != true);
        playerWeaponRoot?.SceneObject.SetActive(!HideWeapon);
    }

    /// <summary>
    /// Runs after the frame's other updates and takes the pose again, so that circles and hand are
    /// placed against the latest transform.
    /// </summary>
    protected override void OnLateFrame()
    {
        if (Context == null)
            return;
        ApplyPose();
        PlaceDirectionCircle();
        PlaceTargetCircle();
        UpdateInvulnerabilityEffect();
        PlaceLeftHand();
    }

    /// <summary>The transform follows the simulation: position (x, 0, y), facing (dx, 0, dy).</summary>
    public void ApplyPose()
    {
        var pose = Context?.Data.Player.Local.Pose;
        if (pose == null)
            return;
        Transform.Position = new Vector3(pose.Position.X, 0f, pose.Position.Y);
        var facing = new Vector3(pose.Direction.X, 0f, pose.Direction.Y);
        // A near-zero facing keeps the previous rotation, since normalising a zero vector would
        // give NaN.
        if (facing.LengthSquared() > 1e-8f)
            Transform.Rotation = Transform.LookRotation(Vector3.Normalize(facing), Vector3.UnitY);
    }

    /// <summary>
    /// The same product sets the run animation's multiplier in PlayerController; change both
    /// together or the feet will slide.
    /// </summary>
    float RunSpeed => (Context?.Views.Player.PlayerRunSpeed ?? 0f) * (Context?.State.Config?.BaseStats?.MoveSpeedMod ?? 0f);

    void Move()
    {
        var context = Context;
        if (context == null || inputDirection is not { } dir || IsBeingKnocked)
            return;
        // Units a second become units a step: at a speed of 3 and a step of 0.02 s the soldier
        // moves 0.06. The direction has length 1, so the step's length is exactly this.
        float step = RunSpeed * Time.FixedDeltaTime;
        context.Simulator.Player.MoveTrait.MoveAlong(new Vec2(dir.X * step, dir.Y * step));
        context.Simulator.Player.AimAt(new Vec2(dir.X, dir.Y));
        Controller?.tutorialController?.PlayerMove();
        Controller?.audioController?.PlayFootstep(Transform);
    }

    void StepKnockback(float dt)
    {
        // Negated so that zero, negative and NaN durations all mean no knock.
        if (!(knockbackDuration > 0f))
            return;
        // Only the push is skipped while dead or invulnerable; the time below still runs out, so
        // the knock is not saved up for later.
        if (currentStateId != PlayerCombatState.Dead && !IsInvulnerable)
        {
            // The fraction of time left falls from 1 towards 0, so the easing is fed from its end
            // back to its start.
            var push = knockbackVector * dt * QMMath.EaseIn3(knockbackDuration / TotalKnockbackDuration) * KnockbackSpeed;
            Context!.Simulator.Player.MoveTrait.MoveAlong(new Vec2(push.X, push.Z));
        }
        knockbackDuration -= dt;
    }

    /// <summary>An enemy's melee hit pushes the soldier along its direction for 0.3 s.</summary>
    public void KnockInDirection(Vector3 direction, float distance)
    {
        // A new hit replaces the running knock and restarts its time; pushes do not add up.
        knockbackVector = direction * distance;
        knockbackDuration = TotalKnockbackDuration;
    }

    void StepAuraDamage(float dt)
    {
        var aura = Context?.State.Config?.BaseStats?.AuraDamage;
        if (aura == null || aura.Base == 0)
            return;
        // The cooldown starts at 0, so the first step with an aura strikes at once, and later
        // strikes wait AuraDamageInterval.
        auraDamageCooldown -= dt;
        if (auraDamageCooldown > 0f)
            return;
        uint dealt = Controller?.enemyController?.SplashDamage(Position, aura, 1f, AuraDamageRadius, false) ?? 0;
        // The explosion shows only if something was hurt, but the cooldown restarts either way.
        if (dealt > 0)
            Controller?.effectsController?.Explosion(Position);
        auraDamageCooldown = AuraDamageInterval;
    }

    // ---- aiming ------------------------------------------------------------------------------

    bool CanAim() => Context?.Views.Enemy.HasTargetableEnemy() == true && !weapon!.NeedsReload;

    /// <summary>
    /// A handle can be valid while its enemy can no longer be targeted, so both are asked.
    /// </summary>
    bool HasValidTarget => targetEnemy.IsValid && Controller?.enemyController?.IsEnemyTargetable(targetEnemy) == true;

    /// <summary>
    /// Lifts a ground point to the projectiles' default height, so that sight is tested where shots
    /// fly.
    /// </summary>
    static Vector3 Raised(Vector3 p) => p + new Vector3(0f, ProjectileController.DefaultYHeight, 0f);

    /// <summary>The nearest targetable enemy in sight, else the nearest at all; invalid when there is none.</summary>
    public EnemyHandle ComputeAutoAimTarget()
    {
        // The last argument asks for enemies in sight only. The second search drops that
        // condition, so a target behind cover can be returned with hasLineOfSight false.
        var enemies = Controller?.enemyController;
        if (enemies == null)
            return EnemyHandle.Invalid;
        if (enemies.TryGetNearestTargetableEnemy(Position, out var seen, true))
        {
            hasLineOfSight = true;
            return seen;
        }
        hasLineOfSight = false;
        enemies.TryGetNearestTargetableEnemy(Position, out var any, false);
        return any;
    }

    /// <summary>
    /// Holds on to a valid target instead of switching to whichever enemy is nearest. Only when
    /// sight of it is lost does another visible enemy replace it; if none is visible the old target
    /// stays, and NoLineOfSightButNeedsIt decides whether Aim may go on.
    /// </summary>
    void TrackTarget()
    {
        var enemies = Controller?.enemyController;
        if (enemies == null)
            return;
        if (!HasValidTarget)
        {
            targetEnemy = ComputeAutoAimTarget();
            return;
        }
        if (enemies.GetEnemyWorldSpacePosition(targetEnemy) is not { } at)
            return;
        hasLineOfSight = Tracer.LineOfSight(Raised(Position), Raised(at), enemies.BlockLayerMask);
        if (hasLineOfSight)
            return;
        if (enemies.TryGetNearestTargetableEnemy(Position, out var seen, true))
        {
            targetEnemy = seen;
            hasLineOfSight = true;
        }
    }

    /// <summary>The planar unit direction to the target, when it is known.</summary>
    public Vector3? DirectionToTarget() => Controller?.enemyController?.GetDirectionToEnemy(Position, targetEnemy);

    void AimAnim()
    {
        // With no known direction the soldier keeps its present facing.
        if (DirectionToTarget() is { } d)
            Context!.Simulator.Player.AimAt(new Vec2(d.X, d.Z));
    }

    bool NoLineOfSightButNeedsIt()
    {
        var view = Context?.Views.Player;
        if (view == null)
            return false;
        // Explosive, ricocheting or boost-up shots are allowed without a clear line, so any one of
        // these makes sight unnecessary.
        if (view.ExplosiveDamageFraction > 0f || view.RicochetCount > 0 || view.BoostupDuration > 0f)
            return false;
        return !hasLineOfSight;
    }

    // ---- damage ------------------------------------------------------------------------------

    /// <summary>
    /// A hit on the soldier. Refused (0) while invulnerable, finishing or on the cooldown of the hit's
    /// kind; reduced, but never below 1; taken by the shield first. The first lethal hit of a combat
    /// leaves between 1 and 49 points. Returns the damage taken.
    /// </summary>
    public uint TakeDamage(uint totalDamage, Vector3 direction, CDDamageMask mask)
    {
        var context = Context;
        if (context == null)
            return 0;
        var local = context.Data.Player.Local;
        if (local.IsInvulnerable() || currentStateId == PlayerCombatState.Finishing || local.IsOnCooldown(mask))
            return 0;

        var stats = context.State.Config.BaseStats;
        // Signed 64-bit arithmetic lets the reductions exceed the hit without wrapping. A melee
        // hit of 100 with a modifier of 0.25, 5 points off, 10 off for melee and 4 off for
        // standing leaves 100 - 25 - 5 - 10 - 4 = 56.
        long damage = (long)totalDamage - (long)(context.Views.Player.DamageReductionMod * totalDamage) - stats.DamageReductionPt;
        if ((mask & CDDamageMask.Melee) != 0)
            damage -= stats.DamageReductionMelee;
        // Every state except Moving counts as stationary, including Aim and Recoil.
        if (currentStateId != PlayerCombatState.Moving)
            damage -= stats.DamageReductionStationary;
        // The floor of 1 also applies to a hit of 0, which is why TakeSplashDamage filters out 0
        // beforehand.
        uint taken = (uint)Math.Clamp(damage, 1L, uint.MaxValue);

        var player = context.State.Player;
        // Read before the damage is booked, because the death ward below limits its result by it.
        uint healthBefore = Health;
        // The diagnostic mode only skips the loss of shield and health; statistics, cooldown,
        // sound and return value behave as for a real hit.
        if (DiagnosticFlags?.NoDamageMode != true)
        {
            if (player.Shield >= taken)
                player.Shield -= taken;
            else
            {
                // Only what the shield cannot absorb is booked: a shield of 30 against 50 adds 20
                // to the damage received. The sum is made in 64 bits and capped, so it cannot wrap
                // round to a healthy soldier.
                player.DamageReceived = (uint)Math.Min(uint.MaxValue, (ulong)player.DamageReceived + taken - player.Shield);
                player.Shield = 0;
            }
        }
        context.State.Stats.DamageDealtToPlayer += taken;
        lastDamageDirection = direction;

        // The ward acts before the state machine can see a Health of 0, so Dying is never entered
        // for this hit. The bound is the smaller of the previous health and 50, so the ward does
        // not heal. With a maximum of 200 and 20 points drawn, the damage received becomes 180.
        if (Health == 0 && !player.DeathWardUsed)
        {
            player.DeathWardUsed = true;
            int bound = (int)Math.Min(healthBefore, 50u);
            int left = context.Simulator.RNG.RandomMinMax(1, bound);
            player.DamageReceived = MaxHealth() - (uint)left;
        }

        // Saved after the ward, so the record holds both the corrected health and the fact that
        // the ward is spent.
        Controller?.Save(false);
        context.Simulator.Player.TakeDamage(local, new Vec2(direction.X, direction.Z), taken, mask);
        Controller?.tutorialController?.TakeDamage();
        // Starts the cooldown that the check at the top reads, so a following hit of the same kind
        // is refused while it lasts.
        context.Simulator.Player.AddCooldown(mask);
        Controller?.audioController?.PlayPlayerInjury(Transform);
        return taken;
    }

    /// <summary>A blast: nothing for 0 damage or beyond the radius, else a splash hit away from the centre.</summary>
    public void TakeSplashDamage(Vector3 centre, uint damage, float radius)
    {
        if (damage == 0)
            return;
        // Height is ignored: the blast reaches by distance on the ground, and a hit exactly at the
        // radius still counts.
        var offset = new Vector3(Position.X - centre.X, 0f, Position.Z - centre.Z);
        float distance = offset.Length();
        if (distance > radius)
            return;
        // At the very centre there is no direction, and dividing by 0 would give NaN; the zero
        // vector is handled by DeathAnim's fallback.
        var direction = distance > 0f ? offset / distance : Vector3.Zero;
        TakeDamage(damage, direction, CDDamageMask.Splash);
    }

    public void Heal(uint amount)
    {
        var context = Context;
        context?.Simulator.Player.Heal(context.Data.Player.Local, amount);
    }

    public void AddShield(uint amount)
    {
        var context = Context;
        context?.Simulator.Player.AddShield(context.Data.Player.Local, amount);
    }

    /// <summary>Tops the shield up to the recharging value of the base stats.</summary>
    public void RechargeShields()
    {
        var context = Context;
        int recharge = context?.State.Config?.BaseStats?.RechargingShield ?? 0;
        // The comparison also protects the unsigned subtraction below. A recharge of 40 over a
        // shield of 15 adds 25, while a shield already above 40 is left as it is.
        if (context == null || recharge <= 0 || context.State.Player.Shield >= recharge)
            return;
        AddShield((uint)recharge - context.State.Player.Shield);
    }

    public void BoosterPickupEffects()
    {
        if (boosterPickup == null)
            return;
        boosterPickup.Play();
        boosterPickup.Emit(24);
    }

    void DeathAnim()
    {
        var d = new Vector2(lastDamageDirection.X, lastDamageDirection.Z);
        // A hit without a usable direction falls back to (-1, 0), which makes the soldier face +x.
        if (d.Length() < 0.01f)
            d = new Vector2(-1f, 0f);
        d = Vector2.Normalize(d);
        // The facing is opposite to the push, so the soldier dies turned towards where the hit
        // came from.
        Context?.Simulator.Player.AimAt(new Vec2(-d.X, -d.Y));
        PlayAnimation(SoldierAnimations.Death);
        Controller?.audioController?.PlayPlayerDeath(Transform);
    }

    public void PlayAnimation(string state) => animator?.Play(state);

    // ---- presentation ------------------------------------------------------------------------

    void PlaceDirectionCircle()
    {
        if (directionCircle == null)
            return;
        var lift = Transform.Up * 0.05f;
        // With input the circle lies one unit ahead on the ground; without it, it returns to its
        // parent's origin. The small lift keeps it off the floor plane.
        if (inputDirection is { } dir)
            directionCircle.Position = Position + new Vector3(dir.X, 0f, dir.Y) + lift;
        else
        {
            directionCircle.LocalPosition = Vector3.Zero;
            directionCircle.Position += lift;
        }
    }

    void PlaceTargetCircle()
    {
        if (targetCircle == null)
            return;
        Vector3? at = null;
        var enemies = Controller?.enemyController;
        if (Context!.Views.Enemy.HasTargetableEnemy() && enemies != null)
        {
            at = enemies.GetEnemyWorldSpacePosition(targetEnemy);
            // While walking the target has been dropped, so the nearest targetable enemy, seen or
            // not, is marked instead; targetEnemy itself is not changed.
            if (at == null && enemies.TryGetNearestTargetableEnemy(Position, out var nearest, false))
                at = enemies.GetEnemyWorldSpacePosition(nearest);
        }
        targetCircle.SceneObject.SetActive(at.HasValue);
        if (at is { } p)
            targetCircle.Position = p + Transform.Up * 0.02f;
    }

    void UpdateInvulnerabilityEffect()
    {
        if (invulEffect == null)
            return;
        var inv = Context!.Data.Player.Local.Invulnerability;
        bool on = inv.TimeRemaining > 0f && inv.ShowEffect;
        if (on && !invulnerabilityShown)
            Controller?.audioController?.PlayRevive(Transform);
        invulnerabilityShown = on;
        invulEffect.SceneObject.SetActive(on);
        // Fades only over the last second: 2.5 s left gives 1, 0.4 s left gives 0.4.
        invulEffect.fade = Math.Clamp(inv.TimeRemaining, 0f, 1f);
    }

    // the stand-in of the left-hand inverse kinematics: the hand sits on the gun's rest point
    void PlaceLeftHand()
    {
        if (leftHand == null)
            return;
        var rest = playerWeapon?.leftHandPosition;
        // During a reload, or with the gun hidden or missing, the hand goes back to its own rest
        // position instead of the gun's.
        bool onGun = rest != null && !HideWeapon && weapon?.IsReloading != true;
        if (onGun)
            leftHand.SetPose(rest!.Position, rest.Rotation);
        else
            leftHand.LocalPosition = leftHandRest;
    }
}
