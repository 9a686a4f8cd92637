/*
 * Moves and fights for the enemies of a stage, one Brain per enemy. Add builds a Brain, whose
 * constructor lays out the transitions over the enemy's own State field; Step then ages each
 * attack cooldown and runs each machine in the order of adding. Attacks reach the player through a
 * simulation projectile or the delegate's PlayerTakeDamage. The brains share one random generator,
 * so the order in which they step decides which draw each gets.
 */
using QM.Combat;
using QM.Data.CombatData;
using QM.Data.Enemy;
using QM.Rules;
using QM.Runtime;

namespace QM.Bench.CombatDriver;

/// <summary>
/// A plain stand-in for the client's enemy AI: each enemy runs a small machine over its state (spawn,
/// idle, move toward the player along a route, melee or ranged attack, dying) with the simulation's
/// stun states added. Timings come from the enemy's definition, jitter from the driver's generator.
/// </summary>
public sealed class StandInEnemyAI
{
    public const float RepathInterval = 0.5f;
    /// <summary>
    /// Straight-line distance below which a ranged attack may start.
    /// </summary>
    public const float RangedReach = 8f;

    private readonly CombatContext context;
    private readonly List<Brain> brains = new();
    private PCG rng = new();

    public StandInEnemyAI(CombatContext context)
    {
        this.context = context;
    }

    public int Count => brains.Count;

    public void Clear() => brains.Clear();

    /// <summary>
    /// The stage offset separates this generator from the others fed the same seed: stage 2 gives
    /// 5002 here and 9002 in StandInWeapon.
    /// </summary>
    public void Reseed(uint seed, int stage) => rng = new PCG(seed, (ulong)(long)(stage + 5000));

    /// <summary>
    /// The count before adding serves as the index that staggers route updates.
    /// </summary>
    public void Add(CDEnemy enemy) => brains.Add(new Brain(this, enemy, brains.Count));

    public void Step(float dt)
    {
        // An indexed loop, unlike foreach, does not throw if the list changes during a step.
        for (int i = 0; i < brains.Count; i++)
            brains[i].Step(dt);
    }

    /// <summary>
    /// Adds a random share of the spread to the base, with a floor: base 0.5, spread 1 and a draw
    /// of 0.25 give 0.75, while zeros give min.
    /// </summary>
    private float Jitter(float baseValue, float random, float min) =>
        MathF.Max(min, baseValue + random * rng.RandomF32());

    private sealed class Brain
    {
        private readonly StandInEnemyAI ai;
        private readonly CDEnemy enemy;
        private readonly StateMachine<CDEnemyStateID> sm;
        private readonly EnemyAttack? ranged;
        private readonly EnemyMeleeAttack? melee;
        private Vec2 waypoint;
        private float repath;
        private float cooldown;

