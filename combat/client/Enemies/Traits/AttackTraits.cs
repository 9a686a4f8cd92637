using System.Numerics;
using System.Runtime.InteropServices;
using QM.Combat;
using QM.Data.CombatData;
using QM.Data.Enemy;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// The enemy's ranged attacks: the choice of one attack per cycle, per-attack cooldowns, aiming, and
/// on firing each projectile's origin, orientation, target and delay from the attack's pattern.
/// </summary>
public sealed class EnemyAttackTrait : EnemyTrait
{
    public float movementAttackCooldown;
    public int currentRangedAttackIndex = -1;
    public readonly Dictionary<int, float> rangedAttackCooldown = new();
    public float attackDelay;
    public Vector3 targetDirection = Vector3.UnitZ;

    readonly List<Vector3> burstDirections = new();
    // every shot of this enemy carries this record; shots only read it, so it is shared until the
    // stage's ranged damage changes (shots already flying keep the record they were given)
    CDDamageStats? shotDamage;

    IReadOnlyList<EnemyAttack> Ranged => (IReadOnlyList<EnemyAttack>?)Stats?.Attack?.Ranged ?? Array.Empty<EnemyAttack>();

    /// <summary>
    /// The step counts down the three timers. Without ranged attacks none of them starts: the
    /// per-attack cooldowns are those of the selected attack, the attack delay is set only for an enemy
    /// with an attack to hold back, and the movement cooldown only by the movement start attack. Timers
    /// started under former stats run out.
    /// </summary>
    public override bool ActsInFixedStep =>
        Ranged.Count > 0 || Stats?.Movement?.MovementStartAttack != null
        || attackDelay > 0f || movementAttackCooldown > 0f || rangedAttackCooldown.Values.Any(left => left > 0f);

    public override void OnFixedStep()
    {
        float dt = PhysicsStep;
        // A cooldown stays in the table once run out, at zero, which the countdown leaves as it is:
        // only the running ones are counted down, in place (a write through the value's reference
        // leaves the table's enumeration valid).
        foreach (var (key, left) in rangedAttackCooldown)
        {
            if (BitConverter.SingleToInt32Bits(left) != 0)
                CollectionsMarshal.GetValueRefOrNullRef(rangedAttackCooldown, key) = MathF.Max(0f, left - dt);
        }
        movementAttackCooldown = MathF.Max(0f, movementAttackCooldown - dt);
        attackDelay = MathF.Max(0f, attackDelay - dt);
    }

    public bool CanAttack() => attackDelay <= 0f && Ranged.Count > 0;

    /// <summary>Holds back the next ranged attack; an enemy without ranged attacks has none to hold back.</summary>
    public void SetAttackDelay(float seconds)
    {
        if (Ranged.Count > 0)
            attackDelay = seconds;
    }

    public EnemyAttack? CurrentRangedAttack =>
        currentRangedAttackIndex >= 0 && currentRangedAttackIndex < Ranged.Count ? Ranged[currentRangedAttackIndex] : null;

    public bool CanNotPerformRangedAttack() => CurrentRangedAttack == null;

    public float CurrentPreAttackDuration => CurrentRangedAttack?.PreAttackDuration ?? 0f;

    public float CurrentAttackDuration => CurrentRangedAttack?.AttackDuration ?? 0f;

    public bool IsRangedAttackReady(int index) => !rangedAttackCooldown.TryGetValue(index, out float left) || left <= 0f;

    public void SelectRangedAttack()
    {
        currentRangedAttackIndex = -1;
        var ranged = Ranged;
        if (ranged.Count == 0)
            return;
        if (ranged.Count == 1)
        {
            if (IsRangedAttackReady(0))
                currentRangedAttackIndex = 0;
            return;
        }
        float total = 0f;
        for (int i = 0; i < ranged.Count; i++)
        {
            if (IsRangedAttackReady(i))
                total += ranged[i].Weight;
        }
        if (total <= 0f)
            return;
        float r = (Random?.Value() ?? 0f) * total;
        for (int i = 0; i < ranged.Count; i++)
        {
            if (!IsRangedAttackReady(i))
                continue;
            r -= ranged[i].Weight;
            if (r <= 0f)
            {
                currentRangedAttackIndex = i;
                return;
            }
        }
    }

    public void PrepareAttack()
    {
        if (CurrentRangedAttack is { } attack)
            targetDirection = GetImmediateAimVector(attack);
    }

