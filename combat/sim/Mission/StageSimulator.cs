namespace QM.Combat;

public class StageSimulator : CombatSimModule
{
    public StageSimulator()
    {
    }
}
