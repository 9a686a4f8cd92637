using System.Numerics;
using QM.Data.CombatData;
using QM.Platform;
using QM.Rules;

namespace Quillmarsh;

/// <summary>
/// Base of the stage's traps. They work on the client only and deal half the stage's melee damage;
/// outside a combat, and while the stage's soldier does not exist yet, they do nothing.
/// </summary>
public abstract class BaseTrap : Component
{
    /// <summary>Without a stage to scale by, traps deal this.</summary>
    public const uint DamageWithoutStage = 100;

    public StageRoot? stageRoot;

    protected override void OnStarted() => stageRoot ??= GetComponentInParent<StageRoot>(true);

    /// <summary>Half the current stage's melee damage (halved as a whole number), 100 without a stage.</summary>
    public uint Damage
    {
        get
        {
            var stage = Context?.Simulator?.Stage?.CurrentStage();
            return stage == null ? DamageWithoutStage : stage.MeleeDamage / 2;
        }
    }

    public CombatController? Controller => (stageRoot ??= GetComponentInParent<StageRoot>(true))?.CombatController;

    public QM.Combat.CombatContext? Context => Controller?.Context;

    /// <summary>
    /// The soldier of the running stage. The template is installed a state before the soldier is
    /// made, so on a combat's first stage there is none for a while.
    /// </summary>
    protected PlayerInstance? Soldier => Controller?.playerController?.playerInstance;
}

/// <summary>A lit floor plate that hurts the soldier standing within its radius; the soldier's own damage cooldown sets how often.</summary>
public sealed class AuraTrap : BaseTrap
{
    public float radius = 1f;

    protected override void OnFixedStep()
    {
        var soldier = Soldier;
        if (soldier == null || !soldier.IsAlive())
            return;
        soldier.TakeSplashDamage(Transform.Position, Damage, radius);
    }
}

/// <summary>A trap that fires when triggered, at most once per its own cooldown.</summary>
public abstract class FiringTrap : BaseTrap
{
    /// <summary>The physics time from which it may fire again.</summary>
    public float nextTrigger;
    public float cooldown = 1f;

    /// <summary>Fires unless still cooling down; whether it fired.</summary>
    public bool Trigger()
    {
        float now = Time.FixedTime;
        if (now < nextTrigger)
            return false;
        nextTrigger = now + cooldown;
        OnTrigger();
        return true;
    }

    protected virtual void OnTrigger() { }
}

/// <summary>A turret: each shot is a client projectile along its yaw that hits the soldier and enemies alike.</summary>
public sealed class BulletFiringTrap : FiringTrap
{
    public const float ShotTimeToLive = 10f;
    public const float MuzzleSeconds = 0.5f;
    // the same look for every shot; an effect only reads the record it is given
    static readonly TimedEffectData MuzzleFlash = new() { Size = 1f, Duration = MuzzleSeconds };

    public float speed = 10f;

    /// <summary>Where the shot starts; the turret itself when unset.</summary>
    public Transform? projectileOrigin;

    protected override void OnTrigger()
    {
        var combat = Controller;
        if (combat == null)
            return;
        var o = projectileOrigin ?? Transform;
        var p = o.Position;
        var forward = o.Forward;
        float yaw = MathF.Atan2(forward.X, forward.Z);
        var orientation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var origin = new Vector3(p.X, ProjectileController.DefaultYHeight, p.Z);
        var view = combat.Context.Views.Player;
        combat.projectileController?.CreateProjectile(new ProjectileInfo
        {
            Origin = origin,
            Orientation = orientation,
            HitsEnemies = true,
            HitsPlayer = true,
            Speed = speed,
            TimeToLive = ShotTimeToLive,
            DamageStats = new CDDamageStats { Base = Damage },
            AssetKey = EffectAssets.ProjectileGoldSmall,
            AssetKeyImpact = view.BulletAssetKeyImpact,
            AssetKeySplash = view.BulletAssetKeySplash,
            Type = CDProjectileType.Directional,
        });
        combat.effectsController?.SpawnEffect(EffectAssets.MuzzleGoldSmall, MuzzleFlash,
            origin, orientation, Vector3.One);
        combat.audioController?.PlayTrapShoot(o);
    }
}

/// <summary>A floor plate that fires its turrets when the soldier comes strictly nearer than its trigger distance.</summary>
public sealed class TriggerTrap : BaseTrap
{
    public float currentCooldown;
    public float triggerDistance = 0.5f;
    public float cooldown = 1f;
    public readonly List<FiringTrap?> traps = new();

    protected override void OnFixedStep()
    {
        if (currentCooldown > 0f)
        {
            currentCooldown -= Time.FixedDeltaTime;
            return;
        }
        var combat = Controller;
        var soldier = Soldier;
        if (combat == null || soldier == null || combat.playerController == null)
            return;
        var player = combat.playerController.Position;
        var at = Transform.Position;
        float distance = new Vector2(player.X - at.X, player.Z - at.Z).Length();
        if (!(distance < triggerDistance))
            return;
        foreach (var trap in traps)
        {
            if (trap != null && trap.IsAlive())
                trap.Trigger();
        }
        currentCooldown = cooldown;
        combat.audioController?.PlayTrapTrigger(Transform);
    }
}
