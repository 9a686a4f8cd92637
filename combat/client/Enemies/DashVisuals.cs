using QM.Data.CombatData;
using QM.Data.Enemy;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>The dash ribbon of a dashing enemy, in its team colour, with the dash sound.</summary>
public sealed class DashVisuals : Component
{
    public bool dashState;
    public EnemyInstance enemyInstance = null!;
    public SwingTrail trail = null!;

    protected override void OnStarted()
    {
        // the enemy template wires both; the actor's stats are set by the time it starts
        if (!Wiring.Check(this))
        {
            Enabled = false;
            return;
        }
        trail.SceneObject.SetActive(enemyInstance.DoesDash);
        var team = QMColor.FromTeamColor(enemyInstance.Stats?.Visuals?.TeamColor ?? TeamColor.Common);
        trail.startColor = team;
        trail.endColor = team with { A = 0f };
        trail.emitting = false;
    }

    protected override void OnFrame()
    {
        bool dashing = enemyInstance.IsDashing;
        if (dashing && !dashState)
        {
            enemyInstance.controller?.audioController?.PlayChaserDash(enemyInstance.Transform);
            trail.emitting = true;
            dashState = true;
        }
        else if (!dashing && dashState)
        {
            trail.emitting = false;
            dashState = false;
        }
    }
}
