namespace QM.Combat;

public class RewardSimulator : CombatSimModule
{
    public RewardSimulator()
    {
    }
}
