using System.Numerics;
using QM.Data.CombatData;
using QM.Platform;
using QM.Runtime;

namespace Quillmarsh;

/// <summary>
/// A developer's hands-off player: while a stage is played it steers the soldier along the walkable
/// mesh to the exit door, through the input controller like a held stick. Used by headless checks.
/// </summary>
public sealed class CombatAutopilot : Component
{
    public CombatController? combat;

    /// <summary>Distance at which a path corner counts as reached.</summary>
    public float cornerReach = 0.3f;

    protected override void OnFrame()
    {
        var input = combat?.combatInputController;
        if (combat == null || input == null)
            return;
        input.scriptedDirection = Steer(combat);
    }

    /// <summary>The stick direction towards the open door; none while there is nothing to walk to.</summary>
    public Vector2? Steer(CombatController c)
    {
        var data = c.Context.Data;
        var door = data.Stage?.StageData?.Door;
        if (door == null || c.currentStateId != CDMissionStateID.WaitPlayerStageExit)
            return null;
        var p = data.Player.Local.Pose.Position;
        var from = new Vec2(p.X, p.Y);
        var to = new Vec2(door.Position.X, door.Position.Y);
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
