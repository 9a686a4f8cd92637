using System.Numerics;
using QM.Data;
using QM.Data.CombatData;

namespace Quillmarsh;

/// <summary>Everything a shot needs to fly and hit, copied into the projectile at launch.</summary>
public struct ProjectileInfo
{
    /// <summary>Launch position; its height is replaced by the flight height.</summary>
    public Vector3 Origin;
    /// <summary>Launch direction; only its yaw is kept.</summary>
    public Quaternion Orientation;
    public bool HitsEnemies;
    public bool HitsPlayer;
    /// <summary>Units a second (directional and ballistic flights).</summary>
    public float Speed;
    /// <summary>Seconds after launch before the shot is removed.</summary>
    public float TimeToLive;
    public CDDamageStats? DamageStats;
    /// <summary>Damage multiplier; 0 or less becomes 1 at launch.</summary>
    public float DamageFraction;
    public string? AssetKey;
    public string? AssetKeyImpact;
    public string? AssetKeySplash;
    public string? AssetKeyImpactAudio;
    /// <summary>Seconds before launch.</summary>
    public float Delay;
    public float KnockbackAmount;
    public float SplashDamageFactor;
    public float SplashRadius;
    public float CritChance;
    /// <summary>Critical multiplier; 0 means no critical hits.</summary>
    public float CritMultiplier;
    public int RicochetCount;
    public float RicochetDamageReductionPct;
    public int PierceCount;
    public float PierceDamageReductionPct;
    public CDProjectileType Type;
    /// <summary>Ground target of ballistic and positional shots, and where the impact alert shows.</summary>
    public Vector3 TargetLocation;
    public AlertType ImpactAlertType;
    public AlertType DelayAlertType;
}