    public Vector3 GetImmediateAimVector(EnemyAttack attack)
    {
        switch (attack.Target)
        {
            case EnemyAttackTarget.Player:
                var player = Data?.Player.Local;
                if (player == null)
                    return targetDirection;
                var p = Position;
                var d = player.DirectionToPlayer(new Vec2(p.X, p.Z));
                return new Vector3(d.X, 0f, d.Y);
            case EnemyAttackTarget.RandomDirection:
                return Random?.DirectionPlanar() ?? Vector3.UnitZ;
            case EnemyAttackTarget.Aligned:
                return Vector3.UnitZ;
            default:
                return Transform?.Forward ?? Vector3.UnitZ;
        }
    }

    public bool ShouldUpdateAim()
    {
        var attack = CurrentRangedAttack;
        if (attack == null)
            return false;
        if (attack.AimStopDuration <= 0f)
            return true;
        if (CurrentState == CDEnemyStateID.PreAttack)
            return attack.AimStopDuration < attack.PreAttackDuration - (StateMachine?.CurrentState?.Age ?? 0f);
        return true;
    }

    public void Aim()
    {
        var attack = CurrentRangedAttack;
        if (attack == null || attack.KeepOrientation)
            return;
        if (ShouldUpdateAim() && attack.Target is not (EnemyAttackTarget.RandomLocation or EnemyAttackTarget.RandomDirection))
            targetDirection = GetImmediateAimVector(attack);
        instance?.AimInDirection(targetDirection);
    }

    public void AddCooldownToCurrentRangedAttack()
    {
        if (CurrentRangedAttack is { } attack && attack.Cooldown > 0f)
            rangedAttackCooldown[currentRangedAttackIndex] = attack.Cooldown;
    }

    public void Fire()
    {
        AddCooldownToCurrentRangedAttack();
        PerformAttack(CurrentRangedAttack);
        SetAttackDelay(Stats?.State?.AttackMinDelay ?? 0f);
    }

    public void AttemptMovementAttack()
    {
        var attack = Stats?.Movement?.MovementStartAttack;
        if (attack == null || movementAttackCooldown > 0f)
            return;
        targetDirection = GetImmediateAimVector(attack);
        PerformAttack(attack);
        movementAttackCooldown = attack.Cooldown;
    }

    /// <summary>The directions of the selected attack's burst, the aim first.</summary>
    public List<Vector3> BurstDirections()
    {
        burstDirections.Clear();
        burstDirections.Add(targetDirection);
        var burst = CurrentRangedAttack?.Burst;
        if (burst == null || burst.Type == BurstType.None)
            return burstDirections;
        for (int i = 1; i < burst.Count; i++)
        {
            if (burst.Type != BurstType.SymAngleOffset)
            {
                QMLog.NYI(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Burst type {0} not implemented", burst.Type));
                break;
            }
            int s = i % 2 == 1 ? 1 : -1;
            float degrees = burst.Offset * s * ((i + 1) / 2);
            burstDirections.Add(Turn(targetDirection, degrees));
        }
        return burstDirections;
    }

    public static Vector3 Turn(Vector3 direction, float degrees) =>
        Vector3.Transform(direction, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f));

