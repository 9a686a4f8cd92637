using System.Numerics;
using QM.Data;
using QM.Data.CombatData;
using QM.Platform;
using QM.Rules;
using QM.Runtime;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>
/// One shot in the physics world. A directional shot flies straight and casts its path each step
/// against colliders, bouncing off walls while it has ricochets and passing through enemies while it
/// has pierces; a ballistic shot arcs to a ground target; a positional one waits at its target. All
/// of them may burst in a splash. Stepped by <see cref="ProjectileController"/>; pooled.
/// </summary>
public sealed class ProjectileInstance : Component, IPoolable
{
    public const int EnemyLayer = CombatLayers.Enemies;
    public const int PlayerLayer = CombatLayers.Player;
    public const int BlockerLayer = CombatLayers.ProjectileBlockers;
    public const int EnemyLayerMask = 1 << EnemyLayer;
    public const int PlayerLayerMask = 1 << PlayerLayer;
    public const int BlockerLayerMask = 1 << BlockerLayer;

    /// <summary>How far a bounced shot moves off the wall before it flies on.</summary>
    public const float RicochetOffset = 0.05f;
    public const float SplashEffectSeconds = 0.75f;
    // the same look for every splash; an effect only reads the record it is given
    static readonly TimedEffectData SplashEffect = new() { Size = 1f, Duration = SplashEffectSeconds };
    /// <summary>A positional shot bursts when this share of its lifetime has passed.</summary>
    public const float PositionalBurstAt = 0.9f;

    public readonly List<Collider> alreadyHit = new();
    public CombatController? controller;
    public float birthTime;
    public bool isAlive = true;
    public int hitLayerMask;
    public ProjectileVisual? visual;
    public ProjectileInfo info;
    public float baseDelay;

    ImpactCastResult cast;

    public bool IsAlive => isAlive;

    public float Age => Time.FixedTime - birthTime;

    /// <summary>Takes the shot's settings and its model; the launch time counts from the end of the delay.</summary>
    public void Spawn(CombatController? owner, in ProjectileInfo launch)
    {
        controller = owner;
        info = launch;
        birthTime = Time.FixedTime + info.Delay;
        baseDelay = info.Delay;
        hitLayerMask = (info.HitsEnemies ? EnemyLayerMask : 0) | (info.HitsPlayer ? PlayerLayerMask : 0);
        isAlive = true;
        if (string.IsNullOrEmpty(info.AssetKey))
            return;
        visual = AssetPool.Instance?.InstantiateForAssetKey<ProjectileVisual>(info.AssetKey, Transform);
        if (visual == null)
            QMLog.NYI("Projectile " + info.AssetKey + " has no ProjectileVisual attached");
        else
            visual.SceneObject.SetActive(info.Delay <= 0f);
    }

    /// <summary>One fixed step of the flight.</summary>
    public void Step(float dt)
    {
        if (info.Delay > 0f)
        {
            info.Delay -= dt;
            return;
        }
        switch (info.Type)
        {
            case CDProjectileType.Directional:
                StepDirectional(dt);
                break;
            case CDProjectileType.Ballistic:
                StepBallistic();
                break;
            case CDProjectileType.Positional:
                if (!(info.TimeToLive > 0f) || Age / info.TimeToLive >= PositionalBurstAt)
                {
                    isAlive = false;
                    Splash(info.TargetLocation);
                }
                break;
        }
    }

    Vector3 Forward => Transform.Forward;

    void StepDirectional(float dt)
    {
        var start = Transform.Position;
        var end = start + Forward * info.Speed * dt;
        if (!Tracer.ImpactCast(start, end, ref cast, hitLayerMask, BlockerLayerMask, alreadyHit))
        {
            Transform.Position = end;
            return;
        }
        var hit = cast;
        Transform.Position = hit.Point;
        isAlive = false;
        if (info.SplashRadius > 0f && info.SplashDamageFactor > 0f)
            Splash(hit.Point);
        if (hit.IsBlocker)
            WallImpact(hit);
        else if (hit.Collider!.Layer == PlayerLayer)
        {
            if (info.HitsPlayer)
                PlayerImpact();
        }
        else if (info.HitsEnemies)
            EnemyImpact(hit);
    }

    void StepBallistic()
    {
        // the flight time runs over the ground distance, so a shot at its own foot lands at once
        var delta = info.TargetLocation - info.Origin;
        float distance = new Vector2(delta.X, delta.Z).Length();
        float t = distance > 0f && info.Speed > 0f ? Age / (distance / info.Speed) : 1f;
        if (!(t < 1f))
        {
            isAlive = false;
            Transform.Position = info.TargetLocation;
            Splash(info.TargetLocation);
            return;
        }
        float arc = distance * 0.5f * (1f - (2f * t - 1f) * (2f * t - 1f));
        Transform.Position = info.Origin + t * delta + Vector3.UnitY * arc;
    }

