namespace QM.Combat;

public class MissionSimulator : CombatSimModule
{
    public MissionSimulator()
    {
    }
}
