using System.Numerics;
using QM.Data.CombatData;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>
/// A developer's hands-off player. It steers only through <see cref="PlayerInstance.SetInputDirection(System.Numerics.Vector2)"/>:
/// while enemies live it stands and lets the gun fire (walking towards the nearest when none is in
/// sight), then it follows the walkable mesh to a crate not yet opened and finally to the exit door.
/// It decides from the simulation's state alone, so the same seed plays the same way. The combat's
/// dialogs are answered separately, through clicks on their buttons.
/// </summary>
public sealed class CombatAutopilot : Component
{
    public CombatController? combat;

    /// <summary>Distance at which a path corner counts as reached.</summary>
    public float cornerReach = 0.05f;

    protected override void OnStarted()
    {
        // the stick and keys would overwrite the direction at every step
        if (combat?.combatInputController != null)
            combat.combatInputController.Enabled = false;
    }

    protected override void OnFixedStep()
    {
        var player = combat?.playerController?.playerInstance;
        if (combat == null || player == null)
            return;
        player.SetInputDirection(Steer(combat) ?? Vector2.Zero);
    }

    /// <summary>The stick direction of this step; none to stand still.</summary>
    public Vector2? Steer(CombatController c)
    {
        var data = c.Context.Data;
        var p = data.Player.Local.Pose.Position;
        var from = new Vec2(p.X, p.Y);
        switch (c.currentStateId)
        {
            case CDMissionStateID.MainCombat:
                return Hunt(c, from);
            case CDMissionStateID.BoosterPickup:
                var crate = NextCrate(c, from);
                return crate is { } at ? Towards(c, from, at) : null;
            case CDMissionStateID.WaitPlayerStageExit:
                var door = data.Stage?.StageData?.Door;
                return door == null ? null : Towards(c, from, new Vec2(door.Position.X, door.Position.Y));
            default:
                return null;
        }
    }

    /// <summary>Stands while an enemy is in sight; otherwise walks towards the nearest one until one is.</summary>
    Vector2? Hunt(CombatController c, Vec2 from)
    {
        var enemies = c.enemyController;
        var player = c.playerController;
        if (enemies == null || player == null)
            return null;
        if (enemies.AnyTargetableEnemyInSight(player.Position))
            return null;
        if (!enemies.TryGetNearestTargetableEnemy(player.Position, out var hidden, false) || enemies.GetEnemyWorldSpacePosition(hidden) is not { } at)
            return null;
        return Towards(c, from, new Vec2(at.X, at.Z));
    }

    static Vec2? NextCrate(CombatController c, Vec2 from)
    {
        var state = c.CombatState;
        var crates = c.Context.Data.Stage.StageData?.BoosterCrates;
        if (state == null || crates == null)
            return null;
        Vec2? best = null;
        float bestDistance = float.MaxValue;
        foreach (var crate in crates)
        {
            if (state.Player.BoostersPickedUp.ContainsKey(crate.Id))
                continue;
            var at = new Vec2(crate.Position.X, crate.Position.Y);
            float d = (at - from).magnitude;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = at;
            }
        }
        return best;
    }

    Vector2? Towards(CombatController c, Vec2 from, Vec2 to)
    {
        var path = c.Context.Simulator.Nav.ComputePath(from, to, true);
        var next = to;
        for (int i = 0; i < path.NumCorners; i++)
        {
            var corner = path.Corner(i);
            if ((corner - from).magnitude > cornerReach)
            {
                next = corner;
                break;
            }
        }
        var d = new Vector2(next.X - from.X, next.Y - from.Y);
        return d.LengthSquared() < 1e-6f ? null : Vector2.Normalize(d);
    }
}