    static Quaternion Look(Vector3 direction) =>
        direction.LengthSquared() < 1e-10f ? Quaternion.Identity : Transform.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);

    static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    public void PerformAttack(EnemyAttack? attack)
    {
        if (attack == null || attack.Type == CDProjectileType.Invalid || instance == null)
            return;
        PlayAttackSound(attack.AttackSounds, attack.AttackSoundsDelay);
        if (!attack.KeepOrientation)
            instance.AimInDirection(targetDirection);
        var directions = BurstDirections();
        Vector3? baseLocation = null;
        for (int di = 0; di < directions.Count; di++)
        {
            var d = directions[di];
            for (int j = 0; j < attack.Count; j++)
            {
                var orientation = Quaternion.Identity;
                var origin = Position + ProjectileController.ProjectileYOffset;
                var target = Vector3.Zero;
                EvaluatePose(attack, j, d, ref origin, ref baseLocation, ref target, ref orientation);
                float delay = attack.Interval * j + attack.BaseDelay;
                if (attack.Projectile is { } projectile)
                {
                    if (projectile.NativeProjectile)
                        FireNativeProjectile(attack, origin, orientation, target, delay);
                    else
                        FireProjectile(attack, origin, orientation, target, delay);
                }
                if (attack.AreaEffect is { } area && Sim is { } sim)
                {
                    var effect = sim.AreaEffect.AddEffect(new Vec2(target.X, target.Z), area.Type, area.Duration);
                    effect.Timing.SetDelay(delay);
                    effect.Radius = area.Radius;
                    effect.Damage = CurrentStageConfig?.MeleeDamage ?? 0;
                    effect.DelayAlert = attack.DelayAlert;
                }
            }
        }
        PlayAttackSound();
    }

    /// <summary>
    /// The share of the way across the pattern of projectile k among n: k / (n − 1), and the middle
    /// (0.5) for a single projectile, which then flies straight or lands on the base.
    /// </summary>
    public static float PatternFraction(float k, uint n) => n <= 1 ? 0.5f : k / (n - 1);

    public void EvaluatePose(EnemyAttack attack, int j, Vector3 d, ref Vector3 origin, ref Vector3? baseLocation, ref Vector3 target, ref Quaternion orientation)
    {
        uint n = attack.Count;
        float k = attack.OffsetFactor + j;
        float circular = n == 0 ? 0f : k / n * 360f;
        float fraction = PatternFraction(k, n);
        var random = Random;
        switch (attack.Type)
        {
            case CDProjectileType.Directional:
                switch (attack.Pattern)
                {
                    case EnemyAttackPattern.Spread:
                        float limit = attack.Spread * j;
                        float yaw = random?.Range(-limit, limit) ?? 0f;
                        orientation = Yaw(yaw) * Look(d);
                        break;
                    case EnemyAttackPattern.Circular:
                        orientation = Yaw(circular) * Look(d);
                        break;
                    case EnemyAttackPattern.EvenSpread:
                        orientation = Yaw(fraction * 2f * attack.Spread - attack.Spread) * Look(d);
                        break;
                    case EnemyAttackPattern.RandomLocation:
                        origin = RandomNavPoint() + ProjectileController.ProjectileYOffset;
                        orientation = Look(d);
                        break;
                }
                break;
            case CDProjectileType.Ballistic:
            case CDProjectileType.Positional:
                baseLocation ??= attack.Target == EnemyAttackTarget.RandomLocation
                    ? RandomNavPoint()
                    : Controller?.playerController?.Position ?? Position;
                var b = baseLocation.Value;
                var point = attack.Pattern switch
                {
                    EnemyAttackPattern.Circular => b + Turn(Vector3.UnitZ, circular) * attack.PatternSize,
                    EnemyAttackPattern.RandomLocation => RandomNavPoint(),
                    EnemyAttackPattern.Line => b + targetDirection * ((fraction - 0.5f) * attack.PatternSize),
                    _ => b,
                };
                if (attack.Spread > 0f && random != null)
                    point += random.DirectionPlanar() * random.Range(0f, attack.Spread);
                target = point;
                var towards = point - origin;
                orientation = towards.Length() <= 1e-5f ? Quaternion.Identity : Look(towards);
                break;
            default:
                QMLog.E(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unhandled projectile type {0}", attack.Type));
                break;
        }
    }

    Vector3 RandomNavPoint() => Controller?.navController?.RandomPoint() ?? Position;

    float ProjectileSpeed(EnemyProjectile projectile) =>
        (projectile.Speed + projectile.SpeedVariance * (Random?.Value() ?? 0f)) * (CurrentStageConfig?.EnemyProjectileSpeedMultiplier ?? 1f);

    CDDamageStats ShotDamage(uint damage)
    {
        if (shotDamage == null || shotDamage.Base != damage)
            shotDamage = new CDDamageStats { Base = damage };
        return shotDamage;
    }

    public void FireNativeProjectile(EnemyAttack attack, Vector3 origin, Quaternion orientation, Vector3 target, float delay)
    {
        var sim = Sim;
        var projectile = attack.Projectile;
        if (sim == null || projectile == null)
            return;
        var f = Vector3.Transform(Vector3.UnitZ, orientation);
        var p = sim.Projectile.AddProjectile(new Vec2(origin.X, origin.Z), new Vec2(f.X, f.Z), delay);
        var info = p.Info;
        info.Source.Set(origin.X, origin.Z);
        info.Direction.Set(f.X, f.Z);
        info.Target.Set(target.X, target.Z);
        info.Speed = ProjectileSpeed(projectile);
        info.TimeToLive = projectile.TimeToLive;
        info.BallisticHeight = projectile.BallisticHeight;
        info.CollisionRadius = projectile.CollisionRadius;
        info.Visual = projectile.Visual;
        info.Type = attack.Type;
        info.Damage = CurrentStageConfig?.RangedDamage ?? 0;
        info.LayerMask = projectile.ThroughWalls ? CDLayerMask.Player : CDLayerMask.Player | CDLayerMask.Collider;
        info.DamageMask = attack.DamageMask;
        info.SplashRadius = projectile.ImpactRadius;
        info.SplashFactor = 1f;
        info.ImpactAlert = projectile.ImpactAlert;
        if (projectile.Trail != null)
            p.TrailEmitter.Config.Set(projectile.Trail);
    }

    public void FireProjectile(EnemyAttack attack, Vector3 origin, Quaternion orientation, Vector3 target, float delay)
    {
        var projectile = attack.Projectile;
        var projectiles = Controller?.projectileController;
        if (projectile == null || projectiles == null)
            return;
        var info = new ProjectileInfo
        {
            Origin = origin,
            Orientation = orientation,
            HitsEnemies = false,
            HitsPlayer = true,
            Speed = ProjectileSpeed(projectile),
            TimeToLive = projectile.TimeToLive,
            DamageStats = ShotDamage(CurrentStageConfig?.RangedDamage ?? 0),
            DamageFraction = 0f,
            AssetKey = projectile.Asset,
            AssetKeyImpact = projectile.ImpactAsset,
            AssetKeySplash = projectile.SplashAsset,
            AssetKeyImpactAudio = projectile.ImpactAudio,
            Delay = delay,
            SplashDamageFactor = projectile.ImpactRadius > 0f ? 1f : 0f,
            SplashRadius = projectile.ImpactRadius,
            RicochetCount = (int)projectile.RicochetCount,
            RicochetDamageReductionPct = 1f / (projectile.RicochetCount + 1f),
            Type = attack.Type,
            TargetLocation = target,
            ImpactAlertType = projectile.ImpactAlert,
            DelayAlertType = attack.DelayAlert,
        };
        projectiles.CreateProjectile(info);
    }

    /// <summary>The attack's own sounds after their delay.</summary>
    public void PlayAttackSound(IReadOnlyList<string>? sounds, float delay)
    {
        if (instance != null && sounds is { Count: > 0 })
            Controller?.audioController?.PlayEnemyAttack(instance.Transform, sounds, delay);
    }

    /// <summary>The enemy's own attack sound.</summary>
    public void PlayAttackSound()
    {
        if (instance != null)
            Controller?.audioController?.PlayEnemyAttack(instance.Transform, Stats?.Audio);
    }
}

