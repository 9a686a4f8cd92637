namespace QM.Combat;

public class TrailSimulator : CombatSimModule
{
    public TrailSimulator()
    {
    }
}
