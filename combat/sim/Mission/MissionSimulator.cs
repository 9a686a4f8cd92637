using QM.Data.CombatData;

namespace QM.Combat;

/// <summary>The mission record: the exit-door trigger and the stage-change flags.</summary>
public class MissionSimulator : CombatSimModule
{
    /// <summary>How far outside the door's radius the player still triggers it.</summary>
    public const float DoorTriggerMargin = 0.5f;

    public override void OnLeaveState(CDMissionStateID state)
    {
        if (state != CDMissionStateID.UnloadStage)
            return;
        Data.Mission.PastBootStage = true;
        Data.Mission.ExitDoorTriggered = false;
    }

    public override void Step()
    {
        base.Step();
        if (!Views.Mission.IsDoorOpen())
            return;
        // a stage without an exit door has nothing to trigger
        var door = Data.Stage.StageData?.Door;
        if (door == null)
            return;
        var player = Data.Player.Local.Pose.Position;
        float distance = SimVec.Of(door.Position).Distance(SimVec.Of(player));
        if (distance <= door.Radius + DoorTriggerMargin)
            Data.Mission.ExitDoorTriggered = true;
    }
}