        public Brain(StandInEnemyAI ai, CDEnemy enemy, int index)
        {
            this.ai = ai;
            this.enemy = enemy;
            var stats = enemy.Stats;
            // Only the first ranged attack is used; null switches ranged attacks off for this
            // enemy.
            ranged = stats.Attack?.Ranged.Count > 0 ? stats.Attack.Ranged[0] : null;
            // A radius of zero counts as having no melee attack.
            melee = stats.Attack?.Melee?.Radius > 0f ? stats.Attack.Melee : null;
            // stagger the route updates over the interval
            repath = RepathInterval * (index % 10) / 10f;
            // Starting on a full cooldown delays the first shot; the time spent spawning and
            // idling counts toward it.
            cooldown = ranged?.Cooldown ?? 0f;
            var st = stats.State ?? new EnemyStateParameters();

            // The state lives on the enemy, so code that reads the enemy sees the machine's
            // current state.
            sm = new StateMachine<CDEnemyStateID>(() => enemy.State, s => enemy.State = s);
            sm.AnyState().TransitionIf(CDEnemyStateID.Dying, () => enemy.Health.Current == 0);
            sm.State(CDEnemyStateID.Spawn)
                .TransitionAfter(CDEnemyStateID.Idle, () => ai.Jitter(st.SpawnDelayBase, st.SpawnDelayRandom, 0.1f));
            sm.State(CDEnemyStateID.Idle)
                .TransitionAfter(CDEnemyStateID.Moving, () => ai.Jitter(st.IdleDelayBase, st.IdleDelayRandom, 0.1f));
            // Melee is listed ahead of ranged for an enemy that has both. The half unit of slack
            // lets a radius of 1 start a swing below 1.5.
            sm.State(CDEnemyStateID.Moving)
                .OnFixedUpdate(Move)
                .TransitionIf(CDEnemyStateID.MeleePreAttack, () => melee != null && DistanceToPlayer() < melee.Radius + 0.5f)
                .TransitionIf(CDEnemyStateID.PreAttack, () => ranged != null && cooldown <= 0f && DistanceToPlayer() < RangedReach);
            sm.State(CDEnemyStateID.MeleePreAttack)
                .OnFixedUpdate(FacePlayer)
                .TransitionAfter(CDEnemyStateID.MeleeAttack, () => MathF.Max(0.05f, melee?.PreAttackDuration ?? 0f));
            // The hit is decided on entry, after the wind-up, and the time that follows is only
            // recovery before Idle.
            sm.State(CDEnemyStateID.MeleeAttack)
                .OnEnter(MeleeHit)
                .TransitionAfter(CDEnemyStateID.Idle, () => MathF.Max(0.1f, melee?.AttackDuration ?? 0f));
            sm.State(CDEnemyStateID.PreAttack)
                .OnFixedUpdate(FacePlayer)
                .TransitionAfter(CDEnemyStateID.MainAttack, () => MathF.Max(0.05f, ranged?.PreAttackDuration ?? 0f));
            sm.State(CDEnemyStateID.MainAttack)
                .OnEnter(Fire)
                .TransitionAfter(CDEnemyStateID.Idle, () => MathF.Max(0.1f, ranged?.AttackDuration ?? 0f));
            // Health stays at zero here, so the any-state guard must be off or Dying would be
            // chosen again and never run out.
            sm.State(CDEnemyStateID.Dying).AllowAnyState(false)
                .OnEnter(Die)
                .TransitionAfter(CDEnemyStateID.Dead, () => MathF.Max(0.1f, st.DyingTime));
            sm.State(CDEnemyStateID.Dead).AllowAnyState(false).FinalState(true);
            // The simulation adds its states to the same machine before the first state is set.
            ai.context.Simulator.Enemy.AddStates(enemy, sm);
            sm.SetState(CDEnemyStateID.Spawn);
        }

        private CombatSimulator Sim => ai.context.Simulator;

        private Vec2 Position => enemy.Pose.Position.ToVec2();

        private Vec2 PlayerPosition => ai.context.Data.Player.Local.Pose.Position.ToVec2();

        private float DistanceToPlayer() => Position.Distance(PlayerPosition);

        /// <summary>
        /// The cooldown falls in every state and may go below zero, which the guard in Moving
        /// accepts as ready.
        /// </summary>
        public void Step(float dt)
        {
            cooldown -= dt;
            sm.DoFixedUpdate(dt);
        }

        private void FacePlayer() => enemy.Pose.Direction.Set((PlayerPosition - Position).normalized);

        private void Move()
        {
            // The callback receives no step length, so this shared value has to match the dt given
            // to Step for movement and timers to agree.
            float dt = ai.context.Data.Time.DeltaTime;
            var stage = Sim.Stage.CurrentStage();
            // A missing stage or a multiplier of zero means normal speed, not a standstill.
            float factor = stage != null && stage.EnemyMovementSpeedMultiplier > 0f ? stage.EnemyMovementSpeedMultiplier : 1f;
            float speed = (enemy.Stats.Movement?.Speed ?? 0f) * factor;
            bool flying = enemy.Stats.Movement?.Flying == true;
            repath -= dt;
            if (repath <= 0f)
            {
                repath = RepathInterval;
                if (flying)
                {
                    // Flyers head straight for the player and need no route over the mesh.
                    waypoint = PlayerPosition;
                }
                else
                {
                    var path = Sim.Nav.ComputePath(Position, PlayerPosition, true);
                    // A route with fewer than two corners leaves the enemy on its own position;
                    // the distance is then zero, repath is cleared below, and the next step tries
                    // again.
                    waypoint = path.NumCorners >= 2 ? path.Corner(1) : Position;
                }
            }
            var to = waypoint - Position;
            float len = to.magnitude;
            if (speed > 0f && len > 0.05f)
            {
                var dir = to / len;
                // The step is cut to the distance left so it cannot overshoot: speed 3 at dt 0.1
                // allows 0.3, but with 0.2 to go it moves 0.2.
                Sim.Enemy.MoveInDirection(enemy, dir, MathF.Min(len, speed * dt));
                enemy.Pose.Direction.Set(dir);
            }
            else if (len <= 0.05f)
            {
                // On reaching the waypoint the next step computes a new route instead of waiting
                // out the interval.
                repath = 0f;
            }
            float radius = enemy.Stats.Movement?.PushbackRadius ?? 0f;
            // Position is read afresh, so the push starts from where the move above ended. Flyers
            // are not pushed.
            if (radius > 0f && !flying)
            {
                var push = Sim.Nav.ComputeDisplacement(enemy, Position, radius);
                if (push.sqrMagnitude > 0.0001f)
                    enemy.Pose.Position.Set(Sim.Nav.MoveAlongVector2(Position, push));
            }
        }

