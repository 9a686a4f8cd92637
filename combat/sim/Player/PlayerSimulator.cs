/*
 * Keeps the local player's pose, timers and combat tallies. Step runs the timers down and then
 * applies the push from navigation, while walking enters through the move trait, which also feeds
 * the footstep trait. Damage takes a round trip: the DealDamage methods only hand it to the
 * delegate, and TakeDamage later records what was applied. Cooldowns and invulnerability are only
 * stored and reported here; the damage methods do not consult them.
 */
using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Combat;

/// <summary>
/// The local player's body: pose, damage cooldowns, invulnerability, pushback and the bookkeeping of
/// hits, evasions, heals and shields. The client owns the health rules and calls in after deciding;
/// damage from simulation sources goes out through the engine delegate.
/// </summary>
public class PlayerSimulator : CombatSimModule
{
    public static float MeleeDamageCooldown = 1.0f;
    public static float NormalDamageCooldown = 1.0f;

    /// <summary>Radius of the player's circle for pushback and area hits.</summary>
    public const float PlayerRadius = 0.5f;

    public PlayerFootstepTrait FootstepsTrait = new();
    public PlayerMoveTrait MoveTrait = new();

    public CDPlayer LocalPlayer => Data.Player.Local;

    public CDPlayerRoot PlayerRoot => Data.Player;

    public override void OnEnterState(CDMissionStateID state)
    {
        if (state != CDMissionStateID.InitStage)
            return;
        var stage = Data.Stage.StageData;
        // The first spawn point serves only until the mission is past its boot stage.
        var spawn = Data.Mission.PastBootStage ? stage?.PlayerSpawn : stage?.PlayerFirstSpawn;
        SpawnAt(SimVec.Of(spawn));
        AimAt(new Vec2(0f, 1f));
    }

    public override void OnReset()
    {
        base.OnReset();
        Reset(LocalPlayer);
    }

    public override void Step()
    {
        base.Step();
        float dt = Data.Time.DeltaTime;
        var player = LocalPlayer;
        var cooldown = player.DamageCooldown;
        // Clamped so that a timer stops at exactly 0: 0.03 left with a step of 0.05 gives 0, not
        // -0.02.
        cooldown.MeleeCooldown = MathF.Max(0f, cooldown.MeleeCooldown - dt);
        cooldown.NormalCooldown = MathF.Max(0f, cooldown.NormalCooldown - dt);
        player.StepInvulnerability(dt);

        var position = SimVec.Of(player.Pose.Position);
        var push = Sim.Nav.ComputeDisplacement(player, position, PlayerRadius);
        // Pushes of 0.01 units or less are dropped (0.01 squared is 0.0001). Larger ones go
        // through the navigation move rather than being added to the position, so walls apply to
        // them as they do to walking.
        if (push.sqrMagnitude > 0.0001f)
            SimVec.Write(player.Pose.Position, Sim.Nav.MoveAlongVector2(position, push));
    }

    /// <summary>
    /// Writes the position without consulting the navmesh, so the caller must pass a spot the
    /// player can stand on.
    /// </summary>
    public void SpawnAt(Vec2 position)
    {
        var pose = LocalPlayer.Pose;
        SimVec.Write(pose.Position, position);
        SimVec.Write(pose.Direction, 0f, 1f);
    }

    /// <summary>Faces the direction as given (not normalised); directions shorter than about 0.7 are ignored.</summary>
    public void AimAt(Vec2 direction)
    {
        // The test is on the squared length: (0.5, 0.4) gives 0.41 and keeps the old facing, while
        // (0.5, 0.5) gives exactly 0.5 and is accepted.
        if (direction.sqrMagnitude < 0.5f)
            return;
        SimVec.Write(LocalPlayer.Pose.Direction, direction);
    }

    /// <summary>
    /// A mask with the melee bit starts only the melee timer, whatever other bits it has;
    /// IsOnCooldown picks its timer the same way, so change both together. The timer is set, not
    /// extended.
    /// </summary>
    public void AddCooldown(CDDamageMask mask)
    {
        var cooldown = LocalPlayer.DamageCooldown;
        if ((mask & CDDamageMask.Melee) != 0)
            cooldown.MeleeCooldown = MeleeDamageCooldown;
        else
            cooldown.NormalCooldown = NormalDamageCooldown;
    }

    /// <summary>Offers the damage to the client when the player's circle overlaps the blast.</summary>
    public void DealDamageInRadius(Vec2 location, float radius, uint damage, CDDamageMask mask)
    {
        var player = LocalPlayer;
        // A blast of radius 2 reaches a player closer than 2.5 units; at exactly 2.5 it misses.
        if (player.DistanceToPlayer(location) >= radius + PlayerRadius)
            return;
        Context.Delegate?.PlayerTakeDamage(damage, player.DirectionToPlayer(location), mask);
    }

    public void DealDamage(CDPlayer player, Vec2 direction, uint damage, CDDamageMask mask) =>
        Context.Delegate?.PlayerTakeDamage(damage, direction, mask);

    /// <summary>Books a hit the client has applied.</summary>
    public void TakeDamage(CDPlayer player, Vec2 direction, uint damage, CDDamageMask mask)
    {
        // Only the tallies change; the health effect belongs to the client that calls this.
        player.HealthStats.TotalDamage += damage;
        player.HealthStats.TotalDamageEvents += 1;
    }

    public void Evade(CDPlayer player) => player.HealthStats.TotalEvadeEvents += 1;

