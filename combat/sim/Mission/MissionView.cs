using QM.Data.CombatData;

namespace QM.Combat;

/// <summary>Mission questions the client and the navigation ask.</summary>
public class MissionView : CombatView
{
    /// <summary>The exit door is open from WAIT_PLAYER_STAGE_EXIT on, never in the negative states.</summary>
    public bool IsDoorOpen() => (int)Data.Mission.State >= (int)CDMissionStateID.WaitPlayerStageExit;

    /// <summary>True when no enemy of the stage is alive (an empty list included).</summary>
    public bool HasStageBeenWon()
    {
        var enemies = Data.Enemies.Enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            if (enemies[i]?.Health?.IsAlive == true)
                return false;
        }
        return true;
    }
}
