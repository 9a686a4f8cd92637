using QM.Data;
using QM.Data.CombatData;
using QM.Rules;
using QM.Runtime;

namespace QM.Combat;

/// <summary>
/// The enemies' simulated shots in a fixed pool of 300: they wait out their launch delay, fly, hit the
/// player, land arcing shots on their target with splash and an impact effect, and feed their trails.
/// </summary>
public class ProjectileSimulator : CombatSimModule
{
    public const int MaxProjectileCount = 300;
    public const float PlayerRadius = 0.5f;
    public const float ImpactEffectDuration = 0.7f;

    /// <summary>Below this distance between source and target a ballistic shot has no flight to make.</summary>
    public const float MinBallisticRange = 1e-4f;

    public CDProjectileRoot ProjectileRoot => Data.Projectile;

    public override void OnEnterState(CDMissionStateID state)
    {
        if (ClearsStagePools(state))
            Clear();
    }

    public override void OnReset()
    {
        base.OnReset();
        Clear();
    }

    public override void Step()
    {
        base.Step();
        var pool = Data.Projectile.Projectiles;
        for (int i = 0; i < pool.Count; i++)
        {
            var p = pool[i];
            bool wasActive = p.Timing.Active;
            UpdateProjectile(p);
            if (wasActive && !p.Timing.Active)
                p.Reset();
        }
    }

    /// <summary>Launches a projectile at pos along dir after delay seconds; the caller fills its info.</summary>
    public CDProjectile AddProjectile(Vec2 pos, Vec2 dir, float delay)
    {
        var p = AllocateProjectile();
        p.Seed = RNG.RandomU32();
        p.Pose.Position.Set(pos);
        p.Pose.Direction.Set(dir);
        p.Timing.SetDelay(delay);
        return p;
    }

    /// <summary>The first free record, or when all are in use the oldest one, reset without any effect.</summary>
    public CDProjectile AllocateProjectile()
    {
        var pool = Data.Projectile.Projectiles;
        for (int i = 0; i < pool.Count; i++)
        {
            if (!pool[i].Timing.Active)
            {
                pool[i].Timing.Active = true;
                return pool[i];
            }
        }
        if (pool.Count == 0)
            Clear();
        int oldest = 0;
        for (int i = 1; i < pool.Count; i++)
            if (pool[i].Timing.Age > pool[oldest].Timing.Age)
                oldest = i;
        var p = pool[oldest];
        p.Reset();
        p.Timing.Active = true;
        return p;
    }

    public void InitializeProjectile(CDProjectile p)
    {
        if (p.Info.TimeToLive > 0f)
            p.Timing.MaxAge = p.Info.TimeToLive;
        p.Initialized = true;
    }

    /// <summary>One step of one projectile.</summary>
    public void UpdateProjectile(CDProjectile p)
    {
        float dt = Data.Time.DeltaTime;
        p.Timing.Update(dt);
        if (!p.Timing.Active)
            return;
        if (!p.Initialized)
            InitializeProjectile(p);
        if (p.Timing.Delay > 0f)
            return;

        var info = p.Info;
        var position = p.Pose.Position.ToVec2();
        var newPos = position + p.Pose.Direction.ToVec2() * info.Speed * dt;
        if ((info.LayerMask & CDLayerMask.Player) != 0 && info.CollisionRadius > 0f
            && CheckPlayerCollision(newPos, info.CollisionRadius, out var player))
        {
            Sim.Player.DealDamage(player!, p.Pose.Direction.ToVec2(), info.Damage, info.DamageMask);
            p.Timing.Active = false;
            return;
        }
        p.Pose.Position.Set(newPos);
        p.TrailEmitter.AddPoint(p.Pos3D(), false, Context);

        if (info.Type != CDProjectileType.Ballistic)
            return;
        var source = info.Source.ToVec2();
        var target = info.Target.ToVec2();
        float range = (target - source).magnitude;
        // a shot aimed at its own source has no arc to fly: it lands at once
        float f = range < MinBallisticRange ? 1f : (newPos - source).magnitude / range;
        p.Height = f >= 1f ? 0f : (1f - 4f * (f - 0.5f) * (f - 0.5f)) * info.BallisticHeight;
        if (f >= 1f)
        {
            p.Timing.Active = false;
            DealSplashDamage(target, p);
            ImpactEffect(p, new Vec3(target.X, 0f, target.Y));
        }
    }

    /// <summary>The direct-hit test against the local player's ground position.</summary>
    public bool CheckPlayerCollision(Vec2 newPos, float radius, out CDPlayer? player)
    {
        var local = Data.Player.Local;
        float reach = radius + PlayerRadius;
        if (newPos.SqrDistance(local.Pose.Position.ToVec2()) <= reach * reach)
        {
            player = local;
            return true;
        }
        player = null;
        return false;
    }

    public void DealSplashDamage(Vec2 target, CDProjectile p)
    {
        var info = p.Info;
        if (!(info.SplashFactor > 0f || info.SplashRadius > 0f) || (info.LayerMask & CDLayerMask.Player) == 0)
            return;
        Sim.Player.DealDamageInRadius(target, info.SplashRadius, p.DamageForPlayer(true), info.DamageMask);
    }

    public void ImpactEffect(CDProjectile p, Vec3 position)
    {
        switch (p.Info.Visual)
        {
            case CDProjectileVisual.AcidBall:
                Sim.Visual.AddEffect(position, CDVisualEffectType.AcidBallSplat, ImpactEffectDuration);
                break;
            case CDProjectileVisual.Rock:
                Sim.Visual.AddEffect(position, CDVisualEffectType.RockCrack, ImpactEffectDuration);
                Sim.Audio.AddEffect(position, CDAudioEffectType.Rockburst);
                break;
        }
    }

    /// <summary>Rebuilds the pool at its full size with every record reset.</summary>
    public void Clear()
    {
        var pool = Data.Projectile.Projectiles;
        InitializeArray(pool, MaxProjectileCount);
        ObjectNormalizer.EnsureNoNullPointers(Data.Projectile);
        for (int i = 0; i < pool.Count; i++)
            pool[i].Reset();
    }
}

public static class CDProjectileExtensions
{
    /// <summary>The projectile in the scene's axes: (x, height, y).</summary>
    public static Vec3 Pos3D(this CDProjectile p) =>
        new Vec3(p.Pose.Position.X, 0f, p.Pose.Position.Y) + p.Height * Vec3.Up;

    public static uint DamageForPlayer(this CDProjectile p, bool splash) =>
        splash ? SafeConvert.TruncateToUInt(p.Info.SplashFactor * (float)p.Info.Damage) : p.Info.Damage;

    public static void Reset(this CDProjectile p)
    {
        p.Timing.Reset();
        p.Pose.Clear();
        p.Initialized = false;
        p.Seed = 0;
        p.Height = 0f;
        p.TrailEmitter.Reset();
        p.Info.Reset();
    }

    public static void Reset(this CDProjectileInfo info)
    {
        info.Source.Clear();
        info.Direction.Clear();
        info.Target.Clear();
        info.Type = CDProjectileType.Invalid;
        info.BallisticHeight = 0f;
        info.Damage = 0;
        info.LayerMask = CDLayerMask.None;
        info.CollisionRadius = 0f;
        info.DamageMask = CDDamageMask.None;
        info.Visual = CDProjectileVisual.None;
        info.SplashRadius = 0f;
        info.Speed = 0f;
        info.TimeToLive = -1f;
        info.SplashFactor = 0f;
        info.ImpactAlert = AlertType.None;
    }
}