    void WallImpact(in ImpactCastResult hit)
    {
        var effects = controller?.effectsController;
        if (effects != null && !string.IsNullOrEmpty(info.AssetKeyImpact))
        {
            var facing = Transform.LookRotation(-Forward, Vector3.UnitY);
            effects.SpawnEffect(info.AssetKeyImpact, new TimedEffectData { Size = EngineRandom.Value * 0.5f, Duration = EngineRandom.Value + 0.15f },
                hit.Point, facing, Vector3.One);
        }
        controller?.audioController?.PlayWallImpact(Transform);
        if (info.RicochetCount == 0)
            return;
        info.RicochetCount -= 1;
        info.DamageFraction = MathF.Max(0f, info.DamageFraction - info.RicochetDamageReductionPct);
        var f = Forward;
        var n = hit.Normal;
        var bounced = f - 2f * Vector3.Dot(f, n) * n;
        bounced.Y = 0f;
        if (bounced.LengthSquared() < 1e-8f)
            bounced = -f;
        bounced = Vector3.Normalize(bounced);
        Transform.Rotation = Transform.LookRotation(bounced, Vector3.UnitY);
        Transform.Position += bounced * RicochetOffset;
        alreadyHit.Clear();
        isAlive = true;
    }

    void EnemyImpact(in ImpactCastResult hit)
    {
        var enemy = hit.Collider?.GetComponentInParent<EnemyInstance>();
        var enemies = controller?.enemyController;
        if (enemy == null || enemies == null || info.DamageStats == null)
            return;
        bool crit = Critical();
        float fraction = info.DamageFraction * (crit ? info.CritMultiplier : 1f);
        uint damage = info.DamageStats.DamageForEnemy(enemy.Stats?.ClassMask ?? default, fraction);
        var forward = Forward;
        enemies.DamageEnemy(enemy.Handle, damage, forward, crit);
        var record = enemy.NativeData;
        var sim = controller!.Context.Simulator;
        if (info.KnockbackAmount > 0f && record != null)
            sim.Enemy.KnockBack(record, info.KnockbackAmount, new Vec2(forward.X, forward.Z));
        var impact = enemy.Stats?.Visuals?.ImpactEffect ?? CDGoreType.Invalid;
        if (impact != CDGoreType.Invalid)
        {
            var at = enemy.Position;
            sim.Gore.AddEffect(impact, new Vec3(at.X, hit.Point.Y, at.Z), forward.Vec3(), 0f);
        }
        if (info.PierceCount == 0)
            return;
        info.PierceCount -= 1;
        info.DamageFraction = MathF.Max(0f, info.DamageFraction - info.PierceDamageReductionPct);
        alreadyHit.Add(hit.Collider!);
        isAlive = true;
    }

    void PlayerImpact()
    {
        var player = controller?.playerController?.playerInstance;
        var context = controller?.Context;
        if (player == null || context == null || info.DamageStats == null)
            return;
        if (controller!.Random.Chance(context.Views.Player.EvadeChance))
        {
            context.Simulator.Player.Evade(context.Data.Player.Local);
            return;
        }
        bool crit = Critical();
        uint damage = info.DamageStats.DamageForPlayer(info.DamageFraction * (crit ? info.CritMultiplier : 1f));
        var forward = Forward;
        player.TakeDamage(damage, forward, CDDamageMask.None);
        var at = player.Position + Vector3.UnitY;
        context.Simulator.Gore.AddEffect(CDGoreType.Bloodspray, at.Vec3(), forward.Vec3(), 0f);
    }

    // a critical hit needs a multiplier; the draw changes the simulation, so it is the combat's
    bool Critical() => info.CritMultiplier > 0f && controller!.Random.Chance(info.CritChance);

    void Splash(Vector3 point)
    {
        var stats = info.DamageStats;
        if (controller == null || stats == null)
            return;
        float fraction = info.DamageFraction * info.SplashDamageFactor;
        if (info.HitsEnemies)
            controller.enemyController?.SplashDamage(point, stats, fraction, info.SplashRadius, false);
        if (info.HitsPlayer)
            controller.playerController?.playerInstance?.TakeSplashDamage(point, stats.DamageForPlayer(fraction), info.SplashRadius);
        controller.effectsController?.SpawnEffect(info.AssetKeySplash ?? "", SplashEffect,
            point, Quaternion.Identity, Vector3.One);
        controller.audioController?.PlayProjectileImpact(Transform, info.AssetKeyImpactAudio ?? "");
    }

    /// <summary>The ground warnings: at the target while the shot lives, at the origin while it waits.</summary>
    protected override void OnFrame()
    {
        var alerts = controller?.alertController;
        if (alerts == null || !isAlive)
            return;
        if (info.ImpactAlertType != AlertType.None)
            alerts.AddAlert(info.TargetLocation, info.ImpactAlertType, info.SplashRadius, MathF.Max(0f, Age));
        if (info.DelayAlertType != AlertType.None && info.Delay > 0f)
            alerts.AddAlert(info.Origin, info.DelayAlertType, 0.5f, baseDelay - info.Delay, info.Orientation);
    }

    protected override void OnLateFrame()
    {
        if (visual != null && visual.IsAlive())
            visual.SceneObject.SetActive(info.Delay <= 0f);
    }

    /// <summary>Back to the pool: every setting cleared, the model returned to its own pool.</summary>
    public void Reap()
    {
        alreadyHit.Clear();
        controller = null;
        birthTime = 0f;
        hitLayerMask = 0;
        isAlive = true;
        info = default;
        baseDelay = 0f;
        if (visual != null)
            AssetPool.Maybe?.Reap(visual);
        visual = null;
    }
}