    /// <summary>Heals by the amount times the heal modifier, clamped to 10000 and to the damage taken.</summary>
    public void Heal(CDPlayer player, uint amount)
    {
        var state = State.Player;
        // DamageReceived is the damage still to be healed, so at 0 there is nothing to restore and
        // no heal is tallied.
        if (state.DamageReceived == 0)
            return;
        float scaled = QMMath.Clampf(amount * Config.BaseStats.HealEffectMod, 0f, 10000f);
        uint a = (uint)scaled;
        // Capping before the subtraction keeps the unsigned value from wrapping below 0. Healing
        // 50 with modifier 1.5 gives 75; with 60 damage received, 60 is healed and 60 is tallied.
        a = Math.Min(a, state.DamageReceived);
        state.DamageReceived -= a;
        State.Stats.PlayerHeal += a;
        player.HealthStats.TotalHeal += a;
    }

    public void AddShield(CDPlayer player, uint amount)
    {
        State.Player.Shield += amount;
        player.HealthStats.TotalShield += amount;
    }

    /// <summary>
    /// Clears only the timers and the effect flag; pose and tallies stay as they are.
    /// </summary>
    public void Reset(CDPlayer player)
    {
        player.DamageCooldown.MeleeCooldown = 0f;
        player.DamageCooldown.NormalCooldown = 0f;
        player.Invulnerability.TimeRemaining = 0f;
        player.Invulnerability.ShowEffect = false;
    }
}

/// <summary>Walks the player over the navmesh, sliding along walls, and leaves footsteps.</summary>
public class PlayerMoveTrait : CombatTrait
{
    public void MoveAlong(Vec2 v) => MoveAlong(Data.Player.Local, v);

    public void MoveAlong(CDPlayer player, Vec2 v)
    {
        var old = SimVec.Of(player.Pose.Position);
        var moved = Sim.Nav.MoveAlongVector2(old, v);
        SimVec.Write(player.Pose.Position, moved);
        // Passes the distance really covered, not the one asked for: a move of 0.3 that a wall
        // stops after 0.1 adds 0.1 toward the next footprint.
        Sim.Player.FootstepsTrait.EmitFootsteps(player, (old - moved).magnitude, moved);
    }
}

/// <summary>Footprint marks every half unit walked, alternating sides.</summary>
public class PlayerFootstepTrait : CombatTrait
{
    public float footstepDistance = 0.5f;
    public float footstepDuration = 0.7f;
    public bool leftRightFlip;

    public void EmitFootsteps(CDPlayer player, float distance, Vec2 p)
    {
        var footsteps = player.Footsteps;
        footsteps.EmitDistance += distance;
        if (footsteps.EmitDistance < footstepDistance)
            return;
        // Restarts from 0 without carrying the excess, and a call leaves at most one mark: 0.45
        // plus 0.1 leaves a mark and drops the extra 0.05.
        footsteps.EmitDistance = 0f;
        var d = SimVec.Of(player.Pose.Direction);
        // Facing (0, 1), the flag gives (1, 0), the right side, and otherwise (-1, 0), the left;
        // the mark then lies 0.2 units to that side.
        var side = leftRightFlip ? new Vec2(d.Y, -d.X) : new Vec2(-d.Y, d.X);
        var mark = p + side * 0.2f;
        leftRightFlip = !leftRightFlip;
        Sim.Visual.AddEffect(new Vec3(mark.X, 0f, mark.Y), CDVisualEffectType.Footstep, footstepDuration);
    }
}

public static class CDPlayerExtensions
{
    /// <summary>
    /// Points from p to the player, so DirectionToPlayer is the way a hit from p pushes: with p at
    /// (1, 0) and the player at (3, 0) it is (1, 0).
    /// </summary>
    public static Vec2 Vec2ToPlayer(this CDPlayer player, Vec2 p) => SimVec.Of(player.Pose.Position) - p;

    public static float DistanceToPlayer(this CDPlayer player, Vec2 p) => player.Vec2ToPlayer(p).magnitude;

    public static Vec2 DirectionToPlayer(this CDPlayer player, Vec2 p) => player.Vec2ToPlayer(p).normalized;

    public static bool IsOnCooldown(this CDPlayer player, CDDamageMask mask) =>
        (mask & CDDamageMask.Melee) != 0
            ? player.DamageCooldown.MeleeCooldown > 0f
            : player.DamageCooldown.NormalCooldown > 0f;

    public static bool IsInvulnerable(this CDPlayer player) => player.Invulnerability.TimeRemaining > 0f;

    /// <summary>
    /// Durations add up: 1 s granted with 0.5 s left makes 1.5 s. Once on, the effect stays on
    /// until the time runs out, even if a later grant does not ask for it.
    /// </summary>
    public static void AddInvulnerability(this CDPlayer player, float duration, bool showEffect)
    {
        player.Invulnerability.TimeRemaining += duration;
        player.Invulnerability.ShowEffect = player.Invulnerability.ShowEffect || showEffect;
    }

    public static void StepInvulnerability(this CDPlayer player, float dt)
    {
        var inv = player.Invulnerability;
        if (!(inv.TimeRemaining > 0f))
            return;
        inv.TimeRemaining -= dt;
        if (inv.TimeRemaining <= 0f)
        {
            inv.TimeRemaining = 0f;
            inv.ShowEffect = false;
        }
    }

    /// <summary>
    /// Sets the position directly, so no wall stops it and no footsteps are left.
    /// </summary>
    public static void Teleport(this CDPlayer player, Vec2 p) => SimVec.Write(player.Pose.Position, p);
}
