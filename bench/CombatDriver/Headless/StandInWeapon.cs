/*
 * Plays the soldier's part in each step, choosing by mission state. After combat it follows the
 * mesh to the exit door; in MainCombat it turns to the closest enemy, then retreats, waits,
 * reloads or fires, one of these per step. Reseed has to run at the start of a stage to fill the
 * clip and restart the random sequence.
 */
using QM.Combat;
using QM.Data.CombatData;
using QM.Rules;
using QM.Runtime;

namespace QM.Bench.CombatDriver;

/// <summary>
/// A plain stand-in for the player's controls and weapon: backs away from enemies that come too close,
/// otherwise stands and fires at the nearest enemy with the weapon's interval, clip and reload; once
/// the stage is won it walks to the exit door.
/// </summary>
public sealed class StandInWeapon
{
    public const float KeepAway = 1.5f;

    private readonly CombatContext context;
    private PCG rng = new();
    private float shotTimer;
    private int clip;

    public StandInWeapon(CombatContext context)
    {
        this.context = context;
    }

    public long Shots { get; private set; }

    /// <summary>When set the soldier never fires (benchmarks keep their enemies).</summary>
    public bool HoldFire;

    /// <summary>
    /// Same seed and stage repeat the same critical hits, provided the steps are the same.
    /// </summary>
    public void Reseed(uint seed, int stage)
    {
        rng = new PCG(seed, (ulong)(long)(stage + 9000));
        clip = context.State.Config.Weapon.ClipSize;
        shotTimer = 0f;
    }

    public void Step(CDMissionStateID mission, float dt)
    {
        var sim = context.Simulator;
        var player = context.Data.Player.Local;
        var position = player.Pose.Position.ToVec2();
        // The longest distance the player may cover in this step.
        float run = context.Views.Player.PlayerRunSpeed * dt;

        if (mission is CDMissionStateID.PostCombat or CDMissionStateID.BoosterPickup or CDMissionStateID.WaitPlayerStageExit)
        {
            var door = context.Data.Stage.StageData?.Door;
            if (door == null)
                return;
            var r = sim.Nav.MoveOnNavMeshAlongPath(position, door.Position.ToVec2(), run);
            if (r.Success)
            {
                // MoveAlong takes a displacement, hence the difference from the old position.
                sim.Player.MoveTrait.MoveAlong(r.NewPosition - position);
                player.Pose.Direction.Set(r.Direction);
            }
            return;
        }
        if (mission != CDMissionStateID.MainCombat)
            return;

        // The timer runs only in MainCombat, and also while retreating, so a shot can be ready
        // once there is room again.
        shotTimer -= dt;
        var target = sim.Enemy.ClosestEnemy(position, false);
        if (target == null)
            return;
        var to = target.Pose.Position.ToVec2() - position;
        var aim = to.normalized;
        player.Pose.Direction.Set(aim);
        // Too close to shoot: the step goes to backing straight away while still facing the enemy.
        if (to.magnitude < KeepAway)
        {
            sim.Player.MoveTrait.MoveAlong(-aim * run);
            return;
        }
        if (HoldFire || shotTimer > 0f)
            return;

        var weapon = context.State.Config.Weapon;
        // The clip is refilled at once and the timer supplies the reload time. With a clip of 6,
        // six shots are fired, then the next ready step only starts the reload.
        if (clip <= 0)
        {
            clip = Math.Max(1, weapon.ClipSize);
            shotTimer = MathF.Max(0.1f, weapon.ReloadTime);
            return;
        }
        clip--;
        shotTimer = MathF.Max(0.05f, weapon.FiringInterval);
        var view = context.Views.Player;
        uint damage = view.DamageStats.DamageForEnemy(target.Stats.ClassMask, 1f);
        bool crit = rng.RandomF32() < view.CritChance;
        // The multiplier is held to at least 1 so a critical hit cannot weaken the shot: 10 damage
        // at 1.5 becomes 15.
        if (crit)
            damage = SafeConvert.TruncateToUInt(damage * MathF.Max(1f, view.CritMultiplier));
        sim.Enemy.TakeDamage(target, damage, crit);
        if (weapon.KnockbackDistance > 0f)
            sim.Enemy.KnockBack(target, weapon.KnockbackDistance, aim);
        Shots++;
    }
}
