using System.Numerics;
using QM.Combat;
using QM.Data.CombatData;
using QM.Platform;
using QM.Runtime.Native;

namespace Quillmarsh;

/// <summary>
/// The soldier's gun in a combat: the clip and its reload, the aim and recoil times that set the rate
/// of fire, the boost-up that speeds firing while the soldier stands still, and <see cref="Fire"/>,
/// which turns one trigger pull into bursts of shots. Every number comes from the player view.
/// </summary>
public sealed class CombatWeapon
{
    /// <summary>A reload without a threat on the stage is a quick top-up.</summary>
    public const float SafeReloadTime = 0.25f;
    /// <summary>Seconds between the bullets of one burst.</summary>
    public const float BulletStagger = 0.05f;
    public const float MuzzleFlashSeconds = 2f;
    // the same look for every shot; an effect only reads the record it is given
    static readonly TimedEffectData MuzzleFlash = new() { Size = 1f, Duration = MuzzleFlashSeconds };

    public readonly PlayerInstance playerInstance;
    public int clipRemaining;
    public float reloadTimer;
    public float boostupTimer;

    public CombatWeapon(PlayerInstance player)
    {
        playerInstance = player;
        clipRemaining = ClipSize;
    }

    CombatController? Controller => playerInstance.Controller;

    PlayerView? View => Controller?.Context.Views.Player;

    public int ClipSize => View?.ClipSize ?? 0;

    public int BurstsPerShot => View?.BurstsPerShot ?? 0;

    public float BoostUpFactor
    {
        get
        {
            var view = View;
            if (view == null || !(view.BoostupDuration > 0f))
                return 1f;
            float k = Math.Clamp(boostupTimer / view.BoostupDuration, 0f, 1f);
            return 1f - k * k * view.BoostupFiringInterval;
        }
    }

    public float AimTime => (View?.AimTime ?? 0f) * BoostUpFactor;

    public float RecoilTime => (View?.RecoilTime ?? 0f) * BoostUpFactor;

    public float ReloadTime => Controller?.HasThreatToPlayer == true ? View?.ReloadTime ?? 0f : SafeReloadTime;

    public float ReloadPercentage => ReloadTime > 0f ? reloadTimer / ReloadTime : 0f;

    public bool IsReloading => reloadTimer > 0f;

    public bool NeedsReload => clipRemaining == 0;

    public bool HasSplashDamage => View?.ExplosiveDamageFraction > 0f;

    public bool HasRicochet => View?.RicochetCount != 0;

    public float BulletSpeed => View?.BulletSpeed ?? 0f;

    public float BulletTimeToLive => View?.BulletTimeToLive ?? 0f;

    public string BulletAssetKey => View?.BulletAssetKey ?? "";

    public string BulletAssetKeyImpact => View?.BulletAssetKeyImpact ?? "";

    public string BulletAssetKeySplash => View?.BulletAssetKeySplash ?? "";

    /// <summary>
    /// Per fixed step in Idle and Moving: an empty clip always reloads; a partly used one tops up only
    /// while nothing can be targeted, or once its top-up has begun.
    /// </summary>
    public void UpdateReload()
    {
        if (clipRemaining >= ClipSize)
            return;
        bool enemyAround = Controller?.Context.Views.Enemy.HasTargetableEnemy() == true;
        if (clipRemaining != 0 && reloadTimer == 0f && enemyAround)
            return;
        if (reloadTimer == 0f)
            Controller?.audioController?.PlayWeaponReload(playerInstance.Transform);
        reloadTimer += Time.FixedDeltaTime;
        if (reloadTimer >= ReloadTime)
        {
            clipRemaining = ClipSize;
            reloadTimer = 0f;
        }
    }

    /// <summary>Aiming interrupts a top-up; it starts over later.</summary>
    public void ResetReload() => reloadTimer = 0f;

    public void InstantReload()
    {
        clipRemaining = ClipSize;
        reloadTimer = 0f;
    }

    public void UpdateBoostup(bool standing) => boostupTimer = standing ? boostupTimer + Time.FixedDeltaTime : 0f;

    /// <summary>
    /// One trigger pull: for each burst, one bullet plus the additional ones, each later bullet of a
    /// burst 0.05 s after the one before and with a wider spread; a muzzle flash, a camera jolt and
    /// one cartridge from the clip.
    /// </summary>
    public void Fire()
    {
        var controller = Controller;
        var view = View;
        if (controller == null || view == null || Diagnostics.Get().Settings?.Player?.HidePlayerWeapon == true || clipRemaining <= 0)
            return;
        var muzzle = playerInstance.playerWeapon?.muzzleTip;
        if (playerInstance.DirectionToTarget() is { } direction)
        {
            var planar = new Vector2(direction.X, direction.Z);
            for (int burst = 0; burst < BurstsPerShot; burst++)
            {
                for (int i = 0; i <= (int)view.AdditionalBullets; i++)
                {
                    controller.Context.Simulator.Player.AimAt(new QM.Runtime.Vec2(planar.X, planar.Y));
                    float s = view.AttackSpread * (1f + 0.1f * i);
                    float spread = controller.Random.Range(-s, s);
                    var orientation = planar.LengthSquared() < 0.5f
                        ? Quaternion.Identity
                        : Quaternion.CreateFromAxisAngle(Vector3.UnitY, spread * MathF.PI / 180f)
                          * Transform.LookRotation(new Vector3(planar.X, 0f, planar.Y), Vector3.UnitY);
                    float delay = BulletStagger * i;
                    controller.projectileController?.CreateProjectile(new ProjectileInfo
                    {
                        Origin = playerInstance.Position,
                        Orientation = orientation,
                        HitsEnemies = true,
                        HitsPlayer = false,
                        Speed = BulletSpeed,
                        TimeToLive = BulletTimeToLive,
                        DamageStats = view.DamageStats.Clone(),
                        AssetKey = BulletAssetKey,
                        AssetKeyImpact = BulletAssetKeyImpact,
                        AssetKeySplash = BulletAssetKeySplash,
                        Delay = delay,
                        KnockbackAmount = view.KnockbackDistance,
                        SplashDamageFactor = view.ExplosiveDamageFraction,
                        SplashRadius = view.ExplosiveRadius,
                        CritChance = view.CritChance,
                        CritMultiplier = view.CritMultiplier,
                        RicochetCount = (int)view.RicochetCount,
                        RicochetDamageReductionPct = view.RicochetDamageReductionPct,
                        PierceCount = (int)view.PierceCount,
                        PierceDamageReductionPct = view.PierceDamageReductionPct,
                        Type = CDProjectileType.Directional,
                    });
                    controller.audioController?.PlayPlayerFire(muzzle ?? playerInstance.Transform, delay);
                }
                playerInstance.PlayAnimation(SoldierAnimations.Firing);
            }
        }
        var flashAt = muzzle ?? playerInstance.Transform;
        controller.effectsController?.SpawnEffect(QM.Rules.EffectAssets.MuzzleGoldSmall, MuzzleFlash,
            flashAt.Position, flashAt.Rotation, Vector3.One);
        controller.cameraController?.JoltCamera(-flashAt.Forward);
        clipRemaining -= 1;
    }
}