/// <summary>The aim line of attacks that ask for one, with its wall bounces, during the wind-up.</summary>
public sealed class LaserSightTrait : EnemyTrait
{
    public const int MaxBounces = 3;
    public const int Capacity = 32;
    public const float LineWidth = 0.05f;

    public FastLineRenderer? lineRenderer;

    public bool LaserSightActive =>
        CurrentState == CDEnemyStateID.PreAttack && baseAI?.enemyAttackTrait?.CurrentRangedAttack?.LaserSight == true;

    public override void OnFrame()
    {
        var attackTrait = baseAI?.enemyAttackTrait;
        if (!LaserSightActive || attackTrait == null || instance == null)
            return;
        if (!attackTrait.ShouldUpdateAim() && Time.Now % 0.1f < 0.05f)
            return;
        if (lineRenderer == null)
        {
            lineRenderer = new FastLineRenderer();
            lineRenderer.Initialize(Capacity);
            lineRenderer.Width = LineWidth;
        }
        var camera = Engine.Current?.Graphics.MainCamera;
        lineRenderer.CamForward = camera != null ? camera.Transform.Forward : -Vector3.UnitY;
        lineRenderer.Clear();
        var start = Position + ProjectileController.ProjectileYOffset;
        int bounces = Math.Min((int)(attackTrait.CurrentRangedAttack?.Projectile?.RicochetCount ?? 0), MaxBounces);
        var directions = attackTrait.BurstDirections();
        for (int i = 0; i < directions.Count; i++)
            DrawBurst(start, directions[i], bounces, i);
        lineRenderer.Draw(instance.laserSightMaterial);
    }