        private void MeleeHit()
        {
            // Range is tested again with the same slack as the start of the swing, so a player who
            // got away during the wind-up is not hit.
            if (melee == null || DistanceToPlayer() >= melee.Radius + 0.5f)
                return;
            uint damage = Sim.Stage.CurrentStage()?.MeleeDamage ?? 1u;
            ai.context.Delegate?.PlayerTakeDamage(damage, (PlayerPosition - Position).normalized, CDDamageMask.Melee);
        }

        private void Fire()
        {
            if (ranged == null)
                return;
            // Shots are kept at least 1.5 apart even when the definition asks for less.
            cooldown = MathF.Max(1.5f, ranged.Cooldown);
            var stage = Sim.Stage.CurrentStage();
            var proj = ranged.Projectile ?? new EnemyProjectile();
            var dir = (PlayerPosition - Position).normalized;
            var p = Sim.Projectile.AddProjectile(Position, dir, MathF.Max(0f, ranged.BaseDelay));
            var info = p.Info;
            float factor = stage != null && stage.EnemyProjectileSpeedMultiplier > 0f ? stage.EnemyProjectileSpeedMultiplier : 1f;
            info.Source.Set(Position);
            info.Direction.Set(dir);
            info.Target.Set(PlayerPosition);
            // The draw is spread to both sides of the base speed: speed 10, variance 2 and a draw
            // of 0.75 give 11. The floor of 1 applies before the stage factor, so a factor below 1
            // can still go under it.
            info.Speed = MathF.Max(1f, proj.Speed + proj.SpeedVariance * (2f * ai.rng.RandomF32() - 1f)) * factor;
            // Here and below, an unset or non-positive value in the definition falls back to a
            // usable default.
            info.TimeToLive = proj.TimeToLive > 0f ? proj.TimeToLive : 4f;
            info.Type = ranged.Type == CDProjectileType.Invalid ? CDProjectileType.Directional : ranged.Type;
            info.BallisticHeight = proj.BallisticHeight;
            info.Damage = stage?.RangedDamage ?? 1u;
            // Leaving Collider out of the mask is what lets a shot pass through walls.
            info.LayerMask = proj.ThroughWalls ? CDLayerMask.Player : CDLayerMask.Player | CDLayerMask.Collider;
            info.CollisionRadius = proj.CollisionRadius > 0f ? proj.CollisionRadius : 0.2f;
            info.DamageMask = ranged.DamageMask == CDDamageMask.None ? CDDamageMask.Ranged : ranged.DamageMask;
            info.Visual = proj.Visual;
            info.SplashRadius = proj.ImpactRadius;
            info.SplashFactor = 1f;
            info.ImpactAlert = proj.ImpactAlert;
            if (proj.Trail != null)
                p.TrailEmitter.Config.Set(proj.Trail);
        }

        /// <summary>
        /// Runs on entering Dying, so the enemy stops being a target and its reward appears before
        /// the dying time has passed.
        /// </summary>
        private void Die()
        {
            enemy.Health.IsAlive = false;
            enemy.Health.IsTargetable = false;
            bool boss = enemy.Stats.EnemyDescriptor?.Variant.IsBoss() == true;
            Sim.Reward.AddRewardForEnemy(Position, boss);
        }
    }
}