    /// <summary>The polyline of one aim direction: fading in off the body, then to the walls it bounces off.</summary>
    /// <param name="start">Where the line leaves the body.</param>
    /// <param name="direction">The aim of this line.</param>
    /// <param name="bounces">How many walls the line may bounce off.</param>
    /// <param name="line">The line's place in the burst; each place keeps its own casts.</param>
    /// <returns>The number of bounces drawn.</returns>
    public int DrawBurst(Vector3 start, Vector3 direction, int bounces, int line = 0)
    {
        var renderer = lineRenderer;
        if (renderer == null)
            return 0;
        float s = Stats?.Visuals?.SizeFactor ?? 1f;
        var world = Engine.Current?.Physics;
        long stamp = world?.ChangeStamp(ProjectileInstance.BlockerLayerMask) ?? 0;
        var casts = CastsOf(line);
        if (!casts.Stands(world, stamp, start, direction, bounces))
            casts.Cast(world, stamp, start, direction, bounces);
        float length = Vector3.Distance(start, casts.Ends[0]);
        renderer.Add(start + direction * MathF.Min(1.5f * s, length), new Color(1f, 1f, 1f, 0f));
        renderer.Add(start + direction * MathF.Min(3f * s, length), Color.White);
        for (int i = 0; i <= casts.Drawn; i++)
            renderer.Add(casts.Ends[i], Color.White);
        renderer.End();
        return casts.Drawn;
    }

    // One set of casts per line of the burst: a frame draws every burst direction in turn, so a
    // single set would be overwritten by the next line before the same line came round again. The
    // array grows to the largest burst seen and is kept: a burst that narrows and widens again
    // allocates nothing, and a kept set that has gone stale fails its own check before use.
    LineCasts[] lineCasts = [];

    LineCasts CastsOf(int line)
    {
        if (line >= lineCasts.Length)
        {
            int old = lineCasts.Length;
            Array.Resize(ref lineCasts, line + 1);
            for (int i = old; i < lineCasts.Length; i++)
                lineCasts[i] = new LineCasts();
        }
        return lineCasts[line];
    }

    // The wall casts of one line of the burst. The same start, direction and bounce count cast
    // against walls that have not come, gone or moved since (the physics' stamp for the blocker
    // layers) meet the same walls, unless one of them has since been marked for destruction (the
    // casts skip those); most frames of an aim that has stopped draw the line of the frame before.
    // Start and direction compare bit for bit: a signed zero or a NaN casts anew.
    sealed class LineCasts
    {
        PhysicsWorld? world;
        long stamp;
        Vector3 start, direction;
        int bounces = -1;
        ImpactCastResult hitInfo;
        public int Drawn;
        public Vector3[] Ends = new Vector3[MaxBounces + 1];
        Collider?[] walls = new Collider?[MaxBounces + 1];

        public bool Stands(PhysicsWorld? world, long stamp, Vector3 start, Vector3 direction, int bounces)
        {
            if (world == null || world != this.world || stamp != this.stamp || bounces != this.bounces
                || !Bits.Same(start, this.start) || !Bits.Same(direction, this.direction))
                return false;
            for (int i = 0; i <= Drawn; i++)
                if (walls[i] is { } wall && (wall.IsDestroyPending || wall.SceneObject.IsDestroyPending))
                    return false;
            return true;
        }

        public void Cast(PhysicsWorld? world, long stamp, Vector3 start, Vector3 direction, int bounces)
        {
            (this.world, this.stamp, this.start, this.direction, this.bounces) = (world, stamp, start, direction, bounces);
            if (Ends.Length < bounces + 1)
            {
                Ends = new Vector3[bounces + 1];
                walls = new Collider?[bounces + 1];
            }
            var end = start + direction * 100f;
            bool hit = Tracer.BlockerCast(start, end, ref hitInfo, ProjectileInstance.BlockerLayerMask);
            if (hit)
                end = hitInfo.Point;
            int drawn = 0;
            while (true)
            {
                Ends[drawn] = end;
                walls[drawn] = hit ? hitInfo.Collider : null;
                // a line that met no wall has nothing to bounce off
                if (drawn >= bounces || !hit)
                    break;
                drawn++;
                var n = hitInfo.Normal;
                direction -= 2f * Vector3.Dot(direction, n) * n;
                var from = end;
                var next = from + direction * 100f;
                hit = Tracer.BlockerCast(from + direction * 0.01f, next, ref hitInfo, ProjectileInstance.BlockerLayerMask);
                end = hit ? hitInfo.Point : next;
            }
            Drawn = drawn;
        }
    }

    public override void OnActorDestroyed()
    {
        lineRenderer?.Destroy();
        lineRenderer = null;
    }
}
